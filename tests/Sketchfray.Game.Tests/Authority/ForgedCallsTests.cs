/*
 * Sends forged messages from one client of a live three-client match and checks that no client
 * changes. Each Forgery pairs a Send action with a Look function that renders the targeted state
 * as text. Check builds a Match, records Look and the error count for each client, sends, lets the
 * party run and compares. The table All feeds two theories, one in memory and one over UDP. A last
 * test sends honest calls, which must still get through.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Clearing;
using Sketchfray.Game.Tests.Harness;
using Sketchfray.Net.Client;
using Vornix.XR.MiniGames;
using NetTarget = Sketchfray.Net.Protocol.RpcTarget;

namespace Sketchfray.Game.Tests.Authority;

/// <summary>
/// A modified client in a match: the artist's headset (the master), a forging client and an honest phone "Bo".
/// Every forged call, event, stream and property write changes nothing on any client, and each client that hears
/// a forged call or event logs one line naming it; the room service refuses what it checks itself.
/// </summary>
public sealed class ForgedCallsTests
{
    /// <summary>The room and what the forger aims at.</summary>
    public sealed class Match : IDisposable
    {
        public readonly MatchParty Party;
        public readonly MatchClient Artist, Forger, Bo;
        public readonly int Pen;            // the artist's drawing hand

        public Match(bool udp, bool forgerIsHeadset)
        {
            Party = udp ? MatchParty.Udp(room: "FRGD") : MatchParty.InMemory(room: "FRGD");
            Artist = Party.AddHeadset();
            Forger = forgerIsHeadset ? Party.AddHeadset("Visor") : Party.AddPhone("Ada");
            Bo = Party.AddPhone("Bo");
            Party.Start();
            Party.RunUntilAll<PMPromptEnterState>(10); // waits for the phones: nothing moves by itself from here
            Party.PlaceArtistRig(Artist, Bo);
            // One stroke must exist before any forgery: the CleaningSpace and EraseAt rows look at
            // the stroke count, and a count of 0 before and after would prove nothing.
            PulleyAndEraserTests.Draw(Party, PulleyAndEraserTests.Hand(Artist), 1.3f);
            // The id is read in the artist's world and then used by PenOf in the other worlds, so
            // it has to name the same object on each client.
            Pen = Artist.Net(() => Artist.World.FindObjectsOfType<DrawingXR>(true).First(d => d.gameObject.name == "RightHand Controller").pV!.ViewID);
        }

        public RoomClient Raw => NetworkSession.Of(Forger.World).Client!;

        /// <summary>A remote call straight from the forger's service client, past its own engine's checks.</summary>
        public void Rpc(int view, string method, params object?[] args) => Assert.True(Raw.Rpc(view, method, NetTarget.All, args));

        public int ActorOf(MatchClient c) => c.Net(() => Network.LocalPlayer.ActorNumber);

        public void Dispose() => Party.Dispose();
    }

    /// <summary>
    /// Each client holds its own copy of the pen. It is found through the shared view id in that
    /// client's session, and inactive children are searched too, so a disabled pen can still be
    /// read.
    /// </summary>
    static DrawingXR PenOf(MatchClient c, Match m) => c.Net(() =>
        NetworkSession.Of(c.World).GetView(m.Pen)!.gameObject.GetComponentInChildren<DrawingXR>(true)!);

    /// <summary>
    /// Throws instead of returning null, so a client that lost its session manager fails the test
    /// under its own name, and not with a bare null reference inside some Look.
    /// </summary>
    static GameManager Gm(MatchClient c) => c.Session ?? throw new InvalidOperationException($"{c.Name} has no session manager");

    /// <summary>
    /// Sorted by key, so two texts differ only when the entries differ and not because the table
    /// lists them in another order.
    /// </summary>
    static string Avatars(MatchClient c) => string.Join(",", Gm(c).avatars.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    /// <summary>
    /// Puts actor number, nickname and custom properties of each listed player into one text. A
    /// kick, a rename and a property write all show up in it, so one Look serves the rows for all
    /// three. Properties are sorted for a stable comparison.
    /// </summary>
    static string Players(MatchClient c) =>
        c.Net(() => string.Join(",", Network.PlayerList.Select(p => $"{p.ActorNumber}:{p.NickName}:{string.Join("/", p.CustomProperties.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"))}")));

    /// <summary>
    /// Used for events that are judged by whether the manager handled the code, not by a value the
    /// handler would leave behind.
    /// </summary>
    static string Handled(MatchClient c, byte code) => c.Manager.eventsHandled[code].ToString();

    /// <summary>One forged message: how it is sent, what it would change on a client, the name its refusal line carries.</summary>
    public sealed record Forgery(string Name, Action<Match> Send, Func<MatchClient, Match, string> Look, bool MasterOnly, bool ServiceSide = false)
    {
        /// <summary>
        /// Check puts the forgery into its failure messages, where the text a record makes by
        /// itself would also print the delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A row's Name does real work: for rows that are not ServiceSide, Check searches the refusal
    /// line for it, so it must match the name logged for the call. MasterOnly adds a second run
    /// with a headset as forger. A new row must send a value that differs from the state at that
    /// moment, or Look gives the same text whether the forgery was refused or obeyed.
    /// </summary>
    static readonly Forgery[] All =
    [
        // Remote calls on the artist's pen and hand: the owner's only.
        new("UpdateThickness", m => m.Rpc(m.Pen, "UpdateThickness", 5f), (c, m) => PenOf(c, m).lineWidth.ToString(), false),
        new("UpdateColor", m => m.Rpc(m.Pen, "UpdateColor", 0f, 0f, 0f, true), (c, m) => PenOf(c, m).currColor.ToString(), false),
        new("New3DDraw", m => m.Rpc(m.Pen, "New3DDraw", true, new Vector3(1, 0, 0), 0.05f), (c, m) => PenOf(c, m).Draw3dOngoing.ToString(), false),
        new("Toggle3dDrawNetwork", m => m.Rpc(m.Pen, "Toggle3dDrawNetwork", false), (c, m) => PenOf(c, m).can3DDraw.ToString(), false),
        new("LogicHandHelper", m => m.Rpc(m.Pen, "LogicHandHelper", "On"), (c, m) => PenOf(c, m).canDraw.ToString(), false),
        // The session manager: the master's options and anyone's own entries.
        new("updateAvatar", m => m.Rpc(GameManager.ViewId, "updateAvatar", "Bo", 4), (c, _) => Avatars(c), false),
        new("updateAvatars", m => m.Rpc(GameManager.ViewId, "updateAvatars", new Dictionary<string, int> { ["Bo"] = 5 }), (c, _) => Avatars(c), false),
        new("roundsAnddrawings", m => m.Rpc(GameManager.ViewId, "roundsAnddrawings", 3, 8), (c, _) => $"{Gm(c).roundNum}x{Gm(c).drawingNum}", true),
        new("changeTimerHelper", m => m.Rpc(GameManager.ViewId, "changeTimerHelper", 5), (c, _) => Gm(c).roundTimerOption.ToString(), true),
        new("toggleCategoryHelper", m => m.Rpc(GameManager.ViewId, "toggleCategoryHelper", true), (c, _) => Gm(c).isCategoryActive.ToString(), true),
        new("EmotePlay", m => m.Rpc(GameManager.ViewId, "EmotePlay", "Bo", "Positive", true),
            (c, _) => string.Join(",", c.Net(() => AwardsManager.Instance)!.numTimesEmotesPlayed.Select(p => $"{p.Key}={p.Value}")), false),
        new("PlayerPaused", m => m.Rpc(GameManager.ViewId, "PlayerPaused", "Bo", true), (c, _) => string.Join(",", Gm(c).playersPaused.Keys), false),
        new("KickAndBanPlayer", m => m.Rpc(GameManager.ViewId, "KickAndBanPlayer", m.Bo.Net(() => Network.LocalPlayer.UserId)), (c, _) => Players(c), true),
        new("MasterClientDestroysRoom", m => m.Rpc(GameManager.ViewId, "MasterClientDestroysRoom"), (c, _) => $"{c.Scene} {Players(c)}", true),
        // The round manager and the shape table: the master's.
        new("UpdateStartTime", m => m.Rpc(SketchfraySceneBuilder.PictionaryManagerViewId, "UpdateStartTime", 0.0), (c, _) => c.Round.startTime.ToString("R"), true),
        new("UpdateCurrentWord", m => m.Rpc(SketchfraySceneBuilder.PictionaryManagerViewId, "UpdateCurrentWord", "pwned"), (c, _) => c.Manager.currentWord, true),
        new("CleaningSpace", m => m.Rpc(SketchfraySceneBuilder.TableManagerViewId, "CleaningSpace"), (c, _) => PulleyAndEraserTests.Strokes(c).Count.ToString(), true),
        new("EraseAt", m => m.Rpc(SketchfraySceneBuilder.TableManagerViewId, "EraseAt", Vector3.Zero, 0.5f), (c, _) => PulleyAndEraserTests.Strokes(c).Count.ToString(), true),
        // Room events, each against its rule in the catalogue.
        new("VR_LOADLEVEL", m => m.Forger.Raise(GameManager.VR_LOADLEVEL, []), (c, _) => c.Manager.GetHashCode().ToString(), true),
        new("MOBILE_LOADLEVEL", m => m.Forger.Raise(GameManager.MOBILE_LOADLEVEL, []), (c, _) => c.Manager.GetHashCode().ToString(), true),
        new("SENDINFO_TOMOBILE", m => m.Forger.Raise(GameManager.SENDINFO_TOMOBILE,
            [m.ActorOf(m.Bo), nameof(PictionaryManagerDrawingState), 5f, 0.0], Receivers.Others), (c, _) => c.State?.GetType().Name ?? "", true),
        new("NEW_WHITEBOARD_DRAW", m => m.Forger.Raise(GameManager.NEW_WHITEBOARD_DRAW, [new[] { Vector3.Zero, Vector3.One }, Vector3.One], Receivers.Others),
            (c, _) => c.Net(() => c.World.FindByName("2DLines")?.transform.childCount ?? 0).ToString(), false),
        new("SHOW_SPEAKER_LOBBY", m => m.Forger.Raise(GameManager.SHOW_SPEAKER_LOBBY, ["Bo"]), (c, _) => Avatars(c), false),
        new("TURN_OFF_SPEAKER_LOBBY", m => m.Forger.Raise(GameManager.TURN_OFF_SPEAKER_LOBBY, ["Bo"]), (c, _) => Avatars(c), false),
        new("SHOW_SPEAKER", m => m.Forger.Raise(PictionaryManager.SHOW_SPEAKER, ["Bo"]), (c, _) => Handled(c, PictionaryManager.SHOW_SPEAKER), false),
        new("TURN_OFF_SPEAKER", m => m.Forger.Raise(PictionaryManager.TURN_OFF_SPEAKER, ["Bo"]), (c, _) => Handled(c, PictionaryManager.TURN_OFF_SPEAKER), false),
        new("UPDATE_READY_PLAYERS", m => m.Forger.Raise(PictionaryManager.UPDATE_READY_PLAYERS, [m.Bo.Net(() => Network.LocalPlayer), false]),
            (c, _) => Handled(c, PictionaryManager.UPDATE_READY_PLAYERS), false),
        new("CHECK_STATE", m => m.Forger.Raise(PictionaryManager.CHECK_STATE, [nameof(PictionaryManagerVictoryState)]), (c, _) => c.State?.GetType().Name ?? "", true),
        // What the room service itself refuses: streams of another's view, another's properties, the room's, a taken name.
        new("stream", m =>
        {
            // Five sends with 0.1 s of party time after each give the stream half a second to get
            // through, before the 4 s that Check adds.
            for (var i = 0; i < 5; i++) { m.Raw.SendStream(m.Pen, [new Vector3(9, 9, 9)]); m.Party.Run(0.1); }
        }, (c, m) => PenOf(c, m).pointToAdd.ToString(), false, ServiceSide: true),
        new("master's properties", m => m.Raw.SetPlayerProperties(m.ActorOf(m.Artist), new() { ["isMobile"] = true, ["NetworkVersion"] = 99 }),
            (c, _) => Players(c), false, ServiceSide: true),
        new("room properties", m => m.Raw.SetRoomProperties(new() { ["stolen"] = true }),
            (c, _) => c.Net(() => string.Join(",", Network.CurrentRoom!.CustomProperties.Keys)), false, ServiceSide: true),
        new("taken nickname", m => m.Raw.NickName = GameManager.ArtistName, (c, _) => Players(c), false, ServiceSide: true),
    ];

    /// <summary>
    /// Each forgery runs with a phone as forger, and a MasterOnly one runs again with a headset.
    /// UpdateColor gives one case, KickAndBanPlayer two. The ServiceSide rows are included here as
    /// well.
    /// </summary>
    public static TheoryData<Forgery, bool> InMemory()
    {
        var rows = new TheoryData<Forgery, bool>();
        foreach (var f in All)
        {
            rows.Add(f, false);
            if (f.MasterOnly) rows.Add(f, true); // a headset that is not the master has no more right than a phone
        }
        return rows;
    }

    /// <summary>
    /// Picks only the rows that the room service refuses by itself. The other rows are judged by
    /// the receiving clients, and they run in memory only.
    /// </summary>
    public static TheoryData<Forgery> ServiceSide()
    {
        var rows = new TheoryData<Forgery>();
        foreach (var f in All) if (f.ServiceSide) rows.Add(f);
        return rows;
    }

    [Theory, MemberData(nameof(InMemory))]
    public void A_forged_message_changes_nothing_on_any_client(Forgery forgery, bool forgerIsHeadset) =>
        Check(forgery, udp: false, forgerIsHeadset);

    [Theory, MemberData(nameof(ServiceSide))]
    public void The_room_service_refuses_the_same_over_udp(Forgery forgery) => Check(forgery, udp: true, forgerIsHeadset: false);

    static void Check(Forgery forgery, bool udp, bool forgerIsHeadset)
    {
        // Each case gets a match of its own, so what one forgery leaves behind cannot hide or
        // cause a change in the next.
        using var m = new Match(udp, forgerIsHeadset);
        var clients = m.Party.Clients;
        // The forger is recorded too: its own copy of the state must stay as it was. The values
        // are kept as text, so a later change to the live objects cannot alter the record.
        var before = clients.ToDictionary(c => c, c => forgery.Look(c, m));
        // Only the number of earlier errors is kept. With 2 errors logged before the send, Skip(2)
        // further down leaves just the lines the forgery caused.
        var lines = clients.ToDictionary(c => c, c => c.Log.Errors.Count());
        forgery.Send(m);
        m.Party.Run(4); // past the room-destroyed countdown and any reload a forged event would start
        foreach (var c in clients)
            Assert.True(before[c] == forgery.Look(c, m), $"{forgery} changed {c}: '{before[c]}' became '{forgery.Look(c, m)}'");

        // A write refused by the service does not reach the other clients, so their error counts
        // must stay equal. The proof of refusal is looked for in other logs than theirs. The
        // stream row is told apart by its Name, so that text must stay in step with the table.
        if (forgery.ServiceSide)
        {
            // Nothing reached the others; the service logged the stream, and told the forger of each refused write.
            Assert.All(new[] { m.Artist, m.Bo }, c => Assert.Equal(lines[c], c.Log.Errors.Count()));
            if (forgery.Name == "stream") Assert.Contains(m.Party.Bed.ServerLog.Lines, l => l.Message.Contains($"stream of view {m.Pen}"));
            else Assert.Contains(m.Forger.Log.Lines, l => l.Message.Contains("refused"));
            // The check below is for messages that arrive at the clients and are turned down
            // there; after a refusal by the service it would fail for want of a line.
            return;
        }
        foreach (var c in new[] { m.Artist, m.Bo })
        {
            // Exactly one new line is wanted from each of the two. None would mean a silent drop,
            // two would mean the same forgery was reported twice, and a line without the forger's
            // name would not tell who sent it.
            var fresh = c.Log.Errors.Skip(lines[c]).ToArray();
            Assert.True(fresh.Length == 1 && fresh[0].Contains(forgery.Name) && fresh[0].Contains(m.Forger.Name),
                $"{forgery} on {c}: expected one line naming the call and the forger, got [{string.Join(" | ", fresh)}]");
        }
    }

    /// <summary>
    /// Guards against refusing too much: if the rules turned down everybody, the forgery tests
    /// alone would still pass.
    /// </summary>
    [Fact]
    public void The_honest_calls_of_the_same_kinds_still_go_through()
    {
        using var m = new Match(udp: false, forgerIsHeadset: false);
        // Each sender here has the right to its call: the artist sets the timer as master, Bo
        // pauses himself, and Bo writes to his own player. The first two go to OthersBuffered,
        // which leaves out the sender, so the checks below skip the artist for the timer and Bo
        // for the pause.
        m.Artist.Net(() => GameManager.Instance!.networkView!.RPC(nameof(GameManager.changeTimerHelper), RpcTarget.OthersBuffered, 45));
        m.Bo.Net(() => GameManager.Instance!.networkView!.RPC(nameof(GameManager.PlayerPaused), RpcTarget.OthersBuffered, "Bo", true));
        m.Bo.Net(() => Network.LocalPlayer.SetCustomProperties(new() { ["AppVersion"] = 12 }));
        m.Party.Run(1);
        foreach (var c in m.Party.Clients.Where(c => c != m.Artist)) Assert.Equal(45f, Gm(c).roundTimerOption);
        foreach (var c in m.Party.Clients.Where(c => c != m.Bo)) Assert.Contains("Bo", Gm(c).playersPaused.Keys);
        // Unlike the two calls, the property must be seen by every client, the sender included.
        Assert.All(m.Party.Clients, c => Assert.Contains("AppVersion=12", Players(c)));
        Assert.Empty(m.Party.Errors);
    }
}
