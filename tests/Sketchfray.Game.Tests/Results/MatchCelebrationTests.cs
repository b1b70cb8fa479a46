/*
 * Checks the end-of-match celebration: who is crowned, which mascots stay in view, and that all of
 * them return afterwards. Bo alone guesses the word, the party runs until each client reaches
 * PictionaryManagerFinalVictoryState, and the result is read per client because headset and phones
 * frame it differently. A second wait, for endGame, leads to the check that the mascots are back.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

public sealed class MatchCelebrationTests
{
    /// <summary>
    /// The crown label is found by its position in the mascot's hierarchy: second child, then first
    /// child twice. Reordering the children of a mascot breaks this lookup even if the crown still
    /// shows.
    /// </summary>
    static TextLabel Crown(GameObject mascot) =>
        mascot.transform.GetChild(1).GetChild(0).GetChild(0).GetComponent<TextLabel>() ?? throw new InvalidOperationException("no crown label");

    [Fact]
    public void The_match_winner_is_crowned_cheered_and_framed_alone_on_every_client()
    {
        using var r = new ResultsParty(phones: 3);
        r.ToDrawing();
        r.Phones[1].Type(r.Word); // Bo guesses alone and wins the only round
        r.Party.RunUntil("match result everywhere", () => r.Party.Clients.All(c => c.Has<PictionaryManagerFinalVictoryState>()), 120);
        r.Party.Run(1.5); // past the first cheer's length: the state starts it again

        foreach (var c in r.Party.Clients)
        {
            var state = c.StateOf<PictionaryManagerFinalVictoryState>();
            Assert.Equal("Bo", state.winnerName);
            var bo = ResultsParty.Mascot(c, "Bo");
            Assert.Contains("<sprite=0>", c.Net(() => Crown(bo).text));
            Assert.True(c.Net(() => bo.GetComponentInChildren<Animator>(true)!.IsInState("sweetGrumbo_yay")), $"{c}: Bo cheers");
            var spawner = c.Net(() => GrumboSpawner.pS!);
            // Spawn points are indexed by mascot number, and ResultsParty gives Bo, the second
            // phone, number 1. Points 0 and 2 belong to Ada and Cy.
            Assert.True(spawner.spawnPoints[1]!.gameObject.activeSelf, $"{c}: the winner stays");
            // The headset keeps the whole audience round the artist; a phone's screen frames the winner alone.
            Assert.Equal(c.IsHeadset, spawner.spawnPoints[0]!.gameObject.activeSelf);
            Assert.Equal(c.IsHeadset, spawner.spawnPoints[2]!.gameObject.activeSelf);
            if (c.IsHeadset) continue;
            var cam = c.Round.scoreboardCamera!;
            Assert.True(cam.activeSelf, $"{c}: the scoreboard camera shows the result");
            // The camera must stand at the winner's own camera point, so its index is again 1.
            Assert.Equal(spawner.cameraPoints[1]!.position, cam.transform.position);
            Assert.Same(cam.GetComponent<Camera>(), c.Net(() => Camera.MainOf(c.World))); // the camera the window shows
        }

        // Comparing with != false also accepts null, so a client that has already dropped its
        // manager or this state counts as finished and does not hold up the wait.
        r.Party.RunUntil("the match ends everywhere", 
            () => r.Party.Clients.All(c => c.Find<PictionaryManager>()?.GetState<PictionaryManagerFinalVictoryState>()?.endGame != false), 40);
        // Checks the hidden mascots 0 and 2 as well as the winner, since a phone that left them
        // off would carry that into what follows.
        foreach (var c in r.Party.Clients)
            Assert.All(new[] { 0, 1, 2 }, i => Assert.True(c.Net(() => GrumboSpawner.pS!.spawnPoints[i]!.gameObject.activeSelf), $"{c}: mascot {i} back"));
    }
}
