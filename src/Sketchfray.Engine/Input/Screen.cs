using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Input;

/// <summary>Values for <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims while the app runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The device's own setting.</summary>
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window of the world being stepped: its size in pixels, density, sleep and orientation wishes.</summary>
public static class Screen
{
    static InputState S => InputState.Of(World.Current);

    public static int width => S.screenWidth;
    public static int height => S.screenHeight;
    public static float dpi => S.dpi;

    /// <summary>Seconds of inactivity before the screen dims, or a <see cref="SleepTimeout"/> value; the desktop honours NeverSleep.</summary>
    public static int sleepTimeout { get => S.sleepTimeout; set => S.sleepTimeout = value; }

    public static ScreenOrientation orientation { get => S.orientation; set => S.orientation = value; }
}
