using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>An RGBA picture in memory; <see cref="Apply"/> marks it for the renderer to upload again.</summary>
public sealed class Texture2D
{
    readonly Color[] _pixels;

    public string name = "Texture";
    public FilterMode filterMode = FilterMode.Bilinear;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} pixels is empty");
        this.width = width;
        this.height = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, Color.white);
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    /// <summary>Rows from the bottom (y = 0) up.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) _pixels[y * width + x] = c;
    }

    public Color GetPixel(int x, int y) =>
        _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"{colors.Length} colours for a texture of {_pixels.Length} pixels");
        colors.CopyTo(_pixels, 0);
    }

    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void Apply() => version++;
}

/// <summary>A rectangle of a texture with a pivot, as UI images and rich-text sprites use.</summary>
public sealed class Sprite
{
    public string name = "Sprite";
    public Texture2D? texture { get; private init; }
    public Rect rect { get; private init; }

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; private init; }
    public float pixelsPerUnit { get; private init; } = 100f;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new() { texture = texture, rect = rect, pivot = new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit = pixelsPerUnit, name = texture.name };

    public override string ToString() => name;
}

/// <summary>A rectangle of floats: x, y of the bottom-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    public Vector2 position => new(x, y);
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
