/*
 * Checks the session features around the room itself: player references, nicknames, ownership,
 * rejoining, kicks, web requests and regions. Each test builds its clients from a RoomFixture,
 * acts inside one world with In and runs the party until another world or the recorded callbacks
 * show the result. Small listener components hand callbacks to the test through a field or a
 * shared list, and they must be in place before time runs on. The web request test is the
 * exception to virtual time, since its answer depends on a real thread.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Net.Server;
using static Sketchfray.Engine.Tests.Networking.RoomFixture;

namespace Sketchfray.Engine.Tests.Networking;

/// <summary>Ownership, kicks, names, player references and forwarded web requests.</summary>
public sealed class ServiceTests : IDisposable
{
    readonly RoomFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class WebHearer : NetworkBehaviour
    {
        public string? answer;
        public override void OnWebRpcResponse(string name, int code, string? body) => answer = $"{name} {code} {body}";
    }

    /// <summary>
    /// Stands in for the web endpoint: it keeps the request for later checks and returns a finished
    /// task, so the only waiting left is in the service's own forwarding.
    /// </summary>
    sealed class FakeEndpoint : IWebForwarder
    {
        public WebForwardRequest? last;
        public Task<(int Code, string Body)> ForwardAsync(WebForwardRequest request)
        {
            last = request;
            return Task.FromResult((200, "ok"));
        }
    }

    (World host, World phone) HostAndPhone()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        _f.Bed.Join(host, Code, new RoomOptions { PublishUserId = true });
        _f.Bed.Join(phone, Code);
        _f.Bed.RunUntilAllSee(2, host, phone);
        return (host, phone);
    }

    [Fact]
    public void Player_references_in_event_payloads_arrive_as_the_receivers_players()
    {
        var (host, phone) = HostAndPhone();
        // The payload holds the phone's own Player object; the host must end up with its own
        // object for Ada, which the identity check below confirms.
        In(phone, () => Network.RaiseEvent(161, [Network.LocalPlayer, true], Receivers.Others));
        object?[]? got = null;
        // Added after the event was raised but before any time has run, so it is in place when the
        // event reaches the host.
        var hearer = In(host, () => new GameObject("ready").Add<EventCatcher>());
        hearer.onEvent = (code, payload) => got = payload;
        _f.RunUntil("the event arrives", () => got != null);
        Assert.Same(Session(host).PlayerListOthers[0], got![0]);
        Assert.Equal(true, got[1]);
    }

    sealed class EventCatcher : NetworkBehaviour
    {
        public Action<byte, object?[]>? onEvent;
        /// <summary>
        /// Does nothing while onEvent is null, so an event that comes before the test sets the
        /// handler is ignored.
        /// </summary>
        public override void OnEvent(byte code, object?[] payload, Player sender) => onEvent?.Invoke(code, payload);
    }

    [Fact]
    public void A_new_nickname_reaches_the_others()
    {
        var (host, phone) = HostAndPhone();
        In(phone, () => Network.NickName = "Ada (2)");
        _f.RunUntil("the host sees the new name", () => Session(host).PlayerListOthers[0].NickName == "Ada (2)");
        Assert.Equal("Ada (2)", Session(phone).LocalPlayer.NickName);
    }

    [Fact]
    public void Ownership_moves_by_transfer_and_by_request_when_the_view_allows_it()
    {
        var (host, phone) = HostAndPhone();
        var pen = In(host, () => Network.Instantiate("Pen", Vector3.Zero, Quaternion.Identity))!;
        var view = pen.GetComponent<NetworkView>()!;
        _f.RunUntil("the phone has the pen", () => Session(phone).GetView(view.ViewID) != null);
        var copy = Session(phone).GetView(view.ViewID)!;

        In(phone, () => copy.RequestOwnership()); // fixed ownership: the owner refuses
        // A refused request changes nothing that could be waited for, so half a second passes
        // before both sides are checked.
        _f.Party.Run(0.5);
        Assert.True(view.IsMine);
        Assert.False(copy.IsMine);

        // Set on the host's view alone and not on the phone's copy: the owner's setting decides
        // whether a request is granted.
        view.OwnershipTransfer = OwnershipOption.Request;
        In(phone, () => copy.RequestOwnership());
        // Waits for both sides, because each client updates its own view of who owns the pen.
        _f.RunUntil("the phone owns the pen", () => copy.IsMine && !view.IsMine);

        // The phone is the owner by now and hands the pen over itself; the host does not have to
        // ask for it.
        In(phone, () => copy.TransferOwnership(Session(phone).MasterClient!));
        _f.RunUntil("the host owns it again", () => view.IsMine && !copy.IsMine);
    }

    [Fact]
    public void A_player_who_left_as_inactive_rejoins_under_the_same_number()
    {
        var host = _f.Client("The Artist");
        var phone = _f.Client("Ada");
        // PlayerTtl makes the room hold the place of a player who leaves as inactive, which is
        // what Ada returns to.
        _f.Bed.Join(host, Code, new RoomOptions { PlayerTtl = 60_000 });
        _f.Bed.Join(phone, Code);
        _f.Bed.RunUntilAllSee(2, host, phone);
        var actor = Session(phone).LocalPlayer.ActorNumber;

        In(phone, () => Network.LeaveRoom(becomeInactive: true));
        // The player must still be listed, only marked inactive. Comparing with true makes a null
        // player count as not yet there, so one who was removed would never satisfy the wait.
        _f.RunUntil("the host sees Ada inactive", () => Session(host).GetPlayer(actor)?.IsInactive == true);
        // Going inactive is announced to the others with the same callback as leaving for good.
        Assert.Contains("left Ada", Probe(host).heard);

        In(phone, () => Network.RejoinRoom(Code));
        // Both sides must agree: the phone is in the room and the host sees the old number active
        // again.
        _f.RunUntil("Ada is back", () => Session(phone).InRoom && Session(host).GetPlayer(actor)?.IsInactive == false);
        Assert.Equal(actor, Session(phone).LocalPlayer.ActorNumber);
    }

    [Fact]
    public void The_master_closes_a_players_connection()
    {
        var (host, phone) = HostAndPhone();
        var causes = new List<DisconnectCause>();
        var watcher = In(phone, () => new GameObject("watch").Add<DisconnectWatcher>());
        // The list is shared with the watcher, so causes fill in while the test runs.
        watcher.causes = causes;

        Assert.False(In(phone, () => Network.CloseConnection(Session(phone).MasterClient!))); // only the master may
        In(host, () => Network.CloseConnection(Session(host).PlayerListOthers[0]));
        _f.RunUntil("the phone is out", () => causes.Count > 0);
        // Comparing the whole list shows that the phone was dropped once, with the cause of a kick
        // and no other.
        Assert.Equal([DisconnectCause.Kicked], causes);
        Assert.False(Session(phone).InRoom);
        _f.RunUntil("the host sees one player", () => Session(host).PlayerList.Length == 1);
    }

    sealed class DisconnectWatcher : NetworkBehaviour
    {
        public List<DisconnectCause>? causes;
        public override void OnDisconnected(DisconnectCause cause) => causes?.Add(cause);
    }

    [Fact]
    public void A_web_request_goes_through_the_service_and_its_answer_comes_back()
    {
        var (host, _) = HostAndPhone();
        var endpoint = new FakeEndpoint();
        // Has to be set before the request is made, because the service passes it on to this
        // forwarder.
        _f.Bed.Server.WebForwarder = endpoint;
        var hearer = In(host, () => new GameObject("web").Add<WebHearer>());
        In(host, () => Network.WebRpc("newWord", new Dictionary<string, object?> { ["RoomCode"] = Code, ["NewWord"] = "kite" }));
        // The service forwards on a worker thread, so this waits in real time rather than virtual time.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Each round steps the party to move messages along and sleeps briefly so the worker
        // thread gets to run. The deadline turns a lost answer into a failed assertion instead of
        // an endless loop.
        while (hearer.answer == null && DateTime.UtcNow < deadline)
        {
            _f.Party.Step();
            Thread.Sleep(1);
        }
        // The name comes from the request, while 200 and "ok" come from FakeEndpoint, so the
        // answer has made the whole trip.
        Assert.Equal("newWord 200 ok", hearer.answer);
        Assert.Equal(Code, endpoint.last!.RoomName);
        // IsType demands this exact type, so the parameters must come out of the service as the
        // same kind of dictionary that went in.
        var parameters = Assert.IsType<Dictionary<string, object?>>(endpoint.last.Parameters);
        Assert.Equal("kite", parameters["NewWord"]);
    }

    [Fact]
    public void Connecting_to_an_unknown_region_reports_it_and_the_next_region_works()
    {
        var phone = _f.Client("Ada");
        var causes = new List<DisconnectCause>();
        In(phone, () => new GameObject("watch").Add<DisconnectWatcher>()).causes = causes;
        // The bad region is reported twice: at once by the false result and, after a step, by the
        // disconnect callback.
        Assert.False(In(phone, () => Network.ConnectToRegion("mars")));
        _f.Party.Step();
        Assert.Equal([DisconnectCause.InvalidRegion], causes);

        In(phone, () => Network.Settings.FixedRegion = "eu");
        In(phone, () => Network.ConnectUsingSettings());
        _f.RunUntil("connected", () => Session(phone).IsConnectedAndReady);
        Assert.Equal("eu", Session(phone).CloudRegion);

        In(phone, () => Network.Disconnect());
        Assert.True(In(phone, () => Network.ConnectToRegion("usw"))); // asked while the old connection is closing
        // The first cause is the InvalidRegion from above and the second is the close asked for
        // here; the successful connection in between adds none.
        _f.RunUntil("the old connection is down", () => causes.Count == 2);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, causes[1]);
        Assert.Equal(ClientState.Connecting, Session(phone).State); // the next one is already on its way
        // Checks the region as well, since being ready alone does not show which region the client
        // is connected to.
        _f.RunUntil("connected again", () => Session(phone).IsConnectedAndReady && Session(phone).CloudRegion == "usw");
    }
}
