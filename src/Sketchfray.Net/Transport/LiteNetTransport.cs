using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Sketchfray.Net.Transport;

/// <summary>LiteNetLib UDP in manual mode: no threads of its own; <see cref="Poll"/> reads the socket and
/// <see cref="Flush"/> runs the send/ack tick, so nothing waits for LiteNetLib's 15 ms timer.</summary>
public sealed class LiteNetTransport : ITransport, ILiteNetEventListener
{
    readonly LiteNetManager _manager;
    readonly Dictionary<int, LiteNetPeer> _peers = [];
    readonly string? _acceptKey;
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _lastUpdateMs;
    ITransportListener? _listener;
    bool _disposed;

    LiteNetTransport(string? acceptKey, int disconnectTimeoutMs)
    {
        _acceptKey = acceptKey;
        _manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // Keep up with a busy socket: 0 would let one flood starve the frame; this bounds one Poll.
            MaxPacketPerManualReceive = 4096,
        };
    }

    /// <summary>Listens on a UDP port (0 picks a free one) for connections presenting <paramref name="acceptKey"/>.</summary>
    public static LiteNetTransport Listen(IPAddress bindAddress, int port, string acceptKey, int disconnectTimeoutMs = 5000)
    {
        var transport = new LiteNetTransport(acceptKey, disconnectTimeoutMs);
        var v6 = bindAddress.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
        if (!transport._manager.StartInManualMode(bindAddress, v6, port))
        {
            transport.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return transport;
    }

    /// <summary>Connects to a server; the server is peer <paramref name="serverPeer"/>.</summary>
    public static LiteNetTransport Connect(IPEndPoint server, string key, out int serverPeer, int disconnectTimeoutMs = 5000)
    {
        var transport = new LiteNetTransport(null, disconnectTimeoutMs);
        if (!transport._manager.StartInManualMode(0))
        {
            transport.Dispose();
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        var peer = transport._manager.Connect(server, key);
        transport._peers[peer.Id] = peer;
        serverPeer = peer.Id;
        transport.Flush();
        return transport;
    }

    /// <summary>The UDP port bound.</summary>
    public int LocalPort => _manager.LocalPort;

    /// <summary>Connected peers.</summary>
    public int PeerCount => _manager.ConnectedPeersCount;

    public int MaxUnreliableSize
    {
        get
        {
            foreach (var peer in _peers.Values) return peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
            return 1100;
        }
    }

    public void Poll(ITransportListener listener)
    {
        if (_disposed) return;
        _listener = listener;
        try { _manager.PollEvents(); }
        finally { _listener = null; }
    }

    public bool Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p) || p.ConnectionState != ConnectionState.Connected) return false;
        var method = delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        if (method == DeliveryMethod.Sequenced && data.Length > p.GetMaxSinglePacketSize(method)) return false;
        p.Send(data, method);
        return true;
    }

    public void Flush()
    {
        if (_disposed) return;
        var now = _watch.Elapsed.TotalMilliseconds;
        _manager.ManualUpdate((float)(now - _lastUpdateMs));
        _lastUpdateMs = now;
    }

    public void Disconnect(int peer)
    {
        if (_peers.TryGetValue(peer, out var p)) _manager.DisconnectPeer(p);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _manager.Stop(true);
        _peers.Clear();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (_acceptKey == null) request.Reject();
        else request.AcceptIfKey(_acceptKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _peers[peer.Id] = peer;
        _listener?.OnPeerConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        var wasKnown = _peers.Remove(peer.Id);
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.Remote,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => TransportCloseReason.ConnectionFailed,
            _ => TransportCloseReason.Remote,
        };
        if (wasKnown || _acceptKey == null) _listener?.OnPeerDisconnected(peer.Id, reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var delivery = deliveryMethod is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced
            ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced;
        _listener?.OnReceive(peer.Id, reader.GetRemainingBytesSpan(), delivery);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}

/// <summary>Opens LiteNetLib UDP connections to "host:port" addresses.</summary>
public sealed class LiteNetConnector : ITransportConnector
{
    /// <summary>Milliseconds without traffic before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public ITransport Connect(string address, string connectionKey, out int serverPeer) =>
        LiteNetTransport.Connect(ParseEndPoint(address), connectionKey, out serverPeer, DisconnectTimeoutMs);

    /// <summary>Reads "host:port"; a host name is resolved (IPv4 first).</summary>
    public static IPEndPoint ParseEndPoint(string address)
    {
        if (IPEndPoint.TryParse(address, out var endPoint) && endPoint.Port != 0) return endPoint;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out var port) || port is <= 0 or > 65535)
            throw new FormatException($"'{address}' is not host:port");
        var host = address[..colon];
        var addresses = Dns.GetHostAddresses(host);
        var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault()
            ?? throw new FormatException($"'{host}' has no address");
        return new IPEndPoint(chosen, port);
    }
}
