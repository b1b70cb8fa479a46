using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Recording;

/// <summary>
/// An RGBA picture, rows from the top down (as PNG files store them), with the few drawing operations the
/// gallery needs: round-capped thick lines with soft edges, filled boxes, and small block letters.
/// </summary>
public sealed class GalleryPicture
{
    public static readonly Color Paper = new(0.98f, 0.97f, 0.93f, 1f);

    public GalleryPicture(int width, int height, Color background)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture of {width}x{height} pixels is empty");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes a pixel, row 0 at the top.</summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    public void Fill(int x0, int y0, int w, int h, Color c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Blend(x, y, c, 1f);
    }

    void Blend(int x, int y, Color c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = Math.Clamp(c.a * coverage, 0f, 1f);
        Rgba[i] = (byte)(Rgba[i] + (c.r * 255f - Rgba[i]) * a);
        Rgba[i + 1] = (byte)(Rgba[i + 1] + (c.g * 255f - Rgba[i + 1]) * a);
        Rgba[i + 2] = (byte)(Rgba[i + 2] + (c.b * 255f - Rgba[i + 2]) * a);
        Rgba[i + 3] = 255;
    }

    /// <summary>A segment of the given radius in pixels with round ends; the outer half pixel fades.</summary>
    public void Line(Vector2 a, Vector2 b, float radius, Color c)
    {
        radius = MathF.Max(radius, 0.75f);
        var minX = (int)MathF.Floor(MathF.Min(a.X, b.X) - radius - 1);
        var maxX = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radius + 1);
        var minY = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius - 1);
        var maxY = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius + 1);
        minX = Math.Max(minX, 0);
        minY = Math.Max(minY, 0);
        maxX = Math.Min(maxX, Width - 1);
        maxY = Math.Min(maxY, Height - 1);
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
                var distance = Vector2.Distance(p, a + ab * t);
                var coverage = Math.Clamp(radius + 0.5f - distance, 0f, 1f);
                if (coverage > 0f) Blend(x, y, c, coverage);
            }
    }

    /// <summary>Text in 5×7 block letters, <paramref name="scale"/> pixels a dot; letters it has no shape for show as a box.</summary>
    public void Text(string text, int x, int y, int scale, Color c, int maxWidth = int.MaxValue)
    {
        var advance = 6 * scale;
        foreach (var ch in text.ToUpperInvariant())
        {
            if (x + 5 * scale > maxWidth) return;
            var rows = BlockFont.Rows(ch);
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                    if ((rows[row] >> (4 - col) & 1) != 0) Fill(x + col * scale, y + row * scale, scale, scale, c);
            x += advance;
        }
    }

    /// <summary>Width in pixels of <paramref name="text"/> in block letters.</summary>
    public static int TextWidth(string text, int scale) => text.Length * 6 * scale - scale;

    /// <summary>Copies <paramref name="source"/> scaled to fit a box, by nearest pixel.</summary>
    public void Draw(GalleryPicture source, int x0, int y0, int w, int h)
    {
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var tx = x0 + x;
                var ty = y0 + y;
                if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height) continue;
                var s = ((y * source.Height / h) * source.Width + x * source.Width / w) * 4;
                var d = (ty * Width + tx) * 4;
                Buffer.BlockCopy(source.Rgba, s, Rgba, d, 4);
            }
    }

    /// <summary>The picture as a texture (rows from the bottom up, as textures store them).</summary>
    public Texture2D ToTexture(Texture2D? reuse = null)
    {
        var texture = reuse != null && reuse.width == Width && reuse.height == Height ? reuse : new Texture2D(Width, Height) { name = "GalleryPicture" };
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) texture.SetPixel(x, Height - 1 - y, GetPixel(x, y));
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Renders an entry's strokes as the camera sees them: a perspective projection, strokes far to near so a
    /// nearer one covers a farther one, each as round-capped segments as wide as the stroke at its depth.
    /// </summary>
    public static GalleryPicture Render(GalleryEntry entry, int width, int height)
    {
        var view = entry.View;
        var picture = new GalleryPicture(width, height, view.Background);
        var forward = Vector3.Normalize(view.LookAt - view.Position);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var focal = height / 2f / MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var centre = new Vector2(width / 2f, height / 2f);
        // The phone's view, zoomed in on the drawing and centred on it: from 3 m away a drawing fills a fifth of
        // the phone's screen. Measured in the picture at the phone's own zoom, then scaled about its middle.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var s in entry.Strokes)
            foreach (var p in s.Points)
            {
                var d = p - view.Position;
                var z = Vector3.Dot(d, forward);
                if (z < 0.05f) continue;
                var x = Vector3.Dot(d, right) * focal / z;
                var y = -Vector3.Dot(d, up) * focal / z;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        if (minX <= maxX)
        {
            var span = MathF.Max((maxX - minX) / width, (maxY - minY) / height);
            var zoom = span > 0f ? Math.Clamp(FillShare / span, 1f, MaxZoom) : MaxZoom;
            focal *= zoom;
            centre -= new Vector2(minX + maxX, minY + maxY) / 2f * zoom;
        }

        var order = new List<(float Depth, GalleryStroke Stroke)>(entry.Strokes.Count);
        foreach (var s in entry.Strokes)
        {
            if (s.Points.Length == 0) continue;
            var depth = 0f;
            foreach (var p in s.Points) depth += Vector3.Dot(p - view.Position, forward);
            order.Add((depth / s.Points.Length, s));
        }
        order.Sort((a, b) => b.Depth.CompareTo(a.Depth));

        foreach (var (_, stroke) in order)
        {
            // A soft dark edge first: a white or yellow stroke still reads against a light sky.
            picture.Project(stroke, view.Position, forward, right, up, focal, centre, Edge, 1.5f);
            picture.Project(stroke, view.Position, forward, right, up, focal, centre, stroke.Colour with { a = 1f }, 0f);
        }
        return picture;
    }

    static readonly Color Edge = new(0.1f, 0.1f, 0.18f, 0.45f);

    /// <summary>The share of the picture's width or height the drawing spans after zooming.</summary>
    public const float FillShare = 0.8f;

    /// <summary>At most this much closer than the phone: a dot of a drawing stays a dot, not a blot.</summary>
    public const float MaxZoom = 4f;

    void Project(GalleryStroke stroke, Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float focal, Vector2 centre, Color colour, float grow)
    {
        {
            Vector2? last = null;
            var lastRadius = 0f;
            foreach (var p in stroke.Points)
            {
                var d = p - eye;
                var z = Vector3.Dot(d, forward);
                if (z < 0.05f) { last = null; continue; }    // behind the camera or at its lens
                var screen = centre + new Vector2(Vector3.Dot(d, right), -Vector3.Dot(d, up)) * (focal / z);
                var radius = stroke.Width / 2f * focal / z;
                Line(last ?? screen, screen, (last == null ? radius : (radius + lastRadius) / 2f) + grow, colour);
                last = screen;
                lastRadius = radius;
            }
        }
    }
}
