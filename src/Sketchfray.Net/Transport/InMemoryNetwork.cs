namespace Sketchfray.Net.Transport;

/// <summary>A network inside one process that carries bytes between endpoints on an injected clock, with optional
/// delay and loss. Lost reliable messages are "retransmitted": they arrive late but in order, as over UDP with acks,
/// so multi-client tests on a virtual clock see realistic timing without sleeping.</summary>
public sealed class InMemoryNetwork : ITransportConnector
{
    readonly object _gate = new();
    readonly Func<double> _clock;
    readonly Random _random;
    readonly Dictionary<string, Endpoint> _listeners = [];
    long _sequence;

    /// <summary>Makes a network whose time is <paramref name="clock"/> seconds; <paramref name="seed"/> fixes which messages are lost.</summary>
    public InMemoryNetwork(Func<double> clock, int seed = 1)
    {
        _clock = clock;
        _random = new Random(seed);
    }

    /// <summary>One-way delay of every message, in milliseconds.</summary>
    public double DelayMs { get; set; }

    /// <summary>
    /// Extra delay of each unreliable message, uniform from 0 to this many milliseconds. A message never overtakes
    /// the one sent before it on its link: it waits behind it, so jitter bunches messages as a congested wifi does.
    /// </summary>
    public double JitterMs { get; set; }

    /// <summary>Probability that one send attempt is lost (0 to 1); unreliable messages are then gone, reliable ones retried.</summary>
    public double Loss { get; set; }

    /// <summary>Largest unreliable message, as LiteNetLib's first MTU allows.</summary>
    public int MaxUnreliableSize { get; set; } = 1150;

    /// <summary>Messages and connection notices carried so far (for tests and benchmarks).</summary>
    public long Carried { get; private set; }

    /// <summary>Unreliable messages lost so far.</summary>
    public long Dropped { get; private set; }

    /// <summary>Opens a server endpoint under an address clients connect to.</summary>
    public ITransport Listen(string address)
    {
        lock (_gate)
        {
            if (_listeners.ContainsKey(address)) throw new ArgumentException($"address '{address}' is already listening");
            var endpoint = new Endpoint(this, address);
            _listeners[address] = endpoint;
            return endpoint;
        }
    }

    /// <summary>Opens a client endpoint connected to a listening address; an unknown address fails on the first Poll.</summary>
    public ITransport Connect(string address, string connectionKey, out int serverPeer)
    {
        lock (_gate)
        {
            var client = new Endpoint(this, null);
            serverPeer = client.NewPeerId();
            if (!_listeners.TryGetValue(address, out var server) || server.Closed)
            {
                client.Enqueue(new Delivered(Now + Delay, Next(), serverPeer, Notice.Failed, null, Delivery.ReliableOrdered));
                return client;
            }
            var serverSide = server.NewPeerId();
            var toServer = new Link(server, serverSide);
            var toClient = new Link(client, serverPeer);
            client.Links[serverPeer] = toServer;
            server.Links[serverSide] = toClient;
            toServer.Reverse = toClient;
            toClient.Reverse = toServer;
            // The handshake: the server hears of the client after one trip, the client of the acceptance after two.
            toServer.LastReliableAt = Now + Delay;
            server.Enqueue(new Delivered(toServer.LastReliableAt, Next(), serverSide, Notice.Connected, null, Delivery.ReliableOrdered));
            toClient.LastReliableAt = Now + 2 * Delay;
            client.Enqueue(new Delivered(toClient.LastReliableAt, Next(), serverPeer, Notice.Connected, null, Delivery.ReliableOrdered));
            Carried += 2;
            return client;
        }
    }

    double Now => _clock();
    double Delay => DelayMs / 1000.0;
    long Next() => ++_sequence;

    // A lost reliable attempt costs one retransmission timeout: a round trip plus LiteNetLib's fixed resend delay.
    double RetransmitTimeout => 2 * Delay + 0.025;

    enum Notice { Message, Connected, Disconnected, Failed }

    sealed record Delivered(double At, long Order, int Peer, Notice Notice, byte[]? Data, Delivery Delivery, long UnreliableSeq = 0);

    /// <summary>One direction of a connection: where its messages go, under which peer id.</summary>
    sealed class Link(Endpoint target, int peerAtTarget)
    {
        public readonly Endpoint Target = target;
        public readonly int PeerAtTarget = peerAtTarget;
        public Link? Reverse;
        public double LastReliableAt;
        public long UnreliableSent;
        public long UnreliableDelivered;
        public double LastUnreliableAt;
        public bool Closed;
    }

    sealed class Endpoint(InMemoryNetwork network, string? address) : ITransport
    {
        readonly List<Delivered> _inbox = [];
        readonly List<Delivered> _due = [];
        public readonly Dictionary<int, Link> Links = [];
        int _nextPeer;
        public bool Closed;

        public int NewPeerId() => ++_nextPeer;

        public int MaxUnreliableSize => network.MaxUnreliableSize;

        public void Enqueue(Delivered item)
        {
            // Kept sorted by time, then by sending order; most arrivals go at the end.
            var index = _inbox.Count;
            while (index > 0 && Compare(_inbox[index - 1], item) > 0) index--;
            _inbox.Insert(index, item);
        }

        static int Compare(Delivered a, Delivered b)
        {
            var byTime = a.At.CompareTo(b.At);
            return byTime != 0 ? byTime : a.Order.CompareTo(b.Order);
        }

        public void Poll(ITransportListener listener)
        {
            lock (network._gate)
            {
                var now = network.Now;
                var count = 0;
                while (count < _inbox.Count && _inbox[count].At <= now) count++;
                _due.Clear();
                for (var i = 0; i < count; i++) _due.Add(_inbox[i]);
                _inbox.RemoveRange(0, count);
            }
            foreach (var item in _due)
            {
                switch (item.Notice)
                {
                    case Notice.Connected:
                        if (Links.TryGetValue(item.Peer, out var up) && !up.Closed) listener.OnPeerConnected(item.Peer);
                        break;
                    case Notice.Failed:
                        listener.OnPeerDisconnected(item.Peer, TransportCloseReason.ConnectionFailed);
                        break;
                    case Notice.Disconnected:
                        lock (network._gate) Links.Remove(item.Peer);
                        listener.OnPeerDisconnected(item.Peer, item.Delivery == Delivery.UnreliableSequenced ? TransportCloseReason.Local : TransportCloseReason.Remote);
                        break;
                    default:
                        if (!Links.TryGetValue(item.Peer, out var link) || link.Closed) break;
                        if (item.Delivery == Delivery.UnreliableSequenced)
                        {
                            // The reverse link counts what this side has delivered from that peer.
                            var from = link.Reverse!;
                            if (item.UnreliableSeq <= from.UnreliableDelivered) break;
                            from.UnreliableDelivered = item.UnreliableSeq;
                        }
                        listener.OnReceive(item.Peer, item.Data, item.Delivery);
                        break;
                }
            }
            _due.Clear();
        }

        public bool Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            lock (network._gate)
            {
                if (Closed || !Links.TryGetValue(peer, out var link) || link.Closed) return false;
                if (delivery == Delivery.UnreliableSequenced && data.Length > network.MaxUnreliableSize) return false;
                var now = network.Now;
                var copy = data.ToArray();
                network.Carried++;
                if (delivery == Delivery.UnreliableSequenced)
                {
                    var seq = ++link.UnreliableSent;
                    if (network.Loss > 0 && network._random.NextDouble() < network.Loss)
                    {
                        network.Dropped++;
                        return true;
                    }
                    var arrives = now + network.Delay;
                    if (network.JitterMs > 0)
                    {
                        arrives += network._random.NextDouble() * network.JitterMs / 1000.0;
                        arrives = Math.Max(arrives, link.LastUnreliableAt);
                        link.LastUnreliableAt = arrives;
                    }
                    link.Target.Enqueue(new Delivered(arrives, network.Next(), link.PeerAtTarget, Notice.Message, copy, delivery, seq));
                    return true;
                }
                var at = now + network.Delay;
                while (network.Loss > 0 && network._random.NextDouble() < network.Loss) at += network.RetransmitTimeout;
                // Ordered: never before the previous reliable message of this link.
                at = Math.Max(at, link.LastReliableAt);
                link.LastReliableAt = at;
                link.Target.Enqueue(new Delivered(at, network.Next(), link.PeerAtTarget, Notice.Message, copy, delivery));
                return true;
            }
        }

        public void Flush() { }

        public void Disconnect(int peer)
        {
            lock (network._gate) Close(peer);
        }

        void Close(int peer)
        {
            if (!Links.TryGetValue(peer, out var link) || link.Closed) return;
            link.Closed = true;
            var now = network.Now;
            // The far side hears after what was already on its way; this side at once, as LiteNetLib reports a local disconnect.
            var at = Math.Max(now + network.Delay, link.LastReliableAt);
            link.Target.Enqueue(new Delivered(at, network.Next(), link.PeerAtTarget, Notice.Disconnected, null, Delivery.ReliableOrdered));
            Enqueue(new Delivered(now, network.Next(), peer, Notice.Disconnected, null, Delivery.UnreliableSequenced));
            network.Carried++;
        }

        public void Dispose()
        {
            lock (network._gate)
            {
                if (Closed) return;
                foreach (var peer in Links.Keys.ToArray()) Close(peer);
                Closed = true;
                if (address != null) network._listeners.Remove(address);
            }
        }
    }
}
