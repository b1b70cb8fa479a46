using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Audio;

/// <summary>A capture device: mono samples at 48 kHz, read as they arrive.</summary>
public interface IMicrophone : IDisposable
{
    string name { get; }

    /// <summary>Takes up to the span's length of captured samples; returns how many.</summary>
    int Read(Span<float> into);
}

/// <summary>The capture devices the host offers (a sound card, a tone, a file), listed and opened by index.</summary>
public interface IMicrophoneProvider
{
    /// <summary>Device names in list order.</summary>
    IReadOnlyList<string> devices { get; }

    /// <summary>Opens a device by its place in <see cref="devices"/>, or the default for -1; null when it cannot be opened.</summary>
    IMicrophone? Open(int index);
}

/// <summary>One world's microphones: the host sets the provider; without one the world captures nothing of its own.</summary>
public sealed class Microphones
{
    public static Microphones Of(World world) => world.GetOrAdd(static _ => new Microphones());

    public IMicrophoneProvider? provider { get; set; }

    /// <summary>Device names in list order; empty without a provider.</summary>
    public IReadOnlyList<string> devices => provider?.devices ?? [];
}

/// <summary>Sound that is produced while it plays, such as a remote voice: the output pulls mono samples at its rate.</summary>
public interface IAudioStream
{
    int sampleRate { get; }

    /// <summary>Takes up to the span's length of samples; fewer (or none) when nothing more has arrived.</summary>
    int Read(Span<float> into);
}
