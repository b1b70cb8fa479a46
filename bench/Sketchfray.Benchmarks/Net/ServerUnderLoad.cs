using System.Diagnostics;
using System.Net;
using Sketchfray.Net;
using Sketchfray.Net.Client;
using Sketchfray.Net.Server;
using Sketchfray.Net.Transport;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The room server the load driver aims at, wherever it runs.</summary>
interface IServerUnderLoad : IDisposable
{
    int Port { get; }

    /// <summary>Stops the server and describes how busy it was.</summary>
    string Stop();
}

/// <summary>A room server polled on its own thread as `sketchfray server` polls it, timed.</summary>
sealed class InProcessServer : IServerUnderLoad
{
    readonly RoomServer _server;
    readonly LiteNetTransport _udp;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    readonly Stopwatch _run = Stopwatch.StartNew();
    double _busy;

    InProcessServer(bool threaded, double pacing)
    {
        var config = ServerConfig.ForTests("us");
        config.MaxMessagesPerSecond = 1000;
        config.ThreadedUdp = threaded;
        _server = new RoomServer(config, log: (level, line) => { if (level == NetLogLevel.Error) Console.Error.WriteLine(line); });
        _udp = LiteNetTransport.Listen(IPAddress.Loopback, 0, RoomClient.ConnectionKey, config.DisconnectTimeoutMs, threaded);
        _udp.UpdatePacing = pacing;
        _server.AddRegion("us", _udp, _udp.LocalPort);
        _loop = Task.Factory.StartNew(() =>
        {
            var watch = new Stopwatch();
            while (!_stop.IsCancellationRequested)
            {
                watch.Restart();
                var handled = _server.Poll();
                _busy += watch.Elapsed.TotalSeconds;
                if (handled == 0) Thread.Sleep(1);
            }
        }, TaskCreationOptions.LongRunning);
    }

    public static InProcessServer Start(bool threaded, double pacing) => new(threaded, pacing);

    public int Port => _udp.LocalPort;

    public string Stop()
    {
        _stop.Cancel();
        _loop.Wait();
        return $"polling thread busy {100 * _busy / _run.Elapsed.TotalSeconds:F0}%, {_server.Handled} messages handled, "
            + $"{_server.RateLimited} rate-limited; receiving and handling {_server.ReceiveSeconds:F1} s, flushing {_server.FlushSeconds:F1} s "
            + $"({_udp.Updates} LiteNetLib updates of {_udp.UpdateMilliseconds / Math.Max(1, _udp.Updates):F2} ms)";
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) Stop();
        _server.Dispose();
    }

    /// <summary>The child process's side: serve until standard input closes, then print the report.</summary>
    public static int RunAsChild(string[] args)
    {
        using var server = Start(args.Contains("--threaded-server"), args.Length > 0 && double.TryParse(args[^1], out var p) ? p : 2);
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        Console.WriteLine($"REPORT {server.Stop()}");
        return 0;
    }
}

/// <summary>A room server in a child process of this benchmark, so the load clients' collections never pause it.</summary>
sealed class ChildServer : IServerUnderLoad
{
    readonly Process _process;

    ChildServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static ChildServer Start(bool threaded, double pacing)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run through the host when this benchmark was started as "dotnet Sketchfray.Benchmarks.dll".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        info.ArgumentList.Add("net-load-server");
        if (threaded) info.ArgumentList.Add("--threaded-server");
        info.ArgumentList.Add(pacing.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended at once");
        if (!first.StartsWith("PORT ", StringComparison.Ordinal)) throw new InvalidOperationException($"the server process said: {first}");
        return new ChildServer(process, int.Parse(first[5..], System.Globalization.CultureInfo.InvariantCulture));
    }

    public string Stop()
    {
        _process.StandardInput.Close();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("REPORT ", StringComparison.Ordinal)) return line[7..];
        return "no report";
    }

    public void Dispose()
    {
        if (!_process.HasExited && !_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
