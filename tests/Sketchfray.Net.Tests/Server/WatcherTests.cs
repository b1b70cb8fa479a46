/*
 * Checks that a watcher receives a room's traffic without counting as a player or affecting the
 * room. FullRoom builds a room with all six seats taken, and Watch connects one more client that
 * joins with the watcher property. The tests compare what the watcher hears with what the players
 * hear, then check the limit on watchers. FullRoom hands its rig to the caller, which must dispose
 * it.
 */
using System.Numerics;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>The audience role over real loopback UDP: watchers see the room and change nothing in it.</summary>
public class WatcherTests
{
    /// <summary>
    /// This join property is what makes a client a watcher. The dictionary is shared by the tests,
    /// so it must not be modified.
    /// </summary>
    static readonly Dictionary<string, object?> AsWatcher = new() { [Watchers.WatcherProperty] = true };

    static (Rig Rig, Support.Player Host, Support.Player[] Guests) FullRoom(Action<Sketchfray.Net.Server.ServerConfig>? configure = null)
    {
        var rig = Rig.Udp(configure);
        var host = rig.Host("The Artist", "FULL", new RoomOptions { MaxPlayers = 6 });
        var guests = Enumerable.Range(1, 5).Select(i => rig.Guest("Guest" + i, "FULL")).ToArray();
        // One host and five guests fill MaxPlayers. Waiting until all six clients agree keeps late
        // join notices out of the counts that tests take afterwards.
        rig.RunUntil("everyone sees six players", () => guests.Append(host).All(p => p.Client.CurrentRoom!.PlayerCount == 6));
        return (rig, host, guests);
    }

    /// <summary>
    /// Returns once the server has either admitted or refused the watcher, so callers must check
    /// InRoom or Failures themselves. The assertion on JoinRoom shows that the request was issued,
    /// not that it was granted.
    /// </summary>
    static Support.Player Watch(Rig rig, string name, string room = "FULL")
    {
        var w = rig.Connect(name);
        Assert.True(w.Client.JoinRoom(room, AsWatcher));
        rig.RunUntil($"{name} watches or is refused", () => w.Client.InRoom || w.Heard.Failures.Count > 0);
        return w;
    }

    [Fact]
    public void A_watcher_joins_a_full_closed_room_sees_its_traffic_and_no_player_ever_sees_the_watcher()
    {
        var (rig, host, guests) = FullRoom();
        using var _ = rig;
        // The room is now both full and closed, and either state would turn an ordinary player
        // away.
        host.Client.SetRoomFlags(isOpen: false);
        rig.RunUntil("the room is closed", () => guests.All(g => !g.Client.CurrentRoom!.IsOpen));

        var watcher = Watch(rig, "TV");
        Assert.True(watcher.Client.InRoom);
        Assert.True(watcher.Client.LocalPlayer == null, "a watcher has no player of its own");
        // Still six and not seven: the watcher is missing from the count it is given itself.
        Assert.Equal(6, watcher.Client.CurrentRoom!.PlayerCount);
        Assert.DoesNotContain("TV", watcher.Client.CurrentRoom.Players.Values.Select(p => p.NickName));

        host.Client.RaiseEvent(59, ["Guest1", 42], Receivers.All);
        host.Client.Rpc(7, "New3DDraw", RpcTarget.OthersBuffered, true, new Vector3(1, 0, 0), 0.04f);
        rig.RunUntil("the watcher hears the event and the call", () => watcher.Heard.Events.Count == 1 && watcher.Heard.Rpcs.Count == 1);
        Assert.Equal((byte)59, watcher.Heard.Events[0].Code);
        // The host joined first and so has actor number 1, which the watcher sees as the sender.
        Assert.Equal(1, watcher.Heard.Events[0].Sender);

        // Still six players for everyone, and a seventh player is refused as before.
        Assert.All(guests.Append(host), p => Assert.Equal(6, p.Client.CurrentRoom!.PlayerCount));
        Assert.All(guests.Append(host), p => Assert.DoesNotContain(p.Heard.Entered, e => e.Name == "TV"));
        // Reopened so that the seventh player is refused for lack of a seat. In a closed room, the
        // answer could be GameClosed instead of the GameFull expected below.
        host.Client.SetRoomFlags(isOpen: true);
        rig.RunUntil("open again", () => host.Client.CurrentRoom!.IsOpen);
        var seventh = rig.Connect("Seventh");
        seventh.Client.JoinRoom("FULL");
        rig.RunUntil("the seventh is refused", () => seventh.Heard.Failures.Count == 1);
        Assert.Equal(ErrorCode.GameFull, seventh.Heard.Failures[0].Code);

        watcher.Client.LeaveRoom();
        rig.RunUntil("the watcher is out", () => !watcher.Client.InRoom);
        // The watcher's departure must be as invisible to players as its arrival was.
        Assert.All(guests.Append(host), p => Assert.Empty(p.Heard.Left));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Everything_a_watcher_sends_into_the_room_is_dropped_with_a_log_line()
    {
        var (rig, host, guests) = FullRoom();
        using var _ = rig;
        var watcher = Watch(rig, "TV");
        // Baseline over the four kinds of traffic a watcher might cause. Setting up the room may
        // already have produced some, so the test compares totals instead of expecting zero.
        var heardBefore = guests.Append(host).Sum(p => p.Heard.Events.Count + p.Heard.Rpcs.Count + p.Heard.PlayerProps.Count + p.Heard.RoomProps.Count);

        watcher.Client.RaiseEvent(59, ["TV", 90], Receivers.All);
        watcher.Client.Rpc(20, "UndoStroke", RpcTarget.All);
        watcher.Client.SetRoomProperties(new() { ["round"] = 99 });
        watcher.Client.SetPlayerProperties(1, new() { ["score"] = 1000 });
        watcher.Client.SetRoomFlags(isOpen: false);
        // Nothing is supposed to happen, so there is no condition to wait for. A fixed half second
        // gives a wrongly relayed message time to arrive.
        rig.RunFor(0.5);

        var heardAfter = guests.Append(host).Sum(p => p.Heard.Events.Count + p.Heard.Rpcs.Count + p.Heard.PlayerProps.Count + p.Heard.RoomProps.Count);
        Assert.Equal(heardBefore, heardAfter);
        Assert.False(host.Client.CurrentRoom!.Properties.ContainsKey("round"));
        Assert.True(host.Client.CurrentRoom.IsOpen, "a watcher cannot close the room");
        // The five calls above are expected to produce three such lines, so this number depends on
        // which calls the server receives and logs.
        Assert.Equal(3, rig.Errors.Count(e => e.Contains("from watcher") && e.Contains("dropped")));
        Assert.True(watcher.Client.InRoom, "dropped messages cost the watcher nothing more");
        Assert.Equal(6, host.Client.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void Watchers_beyond_the_cap_are_refused_as_a_full_room_and_one_leaving_frees_a_seat()
    {
        // With a cap of two, TV1 and TV2 fit and TV3 is refused. Once TV1 leaves, one watcher
        // remains and TV4 brings the count back to two.
        var (rig, _, _) = FullRoom(c => c.MaxWatchersPerRoom = 2);
        using var __ = rig;
        var first = Watch(rig, "TV1");
        Watch(rig, "TV2");
        var third = Watch(rig, "TV3");
        Assert.False(third.Client.InRoom);
        Assert.Equal(ErrorCode.GameFull, third.Heard.Failures[0].Code);

        first.Client.LeaveRoom();
        // The seat must be free before TV4 asks for it, or the cap would refuse that one too.
        rig.RunUntil("the first watcher is out", () => !first.Client.InRoom);
        var fourth = Watch(rig, "TV4");
        Assert.True(fourth.Client.InRoom);

        // A watcher asking for a room nobody made gets the same code as a player would, not the
        // one for a full room.
        var nowhere = Watch(rig, "TV5", room: "NONE");
        Assert.Equal(ErrorCode.GameDoesNotExist, nowhere.Heard.Failures[0].Code);
        // Refusals are ordinary answers and must leave no line in the error log.
        Assert.Empty(rig.Errors);
    }
}
