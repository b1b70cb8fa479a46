/*
 * Builds each clip on the first read of its property and hands the same instance to later readers,
 * so a change made to a clip reaches everything that plays it.
 */
using Sketchfray.Engine.Audio;

namespace Sketchfray.Game.Drawing;

/// <summary>The drawing sounds, synthesised once: the pen's scribble, the width click, the paint dip.</summary>
public static class DrawingSounds
{
    /// <summary>
    /// Lazy also keeps an exception thrown by its factory and rethrows it on later reads.
    /// </summary>
    static readonly Lazy<AudioClip> _scribble = new(() => Synth.Noise("Scribble", 0.5f, 0.25f));
    static readonly Lazy<AudioClip> _click = new(() => Synth.Tone("WidthClick", 1200f, 0.05f));
    static readonly Lazy<AudioClip> _dip = new(() => Synth.Sweep("PaintDip", 500f, 180f, 0.18f));
    static readonly Lazy<AudioClip> _dip2 = new(() => Synth.Sweep("PaintDip2", 420f, 140f, 0.22f));

    public static AudioClip Scribble => _scribble.Value;
    public static AudioClip Click => _click.Value;
    public static AudioClip Dip => _dip.Value;
    public static AudioClip Dip2 => _dip2.Value;
}
