/*
 * Turns the command line into one run of the program, whose result becomes the process exit code.
 * Parsing comes first, then help, then the party, bots and server commands, which are handed on
 * before a log is opened or a settings file read here. What remains opens its log, loads the
 * optional settings and script, and ends in a lab or a game window. A headset window may also host
 * the room service in its own process, polled from the window's loop. Bad arguments, settings or
 * scripts give exit code 2, a failed server 1.
 */
using Sketchfray.Desktop;
using Sketchfray.Desktop.Demo;
using Sketchfray.Engine.Core;
using Sketchfray.Game;

return Cli.Run(args);

namespace Sketchfray.Desktop
{
    internal static class Cli
    {
        public static int Run(string[] args)
        {
            CommandLine cmd;
            try { cmd = CommandLine.Parse(args); }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"sketchfray: {e.Message}");
                Console.Error.WriteLine(UsageFor(args));
                return 2;
            }
            if (cmd.help)
            {
                Console.WriteLine(UsageFor(args));
                return 0;
            }
            // These two return before the log below is opened, so this process writes no log file
            // of its own for them.
            if (cmd.command is "party" or "bots") return Party.PartyCommand.Run(cmd);
            if (cmd.command == "server") return RunServer(cmd.rest);

            // Declared before the window runs, so the sink is disposed only after the window or
            // lab has returned. A null from OpenLog is fine here: using skips it.
            using var fileLog = OpenLog(cmd.command);
            // Both stay null when their options are absent; null settings make the window and boot
            // options fall back to their defaults.
            DesktopSettings? settings = null;
            InputScript? script = null;
            try
            {
                if (cmd.config != null) settings = DesktopSettings.Load(cmd.config);
                if (cmd.script != null)
                {
                    // A missing file is raised as a FormatException so that it ends like a
                    // malformed script, with one line on standard error and exit code 2.
                    if (!File.Exists(cmd.script)) throw new FormatException($"No script file {cmd.script}");
                    script = InputScript.Parse(File.ReadAllText(cmd.script));
                }
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"sketchfray: {e.Message}");
                return 2;
            }

            if (cmd.command == "lab") return RunLab(cmd, script);
            // Every command but phone and spectate opens as a headset, so a new kind of flat
            // window must be added to this pattern.
            return RunWindow(cmd, cmd.command is not ("phone" or "spectate"), settings, script);
        }

        /// <summary>The usage of the command the user named, or of every command.</summary>
        static string UsageFor(string[] args)
        {
            // Reads the raw arguments because parsing may have failed and left no command. "PARTY"
            // is looked up as "party"; no arguments, "help" or an unknown word give the general
            // usage.
            var named = args.Length > 0 ? args[0].ToLowerInvariant() : "help";
            return CommandLine.Commands.Contains(named) && named != "help" ? CommandLine.UsageOf(named) : CommandLine.Usage;
        }

        /// <summary>
        /// Logging is optional: any failure here is reported and gives null, and the command runs
        /// on without a file.
        /// </summary>
        static FileLogSink? OpenLog(string command)
        {
            try
            {
                // One file per process (the party runs several at once); only the newest few are kept.
                var dir = Path.Combine(AppInfo.DefaultDataPath, "logs");
                // Pruning comes before the new file exists, so twelve old logs shrink to nine and
                // this run makes ten.
                PruneLogs(dir, keep: 9);
                // The process id keeps apart two windows started with the same command in the same
                // second. The name must keep matching the pattern PruneLogs searches for.
                var sink = new FileLogSink(Path.Combine(dir, $"sketchfray-{command}-{DateTime.Now:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log"));
                Log.AddSink(sink);
                return sink;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"sketchfray: no log file ({e.Message}); logging to standard error only");
                return null;
            }
        }

        static void PruneLogs(string dir, int keep)
        {
            // On a first run there is no folder yet; listing it would throw, and OpenLog would
            // then give up its log.
            if (!Directory.Exists(dir)) return;
            var old = new DirectoryInfo(dir).GetFiles("sketchfray-*.log").OrderByDescending(f => f.LastWriteTimeUtc).Skip(keep);
            foreach (var f in old)
            {
                // Caught per file, so one that cannot be deleted does not stop the rest from
                // going.
                try { f.Delete(); }
                catch (IOException) { } // still open in another window of a party
                catch (UnauthorizedAccessException) { }
            }
        }

        /// <summary>
        /// Width and height default separately: a headset given only a width of 800 opens at 800 by
        /// 720.
        /// </summary>
        static int RunWindow(CommandLine cmd, bool headset, DesktopSettings? settings, InputScript? script)
        {
            var useDemo = cmd.demo;
            var audience = cmd.command == "spectate";
            // Hosting needs a headset, no demo and no configured service host. The service is
            // disposed after the front end's Run returns, so it outlives every poll.
            using var embedded = headset && !useDemo && settings?.serviceHost == null ? StartEmbeddedService(settings) : null;
            var options = new FrontEndOptions
            {
                beforeStep = embedded == null ? null : () => embedded.Poll(),
                headset = headset,
                width = cmd.width ?? (headset ? 1280 : audience ? 1920 : 540),
                height = cmd.height ?? (headset ? 720 : audience ? 1080 : 960),
                title = headset ? "Sketchfray - headset" : audience ? "Sketchfray - audience" : "Sketchfray - phone",
                position = cmd.position,
                script = script,
                screenshot = cmd.screenshot,
                screenshotAfter = cmd.after,
                frames = cmd.frames,
                fixedDt = cmd.fixedDt,
                mute = cmd.mute,
                mic = cmd.mic,
                settings = settings,
                boot = useDemo
                    ? w => DemoScene.Register(w, headset)
                    : w => GameBoot.Start(w, BootOptions(headset, settings, cmd.join, cmd.profile, cmd.gallery, audience)),
            };
            return new FrontEnd(options).Run();
        }

        /// <summary>An offline bench in a desktop window; the mouse is the game's, not an emulated hand.</summary>
        static int RunLab(CommandLine cmd, InputScript? script) => new FrontEnd(new FrontEndOptions
        {
            headset = true,
            // The shapes lab is worked with the emulated hands; the deform lab with the bare mouse.
            freeMouse = cmd.lab != "shapes",
            helpLines = cmd.lab == "shapes" ? HelpCard.Headset : HelpCard.Lab,
            width = cmd.width ?? 1280,
            height = cmd.height ?? 720,
            title = cmd.lab == "shapes" ? "Sketchfray - shapes lab" : "Sketchfray - deform lab",
            script = script,
            screenshot = cmd.screenshot,
            screenshotAfter = cmd.after,
            frames = cmd.frames,
            fixedDt = cmd.fixedDt,
            mute = true,
            boot = cmd.lab == "shapes" ? Sketchfray.Game.Sculpting.ShapesLab.Register : Sketchfray.Game.Sculpting.DeformLab.Register,
        }).Run();

        /// <summary>
        /// The headset with no room service configured serves rooms itself, so phones on this machine or network
        /// can join; when the ports are taken, a service already runs here and the headset uses that one.
        /// </summary>
        static Sketchfray.Net.Server.RoomServer? StartEmbeddedService(DesktopSettings? settings)
        {
            // On the ports the clients look for, not the service's own built-in default.
            var server = new Sketchfray.Net.Server.RoomServer(new Sketchfray.Net.Server.ServerConfig
            {
                Regions = [.. (settings?.regions ?? GameBootOptions.DefaultRegions).Select(r => new Sketchfray.Net.Server.RegionConfig { Code = r.Key, Port = r.Value })],
            });
            // Only a socket error counts as "already running". The null then returned means
            // nothing to poll, while BootOptions still points the client at 127.0.0.1.
            try
            {
                server.Start();
                Log.Info("Serving rooms from this headset (no room service configured)");
                return server;
            }
            catch (System.Net.Sockets.SocketException e)
            {
                server.Dispose();
                Log.Info($"The room service ports are taken ({e.Message}): using the service already running on this machine");
                return null;
            }
        }

        /// <summary>
        /// Settings win over the defaults. Without a preferences path, role and profile choose the
        /// file: a phone with profile "b" gets prefs-phone-b.json, a headset without one
        /// prefs-headset.json.
        /// </summary>
        static GameBootOptions BootOptions(bool headset, DesktopSettings? s, string? join, string? profile, string? gallery, bool watcher) => new()
        {
            Headset = headset,
            NickName = s?.nickName ?? (watcher ? "Audience" : null),
            Watcher = watcher,
            ServiceHost = s?.serviceHost ?? "127.0.0.1",
            Regions = s?.regions ?? GameBootOptions.DefaultRegions,
            DefaultRegion = s?.defaultRegion ?? "us",
            SettingsUrl = s?.settingsUrl,
            // The profile name is checked to be a plain word, so it cannot lead the path elsewhere.
            PreferencesPath = s?.preferencesPath ?? Path.Combine(AppInfo.DefaultDataPath,
                $"prefs-{(headset ? "headset" : watcher ? "audience" : "phone")}{(profile != null ? "-" + profile : "")}.json"),
            JoinCode = join,
            GalleryDirectory = gallery,
        };

        static int RunServer(string[] args)
        {
            try { return Sketchfray.Net.Server.ServerHost.RunFromCommandLine(args); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"sketchfray: the room service stopped: {e.Message}");
                return 1;
            }
        }
    }
}
