/*
 * Throws random and damaged packets at a server while Ada and Bo exchange numbered messages, then
 * checks that the numbers arrive in order without gaps. In the in-memory test, sixteen Fuzzers
 * alter messages from Corpus and open a new connection whenever theirs is closed. The UDP test
 * sends random datagrams to the region's port from a plain socket. The traffic runs in callbacks
 * given to Rig.AddPump, one round per call, while RunUntil waits for a total.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Tests.Support;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Server;

/// <summary>Random and mutated packets at a running server while two players play in another room.</summary>
public class FuzzTests
{
    /// <summary>
    /// Room messages here name FUZZ and never PLAY, so an entry sent unaltered can't put a fuzzer
    /// among the players and upset their counts. The leave, join and create entries also let a
    /// fuzzer go in and out of its room, so the server meets the other messages in both states.
    /// </summary>
    static readonly Message[] Corpus =
    [
        new RaiseEventMessage(59, ["x", 3, new Vector3(1, 2, 3)], Receivers.All, true, null, 0),
        new RaiseEventMessage(8, [new[] { Vector3.One, Vector3.Zero }, new[] { 1, 2 }], Receivers.Others, false, [1, 2, 3], 0),
        new RpcMessage(new RpcData(1001, "updateAvatars", [new Dictionary<string, int> { ["a"] = 1 }], RpcTarget.AllBuffered, 0, 0, 0)),
        new RpcMessage(new RpcData(5, "UpdateColor", [1f, 0f, 0f, true], RpcTarget.Player, 1, 0, 0)),
        new StreamMessage(1001, [true, Vector3.One], 0, 0),
        new PlayerPropertiesMessage(1, new() { ["isMobile"] = true, ["x"] = null }, "Nick", 0),
        new RoomPropertiesMessage(new() { ["k"] = new object?[] { 1, "a", null } }, 0),
        new RoomFlagsMessage(false, true, 0),
        new InstantiateMessage(new InstantiateData("Pen", Vector3.One, Quaternion.Identity, [1001, 1002], 1, ["d"], 0, 0)),
        new DestroyMessage(1001, 0),
        new OwnershipRequestMessage(1001, 0),
        new OwnershipTransferMessage(1001, 2),
        new SetMasterMessage(2),
        new KickMessage(1),
        new LoadSceneMessage("Sketchfray", 0),
        new PingMessage(1),
        new VoiceMessage([1, 2, 3], 0),
        new LeaveRoomMessage(true),
        new JoinRoomMessage("FUZZ", false, "f", []),
        new CreateRoomMessage("FUZZ", new RoomOptions { PlayerTtl = 1000 }, "f", new() { ["p"] = 1 }),
        new JoinOrCreateRoomMessage("FUZZ", new RoomOptions(), "f", []),
    ];

    /// <summary>
    /// The Random is shared by all the fuzzers, so what each one sends depends on the order in
    /// which they are pumped.
    /// </summary>
    sealed class Fuzzer(Rig rig, Random random)
    {
        RawPeer _peer = Fresh(rig);
        public long Sent;
        public int Reconnects;

        /// <summary>
        /// Sends both messages without waiting for an answer, so the fuzzing can start at once.
        /// </summary>
        static RawPeer Fresh(Rig rig)
        {
            var peer = RawPeer.Open(rig);
            peer.Send(new ConnectMessage("1", null, "fuzz"));
            peer.Send(new JoinOrCreateRoomMessage("FUZZ", new RoomOptions(), "fuzz", []));
            return peer;
        }

        public void Pump(int packets)
        {
            // Pumping first lets a close by the server show up before anything is sent. Without
            // the replacement below, the rest of the run would go to a dead connection.
            _peer.Pump();
            if (_peer.Closed)
            {
                _peer.Dispose();
                _peer = Fresh(rig);
                Reconnects++;
            }
            for (var i = 0; i < packets; i++)
            {
                var packet = Next();
                // About one packet in four goes unreliably, if it is under 1000 bytes. Only
                // packets that SendBytes accepts count towards the total the test waits for.
                if (_peer.SendBytes(packet, random.Next(4) == 0 && packet.Length < 1000 ? Delivery.UnreliableSequenced : Delivery.ReliableOrdered)) Sent++;
            }
        }

        byte[] Next()
        {
            var bytes = MessageCodec.Encode(Corpus[random.Next(Corpus.Length)]);
            // Six equally likely forms. The message was encoded afresh above, so changing its
            // bytes in place leaves Corpus untouched.
            switch (random.Next(6))
            {
                case 0: // noise
                {
                    var noise = new byte[random.Next(0, 80)];
                    random.NextBytes(noise);
                    return noise;
                }
                case 1: // a valid message, as is
                    return bytes;
                case 2: // truncated
                    // The upper bound is exclusive, so at least one byte is missing and the packet
                    // may even be empty.
                    return bytes[..random.Next(bytes.Length)];
                case 3: // one to four flipped bytes
                    // Gives one to four changes. A position can be drawn twice or receive the
                    // value it already had, so now and then the packet stays valid.
                    for (var k = random.Next(1, 5); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    return bytes;
                case 4: // a huge count planted anywhere
                {
                    // With a message of 10 bytes and at = 2, the result has 14: bytes 0 and 1 as
                    // before, the planted four at 2 to 5, and the old byte 2 onwards from 6.
                    var at = random.Next(bytes.Length);
                    var grown = new byte[bytes.Length + 4];
                    bytes.AsSpan(0, at).CopyTo(grown);
                    grown[at] = 0xFF; grown[at + 1] = 0xFF; grown[at + 2] = 0xFF; grown[at + 3] = 0x7F;
                    bytes.AsSpan(at).CopyTo(grown.AsSpan(at + 4));
                    return grown;
                }
                default: // two messages glued together
                    return [.. bytes, .. MessageCodec.Encode(Corpus[random.Next(Corpus.Length)])];
            }
        }
    }

    [Fact]
    public void The_server_survives_a_hundred_thousand_bad_packets_and_the_players_miss_nothing()
    {
        // The rate limits are raised out of reach, so packets are not turned away for their number
        // before their contents are looked at.
        using var rig = Rig.InMemory(configure: c => { c.MaxMessagesPerSecond = 1e9; c.MessageBurst = 1e9; });
        var ada = rig.Host("Ada", "PLAY");
        var bo = rig.Guest("Bo", "PLAY");
        var random = new Random(2024);
        var fuzzers = Enumerable.Range(0, 16).Select(_ => new Fuzzer(rig, random)).ToArray();
        var round = 0;
        rig.AddPump(() =>
        {
            // A round sends at most 16 × 40 = 640 packets, so 100,000 take at least 157 rounds,
            // each with one numbered message from either player.
            foreach (var f in fuzzers) f.Pump(40);
            ada.Client.RaiseEvent(100, [round, "from Ada"], Receivers.Others);
            bo.Client.Rpc(5, "updateAvatar", RpcTarget.Others, "Bo", round);
            round++;
        });
        rig.RunUntil("100,000 packets sent", () => fuzzers.Sum(f => f.Sent) >= 100_000, seconds: 600);
        rig.AddPump(() => { });
        var sent = round;
        rig.RunUntil("the players' last messages", () =>
            bo.Heard.Events.Count(e => e.Code == 100 && e.Sender == ada.Actor) >= sent - 1 &&
            ada.Heard.Rpcs.Count(r => r.Sender == bo.Actor) >= sent - 1, seconds: 30);

        var fromAda = bo.Heard.Events.Where(e => e.Code == 100 && e.Sender == ada.Actor).Select(e => (int)e.Payload[0]!).ToArray();
        var fromBo = ada.Heard.Rpcs.Where(r => r.Sender == bo.Actor && r.Method == "updateAvatar").Select(r => (int)r.Args[1]!).ToArray();
        // Comparing with 0, 1, 2 and so on catches a lost, repeated or reordered message at once.
        // As up to one may be outstanding, only the last number can be missing.
        Assert.Equal(Enumerable.Range(0, fromAda.Length), fromAda);
        Assert.Equal(Enumerable.Range(0, fromBo.Length), fromBo);
        Assert.True(fromAda.Length >= sent - 1);
        Assert.True(ada.Client.InRoom && bo.Client.InRoom);
        // These two counts show that the bad packets really reached the server and were rejected.
        // Without them, a run whose packets went nowhere would pass.
        Assert.True(rig.Server.ProtocolDrops > 1000);
        Assert.True(fuzzers.Sum(f => f.Reconnects) > 1000);
    }

    [Fact]
    public void Raw_udp_garbage_at_a_region_port_leaves_the_players_unharmed()
    {
        using var rig = Rig.Udp();
        var ada = rig.Host("Ada", "PLAY");
        var bo = rig.Guest("Bo", "PLAY");
        // A socket outside the transport, so its datagrams belong to no connection the server
        // knows.
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var target = new IPEndPoint(IPAddress.Loopback, rig.Server.Ports["us"]);
        var random = new Random(5);
        var round = 0;
        rig.AddPump(() =>
        {
            // Fifty datagrams in each of 200 rounds make the 10,000 named below, each 1 to 199
            // bytes long.
            for (var i = 0; i < 50; i++)
            {
                var datagram = new byte[random.Next(1, 200)];
                random.NextBytes(datagram);
                udp.Send(datagram, target);
            }
            ada.Client.RaiseEvent(100, [round++], Receivers.Others);
        });
        rig.RunUntil("10,000 datagrams", () => round >= 200, seconds: 30);
        rig.AddPump(() => { });
        var sent = round;
        rig.RunUntil("every event", () => bo.Heard.Events.Count(e => e.Code == 100) >= sent - 1, seconds: 10);
        // Takes in all of Bo's events, whatever their code, so one conjured up by the garbage
        // would break the sequence too.
        Assert.Equal(Enumerable.Range(0, bo.Heard.Events.Count), bo.Heard.Events.Select(e => (int)e.Payload[0]!));
    }
}
