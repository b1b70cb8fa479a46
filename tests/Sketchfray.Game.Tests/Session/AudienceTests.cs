/*
 * Plays a match with a headset, five bots and a watcher, and checks that the watcher sees the game
 * without counting as a player. The room is filled first, so the watcher joins when six players
 * are already in. It then follows the scene change and sends two forged scores, which must leave
 * the scoreboards at zero. Only after that does the artist draw, so that real scores come in for
 * comparison with the watcher's own display.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Bots;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class AudienceTests
{
    /// <summary>
    /// Several scoreboards may exist, inactive ones included, so the one with the most entries is
    /// read. The result is a copy, which later scoring cannot change.
    /// </summary>
    static Dictionary<string, int> Scores(World w) => Do(w, () =>
        new Dictionary<string, int>(w.FindObjectsOfType<DisplayScoreboard>(true).MaxBy(b => b.cumulativeScores.Count)!.cumulativeScores));

    [Fact]
    public void A_watcher_of_a_full_room_sees_the_match_and_its_scores_while_no_player_sees_it_and_its_forgeries_change_nothing()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var bots = new World[5];
        for (var i = 0; i < bots.Length; i++)
        {
            bots[i] = party.Boot($"bot{i}", headset: false);
            party.RunUntilLobby(bots[i]);
            var n = i;
            // Each bot's guess delay has its own half-second window: bot 0 waits 5 to 5.5, bot 1
            // waits 6 to 6.5, and so on, so the windows never overlap.
            Do(bots[i], () => { var b = PhoneBot.Create(PhoneBot.Names[n], code, 1f); b.minGuessDelay = 5f + n; b.maxGuessDelay = 5.5f + n; });
        }
        var players = bots.Prepend(headset).ToArray();
        // Six players but five avatars, since the headset has none. A value below zero means that
        // a bot's mascot is not settled yet.
        party.RunUntil("six players, every bot with a mascot", () => players.All(p => NetOf(p).PlayerList.Length == 6)
            && Gm(headset) is { } gm && gm.avatars.Count == 5 && gm.avatars.Values.All(v => v >= 0), 60);

        var audience = party.BootWith("audience", new GameBootOptions { Headset = false, NickName = "Audience", Watcher = true, JoinCode = code });
        party.RunUntil("the audience is in", () => NetOf(audience).InRoom, 30);
        Assert.True(NetOf(audience).IsWatcher);
        Assert.Equal(6, NetOf(audience).PlayerList.Length);
        // The watcher must not raise the count on any player's side either.
        Assert.All(players, p => Assert.Equal(6, NetOf(p).PlayerList.Length));
        Assert.All(players, p => Assert.DoesNotContain("Audience", NetOf(p).PlayerList.Select(x => x.NickName)));
        Assert.DoesNotContain("Audience", Gm(headset)!.avatars.Keys);

        Do(headset, () => { Gm(headset)!.DrawingsModifier(false); Gm(headset)!.FreeForAllDW(); });
        party.RunUntil("the audience follows into the game", () => SceneOf(audience) == "Sketchfray" && players.All(p => SceneOf(p) == "Sketchfray"), 30);
        party.RunUntil("the first drawing", () =>
        {
            var pm = Find<PictionaryManager>(headset);
            // While the artist is choosing, the first word card with a non-empty prompt is picked,
            // so the round moves on to drawing without a hand.
            if (pm?.state is PictionaryManagerChoosingState)
                Do(headset, () => pm.getStateInput().promptHolder?.GetComponentsInChildren<WordChosen>(true).FirstOrDefault(w => w.prompt.Length > 0)?.chosenWord());
            return players.All(p => Find<PictionaryManager>(p)?.state is PictionaryManagerDrawingState);
        }, 300);

        // The forgeries, before any bot guesses: a right guess for the audience and one for a bot. The service drops both.
        Do(audience, () =>
        {
            Network.RaiseEvent(PictionaryManager.ADD_CORRECT_GUESS, ["Audience", 80], Receivers.All);
            // Names the last bot, the one with the longest guess delay.
            Network.RaiseEvent(PictionaryManager.ADD_CORRECT_GUESS, [PhoneBot.Names[4], 80], Receivers.All);
        });
        party.Run(1.5);
        Assert.All(players, p => Assert.DoesNotContain("Audience", Scores(p).Keys));
        // Every score must still be zero, so neither the watcher's own claim nor the one made for
        // a bot has counted.
        Assert.All(players, p => Assert.All(Scores(p).Values, v => Assert.Equal(0, v)));

        // The artist draws a line, so the bots have something to guess from.
        var hand = Sketchfray.Engine.XR.XRInputState.Of(headset).rightHand;
        var inkFrames = 0;
        party.RunUntil("the first drawing is scored", () =>
        {
            var drawing = inkFrames < 60;
            // The hand moves 0.015 along x in each of 60 checks, from -0.45 to 0.435. The trigger
            // is then released, which ends the line while the wait goes on.
            if (drawing) hand.position = new System.Numerics.Vector3(-0.45f + 0.015f * inkFrames++, 1.3f, 0.6f);
            hand.trigger = drawing ? 1f : 0f;
            // Three players with points are enough to count the drawing as scored; waiting for
            // every bot is not needed.
            return Scores(headset).Values.Count(v => v > 0) >= 3;
        }, 120);
        party.Run(1);

        // The audience's own window: the same scores, its name nowhere, the players' controls hidden.
        var view = Do(audience, () => Get<AudienceView>(audience));
        party.Run(1);
        var shown = view.scores!.text;
        // Players without points are skipped, so the display is only held to the scores above
        // zero.
        foreach (var (name, points) in Scores(headset))
            if (points > 0) Assert.Contains($"{name}   {points}", shown);
        Assert.DoesNotContain("Audience", shown);
        Assert.All(view.hidden.Where(h => h != null), h => Assert.False(h!.activeSelf, $"{h.name} is hidden"));
        // The service must have logged the dropped events. Without this, zero scores could also
        // mean that the forgeries were never sent.
        Assert.Contains(party.Bed.ServerLog.Errors, e => e.Contains("from watcher") && e.Contains("dropped"));
        Assert.All(players, p => Assert.Empty(party.Errors(p)));
    }
}
