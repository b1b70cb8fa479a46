/*
 * Exercises the rules GameManager keeps across clients: mascot picks and clashes, starting a match
 * and coming back, pauses, departures and options for late joiners. Room hosts from a headset and
 * joins the named phones; two tests host from a phone instead, so that the master is itself a
 * player with a mascot. Tests act in one world and then run the party until the others agree.
 * TestManager covers the local rules with a single manager and no party.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class SessionManagerTests
{
    /// <summary>A headset room with the given phones joined and in the lobby.</summary>
    static (World Headset, World[] Phones, string Code) Room(SessionParty party, params string[] phones)
    {
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var worlds = new World[phones.Length];
        for (var i = 0; i < phones.Length; i++)
        {
            worlds[i] = party.Boot(phones[i], headset: false, nickName: phones[i]);
            party.JoinFromPhone(worlds[i], code);
        }
        // The headset counts as a player, hence the one added to the number of phones.
        party.RunUntil("everyone sees everyone", () => worlds.Append(headset).All(w => NetOf(w).PlayerList.Length == phones.Length + 1));
        party.Run(0.5); // the host's table for the last entry is on its way
        return (headset, worlds, code);
    }

    /// <summary>
    /// Entries are sorted by name first, because equal tables may list them in different orders.
    /// </summary>
    static bool SameTable(World a, World b) =>
        Gm(a)!.avatars.OrderBy(e => e.Key).SequenceEqual(Gm(b)!.avatars.OrderBy(e => e.Key));

    [Fact]
    public void A_pick_shows_on_every_client_and_a_taken_mascot_cannot_be_picked()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob");
        party.Pick(phones[0], 2);
        // A missing entry reads as 0 here, which cannot be mistaken for the expected 2.
        party.RunUntil("Ann's pick everywhere", () => Gm(headset)!.avatars["Ann"] == 2 && Gm(phones[1])!.avatars.GetValueOrDefault("Ann") == 2);
        var mascot = Do(headset, () => GrumboSpawner.pS!.MascotOf("Ann"));
        Assert.NotNull(mascot);
        Assert.True(mascot!.activeSelf);
        Assert.Equal("Ann", mascot.name);

        party.Pick(phones[1], 2); // taken: nothing happens
        // Nothing should happen, so there is no condition to wait for; a second gives a wrongly
        // accepted pick time to show.
        party.Run(1);
        // The value -1 stands for a player without a mascot.
        Assert.Equal(-1, Gm(headset)!.avatars["Bob"]);
        party.Pick(phones[1], 3);
        party.RunUntil("Bob's pick everywhere", () => Gm(headset)!.avatars["Bob"] == 3 && Gm(phones[0])!.avatars["Bob"] == 3);
    }

    [Fact]
    public void Two_phones_picking_the_same_mascot_at_once_end_with_one_owner_on_every_client()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob");
        // Both tap option 5 in the same frame: neither has seen the other's pick.
        party.Pick(phones[0], 5);
        party.Pick(phones[1], 5);
        party.Run(2);
        // The headset is the master and has no part in this clash, so the higher stable hash keeps
        // the mascot. The expected owner is worked out by the same rule the clients apply.
        var expectedOwner = StableHash.Of("Ann") >= StableHash.Of("Bob") ? "Ann" : "Bob";
        var loser = expectedOwner == "Ann" ? "Bob" : "Ann";
        foreach (var w in phones.Append(headset))
        {
            // Checks the same as the last assertion in this loop, but its message carries the
            // table and the clients' logs, which helps to trace who decided what.
            Assert.True(Gm(w)!.avatars[loser] == -1, $"{w.Name}: {string.Join(", ", Gm(w)!.avatars)} / " +
                string.Join(" | ", phones.Append(headset).SelectMany(x => party.Log(x).Lines.Select(l => x.Name + ": " + l.Message)).Where(l => !l.Contains("Loaded scene"))));
            Assert.Equal(5, Gm(w)!.avatars[expectedOwner]);
            Assert.Equal(-1, Gm(w)!.avatars[loser]);
        }
        // Compares whole tables, so a stray extra entry on one client fails as well.
        Assert.True(SameTable(headset, phones[0]) && SameTable(headset, phones[1]));

        // A phone joining afterwards replays the buffered picks and ends on the same table.
        var late = party.Boot("Cyd", headset: false, nickName: "Cyd");
        party.JoinFromPhone(late, NetOf(headset).CurrentRoom!.Name);
        // Waits only for the names to exist; the replayed picks may still be changing values,
        // hence the further second before they are compared.
        party.RunUntil("the newcomer's table settles", () => Gm(late)!.avatars.ContainsKey(expectedOwner) && Gm(headset)!.avatars.ContainsKey("Cyd"));
        party.Run(1);
        Assert.Equal(5, Gm(late)!.avatars[expectedOwner]);
        Assert.Equal(-1, Gm(late)!.avatars[loser]);
    }

    [Fact]
    public void The_master_clients_pick_wins_a_clash()
    {
        using var party = InMemory();
        var host = party.Boot("host", headset: false, nickName: "Zed");
        party.RunUntilLobby(host);
        // Hosting from a phone makes the master a contender for the mascot.
        Do(host, () => Get<Launcher>(host).MobilePressedHost());
        party.RunUntil("phone host in its room", () => NetOf(host).InRoom && Gm(host)!.avatarsCreated);
        var code = NetOf(host).CurrentRoom!.Name;
        var guests = new[] { "Ann", "Bob", "Cyd" };
        var worlds = guests.Select(n => party.Boot(n, headset: false, nickName: n)).ToArray();
        foreach (var w in worlds) party.JoinFromPhone(w, code);
        // Three guests and the host.
        party.RunUntil("everyone in", () => worlds.Append(host).All(w => NetOf(w).PlayerList.Length == 4));

        // Every guest clashes with the master in the same frame; the master keeps the mascot whatever the hashes say.
        party.Pick(host, 1);
        foreach (var w in worlds) party.Pick(w, 1);
        // Time for the clashing picks to cross and for each client to settle on a verdict.
        party.Run(2);
        foreach (var w in worlds.Append(host))
        {
            Assert.Equal(1, Gm(w)!.avatars["Zed"]);
            foreach (var g in guests) Assert.Equal(-1, Gm(w)!.avatars[g]);
        }
    }

    [Theory]
    [InlineData("Ann", "Bob")]
    [InlineData("Ann(1)", "Ann")]
    [InlineData("Grumbo42", "Grumbo417")]
    public void The_clash_rule_gives_one_verdict_from_both_sides(string a, string b)
    {
        // Neither is the master: each side applies the rule to the other's name.
        var aKeeps = StableHash.Of(a) >= StableHash.Of(b);
        var bKeeps = StableHash.Of(b) >= StableHash.Of(a);
        // With different hashes exactly one side keeps the mascot. Equal hashes would let both
        // sides keep it, so that case is allowed explicitly.
        Assert.True(aKeeps != bKeeps || StableHash.Of(a) == StableHash.Of(b));
        // The copy is a different object with the same characters.
        Assert.Equal(StableHash.Of(a), StableHash.Of(new string(a.ToCharArray()))); // content, not identity
    }

    [Fact]
    public void The_string_hash_is_fixed_across_processes()
    {
        // Values written down once; a runtime's per-process string hashing would change them every run.
        Assert.Equal(unchecked((int)2166136261u), StableHash.Of(""));
        Assert.Equal(StableHash.Of("Ann"), StableHash.Of("Ann"));
        Assert.NotEqual(StableHash.Of("Ann"), StableHash.Of("ann"));
        // Each client works out a clash on its own, so the hash must give the same number in every
        // process or they would name different owners.
        Assert.Equal(-1344880044, StableHash.Of("Ann"));
    }

    [Fact]
    public void The_start_waits_for_every_mascot_then_everyone_plays_and_comes_back_to_the_same_open_room()
    {
        using var party = InMemory();
        var host = party.Boot("host", headset: false, nickName: "Hal");
        party.RunUntilLobby(host);
        Do(host, () => Get<Launcher>(host).MobilePressedHost());
        party.RunUntil("phone host in its room", () => NetOf(host).InRoom && Gm(host)!.avatarsCreated);
        var code = NetOf(host).CurrentRoom!.Name;
        var ann = party.Boot("ann", headset: false, nickName: "Ann");
        party.JoinFromPhone(ann, code);
        // Waiting for Ann's entry also keeps the lookup by her name further down from throwing.
        party.RunUntil("both see each other", () => NetOf(host).PlayerList.Length == 2 && Gm(host)!.avatars.ContainsKey("Ann"));

        party.Pick(host, 0);
        // The host has picked but Ann has not, so the start is refused: the label says why, the
        // scene stays and the room remains open.
        Do(host, () => Gm(host)!.FreeForAllDW());
        party.Run(1);
        Assert.Equal("Everyone Must Pick A Grumbo!", Do(host, () => Gm(host)!.progressLabel!.text));
        Assert.Equal("Launcher", SceneOf(host));
        Assert.True(NetOf(host).CurrentRoom!.IsOpen);

        party.Pick(ann, 4);
        // The host decides from its own table, so her pick must arrive there before the second
        // attempt.
        party.RunUntil("Ann's pick reaches the host", () => Gm(host)!.avatars["Ann"] == 4);
        Do(host, () =>
        {
            // Raises the drawings from 3 to 4 just before the start, to show that a last-moment
            // change still reaches Ann.
            Gm(host)!.DrawingsModifier(true);
            Gm(host)!.FreeForAllDW();
        });
        party.RunUntil("both load the game", () => SceneOf(host) == "Sketchfray" && SceneOf(ann) == "Sketchfray");
        // The room is closed to newcomers while a match runs.
        Assert.False(NetOf(host).CurrentRoom!.IsOpen);
        Assert.Equal(4, Gm(ann)!.drawingNum);

        // The match's end: the master takes the room back to the lobby.
        Do(host, () => Network.LoadLevel("Launcher"));
        party.RunUntil("both back in the lobby", () => SceneOf(host) == "Launcher" && SceneOf(ann) == "Launcher");
        // Lets the lobby finish reopening the room and refreshing its labels before they are
        // checked.
        party.Run(1);
        Assert.Equal(code, NetOf(ann).CurrentRoom!.Name);
        Assert.True(NetOf(host).CurrentRoom!.IsOpen);
        // The code label must be filled in again, since this lobby was loaded anew without joining
        // a room.
        Assert.Equal("Room Code: " + code, Do(ann, () => Get<Launcher>(ann).roomCodeDisplay!.text));
        Assert.Equal(4, Gm(ann)!.avatars["Ann"]);
        Assert.Equal(4, Gm(host)!.drawingNum); // the options chosen for the last match stand for the next
        // Loading the lobby again must not leave a second manager beside the first.
        Assert.Single(Do(ann, () => ann.FindObjectsOfType<GameManager>(true)));
        Assert.False(Gm(host)!.loadingLevel);
    }

    [Fact]
    public void Back_in_the_lobby_the_headsets_match_panel_shows_and_changes_the_options_that_stand()
    {
        using var party = InMemory();
        var (headset, _, _) = Room(party, "Ann");
        Do(headset, () => Gm(headset)!.DrawingsModifier(false));     // 3 -> 2
        Do(headset, () => Network.LoadLevel("Launcher"));            // as the match's end does
        party.RunUntil("the lobby again", () => SceneOf(headset) == "Launcher" && Gm(headset) != null);
        party.Run(1);
        // Fetched after the reload, so the checks look at the manager serving the new lobby.
        var gm = Gm(headset)!;
        Assert.Equal(2, gm.drawingNum);
        Assert.Equal("2", gm.drawingsUIMobile!.text);
        // Goes back from 2 to 3, which shows that the panel still changes the option as well as
        // displaying it.
        Do(headset, () => gm.DrawingsModifier(true));
        Assert.Equal("3", gm.drawingsUIMobile!.text);                // bound to the new lobby's label, not the old one
    }

    [Fact]
    public void The_headset_host_leaving_resets_every_phone_to_the_opening_scene()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob");
        party.Pick(phones[0], 1);
        party.Run(0.5);
        Do(headset, () => Network.Disconnect());
        // Both conditions are needed: the phone has left the network and its scene has gone back
        // to the start.
        party.RunUntil("every phone back at the start", () => phones.All(p => NetOf(p).State == ClientState.Disconnected && SceneOf(p) == OpeningName));
        // The opening scene has no session manager; a new one comes only with the next lobby.
        foreach (var p in phones) Assert.True(Gm(p) == null, $"{p.Name}'s session manager survived the reset");
        foreach (var p in phones)
        {
            party.RunUntilLobby(p); // the reset leads to a fresh lobby with a fresh session manager
            Assert.NotNull(Gm(p));
            // The new manager starts with no players, so Ann's earlier pick is gone.
            Assert.Empty(Gm(p)!.avatars);
            // The notice must outlive the old manager, because the player reads it only in the new
            // lobby.
            Assert.Contains("Host closed the game.", Gm(p)!.popupHistory);
        }
    }

    const string OpeningName = Sketchfray.Game.Scenes.OpeningSceneBuilder.SceneName;

    [Fact]
    public void A_phone_away_under_90_seconds_stays_and_one_away_longer_leaves()
    {
        using var party = InMemory();
        var (headset, phones, _) = Room(party, "Ann", "Bob");
        phones[0].SetPaused(true);
        // The pause is known to the host before the long wait starts, so the time away is counted
        // from a recorded pause.
        party.RunUntil("the host records Ann's pause", () => Gm(headset)!.playersPaused.ContainsKey("Ann"));
        // One second short of the limit; the run for Bob goes one second past it.
        party.Run(89);
        phones[0].SetPaused(false);
        party.RunUntil("the host clears Ann's pause", () => !Gm(headset)!.playersPaused.ContainsKey("Ann"));
        Assert.True(NetOf(phones[0]).InRoom);

        phones[1].SetPaused(true);
        party.RunUntil("the host records Bob's pause", () => Gm(headset)!.playersPaused.ContainsKey("Bob"));
        party.Run(91);
        phones[1].SetPaused(false);
        // Disconnecting and returning to the opening scene may not show in the same step, so
        // either one ends the wait.
        party.RunUntil("Bob is out and reset", () => SceneOf(phones[1]) == OpeningName || NetOf(phones[1]).State == ClientState.Disconnected);
        party.RunUntil("the host sees Bob gone", () => NetOf(headset).PlayerList.Length == 2);
        // Bob never resumed in the room, so his pause entry has to go with his departure.
        Assert.False(Gm(headset)!.playersPaused.ContainsKey("Bob"));
    }

    [Fact]
    public void Match_options_reach_a_late_joiner_through_the_buffered_calls()
    {
        using var party = InMemory();
        // No names are given, so the headset is alone and the options are set before anyone else
        // joins.
        var (headset, _, code) = Room(party);
        Do(headset, () =>
        {
            Gm(headset)!.ChangeTimerOption(120);
            Gm(headset)!.toggleCategoryActive(true);
            // The timer is set twice on purpose: a replay in the wrong order would leave the
            // newcomer on 120 instead of 60.
            Gm(headset)!.ChangeTimerOption(60);
        });
        var late = party.Boot("late", headset: false, nickName: "Late");
        party.JoinFromPhone(late, code);
        party.RunUntil("options replayed", () => Gm(late)!.roundTimerOption == 60f && Gm(late)!.isCategoryActive);
    }

    [Theory]
    [InlineData(true, 3, 3)]   // rounds stop at 3
    [InlineData(false, 1, 1)]  // and at 1
    public void Rounds_stay_between_one_and_three(bool right, int presses, int expected)
    {
        var gm = new TestManager();
        // Two presses more than the case names, so the limit is hit and then pushed against. Going
        // up, five presses from 1 must stop at 3.
        for (var i = 0; i < presses + 2; i++) gm.Rounds(right);
        Assert.Equal(expected, gm.Value.roundNum);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 1)]
    public void Drawings_stay_between_one_and_eight(bool right, int expected)
    {
        var gm = new TestManager();
        // From the default of 3, five presses up or two down reach the limit; the rest of the
        // twelve must change nothing.
        for (var i = 0; i < 12; i++) gm.Drawings(right);
        Assert.Equal(expected, gm.Value.drawingNum);
    }

    [Theory]
    [InlineData(1, "\t\n <sprite=0>")]
    [InlineData(3, "\tx3\n <sprite=0>")]
    public void The_winners_crown_counts_wins_after_the_first(int wins, string crown)
    {
        var gm = new TestManager();
        using (gm.World.Enter())
        {
            var tag = new GameObject("Tag").Add<Sketchfray.Engine.UI.TextLabel>();
            new GameObject("Crown").transform.SetParent(tag.transform, false);
            // The method receives only the tag, so the crown's label has to be found below it,
            // here as its first child.
            var crownLabel = tag.transform.GetChild(0).gameObject.Add<Sketchfray.Engine.UI.TextLabel>();
            // The record already includes the win being shown: 1 gives the bare crown and 3 adds
            // x3.
            gm.Value.winnersRecord["Ann"] = wins;
            gm.Value.AddCrownToWinnerOfGame("Ann", tag);
            Assert.Equal(crown, crownLabel.text);
            Assert.Equal("Ann", tag.text);
        }
    }

    /// <summary>A session manager alone in a world, for its local rules.</summary>
    sealed class TestManager
    {
        public readonly World World = new("solo", new VirtualClock());
        public readonly GameManager Value;

        /// <summary>
        /// The world is not stepped, so the rules tested here must work on a manager that has not
        /// had a frame yet.
        /// </summary>
        public TestManager()
        {
            using (World.Enter()) Value = new GameObject("GameManager").Add<GameManager>();
        }

        /// <summary>
        /// The world is entered for each call, as the manager's code must run inside the world it
        /// belongs to.
        /// </summary>
        public void Rounds(bool right) { using (World.Enter()) Value.RoundsModifier(right); }
        public void Drawings(bool right) { using (World.Enter()) Value.DrawingsModifier(right); }
    }
}
