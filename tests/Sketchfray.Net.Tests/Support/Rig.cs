using System.Diagnostics;
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Support;

/// <summary>A client under test and what it heard.</summary>
public sealed record Player(RoomClient Client, Recorder Heard, string Name)
{
    public int Actor => Client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>A client named <paramref name="name"/> that records what it hears, not yet connected.</summary>
    public static Player Make(string name, ClientSettings? settings = null)
    {
        var client = new RoomClient(settings ?? new ClientSettings { Log = (_, _) => { } });
        var heard = new Recorder();
        client.Listener = heard;
        client.NickName = name;
        return new Player(client, heard, name);
    }
}

/// <summary>A room server and its clients in one process, over loopback UDP or the in-memory network, pumped on one thread.</summary>
public sealed class Rig : IDisposable
{
    readonly List<Player> _players = [];
    readonly List<Action> _pumps = [];
    readonly Stopwatch _wall = Stopwatch.StartNew();
    readonly bool _virtual;
    double _virtualNow;
    readonly List<string> _errors = [];
    readonly List<string> _warnings = [];

    public RoomServer Server { get; }
    public InMemoryNetwork? Network { get; }
    public Func<double> Clock { get; }
    public string Address { get; }

    /// <summary>Log lines at error level, server and clients alike.</summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }

    Rig(ServerConfig config, bool inMemory, double loss, double delayMs, int seed)
    {
        _virtual = inMemory;
        Clock = inMemory ? () => _virtualNow : () => _wall.Elapsed.TotalSeconds;
        Server = new RoomServer(config, Clock, LogLine);
        if (inMemory)
        {
            Network = new InMemoryNetwork(Clock, seed) { Loss = loss, DelayMs = delayMs };
            Server.AddRegion("us", Network.Listen("us"));
            Address = "us";
        }
        else
        {
            Server.Start();
            Address = $"127.0.0.1:{Server.Ports["us"]}";
        }
    }

    /// <summary>Log lines at warning level (refusals), server and clients alike.</summary>
    public IReadOnlyList<string> Warnings { get { lock (_warnings) return _warnings.ToArray(); } }

    void LogLine(NetLogLevel level, string text)
    {
        if (level == NetLogLevel.Error) lock (_errors) _errors.Add(text);
        if (level == NetLogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    /// <summary>A server on a free loopback UDP port.</summary>
    public static Rig Udp(Action<ServerConfig>? configure = null)
    {
        var config = ServerConfig.ForTests("us");
        configure?.Invoke(config);
        return new Rig(config, false, 0, 0, 1);
    }

    /// <summary>A server on the in-memory network with the given loss and one-way delay, on a virtual clock.</summary>
    public static Rig InMemory(double loss = 0, double delayMs = 0, int seed = 1, Action<ServerConfig>? configure = null)
    {
        var config = ServerConfig.ForTests("us");
        configure?.Invoke(config);
        return new Rig(config, true, loss, delayMs, seed);
    }

    /// <summary>Runs something every pump step (a raw peer, a fuzzer).</summary>
    public void AddPump(Action pump) => _pumps.Add(pump);

    /// <summary>A connected client named <paramref name="name"/>.</summary>
    public Player Connect(string name, string? userId = null, System.Net.IPAddress? from = null)
    {
        var player = Player.Make(name, new ClientSettings
        {
            Connector = (ITransportConnector?)Network ?? (from == null ? null : new LiteNetConnector { LocalAddress = from }), Clock = Clock, Log = LogLine,
        });
        var (client, heard) = (player.Client, player.Heard);
        _players.Add(player);
        Assert.True(client.Connect(Address, "1", userId));
        RunUntil($"{name} connected", () => heard.ConnectedCount > 0);
        return player;
    }

    /// <summary>A client that created the room.</summary>
    public Player Host(string name, string room, RoomOptions? options = null)
    {
        var p = Connect(name);
        Assert.True(p.Client.CreateRoom(room, options));
        RunUntil($"{name} created {room}", () => p.Client.InRoom);
        return p;
    }

    /// <summary>A client that joined the room.</summary>
    public Player Guest(string name, string room, string? userId = null)
    {
        var p = Connect(name, userId);
        Assert.True(p.Client.JoinRoom(room));
        RunUntil($"{name} joined {room}", () => p.Client.InRoom);
        return p;
    }

    /// <summary>Pumps server and clients until the condition holds; fails naming it when the limit passes.</summary>
    public void RunUntil(string what, Func<bool> condition, double seconds = 10)
    {
        var limit = Clock() + seconds;
        while (!condition())
        {
            if (Clock() > limit) Assert.Fail($"gave up waiting for: {what}");
            Step();
        }
    }

    /// <summary>Pumps for a while (letting things that should not happen have their chance).</summary>
    public void RunFor(double seconds)
    {
        var until = Clock() + seconds;
        while (Clock() < until) Step();
    }

    /// <summary>One round: clients dispatch, the server polls, clients flush.</summary>
    public void Step()
    {
        foreach (var p in _players) p.Client.Dispatch();
        foreach (var pump in _pumps) pump();
        Server.Poll();
        foreach (var p in _players) p.Client.Flush();
        if (_virtual) _virtualNow += 0.005;
        else Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Client.Dispose();
        Server.Dispose();
    }
}
