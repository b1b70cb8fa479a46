/*
 * Holds an immutable colour with presets, blending, and conversion to and from bytes, hex text and
 * vectors. Construction clamps nothing, so channels outside 0 to 1 reach the vectors unchanged;
 * only ToHex limits them.
 */
using System.Numerics;

namespace Sketchfray.Engine.Core;

/// <summary>An RGBA colour of floats from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Black underneath, so halfway to white Lerp gives half-transparent grey, not half-transparent
    /// white.
    /// </summary>
    public static readonly Color clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops extrapolation past either colour: a t of 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>From 0-255 channels, as colours are often written.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; false on anything else.</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = white;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length is not (6 or 8)) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits gain an opaque alpha byte, FF8000 becoming FF8000FF, so one unpacking serves
        // both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        return true;
    }

    /// <summary>
    /// Alpha is dropped, so reading the text back gives an opaque colour. A channel of 0.5 scales
    /// to 127.5, rounds to 128 and prints as 80.
    /// </summary>
    public string ToHex() =>
        $"#{(int)Math.Round(Math.Clamp(r, 0, 1) * 255):X2}{(int)Math.Round(Math.Clamp(g, 0, 1) * 255):X2}{(int)Math.Round(Math.Clamp(b, 0, 1) * 255):X2}";

    public Vector3 ToVector3() => new(r, g, b);
    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector3(Vector3 v) => new(v.X, v.Y, v.Z);
}
