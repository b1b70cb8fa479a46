/*
 * Checks how a microphone choice is parsed, how WAV bytes are read or refused, and how a tone
 * source keeps pace with a clock. Refusals are matched on a fragment of the FormatException
 * message, so rewording those messages can break the tests. Audio checks use generated tones and a
 * virtual clock, with no sound device or waiting.
 */
using Sketchfray.Desktop.Voice;
using Sketchfray.Engine.Core;
using Sketchfray.Tests.Shared;

namespace Sketchfray.Desktop.Tests.Voice;

public sealed class MicrophoneOptionTests
{
    /// <summary>
    /// Keywords match in any case, and other text such as "USB Audio" is kept as a device name. The
    /// frequency stays 440 unless a tone gives its own.
    /// </summary>
    [Theory]
    [InlineData("default", "Default", null, 440)]
    [InlineData("NONE", "None", null, 440)]
    [InlineData("tone", "Tone", null, 440)]
    [InlineData("tone:1000", "Tone", null, 1000)]
    [InlineData("USB Audio", "Named", "USB Audio", 440)]
    public void Mic_values_name_their_source(string value, string kind, string? name, double hz)
    {
        var o = MicOption.Parse(value);
        Assert.Equal((kind, name, hz), (o.kind.ToString(), o.name, o.hz));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("tone:5", "20 to 20000")]
    [InlineData("tone:loud", "20 to 20000")]
    [InlineData("/no/such/file.wav", "no WAV file")]
    public void A_bad_mic_value_is_refused_with_a_reason(string value, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => MicOption.Parse(value)).Message);

    [Fact]
    public void The_command_line_takes_mic_and_refuses_a_bad_one()
    {
        Assert.Equal(MicOption.Kind.Tone, CommandLine.Parse(["phone", "--mic", "tone:300"]).mic.kind);
        Assert.Equal(MicOption.Kind.Default, CommandLine.Parse(["phone"]).mic.kind);
        Assert.Throws<FormatException>(() => CommandLine.Parse(["phone", "--mic"]));
        // The party command keeps its microphone in its own options, so it is read through party.
        Assert.Equal(MicOption.Kind.None, CommandLine.Parse(["party", "--mic", "none"]).party.mic.kind);
    }

    public static TheoryData<string, byte[], string> BadWavs => new()
    {
        { "not RIFF", "JUNKJUNKJUNKJUNK"u8.ToArray(), "not a WAV file" },
        { "no format", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8], "channels" },
        { "a-law", Header(format: 6, bits: 8), "not supported" },
        { "no samples", Header(format: 1, bits: 16), "holds no sound" },
    };

    /// <summary>
    /// Patches the low bytes of the format tag (offset 20) and bits per sample (offset 34) in a
    /// valid file without samples. Format 1 with 16 bits changes nothing, leaving the missing sound
    /// as the only complaint.
    /// </summary>
    static byte[] Header(int format, int bits)
    {
        var wav = WavFile.Mono16([], 8000);
        wav[20] = (byte)format;
        wav[34] = (byte)bits;
        return wav;
    }

    [Theory, MemberData(nameof(BadWavs))]
    public void A_broken_wav_file_is_refused_with_a_reason(string what, byte[] bytes, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => WavFile.Parse(bytes, what)).Message);

    [Theory]
    [InlineData(48000)]
    [InlineData(16000)]
    [InlineData(44100)]
    public void A_wav_file_reads_back_at_48_kHz_with_its_pitch(int rate)
    {
        // Asking for rate samples makes exactly one second, so each case should come back as about
        // 48000 samples; the range allows ten fewer for resampling.
        var tone = new ToneMeter(500, 0.5f, rate).Next(rate);
        var back = WavFile.Parse(WavFile.Mono16(tone, rate), "tone");
        Assert.InRange(back.Length, 47_990, 48_000);
        Assert.True(ToneMeter.Power(back, 500) > 1000 * ToneMeter.Power(back, 900));
    }

    [Fact]
    public void A_paced_source_gives_what_the_clock_says_and_no_burst_after_a_stall()
    {
        var clock = new VirtualClock();
        using var mic = new ToneMicrophone(clock, 440);
        // Holds a full second, so the 9600 samples after the stall are the source's own limit and
        // not the buffer's.
        var into = new float[48000];
        Assert.Equal(0, mic.Read(into));
        clock.Advance(0.02);
        // 0.02 s at 48000 samples a second is 960.
        Assert.Equal(960, mic.Read(into));
        clock.Advance(3);
        Assert.Equal(48000 / 5, mic.Read(into)); // a stalled window gets a fifth of a second, not three
    }
}
