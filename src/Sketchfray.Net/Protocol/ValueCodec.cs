/*
 * Turns loosely typed values into tagged bytes and back, using a PacketWriter on one side and a
 * PacketReader on the other. Write picks a tag from the runtime type and Read switches on that
 * tag, so a new type needs matching cases in IsSupported, Write and Read as well as a TypeTag
 * number. Object arrays and string-to-object dictionaries recurse, with nesting capped by a depth
 * argument when writing and by the reader's own Depth field when reading. WriteArray, ReadArray,
 * WriteMap and ReadMap handle a top-level container without its tag, so the caller must know which
 * of them matches the bytes. Unsupported input throws ArgumentException on writing; malformed
 * bytes throw ProtocolException on reading.
 */
using System.Numerics;

namespace Sketchfray.Net.Protocol;

/// <summary>Writes and reads the payload values of events, remote calls, streams and properties, each behind a type tag.</summary>
public static class ValueCodec
{
    /// <summary>Whether a value is of a type the codec carries (arrays and dictionaries checked element by element).</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        // Scalars count as a level too: an element of a top-level array is tested at depth 1. The
        // cap also ends the recursion for an array that contains itself, which is reported as
        // unsupported.
        if (depth > CodecLimits.MaxDepth) return false;
        switch (value)
        {
            // These types are accepted without looking inside. Length limits and null entries in a
            // string array are checked by Write, which can still throw after this returns true.
            case null or bool or byte or short or int or long or float or double or string
                or Vector2 or Vector3 or Quaternion or ActorRef
                or int[] or float[] or string[] or Vector3[] or Vector2[] or bool[] or byte[]
                or Dictionary<string, int>:
                return true;
            // Array covariance lets any array of reference types match here, so its elements
            // decide; an array of an unlisted value type falls to the default.
            case object?[] items:
                foreach (var item in items) if (!IsSupported(item, depth + 1)) return false;
                return true;
            case Dictionary<string, object?> map:
                foreach (var pair in map) if (!IsSupported(pair.Value, depth + 1)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes one value; a type the codec does not carry is a programming error and throws.</summary>
    public static void Write(PacketWriter w, object? value) => Write(w, value, 0);

    /// <summary>
    /// The depth argument is the level of this value, 0 for a lone one, and grows by one for each
    /// enclosing object array or object dictionary. A throw part way leaves the bytes already
    /// written in the writer, so the caller has to Reset it before reusing it.
    /// </summary>
    static void Write(PacketWriter w, object? value, int depth)
    {
        if (depth > CodecLimits.MaxDepth)
            throw new ArgumentException($"values nest deeper than {CodecLimits.MaxDepth}");
        // The exact runtime type is kept, because a receiver that unboxes needs the same type: a
        // short 5 is read back as a short, not an int. A boxed enum does not match its underlying
        // integer type and ends in the default case.
        switch (value)
        {
            case null: w.WriteByte((byte)TypeTag.Null); break;
            // The tag itself carries the value, so a lone bool takes one byte; inside a bool array
            // each element is a 0 or 1 byte instead.
            case bool b: w.WriteByte((byte)(b ? TypeTag.True : TypeTag.False)); break;
            case byte b: w.WriteByte((byte)TypeTag.Byte); w.WriteByte(b); break;
            case short s: w.WriteByte((byte)TypeTag.Short); w.WriteShort(s); break;
            case int i: w.WriteByte((byte)TypeTag.Int); w.WriteInt(i); break;
            case long l: w.WriteByte((byte)TypeTag.Long); w.WriteLong(l); break;
            case float f: w.WriteByte((byte)TypeTag.Float); w.WriteFloat(f); break;
            case double d: w.WriteByte((byte)TypeTag.Double); w.WriteDouble(d); break;
            case string s: w.WriteByte((byte)TypeTag.String); w.WriteString(s); break;
            case Vector2 v: w.WriteByte((byte)TypeTag.Vector2); WriteVector2(w, v); break;
            case Vector3 v: w.WriteByte((byte)TypeTag.Vector3); WriteVector3(w, v); break;
            case Quaternion q:
                w.WriteByte((byte)TypeTag.Quaternion);
                w.WriteFloat(q.X); w.WriteFloat(q.Y); w.WriteFloat(q.Z); w.WriteFloat(q.W);
                break;
            case ActorRef a: w.WriteByte((byte)TypeTag.ActorRef); w.WriteInt(a.ActorNumber); break;
            case int[] items:
                w.WriteByte((byte)TypeTag.IntArray); WriteCount(w, items.Length);
                foreach (var i in items) w.WriteInt(i);
                break;
            case float[] items:
                w.WriteByte((byte)TypeTag.FloatArray); WriteCount(w, items.Length);
                foreach (var f in items) w.WriteFloat(f);
                break;
            case bool[] items:
                w.WriteByte((byte)TypeTag.BoolArray); WriteCount(w, items.Length);
                foreach (var b in items) w.WriteBool(b);
                break;
            case byte[] items:
                w.WriteByte((byte)TypeTag.ByteArray); WriteCount(w, items.Length);
                w.WriteBytesRaw(items);
                break;
            // This case has to stand before the object array case, since a string array also
            // converts to object?[] and would otherwise be sent with a tag per element and come
            // back as an object array.
            case string[] items:
                w.WriteByte((byte)TypeTag.StringArray); WriteCount(w, items.Length);
                // Elements have no tag or presence byte, so null has no encoding here. An
                // object?[] holding strings can carry nulls.
                foreach (var s in items) w.WriteString(s ?? throw new ArgumentException("a string array cannot hold null"));
                break;
            case Vector3[] items:
                w.WriteByte((byte)TypeTag.Vector3Array); WriteCount(w, items.Length);
                foreach (var v in items) WriteVector3(w, v);
                break;
            case Vector2[] items:
                w.WriteByte((byte)TypeTag.Vector2Array); WriteCount(w, items.Length);
                foreach (var v in items) WriteVector2(w, v);
                break;
            case object?[] items:
                w.WriteByte((byte)TypeTag.ObjectArray); WriteCount(w, items.Length);
                foreach (var item in items) Write(w, item, depth + 1);
                break;
            case Dictionary<string, int> map:
                w.WriteByte((byte)TypeTag.StringIntDictionary); WriteDictionaryCount(w, map.Count);
                foreach (var pair in map) { w.WriteString(pair.Key); w.WriteInt(pair.Value); }
                break;
            case Dictionary<string, object?> map:
                w.WriteByte((byte)TypeTag.StringObjectDictionary); WriteDictionaryCount(w, map.Count);
                foreach (var pair in map) { w.WriteString(pair.Key); Write(w, pair.Value, depth + 1); }
                break;
            // Null was taken by the first case, so GetType has an object to work on.
            default:
                throw new ArgumentException($"the room service cannot carry a value of type {value.GetType().Name}");
        }
    }

    /// <summary>
    /// Checks the limit before the count is written, then uses the writer's variable-length form,
    /// seven bits per byte with the low bits first: 300 becomes the bytes 0xAC, 0x02.
    /// </summary>
    static void WriteCount(PacketWriter w, int count)
    {
        if (count > CodecLimits.MaxArrayLength)
            throw new ArgumentException($"array of {count} elements is over the limit of {CodecLimits.MaxArrayLength}");
        w.WriteCount(count);
    }

    /// <summary>
    /// Separate from WriteCount because dictionaries have their own limit, the one the reader
    /// applies to them.
    /// </summary>
    static void WriteDictionaryCount(PacketWriter w, int count)
    {
        if (count > CodecLimits.MaxDictionaryCount)
            throw new ArgumentException($"dictionary of {count} entries is over the limit of {CodecLimits.MaxDictionaryCount}");
        w.WriteCount(count);
    }

    static void WriteVector2(PacketWriter w, Vector2 v) { w.WriteFloat(v.X); w.WriteFloat(v.Y); }
    static void WriteVector3(PacketWriter w, Vector3 v) { w.WriteFloat(v.X); w.WriteFloat(v.Y); w.WriteFloat(v.Z); }

    /// <summary>Reads one value; anything malformed throws <see cref="ProtocolException"/>.</summary>
    public static object? Read(ref PacketReader r)
    {
        // The cast accepts any byte, defined or not; a number without a case, such as 24, reaches
        // the default and throws.
        var tag = (TypeTag)r.ReadByte();
        switch (tag)
        {
            case TypeTag.Null: return null;
            case TypeTag.False: return false;
            case TypeTag.True: return true;
            case TypeTag.Byte: return r.ReadByte();
            case TypeTag.Short: return r.ReadShort();
            case TypeTag.Int: return r.ReadInt();
            case TypeTag.Long: return r.ReadLong();
            case TypeTag.Float: return r.ReadFloat();
            case TypeTag.Double: return r.ReadDouble();
            case TypeTag.String: return r.ReadString();
            case TypeTag.Vector2: return ReadVector2(ref r);
            case TypeTag.Vector3: return ReadVector3(ref r);
            // C# evaluates arguments from left to right, so the floats are consumed as X, Y, Z, W,
            // the order in which Write put them. The vector readers rely on the same rule.
            case TypeTag.Quaternion: return new Quaternion(r.ReadFloat(), r.ReadFloat(), r.ReadFloat(), r.ReadFloat());
            case TypeTag.ActorRef: return new ActorRef(r.ReadInt());
            case TypeTag.IntArray:
            {
                // The second argument is the smallest size of one element. It lets ReadCount
                // reject a count the packet cannot hold before the array is allocated: 100 ints
                // need 400 bytes, so with 50 left it throws.
                var items = new int[r.ReadCount(CodecLimits.MaxArrayLength, 4)];
                for (var i = 0; i < items.Length; i++) items[i] = r.ReadInt();
                return items;
            }
            case TypeTag.FloatArray:
            {
                var items = new float[r.ReadCount(CodecLimits.MaxArrayLength, 4)];
                for (var i = 0; i < items.Length; i++) items[i] = r.ReadFloat();
                return items;
            }
            case TypeTag.BoolArray:
            {
                var items = new bool[r.ReadCount(CodecLimits.MaxArrayLength, 1)];
                for (var i = 0; i < items.Length; i++) items[i] = r.ReadBool();
                return items;
            }
            case TypeTag.ByteArray:
                // ReadRaw copies, so the returned array stays valid after the packet buffer is
                // reused.
                return r.ReadRaw(r.ReadCount(CodecLimits.MaxArrayLength, 1));
            case TypeTag.StringArray:
            {
                // One byte is the least a string can take: an empty one is just its zero count.
                var items = new string[r.ReadCount(CodecLimits.MaxArrayLength, 1)];
                for (var i = 0; i < items.Length; i++) items[i] = r.ReadString();
                return items;
            }
            case TypeTag.Vector3Array:
            {
                var items = new Vector3[r.ReadCount(CodecLimits.MaxArrayLength, 12)];
                for (var i = 0; i < items.Length; i++) items[i] = ReadVector3(ref r);
                return items;
            }
            case TypeTag.Vector2Array:
            {
                var items = new Vector2[r.ReadCount(CodecLimits.MaxArrayLength, 8)];
                for (var i = 0; i < items.Length; i++) items[i] = ReadVector2(ref r);
                return items;
            }
            case TypeTag.ObjectArray:
            {
                // Counts this array as a level before its elements are read; the decrement after
                // the loop gives the level back, so sibling arrays do not add up.
                Enter(ref r);
                var items = new object?[r.ReadCount(CodecLimits.MaxArrayLength, 1)];
                for (var i = 0; i < items.Length; i++) items[i] = Read(ref r);
                r.Depth--;
                return items;
            }
            case TypeTag.StringIntDictionary:
            {
                // An entry takes at least five bytes: one for the count of an empty key and four
                // for the int.
                var count = r.ReadCount(CodecLimits.MaxDictionaryCount, 5);
                var map = new Dictionary<string, int>(count);
                for (var i = 0; i < count; i++)
                    if (!map.TryAdd(r.ReadString(), r.ReadInt())) throw new ProtocolException("dictionary repeats a key");
                return map;
            }
            case TypeTag.StringObjectDictionary:
                return ReadDictionaryBody(ref r);
            default:
                throw new ProtocolException($"unknown type tag {(byte)tag}");
        }
    }

    /// <summary>
    /// Only object arrays and object dictionaries call this; scalars and typed arrays add no level.
    /// Each successful call must be paired with a decrement of Depth. A throw skips that decrement,
    /// so a reader that has failed should be dropped, not continued.
    /// </summary>
    static void Enter(ref PacketReader r)
    {
        if (++r.Depth > CodecLimits.MaxDepth) throw new ProtocolException($"values nest deeper than {CodecLimits.MaxDepth}");
    }

    /// <summary>
    /// Shared by tagged dictionaries, whose tag Read has already consumed, and by ReadMap, which
    /// has none. Both therefore cost one level of depth.
    /// </summary>
    static Dictionary<string, object?> ReadDictionaryBody(ref PacketReader r)
    {
        Enter(ref r);
        // An entry takes at least two bytes: the count of an empty key and the tag of a value such
        // as null.
        var count = r.ReadCount(CodecLimits.MaxDictionaryCount, 2);
        var map = new Dictionary<string, object?>(count);
        for (var i = 0; i < count; i++)
        {
            var key = r.ReadString();
            // A Dictionary cannot hold a key twice, so a repeat means a malformed packet; it is
            // refused rather than letting one value win. A null value is stored under its key, so
            // deletions in a property map reach the caller.
            if (!map.TryAdd(key, Read(ref r))) throw new ProtocolException("dictionary repeats a key");
        }
        r.Depth--;
        return map;
    }

    /// <summary>
    /// The reader is passed by ref throughout because it is a struct: a copy would advance its own
    /// position and leave the caller's behind.
    /// </summary>
    static Vector2 ReadVector2(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat());
    static Vector3 ReadVector3(ref PacketReader r) => new(r.ReadFloat(), r.ReadFloat(), r.ReadFloat());

    /// <summary>Writes an array of values with its count (a payload, arguments, a stream frame).</summary>
    public static void WriteArray(PacketWriter w, object?[] items)
    {
        WriteCount(w, items.Length);
        // Elements start at depth 1 because the untagged array is itself level 0, just as if Write
        // had been given it.
        foreach (var item in items) Write(w, item, 1);
    }

    /// <summary>Reads what <see cref="WriteArray"/> wrote.</summary>
    public static object?[] ReadArray(ref PacketReader r)
    {
        Enter(ref r);
        var items = new object?[r.ReadCount(CodecLimits.MaxArrayLength, 1)];
        for (var i = 0; i < items.Length; i++) items[i] = Read(ref r);
        r.Depth--;
        return items;
    }

    /// <summary>Writes a property map without its tag (null values mean "delete this key").</summary>
    public static void WriteMap(PacketWriter w, Dictionary<string, object?> map)
    {
        WriteDictionaryCount(w, map.Count);
        // Keys go out in the dictionary's enumeration order, so equal maps need not give equal
        // bytes.
        foreach (var pair in map) { w.WriteString(pair.Key); Write(w, pair.Value, 1); }
    }

    /// <summary>Reads what <see cref="WriteMap"/> wrote.</summary>
    public static Dictionary<string, object?> ReadMap(ref PacketReader r) => ReadDictionaryBody(ref r);

    /// <summary>Encodes one value into a new array (tests and tools).</summary>
    public static byte[] Encode(object? value)
    {
        // For example, an object array of true and the short 300 encodes as 13, 2, 2, 4, 44, 1:
        // array tag, count, True tag, Short tag, then 300 in little-endian order.
        var w = new PacketWriter();
        Write(w, value);
        return w.ToArray();
    }

    /// <summary>Decodes one value that fills the whole buffer.</summary>
    public static object? Decode(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var value = Read(ref r);
        // Bytes after the value throw; an empty buffer has already failed in Read, which needs a
        // tag byte.
        r.EnsureEnd();
        return value;
    }
}
