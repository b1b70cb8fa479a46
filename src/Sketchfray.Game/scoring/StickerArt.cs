/*
 * Paints pairs of 96 by 96 sticker textures from small shape functions. Reading a property such as
 * Happy triggers its Lazy, which calls Pair, and Pair calls Paint once for each picture. Paint
 * asks the shape function about each pixel, so a new sticker needs only a function that says
 * whether a point is inside.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Scoring;

/// <summary>The reaction sticker pictures, painted once from simple shapes (read-only, shared by every world).</summary>
public static class StickerArt
{
    const int Size = 96;

    /// <summary>
    /// Lazy delays the painting until a set is first read, then returns the same textures on later
    /// reads.
    /// </summary>
    static readonly Lazy<StickerSet> _special = new(() => Pair("Special", Star, new Color(0.62f, 0.35f, 0.95f), new Color(1f, 0.8f, 0.2f)));
    static readonly Lazy<StickerSet> _happy = new(() => Pair("Happy", Heart, new Color(1f, 0.35f, 0.55f), new Color(1f, 0.6f, 0.75f)));
    static readonly Lazy<StickerSet> _angry = new(() => Pair("Angry", Bolt, new Color(0.95f, 0.25f, 0.2f), new Color(1f, 0.55f, 0.1f)));
    static readonly Lazy<StickerSet> _victory = new(() => Pair("Victory", Crown, new Color(1f, 0.78f, 0.1f), new Color(1f, 0.9f, 0.45f)));
    static readonly Lazy<StickerSet> _salty = new(() => Pair("Salty", Drop, new Color(0.3f, 0.6f, 0.95f), new Color(0.6f, 0.8f, 1f)));
    static readonly Lazy<StickerSet> _artistWin = new(() => Pair("ArtistWin", Crown, new Color(0.3f, 0.78f, 0.6f), new Color(1f, 0.78f, 0.1f)));
    static readonly Lazy<StickerSet> _artistLose = new(() => Pair("ArtistLose", Drop, new Color(0.55f, 0.55f, 0.6f), new Color(0.3f, 0.6f, 0.95f)));

    public static StickerSet Special => _special.Value;
    public static StickerSet Happy => _happy.Value;
    public static StickerSet Angry => _angry.Value;
    public static StickerSet Victory => _victory.Value;
    public static StickerSet Salty => _salty.Value;
    public static StickerSet ArtistWin => _artistWin.Value;
    public static StickerSet ArtistLose => _artistLose.Value;

    /// <summary>
    /// The second picture uses another colour and a scale of 0.75, so its shape is three quarters
    /// the size of the first.
    /// </summary>
    static StickerSet Pair(string name, Func<float, float, bool> shape, Color first, Color second) =>
        new(name, Paint(name + "1", shape, first, 1f), Paint(name + "2", shape, second, 0.75f));

    /// <summary>Paints a shape (in [-1, 1] coordinates, y up) with a dark outline on a clear background.</summary>
    static Texture2D Paint(string name, Func<float, float, bool> shape, Color fill, float scale)
    {
        var tex = new Texture2D(Size, Size) { name = name };
        var outline = new Color(0.12f, 0.12f, 0.16f, 1f);
        const float edge = 0.07f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Samples the pixel's centre. Column 0 gives about -0.99 at scale 1 and -1.32 at scale
            // 0.75; the wider range is what makes the shape smaller.
            var u = ((x + 0.5f) / Size * 2f - 1f) / scale;
            var v = ((y + 0.5f) / Size * 2f - 1f) / scale;
            // A point that stays inside when pushed outward is interior; the rest of the shape is its outline.
            var c = !shape(u, v) ? new Color(0f, 0f, 0f, 0f) : shape(u * (1f + edge), v * (1f + edge)) ? fill : outline;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    static bool Star(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(x, y);
        // The angle is measured from straight up, so one of the five points is at the top. The
        // radius swings between 0.18 and 0.82.
        return r < 0.5f + 0.32f * MathF.Cos(5f * a);
    }

    static bool Heart(float x, float y)
    {
        // Scaling the coordinates up by 1.25 shrinks the heart to fit the picture, and the added
        // 0.15 moves it down.
        x *= 1.25f;
        y = y * 1.25f + 0.15f;
        var a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y < 0f;
    }

    static bool Bolt(float x, float y)
    {
        // Two slanted bars joined in the middle: a lightning flash.
        var upper = y > -0.05f && y < 0.85f && x > -0.45f + (y - 0.85f) * -0.35f - 0.1f && x < 0.25f + (y - 0.85f) * 0.35f;
        var lower = y < 0.15f && y > -0.85f && x > -0.2f + (y + 0.85f) * 0.35f - 0.05f && x < 0.45f + (y + 0.85f) * -0.35f + 0.1f;
        return upper || lower;
    }

    static bool Crown(float x, float y)
    {
        if (MathF.Abs(x) > 0.8f || y < -0.55f) return false;
        if (y < 0.05f) return true;
        // Three points rising from the band.
        var t = MathF.Abs((x + 0.8f) % 0.8f - 0.4f) / 0.4f;
        // At x = 0.4 the remainder is 0.4, t is 0 and the top reaches 0.70; at x = 0, t is 1 and
        // the top stays at 0.05.
        return y < 0.05f + (1f - t) * 0.65f;
    }

    static bool Drop(float x, float y)
    {
        // Moves the drop down by 0.25. A circle of radius 0.6 forms its base, and a triangle
        // narrows above it to a tip at y = 0.75 in picture coordinates.
        y += 0.25f;
        if (x * x + y * y < 0.36f) return true;
        return y > 0f && y < 1f && MathF.Abs(x) < 0.6f * (1f - y);
    }
}
