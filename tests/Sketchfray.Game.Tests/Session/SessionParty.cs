using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Session;

/// <summary>
/// A room service and game clients booted the way the app boots them (opening scene, lobby, real components),
/// all on one virtual clock. Clients are driven through their lobby controls.
/// </summary>
public sealed class SessionParty : IDisposable
{
    public readonly Lockstep Lockstep = new();
    public readonly NetworkTestBed Bed;
    readonly Dictionary<World, MemoryLogSink> _logs = [];
    readonly List<string> _tempDirs = [];

    SessionParty(bool udp, params string[] regions)
    {
        Bed = udp ? NetworkTestBed.Udp(Lockstep, regions) : NetworkTestBed.InMemory(Lockstep, regions: regions);
        if (udp) Bed.TimeoutSeconds = 30;
    }

    public static SessionParty InMemory() => new(udp: false);
    public static SessionParty InMemory(params string[] regions) => new(udp: false, regions);
    public static SessionParty Udp() => new(udp: true);

    /// <summary>Boots a client world as the app does; the preferences live in a file of its own when asked.</summary>
    public World Boot(string name, bool headset, string? nickName = null, string? prefsPath = null, int networkVersion = 1,
        Action<World>? beforeBoot = null)
    {
        var world = Lockstep.AddWorld(name, seed: Lockstep.Worlds.Count + 1);
        world.LogToConsole = false;
        var sink = new MemoryLogSink();
        world.LogSink = sink;
        _logs[world] = sink;
        beforeBoot?.Invoke(world);
        GameBoot.Start(world, new GameBootOptions
        {
            Headset = headset,
            NickName = nickName,
            PreferencesPath = prefsPath,
            NetworkVersion = networkVersion,
            ConfigureNetwork = w => Bed.Attach(w, nickName ?? name),
        });
        return world;
    }

    /// <summary>Boots a client with options of the test's own (the network is this party's).</summary>
    public World BootWith(string name, GameBootOptions options)
    {
        var world = Lockstep.AddWorld(name, seed: Lockstep.Worlds.Count + 1);
        world.LogToConsole = false;
        var sink = new MemoryLogSink();
        world.LogSink = sink;
        _logs[world] = sink;
        GameBoot.Start(world, new GameBootOptions
        {
            Headset = options.Headset,
            NickName = options.NickName,
            PreferencesPath = options.PreferencesPath,
            SettingsUrl = options.SettingsUrl,
            SettingsTimeoutSeconds = options.SettingsTimeoutSeconds,
            NetworkVersion = options.NetworkVersion,
            NetworkReachable = options.NetworkReachable,
            UserId = options.UserId,
            GalleryDirectory = options.GalleryDirectory,
            Watcher = options.Watcher,
            JoinCode = options.JoinCode,
            ConfigureNetwork = w => Bed.Attach(w, options.NickName ?? name),
        });
        return world;
    }

    /// <summary>A fresh folder for one client's preferences file.</summary>
    public string TempPrefs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sketchfray-session-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _tempDirs.Add(dir);
        return Path.Combine(dir, "preferences.json");
    }

    public MemoryLogSink Log(World world) => _logs[world];

    public void Run(double seconds) => Lockstep.Run(seconds);

    public void RunUntil(string what, Func<bool> condition, double seconds = 30) => Lockstep.RunUntil(what, condition, seconds);

    public static T Get<T>(World world) where T : class
    {
        using (world.Enter()) return world.FindObjectOfType<T>(true) ?? throw new InvalidOperationException($"{world.Name} has no {typeof(T).Name}");
    }

    public static T? Find<T>(World world) where T : class
    {
        using (world.Enter()) return world.FindObjectOfType<T>(true);
    }

    public static string SceneOf(World world) => world.Scenes.Active.name;

    public static NetworkSession NetOf(World world) => NetworkSession.Of(world);

    public static GameManager? Gm(World world)
    {
        using (world.Enter()) return GameManager.Instance;
    }

    public static void Do(World world, Action action)
    {
        using (world.Enter()) action();
    }

    public static TResult Do<TResult>(World world, Func<TResult> action)
    {
        using (world.Enter()) return action();
    }

    /// <summary>Runs until the client's lobby is loaded and has started.</summary>
    public void RunUntilLobby(World world) =>
        RunUntil($"{world.Name} in the lobby", () => SceneOf(world) == "Launcher" && Find<Launcher>(world) is { bundleVersion: > 0 });

    /// <summary>The headset presses its create-room button and waits until it is in its room.</summary>
    public string HostFromHeadset(World headset)
    {
        RunUntilLobby(headset);
        Do(headset, () =>
        {
            foreach (var b in headset.FindObjectsOfType<VRStartButton>(true))
                if (!b.startBool) { b.OnSelectEnter(); return; }
            throw new InvalidOperationException("no create-room button");
        });
        RunUntil("headset in its room", () => NetOf(headset).InRoom && Gm(headset)?.avatarsCreated == true);
        return NetOf(headset).CurrentRoom!.Name;
    }

    /// <summary>The phone types a name and a code and presses join (no waiting).</summary>
    public void TypeAndJoin(World phone, string code, string? name = null)
    {
        RunUntilLobby(phone);
        Do(phone, () =>
        {
            var launcher = phone.FindObjectOfType<Launcher>(true)!;
            if (name != null)
            {
                launcher.playerNameInput!.text = name;
                phone.FindObjectOfType<PlayerNameInput>(true)!.SetPlayerName(name);
            }
            launcher.newRoomInput!.text = code;
            launcher.MobilePressedJoin();
        });
    }

    public void JoinFromPhone(World phone, string code, string? name = null)
    {
        TypeAndJoin(phone, code, name);
        RunUntil($"{phone.Name} in room {code}", () => NetOf(phone).InRoom && Gm(phone)?.avatarsCreated == true);
    }

    /// <summary>A headset's room with one phone in it that has picked the first mascot, both in the lobby.</summary>
    public (World Headset, World Phone) LobbyWithOnePhone(string name = "Ann")
    {
        var headset = Boot("headset", headset: true);
        var code = HostFromHeadset(headset);
        var phone = Boot(name, headset: false, nickName: name);
        JoinFromPhone(phone, code);
        Pick(phone, 0);
        RunUntil("the pick reaches the host", () => Gm(headset)!.avatars.GetValueOrDefault(name, -1) == 0);
        return (headset, phone);
    }

    /// <summary>The headset presses start twice (the match options, then go) and waits until both play the match.</summary>
    public void StartMatchFromLobby(World headset, World phone)
    {
        var start = Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => b.startBool));
        Do(headset, start.OnSelectEnter);
        Run(1);
        Do(headset, start.OnSelectEnter);
        RunUntil("both in the game", () => new[] { headset, phone }.All(w => SceneOf(w) == "Sketchfray"
            && Find<Sketchfray.Game.Round.PictionaryManager>(w)?.state != null), 30);
    }

    public string JoinLabel(World phone) => Do(phone, () => Get<Launcher>(phone).joinProgressLabel?.text ?? "");

    public void Pick(World phone, int mascot) => Do(phone, () => Get<AvatarChoose>(phone).select(mascot));

    public IEnumerable<string> Errors(World world) => _logs[world].Errors;

    public void Dispose()
    {
        Bed.Dispose();
        foreach (var dir in _tempDirs)
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
