using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Server;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The measured side: a room event raised to everyone and received back by its sender, through the room service.</summary>
public sealed class ServiceEcho : IDisposable, IRoomClientListener
{
    readonly RoomServer _server;
    readonly RoomClient _client;
    readonly object?[] _payload = ["lighthouse", 17];
    int _received;
    bool _connected;

    public ServiceEcho()
    {
        var config = ServerConfig.ForTests("us");
        // Tens of thousands of trips a second from one client: the per-peer rate limit would drop most of them.
        config.MaxMessagesPerSecond = 1e9;
        config.MessageBurst = 1e9;
        _server = new RoomServer(config, log: (_, _) => { });
        _server.Start();
        _client = new RoomClient(new ClientSettings { PingInterval = 3600, Log = (_, _) => { } }) { Listener = this };
        _client.Connect($"127.0.0.1:{_server.Ports["us"]}");
        Until(() => _connected);
        _client.CreateRoom("BNCH");
        Until(() => _client.InRoom);
        // Let the first quick pings pass so they do not land inside measured trips.
        var settle = DateTime.UtcNow.AddSeconds(1);
        Until(() => DateTime.UtcNow > settle);
    }

    /// <summary>Encoded size of the event, so the baseline sends as many bytes.</summary>
    public static int MessageBytes => MessageCodec.Encode(new RaiseEventMessage(59, ["lighthouse", 17], Receivers.All, true, null, 1)).Length;

    void Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the room service did not answer");
            _client.Dispatch();
            _server.Poll();
            _client.Flush();
        }
    }

    /// <summary>One event out and back.</summary>
    public void RoundTrip()
    {
        var target = _received + 1;
        _client.RaiseEvent(59, _payload, Receivers.All);
        _client.Flush();
        var stuck = System.Diagnostics.Stopwatch.StartNew();
        while (_received < target)
        {
            if (stuck.ElapsedMilliseconds > 5000) throw new TimeoutException("ServiceEcho.cs round trip lost");
            _server.Poll();
            _client.Dispatch();
        }
        _client.Flush();
    }

    void IRoomClientListener.OnConnectedToMaster() => _connected = true;
    void IRoomClientListener.OnEvent(byte code, object?[] payload, int sender) => _received++;

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }
}
