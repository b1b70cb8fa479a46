using System.Net;
using LiteNetLib;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Transport;

public class LiteNetTransportTests
{
    [Fact]
    public void The_library_still_has_the_sockets_the_server_enlarges()
    {
        // Fails on a LiteNetLib upgrade that renames or retypes them: the server would silently keep a small buffer.
        Assert.NotNull(LiteNetTransport.SocketV4Field);
        Assert.NotNull(LiteNetTransport.SocketV6Field);
    }

    [Fact]
    public void A_listening_server_has_a_larger_receive_buffer_than_a_client_where_the_kernel_allows()
    {
        using var server = LiteNetTransport.Listen(IPAddress.Loopback, 0, "key");
        using var client = LiteNetTransport.Connect(new IPEndPoint(IPAddress.Loopback, server.LocalPort), "key", out _);

        Assert.True(client.ReceiveBufferBytes > 0, "the client's socket was not reached");
        // The kernel caps a request at net.core.rmem_max; only above the library's own size can the server grow.
        var cap = File.Exists("/proc/sys/net/core/rmem_max") ? int.Parse(File.ReadAllText("/proc/sys/net/core/rmem_max").Trim()) : 0;
        if (cap > NetConstants.SocketBufferSize) Assert.True(server.ReceiveBufferBytes > client.ReceiveBufferBytes,
            $"server {server.ReceiveBufferBytes} B, client {client.ReceiveBufferBytes} B, rmem_max {cap} B");
        else Assert.True(server.ReceiveBufferBytes >= client.ReceiveBufferBytes);
    }
}
