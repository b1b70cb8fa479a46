/*
 * Checks that several clients of one room agree on what happens in it: joins and refusals, remote
 * calls, events, properties, networked objects, streams, the master role, scene loading and the
 * shared clock. Most tests start from HostAndPhone, act inside one world with In, run virtual time
 * until the effect shows in another world, and compare the lines its Probe recorded. Where a test
 * must show that something did not happen there is no signal to wait for, so it runs a fixed span
 * of virtual time or waits for a later message instead.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

public sealed class RoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, theory rows
    /// included, gets its own server and worlds, and Dispose ends them afterwards.
    /// </summary>
    readonly RoomFixture _f = new();

    public void Dispose() => _f.Dispose();

    (World host, World phone) HostAndPhone()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        // The host joins first, which creates the room with these options and makes it the master;
        // the phone's join then finds the room existing.
        _f.Bed.Join(host, Code, new RoomOptions { MaxPlayers = 6, PublishUserId = true });
        _f.Bed.Join(phone, Code);
        // Waits until both clients list both players, so that tests can index PlayerListOthers[0]
        // right away.
        _f.Bed.RunUntilAllSee(2, host, phone);
        return (host, phone);
    }

    [Fact]
    public void Players_join_by_room_name_and_see_the_same_room()
    {
        var (host, phone) = HostAndPhone();
        var h = Session(host);
        var p = Session(phone);

        Assert.True(h.IsMasterClient);
        Assert.False(p.IsMasterClient);
        Assert.Equal(Code, p.CurrentRoom!.Name);
        Assert.Equal(6, p.CurrentRoom.MaxPlayers);
        Assert.Equal(["The Artist", "Ada"], p.PlayerList.Select(x => x.NickName));
        // Each client holds its own Player objects, so players are compared across worlds by
        // number; identity, as in the next assertion but one down, holds only within a single
        // client.
        Assert.Equal(h.LocalPlayer.ActorNumber, p.MasterClient!.ActorNumber);
        Assert.Same(p.LocalPlayer, p.GetPlayer(p.LocalPlayer.ActorNumber));
        Assert.Equal(["Ada"], h.PlayerListOthers.Select(x => x.NickName));
        Assert.Equal(p.AuthUserId, h.GetPlayer(p.LocalPlayer.ActorNumber)!.UserId); // the room publishes user ids
        // The creator hears "created" before "joined" and then the newcomer. The phone, checked
        // next, hears only its own join and no "entered" line for the host who was there before
        // it.
        Assert.Equal(["created", "joined", "entered Ada"], Probe(host).heard);
        Assert.Equal(["joined"], Probe(phone).heard);
    }

    [Theory]
    [InlineData("join", ErrorCode.GameDoesNotExist)]
    [InlineData("create", ErrorCode.GameIdAlreadyExists)]
    [InlineData("full", ErrorCode.GameFull)]
    [InlineData("closed", ErrorCode.GameClosed)]
    public void A_refused_join_reports_the_service_code(string attempt, short expected)
    {
        var host = _f.Client("The Artist");
        // With room for one, the host alone fills it, which sets up the "full" case. The other
        // cases pass 0, and there the refusal comes from the missing name, the duplicate name or
        // the closed room.
        _f.Bed.Join(host, Code, new RoomOptions { MaxPlayers = (byte)(attempt == "full" ? 1 : 0) });
        var phone = _f.Client("Ada");
        // Connects without joining, because the join or create attempt is what is being tested.
        _f.Bed.Connect(phone);
        if (attempt == "closed")
        {
            In(host, () => Network.CurrentRoom!.IsOpen = false);
            // Gives the closing time to reach the server; a join sent too early would still be let
            // in.
            _f.Party.Run(0.2);
        }
        var session = Session(phone);
        // "ZZZZ" is a room nobody created, while "create" reuses a name already taken. Both "full"
        // and "closed" fall to the default arm, since they differ only in the setup above. The
        // result is dropped because the refusal is reported through a callback.
        In(phone, () => attempt switch
        {
            "join" => session.JoinRoom("ZZZZ"),
            "create" => session.CreateRoom(Code),
            _ => session.JoinRoom(Code),
        });
        _f.RunUntil("the refusal", () => Probe(phone).heard.Count > 0);
        // Creating has its own failure callback; the other three cases report through the join
        // one.
        var word = attempt == "create" ? "create" : "join";
        Assert.Equal([$"{word} failed {expected}"], Probe(phone).heard);
        // A refusal must leave the connection up, so that the player can try another room.
        Assert.True(session.IsConnectedAndReady);
        Assert.False(session.InRoom);
    }

    [Fact]
    public void Remote_calls_run_everywhere_with_checked_and_widened_arguments()
    {
        var (host, phone) = HostAndPhone();
        var view = View(host);
        // This is the host's own object for Ada; the test sends it to see which object it turns
        // into on the phone.
        var adaHere = Session(host).PlayerListOthers[0];

        In(host, () =>
        {
            view.RPC("Say", RpcTarget.All, "hello", 3);
            view.RPC("Width", RpcTarget.All, 2);          // an int widens to the float parameter
            view.RPC("Greet", RpcTarget.All, adaHere);     // a player travels as a reference
            view.RPC("Stamp", RpcTarget.Others, "tick");
        });
        Assert.Equal(["hello 3", "width 2", "greet Ada"], Probe(host).calls); // All runs at once for the sender

        _f.RunUntil("the calls arrive", () => Probe(phone).calls.Count == 4);
        // If the server sent the host's calls back to it, the duplicates would show up in this
        // span.
        _f.Party.Run(0.3);
        Assert.Equal(["hello 3", "width 2", "greet Ada"], Probe(host).calls); // and never a second time
        var phoneProbe = Probe(phone);
        Assert.Equal(["hello 3", "width 2", "greet Ada", "stamp tick by The Artist"], phoneProbe.calls);
        // The reference is resolved in the receiver's world, and there Ada is the local player, so
        // it must be that very object.
        Assert.Same(Session(phone).LocalPlayer, phoneProbe.lastPlayerArg);
        // Only Stamp stores the message info, so this is the info of the "tick" call.
        Assert.True(phoneProbe.lastInfo.SentServerTime > 0);
        Assert.Empty(_f.Errors(phone));
    }

    [Fact]
    public void A_call_made_inside_a_call_runs_in_the_same_order_everywhere()
    {
        var (host, phone) = HostAndPhone();
        // The host runs Chain while still inside this RPC call, and the body sends "Say". The
        // outer call must therefore leave before the local run, or the phone would get "inner 1"
        // ahead of "chain".
        In(host, () => View(host).RPC("Chain", RpcTarget.All));
        _f.RunUntil("both calls arrive", () => Probe(phone).calls.Count == 2);
        Assert.Equal(["chain", "inner 1"], Probe(host).calls);
        Assert.Equal(["chain", "inner 1"], Probe(phone).calls);
    }

    /// <summary>
    /// Each row pairs a bad call with part of the expected log text, in which arguments are counted
    /// from 1. An int may widen to float, as the test above shows, but the 2.5f for an int and the
    /// double 1.5 for a float would narrow and are refused.
    /// </summary>
    [Theory]
    [InlineData("Say", new object?[] { 3, "hello" }, "argument 1 is Int32, not String")]
    [InlineData("Say", new object?[] { "hello" }, "takes 2 argument(s), got 1")]
    [InlineData("Say", new object?[] { "hello", 2.5f }, "argument 2 is Single, not Int32")]
    [InlineData("Width", new object?[] { 1.5 }, "argument 1 is Double, not Single")]
    [InlineData("Shout", new object?[] { "hello" }, "no component has an [Rpc] method")]
    public void A_call_that_does_not_fit_is_logged_and_has_no_effect(string method, object?[] args, string reason)
    {
        var (host, phone) = HostAndPhone();
        In(host, () =>
        {
            // The array is expanded into the call's arguments, so the second row sends one
            // argument and not an array. The target is Others because the check on the phone's log
            // concerns the receiving side.
            View(host).RPC(method, RpcTarget.Others, args);
            // Calls arrive in sending order, so once this one has run the bad one has already been
            // handled, and a single "after 1" shows that it did nothing.
            View(host).RPC("Say", RpcTarget.Others, "after", 1);
        });
        _f.RunUntil("the good call arrives", () => Probe(phone).calls.Count > 0);
        Assert.Equal(["after 1"], Probe(phone).calls);
        Assert.Contains(_f.Errors(phone), e => e.Contains(reason) && e.Contains(method));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player()
    {
        var (host, phone) = HostAndPhone();
        // A third player is needed so that there is someone other than the sender who must not get
        // the call.
        var bea = _f.Client("Bea");
        _f.Bed.Join(bea, Code);
        _f.Bed.RunUntilAllSee(3, host, phone, bea);
        var beaOnHost = Session(host).PlayerListOthers.Single(p => p.NickName == "Bea");

        In(host, () => View(host).RPC("Say", beaOnHost, "psst", 1));
        _f.RunUntil("Bea hears it", () => Probe(bea).calls.Count == 1);
        // Leaves time for a misdirected copy to turn up before the two empty lists are checked.
        _f.Party.Run(0.3);
        Assert.Empty(Probe(phone).calls);
        Assert.Empty(Probe(host).calls);
    }

    [Fact]
    public void A_value_the_service_cannot_carry_is_refused_before_anyone_runs_the_call()
    {
        var (host, phone) = HostAndPhone();
        In(host, () =>
        {
            // The target is All, which runs the call for the sender at once, so an empty call list
            // shows that the values are checked before the local run.
            View(host).RPC("Say", RpcTarget.All, new List<string> { "no" }, 1);
            // Right in type but one character past the limit, so here it is the size that gets it
            // refused.
            View(host).RPC("Say", RpcTarget.All, new string('x', Sketchfray.Net.Protocol.CodecLimits.MaxStringBytes + 1), 1);
            Assert.False(Network.RaiseEvent(11, [new Uri("http://x")], Receivers.All));
        });
        Assert.Empty(Probe(host).calls);
        // One error for each refusal: two remote calls and one event.
        Assert.Equal(3, _f.Errors(host).Count(e => e.Contains("cannot travel")));
    }

    [Fact]
    public void A_late_joiner_gets_buffered_calls_in_sending_order_and_no_earlier_events()
    {
        var (host, phone) = HostAndPhone();
        In(host, () =>
        {
            // Mixes buffered and unbuffered targets, so the late joiner should get the first and
            // third calls, in that order, while the phone gets all three.
            View(host).RPC("Say", RpcTarget.AllBuffered, "first", 1);
            View(host).RPC("Say", RpcTarget.Others, "unbuffered", 2);
            View(host).RPC("Say", RpcTarget.OthersBuffered, "second", 3);
            Network.RaiseEvent(50, ["before"], Receivers.All);
        });
        // Once the phone has the calls the server has handled them too, so the player who joins
        // next is late for each of them.
        _f.RunUntil("the phone has them", () => Probe(phone).calls.Count == 3);

        var late = _f.Client("Bea");
        _f.Bed.Join(late, Code);
        // A fixed span, because the late joiner's missing event and missing unbuffered call cannot
        // be waited for.
        _f.Party.Run(0.5);
        Assert.Equal(["first 1", "second 3"], Probe(late).calls);
        Assert.DoesNotContain(Probe(late).heard, l => l.StartsWith("event"));
        Assert.Equal(["first 1", "unbuffered 2", "second 3"], Probe(phone).calls);
    }

    /// <summary>
    /// The three flags say whether the master, the sender and the bystander should hear the event.
    /// For Others, for instance, the host and Bea hear it but Ada does not.
    /// </summary>
    [Theory]
    [InlineData(Receivers.All, true, true, true)]
    [InlineData(Receivers.Others, true, false, true)]
    [InlineData(Receivers.MasterClient, true, false, false)]
    public void Events_reach_their_receivers_with_the_sender_stamped(Receivers receivers, bool host, bool sender, bool other)
    {
        var (hostWorld, phone) = HostAndPhone();
        var bea = _f.Client("Bea");
        _f.Bed.Join(bea, Code);
        _f.Bed.RunUntilAllSee(3, hostWorld, phone, bea);

        // Ada sends rather than the host, so that master and sender are different clients and the
        // MasterClient row can tell them apart.
        In(phone, () => Network.RaiseEvent(59, ["Ada", 42, new Vector3(1, 2, 3)], receivers));
        _f.Party.Run(0.5);

        // The vector's text comes from Vector3.ToString on the receiver. The name at the end comes
        // from the sender argument of the callback, not from the "Ada" in the payload.
        const string expected = "event 59 [Ada,42,<1, 2, 3>] from Ada";
        Assert.Equal(host, Probe(hostWorld).heard.Contains(expected));
        Assert.Equal(sender, Probe(phone).heard.Contains(expected));
        Assert.Equal(other, Probe(bea).heard.Contains(expected));
    }

    [Fact]
    public void Player_properties_reach_everyone_and_apply_at_once_for_the_writer()
    {
        var (host, phone) = HostAndPhone();
        var master = Session(host).LocalPlayer;
        In(host, () => master.SetCustomProperties(new() { ["isMobile"] = true, ["AppVersion"] = 7 }));
        // Read before any time has run, so the value must have been applied locally by the call
        // itself.
        Assert.Equal(true, master.CustomProperties["isMobile"]);

        _f.RunUntil("the phone hears", () => Session(phone).MasterClient!.CustomProperties.ContainsKey("isMobile"));
        // Waiting for one key is enough, because both were set in a single call and arrive as one
        // change.
        Assert.Equal(7, Session(phone).MasterClient!.CustomProperties["AppVersion"]);
        Assert.Contains("props The Artist isMobile=True,AppVersion=7", Probe(phone).heard);
        Assert.Contains("props The Artist isMobile=True,AppVersion=7", Probe(host).heard);

        // Another player's properties are that player's own: refused here at once, and nothing changes anywhere.
        Assert.False(In(phone, () => Session(phone).MasterClient!.SetCustomProperties(new() { ["isMobile"] = false })));
        _f.Party.Run(0.5);
        // Checked on both clients: the phone's refused write must not show in its own copy either.
        Assert.Equal(true, Session(host).LocalPlayer.CustomProperties["isMobile"]);
        Assert.Equal(true, Session(phone).MasterClient!.CustomProperties["isMobile"]);
    }

    [Fact]
    public void Networked_objects_exist_on_every_client_with_the_same_ids_and_go_together()
    {
        var (host, phone) = HostAndPhone();
        var pen = In(host, () => Network.Instantiate("Pen", new Vector3(1, 0, 0), Quaternion.Identity))!;
        var ids = pen.GetComponentsInChildren<NetworkView>().Select(v => v.ViewID).ToArray();
        var hostActor = Session(host).LocalPlayer.ActorNumber;
        // Ids are the creator's actor number times 1000 plus a running number, so actor 1 gets
        // 1001 for the root view and 1002 for the one on "Tip".
        Assert.Equal([hostActor * 1000 + 1, hostActor * 1000 + 2], ids);

        _f.RunUntil("the phone has the pen", () => Session(phone).GetView(ids[0]) != null);
        var copy = Session(phone).GetView(ids[0])!;
        Assert.Equal("Pen(Clone)", copy.gameObject.name);
        // No further wait after the root view was found: the whole object, children included, has
        // to appear together.
        Assert.NotNull(Session(phone).GetView(ids[1]));
        Assert.False(copy.IsMine);
        Assert.Equal(hostActor, copy.Owner!.ActorNumber);
        Assert.Equal(new Vector3(1, 0, 0), copy.transform.position);

        var late = _f.Client("Bea");
        _f.Bed.Join(late, Code);
        // Checked with no extra time after the join, so the objects already in the room must be
        // there by the time Join is done.
        Assert.NotNull(Session(late).GetView(ids[0]));

        In(host, () => Network.Destroy(pen));
        _f.RunUntil("the pen is gone everywhere", () =>
            Session(phone).GetView(ids[0]) == null && Session(late).GetView(ids[0]) == null && pen.IsDestroyed);
        // The lookups above only show that the id is gone; this checks the object that the phone
        // held before.
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void An_owned_object_that_goes_with_a_scene_load_goes_for_the_room_too()
    {
        var (host, phone) = HostAndPhone();
        var pen = In(host, () => Network.Instantiate("Pen", Vector3.Zero, Quaternion.Identity))!;
        var id = pen.GetComponent<NetworkView>()!.ViewID;
        // Buffered on the scene's own view, as a contrast to the pen: the reload replaces the
        // host's Manager too, but this call must survive it.
        In(host, () => View(host, "Manager").RPC("Say", RpcTarget.AllBuffered, "kept", 1));
        _f.RunUntil("the phone has the pen", () => Session(phone).GetView(id) != null);

        In(host, () => SceneManager.LoadScene("Lobby")); // not a networked destroy: the scene takes the pen
        _f.RunUntil("the phone's copy is gone", () => Session(phone).GetView(id) == null);

        var late = _f.Client("Bea");
        _f.Bed.Join(late, Code);
        // Time for a leftover pen to appear for the late joiner; its absence shows that the room
        // dropped the buffered instantiation as well.
        _f.Party.Run(0.3);
        Assert.Null(Session(late).GetView(id));
        Assert.Equal(["kept 1"], Probe(late).calls); // scene objects' calls stay
    }

    [Fact]
    public void Only_templates_with_a_view_on_their_root_are_networked()
    {
        var (host, phone) = HostAndPhone();
        // Has a child but no NetworkView anywhere, while "Missing" below is not registered at all.
        // Each must return null and log one error, which makes the two counted here.
        host.Templates.Register("Plain", root => new GameObject("child").transform.SetParent(root.transform, false));
        Assert.Null(In(host, () => Network.Instantiate("Plain", Vector3.Zero, Quaternion.Identity)));
        Assert.Null(In(host, () => Network.Instantiate("Missing", Vector3.Zero, Quaternion.Identity)));
        Assert.Equal(2, _f.Errors(host).Count());
        // A refusal must not leave a half-made local object behind.
        Assert.Null(In(host, () => GameObject.Find("Plain(Clone)")));
    }

    [Fact]
    public void A_leaving_player_takes_its_objects_with_it()
    {
        var (host, phone) = HostAndPhone();
        var pen = In(phone, () => Network.Instantiate("Pen", Vector3.Zero, Quaternion.Identity))!;
        var id = pen.GetComponent<NetworkView>()!.ViewID;
        _f.RunUntil("the host has the pen", () => Session(host).GetView(id) != null);

        // The argument is becomeInactive: with false the player leaves for good and keeps no place
        // in the room.
        In(phone, () => Network.LeaveRoom(false));
        _f.RunUntil("the pen is gone for the host", () => Session(host).GetView(id) == null);
        Assert.Contains("left Ada", Probe(host).heard);
        // The pen belongs to the phone's world, where it must go as well once its owner is out of
        // the room.
        _f.RunUntil("the phone's own copy is gone", () => pen.IsDestroyed);
    }

    [Fact]
    public void The_owner_streams_observed_components_to_the_other_copies()
    {
        var (host, phone) = HostAndPhone();
        var pen = In(host, () => Network.Instantiate("Pen", Vector3.Zero, Quaternion.Identity))!;
        var id = pen.GetComponent<NetworkView>()!.ViewID;
        _f.RunUntil("the phone has the pen", () => Session(phone).GetView(id) != null);
        var copy = Session(phone).GetView(id)!;

        // A plain local write with no network call; the observed PositionStream has to pick it up
        // on its next tick.
        pen.transform.position = new Vector3(4, 5, 6);
        _f.RunUntil("the copy follows", () => copy.transform.position == new Vector3(4, 5, 6));
        // The baseline is taken after the copy has caught up, so the difference covers just the
        // following second. The range of 8 to 12 leaves two ticks either way around the expected
        // 10.
        var reads = copy.GetComponent<PositionStream>()!.reads;
        _f.Party.Run(1.0);
        var perSecond = copy.GetComponent<PositionStream>()!.reads - reads;
        Assert.InRange(perSecond, 8, 12); // the default serialisation rate is 10 a second
        Assert.Equal(0, pen.GetComponent<PositionStream>()!.reads); // the owner only writes
    }

    /// <summary>
    /// Writer and reader disagree on purpose. One string is sent, but the reader asks for a vector
    /// and then for one more value, which makes one read of the wrong type and one past the end;
    /// read must keep its default of zero.
    /// </summary>
    sealed class OddStream : Behaviour, IOnSerialize
    {
        public Vector3 read;
        public void OnSerialize(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting) stream.SendNext("not a vector");
            else
            {
                stream.Serialize(ref read);
                stream.ReceiveNext();
            }
        }
    }

    [Fact]
    public void A_stream_that_does_not_match_its_reader_is_logged_once_and_changes_nothing()
    {
        var (host, phone) = HostAndPhone();
        // The receiver builds its copy from its own template, so "Odd" has to be registered in
        // both worlds.
        foreach (var w in new[] { host, phone })
            w.Templates.Register("Odd", root => { root.Add<NetworkView>(); root.Add<OddStream>(); });
        var odd = In(host, () => Network.Instantiate("Odd", Vector3.Zero, Quaternion.Identity))!;
        var id = odd.GetComponent<NetworkView>()!.ViewID;
        _f.RunUntil("the phone has it", () => Session(phone).GetView(id) != null);
        _f.Party.Run(1.0); // ten ticks
        Assert.Equal(Vector3.Zero, Session(phone).GetView(id)!.GetComponent<OddStream>()!.read);
        Assert.Single(_f.Errors(phone), e => e.Contains($"Stream of view {id}") && e.Contains("1 read past the end, 1 of the wrong type"));
        // The line above counts matching errors and this one counts all of them, so ten bad
        // streams must produce one log entry and nothing else.
        Assert.Single(_f.Errors(phone));
    }

    [Fact]
    public void Handing_over_the_master_role_and_the_master_leaving_are_announced()
    {
        var (host, phone) = HostAndPhone();
        var adaOnHost = Session(host).PlayerListOthers[0];
        In(host, () => Network.SetMasterClient(adaOnHost));
        // Waits for both clients, since the hand-over is complete only when the old master has
        // also given up the role.
        _f.RunUntil("Ada is master", () => Session(phone).IsMasterClient && !Session(host).IsMasterClient);
        Assert.Contains("master Ada", Probe(host).heard);
        Assert.Contains("master Ada", Probe(phone).heard);
        Assert.True(View(phone).IsMine); // scene objects follow the master
        Assert.False(View(host).IsMine);

        In(phone, () => Network.LeaveRoom(false));
        _f.RunUntil("the host is master again", () => Session(host).IsMasterClient);
        // The last line heard, so the switch is announced after whatever the host heard about Ada
        // leaving.
        Assert.Equal("master The Artist", Probe(host).heard[^1]);
    }

    [Fact]
    public void A_late_joiner_loads_the_room_scene_before_its_buffered_calls_arrive()
    {
        var host = _f.Client("The Artist");
        // Set before joining on each client in this test, so the setting is in force when the
        // room's scene becomes known.
        In(host, () => Network.AutomaticallySyncScene = true);
        _f.Bed.Join(host, Code);
        var phone = _f.Client("Ada");
        In(phone, () => Network.AutomaticallySyncScene = true);
        _f.Bed.Join(phone, Code);

        // Only the master asks for the level; the phone must follow through the setting made
        // above.
        In(host, () => Network.LoadLevel("Game"));
        _f.RunUntil("both are in the game scene", () =>
            In(host, () => SceneManager.GetActiveScene().name) == "Game" && In(phone, () => SceneManager.GetActiveScene().name) == "Game");
        In(host, () => View(host, "Board").RPC("Say", RpcTarget.AllBuffered, "round", 1));

        // "Opening" has no Board and thus no view with id 2. If the buffered call came before
        // "Game" was loaded, it would find no view to run on.
        var late = _f.Client("Bea", scene: "Opening");
        In(late, () => Network.AutomaticallySyncScene = true);
        _f.Bed.Join(late, Code);
        // Board does not exist until the scene is loaded, so a missing object or probe counts as 0
        // calls and the wait goes on.
        _f.RunUntil("the late joiner's board got the call", () =>
            In(late, () => GameObject.Find("Board")?.GetComponent<Probe>()?.calls.Count ?? 0) == 1);
        Assert.Equal("Game", In(late, () => SceneManager.GetActiveScene().name));
        Assert.Equal(["round 1"], Probe(late, "Board").calls);
        Assert.Empty(_f.Errors(late));
    }

    [Fact]
    public void A_client_already_in_the_masters_scene_does_not_load_it_again()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        foreach (var w in new[] { host, phone }) In(w, () => Network.AutomaticallySyncScene = true);
        _f.Bed.Join(host, Code);
        _f.Bed.Join(phone, Code);
        In(phone, () => SceneManager.LoadScene("Game")); // the phone follows a game event first
        _f.Party.Step();
        // Keeps the Board from the phone's own load. A second load would destroy it and build
        // another of the same name, so its survival shows that none took place.
        var board = In(phone, () => GameObject.Find("Board"))!;

        In(host, () => Network.LoadLevel("Game"));
        _f.RunUntil("the host is in the game scene", () => In(host, () => SceneManager.GetActiveScene().name) == "Game");
        // The phone should do nothing here, so it gets time to make the unwanted load.
        _f.Party.Run(0.5);
        Assert.False(board.IsDestroyed);
    }

    [Fact]
    public void The_shared_clock_is_the_services_on_every_client_despite_latency()
    {
        // The shared fixture has no delay, so this test builds its own with 80 ms and disposes it
        // at the end of the method.
        using var slow = new RoomFixture(loss: 0, delayMs: 80);
        var host = slow.Client("The Artist");
        var phone = slow.Client("Ada");
        slow.Bed.Join(host, Code);
        slow.Bed.Join(phone, Code);
        // Time for the clients to exchange enough messages to settle their clock estimate.
        slow.Party.Run(2);
        var server = slow.Bed.Server.Time;
        // The tolerance of 20 ms is far below the 80 ms delay, so a clock that ignored the travel
        // time of messages would fail.
        Assert.InRange(Session(host).Time - server, -0.02, 0.02);
        Assert.InRange(Session(phone).Time - server, -0.02, 0.02);
        // A delay of 80 ms each way makes 160, and the range leaves some room above that for
        // waiting between steps.
        Assert.InRange(Session(phone).RoundTripMs, 150, 200);
        // Time is in seconds and the timestamp in milliseconds; the cast cuts off the fraction, so
        // the two may differ by one.
        Assert.InRange(Session(host).ServerTimestamp - (long)(Session(host).Time * 1000), -1, 1);
    }
}
