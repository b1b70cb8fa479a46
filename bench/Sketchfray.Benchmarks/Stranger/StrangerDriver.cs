using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Sketchfray.Benchmarks.Stranger;

/// <summary>
/// A stranger's match, timed: the real party (the headset window, one phone window, two bots) played by the
/// autopilot through the window's own mouse and keys, from launch to START pressed and from launch to back in the
/// lobby; beside the seconds a bare Raylib window takes to show in the same run, as the ratio to compare across
/// machines. Needs a display: <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project
/// bench/Sketchfray.Benchmarks -- stranger [runs]</c> after building the desktop app.
/// </summary>
static class StrangerDriver
{
    [ModuleInitializer]
    internal static void Register() => Drivers.Register("stranger", Run);

    static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
        var dll = Environment.GetEnvironmentVariable("SKETCHFRAY_DLL") ?? FindDll();
        var home = Directory.CreateTempSubdirectory("sketchfray-stranger-").FullName;
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var window = Time(dll, home, ["party", "--empty-window"], ["Window shown"])[0];
                var shots = Path.Combine(home, $"shots-{i}");
                var t = Time(dll, home, ["party", "--phones", "1", "--bots", "2", "--mute", "--autopilot", shots, "--config", Config(home)],
                    ["Start pressed", "Back in the lobby"]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {i + 1}: empty window {window:0.00} s; START pressed {t[0]:0.0} s ({t[0] / window:0.0}x); back in the lobby {t[1]:0.0} s ({t[1] / window:0.0}x)"));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    static string Config(string home)
    {
        // Ports of its own, so a room service already running here is never the one measured.
        var sockets = Enumerable.Range(0, 3).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        var ports = sockets.Select(s => ((IPEndPoint)s.Client.LocalEndPoint!).Port).ToArray();
        foreach (var s in sockets) s.Dispose();
        var path = Path.Combine(home, "config.json");
        File.WriteAllText(path, $$"""{ "regions": { "us": {{ports[0]}}, "usw": {{ports[1]}}, "eu": {{ports[2]}} } }""");
        return path;
    }

    /// <summary>Seconds from the start of the process to each marker line, in order.</summary>
    static double[] Time(string dll, string home, string[] args, string[] markers)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var times = new double[markers.Length];
        var next = 0;
        try
        {
            while (next < markers.Length && p.StandardOutput.ReadLine() is { } line)
                if (line.Contains(markers[next], StringComparison.Ordinal)) times[next++] = watch.Elapsed.TotalSeconds;
            if (next < markers.Length) throw new InvalidOperationException($"'{string.Join(' ', args)}' ended before '{markers[next]}' (is there a display?)");
            return times;
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    static string FindDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Sketchfray.Desktop", "bin", "Release", "net10.0", "sketchfray.dll");
            if (File.Exists(Path.Combine(dir.FullName, "Sketchfray.sln")) && File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Build the desktop app first (dotnet build src/Sketchfray.Desktop -c Release) or set SKETCHFRAY_DLL");
    }
}
