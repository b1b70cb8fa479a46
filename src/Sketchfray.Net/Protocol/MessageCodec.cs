/*
 * Turns message objects into bytes and back using a hand-written layout in which fields carry no
 * tags, so position alone says what comes next. Write picks the layout from the message's type and
 * Read from the leading kind byte; their two switches, and the paired Write and Read helpers, must
 * change together. Encode and Decode wrap them for one whole message. A receiver can instead call
 * Split, step through the parts with MoveNext, and offer a part to TryReadVoice before falling
 * back to Decode. Checks on the writing side throw ArgumentException, those on the reading side
 * ProtocolException.
 */
using System.Numerics;

namespace Sketchfray.Net.Protocol;

/// <summary>Writes and reads whole messages: a kind byte, then the fields in a fixed order.</summary>
public static class MessageCodec
{
    /// <summary>Largest voice frame in bytes; it must fit one unreliable packet with its header.</summary>
    public const int MaxVoiceFrameBytes = 1100;

    /// <summary>Most view ids one networked object may carry.</summary>
    public const int MaxViewIdsPerObject = 64;

    /// <summary>Writes a message into the writer (not reset first).</summary>
    public static void Write(PacketWriter w, Message message)
    {
        // The byte comes from Kind while the layout below comes from the runtime type. The two
        // must agree, or Read would parse the fields by another message's layout. It goes out
        // before the switch, so a throw further down leaves an incomplete message in the writer.
        w.WriteByte((byte)message.Kind);
        switch (message)
        {
            case ConnectMessage m: w.WriteString(m.AppVersion); w.WriteNullableString(m.UserId); w.WriteNullableString(m.NickName); break;
            case ConnectedMessage m: w.WriteString(m.UserId); w.WriteDouble(m.ServerTime); break;
            case CreateRoomMessage m: w.WriteString(m.Name); WriteOptions(w, m.Options); w.WriteString(m.NickName); ValueCodec.WriteMap(w, m.PlayerProperties); break;
            case JoinRoomMessage m: w.WriteString(m.Name); w.WriteBool(m.Rejoin); w.WriteString(m.NickName); ValueCodec.WriteMap(w, m.PlayerProperties); break;
            case JoinOrCreateRoomMessage m: w.WriteString(m.Name); WriteOptions(w, m.Options); w.WriteString(m.NickName); ValueCodec.WriteMap(w, m.PlayerProperties); break;
            case LeaveRoomMessage m: w.WriteBool(m.BecomeInactive); break;
            case JoinedRoomMessage m:
                w.WriteString(m.Name); w.WriteBool(m.Created); WriteOptions(w, m.Options);
                w.WriteInt(m.LocalActor); w.WriteInt(m.MasterActor);
                // The count goes ahead of the elements because Read sizes its array from it before
                // reading the first one. The object and call lists below follow the same rule.
                w.WriteCount(m.Players.Length);
                foreach (var p in m.Players) WritePlayer(w, p);
                ValueCodec.WriteMap(w, m.RoomProperties);
                w.WriteNullableString(m.Scene);
                w.WriteCount(m.Instantiations.Length);
                foreach (var i in m.Instantiations) WriteInstantiate(w, i);
                w.WriteCount(m.BufferedRpcs.Length);
                foreach (var c in m.BufferedRpcs) WriteRpc(w, c);
                WriteInts(w, m.Ownership);
                w.WriteDouble(m.ServerTime);
                break;
            case OperationFailedMessage m: w.WriteByte((byte)m.Operation); w.WriteShort(m.Code); w.WriteString(m.Text); break;
            case RedirectMessage m: w.WriteByte((byte)m.Operation); w.WriteString(m.Address); break;
            case LeftRoomMessage m: w.WriteByte((byte)m.Reason); break;
            case PlayerEnteredMessage m: WritePlayer(w, m.Player); break;
            case PlayerLeftMessage m: w.WriteInt(m.ActorNumber); w.WriteBool(m.IsInactive); break;
            case SetMasterMessage m: w.WriteInt(m.ActorNumber); break;
            case MasterChangedMessage m: w.WriteInt(m.ActorNumber); break;
            case RaiseEventMessage m:
                w.WriteByte(m.Code); ValueCodec.WriteArray(w, m.Payload); w.WriteByte((byte)m.Receivers); w.WriteBool(m.Reliable);
                // A presence flag keeps null apart from an empty list: null writes just false,
                // while an empty array writes true and a count of 0. Read gives back null for the
                // first and a zero-length array for the second.
                w.WriteBool(m.TargetActors != null);
                if (m.TargetActors != null) WriteInts(w, m.TargetActors);
                w.WriteInt(m.Sender);
                break;
            case RpcMessage m: WriteRpc(w, m.Call); break;
            case StreamMessage m: w.WriteInt(m.ViewId); ValueCodec.WriteArray(w, m.Values); w.WriteInt(m.Sender); w.WriteDouble(m.SentServerTime); break;
            case PlayerPropertiesMessage m: w.WriteInt(m.ActorNumber); ValueCodec.WriteMap(w, m.Properties); w.WriteNullableString(m.NickName); w.WriteInt(m.Sender); break;
            case RoomPropertiesMessage m: ValueCodec.WriteMap(w, m.Properties); w.WriteInt(m.Sender); break;
            case RoomFlagsMessage m: WriteFlag(w, m.IsOpen); WriteFlag(w, m.IsVisible); w.WriteInt(m.Sender); break;
            case InstantiateMessage m: WriteInstantiate(w, m.Data); break;
            case DestroyMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.Sender); break;
            case OwnershipRequestMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.Sender); break;
            case OwnershipTransferMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.NewOwner); break;
            case OwnershipChangedMessage m: w.WriteInt(m.ViewId); w.WriteInt(m.NewOwner); w.WriteInt(m.PreviousOwner); break;
            case KickMessage m: w.WriteInt(m.ActorNumber); break;
            case LoadSceneMessage m: w.WriteString(m.Scene); w.WriteInt(m.Sender); break;
            case PingMessage m: w.WriteDouble(m.ClientTime); break;
            case PongMessage m: w.WriteDouble(m.ClientTime); w.WriteDouble(m.ServerTime); break;
            case WebRequestMessage m: w.WriteInt(m.RequestId); w.WriteString(m.Name); ValueCodec.Write(w, m.Parameters); break;
            case WebResponseMessage m: w.WriteInt(m.Response.RequestId); w.WriteString(m.Response.Name); w.WriteInt(m.Response.Code); w.WriteString(m.Response.Body); break;
            case VoiceMessage m: WriteVoiceBody(w, m.Frame, m.Sender); break;
            case BatchMessage m:
                w.WriteCount(m.Messages.Length);
                foreach (var inner in m.Messages)
                {
                    // Read and MoveNext both refuse a batch inside a batch, so one is not produced
                    // here either. This also limits the recursion through Encode to a single
                    // level.
                    if (inner is BatchMessage) throw new ArgumentException("batches do not nest");
                    // The inner message is encoded on its own first because its length has to
                    // precede its bytes. That prefix lets Split step from one message to the next
                    // without parsing the fields.
                    var bytes = Encode(inner);
                    w.WriteBytes(bytes);
                }
                break;
            // A new message type needs a case here and one in Read; without this one, sending it
            // ends in this exception.
            default: throw new ArgumentException($"no encoding for {message.GetType().Name}");
        }
    }

    /// <summary>Writes a whole voice message from a frame in place, so a sender needs no message object per frame.</summary>
    public static void WriteVoice(PacketWriter w, ReadOnlySpan<byte> frame, int sender)
    {
        // Gives the layout Write uses for a VoiceMessage, since both finish in WriteVoiceBody, so
        // Decode and TryReadVoice can read the result of either.
        w.WriteByte((byte)MessageKind.Voice);
        WriteVoiceBody(w, frame, sender);
    }

    /// <summary>
    /// Holds the one definition of the voice layout after the kind byte: the frame with its length,
    /// then the sender. TryReadVoice and the Voice case in Read both depend on this order.
    /// </summary>
    static void WriteVoiceBody(PacketWriter w, ReadOnlySpan<byte> frame, int sender)
    {
        // Applies the same cap the readers use, so an oversized frame fails at the sender: 1100
        // bytes pass, 1101 throw. The kind byte is already in the writer by then, so its contents
        // are not a usable message after the throw.
        if (frame.Length > MaxVoiceFrameBytes) throw new ArgumentException($"voice frame of {frame.Length} bytes is over {MaxVoiceFrameBytes}");
        w.WriteBytes(frame); w.WriteInt(sender);
    }

    /// <summary>
    /// Reads one encoded message if it is a voice message, leaving the frame in place in <paramref name="data"/>:
    /// voice is most of what a client receives, and this keeps it free of copies and objects. Anything else returns
    /// false untouched; a malformed voice message throws <see cref="ProtocolException"/> as <see cref="Decode"/> does.
    /// </summary>
    public static bool TryReadVoice(ReadOnlySpan<byte> data, out ReadOnlySpan<byte> frame, out int sender)
    {
        // Both outputs are set up front, so a false result comes with an empty frame and sender 0.
        frame = default;
        sender = 0;
        // The length is tested before the index because an empty span has no first byte. A batch
        // also returns false here, even if it holds voice messages; run the packet through Split
        // first and pass in its parts.
        if (data.Length == 0 || data[0] != (byte)MessageKind.Voice) return false;
        var r = new PacketReader(data);
        // Steps over the kind byte, which was tested above on the span without moving the reader.
        r.ReadByte();
        // The frame is a view into the caller's buffer, so it must be used or copied before that
        // buffer is filled again.
        frame = r.ReadBytesInPlace(MaxVoiceFrameBytes);
        sender = r.ReadInt();
        r.EnsureEnd();
        return true;
    }

    /// <summary>
    /// The messages one packet carries, each still encoded: the packet itself, or each message of a batch. Only the
    /// framing is checked here (limits, nesting, nothing left over); each part is read with <see cref="Decode"/> or
    /// <see cref="TryReadVoice"/>.
    /// </summary>
    public static PacketParts Split(ReadOnlySpan<byte> data)
    {
        // Checked once for the whole packet before any part is looked at. Exactly 1,048,576 bytes
        // are accepted; one more throws.
        if (data.Length > CodecLimits.MaxMessageBytes)
            throw new ProtocolException($"message of {data.Length} bytes is over the limit of {CodecLimits.MaxMessageBytes}");
        return new PacketParts(data);
    }

    /// <summary>Walks the parts of one packet; see <see cref="Split"/>.</summary>
    public ref struct PacketParts
    {
        /// <summary>
        /// Handed out as the single part when the packet is not a batch. It keeps the kind byte
        /// that Decode and TryReadVoice expect to find first.
        /// </summary>
        readonly ReadOnlySpan<byte> _whole;
        /// <summary>
        /// Reading moves this forward, so it cannot be readonly. Copying the struct also copies the
        /// position, and the copy then advances independently.
        /// </summary>
        PacketReader _reader;
        /// <summary>
        /// Messages of the batch not yet reached; stays 0 and unused for a packet that is not a
        /// batch.
        /// </summary>
        int _left;
        readonly bool _batch;
        /// <summary>
        /// Used for a packet that is not a batch, to hand it out once and then stop.
        /// </summary>
        bool _started;

        internal PacketParts(ReadOnlySpan<byte> data)
        {
            _whole = data;
            _reader = new PacketReader(data);
            // An empty packet counts as not a batch, so it comes out as one empty part rather than
            // failing here.
            _batch = data.Length > 0 && data[0] == (byte)MessageKind.Batch;
            if (_batch)
            {
                _reader.ReadByte();
                // Uses the same limits as the Batch case in Read, so both ways of receiving accept
                // the same counts. A bad count throws from Split itself, before the first
                // MoveNext.
                _left = _reader.ReadCount(CodecLimits.MaxArrayLength, 2);
            }
        }

        /// <summary>The part just reached.</summary>
        public ReadOnlySpan<byte> Current { get; private set; }

        /// <summary>
        /// Advances to the next part and must be called before Current is first read. Framing is
        /// checked as the walk proceeds: with three messages and a broken third, the first two have
        /// been handed out before the third call throws.
        /// </summary>
        public bool MoveNext()
        {
            if (!_batch)
            {
                if (_started) return false;
                _started = true;
                Current = _whole;
                return true;
            }
            if (_left == 0)
            {
                // Bytes left after the last counted message make the packet malformed. This shows
                // only on the call that would end the walk, so a caller that stops early skips the
                // check.
                _reader.EnsureEnd();
                return false;
            }
            _left--;
            Current = _reader.ReadBytesInPlace(CodecLimits.MaxMessageBytes);
            // Looks only at the first byte, so a nested batch is refused without being parsed. An
            // empty part passes this test and becomes Current.
            if (Current.Length > 0 && Current[0] == (byte)MessageKind.Batch) throw new ProtocolException("batches do not nest");
            return true;
        }
    }

    /// <summary>Bytes a batch header takes for a given count (kind byte and count).</summary>
    public static int BatchHeaderBytes(int count) => 1 + (count < 128 ? 1 : count < 16384 ? 2 : 3);

    /// <summary>Writes a finished batch: header, count, then each length-prefixed message already encoded in <paramref name="body"/>.</summary>
    public static void WriteBatch(PacketWriter w, int count, ReadOnlySpan<byte> body)
    {
        // Produces the layout Write gives a BatchMessage, but from messages encoded beforehand.
        // The count must equal the number of length-prefixed messages in the body; it is not
        // checked here, and a mismatch surfaces at the receiver.
        w.WriteByte((byte)MessageKind.Batch);
        w.WriteCount(count);
        w.WriteBytesRaw(body);
    }

    /// <summary>Encodes one message into a new array.</summary>
    public static byte[] Encode(Message message)
    {
        // A fresh writer per call keeps the result apart from whatever the caller is writing,
        // which the batch case in Write relies on.
        var w = new PacketWriter();
        Write(w, message);
        return w.ToArray();
    }

    /// <summary>Reads one message that fills the whole buffer; anything malformed throws <see cref="ProtocolException"/>.</summary>
    public static Message Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length > CodecLimits.MaxMessageBytes)
            throw new ProtocolException($"message of {data.Length} bytes is over the limit of {CodecLimits.MaxMessageBytes}");
        var r = new PacketReader(data);
        var message = Read(ref r);
        // Leftover bytes are an error, so a sender whose layout has an extra field at the end is
        // rejected instead of being half understood.
        r.EnsureEnd();
        return message;
    }

    /// <summary>
    /// Reads one message from the current position and leaves the reader after its last field; the
    /// caller checks that nothing remains. Many cases read inside constructor arguments, which C#
    /// evaluates left to right, so the argument order is the wire order. Reordering a message's
    /// constructor parameters therefore also means changing Write.
    /// </summary>
    static Message Read(ref PacketReader r)
    {
        // Casting an undefined byte to the enum does not throw; such a value falls through to the
        // default case.
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Connect: return new ConnectMessage(r.ReadString(), r.ReadNullableString(), r.ReadNullableString());
            case MessageKind.Connected: return new ConnectedMessage(r.ReadString(), r.ReadDouble());
            case MessageKind.CreateRoom: return new CreateRoomMessage(r.ReadString(), ReadOptions(ref r), r.ReadString(), ValueCodec.ReadMap(ref r));
            case MessageKind.JoinRoom: return new JoinRoomMessage(r.ReadString(), r.ReadBool(), r.ReadString(), ValueCodec.ReadMap(ref r));
            case MessageKind.JoinOrCreateRoom: return new JoinOrCreateRoomMessage(r.ReadString(), ReadOptions(ref r), r.ReadString(), ValueCodec.ReadMap(ref r));
            case MessageKind.LeaveRoom: return new LeaveRoomMessage(r.ReadBool());
            case MessageKind.JoinedRoom:
            {
                var name = r.ReadString();
                var created = r.ReadBool();
                var options = ReadOptions(ref r);
                var local = r.ReadInt();
                var master = r.ReadInt();
                // The count is checked against the limit before the array is allocated.
                var players = new PlayerRecord[r.ReadCount(CodecLimits.MaxArrayLength, 8)];
                for (var i = 0; i < players.Length; i++) players[i] = ReadPlayer(ref r);
                var props = ValueCodec.ReadMap(ref r);
                var scene = r.ReadNullableString();
                var objects = new InstantiateData[r.ReadCount(CodecLimits.MaxArrayLength, 8)];
                for (var i = 0; i < objects.Length; i++) objects[i] = ReadInstantiate(ref r);
                var calls = new RpcData[r.ReadCount(CodecLimits.MaxArrayLength, 8)];
                for (var i = 0; i < calls.Length; i++) calls[i] = ReadRpc(ref r);
                var ownership = ReadInts(ref r);
                // Server time is the last field on the wire, so it is read here, after the lists
                // have been consumed.
                return new JoinedRoomMessage(name, created, options, local, master, players, props, scene, objects, calls, ownership, r.ReadDouble());
            }
            // BufferedRpc serves as the upper bound for OperationCode here and for Redirect. A
            // member added with a higher value is rejected until both bounds are raised.
            case MessageKind.OperationFailed: return new OperationFailedMessage(ReadEnum<OperationCode>(r.ReadByte(), (byte)OperationCode.BufferedRpc), r.ReadShort(), r.ReadString());
            case MessageKind.Redirect: return new RedirectMessage(ReadEnum<OperationCode>(r.ReadByte(), (byte)OperationCode.BufferedRpc), r.ReadString());
            case MessageKind.LeftRoom: return new LeftRoomMessage(ReadEnum<LeaveReason>(r.ReadByte(), (byte)LeaveReason.Disconnected));
            case MessageKind.PlayerEntered: return new PlayerEnteredMessage(ReadPlayer(ref r));
            case MessageKind.PlayerLeft: return new PlayerLeftMessage(r.ReadInt(), r.ReadBool());
            case MessageKind.SetMaster: return new SetMasterMessage(r.ReadInt());
            case MessageKind.MasterChanged: return new MasterChangedMessage(r.ReadInt());
            case MessageKind.RaiseEvent:
            {
                var code = r.ReadByte();
                var payload = ValueCodec.ReadArray(ref r);
                var receivers = ReadEnum<Receivers>(r.ReadByte(), (byte)Receivers.MasterClient);
                var reliable = r.ReadBool();
                // The flag decides whether a list follows at all. With false, the next bytes
                // already belong to the sender.
                var targets = r.ReadBool() ? ReadInts(ref r) : null;
                return new RaiseEventMessage(code, payload, receivers, reliable, targets, r.ReadInt());
            }
            case MessageKind.Rpc: return new RpcMessage(ReadRpc(ref r));
            case MessageKind.Stream: return new StreamMessage(r.ReadInt(), ValueCodec.ReadArray(ref r), r.ReadInt(), r.ReadDouble());
            case MessageKind.PlayerProperties: return new PlayerPropertiesMessage(r.ReadInt(), ValueCodec.ReadMap(ref r), r.ReadNullableString(), r.ReadInt());
            case MessageKind.RoomProperties: return new RoomPropertiesMessage(ValueCodec.ReadMap(ref r), r.ReadInt());
            case MessageKind.RoomFlags: return new RoomFlagsMessage(ReadFlag(ref r), ReadFlag(ref r), r.ReadInt());
            case MessageKind.Instantiate: return new InstantiateMessage(ReadInstantiate(ref r));
            case MessageKind.Destroy: return new DestroyMessage(r.ReadInt(), r.ReadInt());
            case MessageKind.OwnershipRequest: return new OwnershipRequestMessage(r.ReadInt(), r.ReadInt());
            case MessageKind.OwnershipTransfer: return new OwnershipTransferMessage(r.ReadInt(), r.ReadInt());
            case MessageKind.OwnershipChanged: return new OwnershipChangedMessage(r.ReadInt(), r.ReadInt(), r.ReadInt());
            case MessageKind.Kick: return new KickMessage(r.ReadInt());
            case MessageKind.LoadScene: return new LoadSceneMessage(r.ReadString(), r.ReadInt());
            case MessageKind.Ping: return new PingMessage(r.ReadDouble());
            case MessageKind.Pong: return new PongMessage(r.ReadDouble(), r.ReadDouble());
            case MessageKind.WebRequest: return new WebRequestMessage(r.ReadInt(), r.ReadString(), ValueCodec.Read(ref r));
            case MessageKind.WebResponse: return new WebResponseMessage(new WebResponse(r.ReadInt(), r.ReadString(), r.ReadInt(), r.ReadString()));
            case MessageKind.Voice: return new VoiceMessage(r.ReadBytes(MaxVoiceFrameBytes), r.ReadInt());
            case MessageKind.Batch:
            {
                var messages = new Message[r.ReadCount(CodecLimits.MaxArrayLength, 2)];
                for (var i = 0; i < messages.Length; i++)
                {
                    var inner = r.ReadBytes(CodecLimits.MaxMessageBytes);
                    if (inner.Length > 0 && inner[0] == (byte)MessageKind.Batch) throw new ProtocolException("batches do not nest");
                    // Each inner message gets a reader over its own bytes, so a malformed one
                    // cannot run on into its neighbour. EnsureEnd below then catches one that is
                    // shorter than its stated length.
                    var nested = new PacketReader(inner);
                    messages[i] = Read(ref nested);
                    nested.EnsureEnd();
                }
                return new BatchMessage(messages);
            }
            default: throw new ProtocolException($"unknown message kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Accepts 0 up to and including max: with max 4, a 4 passes and a 5 throws. Gaps in the enum
    /// are not noticed. The cast unboxes a byte straight to T, which works only for enums whose
    /// underlying type is byte; another underlying type would throw InvalidCastException.
    /// </summary>
    static T ReadEnum<T>(byte value, byte max) where T : struct, Enum =>
        value <= max ? (T)(object)value : throw new ProtocolException($"{typeof(T).Name} value {value} is out of range");

    /// <summary>
    /// Null needs its own value, 2, because a plain bool could not tell it from false.
    /// </summary>
    static void WriteFlag(PacketWriter w, bool? flag) => w.WriteByte(flag switch { null => 2, true => 1, false => 0 });

    /// <summary>
    /// Mirror of WriteFlag. Bytes from 3 up throw instead of being taken as true.
    /// </summary>
    static bool? ReadFlag(ref PacketReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        2 => null,
        var b => throw new ProtocolException($"bad flag byte {b}"),
    };

    static void WriteInts(PacketWriter w, int[] values)
    {
        w.WriteCount(values.Length);
        foreach (var v in values) w.WriteInt(v);
    }

    /// <summary>
    /// Bounded by the general array limit alone; a caller with a tighter one, such as
    /// ReadInstantiate, checks the length afterwards.
    /// </summary>
    static int[] ReadInts(ref PacketReader r)
    {
        var values = new int[r.ReadCount(CodecLimits.MaxArrayLength, 4)];
        for (var i = 0; i < values.Length; i++) values[i] = r.ReadInt();
        return values;
    }

    /// <summary>
    /// Shared by creating, joining-or-creating and joined messages, so a change here alters all
    /// three. The flag before the custom properties keeps null distinct from an empty map.
    /// </summary>
    static void WriteOptions(PacketWriter w, RoomOptions o)
    {
        w.WriteByte(o.MaxPlayers); w.WriteBool(o.IsOpen); w.WriteBool(o.IsVisible); w.WriteBool(o.PublishUserId);
        w.WriteInt(o.PlayerTtl); w.WriteInt(o.EmptyRoomTtl); w.WriteBool(o.CleanupCacheOnLeave);
        w.WriteBool(o.CustomRoomProperties != null);
        if (o.CustomRoomProperties != null) ValueCodec.WriteMap(w, o.CustomRoomProperties);
    }

    /// <summary>
    /// Object initialisers run in the order written, so these assignments follow WriteOptions field
    /// by field. Sorting them would compile and yield wrong values.
    /// </summary>
    static RoomOptions ReadOptions(ref PacketReader r) => new()
    {
        MaxPlayers = r.ReadByte(), IsOpen = r.ReadBool(), IsVisible = r.ReadBool(), PublishUserId = r.ReadBool(),
        PlayerTtl = r.ReadInt(), EmptyRoomTtl = r.ReadInt(), CleanupCacheOnLeave = r.ReadBool(),
        CustomRoomProperties = r.ReadBool() ? ValueCodec.ReadMap(ref r) : null,
    };

    /// <summary>
    /// Used both for a single newcomer and for the player list of a joined message.
    /// </summary>
    static void WritePlayer(PacketWriter w, PlayerRecord p)
    {
        w.WriteInt(p.ActorNumber); w.WriteString(p.NickName); w.WriteNullableString(p.UserId); w.WriteBool(p.IsInactive);
        ValueCodec.WriteMap(w, p.Properties);
    }

    static PlayerRecord ReadPlayer(ref PacketReader r) =>
        new(r.ReadInt(), r.ReadString(), r.ReadNullableString(), r.ReadBool(), ValueCodec.ReadMap(ref r));

    /// <summary>
    /// Used for live calls and for the buffered ones in a joined message. TargetActor is written
    /// whatever the target is, so the layout does not depend on it.
    /// </summary>
    static void WriteRpc(PacketWriter w, RpcData c)
    {
        w.WriteInt(c.ViewId); w.WriteString(c.Method); ValueCodec.WriteArray(w, c.Args); w.WriteByte((byte)c.Target);
        w.WriteInt(c.TargetActor); w.WriteInt(c.Sender); w.WriteDouble(c.SentServerTime);
    }

    static RpcData ReadRpc(ref PacketReader r) =>
        new(r.ReadInt(), r.ReadString(), ValueCodec.ReadArray(ref r), ReadEnum<RpcTarget>(r.ReadByte(), (byte)RpcTarget.Player),
            r.ReadInt(), r.ReadInt(), r.ReadDouble());

    static void WriteInstantiate(PacketWriter w, InstantiateData d)
    {
        // Tested before the object's first field is written: 64 ids pass, 65 throw. Inside a
        // joined message, one such object makes the whole message fail to encode.
        if (d.ViewIds.Length > MaxViewIdsPerObject) throw new ArgumentException($"an object may carry at most {MaxViewIdsPerObject} view ids");
        w.WriteString(d.Template);
        w.WriteFloat(d.Position.X); w.WriteFloat(d.Position.Y); w.WriteFloat(d.Position.Z);
        w.WriteFloat(d.Rotation.X); w.WriteFloat(d.Rotation.Y); w.WriteFloat(d.Rotation.Z); w.WriteFloat(d.Rotation.W);
        WriteInts(w, d.ViewIds);
        w.WriteInt(d.Owner);
        w.WriteBool(d.Data != null);
        if (d.Data != null) ValueCodec.WriteArray(w, d.Data);
        w.WriteInt(d.Sender); w.WriteDouble(d.SentServerTime);
    }

    static InstantiateData ReadInstantiate(ref PacketReader r)
    {
        var template = r.ReadString();
        var position = new Vector3(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
        // X, Y, Z, W is both the written order and the constructor's parameter order.
        var rotation = new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
        var ids = ReadInts(ref r);
        // ReadInts allows up to 65,536 entries, so the tighter limit for one object is applied
        // here, matching the writer's.
        if (ids.Length > MaxViewIdsPerObject) throw new ProtocolException($"an object may carry at most {MaxViewIdsPerObject} view ids");
        var owner = r.ReadInt();
        // Null and an empty array stay distinct, as the writer's flag records which one was sent.
        var data = r.ReadBool() ? ValueCodec.ReadArray(ref r) : null;
        return new InstantiateData(template, position, rotation, ids, owner, data, r.ReadInt(), r.ReadDouble());
    }
}
