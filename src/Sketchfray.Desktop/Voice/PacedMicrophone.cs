using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop.Voice;

/// <summary>
/// A microphone made of samples (a tone, a file): it hands out as many as the clock says have been "spoken" since it
/// opened, as a sound card does, and after a stall at most a fifth of a second, so a paused window does not burst.
/// </summary>
internal abstract class PacedMicrophone(IClock clock) : IMicrophone
{
    const int Rate = 48000;
    const int MaxBacklog = Rate / 5;

    readonly double _openedAt = clock.Now;
    long _delivered;

    public abstract string name { get; }

    /// <summary>Writes the next samples of the source.</summary>
    protected abstract void Fill(Span<float> into);

    public int Read(Span<float> into)
    {
        var due = (long)((clock.Now - _openedAt) * Rate) - _delivered;
        if (due > MaxBacklog)
        {
            _delivered += due - MaxBacklog;
            due = MaxBacklog;
        }
        var n = (int)Math.Clamp(due, 0, into.Length);
        Fill(into[..n]);
        _delivered += n;
        return n;
    }

    public virtual void Dispose() { }
}

/// <summary>A steady sine: for trying voice without speaking, and for tests that measure what arrives.</summary>
internal sealed class ToneMicrophone(IClock clock, double hz, float amplitude = 0.3f) : PacedMicrophone(clock)
{
    double _phase;

    public override string name => $"tone {hz:0.#} Hz";

    protected override void Fill(Span<float> into)
    {
        var step = 2 * Math.PI * hz / 48000;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = amplitude * (float)Math.Sin(_phase);
            _phase += step;
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
    }
}

/// <summary>A WAV file played into the microphone, over and over.</summary>
internal sealed class WavMicrophone(IClock clock, string path, float[] samples) : PacedMicrophone(clock)
{
    int _at;

    public override string name => Path.GetFileName(path);

    protected override void Fill(Span<float> into)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = samples[_at];
            if (++_at == samples.Length) _at = 0;
        }
    }
}

/// <summary>One named source as the whole device list.</summary>
internal sealed class SingleMicrophone(string deviceName, Func<IMicrophone> open) : IMicrophoneProvider
{
    public IReadOnlyList<string> devices { get; } = [deviceName];

    public IMicrophone? Open(int index) => index is -1 or 0 ? open() : null;
}
