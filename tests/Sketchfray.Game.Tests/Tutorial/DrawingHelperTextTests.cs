/*
 * Checks the drawing hint alone in a small world, without booting the game. Make builds the hint
 * and runs one frame; the tests then raise OnDrawingStart by hand and watch the text object and
 * the hint's height as the clock runs.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tutorial;

namespace Sketchfray.Game.Tests.Tutorial;

public sealed class DrawingHelperTextTests
{
    static (Lockstep Clock, World World, VRDrawingHelperText Hint) Make(bool headset)
    {
        var clock = new Lockstep();
        var world = clock.AddWorld(headset ? "headset" : "phone", seed: 1);
        world.LogToConsole = false;
        // Set before the hint is added, since these options decide whether it stays or switches
        // itself off.
        world.Set(new GameBootOptions { Headset = headset });
        VRDrawingHelperText hint;
        using (world.Enter())
        {
            var go = new GameObject("DrawingHint");
            go.transform.localPosition = new Vector3(0f, 1.8f, 1f);
            var text = new GameObject("Text");
            text.transform.SetParent(go.transform, false);
            hint = go.AddComponent<VRDrawingHelperText>();
            hint.text = text;
            hint.activeTime = 4f;
        }
        // One frame lets the hint start with its text and active time already filled in.
        clock.Step();
        return (clock, world, hint);
    }

    [Fact]
    public void The_hint_bobs_through_the_first_drawing_only_and_then_hides()
    {
        var (clock, world, hint) = Make(headset: true);
        Assert.False(hint.text!.activeSelf);
        using (world.Enter()) RoundEvents.Of(world).OnDrawingStart?.Invoke();
        Assert.True(hint.text.activeSelf);

        var heights = new List<float>();
        // Six samples 0.25 s apart cover 1.5 s, well inside the 4 s active time.
        for (var i = 0; i < 6; i++)
        {
            clock.Run(0.25);
            heights.Add(hint.transform.localPosition.Y);
        }
        Assert.All(heights, h => Assert.InRange(h, 1.8f - VRDrawingHelperText.BobHeight - 1e-4f, 1.8f + VRDrawingHelperText.BobHeight + 1e-4f));
        Assert.True(heights.Max() - heights.Min() > 0.01f, "it bobs");

        // That makes 4.5 s in all, past the active time, so the hint must be hidden and back at
        // its starting height.
        clock.Run(3);
        Assert.False(hint.text.activeSelf);
        Assert.Equal(1.8f, hint.transform.localPosition.Y, 4);
        using (world.Enter()) RoundEvents.Of(world).OnDrawingStart?.Invoke();
        Assert.False(hint.text.activeSelf, "only the first drawing shows it");
    }

    [Fact]
    public void Without_a_headset_the_hint_stays_away()
    {
        var (_, world, hint) = Make(headset: false);
        // Here the whole object is off, not only its text.
        Assert.False(hint.gameObject.activeSelf);
        using (world.Enter()) RoundEvents.Of(world).OnDrawingStart?.Invoke();
        Assert.False(hint.text!.activeSelf);
    }
}
