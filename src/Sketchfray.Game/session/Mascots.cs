using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>How a mascot is built: its body shape and the ears or horns on top.</summary>
public enum MascotShape { Blob, Cube, Tall, Pear, Star, Bean, Round, Wide }

/// <summary>The eight Grumboes: names, colours and shapes, by mascot index.</summary>
public static class Mascots
{
    public static readonly string[] Names = ["Blorp", "Cubbo", "Stretch", "Pearl", "Spike", "Beanie", "Bubbles", "Chonk"];

    // Eight hues far apart on the wheel, saturated enough to read on a phone at thumb size.
    public static readonly Color[] Colors =
    [
        new(0.20f, 0.62f, 0.98f, 1f), // sky blue
        new(0.98f, 0.42f, 0.22f, 1f), // orange
        new(0.35f, 0.82f, 0.36f, 1f), // green
        new(0.93f, 0.36f, 0.72f, 1f), // pink
        new(0.98f, 0.82f, 0.18f, 1f), // yellow
        new(0.56f, 0.38f, 0.92f, 1f), // violet
        new(0.16f, 0.82f, 0.80f, 1f), // teal
        new(0.86f, 0.20f, 0.26f, 1f), // red
    ];

    public static readonly MascotShape[] Shapes =
    [
        MascotShape.Blob, MascotShape.Cube, MascotShape.Tall, MascotShape.Pear,
        MascotShape.Star, MascotShape.Bean, MascotShape.Round, MascotShape.Wide,
    ];

    public static readonly Color ArtistColor = new(0.95f, 0.95f, 0.95f, 1f);
}
