/*
 * Runs the room server for the drivers behind one interface, either inside this process or in a
 * child process. ChildServer relaunches this benchmark with a ServerSetup written as arguments,
 * and the child's RunAsChild reads them back and hosts an InProcessServer. The two talk over
 * standard streams: the child prints a PORT line, serves until its input closes, then prints a
 * REPORT line. Callers that want the report call Stop before Dispose.
 */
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

/// <summary>A node of the room service as `sketchfray server` runs it: its shards, each polled on its own thread.</summary>
sealed class InProcessServer : IServerUnderLoad
{
    readonly RoomService _service;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    readonly Stopwatch _run = Stopwatch.StartNew();
    /// <summary>
    /// Subtracted in Stop, so the report leaves out CPU time spent before the loop began. It covers
    /// the whole process, so load clients running in the same process count too.
    /// </summary>
    readonly TimeSpan _cpuAtStart;

    InProcessServer(ServerSetup setup)
    {
        var config = ServerConfig.ForTests("us");
        config.MaxMessagesPerSecond = 1000;
        config.ThreadedUdp = setup.Threaded;
        config.UdpUpdatePacing = setup.Pacing;
        config.UdpMinUpdateMs = setup.TickMs;
        config.Shards = setup.Shards;
        // The load driver's clients all come from one address, and it makes rooms faster than any one machine would.
        config.MaxConnectionsPerAddress = int.MaxValue;
        config.MaxRoomsPerAddressPerMinute = 1_000_000;
        // Errors go to standard error because a child's standard output carries the PORT and
        // REPORT lines.
        _service = new RoomService(config, log: (level, line) => { if (level == NetLogLevel.Error) Console.Error.WriteLine(line); });
        _service.Start();
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _loop = _service.RunAsync(_stop.Token);
    }

    public static InProcessServer Start(ServerSetup setup) => new(setup);

    public int Port => _service.Ports["us"];

    /// <summary>
    /// Cancels the loop and waits for it to end before reading the counters, so the shards are no
    /// longer working while they are summed.
    /// </summary>
    public string Stop()
    {
        _stop.Cancel();
        // Waiting on a cancelled task throws AggregateException, which is the normal way out here.
        try { _loop.Wait(); }
        catch (AggregateException) { }
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalSeconds;
        var shards = _service.Shards;
        var handled = shards.Sum(s => s.Handled);
        var updates = shards.Select(s => s.TransportUpdates).ToArray();
        // This is the highest per-shard mean, not the longest single update: 300 ms over 100
        // updates counts as 3 ms. Max with 1 avoids dividing by zero for a shard that made no
        // updates.
        var slowest = updates.Max(u => u.Milliseconds / Math.Max(1, u.Updates));
        // CPUSECONDS repeats the CPU time unrounded and in the invariant culture, whereas the
        // figures before it follow the current culture.
        return $"{shards.Count} shard(s), CPU {cpu:F1} s over {_run.Elapsed.TotalSeconds:F0} s, {handled} messages handled, "
            + $"{shards.Sum(s => s.Sent)} packets sent, {shards.Sum(s => s.RateLimited)} rate-limited; receiving and handling "
            + $"{shards.Sum(s => s.ReceiveSeconds):F1} s, flushing {shards.Sum(s => s.FlushSeconds):F1} s; transport update "
            + $"{updates.Sum(u => u.Milliseconds) / Math.Max(1, updates.Sum(u => u.Updates)):F2} ms mean, slowest shard {slowest:F2} ms; "
            + $"rooms {_service.RoomCount}; CPUSECONDS {cpu.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Skips Stop when it has already run, as in RunAsChild, and otherwise ends the loop before the
    /// service it uses is disposed.
    /// </summary>
    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) Stop();
        _service.Dispose();
    }

    /// <summary>The child process's side: serve until standard input closes, then print the report.</summary>
    public static int RunAsChild(string[] args)
    {
        using var server = Start(ServerSetup.FromArgs(args));
        // The parent blocks on this line and rejects anything else that comes first, so nothing
        // may be printed to standard output before it.
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        Console.WriteLine($"REPORT {server.Stop()}");
        return 0;
    }
}

/// <summary>How the server under load runs: shards, LiteNetLib threads or manual updates, and the update pacing.</summary>
sealed record ServerSetup(int Shards, bool Threaded, double Pacing, double TickMs = 0)
{
    /// <summary>
    /// Reads the names that ToArgs writes, so the two must change together. Missing or unreadable
    /// values give 0 shards, pacing 2 and no minimum tick, and a fractional shard count is
    /// truncated.
    /// </summary>
    public static ServerSetup FromArgs(string[] args)
    {
        double Arg(string name, double fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
        return new((int)Arg("--shards", 0), args.Contains("--threaded-server"), Arg("--pacing", 2), Arg("--tick-ms", 0));
    }

    /// <summary>
    /// Numbers use the invariant culture because FromArgs parses them that way: pacing 1.5 must
    /// travel as "1.5" even where the locale writes a comma. The threaded flag has no value; its
    /// presence alone means true.
    /// </summary>
    public IEnumerable<string> ToArgs()
    {
        yield return "--shards";
        yield return Shards.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--pacing";
        yield return Pacing.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--tick-ms";
        yield return TickMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Threaded) yield return "--threaded-server";
    }

    /// <summary>
    /// Pacing and the minimum tick are shown only for manual updates, and the tick only when above
    /// zero.
    /// </summary>
    public override string ToString() =>
        $"{(Shards == 0 ? "one shard per core (up to 8)" : $"{Shards} shard(s)")}, {(Threaded ? "LiteNetLib's own threads" : $"manual updates paced x{Pacing}{(TickMs > 0 ? $", at least {TickMs} ms apart" : "")}")}";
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

    public int ProcessId => _process.Id;

    /// <summary>
    /// Starts this same program with the driver name as first argument, so Program hands it to that
    /// registered driver. Returns only once the child has announced its port, so clients can
    /// connect straight away.
    /// </summary>
    public static ChildServer Start(ServerSetup setup, string driver = "net-load-server")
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
        info.ArgumentList.Add(driver);
        foreach (var arg in setup.ToArgs()) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server process did not start");
        // A null line means the child closed its output without printing anything.
        var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended at once");
        if (!first.StartsWith("PORT ", StringComparison.Ordinal)) throw new InvalidOperationException($"the server process said: {first}");
        // Drops the five characters of "PORT ", so "PORT 5000" gives 5000.
        return new ChildServer(process, int.Parse(first[5..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Closing standard input is the child's signal to stop. Other output is skipped until the
    /// REPORT line, and a child that ends without one yields "no report" instead of an exception.
    /// </summary>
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
        // A child still running gets five seconds to exit by itself before it is killed, so it
        // does not outlive the benchmark.
        if (!_process.HasExited && !_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
