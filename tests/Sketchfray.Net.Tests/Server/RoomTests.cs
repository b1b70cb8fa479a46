/*
 * Covers what players in a room can do and see, over real UDP: joining, refusals, the master role,
 * buffered calls, events, properties, ownership, streams and names. Each test opens its own Rig,
 * brings players in with Host, Guest or Connect, acts through their clients and waits with
 * RunUntil until a recorder or client shows the result. Actor numbers start at 1 in order of
 * joining, and many expected values rest on that. To show that something did not happen, tests
 * first wait for a later message or a refusal.
 */
using System.Numerics;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

/// <summary>Rooms over real loopback UDP.</summary>
public class RoomTests
{
    [Fact]
    public void Players_create_and_join_a_room_by_name()
    {
        using var rig = Rig.Udp();
        var artist = rig.Host("The Artist", "ABCD", new RoomOptions { MaxPlayers = 6, PublishUserId = true });
        var ada = rig.Guest("Ada", "ABCD");
        // The guest's join can complete before the host has heard of it, so the host's view needs
        // a wait of its own.
        rig.RunUntil("the host hears of Ada", () => artist.Heard.Entered.Count == 1);

        Assert.True(artist.Heard.Joins[0].Created);
        Assert.False(ada.Heard.Joins[0].Created);
        Assert.Equal((1, 2), (artist.Actor, ada.Actor));
        Assert.Equal((2, "Ada"), artist.Heard.Entered[0]);
        foreach (var p in new[] { artist, ada })
        {
            var room = p.Client.CurrentRoom!;
            Assert.Equal("ABCD", room.Name);
            Assert.Equal(2, room.PlayerCount);
            Assert.Equal(1, room.MasterClientActorNumber);
            // Players are listed by order of joining, so the nicknames can be compared as a
            // sequence.
            Assert.Equal(["The Artist", "Ada"], room.Players.Values.Select(x => x.NickName));
            Assert.All(room.Players.Values, x => Assert.False(string.IsNullOrEmpty(x.UserId)));
        }
        Assert.True(artist.Client.IsMasterClient);
        Assert.False(ada.Client.IsMasterClient);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void User_ids_stay_private_unless_the_room_publishes_them()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "PRIV");
        var guest = rig.Guest("Guest", "PRIV", userId: "guest-id");
        rig.RunUntil("host sees the guest", () => host.Client.CurrentRoom!.PlayerCount == 2);

        // Without PublishUserId the host gets null for the guest's id, while the guest still knows
        // its own.
        Assert.Null(host.Client.CurrentRoom!.GetPlayer(2)!.UserId);
        Assert.Equal("guest-id", guest.Client.LocalPlayer!.UserId);
        Assert.Equal("guest-id", guest.Client.UserId);
    }

    /// <summary>
    /// The label is more than a description: the test below compares it to choose the setup, the
    /// call and the expected counts, so changing one here means changing it there.
    /// </summary>
    public static TheoryData<string, short> Refusals => new()
    {
        { "name taken", ErrorCode.GameIdAlreadyExists },
        { "no such room", ErrorCode.GameDoesNotExist },
        { "room full", ErrorCode.GameFull },
        { "room closed", ErrorCode.GameClosed },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void A_refused_join_or_create_reports_its_return_code(string situation, short expected)
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "ROOM", new RoomOptions { MaxPlayers = 2 });
        // Host and Second together reach the MaxPlayers of 2, so the next join finds no place.
        if (situation == "room full") rig.Guest("Second", "ROOM");
        if (situation == "room closed")
        {
            host.Client.SetRoomFlags(isOpen: false);
            // Without this wait Late's join could be handled while the room was still open.
            rig.RunUntil("the room is closed", () => !host.Client.CurrentRoom!.IsOpen);
        }

        var late = rig.Connect("Late");
        if (situation == "name taken") late.Client.CreateRoom("ROOM");
        else late.Client.JoinRoom(situation == "no such room" ? "NOPE" : "ROOM");
        rig.RunUntil("the refusal", () => late.Heard.Failures.Count == 1);

        var failure = late.Heard.Failures[0];
        Assert.Equal(expected, failure.Code);
        // The flag tells a failed create from a failed join, and just the "name taken" row uses
        // create.
        Assert.Equal(situation == "name taken", failure.Create);
        Assert.False(string.IsNullOrEmpty(failure.Message));
        Assert.False(late.Client.InRoom);
        // A refusal ends the operation, not the connection: the client can try again without
        // connecting anew.
        Assert.True(late.Client.IsConnectedAndReady);
        Assert.Equal(situation == "room full" ? 2 : 1, host.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Both players make the same call, and the Created flag tells each which way it went. The room
    /// count of 1 shows that the second call did not open another room under the same name.
    /// </summary>
    [Fact]
    public void Join_or_create_joins_an_existing_room_and_creates_a_missing_one()
    {
        using var rig = Rig.Udp();
        var first = rig.Connect("First");
        first.Client.JoinOrCreateRoom("testing", new RoomOptions { MaxPlayers = 6 });
        rig.RunUntil("first in", () => first.Client.InRoom);
        var second = rig.Connect("Second");
        second.Client.JoinOrCreateRoom("testing", new RoomOptions { MaxPlayers = 6 });
        rig.RunUntil("second in", () => second.Client.InRoom);

        Assert.True(first.Heard.Joins[0].Created);
        Assert.False(second.Heard.Joins[0].Created);
        Assert.Equal(6, second.Client.CurrentRoom!.MaxPlayers);
        Assert.Equal(1, rig.Server.RoomCount);
    }

    [Fact]
    public void The_lowest_remaining_actor_becomes_master_when_the_master_leaves()
    {
        using var rig = Rig.Udp();
        var a = rig.Host("A", "MAST");
        var b = rig.Guest("B", "MAST");
        var c = rig.Guest("C", "MAST");

        a.Client.LeaveRoom();
        rig.RunUntil("both see the new master", () => b.Heard.MasterSwitches.Count == 1 && c.Heard.MasterSwitches.Count == 1);

        Assert.Equal([LeaveReason.Requested], a.Heard.Leaves);
        Assert.Equal([2], b.Heard.MasterSwitches);
        Assert.Equal([2], c.Heard.MasterSwitches);
        Assert.True(b.Client.IsMasterClient);
        // False means gone for good and not inactive. There is no further wait, so the departure
        // has to be reported by the time the master switch is.
        Assert.Equal([(1, false)], c.Heard.Left);
        Assert.Equal(2, c.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Only_the_master_hands_over_the_master_role()
    {
        using var rig = Rig.Udp();
        var a = rig.Host("A", "HAND");
        var b = rig.Guest("B", "HAND");
        var c = rig.Guest("C", "HAND");

        // C is actor 3 and asks for the role itself; since A is still master, the server refuses.
        c.Client.SetMasterClient(3);
        rig.RunUntil("the refusal", () => c.Heard.Refusals.Count == 1);
        Assert.Equal((OperationCode.SetMasterClient, ErrorCode.InvalidOperation), c.Heard.Refusals[0]);

        a.Client.SetMasterClient(3);
        // An exact sequence of one switch also shows that C's refused attempt was not announced to
        // anyone.
        rig.RunUntil("everyone sees #3 as master", () => new[] { a, b, c }.All(p => p.Heard.MasterSwitches.SequenceEqual([3])));
        Assert.True(c.Client.IsMasterClient);
        Assert.False(a.Client.IsMasterClient);
    }

    /// <summary>
    /// The host sends a mix of calls, destroys one object, and a late joiner then shows what the
    /// server kept. Four of the six calls remain: EnableDestructible goes with its object, and
    /// StillHere was sent to All without buffering.
    /// </summary>
    [Fact]
    public void A_later_joiner_gets_buffered_calls_in_sending_order_but_none_of_a_destroyed_object()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "BUFF");
        var kept = host.Client.AllocateViewId();
        var doomed = host.Client.AllocateViewId();
        host.Client.Instantiate("Pen", new Vector3(1, 2, 3), Quaternion.Identity, [kept], ["red"]);
        host.Client.Instantiate("Shape", Vector3.Zero, Quaternion.Identity, [doomed]);
        host.Client.Rpc(kept, "UpdateColor", RpcTarget.AllBuffered, 1f, 0f, 0f, false);
        host.Client.Rpc(doomed, "EnableDestructible", RpcTarget.AllBuffered, true);
        host.Client.Rpc(5, "toggleCategoryHelper", RpcTarget.OthersBuffered, true);
        host.Client.Rpc(kept, "StillHere", RpcTarget.All);
        host.Client.Rpc(5, "changeTimerHelper", RpcTarget.OthersBuffered, 90);
        host.Client.Rpc(kept, "UpdateThickness", RpcTarget.OthersBuffered, 0.02f);
        host.Client.Destroy(doomed);
        // The host's own destroy comes back from the server, so by then everything sent before it
        // has been handled and Late joins a settled room.
        rig.RunUntil("the host saw its destroy", () => host.Heard.Destroys.Count == 1);

        var late = rig.Guest("Late", "BUFF");
        var joined = late.Heard.Joins[0];
        Assert.Equal([kept], joined.Instantiations.Select(i => i.MainViewId));
        Assert.Equal(["red"], joined.Instantiations[0].Data!);
        Assert.Equal(new Vector3(1, 2, 3), joined.Instantiations[0].Position);
        // The order runs across views: calls on the pen and on view 5 stay interleaved as they
        // were sent, not grouped by view.
        Assert.Equal(["UpdateColor", "toggleCategoryHelper", "changeTimerHelper", "UpdateThickness"], joined.BufferedRpcs.Select(c => c.Method));
        Assert.All(joined.BufferedRpcs, c => Assert.Equal(1, c.Sender));
        Assert.Equal(90, joined.BufferedRpcs[2].Args[0]);
        // Kept calls come with the join itself and are not delivered a second time as live ones.
        Assert.Empty(late.Heard.Rpcs);
    }

    /// <summary>
    /// The sender is actor 2, so All includes it, Others leaves 1 and 3, and MasterClient is 1.
    /// Targets names actor 3 by number through another overload.
    /// </summary>
    public static TheoryData<string, int[]> ReceiverCases => new()
    {
        { "All", [1, 2, 3] },
        { "Others", [1, 3] },
        { "MasterClient", [1] },
        { "Targets", [3] },
    };

    [Theory, MemberData(nameof(ReceiverCases))]
    public void An_event_reaches_exactly_its_receivers(string receivers, int[] expected)
    {
        using var rig = Rig.Udp();
        var players = new[] { rig.Host("Master", "EVNT"), rig.Guest("Sender", "EVNT"), rig.Guest("Third", "EVNT") };
        var sender = players[1];
        if (receivers == "Targets") sender.Client.RaiseEvent(59, ["Sender", 12], [3]);
        else sender.Client.RaiseEvent(59, ["Sender", 12], Enum.Parse<Receivers>(receivers));
        // Sent after event 59 and to everyone, this marks the end: a player that has heard 60 but
        // not 59 was left out. Without it the check could run before 59 had arrived.
        sender.Client.RaiseEvent(60, ["end"], Receivers.All);
        rig.RunUntil("the closing event everywhere", () => players.All(p => p.Heard.Events.Any(e => e.Code == 60)));

        var reached = players.Where(p => p.Heard.Events.Any(e => e.Code == 59)).Select(p => p.Actor).ToArray();
        Assert.Equal(expected, reached);
        foreach (var p in players.Where(p => reached.Contains(p.Actor)))
        {
            var e = Assert.Single(p.Heard.Events, e => e.Code == 59);
            Assert.Equal(2, e.Sender);
            Assert.Equal(["Sender", 12], e.Payload);
        }
    }

    [Fact]
    public void Player_properties_are_visible_to_all_and_a_null_deletes()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "PROP");
        var guest = rig.Guest("Guest", "PROP");
        guest.Client.SetPlayerProperties(guest.Actor, new() { ["AppVersion"] = 42, ["NetworkVersion"] = 3 });
        // The master writes its own "isMobile"; a guest writing it is refused.
        guest.Client.SetPlayerProperties(1, new() { ["isMobile"] = false });
        rig.RunUntil("the guest is refused", () => guest.Heard.Refusals.Contains((OperationCode.Properties, ErrorCode.InvalidOperation)));
        host.Client.SetPlayerProperties(1, new() { ["isMobile"] = true });
        // Two changes: the guest's own and the host's. The refused write in between adds none, and
        // waiting for that refusal first fixes the order of the writers as 2, then 1.
        rig.RunUntil("the host sees both", () => host.Heard.PlayerProps.Count == 2);
        Assert.Equal([2, 1], host.Heard.PropertyWriters); // every change names its writer
        guest.Client.SetPlayerProperties(guest.Actor, new() { ["NetworkVersion"] = null });
        guest.Client.NickName = "Renamed";
        // The count goes from 2 to 4 because the deletion and the rename each arrive as a property
        // change.
        rig.RunUntil("the host sees the deletion and the name", () => host.Heard.PlayerProps.Count == 4);

        foreach (var p in new[] { host, guest })
        {
            var room = p.Client.CurrentRoom!;
            Assert.Equal(new Dictionary<string, object?> { ["AppVersion"] = 42 }, room.GetPlayer(2)!.Properties);
            Assert.Equal(true, room.GetPlayer(1)!.Properties["isMobile"]);
            Assert.Equal("Renamed", room.GetPlayer(2)!.NickName);
        }
        // Late was not there for any of the changes, so what it sees is the state the server kept,
        // new nickname included.
        var late = rig.Guest("Late", "PROP");
        Assert.Equal(42, late.Client.CurrentRoom!.GetPlayer(2)!.Properties["AppVersion"]);
        Assert.Equal("Renamed", late.Client.CurrentRoom!.GetPlayer(2)!.NickName);
    }

    [Fact]
    public void A_later_joiner_gets_the_masters_scene_and_only_the_master_loads_scenes()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "SCEN");
        var guest = rig.Guest("Guest", "SCEN");
        guest.Client.LoadScene("Launcher");
        // Waiting for the refusal first means that the single scene the guest hears afterwards is
        // the host's, not its own.
        rig.RunUntil("the refusal", () => guest.Heard.Refusals.Count == 1);
        host.Client.LoadScene("Sketchfray");
        rig.RunUntil("the guest loads it", () => guest.Heard.Scenes.Count == 1);

        Assert.Equal(("Sketchfray", 1), guest.Heard.Scenes[0]);
        // The master is not told of its own load; just the other players hear it.
        Assert.Empty(host.Heard.Scenes);
        var late = rig.Guest("Late", "SCEN");
        Assert.Equal("Sketchfray", late.Heard.Joins[0].Scene);
    }

    [Fact]
    public void The_master_closes_a_players_connection_and_nobody_else_can()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "KICK");
        var troublemaker = rig.Guest("Troublemaker", "KICK");
        var bystander = rig.Guest("Bystander", "KICK");

        bystander.Client.CloseConnection(troublemaker.Actor);
        rig.RunUntil("the refusal", () => bystander.Heard.Refusals.Count == 1);
        // The refusal has arrived by now, so a target still in the room shows that the bystander's
        // request had no effect.
        Assert.True(troublemaker.Client.InRoom);

        host.Client.CloseConnection(2);
        rig.RunUntil("the kick lands", () => troublemaker.Heard.Disconnects.Count == 1 && bystander.Heard.Left.Count == 1);
        Assert.Equal([LeaveReason.Kicked], troublemaker.Heard.Leaves);
        Assert.Equal([DisconnectCause.Kicked], troublemaker.Heard.Disconnects);
        // False: a kicked player leaves at once and is not kept as inactive. The host's count of 2
        // below agrees.
        Assert.Equal([(2, false)], bystander.Heard.Left);
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Walks one player through leaving, coming back and leaving for good, with a TTL of 400 ms.
    /// The rejoin must reach the server within that time, while the second absence is left to run
    /// out.
    /// </summary>
    [Fact]
    public void An_inactive_player_stays_listed_until_its_ttl_and_may_rejoin_as_itself()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "TTL1", new RoomOptions { PlayerTtl = 400 });
        var phone = rig.Guest("Phone", "TTL1", userId: "phone-user");
        phone.Client.LeaveRoom(becomeInactive: true);
        rig.RunUntil("the host sees it inactive", () => host.Heard.Left.Count == 1);
        Assert.Equal((2, true), host.Heard.Left[0]);
        Assert.True(host.Client.CurrentRoom!.GetPlayer(2)!.IsInactive);
        // PlayerCount leaves out inactive players, although GetPlayer still finds them.
        Assert.Equal(1, host.Client.CurrentRoom.PlayerCount);

        phone.Client.RejoinRoom("TTL1");
        rig.RunUntil("the phone is back", () => phone.Client.InRoom);
        Assert.Equal(2, phone.Actor);
        // Entered holds two entries: the first join and the return. A rejoin is announced like a
        // join but keeps actor number 2.
        rig.RunUntil("the host sees it back", () => host.Heard.Entered.Count == 2);
        Assert.False(host.Client.CurrentRoom!.GetPlayer(2)!.IsInactive);

        phone.Client.LeaveRoom(becomeInactive: true);
        rig.RunUntil("the TTL expires", () => host.Heard.Left.Count == 3);
        // Three reports for two departures: inactive, inactive again after the return, and then
        // the final removal when the TTL runs out.
        Assert.Equal([(2, true), (2, true), (2, false)], host.Heard.Left);
        Assert.Null(host.Client.CurrentRoom!.GetPlayer(2));
    }

    [Fact]
    public void The_server_clock_agrees_with_every_client_within_a_few_milliseconds()
    {
        using var rig = Rig.Udp();
        var a = rig.Connect("A");
        var b = rig.Connect("B");
        // Gives the clients time to exchange clock messages with the server before the estimates
        // are judged.
        rig.RunFor(1.5);

        foreach (var p in new[] { a, b })
        {
            Assert.True(p.Client.HasServerTime);
            // Server and clients run in one process, so the two times can be compared directly;
            // 0.005 is 5 ms either way.
            Assert.InRange(p.Client.ServerTime - rig.Server.Time, -0.005, 0.005);
            Assert.InRange(p.Client.RoundTripTime, 0, 0.05);
        }
    }

    [Fact]
    public void Ownership_moves_on_request_and_only_by_owner_or_master()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "OWNR");
        var guest = rig.Guest("Guest", "OWNR");
        var third = rig.Guest("Third", "OWNR");
        var pen = guest.Client.AllocateViewId();
        guest.Client.Instantiate("Pen", Vector3.Zero, Quaternion.Identity, [pen]);
        rig.RunUntil("the host sees the pen", () => host.Heard.Instantiates.Count == 1);
        Assert.Equal(2, host.Heard.Instantiates[0].Owner);

        // A request moves nothing by itself. It tells the owner who is asking, and the view
        // changes hands with TransferOwnership below.
        host.Client.RequestOwnership(pen);
        rig.RunUntil("the owner hears the request", () => guest.Heard.OwnershipRequests.Count == 1);
        Assert.Equal((pen, 1), guest.Heard.OwnershipRequests[0]);

        // Third is neither owner nor master, so it cannot take the pen. The single change it hears
        // later shows that this try was not relayed.
        third.Client.TransferOwnership(pen, 3);
        rig.RunUntil("the refusal", () => third.Heard.Refusals.Count == 1);
        guest.Client.TransferOwnership(pen, 1);
        rig.RunUntil("everyone sees the transfer", () => third.Heard.OwnershipChanges.Count == 1);
        Assert.Equal((pen, 1, 2), third.Heard.OwnershipChanges[0]);

        var late = rig.Guest("Late", "OWNR");
        // The join carries the current owner, 1, not the player who created the pen.
        Assert.Equal(1, late.Heard.Joins[0].Ownership[pen]);
    }

    /// <summary>
    /// The guest is actor 2, so its ids lie in the two-thousands, while 1001 falls in the host's
    /// block.
    /// </summary>
    [Fact]
    public void View_ids_outside_the_senders_block_are_refused()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "VIEW");
        var guest = rig.Guest("Guest", "VIEW");
        guest.Client.Instantiate("Pen", Vector3.Zero, Quaternion.Identity, [1001]);
        rig.RunUntil("the refusal", () => guest.Heard.Refusals.Count == 1);
        Assert.Equal((OperationCode.Instantiate, ErrorCode.InvalidArguments), guest.Heard.Refusals[0]);
        // The refusal went to the guest alone, so this pause gives a wrongly relayed instantiate
        // time to reach the host before the check.
        rig.RunFor(0.1);
        Assert.Empty(host.Heard.Instantiates);
    }

    [Fact]
    public void Streams_and_voice_reach_the_other_players_only()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "STRM");
        var guest = rig.Guest("Guest", "STRM");
        var view = host.Client.AllocateViewId();
        for (var i = 0; i < 5; i++)
        {
            host.Client.SendStream(view, [true, false, new Vector3(i, 0, 0), Vector3.One]);
            host.Client.SendVoice([(byte)i, 1, 2]);
            rig.Step();
        }
        // More than zero is enough, because streams and voice may lose frames; the checks below
        // concern sender and order, not the number.
        rig.RunUntil("the guest has frames", () => guest.Heard.Streams.Count > 0 && guest.Heard.Voice.Count > 0);
        // Gives an echo time to reach the host, so that its empty lists mean something.
        rig.RunFor(0.1);

        Assert.All(guest.Heard.Streams, s => Assert.Equal((view, 1), (s.ViewId, s.Sender)));
        // The vector is the third value of each frame and its X is the sending index, so sorted X
        // values mean that frames kept their order.
        var xs = guest.Heard.Streams.Select(s => ((Vector3)s.Values[2]!).X).ToArray();
        Assert.Equal(xs.Order(), xs);
        Assert.All(guest.Heard.Voice, v => Assert.Equal(1, v.Sender));
        Assert.Empty(host.Heard.Streams);
        Assert.Empty(host.Heard.Voice);
    }

    [Fact]
    public void Room_properties_reach_everyone_and_later_joiners()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "RPRP", new RoomOptions { CustomRoomProperties = new() { ["mode"] = "draw" } });
        var guest = rig.Guest("Guest", "RPRP");
        guest.Client.SetRoomProperties(new() { ["mode"] = "guess" });          // only the master writes them
        rig.RunUntil("the guest is refused", () => guest.Heard.Refusals.Contains((OperationCode.Properties, ErrorCode.InvalidOperation)));
        // One write both adds and removes: round is new and the null takes mode away, so late
        // joiners get round alone.
        host.Client.SetRoomProperties(new() { ["round"] = 2, ["mode"] = null });
        rig.RunUntil("the guest sees it", () => guest.Heard.RoomProps.Count == 1);
        // The single writer is the master, so the guest's refused write was not passed on.
        Assert.Equal([1], guest.Heard.PropertyWriters);
        var late = rig.Guest("Late", "RPRP");
        Assert.Equal(new Dictionary<string, object?> { ["round"] = 2 }, late.Client.CurrentRoom!.Properties);
        Assert.Equal(host.Client.CurrentRoom!.Properties, late.Client.CurrentRoom.Properties);
    }

    /// <summary>
    /// The name is checked against each player in turn, with the changed name carried on. In the
    /// second row "Ann" clashes with the first player and becomes "Ann(1)", which clashes with the
    /// second and becomes "Ann(1)(2)". Empty names are left alone, so several players may have
    /// none.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ann" }, "Ann", "Ann(1)")]
    [InlineData(new[] { "Ann", "Ann(1)" }, "Ann", "Ann(1)(2)")]   // the clients' own rule, clash by clash in player order
    [InlineData(new[] { "Bo" }, "Ann", "Ann")]
    [InlineData(new[] { "" }, "", "")]                            // no name is no clash
    public void A_newcomer_never_takes_a_name_already_in_the_room(string[] present, string asked, string seen)
    {
        using var rig = Rig.Udp();
        var host = rig.Host(present[0], "NAME");
        foreach (var name in present.Skip(1)) rig.Guest(name, "NAME");
        var newcomer = rig.Guest(asked, "NAME");
        var actor = newcomer.Actor;
        rig.RunUntil("the host sees the newcomer", () => host.Client.CurrentRoom!.GetPlayer(actor) != null);
        Assert.Equal(seen, host.Client.CurrentRoom!.GetPlayer(actor)!.NickName);
        // The newcomer asked for another name, so its own copy must show the one the server
        // settled on.
        Assert.Equal(seen, newcomer.Client.CurrentRoom!.GetPlayer(actor)!.NickName);
    }

    [Fact]
    public void A_rename_to_a_taken_name_is_refused_and_the_old_name_stands_everywhere()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "RNME");
        var guest = rig.Guest("Guest", "RNME");
        guest.Client.NickName = "Host";
        rig.RunUntil("the refusal", () => guest.Heard.Refusals.Contains((OperationCode.Properties, ErrorCode.InvalidOperation)));
        // The refusal and the return of the old name are awaited separately, since the guest's own
        // client may show the name it asked for until it is corrected.
        rig.RunUntil("the guest has its old name back", () => guest.Client.NickName == "Guest");
        Assert.Equal("Guest", host.Client.CurrentRoom!.GetPlayer(guest.Actor)!.NickName);
        Assert.Equal("Guest", guest.Client.CurrentRoom!.GetPlayer(guest.Actor)!.NickName);
        guest.Client.NickName = "Gus";                                 // a free name goes through
        rig.RunUntil("the host sees the new name", () => host.Client.CurrentRoom!.GetPlayer(guest.Actor)!.NickName == "Gus");
    }
}
