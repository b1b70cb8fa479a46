using System.Buffers.Binary;
using System.Text;

namespace Sketchfray.Net.Protocol;

/// <summary>A growable little-endian byte buffer; one per thread, reused between messages.</summary>
public sealed class PacketWriter
{
    byte[] _buffer;
    int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written so far.</summary>
    public int Length => _length;

    /// <summary>The written bytes, valid until the next write or reset.</summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);

    /// <summary>Copies the written bytes into a new array.</summary>
    public byte[] ToArray() => Span.ToArray();

    /// <summary>Starts a new message in the same buffer.</summary>
    public void Reset() => _length = 0;

    Span<byte> Reserve(int count)
    {
        if (_length + count > _buffer.Length)
        {
            var size = _buffer.Length * 2;
            while (size < _length + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes a non-negative count in 1 to 5 bytes.</summary>
    public void WriteCount(int value)
    {
        if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a count cannot be negative");
        var v = (uint)value;
        while (v >= 0x80)
        {
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>Writes a UTF-8 string with its byte length; refuses one over the limit rather than cutting it.</summary>
    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > CodecLimits.MaxStringBytes)
            throw new ArgumentException($"string of {count} bytes is over the limit of {CodecLimits.MaxStringBytes}");
        WriteCount(count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Writes a string or null, with a presence byte.</summary>
    public void WriteNullableString(string? value)
    {
        WriteBool(value != null);
        if (value != null) WriteString(value);
    }

    /// <summary>Writes bytes without a count.</summary>
    public void WriteBytesRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteCount(value.Length);
        value.CopyTo(Reserve(value.Length));
    }
}
