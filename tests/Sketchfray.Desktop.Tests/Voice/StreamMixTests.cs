using System.Numerics;
using Sketchfray.Engine.Audio;

namespace Sketchfray.Desktop.Tests.Voice;

public sealed class StreamMixTests
{
    /// <summary>A stream of a rising ramp, one step per sample, so any sample lost or read twice shows.</summary>
    sealed class Ramp(int rate) : IAudioStream
    {
        public int next;
        public int sampleRate => rate;
        public int Read(Span<float> into)
        {
            for (var i = 0; i < into.Length; i++) into[i] = ++next / 100_000f;
            return into.Length;
        }
    }

    [Theory]
    [InlineData(48000, 48000, 1.0)]
    [InlineData(48000, 44100, 48000 / 44100.0)]
    [InlineData(16000, 48000, 1 / 3.0)]
    public void A_stream_plays_on_across_blocks_at_its_own_rate_and_its_gain(int streamRate, int outputRate, double step)
    {
        var ramp = new Ramp(streamRate);
        var mixer = new VoiceMixer(outputRate);
        var voice = new VoiceInfo(-7, AudioClip.Create("none", 0, 1, 48000), 0f, 0.5f, 1f, false, Vector3.Zero, 0f, null!, 0f, ramp);
        var block = new float[256 * 2];
        var left = new List<float>();
        for (var b = 0; b < 20; b++)
        {
            mixer.Mix([voice], block);
            for (var i = 0; i < block.Length; i += 2) left.Add(block[i]);
        }
        // Each output sample moves the ramp on by the rate ratio, at half gain, block edges included
        // (the first two rise from the silence before the stream).
        for (var i = 3; i < left.Count; i++) Assert.Equal(step * 0.5 / 100_000, left[i] - left[i - 1], 7);
        Assert.InRange(ramp.next, (int)(left.Count * step) - 2, (int)(left.Count * step) + 2);
    }
}
