/*
 * Drives a RoomClient over an in-memory network whose server end the test holds itself. The
 * constructor takes the client through connecting and joining by waiting for each request and
 * answering it with a hand-made reply. Each test then sends raw packets and compares the callbacks
 * recorded in Heard, in order. The network and the client share one clock, _now, which moves only
 * in Step, so time stands still between steps.
 */
using Sketchfray.Net.Client;
using Sketchfray.Net.Protocol;
using Sketchfray.Net.Transport;

namespace Sketchfray.Net.Tests.Client;

/// <summary>
/// The client's voice receive path against a hand-driven server endpoint, so each packet's bytes are chosen here:
/// frames travel in pooled buffers, and this checks they keep their place among other messages and their contents.
/// </summary>
public class VoiceReceiveTests
{
    sealed class Heard : IRoomClientListener
    {
        public readonly List<string> Calls = [];
        public void OnEvent(byte code, object?[] payload, int sender) => Calls.Add($"event {code} from {sender}");
        /// <summary>
        /// The frame becomes text inside the callback, so reusing its buffer afterwards can't
        /// change what was recorded.
        /// </summary>
        public void OnVoice(int sender, ReadOnlySpan<byte> frame) => Calls.Add($"voice [{string.Join(",", frame.ToArray())}] from {sender}");
    }

    sealed class Server : ITransportListener
    {
        /// <summary>
        /// Holds -1 until the client connects. SendRaw addresses this peer, so nothing can be sent
        /// before OnPeerConnected has run.
        /// </summary>
        public int Peer = -1;
        public readonly List<Message> Got = [];
        public void OnPeerConnected(int peer) => Peer = peer;
        public void OnReceive(int peer, ReadOnlySpan<byte> data, Delivery delivery) => Got.Add(MessageCodec.Decode(data));
        public void OnPeerDisconnected(int peer, TransportCloseReason reason) { }
    }

    double _now;
    readonly InMemoryNetwork _net;
    readonly ITransport _serverEnd;
    readonly Server _server = new();
    readonly RoomClient _client;
    readonly Heard _heard = new();
    readonly List<string> _log = [];

    public VoiceReceiveTests()
    {
        _net = new InMemoryNetwork(() => _now, seed: 3);
        _serverEnd = _net.Listen("s");
        _client = new RoomClient(new ClientSettings { Connector = _net, Clock = () => _now, Log = (_, line) => _log.Add(line) }) { Listener = _heard };
        _client.Connect("s");
        Until(() => _server.Got.OfType<ConnectMessage>().Any());
        Send(new ConnectedMessage("u-2", 0));
        Until(() => _client.IsConnectedAndReady);
        _client.JoinRoom("ABCD");
        Until(() => _server.Got.OfType<JoinRoomMessage>().Any());
        // Actors 1 and 3 are listed because the tests send voice and events in their names.
        PlayerRecord[] players = [new(1, "Artist", null, false, []), new(2, "Ada", null, false, []), new(3, "Bo", null, false, [])];
        Send(new JoinedRoomMessage("ABCD", false, new RoomOptions(), 2, 1, players, [], null, [], [], [], 0));
        Until(() => _client.InRoom);
    }

    void Until(Func<bool> done)
    {
        // Gives up after 1000 steps of 0.001, which is 1 on the shared clock. A condition that
        // already holds costs no step.
        for (var i = 0; i < 1000 && !done(); i++) Step();
        Assert.True(done());
    }

    void Step()
    {
        _serverEnd.Poll(_server);
        _client.Service();
        _now += 0.001;
    }

    void Send(Message message) => SendRaw(MessageCodec.Encode(message));

    void SendRaw(byte[] packet) => Assert.True(_serverEnd.Send(_server.Peer, packet, Delivery.ReliableOrdered));

    static byte[] Batch(params byte[][] parts)
    {
        // The parts are gathered first because WriteBatch takes their count and the finished body,
        // in which WriteBytes has put each part's length before it.
        var body = new PacketWriter();
        foreach (var part in parts) body.WriteBytes(part);
        var packet = new PacketWriter();
        MessageCodec.WriteBatch(packet, parts.Length, body.Span);
        return packet.ToArray();
    }

    static byte[] Voice(int sender, params byte[] frame) => MessageCodec.Encode(new VoiceMessage(frame, sender));

    /// <summary>
    /// Written field by field because MessageCodec.Encode refuses such a frame. It is one byte over
    /// the limit and otherwise well formed, so only its size can be the reason for a refusal.
    /// </summary>
    static byte[] OversizedVoice(int sender)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)MessageKind.Voice);
        w.WriteBytes(new byte[MessageCodec.MaxVoiceFrameBytes + 1]);
        w.WriteInt(sender);
        return w.ToArray();
    }

    static byte[] Event(byte code, int sender) => MessageCodec.Encode(new RaiseEventMessage(code, [], Receivers.Others, true, null, sender));

    [Fact]
    public void Voice_frames_keep_their_place_and_bytes_among_other_messages()
    {
        // More frames than one packet, across several packets, so pooled buffers are reused while others wait.
        SendRaw(Batch(Voice(1, 1, 2, 3), Event(7, 3), Voice(3, 9), Voice(1, 4, 5)));
        SendRaw(Voice(3, 200, 201));
        SendRaw(Batch(Event(8, 1), Voice(1, 6)));
        for (var i = 0; i < 20; i++) Step();
        SendRaw(Batch(Voice(3, 10, 11, 12, 13), Voice(1, 14)));
        for (var i = 0; i < 20; i++) Step();

        Assert.Equal(
        [
            "voice [1,2,3] from 1", "event 7 from 3", "voice [9] from 3", "voice [4,5] from 1",
            "voice [200,201] from 3", "event 8 from 1", "voice [6] from 1",
            "voice [10,11,12,13] from 3", "voice [14] from 1",
        ], _heard.Calls);
    }

    [Fact]
    public void A_malformed_packet_delivers_none_of_its_frames_and_spoils_no_later_one()
    {
        var truncated = Batch(Voice(1, 1, 2, 3), Event(7, 3), Voice(3, 4, 5));
        // The cut reaches only the last part. The first frame and the event are whole, yet neither
        // may be reported, so the packet has to be checked to its end before the first callback.
        SendRaw(truncated[..^2]);
        var nested = Batch(Batch(Voice(1, 6)));
        SendRaw(nested);
        SendRaw(Batch(Voice(1, 7, 7), OversizedVoice(3)));
        SendRaw(Batch(Voice(3, 8, 9), Event(9, 1)));
        for (var i = 0; i < 20; i++) Step();

        Assert.Equal(["voice [8,9] from 3", "event 9 from 1"], _heard.Calls);
        // One line for each bad packet: the truncated, the nested and the oversized one. The good
        // fourth packet adds none.
        Assert.Equal(3, _log.Count(l => l.Contains("malformed message from the server ignored")));
    }
}
