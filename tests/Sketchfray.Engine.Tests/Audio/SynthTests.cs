/*
 * Measures generated audio clips by their samples: pitch by counting zero crossings, loudness by
 * peaks and energy, length by sample counts. Tests build clips through Synth or AudioClip.Create,
 * then read the samples back, so no sound device takes part. Low sample rates such as 8000 keep
 * the sample positions easy to work out by hand, and several assertions depend on those positions.
 */
using Sketchfray.Engine.Audio;

namespace Sketchfray.Engine.Tests.Audio;

public sealed class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, which happen once per cycle. A wave that
    /// starts at zero has no negative sample before its first rise, so a 440 Hz sine lasting one
    /// second gives about 439; the caller's range allows for that.
    /// </summary>
    static int RisingZeroCrossings(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 330f)]
    [InlineData(Waveform.Saw, 110f)]
    public void A_tone_has_its_frequency_length_and_level(Waveform wave, float hz)
    {
        var clip = Synth.Tone("t", hz, 1f, wave, amplitude: 0.5f, sampleRate: 22050);
        Assert.Equal(1f, clip.length, 3);
        Assert.Equal(22050, clip.frequency);
        Assert.InRange(RisingZeroCrossings(clip.samples), hz - 2, hz + 1);
        // The peak must come close to the amplitude of 0.5, though samples may miss the exact
        // crest; the extra 0.0001 absorbs float rounding.
        Assert.InRange(clip.samples.Max(), 0.45f, 0.5001f);
        Assert.Equal(0f, clip.samples[0], 3); // the envelope starts from silence: no click
        Assert.InRange(MathF.Abs(clip.samples[^1]), 0f, 0.01f);
    }

    [Fact]
    public void An_envelope_rises_holds_its_sustain_and_releases()
    {
        // Attack 0.1, decay 0.1, sustain level 0.5, release 0.2. In a one-second note the release
        // starts at 0.8, so at 0.9 it is half done and 0.5 has fallen to 0.25.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.LevelAt(0f, 1f));
        Assert.Equal(0.5f, env.LevelAt(0.05f, 1f), 4);
        Assert.Equal(1f, env.LevelAt(0.1f, 1f), 4);
        Assert.Equal(0.5f, env.LevelAt(0.5f, 1f), 4);
        Assert.Equal(0.25f, env.LevelAt(0.9f, 1f), 4);
        Assert.Equal(0f, env.LevelAt(1f, 1f), 4);
    }

    [Fact]
    public void An_arpeggio_loop_is_exactly_its_notes_long_and_rests_are_silent()
    {
        // A frequency of zero marks a rest that still takes up its full note length.
        float[] notes = [Synth.Midi(60), 0f, Synth.Midi(67), Synth.Midi(72)];
        var clip = Synth.Arpeggio("loop", notes, 0.125f, repeats: 3, sampleRate: 8000);
        Assert.Equal(0.125f * 4 * 3, clip.length, 4);
        // One note is 0.125 * 8000 = 1000 samples, so the rest in second place fills samples 1000
        // to 1999.
        var rest = clip.samples.AsSpan(1000, 1000);
        Assert.True(rest.ToArray().All(v => v == 0f));
        Assert.Equal(440f, Synth.Midi(69));
        Assert.Equal(261.63f, Synth.Midi(60), 2);
    }

    [Fact]
    public void Chords_share_their_level_noise_is_repeatable_and_mixes_clamp()
    {
        var chord = Synth.Chord("c", [261.63f, 329.63f, 392f], 0.5f, amplitude: 0.6f, sampleRate: 8000);
        // Three voices at 0.6 each could add up to 1.8, so the amplitude has to be shared among
        // them.
        Assert.True(chord.samples.Max() <= 0.6f);
        var a = Synth.Noise("n", 0.1f, seed: 3, sampleRate: 8000);
        var b = Synth.Noise("n", 0.1f, seed: 3, sampleRate: 8000);
        var c = Synth.Noise("n", 0.1f, seed: 4, sampleRate: 8000);
        Assert.Equal(a.samples, b.samples);
        Assert.NotEqual(a.samples, c.samples);
        Assert.True(a.samples.Max() > 0.1f, "a short burst still sounds");
        var loud = AudioClip.Create("loud", Enumerable.Repeat(0.8f, 100).ToArray(), 1, 8000);
        // 0.8 + 0.8 = 1.6, which must be held at 1.
        var mixed = Synth.Mix("m", loud, loud);
        Assert.All(mixed.samples, v => Assert.Equal(1f, v));
        var seq = Synth.Sequence("s", loud, AudioClip.Create("gap", 50, 1, 8000));
        Assert.Equal(150, seq.sampleCount);
        // One channel against two cannot be mixed.
        Assert.Throws<ArgumentException>(() => Synth.Mix("bad", loud, AudioClip.Create("other", 10, 2, 8000)));
    }

    [Fact]
    public void Clip_data_is_copied_in_and_out_within_bounds()
    {
        // The length counts samples per channel, so 4 samples in 2 channels hold 8 values.
        var clip = AudioClip.Create("stereo", 4, 2, 8000);
        Assert.True(clip.SetData([0.1f, 0.2f, 0.3f, 0.4f], 1));
        var back = new float[4];
        Assert.True(clip.GetData(back, 1));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], back);
        // Eight values from offset 1 would run past the end. The write is refused with false, and
        // the version stays at the 1 it got from the accepted write.
        Assert.False(clip.SetData(new float[8], 1));
        Assert.Equal(1, clip.version);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 8000));
    }

    [Fact]
    public void A_drum_pattern_places_its_hits_on_the_steps_and_loops_exactly()
    {
        var kick = Synth.Kick(sampleRate: 8000);
        var hat = Synth.HiHat(sampleRate: 8000);
        // An x is a hit and a dot a rest. Eight steps of 0.25 s make the 2 s loop.
        var beat = Synth.Pattern("beat", 0.25f, (kick, "x...x..."), (hat, "..x...x."));
        Assert.Equal(2f, beat.length, 4);
        // A step is 0.25 * 8000 = 2000 samples. Summing squares over its first 400 measures the
        // loudness just after the step begins.
        float Energy(int step) => beat.samples.Skip(step * 2000).Take(400).Sum(v => v * v);
        Assert.True(Energy(0) > 1f && Energy(4) > 1f);          // kicks
        Assert.True(Energy(2) > 0.001f && Energy(6) > 0.001f);  // hats
        Assert.Equal(0f, Energy(7));                            // a rest after a short hat
        Assert.Throws<ArgumentException>(() => Synth.Pattern("bad", 0.25f, (kick, "x"), (Synth.Kick(sampleRate: 44100), "x")));
    }

    [Fact]
    public void A_low_pass_softens_a_square_and_a_high_pass_keeps_only_the_edges()
    {
        var square = Synth.Tone("sq", 100f, 0.5f, Waveform.Square, sampleRate: 8000);
        var soft = Synth.LowPass("soft", square, 300f);
        var edges = Synth.HighPass("edges", square, 300f);
        // The largest difference between neighbouring samples, used as a measure of how sharp the
        // edges are.
        static float Jump(float[] s) { var m = 0f; for (var i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1])); return m; }
        Assert.True(Jump(soft.samples) < Jump(square.samples) / 3f);
        // At 8000 samples a second a 100 Hz cycle takes 80 samples. Sample 2020 is 20 into the
        // cycle that starts at 2000, the middle of a 40-sample plateau.
        Assert.True(MathF.Abs(edges.samples[2020]) < 0.1f); // mid-plateau: the steady part is gone
        var snare = Synth.Snare(sampleRate: 8000);
        Assert.True(snare.samples.Max() > 0.1f);
        Assert.Equal(0.5f, Synth.Silence("rest", 0.5f, 8000).length);
    }
}
