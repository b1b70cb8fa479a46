namespace Sketchfray.Engine.Core;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>Application-level facts and requests of the world being stepped.</summary>
public static class Application
{
    /// <summary>The build's version string, compared with the remote build number; the host sets it per world.</summary>
    public static string version => World.Current.Get<AppInfo>()?.Version ?? AppInfo.DefaultVersion;

    public static bool isMobilePlatform => World.Current.Get<AppInfo>()?.IsMobile ?? false;
    public static RuntimePlatform platform => isMobilePlatform ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
    public static bool isFocused => World.Current.HasFocus;
    /// <summary>The frame rate this world asks its host for.</summary>
    public static int targetFrameRate
    {
        get => FrameRateRequest.Of(World.Current).fps;
        set => FrameRateRequest.Of(World.Current).fps = value;
    }

    /// <summary>Asks the host loop to close this client.</summary>
    public static void Quit()
    {
        var w = World.Current;
        if (w.QuitRequested) return;
        w.NotifyQuit();
        w.QuitRequested = true;
    }

    /// <summary>Hands a web address to the host (the desktop opens a browser; tests record it).</summary>
    public static void OpenURL(string url)
    {
        var info = World.Current.Get<AppInfo>();
        if (info?.OpenUrl is { } open) open(url);
        else Log.Info("No browser to open a link in");
    }

    /// <summary>Where this client keeps its files (preferences, logs).</summary>
    public static string persistentDataPath => World.Current.Get<AppInfo>()?.DataPath ?? AppInfo.DefaultDataPath;
}

/// <summary>Per-world facts the host sets: which build this is, where files go, how links open.</summary>
public sealed class AppInfo
{
    public bool IsMobile { get; init; }
    public string DataPath { get; init; } = DefaultDataPath;
    public Action<string>? OpenUrl { get; init; }
    public string Version { get; init; } = DefaultVersion;

    public const string DefaultVersion = "1.0";

    public static string DefaultDataPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "sketchfray");
}

/// <summary>The frame rate a world asked for, kept on the world so side-by-side clients do not share it.</summary>
sealed class FrameRateRequest
{
    public int fps = 60;

    public static FrameRateRequest Of(World world) => world.GetOrAdd(static _ => new FrameRateRequest());
}
