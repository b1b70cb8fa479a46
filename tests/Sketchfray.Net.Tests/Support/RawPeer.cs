using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Support;

/// <summary>A hand-driven connection that sends whatever bytes a test wants, bypassing the client's checks.</summary>
public sealed class RawPeer : ITransportListener, IDisposable
{
    readonly ITransport _transport;
    readonly int _server;
    public bool Connected { get; private set; }
    public bool Closed { get; private set; }
    public readonly List<Message> Received = [];

    public RawPeer(ITransportConnector connector, string address)
    {
        _transport = connector.Connect(address, RoomClient.ConnectionKey, out _server);
    }

    /// <summary>A raw peer of the rig's server; over UDP <paramref name="from"/> picks the source address (127.0.0.2 is
    /// another machine as far as per-address limits go).</summary>
    public static RawPeer Open(Rig rig, System.Net.IPAddress? from = null) =>
        new(rig.Network ?? (ITransportConnector)new LiteNetConnector { LocalAddress = from }, rig.Address);

    public void Pump()
    {
        if (Closed) return;
        _transport.Poll(this);
        _transport.Flush();
    }

    public bool SendBytes(ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered) => _transport.Send(_server, data, delivery);

    public bool Send(Message message, Delivery delivery = Delivery.ReliableOrdered) => SendBytes(MessageCodec.Encode(message), delivery);

    public void OnPeerConnected(int peer) => Connected = true;

    public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        try { Received.Add(MessageCodec.Decode(data)); }
        catch (ProtocolException) { }
    }

    public void OnPeerDisconnected(int peer, TransportCloseReason reason) => Closed = true;

    public void Dispose() => _transport.Dispose();
}
