/*
 * Runs PhoneBot players against a hosting headset in an in-memory party. BotRoom boots the
 * headset, takes its room code and creates one bot in each phone world. The first two tests stay
 * in the lobby and cover joining, mascot choice and a code without a room. The third plays the
 * artist from inside a RunUntil condition, notes times, prompts and scores on the way, and judges
 * them once everyone is back in the lobby.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Game.Bots;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Bots;

public sealed class PhoneBotTests
{
    /// <summary>A headset that hosts and bots that join by its code, each booted as the app boots.</summary>
    static (World Headset, World[] Bots, PhoneBot[] Brains) BotRoom(SessionParty party, int count, float rightChance)
    {
        var headset = party.Boot("headset", headset: true);
        // The room has to be hosted before any bot is made, because PhoneBot.Create takes its
        // code.
        var code = party.HostFromHeadset(headset);
        var worlds = new World[count];
        var brains = new PhoneBot[count];
        for (var i = 0; i < count; i++)
        {
            worlds[i] = party.Boot($"bot{i}", headset: false);
            // A bot is created only once its own world has reached the lobby. Since i also picks
            // the name, count must not exceed the length of PhoneBot.Names.
            party.RunUntilLobby(worlds[i]);
            brains[i] = Do(worlds[i], () =>
            {
                var bot = PhoneBot.Create(PhoneBot.Names[i], code, rightChance);
                // Longer than the pause between drawings: a wait chosen in one drawing must not delay the next.
                bot.minGuessDelay = 6f;
                bot.maxGuessDelay = 8f;
                return bot;
            });
        }
        return (headset, worlds, brains);
    }

    /// <summary>
    /// Can be polled from the start: it is false while the host has no session manager. An entry in
    /// the table is not enough, as a negative value counts as no mascot yet.
    /// </summary>
    static bool EveryBotHasAMascot(World headset, int count)
    {
        var gm = Gm(headset);
        return gm != null && gm.avatars.Count == count && gm.avatars.Values.All(v => v >= 0);
    }

    [Fact]
    public void Bots_join_by_code_with_their_names_and_pick_different_free_mascots()
    {
        using var party = InMemory();
        var (headset, bots, _) = BotRoom(party, 3, 0.5f);
        party.RunUntil("every bot has a mascot on the host", () => EveryBotHasAMascot(headset, 3), seconds: 60);

        var table = Gm(headset)!.avatars;
        // Both sides are sorted, because the order in which the bots entered the table does not
        // matter here.
        Assert.Equal(PhoneBot.Names.Take(3).Order(), table.Keys.Order());
        Assert.Equal(3, table.Values.Distinct().Count());
        Assert.All(bots, b => Assert.Equal("Launcher", SceneOf(b)));
        Assert.All(bots, b => Assert.Empty(party.Errors(b)));
    }

    [Fact]
    public void A_bot_retries_a_code_that_names_no_room_and_never_joins_it()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.HostFromHeadset(headset);
        var bot = party.Boot("bot", headset: false);
        party.RunUntilLobby(bot);
        Do(bot, () => PhoneBot.Create("Robo Ana", "ZZZZ"));
        party.Run(25);
        Assert.False(NetOf(bot).InRoom);
        Assert.Equal("Launcher", SceneOf(bot));
        // Seen from the host, only the headset itself is in the room, so the bot did not slip into
        // the existing room either.
        Assert.Single(NetOf(headset).PlayerList);
    }

    /// <summary>
    /// A whole 1-round, 2-drawing match of a headset against bots: the artist picks a prompt each time, the
    /// bots type prompts, guess and press ready, and the room comes back to the lobby.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]    // every guess right: each drawing ends early, every bot scores
    [InlineData(0f, true)]    // every guess wrong: the clock runs out, nobody scores
    [InlineData(1f, false)]   // nothing drawn: an empty board is never guessed, however lucky the bot
    public void Bots_play_a_whole_match_against_the_headset(float rightChance, bool artistDraws)
    {
        using var party = InMemory();
        var (headset, bots, brains) = BotRoom(party, 2, rightChance);
        party.RunUntil("every bot has a mascot", () => EveryBotHasAMascot(headset, 2), seconds: 60);
        Do(headset, () =>
        {
            var gm = Gm(headset)!;
            gm.DrawingsModifier(false);          // 3 -> 2 drawings
            // The 60 s clock is the yardstick for the checks at the end: a drawing that is guessed
            // must end in under 10 s, one that is not must last at least 55 s. It is set before
            // the match is started.
            gm.roundTimerOption = 60f;
            gm.FreeForAllDW();
        });
        party.RunUntil("everyone in the game scene", () => SceneOf(headset) == "Sketchfray" && bots.All(b => SceneOf(b) == "Sketchfray"), seconds: 30);

        var prompts = new List<string>();
        var totals = new Dictionary<string, int>();
        var drawingStarts = new List<double>();
        var drawingEnds = new List<double>();
        double finalStart = 0, finalEnd = 0;
        PictionaryManagerState? last = null;
        var hand = Sketchfray.Engine.XR.XRInputState.Of(headset).rightHand;
        var inkFrames = 0;
        // The condition is also the script of the match: each time it is evaluated it moves the
        // hand, notes state changes and picks prompts, and only then says whether everyone is
        // back.
        party.RunUntil("back in the lobby", () =>
        {
            var pm = Find<PictionaryManager>(headset);
            // Outside the game scene the state counts as null, so leaving the scene is a state
            // change too and still closes the time of the final victory.
            var state = SceneOf(headset) == "Sketchfray" ? pm?.state : null;
            var now = party.Lockstep.Clock.Now;
            // The artist draws a line a metre long at the start of each drawing.
            if (state != last) inkFrames = 0;
            // The count restarts when the state changes, so the second drawing gets ink as well.
            // This has to come before last is updated below. In 60 evaluations x goes from -0.45
            // to 0.435, then the trigger is let go.
            var drawing = artistDraws && state is PictionaryManagerDrawingState && inkFrames < 60;
            if (drawing) hand.position = new System.Numerics.Vector3(-0.45f + 0.015f * inkFrames++, 1.3f, 0.6f);
            hand.trigger = drawing ? 1f : 0f;
            if (state != last)
            {
                // Start and end are taken from the same change: last tells what was left and state
                // what was entered. Assigning last before these tests would make both look at the
                // new state.
                if (last is PictionaryManagerDrawingState) drawingEnds.Add(now);
                if (state is PictionaryManagerDrawingState) drawingStarts.Add(now);
                if (state is PictionaryManagerFinalVictoryState) finalStart = now;
                if (last is PictionaryManagerFinalVictoryState) finalEnd = now;
                last = state;
            }
            if (state is PictionaryManagerChoosingState && pm != null)
                Do(headset, () =>
                {
                    var holder = pm.getStateInput().promptHolder;
                    var choice = holder?.GetComponentsInChildren<WordChosen>(true).FirstOrDefault(w => w.prompt.Length > 0);
                    // Until the prompts are on show, nothing is picked and the next evaluation
                    // tries again. The total of 2 prompts checked later shows that each drawing
                    // got one pick.
                    if (choice == null || !holder!.activeInHierarchy) return;
                    prompts.Add(choice.prompt);
                    choice.chosenWord();
                });
            // The scores are copied while the board exists, in the game scene. An empty board
            // leaves totals empty, so the copy is tried again until there is an entry.
            if (state is PictionaryManagerFinalVictoryState && totals.Count == 0)
                Do(headset, () =>
                {
                    var board = headset.FindObjectsOfType<DisplayScoreboard>(true).First(s => !s.mobileScoreboard);
                    foreach (var (k, v) in board.cumulativeScores) totals[k] = v;
                });
            return SceneOf(headset) == "Launcher" && bots.All(b => SceneOf(b) == "Launcher");
        }, seconds: 600);

        Assert.Equal(2, drawingStarts.Count);
        Assert.Equal(2, prompts.Count);
        Assert.All(brains, b => Assert.True(b.promptsSent >= 1, $"{b.botName} typed no prompt"));
        Assert.All(brains, b => Assert.True(b.readyPresses >= 2, $"{b.botName} pressed ready {b.readyPresses} times"));
        // Everyone pressing "Back to Menu" ends the match result before its 30 seconds.
        Assert.InRange(finalEnd - finalStart, 0.5, 25);
        if (rightChance >= 1f && artistDraws)
        {
            // Two drawings with one right guess each make 2 for every bot.
            Assert.All(brains, b => Assert.Equal(2, b.rightGuessesSent));
            Assert.All(brains, b => Assert.True(totals.GetValueOrDefault(b.botName) > 0, $"{b.botName} scored nothing"));
            for (var d = 0; d < 2; d++) Assert.True(drawingEnds[d] - drawingStarts[d] < 10, $"drawing {d} ran {drawingEnds[d] - drawingStarts[d]:0} s");
        }
        else
        {
            // The case with a rightChance of 1 and nothing drawn lands here too. Its bots must go
            // on guessing, at least 4 times, yet send no right guess.
            Assert.All(brains, b => Assert.Equal(0, b.rightGuessesSent));
            Assert.All(brains, b => Assert.True(b.guessesSent >= 4, $"{b.botName} guessed only {b.guessesSent} times"));
            // Nobody gains; a wrong guess in a double-jeopardy drawing (which the round's roll may pick) costs 25.
            Assert.All(brains, b => Assert.True(totals.GetValueOrDefault(b.botName) <= 0, $"{b.botName} scored {totals.GetValueOrDefault(b.botName)}"));
            // A name missing from the scores reads as 0, so this holds whether the artist is
            // listed with 0 or not listed.
            Assert.Equal(0, totals.GetValueOrDefault(Vornix.XR.MiniGames.GameManager.ArtistName));
            // The 5 s below the 60 s clock are leeway for how the ends are measured.
            for (var d = 0; d < 2; d++) Assert.True(drawingEnds[d] - drawingStarts[d] >= 55, "a drawing nobody guessed ends on its clock");
        }
        Assert.Empty(party.Errors(headset));
        Assert.All(bots, b => Assert.Empty(party.Errors(b)));
    }
}
