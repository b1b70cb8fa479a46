using System.Diagnostics;
using System.Text.Json;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game;
using Sketchfray.Game.Bots;
using Sketchfray.Net.Server;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// <c>sketchfray party</c>: this process is the headset window (Raylib opens one window per process) and serves
/// the rooms; it clicks the headset's create-room button for the player, and once the room has its code it
/// opens the phone windows as child processes joined to that code and boots the bots as headless phone
/// clients stepped on this main thread. <c>sketchfray bots</c> runs only the bots.
/// </summary>
internal static class PartyCommand
{
    public static int Run(CommandLine cmd)
    {
        var command = cmd.command;
        var o = cmd.party;
        DesktopSettings? settings = null;
        try
        {
            if (o.config != null) settings = DesktopSettings.Load(o.config);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"sketchfray: {e.Message}");
            Console.Error.WriteLine(CommandLine.UsageOf(command));
            return 2;
        }
        if (o.emptyWindow) return EmptyWindow();
        if (o.autopilot != null) Directory.CreateDirectory(o.autopilot);
        using var log = OpenLog(o.asPhone ? "party-phone" : command);
        if (command == "bots") return RunBots(o, settings);
        return o.asPhone ? RunScriptedPhone(cmd, o, settings) : RunParty(cmd, o, settings);
    }

    /// <summary>The start-up benchmark's baseline: a bare Raylib window, one frame presented, then closed.</summary>
    static int EmptyWindow()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Sketchfray - empty window");
        if (!Raylib_cs.Raylib.IsWindowReady()) return 3;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.EndDrawing();
        Console.WriteLine("Window shown");
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    static FileLogSink? OpenLog(string command)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(AppInfo.DefaultDataPath, "logs", $"sketchfray-{command}-{Environment.ProcessId}.log"));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"sketchfray: no log file ({e.Message}); logging to standard error only");
            return null;
        }
    }

    static GameBootOptions Boot(bool headset, DesktopSettings? s, string? nickName, string? prefsPath, string? join = null) => new()
    {
        Headset = headset,
        NickName = nickName ?? s?.nickName,
        ServiceHost = s?.serviceHost ?? "127.0.0.1",
        Regions = s?.regions ?? GameBootOptions.DefaultRegions,
        DefaultRegion = s?.defaultRegion ?? "us",
        SettingsUrl = s?.settingsUrl,
        PreferencesPath = prefsPath,
        JoinCode = join,
    };

    /// <summary>The room service of this party, on the configured ports; null when another process serves them already.</summary>
    static RoomServer? StartService(DesktopSettings? s)
    {
        if (s?.serviceHost is { } host && host != "127.0.0.1" && host != "localhost") return null;
        // The ports the clients look for (the settings' or the game's own table), not the service's built-in default.
        var config = new ServerConfig
        {
            Regions = [.. (s?.regions ?? GameBootOptions.DefaultRegions).Select(r => new RegionConfig { Code = r.Key, Port = r.Value })],
        };
        var server = new RoomServer(config);
        try
        {
            server.Start();
            Log.Info($"Serving rooms on UDP ports {string.Join(", ", config.Regions.Select(r => r.Port))}");
            return server;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            server.Dispose();
            Log.Info($"The room service ports are taken ({e.Message}): using the service already running on this machine");
            return null;
        }
    }

    /// <summary>The screenshot file of one window of a party: FILE-headset.png, FILE-phone1.png, ...</summary>
    internal static string ShotOf(string file, string window) =>
        (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file) + $"-{window}.png";

    static int RunParty(CommandLine cmd, PartyOptions o, DesktopSettings? settings)
    {
        StartupTrace.Mark("party starting");
        using var server = StartService(settings);
        var party = new PartyHost(o, settings, (name, prefs) => Boot(false, settings, name, prefs),
            cmd.screenshot != null ? (cmd.screenshot, cmd.after) : null);
        var options = new FrontEndOptions
        {
            headset = true,
            width = o.width ?? 1280,
            height = o.height ?? 720,
            title = "Sketchfray - headset (party)",
            screenshot = cmd.screenshot != null ? ShotOf(cmd.screenshot, "headset") : null,
            screenshotAfter = cmd.after,
            mute = o.mute,
            mic = o.mic,
            settings = settings,
            beforeStep = () =>
            {
                server?.Poll();
                party.Tick();
            },
            boot = w =>
            {
                GameBoot.Start(w, Boot(true, settings, null, Path.Combine(AppInfo.DefaultDataPath, "prefs-headset.json")));
                party.Attach(w);
            },
        };
        try { return new FrontEnd(options).Run(); }
        finally { party.Dispose(); }
    }

    /// <summary>The party's scripted phone window of a test run: taps and keys at the window, a picture per phase.</summary>
    static int RunScriptedPhone(CommandLine cmd, PartyOptions o, DesktopSettings? settings)
    {
        var options = new FrontEndOptions
        {
            headset = false,
            width = o.width ?? 540,
            height = o.height ?? 960,
            title = $"Sketchfray - phone ({o.phoneName})",
            position = cmd.position,
            screenshot = cmd.screenshot,
            screenshotAfter = cmd.after,
            mute = true,
            mic = Voice.MicOption.None,
            settings = settings,
            boot = w =>
            {
                GameBoot.Start(w, Boot(false, settings, o.phoneName, null));
                using (w.Enter())
                {
                    var go = new GameObject($"PhoneAutopilot {o.phoneName}");
                    var pilot = go.Add<PhoneAutopilot>();
                    pilot.nickName = o.phoneName;
                    pilot.roomCode = o.join ?? "";
                    pilot.minGuessDelay = o.botMinDelay;
                    pilot.maxGuessDelay = o.botMaxDelay;
                    var cam = go.Add<PhaseCamera>();
                    cam.folder = o.autopilot!;
                    cam.role = "phone";
                    // A revealed letter comes after a third of the time for long words, later for short ones.
                    cam.ready = (phase, pm) => phase != PartyPhase.Drawing ||
                        pm != null && PartyPhase.HasStroke(w) && (PartyPhase.HintRevealed(pm) || cam.phaseSeconds > o.botMinDelay - 1);
                }
            },
        };
        return new FrontEnd(options).Run();
    }

    /// <summary>Bots only, headless: stepped at 60 frames a second until Ctrl+C or every bot has left.</summary>
    static int RunBots(PartyOptions o, DesktopSettings? settings)
    {
        var fleet = new BotFleet();
        fleet.Add(o.bots, o.join!, name => Boot(false, settings, name, null), o);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.WriteLine($"{o.bots} bots joining room {o.join}; Ctrl+C stops them");
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var watch = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested && fleet.Bots.Count > 0)
        {
            fleet.Step();
            var wait = frame - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            watch.Restart();
        }
        fleet.Quit();
        return 0;
    }
}

/// <summary>The party's work between the headset's frames: create the room, then bring in the phones and bots.</summary>
internal sealed class PartyHost : IDisposable
{
    readonly PartyOptions _o;
    readonly DesktopSettings? _settings;
    readonly Func<string, string?, GameBootOptions> _botBoot;
    readonly BotFleet _fleet = new();
    readonly List<Child> _children = [];
    readonly (string File, double After)? _screenshot;

    /// <summary>A phone window of the party: its process and the last line it wrote, for when it ends early.</summary>
    sealed class Child(int number, Process process)
    {
        public readonly int number = number;
        public readonly Process process = process;
        public volatile string? lastLine;
        public bool reported;
    }
    readonly List<string> _tempFiles = [];
    World? _headset;
    string? _code;

    public PartyHost(PartyOptions o, DesktopSettings? settings, Func<string, string?, GameBootOptions> botBoot, (string, double)? screenshot = null)
    {
        _screenshot = screenshot;
        _o = o;
        _settings = settings;
        _botBoot = botBoot;
    }

    public void Attach(World headset)
    {
        _headset = headset;
        // The headset takes the screen's left; the phones line up to its right (OpenPhones).
        Raylib_cs.Raylib.SetWindowPosition(0, TitleBar);
        if (_o.autopilot == null) return;
        using (headset.Enter())
        {
            var go = new GameObject("PartyAutopilot");
            var cam = go.Add<PhaseCamera>();
            cam.folder = _o.autopilot;
            cam.role = "headset";
            var pilot = go.Add<ArtistAutopilot>();
            pilot.expectedPhones = _o.phones + _o.bots;
            pilot.camera = cam;
            pilot.folder = _o.autopilot;
            pilot.expectPhoneWindow = _o.phones > 0;
            cam.ready = (phase, _) => phase switch
            {
                PartyPhase.Lobby => pilot.optionsSet,
                PartyPhase.Drawing => pilot.strokeDone && PartyPhase.HasStroke(headset),
                _ => true,
            };
        }
    }

    public void Tick()
    {
        if (_headset == null) return;
        if (!_lobbyShown)
        {
            // A tick comes after the last frame was presented: the lobby was on screen when it was active then.
            if (_lobbyDrawn)
            {
                _lobbyShown = true;
                Console.WriteLine("Lobby shown");
                StartupTrace.Mark("lobby shown");
            }
            _lobbyDrawn = _headset.Scenes.Active.name == "Launcher";
        }
        if (_code == null) Host();
        _fleet.Step();
        ReportEndedWindows();
    }

    /// <summary>A phone window that ends while the party goes on is named, with its exit code and last words.</summary>
    void ReportEndedWindows()
    {
        foreach (var c in _children)
        {
            if (c.reported || !c.process.HasExited) continue;
            c.reported = true;
            if (_screenshot != null && c.process.ExitCode == 0) continue;
            var message = $"Phone window {c.number} exited with code {c.process.ExitCode}" + (c.lastLine != null ? $"; its last line: {c.lastLine}" : "");
            Console.Error.WriteLine($"sketchfray: {message}");
            Log.Error(message);
        }
    }

    bool _lobbyDrawn, _lobbyShown;

    /// <summary>Has the lobby's create-room button clicked through the window, then waits for the room's code.</summary>
    void Host()
    {
        using (_headset!.Enter())
        {
            if (Network.InRoom && Network.CurrentRoom is { } room && GameManager.Instance is { avatarsCreated: true })
            {
                _code = room.Name;
                Console.WriteLine($"Room {_code}: phones join with `sketchfray phone --join {_code}`");
                Log.Info($"Party room {_code}");
                OpenPhones(_code);
                _fleet.Add(_o.bots, _code, name => _botBoot(name, null), _o);
                return;
            }
            // A test run's autopilot clicks the button itself; otherwise the party clicks it, through the window.
            if (_o.autopilot != null || _creator != null) return;
            _creator = new GameObject("PartyRoomCreator").Add<RoomCreator>();
        }
    }

    RoomCreator? _creator;

    void OpenPhones(string code)
    {
        var tiles = PhoneTiles(_o.phones);
        for (var i = 0; i < _o.phones; i++)
        {
            var psi = SelfStart();
            if (_o.autopilot != null && i == 0)
            {
                foreach (var a in new[] { "party", "--as-phone", "--join", code, "--autopilot", _o.autopilot, "--bot-chance", "1",
                             "--bot-delay", Inv(Math.Max(0, _o.botMinDelay - 4)), Inv(Math.Max(0, _o.botMinDelay - 3.5f)) })
                    psi.ArgumentList.Add(a);
            }
            else
            {
                psi.ArgumentList.Add("phone");
                psi.ArgumentList.Add("--join");
                psi.ArgumentList.Add(code);
                // The headset has this machine's microphone; a phone window with it too would echo.
                psi.ArgumentList.Add("--mic");
                psi.ArgumentList.Add("none");
            }
            if (_screenshot != null)
            {
                psi.ArgumentList.Add("--screenshot");
                psi.ArgumentList.Add(PartyCommand.ShotOf(_screenshot.Value.File, $"phone{i + 1}"));
                psi.ArgumentList.Add("--after");
                psi.ArgumentList.Add(Inv((float)_screenshot.Value.After));
            }
            var (x, y, w, h) = tiles[i];
            foreach (var a in new[] { "--position", $"{x},{y}", "--size", $"{w}x{h}" }) psi.ArgumentList.Add(a);
            var config = PhoneConfig(i);
            if (config != null) { psi.ArgumentList.Add("--config"); psi.ArgumentList.Add(config); }
            if (_o.mute) psi.ArgumentList.Add("--mute");
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            try
            {
                var child = new Child(i + 1, Process.Start(psi)!);
                // The window's output still reaches this terminal, marked with its window.
                void Forward(object? _, DataReceivedEventArgs e)
                {
                    if (string.IsNullOrWhiteSpace(e.Data)) return;
                    child.lastLine = e.Data;
                    Console.WriteLine($"[phone {child.number}] {e.Data}");
                }
                child.process.OutputDataReceived += Forward;
                child.process.ErrorDataReceived += Forward;
                child.process.BeginOutputReadLine();
                child.process.BeginErrorReadLine();
                _children.Add(child);
            }
            catch (Exception e) { Log.Error($"Could not open phone window {i + 1} ({psi.FileName}): {e.Message}"); }
        }
    }

    /// <summary>Room left for a window's title bar above its top edge.</summary>
    const int TitleBar = 30;

    /// <summary>
    /// The phone windows' places: side by side right of the headset window, each as tall as the screen allows
    /// (a 540x960 phone does not fit a 900-pixel screen) with the phone's shape kept; when the row runs off the
    /// screen's right edge the rest overlap from the right, each still whole on screen.
    /// </summary>
    List<(int X, int Y, int W, int H)> PhoneTiles(int count)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var screenW = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var screenH = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        return Tiles(count, _o.width ?? 1280, screenW > 0 ? screenW : 1920, screenH > 0 ? screenH : 1080);
    }

    internal static List<(int X, int Y, int W, int H)> Tiles(int count, int headsetWidth, int screenW, int screenH)
    {
        var h = Math.Min(960, screenH - TitleBar - 40);
        var w = (int)MathF.Round(h * 540f / 960f);
        var tiles = new List<(int, int, int, int)>();
        for (var i = 0; i < count; i++)
        {
            var x = headsetWidth + i * w;
            if (x + w > screenW) x = Math.Max(0, screenW - w - (count - 1 - i) * 40);
            tiles.Add((x, TitleBar, w, h));
        }
        return tiles;
    }

    /// <summary>
    /// This program again, started the way this process was: the executable itself (also what `dotnet run`
    /// starts), or `dotnet sketchfray.dll`, where the process is dotnet and the assembly comes first.
    /// </summary>
    internal static ProcessStartInfo SelfStart()
    {
        var self = Environment.ProcessPath ?? "sketchfray";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(PartyHost).Assembly.Location);
        return psi;
    }

    static string Inv(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The first phone window keeps the player's own phone preferences; each further one gets a preferences file of
    /// its own (a name and volumes per window), with the party's room-service settings.
    /// </summary>
    string? PhoneConfig(int index)
    {
        if (index == 0 && _o.autopilot == null) return _o.config;
        var values = new Dictionary<string, object?>();
        if (_settings != null)
        {
            if (_settings.serviceHost != null) values["serviceHost"] = _settings.serviceHost;
            if (_settings.regions != null) values["regions"] = _settings.regions;
            if (_settings.defaultRegion != null) values["defaultRegion"] = _settings.defaultRegion;
            if (_settings.settingsUrl != null) values["settingsUrl"] = _settings.settingsUrl;
        }
        values["preferencesPath"] = Path.Combine(AppInfo.DefaultDataPath, $"prefs-phone-{index + 1}.json");
        var path = Path.Combine(Path.GetTempPath(), $"sketchfray-party-{Environment.ProcessId}-phone-{index + 1}.json");
        File.WriteAllText(path, JsonSerializer.Serialize(values));
        _tempFiles.Add(path);
        return path;
    }

    public void Dispose()
    {
        _fleet.Quit();
        // Phone windows taking a screenshot are given the time to write it.
        if (_screenshot != null)
            foreach (var c in _children) c.process.WaitForExit(TimeSpan.FromSeconds(_screenshot.Value.After + 30));
        foreach (var c in _children)
        {
            try { if (!c.process.HasExited) c.process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            c.process.Dispose();
        }
        foreach (var f in _tempFiles)
        {
            try { File.Delete(f); } catch (IOException) { }
        }
    }
}
