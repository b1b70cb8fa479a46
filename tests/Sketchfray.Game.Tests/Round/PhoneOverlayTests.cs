/*
 * Checks the prompt popup and the guess messages on a phone that has reached prompt entry in an
 * in-memory match. Values are read inside phone.Net and returned, so the assertions on them run
 * outside it.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Round;

/// <summary>What the phone lays over its screen in a real match: readable and whole.</summary>
public sealed class PhoneOverlayTests
{
    [Fact]
    public void The_prompt_popup_hides_the_scores_under_it()
    {
        using var party = MatchParty.InMemory();
        party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntil("prompt entry", () => phone.Has<PMPromptEnterState>(), 5);
        party.Run(1);
        var (shown, alpha, text) = phone.Net(() =>
        {
            var info = phone.Round.infoCanvas!;
            return (info.activeInHierarchy, info.GetComponent<Image>()!.color.a, info.GetComponentInChildren<TextLabel>(true)!.text);
        });
        Assert.True(shown);
        Assert.StartsWith("Submit words", text);
        // Full alpha on the background image is what keeps the scores from showing through; the
        // test checks this value, not drawn pixels.
        Assert.Equal(1f, alpha);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(489, 870)]  // the party's phone on a 900-px screen
    [InlineData(400, 960)]  // narrower than the canvas is laid out for
    public void Guess_messages_land_whole_inside_the_phone_screen(int width, int height)
    {
        using var party = MatchParty.InMemory();
        party.AddHeadset();
        var phone = party.AddPhone("Ada");
        party.Start();
        party.RunUntil("prompt entry", () => phone.Has<PMPromptEnterState>(), 5);
        // The size is changed after the match has started, and the following step gives the canvas
        // a frame to adapt before it is measured.
        phone.Net(() => { var screen = InputState.Of(phone.World); (screen.screenWidth, screen.screenHeight) = (width, height); });
        party.Step();
        var outside = phone.Net(() =>
        {
            var feed = phone.Feed;
            var canvas = RectTransform.Of(feed.uiCanvas!).rect;
            Assert.InRange(canvas.width, 300f, 800f); // a portrait phone's canvas
            var bad = new List<string>();
            for (var k = 0; k < 60; k++)
            {
                var go = feed.spawnScreenSpaceMessageColor(" guessed the word!", MessageManager.Green, "Bartholomew")!;
                var rt = RectTransform.Of(go);
                // The anchored position marks the pivot, so the left edge lies width × pivot
                // before it. At x = 200, width 300 and pivot 0.5, the message spans 50 to 350.
                // Comparing that with 0 and the canvas width takes x as measured from the canvas's
                // left edge.
                var left = rt.anchoredPosition.X - rt.sizeDelta.X * rt.pivot.X;
                var right = left + rt.sizeDelta.X;
                // Collects each bad span instead of stopping at the first, so a failure lists them
                // with the canvas width.
                if (left < 0f || right > canvas.width) bad.Add($"{left:0}..{right:0} of {canvas.width:0}");
            }
            return bad;
        });
        Assert.Empty(outside);
    }
}
