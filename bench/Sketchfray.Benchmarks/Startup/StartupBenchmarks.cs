using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Sketchfray.Benchmarks.Startup;

/// <summary>
/// Seconds from process start to the party's lobby being shown (the headset window, its room service, the lobby
/// scene drawn) and to its room code being known (the room created on the service), as ratios to the seconds the
/// same machine takes to start a bare Raylib window and present one frame. Both are the real executable, started the same way. Needs a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Sketchfray.Benchmarks -- --filter *Startup*</c> after
/// <c>dotnet build src/Sketchfray.Desktop -c Release</c>.
/// </summary>
[Config(typeof(Config))]
public class StartupBenchmarks
{
    /// <summary>One process start per measurement; in process, since the work is in the started executable anyway.</summary>
    sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1)
            .WithIterationCount(10).WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }

    string _exe = "";
    string _config = "";
    string _home = "";

    [GlobalSetup]
    public void Setup()
    {
        _exe = Environment.GetEnvironmentVariable("SKETCHFRAY_DLL") ?? FindExecutable();
        _home = Directory.CreateTempSubdirectory("sketchfray-startup-").FullName;
        // Ports of its own, so a room service already running here is never the one measured.
        var sockets = Enumerable.Range(0, 3).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
        var ports = sockets.Select(s => ((IPEndPoint)s.Client.LocalEndPoint!).Port).ToArray();
        foreach (var s in sockets) s.Dispose();
        _config = Path.Combine(_home, "config.json");
        File.WriteAllText(_config, $$"""{ "regions": { "us": {{ports[0]}}, "usw": {{ports[1]}}, "eu": {{ports[2]}} } }""");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    static string FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Sketchfray.Desktop", "bin", "Release", "net10.0", "sketchfray.dll");
            if (File.Exists(Path.Combine(dir.FullName, "Sketchfray.sln")) && File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Build the desktop app first (dotnet build src/Sketchfray.Desktop -c Release) or set SKETCHFRAY_DLL");
    }

    /// <summary>Starts the executable and waits for the line that says its first picture is up.</summary>
    double RunUntil(string marker, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home, ".config");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.Contains(marker, StringComparison.Ordinal)) return watch.Elapsed.TotalSeconds;
            throw new InvalidOperationException($"'{string.Join(' ', args)}' ended without '{marker}' (exit code {p.ExitCode}; is there a display?)");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    [Benchmark(Baseline = true)]
    public double Empty_Raylib_window() => RunUntil("Window shown", "party", "--empty-window");

    [Benchmark]
    public double Party_to_lobby_shown() =>
        RunUntil("Lobby shown", "party", "--phones", "0", "--bots", "0", "--mute", "--config", _config);

    [Benchmark]
    public double Party_to_lobby_with_room_code() =>
        RunUntil("phones join with", "party", "--phones", "0", "--bots", "0", "--mute", "--config", _config);
}
