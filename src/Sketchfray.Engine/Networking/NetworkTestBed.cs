using Sketchfray.Engine.Core;
using Sketchfray.Net;
using Sketchfray.Net.Server;
using Sketchfray.Net.Transport;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// A real room service and several client worlds in one process, for tests, bots and the party command.
/// <para>
/// In memory (deterministic, on the lockstep's virtual clock, with optional delay and loss):
/// <code>
/// var party = new Lockstep();
/// using var bed = NetworkTestBed.InMemory(party);          // the server is pumped once per lockstep frame
/// var host = bed.AddClient("The Artist");                   // a new world on the lockstep, attached to the server
/// var phone = bed.AddClient("Ada");
/// bed.Join(host, "ABCD", new RoomOptions { MaxPlayers = 6 }); // connects, creates or joins, runs until in the room
/// bed.Join(phone, "ABCD");
/// party.RunUntil("ada sees two players", () => NetworkSession.Of(phone).PlayerList.Length == 2, seconds: 5);
/// </code>
/// A world made elsewhere (with its scenes and templates registered first) joins the bed with
/// <see cref="Attach"/>; after that, game code connects the usual way (<c>Network.ConnectUsingSettings()</c>,
/// any region of <see cref="Regions"/>) and reaches this bed's server. <see cref="Udp"/> does the same over real
/// loopback UDP sockets on free ports.
/// </para>
/// Server log lines go to <see cref="ServerLog"/>; each client world's lines go to its own <c>LogSink</c>
/// when the test sets one.
/// </summary>
public sealed class NetworkTestBed : IDisposable
{
    readonly List<World> _clients = [];
    bool _disposed;

    NetworkTestBed(Lockstep lockstep, RoomServer server, InMemoryNetwork? wire, IReadOnlyList<string> regions)
    {
        Lockstep = lockstep;
        Server = server;
        Wire = wire;
        Regions = regions;
        lockstep.AddPump(Pump);
    }

    /// <summary>The regions the server serves; the first is every client's default.</summary>
    public static readonly string[] DefaultRegions = ["us", "usw", "eu"];

    public Lockstep Lockstep { get; }
    public RoomServer Server { get; }

    /// <summary>The in-memory network (delay, loss, counters), or null over UDP.</summary>
    public InMemoryNetwork? Wire { get; }

    public IReadOnlyList<string> Regions { get; }

    /// <summary>The server's own log lines.</summary>
    public MemoryLogSink ServerLog { get; } = new();

    public IReadOnlyList<World> Clients => _clients;

    /// <summary>Virtual seconds a helper such as <see cref="Join"/> waits before it gives up.</summary>
    public double TimeoutSeconds { get; set; } = 15;

    /// <summary>
    /// A server on an in-memory network that runs on the lockstep's virtual clock: every message takes
    /// <paramref name="delayMs"/> one way, and each send is lost with probability <paramref name="loss"/>
    /// (unreliable ones vanish, reliable ones arrive late but in order). <paramref name="seed"/> fixes the losses.
    /// </summary>
    public static NetworkTestBed InMemory(Lockstep lockstep, double loss = 0, double delayMs = 0, int seed = 1, params string[] regions)
    {
        if (regions.Length == 0) regions = DefaultRegions;
        var clock = lockstep.Clock;
        var wire = new InMemoryNetwork(() => clock.Now, seed) { Loss = loss, DelayMs = delayMs };
        var bed = default(NetworkTestBed);
        var server = new RoomServer(ServerConfig.ForTests(regions), () => clock.Now, (level, line) => bed?.LogServer(level, line));
        foreach (var code in regions) server.AddRegion(code, wire.Listen(Address(code)));
        bed = new NetworkTestBed(lockstep, server, wire, regions);
        return bed;
    }

    /// <summary>
    /// A server on real loopback UDP sockets (free ports). Each lockstep frame also sleeps a little, so virtual
    /// time runs at most <see cref="MaxSpeedUp"/> times faster than real time and the sockets' threads keep up.
    /// </summary>
    public static NetworkTestBed Udp(Lockstep lockstep, params string[] regions)
    {
        if (regions.Length == 0) regions = DefaultRegions;
        var clock = lockstep.Clock;
        var bed = default(NetworkTestBed);
        var server = new RoomServer(ServerConfig.ForTests(regions), () => clock.Now, (level, line) => bed?.LogServer(level, line));
        server.Start();
        // Sockets answer in real time; each frame sleeps a millisecond, so allow more frames than in memory.
        bed = new NetworkTestBed(lockstep, server, null, regions) { TimeoutSeconds = 30 };
        return bed;
    }

    static string Address(string region) => $"sketchfray-{region}";

    readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();
    double _virtualStart = double.NaN;

    /// <summary>
    /// Over UDP, how much faster than real time virtual time may run. Sockets answer in real time, so a
    /// limit in virtual seconds must stand for some real time too, or a busy machine fails a wait that a
    /// moment longer would have passed.
    /// </summary>
    public double MaxSpeedUp { get; set; } = 4;

    void Pump()
    {
        if (_disposed) return;
        Server.Poll();
        if (Wire is not null) return;
        if (double.IsNaN(_virtualStart)) _virtualStart = Lockstep.Clock.Now;
        var ahead = (Lockstep.Clock.Now - _virtualStart) / MaxSpeedUp - _real.Elapsed.TotalSeconds;
        Thread.Sleep(ahead > 0.001 ? TimeSpan.FromSeconds(Math.Min(ahead, 0.05)) : TimeSpan.FromMilliseconds(1));
    }

    void LogServer(NetLogLevel level, string line) =>
        ServerLog.Write(level switch { NetLogLevel.Error => LogLevel.Error, NetLogLevel.Warning => LogLevel.Warning, _ => LogLevel.Info }, "server", line);

    /// <summary>A new world on the lockstep, attached to this server, with the nickname set and console logging off.</summary>
    public World AddClient(string nickName, int seed = 0)
    {
        var world = Lockstep.AddWorld(nickName, seed);
        world.LogToConsole = false;
        Attach(world, nickName);
        return world;
    }

    /// <summary>
    /// Points a world's network session at this server (every region of <see cref="Regions"/>) and sets its
    /// nickname. The world must step on this bed's lockstep (or the same clock).
    /// </summary>
    public void Attach(World world, string nickName)
    {
        var session = NetworkSession.Of(world);
        var settings = session.Settings;
        settings.DefaultRegion = Regions[0];
        if (Wire is { } wire)
        {
            session.LinkFactory = (s, region) => Contains(region) ? ClientLink.Through(s, wire, Address(region)) : null;
        }
        else
        {
            settings.Regions.Clear();
            foreach (var (code, port) in Server.Ports) settings.Regions.Add(new NetworkRegion(code, "127.0.0.1", port));
            session.LinkFactory = null;
        }
        session.NickName = nickName;
        if (!_clients.Contains(world)) _clients.Add(world);
    }

    bool Contains(string region)
    {
        foreach (var r in Regions) if (string.Equals(r, region, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The network session of a client world.</summary>
    public static NetworkSession Session(World world) => NetworkSession.Of(world);

    /// <summary>Connects the world to its default region and runs until it is ready for rooms.</summary>
    public void Connect(World world)
    {
        var session = NetworkSession.Of(world);
        if (session.IsConnectedAndReady) return;
        using (world.Enter())
            if (!session.ConnectUsingSettings()) throw new InvalidOperationException($"{world.Name} could not start connecting");
        Lockstep.RunUntil($"{world.Name} connected", () => session.IsConnectedAndReady, TimeoutSeconds);
    }

    /// <summary>Connects when needed, joins the room (creating it when it does not exist) and runs until inside.</summary>
    public void Join(World world, string room, RoomOptions? options = null)
    {
        Connect(world);
        var session = NetworkSession.Of(world);
        using (world.Enter())
            if (!session.JoinOrCreateRoom(room, options ?? new RoomOptions())) throw new InvalidOperationException($"{world.Name} could not ask to join {room}");
        Lockstep.RunUntil($"{world.Name} in room {room}", () => session.InRoom, TimeoutSeconds);
    }

    /// <summary>Runs until every listed world sees the same number of players as there are worlds in it.</summary>
    public void RunUntilAllSee(int players, params World[] worlds) =>
        Lockstep.RunUntil($"every client sees {players} players", () =>
        {
            foreach (var w in worlds)
                if (NetworkSession.Of(w).PlayerList.Length != players) return false;
            return true;
        }, TimeoutSeconds);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var w in _clients)
        {
            var s = w.Get<NetworkSession>();
            if (s is null) continue;
            using (w.Enter()) s.Close();
        }
        Server.Dispose();
    }
}
