using Concentus;
using Concentus.Enums;
using Concentus.Structs;

namespace Sketchfray.Engine.Networking;

/// <summary>Why a received voice frame was refused.</summary>
public enum VoiceFrameFault { None, Empty, Oversized, UnknownFormat, Undecodable }

/// <summary>
/// Voice frames on the wire: one format byte, then the format's body. The current format is Opus (20 ms of
/// 48 kHz mono) behind a 16-bit frame number, so a receiver can tell a lost frame from a late one. Frames of the
/// first format (16 kHz mu-law, no number) still decode; any other format byte is refused.
/// </summary>
public static class VoiceCodec
{
    public const int SampleRate = 48000;
    public const int FrameSamples = SampleRate / 50;

    public const byte FormatMuLaw = 1;
    public const byte FormatOpus = 2;

    /// <summary>Format byte and frame number in front of every Opus packet.</summary>
    public const int OpusHeaderBytes = 3;

    /// <summary>
    /// 24 kbit/s: Opus's voice mode is full-band and clear for speech from about 20 kbit/s, and at 63 bytes a
    /// frame six speakers stay under 20 kB/s on a phone's wifi, a fifth of mu-law's 16 kB/s per speaker.
    /// </summary>
    public const int Bitrate = 24000;

    /// <summary>Cap on one encoded packet: far above what 24 kbit/s needs, far below the unreliable packet limit.</summary>
    public const int MaxOpusBytes = 400;

    /// <summary>Largest frame a receiver accepts; anything longer is refused before it is read.</summary>
    public const int MaxFrameBytes = OpusHeaderBytes + MaxOpusBytes;

    internal static IOpusEncoder NewEncoder()
    {
        // The managed codec everywhere: the same sound, and the same tests, on every machine.
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        var opus = OpusCodecFactory.CreateEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        opus.Bitrate = Bitrate;
        opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        // Voice over wifi loses packets; in-band redundancy lets the next frame rebuild a lost one.
        opus.UseInbandFEC = true;
        opus.PacketLossPercent = 10;
        return opus;
    }

    internal static IOpusDecoder NewDecoder()
    {
        OpusCodecFactory.AttemptToUseNativeLibrary = false;
        return OpusCodecFactory.CreateDecoder(SampleRate, 1);
    }

    /// <summary>The frame number of an Opus frame (0 for other formats).</summary>
    public static ushort Sequence(ReadOnlySpan<byte> frame) =>
        frame.Length >= OpusHeaderBytes && frame[0] == FormatOpus ? (ushort)(frame[1] | frame[2] << 8) : (ushort)0;

    /// <summary>Checks a received frame before it is buffered: size, format byte, and for Opus a 20 ms packet.</summary>
    public static VoiceFrameFault Check(ReadOnlySpan<byte> frame)
    {
        if (frame.Length == 0) return VoiceFrameFault.Empty;
        if (frame.Length > MaxFrameBytes) return VoiceFrameFault.Oversized;
        switch (frame[0])
        {
            case FormatMuLaw:
                return frame.Length == MuLawCodec.FrameBytes ? VoiceFrameFault.None : VoiceFrameFault.Undecodable;
            case FormatOpus:
                if (frame.Length <= OpusHeaderBytes) return VoiceFrameFault.Undecodable;
                try
                {
                    return OpusPacketInfo.GetNumSamples(frame[OpusHeaderBytes..], SampleRate) == FrameSamples
                        ? VoiceFrameFault.None
                        : VoiceFrameFault.Undecodable;
                }
                catch (Exception e) when (e is not OutOfMemoryException) { return VoiceFrameFault.Undecodable; }
            default:
                return VoiceFrameFault.UnknownFormat;
        }
    }
}

/// <summary>Encodes one speaker's 20 ms frames; one per sender, since Opus carries state from frame to frame.</summary>
public sealed class VoiceEncoder
{
    readonly IOpusEncoder _opus = VoiceCodec.NewEncoder();
    ushort _sequence;

    /// <summary>Encodes one frame of <see cref="VoiceCodec.FrameSamples"/> samples in -1..1; returns the frame's length.</summary>
    public int Encode(ReadOnlySpan<float> samples, Span<byte> frame)
    {
        if (samples.Length != VoiceCodec.FrameSamples || frame.Length < VoiceCodec.MaxFrameBytes)
            throw new ArgumentException($"a voice frame is {VoiceCodec.FrameSamples} samples into up to {VoiceCodec.MaxFrameBytes} bytes");
        var length = _opus.Encode(samples, VoiceCodec.FrameSamples, frame[VoiceCodec.OpusHeaderBytes..], VoiceCodec.MaxOpusBytes);
        var sequence = _sequence++;
        frame[0] = VoiceCodec.FormatOpus;
        frame[1] = (byte)sequence;
        frame[2] = (byte)(sequence >> 8);
        return VoiceCodec.OpusHeaderBytes + length;
    }
}

/// <summary>Decodes one remote speaker's frames, and fills a lost frame with Opus's concealment.</summary>
public sealed class VoiceDecoder
{
    readonly IOpusDecoder _opus = VoiceCodec.NewDecoder();
    readonly float[] _narrow = new float[MuLawCodec.FrameSamples];

    /// <summary>Decodes a checked frame into <see cref="VoiceCodec.FrameSamples"/> samples; false when the decoder refuses it.</summary>
    public bool TryDecode(ReadOnlySpan<byte> frame, Span<float> samples)
    {
        if (samples.Length < VoiceCodec.FrameSamples) return false;
        try
        {
            if (frame.Length > 0 && frame[0] == VoiceCodec.FormatMuLaw)
            {
                if (!MuLawCodec.TryDecode(frame, _narrow)) return false;
                Widen(_narrow, samples);
                return true;
            }
            if (frame.Length <= VoiceCodec.OpusHeaderBytes || frame[0] != VoiceCodec.FormatOpus) return false;
            return _opus.Decode(frame[VoiceCodec.OpusHeaderBytes..], samples, VoiceCodec.FrameSamples, false) == VoiceCodec.FrameSamples;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _opus.ResetState();
            return false;
        }
    }

    /// <summary>
    /// Fills one lost frame: from the next frame's redundancy when it has arrived, else by extrapolating the last
    /// one (Opus fades it out over a few frames).
    /// </summary>
    public void Conceal(ReadOnlySpan<byte> next, Span<float> samples)
    {
        try
        {
            if (next.Length > VoiceCodec.OpusHeaderBytes && next[0] == VoiceCodec.FormatOpus
                && _opus.Decode(next[VoiceCodec.OpusHeaderBytes..], samples, VoiceCodec.FrameSamples, true) == VoiceCodec.FrameSamples)
                return;
            if (_opus.Decode(ReadOnlySpan<byte>.Empty, samples, VoiceCodec.FrameSamples, false) == VoiceCodec.FrameSamples) return;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { _opus.ResetState(); }
        samples[..VoiceCodec.FrameSamples].Clear();
    }

    /// <summary>Starts a new talk spurt without the last one's tail.</summary>
    public void Reset() => _opus.ResetState();

    // 16 kHz to 48 kHz: three output samples per input sample, linearly between neighbours.
    static void Widen(ReadOnlySpan<float> narrow, Span<float> wide)
    {
        for (var i = 0; i < narrow.Length; i++)
        {
            var a = narrow[i];
            var b = i + 1 < narrow.Length ? narrow[i + 1] : a;
            wide[3 * i] = a;
            wide[3 * i + 1] = a + (b - a) / 3f;
            wide[3 * i + 2] = a + 2f * (b - a) / 3f;
        }
    }
}

/// <summary>
/// The first voice format: 20 ms of 16 kHz mono as G.711 mu-law (321 bytes), kept so that frames of older
/// clients still play and as the yardstick for the Opus frames' size.
/// </summary>
public static class MuLawCodec
{
    public const int SampleRate = 16000;
    public const int FrameSamples = SampleRate / 50;
    public const int FrameBytes = 1 + FrameSamples;

    const int Bias = 0x84;
    const int Clip = 32635;

    /// <summary>Encodes one frame of samples in -1..1 into <paramref name="frame"/> (<see cref="FrameBytes"/> long).</summary>
    public static void Encode(ReadOnlySpan<float> samples, Span<byte> frame)
    {
        if (samples.Length != FrameSamples || frame.Length != FrameBytes)
            throw new ArgumentException($"a mu-law frame is {FrameSamples} samples into {FrameBytes} bytes");
        frame[0] = VoiceCodec.FormatMuLaw;
        for (var i = 0; i < FrameSamples; i++) frame[i + 1] = MuLaw(samples[i]);
    }

    /// <summary>Decodes a frame into samples; false for a frame of another format or size (nothing is written).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> frame, Span<float> samples)
    {
        if (frame.Length != FrameBytes || frame[0] != VoiceCodec.FormatMuLaw || samples.Length < FrameSamples) return false;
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
