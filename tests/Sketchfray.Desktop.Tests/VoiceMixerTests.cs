using System.Numerics;
using Sketchfray.Engine.Audio;

namespace Sketchfray.Desktop.Tests;

public sealed class VoiceMixerTests
{
    // A mono clip whose every sample is its own index / 1000, at the output rate, so cursors read back directly.
    static readonly AudioClip Ramp = AudioClip.Create("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1, 1000);

    static VoiceInfo Voice(float gain = 1f, float pitch = 1f, bool loop = false, float pan = 0f, float time = 0f) =>
        new(1, Ramp, time, gain, pitch, loop, Vector3.Zero, 0f, null!, pan);

    [Theory]
    [InlineData(1f, 0.5f, 10, 0.005f)]
    [InlineData(2f, 1f, 10, 0.02f)]    // twice the pitch reads every other sample
    [InlineData(0.5f, 1f, 10, 0.005f)] // half the pitch holds each sample for two frames
    public void A_voice_is_read_at_its_pitch_and_gain(float pitch, float gain, int frame, float expected)
    {
        var mix = new float[64 * 2];
        new VoiceMixer(1000).Mix([Voice(gain, pitch)], mix);
        Assert.Equal(expected, mix[frame * 2], 4);
        Assert.Equal(expected, mix[frame * 2 + 1], 4);
    }

    [Fact]
    public void Pan_leans_a_voice_to_one_ear()
    {
        var mix = new float[16 * 2];
        new VoiceMixer(1000).Mix([Voice(pan: 1f)], mix);
        Assert.Equal(0f, mix[10 * 2]);
        Assert.Equal(0.01f, mix[10 * 2 + 1], 4);
    }

    [Fact]
    public void A_looping_voice_wraps_and_a_plain_one_ends_in_silence()
    {
        var looping = new float[1200 * 2];
        new VoiceMixer(1000).Mix([Voice(loop: true)], looping);
        Assert.Equal(0.1f, looping[1100 * 2], 4);

        var plain = new float[1200 * 2];
        new VoiceMixer(1000).Mix([Voice()], plain);
        Assert.Equal(0.999f, plain[999 * 2], 4);
        Assert.Equal(0f, plain[1100 * 2]);
    }

    [Fact]
    public void The_cursor_carries_on_between_blocks_and_follows_the_engine_after_a_jump()
    {
        var mixer = new VoiceMixer(1000);
        var a = new float[20 * 2];
        var b = new float[20 * 2];
        mixer.Mix([Voice(time: 0f)], a);
        mixer.Mix([Voice(time: 0.016f)], b);   // the engine is a frame on: close enough, keep our cursor
        Assert.Equal(0.02f, b[0], 4);
        mixer.Mix([Voice(time: 0.5f)], b);     // far off: jump to the engine's play head
        Assert.Equal(0.5f, b[0], 4);
    }
}
