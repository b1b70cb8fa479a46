/*
 * Runs a RoomService in the background while the test thread pumps only the clients. The
 * constructor starts the service and keeps the task of RunAsync, which Dispose ends through the
 * cancellation token. Host and Guest build on Connect, and each returns only when its client has
 * reached the wanted state. Time here is real time, since the service does not wait for the test's
 * steps.
 */
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;

namespace Sketchfray.Net.Tests.Support;

/// <summary>A whole node (every shard on its own thread, as `sketchfray server` runs it) on loopback UDP, and clients
/// pumped on the test thread.</summary>
public sealed class ServiceRig : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly List<Player> _players = [];
    readonly Task _running;
    readonly List<string> _errors = [];

    public RoomService Service { get; }

    public ServiceRig(int shards, Action<ServerConfig>? configure = null, IRoomDirectory? directory = null)
    {
        var config = ServerConfig.ForTests("us");
        config.Shards = shards;
        // Runs after Shards is set, so a test's callback can override the shard count too.
        configure?.Invoke(config);
        // The service may log from its own threads, so error lines are added under a lock.
        Service = new RoomService(config, directory, (level, text) => { if (level == NetLogLevel.Error) lock (_errors) _errors.Add(text); });
        Service.Start();
        _running = Service.RunAsync(_stop.Token);
    }

    /// <summary>Error lines the service wrote.</summary>
    public IReadOnlyList<string> Errors { get { lock (_errors) return _errors.ToArray(); } }

    public string Address => $"127.0.0.1:{Service.Ports["us"]}";

    public Player Connect(string name, string? address = null)
    {
        var player = Player.Make(name);
        // Added before connecting, because RunUntil pumps only the listed clients and the
        // handshake would otherwise stand still.
        _players.Add(player);
        Assert.True(player.Client.Connect(address ?? Address));
        RunUntil($"{name} connected", () => player.Heard.ConnectedCount > 0);
        return player;
    }

    public Player Host(string name, string room, RoomOptions? options = null)
    {
        var p = Connect(name);
        Assert.True(p.Client.CreateRoom(room, options));
        // A refusal also ends the wait, so the assert below reports its code and message at once
        // instead of a timeout.
        RunUntil($"{name} created {room}", () => p.Client.InRoom || p.Heard.Failures.Count > 0);
        Assert.True(p.Client.InRoom, $"{name} could not create {room}: {string.Join(", ", p.Heard.Failures)}");
        return p;
    }

    public Player Guest(string name, string room)
    {
        var p = Connect(name);
        Assert.True(p.Client.JoinRoom(room));
        RunUntil($"{name} joined {room}", () => p.Client.InRoom || p.Heard.Failures.Count > 0);
        Assert.True(p.Client.InRoom, $"{name} could not join {room}: {string.Join(", ", p.Heard.Failures)}");
        return p;
    }

    public void RunUntil(string what, Func<bool> condition, double seconds = 10)
    {
        // The condition is tested before the deadline, so one that already holds returns without a
        // step.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up waiting for: {what}");
            Step();
        }
    }

    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until) Step();
    }

    void Step()
    {
        foreach (var p in _players) p.Client.Service();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Client.Dispose();
        // Clients go first, then the run is cancelled and given five seconds before the service is
        // disposed. Wait wraps a cancellation or failure of the task in AggregateException, which
        // is swallowed here.
        _stop.Cancel();
        try { _running.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        Service.Dispose();
    }
}
