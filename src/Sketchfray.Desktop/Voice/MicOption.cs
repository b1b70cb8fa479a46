/*
 * Turns the text after --mic into an immutable record whose kind tells MicrophoneSetup.Create
 * which microphone to build. The name holds either part of a device name or a WAV path, depending
 * on that kind.
 */
using System.Globalization;

namespace Sketchfray.Desktop.Voice;

/// <summary>What <c>--mic</c> asks for: the system's microphone, one by name, none, a tone or a WAV file.</summary>
internal sealed record MicOption(MicOption.Kind kind, string? name = null, double hz = MicOption.DefaultToneHz)
{
    public enum Kind { Default, Named, None, Tone, File }

    public const double DefaultToneHz = 440;

    public static readonly MicOption Default = new(Kind.Default);
    public static readonly MicOption None = new(Kind.None);

    public const string Help = "--mic default|NAME|none|tone[:HZ]|FILE.wav";

    /// <summary>Reads an option value; throws <see cref="FormatException"/> with a message for the player.</summary>
    public static MicOption Parse(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new FormatException($"{Help}: got an empty value");
        // Only the comparisons use the lowered copy; name keeps the typed case, as a path can be
        // case-sensitive.
        var lower = value.ToLowerInvariant();
        if (lower == "default") return Default;
        if (lower == "none") return None;
        if (lower == "tone") return new(Kind.Tone);
        if (lower.StartsWith("tone:", StringComparison.Ordinal))
        {
            // Invariant culture makes "tone:440.5" read alike in every locale; a bare "tone:"
            // leaves empty text and throws.
            if (!double.TryParse(value[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) || hz is < 20 or > 20000)
                throw new FormatException($"--mic tone:HZ takes a pitch from 20 to 20000 Hz, got '{value[5..]}'");
            return new(Kind.Tone, hz: hz);
        }
        if (lower.EndsWith(".wav", StringComparison.Ordinal))
        {
            if (!System.IO.File.Exists(value)) throw new FormatException($"--mic: no WAV file '{value}'");
            return new(Kind.File, name: value);
        }
        // Unchecked here: a typo such as "tonne" becomes a device name, which Create then fails to
        // match.
        return new(Kind.Named, name: value);
    }
}
