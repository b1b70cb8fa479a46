using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sketchfray.Benchmarks.Net;

/// <summary>A UDP relay on loopback that holds every datagram for a fixed time each way, so a client behind it sees the
/// server at that round trip with LiteNetLib's real windows, acks and fragments (its own delay simulation is compiled
/// out of the release package). One upstream socket per client endpoint.</summary>
sealed class DelayProxy : IDisposable
{
    readonly Socket _front;
    readonly IPEndPoint _server;
    readonly TimeSpan _oneWay;
    readonly ConcurrentDictionary<EndPoint, Socket> _upstream = new();
    readonly BlockingCollection<(DateTime Due, Socket Via, EndPoint To, byte[] Data)> _queue = new();
    readonly CancellationTokenSource _stop = new();
    readonly List<Thread> _threads = [];

    public int Port { get; }

    public DelayProxy(int serverPort, TimeSpan oneWay)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _oneWay = oneWay;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        Start(() => ReadFront());
        Start(() => Deliver());
    }

    void Start(Action body)
    {
        var thread = new Thread(() => { try { body(); } catch (Exception e) when (e is ObjectDisposedException or SocketException or OperationCanceledException) { } })
        { IsBackground = true, Name = "delay-proxy" };
        _threads.Add(thread);
        thread.Start();
    }

    void ReadFront()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            var n = _front.ReceiveFrom(buffer, ref from);
            var client = from;
            var up = _upstream.GetOrAdd(client, c =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                Start(() => ReadUpstream(socket, c));
                return socket;
            });
            _queue.Add((DateTime.UtcNow + _oneWay, up, _server, buffer[..n]));
            from = new IPEndPoint(IPAddress.Any, 0);
        }
    }

    void ReadUpstream(Socket socket, EndPoint client)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            var n = socket.ReceiveFrom(buffer, ref from);
            _queue.Add((DateTime.UtcNow + _oneWay, _front, client, buffer[..n]));
        }
    }

    void Deliver()
    {
        // Every datagram waits the same time, so they leave in arrival order.
        foreach (var (due, via, to, data) in _queue.GetConsumingEnumerable(_stop.Token))
        {
            var wait = due - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            via.SendTo(data, to);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var socket in _upstream.Values) socket.Dispose();
    }
}
