using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Scenes;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game;

/// <summary>How one client of the game starts: which build, who it is, where the room service and its files are.</summary>
public sealed class GameBootOptions
{
    /// <summary>The headset build (the session's <c>newVRPlug</c>); false is the phone build.</summary>
    public bool Headset { get; init; }

    /// <summary>The nickname of a client that has no persisted "PlayerName" yet (bots, tests, the party command).</summary>
    public string? NickName { get; init; }

    /// <summary>A user id for the service instead of the one it assigns.</summary>
    public string? UserId { get; init; }

    /// <summary>The room service's host name or address; its regions are listed in <see cref="Regions"/>.</summary>
    public string ServiceHost { get; init; } = "127.0.0.1";

    /// <summary>Region code to UDP port of the room service; empty means the embedded default table.</summary>
    public IReadOnlyDictionary<string, int> Regions { get; init; } = DefaultRegions;

    /// <summary>The region a connect uses while no fixed region is chosen (the headset always uses it).</summary>
    public string DefaultRegion { get; init; } = "us";

    /// <summary>The room service's web address for the remote settings, or null when there is none.</summary>
    public string? SettingsUrl { get; init; }

    /// <summary>The preferences file; null keeps them in memory only.</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>A room code to fill in and join once the lobby is up (phone build).</summary>
    public string? JoinCode { get; init; }

    /// <summary>A folder the match gallery is saved into when the lobby follows a match; null saves only on request.</summary>
    public string? GalleryDirectory { get; init; }

    /// <summary>An audience window: joins <see cref="JoinCode"/> as a watcher, never as a player.</summary>
    public bool Watcher { get; init; }

    /// <summary>Seconds the remote-settings request may take before the defaults stand.</summary>
    public double SettingsTimeoutSeconds { get; init; } = 5;

    /// <summary>The network-compatibility number of this client; clients with different numbers never play together.</summary>
    public int NetworkVersion { get; init; } = 1;

    /// <summary>Whether the device reports a network; false shows the lobby's no-connection warning.</summary>
    public bool NetworkReachable { get; init; } = true;

    /// <summary>Attaches the world's network connection (the desktop's UDP client, a test bed's in-memory one).</summary>
    public Action<World>? ConfigureNetwork { get; init; }

    /// <summary>The ports of the room service's three regions, the same table <c>sketchfray server</c> serves by default.</summary>
    public static readonly IReadOnlyDictionary<string, int> DefaultRegions =
        Sketchfray.Net.Client.RegionTable.DefaultPorts.ToDictionary(r => r.Code, r => r.Port);
}

/// <summary>Sets a world up as one game client and opens the app's first scene.</summary>
public static class GameBoot
{
    public static void Start(World world, GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.Set(options);
        PackedAssets.AddAssembly(typeof(GameBoot).Assembly);
        if (world.Get<AppInfo>() == null)
        {
            var dataPath = options.PreferencesPath is { } p ? Path.GetDirectoryName(Path.GetFullPath(p)) ?? AppInfo.DefaultDataPath : AppInfo.DefaultDataPath;
            world.Set(new AppInfo { IsMobile = !options.Headset, DataPath = dataPath });
        }
        using (world.Enter())
        {
            if (world.Get<PreferencesStore>() == null)
            {
                // Without a file the preferences live in memory: a test or a bot never touches the player's own.
                // Read inside the world, so a corrupt file's log line carries the client's name.
                var store = options.PreferencesPath is { } path ? new PreferencesStore(path) : PreferencesStore.InMemory();
                store.Attach(world);
                world.Set(store);
            }
            // The override names a fresh client; a name the player chose since (or a clash suffix) stands.
            if (!string.IsNullOrEmpty(options.NickName) && !PlayerPrefs.HasKey("PlayerName"))
                PlayerPrefs.SetString("PlayerName", options.NickName);
            var settings = Network.Settings;
            if (options.Regions.Count > 0)
            {
                settings.Regions.Clear();
                foreach (var (code, port) in options.Regions) settings.Regions.Add(new NetworkRegion(code, options.ServiceHost, port));
            }
            settings.DefaultRegion = options.DefaultRegion;
            if (!string.IsNullOrEmpty(options.UserId)) settings.UserId = options.UserId;
            Network.NickName = PlayerPrefs.GetString("PlayerName", "");
            // The service reads this on the join and makes the client a watcher of the room.
            if (options.Watcher) Network.LocalPlayer.CustomProperties[Sketchfray.Net.Protocol.Watchers.WatcherProperty] = true;
        }
        options.ConfigureNetwork?.Invoke(world);
        GameContent.Register(world);
        world.Scenes.LoadNow(0);
    }
}
