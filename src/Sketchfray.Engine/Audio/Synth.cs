namespace Sketchfray.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay and release in seconds, sustain as a level 0..1: the loudness shape of a note.</summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A short click-free pluck.</summary>
    public static readonly Envelope Pluck = new(0.005f, 0.08f, 0.4f, 0.12f);

    /// <summary>Full level with 5 ms ramps, so a tone starts and ends without a click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    public static readonly Envelope Pad = new(0.15f, 0.2f, 0.7f, 0.4f);

    /// <summary>Level at a time into a note of the given length (the release is the note's last part).</summary>
    public float LevelAt(float t, float noteLength)
    {
        if (t < 0f || t > noteLength) return 0f;
        // A note shorter than its release still gets to sound: the release takes at most its second half.
        var rel = MathF.Min(release, noteLength * 0.5f);
        var releaseStart = noteLength - rel;
        float held;
        if (attack > 0f && t < attack) held = t / attack;
        else if (decay > 0f && t < attack + decay) held = 1f - (1f - sustain) * ((t - attack) / decay);
        else held = sustain;
        if (t < releaseStart || rel <= 0f) return held;
        // Release from whatever level the note had reached when it began.
        var atRelease = LevelAt(releaseStart, float.MaxValue);
        return atRelease * MathF.Max(0f, 1f - (t - releaseStart) / rel);
    }
}

/// <summary>
/// Generates the game's sounds as clips: tones, chords, arpeggio loops, noise bursts and sweeps, all mono PCM.
/// Noise is seeded, so the same call always makes the same clip.
/// </summary>
public static class Synth
{
    public const int DefaultRate = 44100;

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One note of a waveform.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine,
        float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultRate)
    {
        var data = new float[Frames(seconds, sampleRate)];
        AddNote(data, 0, data.Length, frequency, wave, amplitude, envelope ?? Envelope.Flat, sampleRate, seed: 1);
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>Several notes sounding together; the amplitude is shared so the chord does not clip.</summary>
    public static AudioClip Chord(string name, ReadOnlySpan<float> frequencies, float seconds, Waveform wave = Waveform.Sine,
        float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultRate)
    {
        var data = new float[Frames(seconds, sampleRate)];
        var each = frequencies.Length == 0 ? 0f : amplitude / frequencies.Length;
        for (var i = 0; i < frequencies.Length; i++)
            AddNote(data, 0, data.Length, frequencies[i], wave, each, envelope ?? Envelope.Pad, sampleRate, seed: i + 1);
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>
    /// Notes one after another, each <paramref name="noteSeconds"/> long, the pattern played <paramref name="repeats"/>
    /// times; a frequency of 0 is a rest. Made to loop seamlessly: the clip is exactly the pattern's length.
    /// </summary>
    public static AudioClip Arpeggio(string name, ReadOnlySpan<float> frequencies, float noteSeconds, int repeats = 1,
        Waveform wave = Waveform.Triangle, float amplitude = 0.4f, Envelope? envelope = null, int sampleRate = DefaultRate)
    {
        var noteFrames = Frames(noteSeconds, sampleRate);
        var count = frequencies.Length * Math.Max(1, repeats);
        var data = new float[noteFrames * count];
        for (var n = 0; n < count; n++)
        {
            var f = frequencies[n % frequencies.Length];
            if (f > 0f) AddNote(data, n * noteFrames, noteFrames, f, wave, amplitude, envelope ?? Envelope.Pluck, sampleRate, seed: n + 1);
        }
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>A burst of white noise (hits, whooshes, erasers), seeded.</summary>
    public static AudioClip Noise(string name, float seconds, float amplitude = 0.4f, Envelope? envelope = null,
        int seed = 1, int sampleRate = DefaultRate)
    {
        var data = new float[Frames(seconds, sampleRate)];
        AddNote(data, 0, data.Length, 0f, Waveform.Noise, amplitude, envelope ?? new Envelope(0.002f, 0.05f, 0.3f, 0.1f), sampleRate, seed);
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>A tone gliding from one frequency to another (rising for success, falling for failure).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine,
        float amplitude = 0.5f, Envelope? envelope = null, int sampleRate = DefaultRate)
    {
        var data = new float[Frames(seconds, sampleRate)];
        var env = envelope ?? Envelope.Flat;
        double phase = 0;
        var noise = 0x9E3779B9u;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)sampleRate;
            var f = fromHz + (toHz - fromHz) * (data.Length <= 1 ? 0f : i / (float)(data.Length - 1));
            data[i] = Wave(wave, phase, ref noise) * amplitude * env.LevelAt(t, seconds);
            phase += f / sampleRate;
        }
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>Clips placed one after another into one clip (all must share channels and rate).</summary>
    public static AudioClip Sequence(string name, params AudioClip[] parts)
    {
        if (parts.Length == 0) return AudioClip.Create(name, 0, 1, DefaultRate);
        var channels = parts[0].channels;
        var rate = parts[0].frequency;
        var total = 0;
        foreach (var p in parts)
        {
            if (p.channels != channels || p.frequency != rate)
                throw new ArgumentException($"{p.name} does not share {channels} channels at {rate} Hz");
            total += p.samples.Length;
        }
        var data = new float[total];
        var at = 0;
        foreach (var p in parts) { p.samples.CopyTo(data, at); at += p.samples.Length; }
        return AudioClip.Create(name, data, channels, rate);
    }

    /// <summary>Clips summed sample by sample (to layer a melody over a bass line), clamped to -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] layers)
    {
        if (layers.Length == 0) return AudioClip.Create(name, 0, 1, DefaultRate);
        var channels = layers[0].channels;
        var rate = layers[0].frequency;
        var longest = 0;
        foreach (var l in layers)
        {
            if (l.channels != channels || l.frequency != rate)
                throw new ArgumentException($"{l.name} does not share {channels} channels at {rate} Hz");
            longest = Math.Max(longest, l.samples.Length);
        }
        var data = new float[longest];
        foreach (var l in layers)
            for (var i = 0; i < l.samples.Length; i++) data[i] += l.samples[i];
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return AudioClip.Create(name, data, channels, rate);
    }

    /// <summary>Silence of a length (a rest between parts of a sequence).</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultRate) =>
        AudioClip.Create(name, Frames(seconds, sampleRate), 1, sampleRate);

    /// <summary>A bass drum: a sine falling quickly from 150 to 45 Hz with a fast decay.</summary>
    public static AudioClip Kick(string name = "kick", float amplitude = 0.8f, int sampleRate = DefaultRate)
    {
        const float seconds = 0.35f;
        var data = new float[Frames(seconds, sampleRate)];
        double phase = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)sampleRate;
            var f = 45f + 105f * MathF.Exp(-t * 30f);
            data[i] = MathF.Sin(2f * MathF.PI * (float)(phase - Math.Floor(phase))) * amplitude * MathF.Exp(-t * 9f) * MathF.Min(1f, t * 400f);
            phase += f / sampleRate;
        }
        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>A snare: a short noise burst over a 190 Hz body.</summary>
    public static AudioClip Snare(string name = "snare", float amplitude = 0.5f, int seed = 7, int sampleRate = DefaultRate)
    {
        var body = Tone(name, 190f, 0.2f, Waveform.Triangle, amplitude * 0.5f, new Envelope(0.001f, 0.08f, 0f, 0.01f), sampleRate);
        var rattle = Noise(name, 0.2f, amplitude * 0.6f, new Envelope(0.001f, 0.15f, 0f, 0.01f), seed, sampleRate);
        return Mix(name, body, rattle);
    }

    /// <summary>A closed hi-hat: a very short, bright noise tick.</summary>
    public static AudioClip HiHat(string name = "hihat", float amplitude = 0.25f, int seed = 11, int sampleRate = DefaultRate)
    {
        var tick = Noise(name, 0.06f, amplitude, new Envelope(0.0005f, 0.04f, 0f, 0.005f), seed, sampleRate);
        return HighPass(name, tick, MathF.Min(6000f, sampleRate * 0.25f)); // keep under the Nyquist limit of low rates
    }

    /// <summary>Softens a clip by a one-pole low-pass filter (rounds off square and saw tones).</summary>
    public static AudioClip LowPass(string name, AudioClip source, float cutoffHz)
    {
        var a = OnePole(cutoffHz, source.frequency);
        var ch = source.channels;
        var data = new float[source.samples.Length];
        for (var c = 0; c < ch; c++)
        {
            var y = 0f;
            for (var i = c; i < data.Length; i += ch)
            {
                y += a * (source.samples[i] - y);
                data[i] = y;
            }
        }
        return AudioClip.Create(name, data, ch, source.frequency);
    }

    /// <summary>Thins a clip by taking away what a one-pole low-pass keeps.</summary>
    public static AudioClip HighPass(string name, AudioClip source, float cutoffHz)
    {
        var low = LowPass(name, source, cutoffHz);
        var data = new float[source.samples.Length];
        for (var i = 0; i < data.Length; i++) data[i] = source.samples[i] - low.samples[i];
        return AudioClip.Create(name, data, source.channels, source.frequency);
    }

    static float OnePole(float cutoffHz, int rate) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(1f, cutoffHz) / rate);

    /// <summary>
    /// A drum or note pattern: each step is <paramref name="stepSeconds"/> long; a clip is placed at every step
    /// whose character in its row is 'x' (any other character rests). The clip is exactly the pattern long, so
    /// it loops seamlessly; sounds that ring past the end are cut.
    /// </summary>
    public static AudioClip Pattern(string name, float stepSeconds, params (AudioClip sound, string steps)[] rows)
    {
        if (rows.Length == 0) return AudioClip.Create(name, 0, 1, DefaultRate);
        var rate = rows[0].sound.frequency;
        var stepFrames = Frames(stepSeconds, rate);
        var steps = 0;
        foreach (var r in rows)
        {
            if (r.sound.channels != 1 || r.sound.frequency != rate)
                throw new ArgumentException($"{r.sound.name} must be mono at {rate} Hz like the first row");
            steps = Math.Max(steps, r.steps.Length);
        }
        var data = new float[stepFrames * steps];
        foreach (var (sound, pattern) in rows)
            for (var s = 0; s < pattern.Length; s++)
            {
                if (pattern[s] != 'x') continue;
                var at = s * stepFrames;
                var n = Math.Min(sound.samples.Length, data.Length - at);
                for (var i = 0; i < n; i++) data[at + i] += sound.samples[i];
            }
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return AudioClip.Create(name, data, 1, rate);
    }

    static int Frames(float seconds, int rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    static void AddNote(float[] data, int start, int frames, float frequency, Waveform wave, float amplitude,
        Envelope env, int rate, int seed)
    {
        var noteLength = frames / (float)rate;
        var noise = (uint)(seed * 2654435761u) | 1u;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)rate;
            var phase = (double)frequency * i / rate;
            data[start + i] += Wave(wave, phase, ref noise) * amplitude * env.LevelAt(t, noteLength);
        }
    }

    static float Wave(Waveform wave, double phase, ref uint noise)
    {
        var p = (float)(phase - Math.Floor(phase));
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Square: return p < 0.5f ? 1f : -1f;
            case Waveform.Triangle: return p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;
            case Waveform.Saw: return 2f * p - 1f;
            default:
                // xorshift32: cheap, seeded, good enough for a noise burst.
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                return noise / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
