/*
 * Tests what the server lets a misbehaving client do to a room it has joined. JoinRaw takes a
 * RawPeer through a normal connect and join, so the messages sent afterwards come from a real room
 * member. The tests then send forged, broken or excessive traffic and look at both ends: what
 * ordinary players heard, and what the server counted or logged. Network progress is driven
 * through the rig, so a result has to be awaited with RunUntil or RunFor before it is asserted.
 */
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Server;

/// <summary>What a hostile or broken peer can and cannot do, over loopback UDP.</summary>
public class SecurityTests
{
    static RawPeer JoinRaw(Rig rig, string room)
    {
        var raw = RawPeer.Open(rig);
        // The pump has to be registered before the first wait, because RunUntil can see Connected
        // change only if the raw peer is being pumped.
        rig.AddPump(raw.Pump);
        rig.RunUntil("raw peer connected", () => raw.Connected);
        raw.Send(new ConnectMessage("1", "raw-user", "Raw"));
        // Sent straight after the connect message without waiting for an answer. The wait below
        // for JoinedRoomMessage covers both, and the room must already have been made by a host.
        raw.Send(new JoinRoomMessage(room, false, "Raw", []));
        rig.RunUntil("raw peer in the room", () => raw.Received.OfType<JoinedRoomMessage>().Any());
        return raw;
    }

    [Fact]
    public void The_server_stamps_the_sender_so_a_client_cannot_claim_another()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "SPOF");
        var raw = JoinRaw(rig, "SPOF");
        var rawActor = raw.Received.OfType<JoinedRoomMessage>().Single().LocalActor;

        // The three messages all claim Sender 1, while the raw peer's real number comes from the
        // server's join reply. If that number is 2, the stream's view id is 2001 and the host must
        // hear 2, not 1.
        raw.Send(new RaiseEventMessage(59, ["Host", 99], Receivers.All, true, null, Sender: 1));
        raw.Send(new RpcMessage(new RpcData(5, "KickAndBanPlayer", ["host-id"], RpcTarget.Others, 0, Sender: 1, 0)));
        raw.Send(new StreamMessage(rawActor * 1000 + 1, [1f], Sender: 1, 0), Delivery.UnreliableSequenced); // its own view: streams go only from the owner
        rig.RunUntil("the host hears all three", () => host.Heard.Events.Count == 1 && host.Heard.Rpcs.Count == 1 && host.Heard.Streams.Count == 1);

        Assert.Equal(rawActor, host.Heard.Events[0].Sender);
        Assert.Equal(rawActor, host.Heard.Rpcs[0].Sender);
        Assert.Equal(rawActor, host.Heard.Streams[0].Sender);
    }

    [Fact]
    public void A_malformed_packet_drops_only_its_sender()
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "MALF");
        var guest = rig.Guest("Guest", "MALF");
        var raw = JoinRaw(rig, "MALF");
        // Waiting for three players first gives the later count of two its meaning. Without this
        // wait, two could simply mean the host had not yet heard of the raw peer.
        rig.RunUntil("host sees raw", () => host.Client.CurrentRoom!.PlayerCount == 3);

        // The first byte is a valid message kind, so the packet gets past the kind check and fails
        // while its body is read.
        raw.SendBytes([(byte)MessageKind.RaiseEvent, 59, 0xFF, 0xFF, 0xFF]);
        rig.RunUntil("the raw peer is dropped", () => raw.Closed && host.Client.CurrentRoom!.PlayerCount == 2);

        guest.Client.RaiseEvent(13, ["Guest", 5], Receivers.All);
        rig.RunUntil("the room still works", () => host.Heard.Events.Count == 1);
        Assert.Equal(1, rig.Server.ProtocolDrops);
        Assert.Single(rig.Errors, e => e.Contains("malformed"));
    }

    /// <summary>
    /// Packets that each break a different rule. The second connect is a violation because JoinRaw
    /// has already sent one, the trailing garbage is a valid ping plus one byte, and the oversized
    /// packet is one byte over the limit.
    /// </summary>
    public static TheoryData<string, byte[]> Violations => new()
    {
        { "server-only kind", MessageCodec.Encode(new JoinedRoomMessage("X", true, new RoomOptions(), 1, 1, [], [], null, [], [], [], 0)) },
        { "second connect", MessageCodec.Encode(new ConnectMessage("1", null, null)) },
        { "unknown kind", [250, 1, 2, 3] },
        { "trailing garbage", [.. MessageCodec.Encode(new PingMessage(1)), 0] },
        { "oversized", new byte[CodecLimits.MaxMessageBytes + 1] },
    };

    [Theory, MemberData(nameof(Violations))]
    public void A_protocol_violation_drops_the_peer_and_logs_one_line(string why, byte[] packet)
    {
        using var rig = Rig.Udp();
        var host = rig.Host("Host", "VIOL");
        var raw = JoinRaw(rig, "VIOL");
        raw.SendBytes(packet);
        rig.RunUntil($"the peer is dropped for {why}", () => raw.Closed);
        // Checks the whole error log, so a second line of any kind would fail it too.
        Assert.Single(rig.Errors);
        rig.RunUntil("the host sees it leave", () => host.Client.CurrentRoom!.PlayerCount == 1);
    }

    [Fact]
    public void A_flooding_peer_loses_its_excess_and_nobody_else_notices()
    {
        using var rig = Rig.Udp(c => { c.MaxMessagesPerSecond = 100; c.MessageBurst = 50; });
        var host = rig.Host("Host", "FLOD");
        var guest = rig.Guest("Guest", "FLOD");
        var raw = JoinRaw(rig, "FLOD");
        for (var i = 0; i < 2000; i++) raw.Send(new RaiseEventMessage(200, [i], Receivers.Others, true, null, 0));
        for (var i = 0; i < 20; i++)
        {
            // One event per step spreads the guest's sends across the time the server spends on
            // the flood. Twenty stays below the burst of 50.
            guest.Client.RaiseEvent(201, [i], Receivers.Others);
            rig.Step();
        }
        rig.RunUntil("the guest's twenty arrive", () => host.Heard.Events.Count(e => e.Code == 201) == 20);
        rig.RunFor(0.2);

        // Comparing with 0 to 19 in order catches loss, duplication and reordering, which the
        // count alone would not.
        Assert.Equal(Enumerable.Range(0, 20), host.Heard.Events.Where(e => e.Code == 201).Select(e => (int)e.Payload[0]!));
        var flood = host.Heard.Events.Count(e => e.Code == 200);
        // The lower bound shows that messages within the allowance still pass. With a burst of 50
        // and 100 more per second, the upper bound of 400 leaves room for 3.5 seconds of running.
        Assert.InRange(flood, 1, 400);
        Assert.True(rig.Server.RateLimited >= 1500);
        Assert.False(raw.Closed);
    }
}
