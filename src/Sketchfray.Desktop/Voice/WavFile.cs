/*
 * Turns WAV bytes into mono float samples at 48 kHz, and writes mono 16-bit WAV bytes back.
 * ReadMono48k loads the file and hands it to Parse, which first walks the chunks to collect the
 * format and the sample data, then validates them, then averages the channels of each frame into
 * one value. Resample runs last, and only when the source rate differs from 48000. Mono16 goes the
 * other way but keeps the rate it is given. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Sketchfray.Desktop.Voice;

/// <summary>Reads a RIFF WAV file (8, 16, 24 or 32-bit integer PCM, or 32-bit float) as mono 48 kHz samples.</summary>
internal static class WavFile
{
    // Ten minutes of 48 kHz: a longer file is refused rather than held in memory whole.
    const long MaxFrames = 48000L * 600;

    /// <summary>Throws <see cref="FormatException"/> naming what is wrong with the file.</summary>
    public static float[] ReadMono48k(string path)
    {
        byte[] bytes;
        // I/O and access failures become FormatException, so a caller handles them like a
        // malformed file; other exceptions pass through.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"cannot read '{path}': {e.Message}"); }
        return Parse(bytes, path);
    }

    public static float[] Parse(ReadOnlySpan<byte> b, string what)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException($"'{what}' is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var at = 12;
        // A whole 8-byte chunk header must remain, which also keeps body within the buffer for the
        // subtraction below.
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            var body = at + 8;
            if (size > (uint)(b.Length - body)) size = (uint)(b.Length - body); // a truncated last chunk: take what is there
            var chunk = b.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new FormatException($"'{what}': its format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capping keeps a huge unsigned rate from turning negative in the cast; the range
                // check below still refuses it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (id.SequenceEqual("data"u8)) data = chunk;
            // Chunks are padded to even length: a 5-byte body at 20 puts the next header at 26,
            // not 25.
            at = body + (int)size + (int)(size & 1);
        }
        // With no format chunk these are still zero, so this throws before anything divides by
        // them.
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new FormatException($"'{what}': {channels} channels at {rate} Hz is not a sound this game plays");
        var integer = format == 1 && bits is 8 or 16 or 24 or 32;
        var single = format == 3 && bits == 32;
        if (!integer && !single) throw new FormatException($"'{what}': format {format} with {bits}-bit samples is not supported (use PCM or 32-bit float)");
        var width = bits / 8;
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        var frames = data.Length / (width * channels);
        if (frames == 0) throw new FormatException($"'{what}' holds no sound");
        // Length is measured in frames after conversion to 48 kHz; the long product avoids int
        // overflow.
        if ((long)frames * 48000 / rate > MaxFrames) throw new FormatException($"'{what}' is longer than ten minutes");
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++)
            {
                var s = data.Slice((f * channels + c) * width, width);
                // 8-bit samples are unsigned around 128, the wider ones signed. For 24-bit, the
                // sbyte cast extends the sign of the top byte, so FF FF FF reads as -1, not
                // 16777215.
                sum += single ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            mono[f] = Math.Clamp(sum / channels, -1f, 1f);
        }
        return rate == 48000 ? mono : Resample(mono, rate);
    }

    /// <summary>
    /// Linear interpolation between the two nearest source samples.
    /// </summary>
    static float[] Resample(float[] source, int rate)
    {
        var length = (int)((long)source.Length * 48000 / rate);
        // One frame at 96000 Hz would round down to no samples, so at least one is produced.
        var result = new float[Math.Max(1, length)];
        var step = rate / 48000.0;
        for (var i = 0; i < result.Length; i++)
        {
            var at = i * step;
            var k = (int)at;
            var a = source[Math.Min(k, source.Length - 1)];
            // Past the end the last sample is held: 3 samples at 24000 Hz give 6, and the sixth
            // sits at 2.5.
            var b = source[Math.Min(k + 1, source.Length - 1)];
            result[i] = a + (b - a) * (float)(at - k);
        }
        return result;
    }

    /// <summary>Writes mono 16-bit PCM (for tests and tools).</summary>
    public static byte[] Mono16(ReadOnlySpan<float> samples, int rate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(36 + samples.Length * 2));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)samples.Length * 2);
        // Clamping comes before the cast, so samples beyond full scale saturate; 1 becomes 32767
        // and -1 becomes -32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)Math.Clamp(samples[i] * 32767f, -32768f, 32767f));
        return bytes;
    }
}
