/*
 * Turns a picture's RGBA bytes into a complete PNG held in memory. Encode compresses the rows,
 * then has Chunk frame the header, pixel data and end marker in that order. Chunk closes each with
 * a checksum from Crc, which reads a table built once at type initialization.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Sketchfray.Game.Recording;

/// <summary>Writes 8-bit RGBA pictures as PNG files (one IDAT chunk, no filtering: small pictures, flat colours).</summary>
public static class PngFile
{
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(GalleryPicture picture)
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream before raw is read writes out the last block and checksum;
        // leaveOpen keeps raw readable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Rows are packed without padding, so Rgba needs at least stride * Height bytes or the
            // row write throws.
            var stride = picture.Width * 4;
            for (var y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0);   // filter type: none
                z.Write(picture.Rgba, y * stride, stride);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var name = Encoding.ASCII.GetBytes(type);
        s.Write(name);
        s.Write(data);
        // The CRC covers type then data, not the length, so the first call's running value seeds
        // the second.
        var crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // One step per bit, lowest first: 128 shifts down to 1 in seven steps, and the eighth
            // yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
