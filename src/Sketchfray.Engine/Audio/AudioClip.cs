namespace Sketchfray.Engine.Audio;

/// <summary>Sound as PCM: interleaved float samples from -1 to 1, synthesised or decoded; the desktop plays it.</summary>
public sealed class AudioClip
{
    static int _nextId;

    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip's frequency must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("Interleaved samples must fill whole frames", nameof(samples));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        id = Interlocked.Increment(ref _nextId);
    }

    public string name;

    /// <summary>Interleaved samples, frame after frame (L R L R ... for stereo).</summary>
    public float[] samples { get; }

    public int channels { get; }

    /// <summary>Frames per second (44100, 48000, ...).</summary>
    public int frequency { get; }

    /// <summary>Frames per channel.</summary>
    public int sampleCount => samples.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => sampleCount / (float)frequency;

    /// <summary>Process-unique, so a player can cache its decoded copy by clip.</summary>
    public int id { get; }

    /// <summary>Bumped by <see cref="SetData"/>, so a player knows to upload the samples again.</summary>
    public int version { get; private set; }

    /// <summary>A silent clip of the given number of frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[checked(Math.Max(0, lengthSamples) * channels)], channels, frequency);

    /// <summary>A clip over the given interleaved samples (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency) =>
        new(name, samples, channels, frequency);

    /// <summary>Copies samples into the clip from a frame offset; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > samples.Length) return false;
        data.CopyTo(samples.AsSpan((int)start));
        version++;
        return true;
    }

    /// <summary>Copies samples out of the clip from a frame offset; false when the range lies outside the clip.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > samples.Length) return false;
        samples.AsSpan((int)start, data.Length).CopyTo(data);
        return true;
    }

    public override string ToString() => $"{name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
