/*
 * Turns the command line into a checked ServerConfig and runs one node from it until a signal or a
 * finished drain ends it. RunFromCommandLine gets its configuration from ParseArguments, connects
 * the optional room-code directory, starts the RoomService and then the web endpoints, and polls
 * the service's loops. The signal handler and that polling loop share one cancellation source, and
 * either may cancel it. On the normal path the web endpoints, the service and the directory are
 * then closed in that order. The exit code is 0 for help or a normal stop, 1 when the directory or
 * the region ports fail, and 2 for bad options.
 */
using System.Runtime.InteropServices;
using Sketchfray.Net.Client;

namespace Sketchfray.Net.Server;

/// <summary>Runs the room service alone, for the `sketchfray server` command.</summary>
public static class ServerHost
{
    public const string Usage = """
        sketchfray server [--config FILE] [--ports US,USW,EU] [--port-us N] [--port-usw N] [--port-eu N] [--web-port N] [--bind ADDRESS]
          --config FILE     JSON server configuration (regions, limits, remote settings, web request forwarding)
          --ports A,B,C     UDP ports of the regions in order (0 picks a free port)
          --port-CODE N     UDP port of one region
          --web-port N      port of the web endpoints (/settings, the room-code page); 0 = off
          --bind ADDRESS    address the UDP sockets bind to (default 0.0.0.0)
          --shards N        shards per region, each with its own socket and thread (default: one per core, up to 8)
          --directory URL   redis://HOST:PORT of the fleet's room-code directory (default: this node alone)
          --advertise HOST  host other machines reach this node at (needed with --directory)
        SIGTERM drains: no new rooms, running matches finish, then the node stops; a second signal stops it at once.
        """;

    /// <summary>Parses the options into a configuration; a bad option throws <see cref="ArgumentException"/> with the reason.</summary>
    public static ServerConfig ParseArguments(string[] args)
    {
        var config = new ServerConfig();
        // The file is loaded before any other option is read, wherever it stands on the line, so
        // options override the file and the port options see the file's regions.
        var configIndex = Array.IndexOf(args, "--config");
        if (configIndex >= 0)
        {
            if (configIndex + 1 >= args.Length) throw new ArgumentException("--config needs a file");
            config = ServerConfig.Load(args[configIndex + 1]);
        }
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // Moves the loop's own index onto the value, so the loop's i++ then steps past it:
            // with "--web-port 8080" at 0 and 1, i becomes 1 here and 2 for the next option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{option} needs a value");
            int Port() => int.TryParse(Value(), out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"{option} needs a port from 0 to 65535");
            switch (option)
            {
                // Already loaded above; stepping over the file name keeps it from being read as an
                // unknown option.
                case "--config": i++; break;
                case "--web-port": config.WebPort = Port(); break;
                case "--bind": config.BindAddress = Value(); break;
                case "--shards": config.Shards = int.TryParse(Value(), out var n) && n is >= 0 and <= 256 ? n : throw new ArgumentException("--shards needs a count from 0 to 256"); break;
                case "--directory": config.Directory = Value(); break;
                case "--advertise": config.AdvertisedHost = Value(); break;
                case "--ports":
                {
                    var ports = Value().Split(',');
                    // One port per region, in order: a short list would leave regions on ports the user never chose.
                    if (ports.Length != config.Regions.Count) throw new ArgumentException($"--ports lists {ports.Length} ports for {config.Regions.Count} regions ({string.Join(",", config.Regions.Select(r => r.Code))})");
                    // Split keeps empty entries, so "7001,,7003" passes the count check for three
                    // regions and fails here on the empty port.
                    for (var k = 0; k < ports.Length; k++)
                        config.Regions[k].Port = int.TryParse(ports[k], out var p) && p is >= 0 and <= 65535 ? p : throw new ArgumentException($"bad port '{ports[k]}'");
                    break;
                }
                case var o when o.StartsWith("--port-", StringComparison.Ordinal):
                {
                    // The rest of the option names the region, in any letter case: "--port-usw"
                    // finds USW. The region is looked up before the value is read, so an unknown
                    // code is reported first.
                    var code = o["--port-".Length..];
                    var region = config.Regions.FirstOrDefault(r => string.Equals(r.Code, code, StringComparison.OrdinalIgnoreCase))
                        ?? throw new ArgumentException($"no region '{code}' to set a port for");
                    region.Port = Port();
                    break;
                }
                default: throw new ArgumentException($"unknown option '{option}'");
            }
        }
        // Checked after the loop, so ports from the file and from options are compared together.
        // Port 0 is left out because several regions may each ask for a free port.
        if (config.Regions.Where(r => r.Port != 0).GroupBy(r => r.Port).FirstOrDefault(g => g.Count() > 1) is { } shared)
            throw new ArgumentException($"regions {string.Join(" and ", shared.Select(r => r.Code))} are both given port {shared.Key}");
        if (!System.Net.IPAddress.TryParse(config.BindAddress, out _)) throw new ArgumentException($"'{config.BindAddress}' is not an IP address");
        if (config.Directory.Length > 0)
        {
            // The result is dropped; the call is here so that an address it rejects fails while
            // options are parsed, before any socket is opened.
            RedisRoomDirectory.Parse(config.Directory);
            // Owners in a shared directory must name a host every node's clients can reach, or two nodes' ports collide.
            if (config.AdvertisedHost.Length == 0) throw new ArgumentException("--directory needs --advertise HOST: the address other nodes send players to");
        }
        // Runs last so that it sees the file's values with the options laid over them.
        config.Validate("options");
        return config;
    }

    /// <summary>Runs the service until Ctrl+C or SIGTERM; returns the process exit code.</summary>
    public static int RunFromCommandLine(string[] args)
    {
        // Tested before parsing, so help is shown even beside options that would be rejected.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        ServerConfig config;
        try { config = ParseArguments(args); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Stays null until the service has started; a SIGTERM before that has nothing to drain and
        // cancels the source instead.
        RoomService? running = null;
        var signals = 0;
        // Ctrl+C stops at once. A service manager's SIGTERM drains first: the node takes no new rooms, the matches it
        // runs go on until their players leave (or the drain time ends); a second signal of either kind stops it.
        void Stop(PosixSignalContext context)
        {
            // Suppresses the default handling, which would end the process before the shutdown
            // below could run.
            context.Cancel = true;
            // Only SIGTERM reaches the increment: the first makes it 1 and drains, the second
            // makes it 2 and falls through to the cancel. The handler runs on another thread,
            // hence Interlocked.
            if (context.Signal == PosixSignal.SIGTERM && Interlocked.Increment(ref signals) == 1 && running != null)
            {
                running.BeginDraining();
                return;
            }
            stop.Cancel();
        }
        // Using declarations are disposed in reverse order, so both handlers are unregistered
        // before the source they cancel is disposed.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        RedisRoomDirectory? directory = null;
        if (config.Directory.Length > 0)
        {
            try { directory = RedisRoomDirectory.Connect(config.Directory, config.DirectoryTtlSeconds); }
            catch (IOException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            NetLog.Write(null, NetLogLevel.Info, $"room codes shared through the directory at {directory.Endpoint} (node {config.AdvertisedHost})");
        }
        using var service = new RoomService(config, directory);
        try { service.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot bind the region ports: {e.Message}");
            directory?.Dispose();
            return 1;
        }
        running = service;
        WebEndpoints? web = null;
        // Zero means off here, although WebEndpoints.StartAsync itself takes 0 as any free port.
        if (config.WebPort != 0)
        {
            web = WebEndpoints.StartAsync(service, config.WebPort).GetAwaiter().GetResult();
            NetLog.Write(null, NetLogLevel.Info, $"web endpoints on http://{config.WebBindAddress}:{web.Port}/ (/settings, /join/CODE, /healthz, /readyz, /metrics)");
        }
        NetLog.Write(null, NetLogLevel.Info, "room service running; Ctrl+C stops it, SIGTERM drains it");
        var loops = service.RunAsync(stop.Token);
        // MaxValue marks that no drain has been seen yet.
        var drainEnds = double.MaxValue;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!loops.IsCompleted)
        {
            if (service.Draining)
            {
                // Set once, on the first pass that sees the drain: noticed at 12 s with a limit of
                // 600 s, it ends at 612 s on this clock.
                if (drainEnds == double.MaxValue) drainEnds = clock.Elapsed.TotalSeconds + config.MaxDrainSeconds;
                if (service.RoomCount == 0 || clock.Elapsed.TotalSeconds >= drainEnds)
                {
                    NetLog.Write(null, NetLogLevel.Info, service.RoomCount == 0 ? "drained: no rooms left" : $"drain time over with {service.RoomCount} rooms left");
                    stop.Cancel();
                }
            }
            // The timeout keeps the drain checks coming about five times a second.
            loops.Wait(200);
        }
        // Surfaces a failure of the loops. Cancellation is the expected end and is swallowed, but
        // a single exception of another kind among them lets the whole AggregateException through.
        try { loops.Wait(); }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is TaskCanceledException or OperationCanceledException)) { }
        // Goes first because its handlers, such as /readyz and /metrics, read from the service.
        web?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Called explicitly so the service goes before the directory it was given. The using
        // declaration calls Dispose again on return, so Dispose has to accept a second call.
        service.Dispose();
        directory?.Dispose();
        NetLog.Write(null, NetLogLevel.Info, "room service stopped");
        return 0;
    }

    /// <summary>The region table a client on this machine uses to reach a server started with <paramref name="config"/>.</summary>
    public static RegionTable LocalRegions(ServerConfig config)
    {
        var table = new RegionTable();
        foreach (var region in config.Regions) table.Set(region.Code, $"127.0.0.1:{region.Port}");
        return table;
    }
}
