/*
 * Sends a message to a LiteNetLib echo server and waits for it to come back, with both ends in one
 * process on loopback. Nothing moves by itself in manual mode: PollEvents reads the sockets and
 * ManualUpdate sends what is queued, so the constructor and RoundTrip turn both ends by hand on
 * the calling thread. The client listener's Received count is the signal that an echo has arrived.
 * The constructor returns only once connected, and RoundTrip relies on that.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The baseline: bare LiteNetLib with the room service's settings (manual mode, native sockets, reliable ordered, flushed
/// right after each poll), a server that echoes every message and one client.</summary>
public sealed class BareEcho : IDisposable
{
    sealed class Listener(bool echo) : ILiteNetEventListener
    {
        public int Received;
        public LiteNetPeer? Peer;
        public void OnConnectionRequest(LiteConnectionRequest request) => request.AcceptIfKey("bench");
        public void OnPeerConnected(LiteNetPeer peer) => Peer = peer;
        public void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
        /// <summary>
        /// AutoRecycle takes the reader back once this method ends, so its bytes have to be used
        /// before then.
        /// </summary>
        public void OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            if (echo) peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
            Received++;
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
        public void OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
        public void OnMessageDelivered(LiteNetPeer peer, object userData) { }
    }

    readonly Listener _serverListener = new(echo: true);
    readonly Listener _clientListener = new(echo: false);
    readonly LiteNetManager _server;
    readonly LiteNetManager _client;
    readonly byte[] _message;

    public BareEcho(int messageBytes)
    {
        _message = new byte[messageBytes];
        _server = new LiteNetManager(_serverListener) { AutoRecycle = true, UseNativeSockets = true };
        _client = new LiteNetManager(_clientListener) { AutoRecycle = true, UseNativeSockets = true };
        _server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _client.StartInManualMode(0);
        // Port 0 lets the system choose, so the server's real port is known only after it has
        // started. The key has to match the one AcceptIfKey checks.
        _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "bench");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_clientListener.Peer == null || _clientListener.Peer.ConnectionState != ConnectionState.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("bare echo did not connect");
            Pump();
        }
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the watch is already going when the
    /// constructor calls Pump. Both last times start at 0, so an end's first update covers the time
    /// since construction.
    /// </summary>
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    double _serverLast, _clientLast;

    // As the room service's transport does: each update is told the real time since the last one.
    void UpdateServer()
    {
        var now = _watch.Elapsed.TotalMilliseconds;
        _server.ManualUpdate((float)(now - _serverLast));
        _serverLast = now;
    }

    void UpdateClient()
    {
        var now = _watch.Elapsed.TotalMilliseconds;
        _client.ManualUpdate((float)(now - _clientLast));
        _clientLast = now;
    }

    void Pump()
    {
        _client.PollEvents();
        UpdateClient();
        _server.PollEvents();
        UpdateServer();
    }

    /// <summary>One message out and its echo back.</summary>
    public void RoundTrip()
    {
        // With 41 echoes received so far, the loop below ends at the 42nd. This counts correctly
        // only with one message in flight at a time.
        var target = _clientListener.Received + 1;
        _clientListener.Peer!.Send(_message, DeliveryMethod.ReliableOrdered);
        // Sends the queued message now: the loop below polls the client but does not update it, so
        // without this call the wait would run into its timeout.
        UpdateClient();
        var stuck = System.Diagnostics.Stopwatch.StartNew();
        while (_clientListener.Received < target)
        {
            if (stuck.ElapsedMilliseconds > 5000) throw new TimeoutException("BareEcho.cs round trip lost");
            _server.PollEvents();
            UpdateServer();
            _client.PollEvents();
        }
        // The room client flushes once per frame, after its dispatch; so does this one (acks go out here).
        UpdateClient();
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
    }
}
