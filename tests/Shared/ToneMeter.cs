namespace Sketchfray.Tests.Shared;

/// <summary>A sine source that keeps its phase across frames, and the measures a test reads off what was heard.</summary>
public sealed class ToneMeter(double hz, float amplitude, int sampleRate = 48000)
{
    double _phase;

    public double Hz => hz;
    public float Amplitude => amplitude;

    /// <summary>The next <paramref name="count"/> samples of the tone.</summary>
    public float[] Next(int count)
    {
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(_phase);
            _phase += 2 * Math.PI * hz / sampleRate;
        }
        return samples;
    }

    /// <summary>Goertzel power of one frequency, normalised so that a sine of amplitude A gives about A² / 4.</summary>
    public static double Power(IReadOnlyList<float> samples, double hz, int sampleRate = 48000)
    {
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / sampleRate);
        double s1 = 0, s2 = 0;
        foreach (var x in samples)
        {
            var s0 = x + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        return power / ((double)samples.Count * samples.Count);
    }

    public static double Rms(IReadOnlyList<float> samples)
    {
        double sum = 0;
        foreach (var x in samples) sum += x * (double)x;
        return samples.Count == 0 ? 0 : Math.Sqrt(sum / samples.Count);
    }
}
