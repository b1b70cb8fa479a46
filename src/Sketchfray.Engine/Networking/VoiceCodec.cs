namespace Sketchfray.Engine.Networking;

/// <summary>
/// Voice frames on the wire: one format byte, then 20 ms of 16 kHz mono as G.711 mu-law (320 bytes), which
/// keeps a frame well inside one unreliable packet without a codec library.
/// </summary>
public static class VoiceCodec
{
    public const int SampleRate = 16000;
    public const int FrameSamples = SampleRate / 50;
    public const byte FormatMuLaw = 1;
    public const int FrameBytes = 1 + FrameSamples;

    const int Bias = 0x84;
    const int Clip = 32635;

    /// <summary>Encodes one frame of samples in -1..1 into <paramref name="frame"/> (<see cref="FrameBytes"/> long).</summary>
    public static void Encode(ReadOnlySpan<float> samples, Span<byte> frame)
    {
        if (samples.Length != FrameSamples || frame.Length != FrameBytes)
            throw new ArgumentException($"a voice frame is {FrameSamples} samples into {FrameBytes} bytes");
        frame[0] = FormatMuLaw;
        for (var i = 0; i < FrameSamples; i++) frame[i + 1] = MuLaw(samples[i]);
    }

    /// <summary>Decodes a frame into samples; false for a frame of another format or size (nothing is written).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, Span<float> samples)
    {
        if (frame.Length != FrameBytes || frame[0] != FormatMuLaw || samples.Length < FrameSamples) return false;
        for (var i = 0; i < FrameSamples; i++) samples[i] = Linear(frame[i + 1]);
        return true;
    }

    static byte MuLaw(float sample)
    {
        var pcm = (int)Math.Clamp(sample * 32767f, -32768f, 32767f);
        var sign = (pcm >> 8) & 0x80;
        if (sign != 0) pcm = -pcm;
        if (pcm > Clip) pcm = Clip;
        pcm += Bias;
        var exponent = 7;
        for (var mask = 0x4000; (pcm & mask) == 0 && exponent > 0; mask >>= 1) exponent--;
        var mantissa = (pcm >> (exponent + 3)) & 0x0F;
        return (byte)~(sign | (exponent << 4) | mantissa);
    }

    static float Linear(byte mu)
    {
        var u = ~mu & 0xFF;
        var sign = u & 0x80;
        var exponent = (u >> 4) & 0x07;
        var mantissa = u & 0x0F;
        var pcm = (((mantissa << 3) + Bias) << exponent) - Bias;
        return (sign != 0 ? -pcm : pcm) / 32768f;
    }
}
