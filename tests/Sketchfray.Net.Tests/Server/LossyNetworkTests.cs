/*
 * Checks room behaviour on the rig's in-memory network, where loss, delay and a random seed are
 * parameters and time moves as the rig steps. Reliable traffic such as events, calls, properties
 * and scenes must arrive complete and in order, while streams may lose frames but not their order.
 * The tests act through clients, wait with RunUntil, then compare what each player's recorder
 * heard. Late joiners serve as a probe of what the server has stored.
 */
using System.Numerics;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>The same room behaviour on the in-memory network, clean and on poor wi-fi, on a virtual clock.</summary>
public class LossyNetworkTests
{
    /// <summary>
    /// The clean row sets the standard and the other repeats it with 20% loss and a 100 ms delay. A
    /// fixed seed feeds the network, so that runs can be repeated.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2, 100)]
    public void A_room_behaves_the_same_on_a_lossy_slow_network(double loss, int delayMs)
    {
        using var rig = Rig.InMemory(loss, delayMs, seed: 3);
        var artist = rig.Host("The Artist", "LOSS", new RoomOptions { MaxPlayers = 3, PublishUserId = true });
        var ada = rig.Guest("Ada", "LOSS");
        var bo = rig.Guest("Bo", "LOSS");
        var everyone = new[] { artist, ada, bo };

        // Options changed before anyone else joins, then a stream of guesses.
        artist.Client.Rpc(5, "toggleCategoryHelper", RpcTarget.OthersBuffered, true);
        artist.Client.Rpc(5, "changeTimerHelper", RpcTarget.OthersBuffered, 60);
        artist.Client.Rpc(5, "changeTimerHelper", RpcTarget.OthersBuffered, 90);
        for (var i = 0; i < 30; i++) ada.Client.RaiseEvent(11, [$"guess {i}", "Ada", false], Receivers.All);
        bo.Client.RaiseEvent(4, ["PictionaryManagerDrawingState"], Receivers.MasterClient);
        ada.Client.SetPlayerProperties(ada.Actor, new() { ["AppVersion"] = 5 });
        artist.Client.LoadScene("Sketchfray");
        // Events are counted by code because the artist also receives the single event 4. The
        // limit is 60 here, to leave time for resending lost packets.
        rig.RunUntil("all guesses everywhere", () => everyone.All(p => p.Heard.Events.Count(e => e.Code == 11) == 30), 60);
        rig.RunUntil("scene and properties", () => ada.Heard.Scenes.Count == 1 && bo.Heard.Scenes.Count == 1
            && everyone.All(p => p.Heard.PlayerProps.Count == 1), 60);

        foreach (var p in everyone)
            Assert.Equal(Enumerable.Range(0, 30).Select(i => $"guess {i}"), p.Heard.Events.Where(e => e.Code == 11).Select(e => (string)e.Payload[0]!));
        Assert.Equal([bo.Actor], artist.Heard.Events.Where(e => e.Code == 4).Select(e => e.Sender));
        Assert.DoesNotContain(ada.Heard.Events, e => e.Code == 4);
        // Both changeTimerHelper calls arrive: a later call of the same name does not replace the
        // earlier one.
        Assert.Equal(["toggleCategoryHelper", "changeTimerHelper", "changeTimerHelper"], ada.Heard.Rpcs.Select(r => r.Method));

        // The room is full: a fourth is refused with the code; then the master leaves and Ada takes over.
        var late = rig.Connect("Late");
        late.Client.JoinRoom("LOSS");
        rig.RunUntil("full", () => late.Heard.Failures.Count == 1, 60);
        Assert.Equal(ErrorCode.GameFull, late.Heard.Failures[0].Code);

        artist.Client.LeaveRoom();
        rig.RunUntil("Ada is master everywhere", () => ada.Client.IsMasterClient && bo.Client.CurrentRoom!.MasterClientActorNumber == 2, 60);
        late.Client.JoinRoom("LOSS");
        rig.RunUntil("the late player is in", () => late.Client.InRoom, 60);
        var joined = late.Heard.Joins[0];
        Assert.Equal("Sketchfray", joined.Scene);
        // The master left for good, so its buffered calls went with it.
        Assert.Empty(joined.BufferedRpcs);
        Assert.Equal(5, joined.Room.GetPlayer(2)!.Properties["AppVersion"]);
        // Late gets number 4 although 1 has become free, so numbers are not handed out again. Its
        // refused join did not use one up either, or it would be 5 here.
        Assert.Equal([2, 3, 4], joined.Room.Players.Keys.Order());

        // Pen-tip streams: some may be lost, never reordered.
        var view = ada.Client.AllocateViewId();
        // One step per frame spreads the stream over time instead of sending it as one burst.
        for (var i = 0; i < 100; i++)
        {
            ada.Client.SendStream(view, [new Vector3(i, 0, 0)]);
            rig.Step();
        }
        rig.RunFor(1);
        var xs = bo.Heard.Streams.Select(s => ((Vector3)s.Values[0]!).X).ToArray();
        // The X values were sent rising, so a list equal to its sorted self shows that no frame
        // overtook another.
        Assert.Equal(xs.Order(), xs);
        // Without loss all 100 frames must arrive; with loss at least 60, which also keeps the
        // order check from passing on an empty list.
        Assert.InRange(xs.Length, loss == 0 ? 100 : 60, 100);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_later_joiner_gets_buffered_calls_kept_while_their_sender_stays()
    {
        using var rig = Rig.InMemory(0.2, 100, seed: 9);
        var host = rig.Host("Host", "KEEP");
        var pen = host.Client.AllocateViewId();
        host.Client.Instantiate("Pen", Vector3.Zero, Quaternion.Identity, [pen]);
        for (var i = 0; i < 20; i++) host.Client.Rpc(pen, "UpdateThickness", RpcTarget.AllBuffered, i * 0.01f);
        // The twentieth echo shows that the server has handled every call. If Late joined earlier,
        // some calls could reach it live and not in the join's buffer.
        rig.RunUntil("the host has its echoes", () => host.Heard.Rpcs.Count == 20, 60);
        var late = rig.Guest("Late", "KEEP");

        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 0.01f), late.Heard.Joins[0].BufferedRpcs.Select(c => (float)c.Args[0]!));
        // The buffer keeps the server time of the original sending, the same that the host saw in
        // its echoes, not the time of the late join.
        Assert.Equal(host.Heard.Rpcs.Select(r => r.SentServerTime), late.Heard.Joins[0].BufferedRpcs.Select(r => r.SentServerTime));
    }

    [Fact]
    public void An_empty_room_closes_after_its_ttl_and_its_name_is_free_again()
    {
        var lines = new List<string>();
        using var rig = Rig.InMemory();
        var host = rig.Host("Host", "GONE", new RoomOptions { EmptyRoomTtl = 2000 });
        host.Client.LeaveRoom();
        // At one second the TTL of 2000 ms is still running, so the room must be there; the next
        // wait sees it close.
        rig.RunFor(1);
        Assert.Equal(1, rig.Server.RoomCount);
        rig.RunUntil("the room closes", () => rig.Server.RoomCount == 0, 5);

        host.Client.CreateRoom("GONE");
        rig.RunUntil("created again", () => host.Client.InRoom);
        Assert.True(host.Heard.Joins[1].Created);
    }

    [Fact]
    public void A_disconnected_player_becomes_inactive_when_the_room_keeps_players()
    {
        using var rig = Rig.InMemory(0, 20);
        var host = rig.Host("Host", "DROP", new RoomOptions { PlayerTtl = 3000 });
        var phone = rig.Guest("Phone", "DROP", userId: "phone");
        phone.Client.Disconnect();
        rig.RunUntil("the host sees it inactive", () => host.Heard.Left.Count == 1);
        Assert.Equal((2, true), host.Heard.Left[0]);
        Assert.Equal([LeaveReason.Disconnected], phone.Heard.Leaves);
        Assert.Equal([DisconnectCause.ClientDisconnect], phone.Heard.Disconnects);

        // Coming back under the same user id within the 3000 ms gives the phone its old number 2,
        // even by a plain JoinRoom. A new player would have been 3.
        phone.Client.Connect(rig.Address, "1", "phone");
        rig.RunUntil("reconnected", () => phone.Client.IsConnectedAndReady);
        phone.Client.JoinRoom("DROP");
        rig.RunUntil("back in", () => phone.Client.InRoom);
        Assert.Equal(2, phone.Actor);
    }

    [Fact]
    public void A_full_call_buffer_refuses_to_keep_more_but_still_delivers_the_call()
    {
        using var rig = Rig.InMemory(configure: c => c.MaxBufferedRpcsPerRoom = 3);
        var host = rig.Host("Host", "FULL");
        var guest = rig.Guest("Guest", "FULL");
        // With a limit of 3, calls 0, 1 and 2 are kept. Call 3 still reaches the guest live, but
        // the host is told of the refusal and a later joiner does not get it.
        for (var i = 0; i < 4; i++) host.Client.Rpc(5, "changeTimerHelper", RpcTarget.OthersBuffered, i);
        rig.RunUntil("the guest has all four", () => guest.Heard.Rpcs.Count == 4);
        rig.RunUntil("the host is told", () => host.Heard.Refusals.Count == 1);
        Assert.Equal(OperationCode.BufferedRpc, host.Heard.Refusals[0].Op);

        var late = rig.Guest("Late", "FULL");
        Assert.Equal([0, 1, 2], late.Heard.Joins[0].BufferedRpcs.Select(c => (int)c.Args[0]!));
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void Stream_frames_relayed_in_one_poll_travel_together_and_arrive_whole_and_in_order()
    {
        using var rig = Rig.InMemory();
        var host = rig.Host("Host", "BTCH");
        var guests = new[] { rig.Guest("A", "BTCH"), rig.Guest("B", "BTCH"), rig.Guest("C", "BTCH") };
        // Lets the joining traffic settle, so that the packets counted from here on are mostly
        // those of the streams.
        rig.RunFor(0.5);
        var carriedBefore = rig.Network!.Carried;
        // View ids follow the sender's block: actor 2 sends on 2001, actor 3 on 3001.
        foreach (var g in guests)
            for (var i = 0; i < 10; i++) g.Client.SendStream(g.Actor * 1000 + 1, [i, new Vector3(i, 0, 0)]);
        rig.Step();
        rig.Step();

        foreach (var g in guests)
            Assert.Equal(Enumerable.Range(0, 10), host.Heard.Streams.Where(s => s.Sender == g.Actor).Select(s => (int)s.Values[0]!));
        // Each guest hears the other two, 2 x 10 frames, and not itself. With the host's 30 that
        // makes 30 + 3 x 20 = 90 relayed frames, which the check below allows at most 12 packets
        // for.
        Assert.All(guests, g => Assert.Equal(20, g.Heard.Streams.Count));
        // 30 frames in; out, one packet per receiver instead of 90 relays.
        Assert.InRange(rig.Network.Carried - carriedBefore, 30, 30 + 12);
    }
}
