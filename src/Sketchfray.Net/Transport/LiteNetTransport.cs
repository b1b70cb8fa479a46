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
    readonly Dictionary<int, IPAddress> _addresses = [];
    readonly string? _acceptKey;
    readonly Stopwatch _watch = Stopwatch.StartNew();
    double _lastUpdateMs;
    ITransportListener? _listener;
    bool _disposed;

    readonly bool _threaded;

    // LiteNetLib otherwise prints its own errors, stack traces included, to standard output; the failure is
    // reported once, by the caller, in words.
    static LiteNetTransport() => NetDebug.Logger ??= new QuietLogger();

    sealed class QuietLogger : INetLogger
    {
        public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args) { }
    }

    LiteNetTransport(string? acceptKey, int disconnectTimeoutMs, bool threaded = false)
    {
        LiteNetLogRoute.Install();
        _acceptKey = acceptKey;
        _threaded = threaded;
        _manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // Keep up with a busy socket: 0 would let one flood starve the frame; this bounds one Poll.
            MaxPacketPerManualReceive = 4096,
            UseNativeSockets = true,
        };
    }

    /// <summary>Listens on a UDP port (0 picks a free one) for connections presenting <paramref name="acceptKey"/>.
    /// Threaded: LiteNetLib's own receive and update threads run beside the poller, and Flush only wakes the update
    /// thread; a server with a thousand peers needs that, because one manual update walks every peer.</summary>
    public static LiteNetTransport Listen(IPAddress bindAddress, int port, string acceptKey, int disconnectTimeoutMs = 5000, bool threaded = false)
    {
        var transport = new LiteNetTransport(acceptKey, disconnectTimeoutMs, threaded) { UpdatePacing = 2 };
        var v6 = bindAddress.Equals(IPAddress.Any) ? IPAddress.IPv6Any : IPAddress.IPv6Loopback;
        var started = threaded ? transport._manager.Start(bindAddress, v6, port) : transport._manager.StartInManualMode(bindAddress, v6, port);
        if (!started)
        {
            transport.Dispose();
            throw new SocketException((int)SocketError.AddressAlreadyInUse, $"UDP port {port} on {bindAddress} is already in use");
        }
        transport.GrowReceiveBuffers(ServerReceiveBufferBytes);
        return transport;
    }

    /// <summary>Connects to a server; the server is peer <paramref name="serverPeer"/>. <paramref name="localAddress"/>
    /// picks the source address (a test speaks from 127.0.0.2 to stand for another machine).</summary>
    public static LiteNetTransport Connect(IPEndPoint server, string key, out int serverPeer, int disconnectTimeoutMs = 5000, IPAddress? localAddress = null)
    {
        var transport = new LiteNetTransport(null, disconnectTimeoutMs);
        var started = localAddress == null
            ? transport._manager.StartInManualMode(0)
            : transport._manager.StartInManualMode(localAddress, IPAddress.IPv6Loopback, 0);
        if (!started)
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

    /// <summary>Receive buffer asked for a server socket. LiteNetLib fixes its sockets at 1 MiB (a constant), about
    /// 20 ms of a thousand busy players: one garbage-collection pause and the kernel drops datagrams. The kernel caps
    /// the request at net.core.rmem_max.</summary>
    public const int ServerReceiveBufferBytes = 16 * 1024 * 1024;

    /// <summary>Bytes the IPv4 socket's receive buffer holds, or 0 when it cannot be read.</summary>
    public int ReceiveBufferBytes => SocketV4Field?.GetValue(_manager) is Socket s ? s.ReceiveBufferSize : 0;

    // LiteNetLib has no option for its receive buffer (a constant) and does not expose its sockets, so the server
    // reaches them by their private names; a test fails when an upgrade renames them, rather than the service
    // quietly falling back to the small buffer.
    internal static readonly System.Reflection.FieldInfo? SocketV4Field = SocketField("_udpSocketv4");
    internal static readonly System.Reflection.FieldInfo? SocketV6Field = SocketField("_udpSocketv6");

    static System.Reflection.FieldInfo? SocketField(string name)
    {
        var field = typeof(LiteNetManager).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        return field?.FieldType == typeof(Socket) ? field : null;
    }

    void GrowReceiveBuffers(int bytes)
    {
        if (SocketV4Field == null || SocketV6Field == null)
            NetLog.Write(null, NetLogLevel.Warning, "LiteNetLib's sockets are out of reach: the server keeps the library's receive buffer");
        foreach (var field in (System.Reflection.FieldInfo?[])[SocketV4Field, SocketV6Field])
        {
            try
            {
                if (field?.GetValue(_manager) is Socket socket && socket.ReceiveBufferSize < bytes) socket.ReceiveBufferSize = bytes;
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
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
        if (_threaded)
        {
            _manager.TriggerUpdate();
            return;
        }
        var now = _watch.Elapsed.TotalMilliseconds;
        // One manual update walks every peer and sends what each has queued: with a thousand peers and a flush after
        // every small poll the server would do little else. So on a server an update may start only after twice its
        // last duration has passed; with few peers that is microseconds and every poll still flushes at once.
        if (now < _nextUpdateMs) return;
        _manager.ManualUpdate((float)(now - _lastUpdateMs));
        _lastUpdateMs = now;
        var end = _watch.Elapsed.TotalMilliseconds;
        _nextUpdateMs = end + Math.Max(UpdatePacing * (end - now), MinUpdateIntervalMs);
        Updates++;
        UpdateMilliseconds += end - now;
    }

    /// <summary>LiteNetLib updates run so far and their total milliseconds (load reports).</summary>
    public long Updates { get; private set; }
    public double UpdateMilliseconds { get; private set; }

    double _nextUpdateMs;

    /// <summary>Idle time after an update, as a multiple of its duration, before the next may start (2 = at most a
    /// third of the time in updates). Servers listen with 2; a client keeps 0, because its one flush per frame must
    /// never be skipped.</summary>
    public double UpdatePacing { get; set; }

    /// <summary>Milliseconds at least between two updates (a short fixed tick): fewer, fuller packets for a little latency.</summary>
    public double MinUpdateIntervalMs { get; set; }

    /// <summary>Connections one remote address may hold at once; further requests are rejected before a peer exists.</summary>
    public int MaxConnectionsPerAddress { get; set; } = int.MaxValue;

    /// <summary>Connections held per remote address; transports of one region on several shards share one.</summary>
    public AddressCounter ConnectionsByAddress { get; set; } = new();

    /// <summary>Called with the address of each rejected connection request, on the polling thread.</summary>
    public Action<IPAddress>? OnRefusedAddress { get; set; }

    public string? AddressOf(int peer) => _addresses.TryGetValue(peer, out var address) ? address.ToString() : null;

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
        if (_acceptKey == null)
        {
            request.Reject();
            return;
        }
        var address = request.RemoteEndPoint.Address;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (!ConnectionsByAddress.TryAcquire(address, MaxConnectionsPerAddress))
        {
            request.Reject(TooManyConnections);
            OnRefusedAddress?.Invoke(address);
            return;
        }
        _pendingAddress = address;
        LiteNetPeer? peer;
        try { peer = request.AcceptIfKey(_acceptKey); }
        finally { _pendingAddress = null; }
        if (peer == null)
        {
            ConnectionsByAddress.Add(address, -1);
            return;
        }
        _addresses.TryAdd(peer.Id, address);
    }

    // The address of the request being accepted: a connection reported from inside AcceptIfKey is already counted.
    IPAddress? _pendingAddress;

    void ReleaseAddress(int peer)
    {
        if (_addresses.Remove(peer, out var address)) ConnectionsByAddress.Add(address, -1);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        _peers[peer.Id] = peer;
        // An accepted request may report the connection before AcceptIfKey returns; its count is already taken.
        if (_acceptKey != null && !_addresses.ContainsKey(peer.Id))
        {
            var address = peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
            _addresses[peer.Id] = address;
            if (_pendingAddress == null) ConnectionsByAddress.Add(address, 1);
        }
        _listener?.OnPeerConnected(peer.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        var wasKnown = _peers.Remove(peer.Id);
        ReleaseAddress(peer.Id);
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.Remote,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => TransportCloseReason.ConnectionFailed,
            _ => TransportCloseReason.Remote,
        };
        if (_acceptKey == null && info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { AvailableBytes: > 0 and <= 256 } data)
            RefusalReason = System.Text.Encoding.UTF8.GetString(data.GetRemainingBytesSpan());
        if (wasKnown || _acceptKey == null) _listener?.OnPeerDisconnected(peer.Id, reason);
    }

    /// <summary>Why the server refused this client's connection, when it said.</summary>
    public string? RefusalReason { get; private set; }

    static readonly byte[] TooManyConnections = System.Text.Encoding.UTF8.GetBytes("too many connections from this address");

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

/// <summary>Connections per remote address, safe to share between transports on different threads.</summary>
public sealed class AddressCounter
{
    readonly Dictionary<IPAddress, int> _held = [];

    public int Held(IPAddress address)
    {
        lock (_held) return _held.GetValueOrDefault(address);
    }

    /// <summary>Counts one more connection unless the address already holds <paramref name="max"/>; checked and
    /// counted at once, since shards accept on their own threads.</summary>
    public bool TryAcquire(IPAddress address, int max)
    {
        lock (_held)
        {
            var held = _held.GetValueOrDefault(address);
            if (held >= max) return false;
            _held[address] = held + 1;
            return true;
        }
    }

    public void Add(IPAddress address, int change)
    {
        lock (_held)
        {
            var held = _held.GetValueOrDefault(address) + change;
            if (held > 0) _held[address] = held;
            else _held.Remove(address);
        }
    }
}

/// <summary>LiteNetLib's own diagnostics through our log, at most a few lines a second: it writes one line per junk
/// datagram, and a flood of junk must not become a flood of log.</summary>
internal sealed class LiteNetLogRoute : INetLogger
{
    const double IntervalSeconds = 1;
    const int LinesPerInterval = 5;
    static readonly Stopwatch Watch = Stopwatch.StartNew();
    static readonly LiteNetLogRoute Instance = new(() => Watch.Elapsed.TotalSeconds, (level, text) => NetLog.Write(null, level, text));
    static int _installed;
    readonly object _gate = new();
    readonly Func<double> _clock;
    readonly Action<NetLogLevel, string> _sink;
    double _windowStart = double.NegativeInfinity;
    int _lines;
    long _suppressed;

    internal LiteNetLogRoute(Func<double> clock, Action<NetLogLevel, string> sink)
    {
        _clock = clock;
        _sink = sink;
    }

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) NetDebug.Logger = Instance;
    }

    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        long dropped;
        lock (_gate)
        {
            var now = _clock();
            if (now - _windowStart >= IntervalSeconds)
            {
                _windowStart = now;
                _lines = 0;
            }
            if (_lines >= LinesPerInterval)
            {
                _suppressed++;
                return;
            }
            _lines++;
            dropped = _suppressed;
            _suppressed = 0;
        }
        string text;
        try { text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args); }
        catch (FormatException) { text = str; }
        if (dropped > 0) text += $" ({dropped} earlier transport lines not shown)";
        var ours = level == LiteNetLib.NetLogLevel.Error ? NetLogLevel.Error : level == LiteNetLib.NetLogLevel.Warning ? NetLogLevel.Warning : NetLogLevel.Info;
        _sink(ours, "transport: " + text);
    }
}

/// <summary>Opens LiteNetLib UDP connections to "host:port" addresses.</summary>
public sealed class LiteNetConnector : ITransportConnector
{
    /// <summary>Milliseconds without traffic before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Source address of new connections; null lets the system choose.</summary>
    public IPAddress? LocalAddress { get; set; }

    public ITransport Connect(string address, string connectionKey, out int serverPeer) =>
        LiteNetTransport.Connect(ParseEndPoint(address), connectionKey, out serverPeer, DisconnectTimeoutMs, LocalAddress);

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
