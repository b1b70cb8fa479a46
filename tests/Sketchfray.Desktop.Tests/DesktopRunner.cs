using System.Diagnostics;

namespace Sketchfray.Desktop.Tests;

/// <summary>Runs the real executable under Xvfb with a script and returns its screenshot.</summary>
public static class DesktopRunner
{
    /// <summary>UDP ports nobody on this machine uses now, so a run never joins another test's room service.</summary>
    public static int[] FreePorts(int count = 3)
    {
        var sockets = Enumerable.Range(0, count).Select(_ => new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0))).ToArray();
        var ports = sockets.Select(s => ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port).ToArray();
        foreach (var s in sockets) s.Dispose();
        return ports;
    }

    /// <summary>A settings file in <paramref name="dir"/> that puts the three regions on free ports.</summary>
    public static string FreePortsConfig(string dir)
    {
        var ports = FreePorts();
        var config = Path.Combine(dir, "config.json");
        File.WriteAllText(config, $$"""{ "regions": { "us": {{ports[0]}}, "usw": {{ports[1]}}, "eu": {{ports[2]}} } }""");
        return config;
    }

    public static string? XvfbRun =>
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    // One window at a time: xvfb-run -a picks a free display by looking, so two starting together can collide.
    static readonly object _oneAtATime = new();

    public static (int ExitCode, string Output, Png? Shot) Run(string args, string script, double after, int width, int height)
    {
        lock (_oneAtATime) return RunAlone(args, script, after, width, height);
    }

    static (int ExitCode, string Output, Png? Shot) RunAlone(string args, string script, double after, int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("sketchfray-shot-").FullName;
        var scriptPath = Path.Combine(dir, "input.txt");
        var shotPath = Path.Combine(dir, "shot.png");
        File.WriteAllText(scriptPath, script);
        var exe = Path.Combine(AppContext.BaseDirectory, "sketchfray.dll");
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", exe })
            psi.ArgumentList.Add(a);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--script", scriptPath, "--screenshot", shotPath, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture), "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The window did not close within 90 s");
        }
        var output = stdout.Result + stderr.Result;
        var shot = File.Exists(shotPath) ? Png.Load(shotPath) : null;
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { } // a file still held open; the temp folder is cleared by the system
        return (p.ExitCode, output, shot);
    }
}
