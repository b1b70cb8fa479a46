/*
 * Checks delivery, delay, loss and closing on the in-memory network under a virtual clock. Pair
 * builds a network with one server and one client end, and Run polls the given ends while moving
 * _now forward, so no real time is waited for. Messages arrive only during a poll, and each Inbox
 * stamps them with the virtual time.
 */
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Transport;

public class InMemoryNetworkTests
{
    sealed class Inbox : ITransportListener
    {
        public readonly List<int> Connected = [];
        public readonly List<(byte[] Data, Delivery Delivery, double At)> Messages = [];
        public readonly List<TransportCloseReason> Closed = [];
        /// <summary>
        /// Stays at zero unless a test supplies a clock, which matters only where arrival times are
        /// checked.
        /// </summary>
        public Func<double> Clock = () => 0;
        public void OnPeerConnected(int peer) => Connected.Add(peer);
        public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery) => Messages.Add((data.ToArray(), delivery, Clock()));
        public void OnPeerDisconnected(int peer, TransportCloseReason reason) => Closed.Add(reason);
    }

    /// <summary>
    /// The network and inboxes read this field through closures. xunit creates a new instance for
    /// each test, so it starts at zero.
    /// </summary>
    double _now;

    (InMemoryNetwork Net, ITransport Server, ITransport Client, int ServerPeer, Inbox AtServer, Inbox AtClient) Pair(double loss, double delayMs)
    {
        // The fixed seed makes the losses repeatable from run to run.
        var net = new InMemoryNetwork(() => _now, seed: 7) { Loss = loss, DelayMs = delayMs };
        var server = net.Listen("s");
        var client = net.Connect("s", "key", out var serverPeer);
        var atServer = new Inbox { Clock = () => _now };
        var atClient = new Inbox { Clock = () => _now };
        return (net, server, client, serverPeer, atServer, atClient);
    }

    void Run(double seconds, params (ITransport T, Inbox I)[] ends)
    {
        // Polls first and then advances 1 ms, so Run(0.001) is exactly one round.
        var until = _now + seconds;
        while (_now < until)
        {
            foreach (var (t, i) in ends) t.Poll(i);
            _now += 0.001;
        }
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.2, 100)]
    [InlineData(0.5, 30)]
    public void Reliable_messages_all_arrive_in_order_no_sooner_than_the_delay(double loss, int delayMs)
    {
        var (_, server, client, serverPeer, atServer, atClient) = Pair(loss, delayMs);
        // Lets the connection finish first, so that sentAt measures only the messages.
        Run(0.5, (server, atServer), (client, atClient));
        Assert.Single(atClient.Connected);
        var sentAt = _now;
        // All 200 are sent at the same virtual instant. The values 0 to 199 fit in a byte, so
        // comparing first bytes reveals a gap, a duplicate or a swap.
        for (var i = 0; i < 200; i++) Assert.True(client.Send(serverPeer, [(byte)i], Delivery.ReliableOrdered));
        Run(10, (server, atServer), (client, atClient));

        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), atServer.Messages.Select(m => m.Data[0]));
        // With a 100 ms delay nothing may arrive before sentAt + 0.1; the 1e-9 absorbs rounding.
        Assert.All(atServer.Messages, m => Assert.True(m.At >= sentAt + delayMs / 1000.0 - 1e-9));
        // Under loss, some message must be more than 10 ms later than the plain delay, which shows
        // that losses cost time even though nothing goes missing.
        if (loss > 0) Assert.Contains(atServer.Messages, m => m.At > sentAt + delayMs / 1000.0 + 0.01);
    }

    [Fact]
    public void Unreliable_messages_are_lost_at_about_the_loss_rate_and_never_arrive_out_of_order()
    {
        var (net, server, client, serverPeer, atServer, atClient) = Pair(0.2, 50);
        Run(0.5, (server, atServer), (client, atClient));
        for (var i = 0; i < 1000; i++)
        {
            client.Send(serverPeer, BitConverter.GetBytes(i), Delivery.UnreliableSequenced);
            Run(0.001, (server, atServer), (client, atClient));
        }
        // Messages still under way need 50 ms, so one more second brings in the last of them.
        Run(1, (server, atServer), (client, atClient));

        var got = atServer.Messages.Select(m => BitConverter.ToInt32(m.Data)).ToArray();
        // A loss of 0.2 on 1000 messages leaves about 800, and the range allows for chance around
        // that.
        Assert.InRange(got.Length, 700, 880);
        Assert.Equal(got.Order(), got);
        // Every missing message must be counted in Dropped, with nothing added by the connection
        // setup.
        Assert.Equal(1000 - got.Length, net.Dropped);
    }

    [Fact]
    public void An_unknown_address_fails_and_a_disconnect_reaches_the_far_side()
    {
        var net = new InMemoryNetwork(() => _now) { DelayMs = 10 };
        // Connecting to an unknown address does not throw; the failure arrives later, through
        // Poll.
        var lonely = net.Connect("nowhere", "key", out _);
        var inbox = new Inbox();
        Run(0.1, (lonely, inbox));
        Assert.Equal([TransportCloseReason.ConnectionFailed], inbox.Closed);

        var (_, server, client, serverPeer, atServer, atClient) = Pair(0, 10);
        Run(0.1, (server, atServer), (client, atClient));
        client.Send(serverPeer, [1], Delivery.ReliableOrdered);
        // Disconnecting right after the send checks that a reliable message already sent still
        // arrives. Each side then sees its own reason: Remote at the server, Local at the client.
        client.Disconnect(serverPeer);
        Run(0.1, (server, atServer), (client, atClient));
        Assert.Single(atServer.Messages);
        Assert.Equal([TransportCloseReason.Remote], atServer.Closed);
        Assert.Equal([TransportCloseReason.Local], atClient.Closed);
        Assert.False(client.Send(serverPeer, [2], Delivery.ReliableOrdered));
    }
}
