/*
 * Starts the real processes that a multi-node test needs: a redis-server, and server nodes that
 * are each given a directory URL. Both constructors block until their process accepts connections,
 * so a constructed object can be used at once. Output is read asynchronously throughout, because a
 * child whose pipe fills up would stall. Dispose kills whatever still runs, and FleetFactAttribute
 * skips a test when either program is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Sketchfray.Net.Tests.Support;

/// <summary>A redis-server of the test's own on a free loopback port, thrown away with its data.</summary>
public sealed class RedisInstance : IDisposable
{
    readonly Process _process;

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    /// <summary>The redis-server binary, or null when this machine has none (.ci/run installs it).</summary>
    public static string? Binary => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public RedisInstance()
    {
        // Chosen before the arguments are built, since the port is passed on the command line and
        // also used by the probe below.
        Port = FreeTcpPort();
        var info = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var arg in (string[])["--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes"])
            info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        // The output is discarded, but it still has to be read to keep the pipes from filling.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Connecting throws SocketException until redis listens. The filter retries every 50 ms
        // while the deadline is ahead and the process lives; otherwise the exception leaves the
        // constructor.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !_process.HasExited) { Thread.Sleep(50); }
        }
    }

    public static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Kill only requests the end, so the wait gives the process up to five seconds to be gone
        // before the handle is released.
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

/// <summary>One `sketchfray server` process of a fleet: started from this checkout's build, its ports read from its log.</summary>
public sealed class NodeProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Filled by the output reader threads and read by the test, so access goes through a lock and
    /// Lines hands out a copy.
    /// </summary>
    readonly List<string> _lines = [];
    readonly string _configFile;

    /// <summary>The desktop build's sketchfray.dll, or null when the front end has not been built.</summary>
    public static string? Executable
    {
        get
        {
            // Climbs from the test's output folder to the first one holding Sketchfray.sln and
            // looks only there. Release wins over Debug when both are built, and null means
            // neither is.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Sketchfray.sln"))) continue;
                foreach (var configuration in (string[])["Release", "Debug"])
                {
                    var dll = Path.Combine(dir.FullName, "src", "Sketchfray.Desktop", "bin", configuration, "net10.0", "sketchfray.dll");
                    if (File.Exists(dll)) return dll;
                }
                return null;
            }
            return null;
        }
    }

    public int Port { get; }
    public int WebPort { get; }
    public int ProcessId => _process.Id;
    public string Address => $"127.0.0.1:{Port}";

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public NodeProcess(string directoryUrl, string configJson, int shards = 2)
    {
        // The GUID gives each node its own config file, so several can run side by side. Dispose
        // deletes it.
        _configFile = Path.Combine(Path.GetTempPath(), $"sketchfray-node-{Guid.NewGuid():N}.json");
        File.WriteAllText(_configFile, configJson);
        // The web port is picked here and passed in, whereas the UDP ports are left to the node
        // (0,0,0) and learned from its log.
        WebPort = RedisInstance.FreeTcpPort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var arg in (string[])[Executable!, "server", "--config", _configFile, "--ports", "0,0,0", "--bind", "127.0.0.1",
                     "--shards", shards.ToString(), "--directory", directoryUrl, "--advertise", "127.0.0.1", "--web-port", WebPort.ToString()])
            info.ArgumentList.Add(arg);
        _process = Process.Start(info)!;
        // The result is set on an output reader thread; this option keeps continuations from
        // running there.
        var ports = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Handles both output streams. Null data marks the end of a stream, and TrySetResult keeps
        // the first match: a line with "us on UDP 40123" makes Port 40123, and later matches
        // change nothing.
        void Read(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (_lines) _lines.Add(e.Data);
            var match = Regex.Match(e.Data, @"us on UDP (\d+)");
            if (match.Success) ports.TrySetResult(int.Parse(match.Groups[1].Value));
        }
        _process.OutputDataReceived += Read;
        _process.ErrorDataReceived += Read;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // On a timeout the lines logged so far go into the message, as they are the best clue to
        // why the node did not start.
        if (!ports.Task.Wait(TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the node did not report its ports: " + string.Join(" | ", Lines));
        Port = ports.Task.Result;
        WaitForWeb();
    }

    void WaitForWeb()
    {
        // Any HTTP answer counts as ready, whatever its status, because GetAsync throws
        // HttpRequestException when the connection fails, not for an error status. Retries stop
        // after 15 seconds and the exception escapes.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        using var http = new HttpClient();
        while (true)
        {
            try
            {
                http.GetAsync($"http://127.0.0.1:{WebPort}/healthz").GetAwaiter().GetResult();
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline) { Thread.Sleep(100); }
        }
    }

    public bool HasExited => _process.HasExited;
    /// <summary>
    /// Throws while the process is still running, so wait for the exit first.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Ends the process at once, as a crashed machine would: nothing is released.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(5000);
    }

    /// <summary>Sends SIGTERM, as a fleet manager scaling down does.</summary>
    public void Terminate()
    {
        // Process.Kill would end the node without a chance to clean up, so the system's kill
        // command delivers the signal. The wait covers that command, not the node; use WaitForExit
        // for the node itself.
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        // Deleted last, once the node that was given this file has been stopped.
        File.Delete(_configFile);
    }
}

/// <summary>A fact that needs a real redis-server and the built `sketchfray` server; skipped, saying which is missing.</summary>
public sealed class FleetFactAttribute : FactAttribute
{
    public FleetFactAttribute()
    {
        // A non-null Skip makes xunit report the test as skipped. Redis is checked first, so when
        // both are missing only redis is named.
        if (RedisInstance.Binary == null) Skip = "redis-server is not installed here (.ci/run installs it with apt): the fleet test cannot run";
        else if (NodeProcess.Executable == null) Skip = "the sketchfray front end is not built (dotnet build Sketchfray.sln): the fleet test starts it as a server";
    }
}
