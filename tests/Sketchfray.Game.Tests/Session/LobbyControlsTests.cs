/*
 * Exercises what players do in the lobby around a match: choosing mascots, starting, renaming,
 * reporting ready, banning and closing the room. Room is the usual entry: it hosts from a headset,
 * joins the named phones and returns once every world lists every player. The tests then act
 * inside one world through Do and wait until the effect shows in another. Further classes cover a
 * phone paused during a match and a headset player who leaves the play area. Small ear behaviours
 * record network events, so tests can assert on messages that leave no other visible state.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class LobbyControlsTests
{
    /// <summary>
    /// The headset hosts first because the phones need its code. Each phone's world name is also
    /// its nickname, which lets tests look up picks by world name.
    /// </summary>
    static (World Headset, World[] Phones, string Code) Room(SessionParty party, params string[] phones)
    {
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var worlds = phones.Select(n => party.Boot(n, headset: false, nickName: n)).ToArray();
        foreach (var w in worlds) party.JoinFromPhone(w, code);
        // The headset is added to the phones for the check, and the expected length is the phones
        // plus that one artist.
        party.RunUntil("everyone sees everyone", () => worlds.Append(headset).All(w => NetOf(w).PlayerList.Length == phones.Length + 1));
        party.Run(0.5);
        return (headset, worlds, code);
    }

    static VRStartButton StartButton(World headset) =>
        Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => b.startBool));

    static string Message(World headset) => Do(headset, () => StartButton(headset).msgText!.text);

    [Fact]
    public void The_headset_start_asks_for_mascots_then_for_a_second_press_then_everyone_loads_the_game()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob", "Cyd");
        var start = StartButton(headset);
        Assert.True(Do(headset, () => start.gameObject.activeInHierarchy));
        // Three phones of the five a room of six seats besides the artist.
        Assert.Equal("3/5 \n grumboes", Do(headset, () => Get<Launcher>(headset).topMidDisplay!.GetComponent<Sketchfray.Engine.UI.TextLabel>()!.text));

        // All three phones are still at -1, so this press is refused and must not count as the
        // first of the two presses.
        Do(headset, start.OnSelectEnter);
        Assert.Equal("Players are still choosing their Grumbo!", Message(headset));
        Assert.False(start.readyCheck);

        for (var i = 0; i < phones.Length; i++) party.Pick(phones[i], i);
        // Both conditions are needed: no -1 left, and three entries, since an empty list would
        // also contain no -1.
        party.RunUntil("every pick reaches the host", () => !Gm(headset)!.avatars.ContainsValue(-1) && Gm(headset)!.avatars.Count == 3);
        Do(headset, start.OnSelectEnter);
        Assert.Equal("3 grumboes in the room.\nPress again to launch!", Message(headset));
        party.Run(6); // too late for a confirmation: the next press is a first press again
        Assert.False(start.readyCheck);
        Assert.False(Do(headset, () => start.msgError!.activeSelf));
        Do(headset, start.OnSelectEnter);
        Assert.True(start.readyCheck);
        // One second is inside the time allowed for confirming, unlike the six seconds above.
        party.Run(1);
        Do(headset, start.OnSelectEnter);
        party.RunUntil("everyone in the game scene", () => phones.Append(headset).All(w => SceneOf(w) == "Sketchfray"), seconds: 30);
        // The room is closed while the match runs, which is what turns late phones away; it must
        // be open again after the return to the lobby.
        Assert.False(NetOf(headset).CurrentRoom!.IsOpen);
        Assert.False(Gm(headset)!.firstGame);
        Assert.Same(GameSounds.PromptLoop, Do(headset, () => BGMusicManager.instance!.aSource!.clip));

        // The match's end: the master takes the room back to the lobby, where the host can start again.
        foreach (var p in phones) Gm(p)!.lastWinner = GameManager.ArtistName; // the headset host won
        // The master's level load moves the whole room, so the phones are not told separately.
        Do(headset, () => Network.LoadLevel("Launcher"));
        party.RunUntil("everyone back in the lobby", () => phones.Append(headset).All(w => SceneOf(w) == "Launcher"));
        party.Run(1);
        Assert.True(NetOf(headset).CurrentRoom!.IsOpen);
        Assert.True(Do(headset, () => Get<Launcher>(headset).startGameVR!.activeInHierarchy));
        Assert.Equal(NetOf(headset).CurrentRoom!.Name, Do(headset, () => Get<Launcher>(headset).roomCodeDisplayVR!.text));
        Assert.Same(GameSounds.LobbyLoop, Do(headset, () => BGMusicManager.instance!.aSource!.clip));
        Assert.True(Do(headset, () => BGMusicManager.instance!.aSource!.isPlaying));
        for (var i = 0; i < phones.Length; i++)
        {
            // Picks outlive the two scene changes: phone i still holds mascot i without choosing
            // again.
            Assert.Equal(i, Gm(phones[i])!.avatars[phones[i].Name]);
            Assert.True(Do(phones[i], () => Get<Launcher>(phones[i]).avatarSelection!.activeInHierarchy));
            // Loading the lobby again must not leave a second GameManager beside the one that came
            // through the match.
            Assert.Single(Do(phones[i], () => phones[i].FindObjectsOfType<GameManager>(true)));
            var winner = Do(phones[i], () => Get<AvatarChoose>(phones[i]).lastWinnerObjClient!);
            Assert.True(Do(phones[i], () => winner.gameObject.activeInHierarchy));
            Assert.Equal(GameManager.ArtistName, winner.playersName!.text);
        }
        Assert.True(Do(headset, () => GrumboSpawner.pS!.MascotOf("Ann")!.activeSelf), "Ann's mascot is back in the lobby");
    }

    /// <summary>
    /// With one pick the message says "1 grumbo", where three picks gave "3 grumboes".
    /// </summary>
    [Fact]
    public void One_grumbo_is_named_in_the_singular()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann");
        party.Pick(phones[0], 7);
        party.RunUntil("the pick reaches the host", () => Gm(headset)!.avatars["Ann"] == 7);
        Do(headset, StartButton(headset).OnSelectEnter);
        Assert.Equal("1 grumbo in the room.\nPress again to launch!", Message(headset));
    }

    [Fact]
    public void Nine_picks_in_five_seconds_lock_the_panel_for_five_seconds_and_eight_do_not()
    {
        using var party = InMemory();
        var (_, phones, _) = Room(party, "Ann", "Bob");
        var ann = Get<AvatarChoose>(phones[0]);
        for (var i = 0; i < 8; i++) party.Pick(phones[0], i % 2);
        // Waiting out the five-second window keeps these eight picks from being added to the nine
        // that follow.
        party.Run(5.5);
        Assert.False(ann.spamPunished);
        for (var i = 0; i < 9; i++) party.Pick(phones[0], i % 2);
        // The panel is still locked 5.2 seconds after the last pick, so a five-second lock cannot
        // have begun with the ninth pick itself; it begins later, when the window is judged.
        party.Run(5.2);
        Assert.True(ann.spamPunished);
        Assert.All(Do(phones[0], () => phones[0].FindObjectsOfType<AvatarOption>(true)), o => Assert.False(o.btn!.interactable));
        var before = Gm(phones[0])!.avatars["Ann"];
        // The picks above used only 0 and 1, so a 6 that slipped through the lock would change the
        // stored value.
        party.Pick(phones[0], 6); // locked: ignored
        party.Run(0.5);
        Assert.Equal(before, Gm(phones[0])!.avatars["Ann"]);
        party.Run(5);
        Assert.False(ann.spamPunished);
        Assert.All(Do(phones[0], () => phones[0].FindObjectsOfType<AvatarOption>(true)), o => Assert.True(o.btn!.interactable));
    }

    /// <summary>
    /// There are eight mascots, 0 to 7: one step down from 0 gives 7, one step up from 7 gives 0,
    /// and 3 simply becomes 4.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 7)]
    [InlineData(7, 1, 0)]
    [InlineData(3, 1, 4)]
    public void The_arrow_picker_wraps_around(int from, int change, int expected)
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann");
        // The picker is made by hand on the phone. The starting value is set directly, so only
        // changeSelection is under test.
        var arrows = Do(phones[0], () =>
        {
            var picker = new GameObject("Arrows").Add<NewAvatarChoose>();
            picker.selected = from;
            picker.changeSelection(change);
            return picker;
        });
        Assert.Equal(expected, arrows.selected);
        party.RunUntil("the arrow pick reaches the host", () => Gm(headset)!.avatars["Ann"] == expected);
    }

    [Fact]
    public void A_first_start_makes_up_a_name_and_keeps_it()
    {
        using var party = InMemory();
        // Both boots share this preferences path, which is the only link between the two worlds.
        var prefs = party.TempPrefs();
        var phone = party.Boot("phone", headset: false, prefsPath: prefs);
        party.RunUntilLobby(phone);
        var name = NetOf(phone).NickName;
        Assert.Matches("^Grumbo[0-9]{1,3}$", name);
        Assert.Equal(name, Do(phone, () => Get<Launcher>(phone).playerNameInput!.text));
        // The second world can only know the name from the stored preferences, so they are saved
        // before it boots.
        Do(phone, () => Sketchfray.Engine.Storage.PreferencesStore.For(phone).Save());
        var again = party.Boot("again", headset: false, prefsPath: prefs);
        party.RunUntilLobby(again);
        Assert.Equal(name, NetOf(again).NickName);
    }

    /// <summary>
    /// Picks are stored by nickname, so a rename must move the entry on every client; otherwise the
    /// mascot would stay with a name nobody has.
    /// </summary>
    [Fact]
    public void Renaming_while_holding_a_mascot_moves_it_to_the_new_name_on_every_client()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob");
        party.Pick(phones[0], 5);
        party.RunUntil("Ann's pick everywhere", () => Gm(headset)!.avatars["Ann"] == 5 && Gm(phones[1])!.avatars["Ann"] == 5);
        Do(phones[0], () => Get<PlayerNameInput>(phones[0]).SetPlayerName("Annabel-the-magnificent"));
        // Names are cut to 17 characters, so the 23 typed here end as "Annabel-the-magni".
        var cut = "Annabel-the-magnif"[..17];
        party.RunUntil("the rename everywhere", () => phones.Append(headset).All(w => Gm(w)!.avatars.GetValueOrDefault(cut, -1) == 5));
        foreach (var w in phones.Append(headset)) Assert.False(Gm(w)!.avatars.ContainsKey("Ann"), $"{w.Name} still lists Ann");
        Assert.Equal(cut, NetOf(phones[0]).NickName);

        // A name another player has gets " (1)".
        Do(phones[1], () => Get<PlayerNameInput>(phones[1]).SetPlayerName(cut));
        // The suffix comes after the cut, so this name has 21 characters. It also has a space
        // before the bracket, unlike the "(1)" added on joining.
        Assert.Equal(cut + " (1)", NetOf(phones[1]).NickName);
    }

    [Fact]
    public void The_ready_toggle_reports_true_then_false()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann");
        // The ear sits on the headset, so what it records has travelled over the network from
        // Ann's phone.
        var heard = Do(headset, () => new GameObject("Ear").Add<EventEar>());
        var toggle = Do(phones[0], () => new GameObject("Ready").Add<ReadyNet>());
        party.Run(0.1);
        Do(phones[0], toggle.ClickLocal);
        Do(phones[0], toggle.ClickLocal);
        party.RunUntil("both reports arrive", () => heard.ready.Count == 2);
        Assert.Equal([true, false], heard.ready);
        // Two clicks bring the toggle back to where it began, so the local state must agree with
        // the last report.
        Assert.False(toggle.ready);
    }

    [Fact]
    public void Only_the_master_client_can_ban_or_destroy_the_room()
    {
        using var party = InMemory();
        var (headset, phones, code) = Room(party, "Ann", "Bob");
        var bobId = NetOf(phones[1]).LocalPlayer.UserId!;
        // A phone that is not the master tries both: nothing happens anywhere.
        Do(phones[0], () =>
        {
            // Any client can send these calls, so the receiver has to check the sender; Bob's log
            // line below comes from that check.
            Gm(phones[0])!.networkView!.RPC(nameof(GameManager.KickAndBanPlayer), RpcTarget.Others, bobId);
            Gm(phones[0])!.networkView!.RPC(nameof(GameManager.MasterClientDestroysRoom), RpcTarget.Others);
        });
        // Five seconds is longer than the three-second notice, so a reset that was only delayed
        // would be seen.
        party.Run(5);
        Assert.True(NetOf(phones[1]).InRoom);
        Assert.Equal("Launcher", SceneOf(phones[1]));
        Assert.Contains(party.Log(phones[1]).Lines, l => l.Message.Contains("not the master client"));

        // The master bans Bob: Bob sees why and resets; Ann stays.
        Do(headset, () => Gm(headset)!.networkView!.RPC(nameof(GameManager.KickAndBanPlayer), RpcTarget.Others, bobId));
        party.RunUntil("Bob is out", () => NetOf(phones[1]).State == ClientState.Disconnected);
        party.RunUntilLobby(phones[1]);
        Assert.Contains("You have been banned by the host! \n Troublemaker!", Gm(phones[1])!.popupHistory);
        // A ban names one user id, so Ann, who receives the same call, must still be in the room a
        // second later.
        party.Run(1);
        Assert.True(NetOf(phones[0]).InRoom);

        // The master destroys the room: Ann reads the notice for three seconds, then resets.
        Do(headset, () => Gm(headset)!.networkView!.RPC(nameof(GameManager.MasterClientDestroysRoom), RpcTarget.Others));
        party.RunUntil("the notice shows", () => Get<AvatarChoose>(phones[0]).infoText!.text.StartsWith("Grumbo Host has DESTROYED", StringComparison.Ordinal));
        Assert.Equal("Grumbo Host has DESTROYED the Room: " + code, Get<AvatarChoose>(phones[0]).infoText!.text);
        // Two of the notice's three seconds pass here, so the phone must not have reset yet; the
        // wait below then covers the rest.
        party.Run(2);
        Assert.Equal("Launcher", SceneOf(phones[0]));
        party.RunUntil("Ann reset", () => SceneOf(phones[0]) == Sketchfray.Game.Scenes.OpeningSceneBuilder.SceneName, seconds: 3);
    }

    /// <summary>
    /// The ban goes by user id. Both of Bob's clients carry "bob-device-1", so the second counts as
    /// the same person although it is another world.
    /// </summary>
    [Fact]
    public void A_banned_player_who_comes_back_is_kicked_again()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var bob = party.BootWith("bob", new Sketchfray.Game.GameBootOptions { NickName = "Bob", UserId = "bob-device-1" });
        party.JoinFromPhone(bob, code);
        Assert.Equal("bob-device-1", NetOf(headset).PlayerList.Single(p => p.NickName == "Bob").UserId);
        // The id is put on the list directly, so the first client is not kicked and the test
        // covers only the return.
        Gm(headset)!.bannedPlayers.Add("bob-device-1");

        var again = party.BootWith("bob-again", new Sketchfray.Game.GameBootOptions { NickName = "Bob", UserId = "bob-device-1" });
        // The first client leaves before the second joins, so that a name clash cannot be the
        // reason for the refusal.
        Do(bob, () => Network.Disconnect());
        party.RunUntil("Bob's first client is gone", () => NetOf(headset).PlayerList.Length == 1);
        party.TypeAndJoin(again, code);
        // The game manager can be missing for a while when a phone resets, so null counts as not
        // yet.
        party.RunUntil("the banned phone reads why", () => Gm(again)?.popupHistory.Contains("You have been banned by the host! \n Troublemaker!") == true);
        party.RunUntil("and is out", () => NetOf(headset).PlayerList.Length == 1 && NetOf(again).State == ClientState.Disconnected);
    }

    /// <summary>Hears the ready reports (event 161) on another client.</summary>
    sealed class EventEar : NetworkBehaviour
    {
        public readonly List<bool> ready = [];

        public override void OnEvent(byte code, object?[] payload, Player sender)
        {
            // The payload must be exactly a player followed by a bool; events with another code or
            // shape are ignored, not treated as errors.
            if (code == ReadyNet.UPDATE_READY_PLAYERS && payload is [Player, bool r]) ready.Add(r);
        }
    }
}

/// <summary>
/// Covers a phone that is paused for ten seconds during a match. It must keep its seat, receive the
/// master's state on return and no longer be listed as paused at the host.
/// </summary>
public sealed class PauseDuringMatchTests
{
    [Fact]
    public void A_phone_back_from_a_short_pause_in_a_match_asks_the_master_and_gets_its_state()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var phone = party.Boot("ann", headset: false, nickName: "Ann");
        var other = party.Boot("bob", headset: false, nickName: "Bob");
        party.JoinFromPhone(phone, code);
        party.JoinFromPhone(other, code);
        party.Pick(phone, 0);
        party.Pick(other, 1);
        party.RunUntil("both picks at the host", () => !Gm(headset)!.avatars.ContainsValue(-1) && Gm(headset)!.avatars.Count == 2);
        // The match is started through the host's GameManager, which skips the start button and
        // its second press.
        Do(headset, () => Gm(headset)!.FreeForAllDW());
        party.RunUntil("the match runs", () => SceneOf(phone) == "Sketchfray" && Find<Sketchfray.Game.Round.PictionaryManager>(headset)?.state != null);
        // The ear is attached before the pause, so the master's answer cannot arrive unheard.
        var ear = Do(phone, () => new GameObject("Ear").Add<StateEar>());
        var me = NetOf(phone).LocalPlayer.ActorNumber;

        phone.SetPaused(true);
        party.Run(10);
        phone.SetPaused(false);
        party.RunUntil("the master's answer", () => ear.answers.Count > 0, seconds: 5);
        var (actor, state) = ear.answers[0];
        // The answer names the player it is meant for, so the first one heard must carry this
        // phone's own actor number.
        Assert.Equal(me, actor);
        Assert.StartsWith("P", state); // the master's round state, by its type name
        Assert.True(NetOf(phone).InRoom);
        Assert.False(Gm(headset)!.playersPaused.ContainsKey("Ann"));
    }

    sealed class StateEar : NetworkBehaviour
    {
        public readonly List<(int Actor, string State)> answers = [];

        public override void OnEvent(byte code, object?[] payload, Player sender)
        {
            // Only the first two values are read; the trailing pattern accepts whatever follows
            // them.
            if (code == GameManager.SENDINFO_TOMOBILE && payload is [int actor, string state, ..]) answers.Add((actor, state));
        }
    }
}

/// <summary>
/// Checks that a headset player who leaves the play area is brought back horizontally while the eye
/// height stays the same.
/// </summary>
public sealed class RecenterTests
{
    [Fact]
    public void A_vr_player_leaving_the_play_area_is_brought_back_over_the_middle()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.HostFromHeadset(headset);
        var gm = Gm(headset)!;
        // A small rig is built at the origin: the eyes and a finger with a collider are children
        // of the root, so they follow when it moves.
        var (rigRoot, camera, hand) = Do(headset, () =>
        {
            var root = new GameObject("Walker");
            root.Add<Sketchfray.Engine.XR.XRRig>();
            var cam = new GameObject("Eyes");
            cam.transform.SetParent(root.transform, false);
            // The eyes start 2.5 to one side and 1.5 back. A shift of (-2.5, 0, 1.5) brings them
            // to (0, 1.7, 0), which the assertions expect.
            cam.transform.localPosition = new System.Numerics.Vector3(2.5f, 1.7f, -1.5f);
            var finger = new GameObject("Finger");
            finger.transform.SetParent(root.transform, false);
            return (root, cam, (Sketchfray.Engine.Physics.Collider)finger.Add<Sketchfray.Engine.Physics.SphereCollider>());
        });
        // The handler is given this rig and these eyes through the GameManager, so both are set
        // before the exit is reported.
        gm.LocalPlayer = rigRoot;
        gm.vrPlayerCamera = camera;
        // The exit is reported by calling the handler directly with the finger's collider, so no
        // physics step has to detect it.
        Do(headset, () => Get<RoomHandler>(headset).OnTriggerExit(hand));
        party.Run(0.1);
        var eyes = camera.transform.position;
        Assert.Equal(0f, eyes.X, 3);
        Assert.Equal(0f, eyes.Z, 3);
        Assert.Equal(1.7f, eyes.Y, 3);
        Assert.False(Do(headset, () => gm.canvasToMove!.activeSelf));
    }
}
