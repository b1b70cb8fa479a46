namespace Sketchfray.Net.Transport;

/// <summary>How a message travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, in sending order, however late; may be large (fragmented).</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; an older one arriving after a newer one is dropped; must fit one packet.</summary>
    UnreliableSequenced = 1,
}

/// <summary>Why a transport connection ended.</summary>
public enum TransportCloseReason : byte
{
    /// <summary>This side closed it.</summary>
    Local = 0,
    /// <summary>The other side closed it.</summary>
    Remote = 1,
    /// <summary>Nothing arrived for the timeout.</summary>
    Timeout = 2,
    /// <summary>The connection never came up.</summary>
    ConnectionFailed = 3,
}

/// <summary>Receives what a transport delivers inside <see cref="ITransport.Poll"/>, on the polling thread.</summary>
public interface ITransportListener
{
    /// <summary>A peer connected (on a client: the server accepted us).</summary>
    void OnPeerConnected(int peer);

    /// <summary>A message arrived; the span is valid only during the call.</summary>
    void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>A peer's connection ended.</summary>
    void OnPeerDisconnected(int peer, TransportCloseReason reason);
}

/// <summary>Carries byte messages between the room server and its clients: LiteNetLib UDP or the in-memory network.</summary>
public interface ITransport : IDisposable
{
    /// <summary>Delivers everything pending to the listener, in arrival order, on the calling thread.</summary>
    void Poll(ITransportListener listener);

    /// <summary>Queues a message to a connected peer; false when the peer is gone or the message cannot travel that way.</summary>
    bool Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Sends what is queued now rather than on the next internal tick.</summary>
    void Flush();

    /// <summary>Closes one peer's connection.</summary>
    void Disconnect(int peer);

    /// <summary>Largest message that may travel <see cref="Delivery.UnreliableSequenced"/>.</summary>
    int MaxUnreliableSize { get; }

    /// <summary>The peer's IP address, or null where the transport has none (the in-memory network).</summary>
    string? AddressOf(int peer) => null;

    /// <summary>On a client: why the server refused the connection, when it said; else null.</summary>
    string? RefusalReason => null;
}

/// <summary>Opens a client connection to a server address ("host:port" for UDP, a name for the in-memory network).</summary>
public interface ITransportConnector
{
    /// <summary>Starts connecting; the connection reports <see cref="ITransportListener.OnPeerConnected"/> with <paramref name="serverPeer"/> when up.</summary>
    ITransport Connect(string address, string connectionKey, out int serverPeer);
}
