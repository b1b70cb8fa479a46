using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tests.UI;

/// <summary>One world on a virtual clock with a screen of a chosen size and scripted input.</summary>
sealed class UiFixture
{
    public readonly Lockstep Party = new() { FrameSeconds = 1.0 / 60 };
    public readonly World World;
    public readonly InputState Input;

    public UiFixture(int width = 540, int height = 960)
    {
        World = Party.AddWorld("ui");
        Input = InputState.Of(World);
        Input.SetScreen(width, height);
        EventSystem.Of(World);
    }

    public EventSystem Events => EventSystem.Of(World);

    /// <summary>Builds objects with this world current (Awake runs after the builder returns).</summary>
    public T Build<T>(Func<T> build)
    {
        using (World.Enter()) return World.Build(build);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Party.Step();
    }

    /// <summary>A mouse click at a screen pixel (origin bottom-left): press in one frame, release in the next.</summary>
    public void Click(float x, float y)
    {
        Input.Click(new Vector2(x, y));
        Step(2);
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Tap(KeyCode key)
    {
        Input.Tap(key);
        Step(2);
    }

    /// <summary>Holds a modifier while tapping a key.</summary>
    public void Chord(KeyCode modifier, KeyCode key)
    {
        Input.Press(modifier);
        Input.Tap(key);
        Step(2);
        Input.Release(modifier);
        Step();
    }

    public void Run(double seconds) => Party.Run(seconds);

    /// <summary>A screen-space canvas whose units are pixels (no reference resolution).</summary>
    public Canvas Canvas(string name, int sortingOrder = 0) =>
        Build(() => Ui.Canvas(World, name, RenderMode.ScreenSpaceOverlay, null, sortingOrder));
}
