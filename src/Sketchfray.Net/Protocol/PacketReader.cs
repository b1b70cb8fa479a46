using System.Buffers.Binary;
using System.Text;

namespace Sketchfray.Net.Protocol;

/// <summary>Reads what <see cref="PacketWriter"/> wrote; checks every length against the bytes left and the limits.</summary>
public ref struct PacketReader
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly ReadOnlySpan<byte> _data;
    int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => _data.Length - _position;

    /// <summary>Nesting depth of the value being read, kept by the value codec.</summary>
    internal int Depth;

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new ProtocolException($"truncated packet: needed {count} bytes at {_position}, {Remaining} left");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"bad boolean byte {b}"),
    };

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Reads a count and checks it against a limit and against the bytes left (each element needs at least <paramref name="minElementBytes"/>).</summary>
    public int ReadCount(int limit, int minElementBytes = 1)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw new ProtocolException("count longer than five bytes");
            var b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (value > (uint)limit) throw new ProtocolException($"count {value} is over the limit of {limit}");
        if ((long)value * minElementBytes > Remaining)
            throw new ProtocolException($"count {value} needs more than the {Remaining} bytes left");
        return (int)value;
    }

    public string ReadString()
    {
        var count = ReadCount(CodecLimits.MaxStringBytes);
        try { return StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    public string? ReadNullableString() => ReadBool() ? ReadString() : null;

    public byte[] ReadBytes(int limit) => Take(ReadCount(limit)).ToArray();

    /// <summary>Reads a length-prefixed run of bytes without copying: the span points into the packet.</summary>
    public ReadOnlySpan<byte> ReadBytesInPlace(int limit) => Take(ReadCount(limit));

    /// <summary>Reads a known number of bytes.</summary>
    public byte[] ReadRaw(int count) => Take(count).ToArray();

    /// <summary>Fails when bytes are left over: a message must be read whole.</summary>
    public readonly void EnsureEnd()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} unexpected bytes after the message");
    }
}
