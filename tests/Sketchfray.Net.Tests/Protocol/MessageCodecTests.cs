/*
 * Checks that MessageCodec gives back what it was given and refuses damaged bytes. The table All
 * feeds the round trip, the cuts at each length and the comparison of the two ways to read a
 * packet. ReadInPlace splits a packet and reads voice straight from its bytes, and must agree with
 * Decode both on values and on failures. Further tests build packets by hand to reach forms that
 * Encode refuses to write, such as nested batches and oversized frames.
 */
using System.Numerics;
using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Tests.Protocol;

public class MessageCodecTests
{
    /// <summary>
    /// Neighbouring values of one type differ where they can, such as 30,000 and 5,000 for the two
    /// Ttl settings, so swapping them on the wire would fail the comparison.
    /// </summary>
    static readonly RoomOptions Options = new()
    {
        MaxPlayers = 8, IsOpen = false, IsVisible = false, PublishUserId = true, PlayerTtl = 30_000, EmptyRoomTtl = 5_000,
        CleanupCacheOnLeave = false, CustomRoomProperties = new() { ["mode"] = 2 },
    };
    static readonly PlayerRecord Player = new(3, "Ada", "user-3", true, new() { ["AppVersion"] = 42, ["isMobile"] = true });
    static readonly RpcData Call = new(1001, "updateAvatar", ["Ada", 4], RpcTarget.AllBuffered, 0, 2, 12.5);
    static readonly InstantiateData Spawn = new("VRPlayerXR", new Vector3(1, 2, 3), Quaternion.Identity, [2001, 2002], 2, [true, "x"], 2, 3.25);

    /// <summary>
    /// Must stay below Options, Player, Call and Spawn: static fields are set in the order they are
    /// written, and above them this table would read nulls. Some kinds appear twice to cover both
    /// forms of an optional field, as ConnectMessage does with a null in either place. A new
    /// MessageKind needs an entry here.
    /// </summary>
    static readonly Message[] All =
    [
        new ConnectMessage("1", null, "Ada"),
        new ConnectMessage("1", "u-1", null),
        new ConnectedMessage("u-1", 1234.5),
        new CreateRoomMessage("ABCD", Options, "The Artist", new() { ["NetworkVersion"] = 3 }),
        new JoinRoomMessage("ABCD", true, "Ada", []),
        new JoinOrCreateRoomMessage("testing", new RoomOptions { MaxPlayers = 6 }, "Bo", []),
        new LeaveRoomMessage(true),
        new JoinedRoomMessage("ABCD", false, Options, 3, 1, [Player], new() { ["k"] = "v" }, "Sketchfray", [Spawn], [Call], [1001, 3], 99.5),
        new OperationFailedMessage(OperationCode.JoinRoom, ErrorCode.GameFull, "room ABCD is full"),
        new RedirectMessage(OperationCode.JoinRoom, ":27460"),
        new LeftRoomMessage(LeaveReason.Kicked),
        new PlayerEnteredMessage(Player),
        new PlayerLeftMessage(4, true),
        new SetMasterMessage(2),
        new MasterChangedMessage(2),
        new RaiseEventMessage(59, ["Ada", 17], Receivers.All, true, null, 3),
        new RaiseEventMessage(8, [new[] { Vector3.One }], Receivers.MasterClient, false, [1, 2], 0),
        new RpcMessage(Call),
        new RpcMessage(Call with { Target = RpcTarget.Player, TargetActor = 5 }),
        new StreamMessage(1002, [true, false, Vector3.UnitX, Vector3.UnitY], 2, 7.75),
        new PlayerPropertiesMessage(1, new() { ["isMobile"] = false, ["gone"] = null }, "Neo", 2),
        new RoomPropertiesMessage(new() { ["round"] = 3 }, 1),
        new RoomFlagsMessage(false, null, 1),
        new InstantiateMessage(Spawn),
        new InstantiateMessage(Spawn with { Data = null, ViewIds = [] }),
        new DestroyMessage(2001, 2),
        new OwnershipRequestMessage(1001, 3),
        new OwnershipTransferMessage(1001, 3),
        new OwnershipChangedMessage(1001, 3, 1),
        new KickMessage(4),
        new LoadSceneMessage("Sketchfray", 1),
        new PingMessage(1.5),
        new PongMessage(1.5, 1000.25),
        new WebRequestMessage(7, "newWord", new Dictionary<string, object?> { ["RoomCode"] = "ABCD", ["NewWord"] = "cat" }),
        new WebResponseMessage(new WebResponse(7, "newWord", 200, "{\"ok\":true}")),
        new VoiceMessage([1, 2, 3, 250], 2),
        new BatchMessage([new StreamMessage(1002, [Vector3.One], 2, 1.5), new VoiceMessage([9], 3), new RaiseEventMessage(7, [], Receivers.All, false, null, 2)]),
    ];

    public static TheoryData<Message> Messages => new(All);

    [Theory, MemberData(nameof(Messages))]
    public void Message_survives_the_wire(Message message)
    {
        var decoded = MessageCodec.Decode(MessageCodec.Encode(message));
        // Assert.Equivalent compares members and not types, so the type needs a check of its own.
        Assert.Equal(message.GetType(), decoded.GetType());
        Assert.Equivalent(message, decoded, strict: true);
    }

    [Fact]
    public void Every_message_kind_is_in_the_round_trip_table()
    {
        // As sets, the two sides ignore order and repeats. A kind that no entry in All uses makes
        // them differ.
        var covered = All.Select(m => m.Kind).ToHashSet();
        Assert.Equal(Enum.GetValues<MessageKind>().ToHashSet(), covered);
    }

    [Fact]
    public void Every_truncation_of_every_message_fails_cleanly()
    {
        foreach (var message in All)
        {
            var bytes = MessageCodec.Encode(message);
            // Runs from the empty packet to one byte short of the whole. Assert.Throws wants
            // exactly ProtocolException, so an index error from reading past the end fails the
            // test too.
            for (var cut = 0; cut < bytes.Length; cut++)
                Assert.Throws<ProtocolException>(() => MessageCodec.Decode(bytes.AsSpan(0, cut)));
        }
    }

    // The client's receive path: each part of a packet, voice read in place and everything else decoded.
    static List<Message> ReadInPlace(ReadOnlySpan<byte> packet)
    {
        var read = new List<Message>();
        // A packet that is not a batch comes out as a single part, so the loop handles both forms.
        var parts = MessageCodec.Split(packet);
        // A false result means the part is of another kind and goes to Decode, while a damaged
        // voice part throws. The frame is a span, so it is copied to an array before a
        // VoiceMessage can hold it.
        while (parts.MoveNext())
            read.Add(MessageCodec.TryReadVoice(parts.Current, out var frame, out var sender)
                ? new VoiceMessage(frame.ToArray(), sender)
                : MessageCodec.Decode(parts.Current));
        return read;
    }

    [Theory, MemberData(nameof(Messages))]
    public void Reading_in_place_gives_what_decoding_gives(Message message)
    {
        var bytes = MessageCodec.Encode(message);
        // Splitting opens a batch, so a batch is expected as its inner messages: the one in All
        // should give a stream, a voice and an event message.
        Message[] expected = message is BatchMessage batch ? batch.Messages : [message];
        Assert.Equivalent(expected, ReadInPlace(bytes), strict: true);
        for (var cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<ProtocolException>(() => ReadInPlace(bytes.AsSpan(0, cut)));
        // One surplus byte must fail as well, so reading has to check that nothing is left over.
        Assert.Throws<ProtocolException>(() => ReadInPlace([.. bytes, 0]));
    }

    [Fact]
    public void A_voice_frame_read_in_place_keeps_the_frame_size_limit_and_nesting_rule()
    {
        // Built by hand, one byte over the limit, because Encode would throw before TryReadVoice
        // saw anything.
        var oversized = new PacketWriter();
        oversized.WriteByte((byte)MessageKind.Voice);
        oversized.WriteBytes(new byte[MessageCodec.MaxVoiceFrameBytes + 1]);
        oversized.WriteInt(2);
        Assert.Throws<ProtocolException>(() => MessageCodec.TryReadVoice(oversized.Span, out _, out _));

        var inner = MessageCodec.Encode(new BatchMessage([new VoiceMessage([1], 2)]));
        var outer = new PacketWriter();
        // Each part of a batch follows its length. Casting that length to one byte works only
        // because inner is a few bytes long; a larger inner message would need
        // PacketWriter.WriteBytes.
        MessageCodec.WriteBatch(outer, 1, [(byte)inner.Length, .. inner]);
        Assert.Throws<ProtocolException>(() => ReadInPlace(outer.Span));

        var written = new PacketWriter();
        // WriteVoice takes the frame and sender without a VoiceMessage, and has to produce the
        // same bytes as Encode or the two ways of sending would drift apart.
        MessageCodec.WriteVoice(written, [7, 8, 9], 4);
        Assert.Equal(MessageCodec.Encode(new VoiceMessage([7, 8, 9], 4)), written.Span.ToArray());
    }

    [Fact]
    public void A_batch_cannot_nest()
    {
        var inner = MessageCodec.Encode(new BatchMessage([new PingMessage(1)]));
        var outer = new PacketWriter();
        MessageCodec.WriteBatch(outer, 1, [(byte)inner.Length, .. inner]);
        // The nested bytes raise ProtocolException because they stand for input from the wire,
        // while encoding a nested batch raises ArgumentException because the caller passed it.
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(outer.Span));
        Assert.Throws<ArgumentException>(() => MessageCodec.Encode(new BatchMessage([new BatchMessage([])])));
    }

    [Fact]
    public void An_oversized_voice_frame_is_refused_when_sending()
    {
        Assert.Throws<ArgumentException>(() => MessageCodec.Encode(new VoiceMessage(new byte[MessageCodec.MaxVoiceFrameBytes + 1], 0)));
    }
}
