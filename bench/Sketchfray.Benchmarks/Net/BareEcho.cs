using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Sketchfray.Benchmarks.Net;

/// <summary>The baseline: bare LiteNetLib with the room service's settings (manual mode, reliable ordered, flushed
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
        _server = new LiteNetManager(_serverListener) { AutoRecycle = true };
        _client = new LiteNetManager(_clientListener) { AutoRecycle = true };
        _server.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _client.StartInManualMode(0);
        _client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "bench");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_clientListener.Peer == null || _clientListener.Peer.ConnectionState != ConnectionState.Connected)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("bare echo did not connect");
            Pump();
        }
    }

    void Pump()
    {
        _client.PollEvents();
        _client.ManualUpdate(1);
        _server.PollEvents();
        _server.ManualUpdate(1);
    }

    /// <summary>One message out and its echo back.</summary>
    public void RoundTrip()
    {
        var target = _clientListener.Received + 1;
        _clientListener.Peer!.Send(_message, DeliveryMethod.ReliableOrdered);
        _client.ManualUpdate(0);
        while (_clientListener.Received < target)
        {
            _server.PollEvents();
            _server.ManualUpdate(0);
            _client.PollEvents();
            _client.ManualUpdate(0);
        }
    }

    public void Dispose()
    {
        _client.Stop();
        _server.Stop();
    }
}
