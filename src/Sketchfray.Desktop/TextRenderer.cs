using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Sketchfray.Desktop;

/// <summary>
/// The UI's TTF font (DejaVu Sans, regular and bold) as Raylib glyph atlases at a few pixel sizes, and the
/// engine's <see cref="ITextMeasurer"/> with the same metrics, so layout and drawing agree to the pixel. Raylib
/// loads only the code points it is given (ASCII when given none), so the set starts with Latin, punctuation,
/// Hebrew and the Arabic presentation forms, and any other code point met while measuring or drawing is added:
/// the atlases are rebuilt at the start of the next frame, before anything is drawn with them.
/// </summary>
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    // Atlas sizes in pixels: text is drawn from the smallest atlas at least as large, so it is only ever scaled down.
    static readonly int[] Sizes = [16, 24, 36, 54, 80, 120];

    // Advances are read from this atlas; drawing places glyphs by the same advances at every size, so measuring
    // and drawing agree whatever atlas a size is drawn from.
    const int MetricsSlot = 3;

    readonly byte[]? _regularData, _boldData;
    readonly SortedSet<int> _codepoints = [];
    readonly HashSet<int> _missing = [];
    int[] _codepointArray = [];
    int _version;                      // bumped when the code point set grows
    readonly Font[] _regular = new Font[Sizes.Length], _bold = new Font[Sizes.Length];
    readonly int[] _regularVersion = new int[Sizes.Length], _boldVersion = new int[Sizes.Length];
    readonly Dictionary<int, float> _emRegular = [], _emBold = [];
    readonly Dictionary<int, int>[] _indexRegular, _indexBold;
    bool _dirty = true;

    /// <summary>Where the font came from, for the log.</summary>
    public string source { get; }

    public FontSet(byte[]? regular, byte[]? bold, string source)
    {
        _regularData = regular;
        _boldData = bold ?? regular;
        this.source = source;
        _indexRegular = new Dictionary<int, int>[Sizes.Length];
        _indexBold = new Dictionary<int, int>[Sizes.Length];
        for (var i = 0; i < Sizes.Length; i++) { _indexRegular[i] = []; _indexBold[i] = []; _regularVersion[i] = _boldVersion[i] = -1; }
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) _codepoints.Add(c);
        foreach (var c in "•…–—‘’“”„€™←→↑↓✓✔✗✘★☆♥♪⏱") _codepoints.Add(c);
        // Hebrew, and the Arabic letters with the joined forms the shaper produces: a right-to-left name then
        // costs no atlas rebuild in the middle of play.
        for (var c = 0x5D0; c <= 0x5EA; c++) _codepoints.Add(c);
        for (var c = 0x621; c <= 0x64A; c++) _codepoints.Add(c);
        for (var c = 0x660; c <= 0x669; c++) _codepoints.Add(c);
        for (var c = 0xFE80; c <= 0xFEFC; c++) _codepoints.Add(c);
        foreach (var c in new[] { 0x67E, 0x686, 0x698, 0x6A9, 0x6AF, 0x6CC }) _codepoints.Add(c);
        for (var c = 0xFB56; c <= 0xFB59; c++) _codepoints.Add(c);
        for (var c = 0xFB7A; c <= 0xFB7D; c++) _codepoints.Add(c);
        for (var c = 0xFB8A; c <= 0xFB95; c++) _codepoints.Add(c);
        for (var c = 0xFBFC; c <= 0xFBFF; c++) _codepoints.Add(c);
        if (_regularData != null) StartRasterizing();
    }

    // Raylib's padding round each glyph of a TTF atlas, as LoadFontFromMemory uses it.
    const int GlyphPadding = 4;

    /// <summary>A glyph atlas rasterized on the CPU, waiting for its texture upload on the window's thread.</summary>
    sealed class Raster
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image atlas;
        public int count;

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }
    }

    // The first atlases are rasterized on worker threads from construction on, so the window opening and the
    // scenes being built hide their cost; only the texture upload waits for the first frame that needs it.
    readonly Task<Raster?>?[] _rasterRegular = new Task<Raster?>?[Sizes.Length], _rasterBold = new Task<Raster?>?[Sizes.Length];
    int[] _rasterCodepoints = [];

    void StartRasterizing()
    {
        var cps = _codepoints.ToArray();
        _rasterCodepoints = cps;
        for (var i = 0; i < Sizes.Length; i++)
        {
            var size = Sizes[i];
            _rasterRegular[i] = Task.Run(() => Rasterize(_regularData!, size, cps));
            _rasterBold[i] = Task.Run(() => Rasterize(_boldData!, size, cps));
        }
    }

    static Raster? Rasterize(byte[] data, int size, int[] cps)
    {
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            // What LoadFontFromMemory does before its texture upload, which alone needs the GL context.
            var glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            for (var i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Raster { glyphs = glyphs, recs = recs, atlas = atlas, count = cps.Length };
        }
    }

    /// <summary>The atlas rasterized ahead for this slot, uploaded; null when there is none or the code points grew since.</summary>
    Font? TakeRaster(int slot, bool bold)
    {
        var tasks = bold ? _rasterBold : _rasterRegular;
        var task = tasks[slot];
        if (task == null) return null;
        tasks[slot] = null;
        var r = task.Result;
        if (r == null) return null;
        // Code points only grow: the same count is the same set.
        if (_codepointArray.Length != _rasterCodepoints.Length) { r.Free(); return null; }
        var f = new Font
        {
            BaseSize = Sizes[slot],
            GlyphCount = r.count,
            GlyphPadding = GlyphPadding,
            Glyphs = r.glyphs,
            Recs = r.recs,
            Texture = Raylib.LoadTextureFromImage(r.atlas),
        };
        Raylib.UnloadImage(r.atlas);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>
    /// Finds the bundled font: embedded in this assembly, next to the executable under Fonts/, in the source
    /// tree (runs from a build folder), or installed by the system's DejaVu package. Without any of them text
    /// falls back to Raylib's built-in ASCII font, and an error is logged.
    /// </summary>
    public static FontSet LoadDefault()
    {
        var (regular, where) = Find("DejaVuSans.ttf");
        var (bold, _) = Find("DejaVuSans-Bold.ttf");
        if (regular == null) Log.Error("The UI font DejaVuSans.ttf was not found: text uses Raylib's ASCII font");
        return new FontSet(regular, bold, where);
    }

    static (byte[]? Data, string Where) Find(string file)
    {
        var asm = typeof(FontSet).Assembly;
        foreach (var name in asm.GetManifestResourceNames())
        {
            // "DejaVuSans.ttf" must not match "DejaVuSans-Bold.ttf" nor the other way round.
            if (!name.EndsWith(file, StringComparison.Ordinal)) continue;
            var before = name.Length - file.Length - 1;
            if (before >= 0 && name[before] is not ('.' or '/' or '\\')) continue;
            using var stream = asm.GetManifestResourceStream(name);
            if (stream == null) continue;
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            return (ms.ToArray(), "embedded " + name);
        }
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "Fonts", file) };
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            candidates.Add(Path.Combine(dir.FullName, "src", "Sketchfray.Desktop", "Fonts", file));
        candidates.Add(Path.Combine("/usr/share/fonts/truetype/dejavu", file));
        foreach (var path in candidates)
        {
            try { if (File.Exists(path)) return (File.ReadAllBytes(path), path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return (null, "Raylib's built-in font");
    }

    public int codepointCount => _codepoints.Count;

    /// <summary>Adds any code point of the text the atlases lack (they are rebuilt before the next frame's drawing).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp < 32 || IsInvisible(cp)) continue;
            if (!_codepoints.Contains(cp) && _missing.Add(cp)) _dirty = true;
        }
    }

    /// <summary>
    /// Takes in the code points met since the last frame; call it before the frame's first text drawing. Atlases
    /// are then rebuilt one at a time, the first time each is needed, so a new letter costs only the sizes in use.
    /// An atlas is never replaced in the middle of a frame, while quads drawn from it may still be queued.
    /// </summary>
    public void BeginFrame()
    {
        if (!_dirty && _codepointArray.Length > 0) return;
        _dirty = false;
        foreach (var cp in _missing) _codepoints.Add(cp);
        _missing.Clear();
        _codepointArray = _codepoints.ToArray();
        _version++;
        _emRegular.Clear();
        _emBold.Clear();
    }

    Font Atlas(int slot, bool bold)
    {
        if (_codepointArray.Length == 0) BeginFrame();
        var fonts = bold ? _bold : _regular;
        var versions = bold ? _boldVersion : _regularVersion;
        if (versions[slot] == _version) return fonts[slot];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var data = bold ? _boldData : _regularData;
        if (data != null && fonts[slot].GlyphCount > 0) Raylib.UnloadFont(fonts[slot]);
        fonts[slot] = TakeRaster(slot, bold) ?? Load(data, Sizes[slot], _codepointArray);
        Index(fonts[slot], (bold ? _indexBold : _indexRegular)[slot]);
        var first = versions[slot] < 0;
        versions[slot] = _version;
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (first) StartupTrace.Mark($"font atlas {Sizes[slot]} px{(bold ? " bold" : "")} built in {ms:0} ms");
        if (!first && ms > 20) Log.Info($"UI font atlas {Sizes[slot]} px{(bold ? " bold" : "")} rebuilt for {_codepointArray.Length} code points in {ms:0} ms");
        return fonts[slot];
    }

    static Font Load(byte[]? data, int size, int[] cps)
    {
        if (data == null) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontFromMemory(".ttf", data, size, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    static void Index(Font f, Dictionary<int, int> index)
    {
        index.Clear();
        for (var i = 0; i < f.GlyphCount; i++) index[f.Glyphs[i].Value] = i;
    }

    public void Dispose()
    {
        // Raylib's own default font is shared and never unloaded.
        if (_regularData == null) return;
        foreach (var tasks in new[] { _rasterRegular, _rasterBold })
            for (var i = 0; i < tasks.Length; i++)
            {
                tasks[i]?.Result?.Free();
                tasks[i] = null;
            }
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (_regularVersion[i] >= 0 && _regular[i].GlyphCount > 0) Raylib.UnloadFont(_regular[i]);
            if (_boldVersion[i] >= 0 && _bold[i].GlyphCount > 0) Raylib.UnloadFont(_bold[i]);
            _regularVersion[i] = _boldVersion[i] = -1;
        }
    }

    static bool IsInvisible(int cp) => cp is RichText.TagBreaker or 0x200B or 0x200C or 0x200D or 0xFEFF or 0x200E or 0x200F;

    static int Pick(float px)
    {
        for (var i = 0; i < Sizes.Length; i++) if (Sizes[i] >= px) return i;
        return Sizes.Length - 1;
    }

    // Advance of a code point per pixel of font size.
    float Em(int cp, bool bold)
    {
        if (cp == '\t') return 4 * Em(' ', bold);
        if (cp < 32 || IsInvisible(cp)) return 0f;
        var cache = bold ? _emBold : _emRegular;
        if (cache.TryGetValue(cp, out var em)) return em;
        var f = Atlas(MetricsSlot, bold);
        var index = (bold ? _indexBold : _indexRegular)[MetricsSlot];
        if (!index.TryGetValue(cp, out var gi))
        {
            if (_missing.Add(cp)) _dirty = true;
            gi = index.TryGetValue('?', out var q) ? q : 0;
            return Advance(f, gi) / f.BaseSize; // not cached: the real width arrives with the next frame's atlas
        }
        em = Advance(f, gi) / f.BaseSize;
        cache[cp] = em;
        return em;
    }

    static float Advance(Font f, int gi)
    {
        if (gi < 0 || gi >= f.GlyphCount) return f.BaseSize * 0.5f;
        var adv = f.Glyphs[gi].AdvanceX;
        return adv != 0 ? adv : f.Recs[gi].Width;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Em(cp, bold) * fontSize;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.22f;

    /// <summary>Draws one line at a window position (its top-left corner, y down) in pixels.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 topLeft, float px, bool bold, RlColor color)
    {
        if (px <= 0.5f) return MeasureWidth(text, px, bold);
        var slot = Pick(px);
        var font = Atlas(slot, bold);
        var index = (bold ? _indexBold : _indexRegular)[slot];
        var x = topLeft.X;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            var adv = Em(cp, bold) * px;
            if (cp > 32 && !IsInvisible(cp))
            {
                var known = index.ContainsKey(cp);
                if (!known && _missing.Add(cp)) _dirty = true;
                Raylib.DrawTextCodepoint(font, known ? cp : '?', new Vector2(MathF.Round(x), MathF.Round(topLeft.Y)), px, color);
            }
            x += adv;
        }
        return x - topLeft.X;
    }
}

/// <summary>Draws laid-out text (<see cref="TextLayout"/>) and the small icons rich text names with &lt;sprite=N&gt;.</summary>
internal static class TextRenderer
{
    /// <summary>
    /// Draws a layout whose box has its top-left corner at a window position, with canvas units scaled by
    /// <paramref name="scale"/> pixels. Colours are multiplied by <paramref name="alpha"/>.
    /// </summary>
    public static void DrawLayout(FontSet fonts, TextLayout layout, Vector2 boxTopLeft, float scale, float alpha, bool shadow, Sketchfray.Engine.Core.Color labelColor)
    {
        foreach (var p in layout.pieces)
        {
            // Tagged colours keep their hue and take the label's fading; untagged text is the label's colour.
            var c = p.ownColor ? p.color : labelColor;
            var a = c.a * alpha * (p.ownColor ? labelColor.a : 1f);
            var px = p.fontSize * scale;
            var lineH = p.lineHeight * scale;
            var ownH = fonts.LineHeight(p.fontSize) * scale;
            var x = boxTopLeft.X + p.x * scale;
            var y = boxTopLeft.Y + p.y * scale + (lineH - ownH);
            if (p.isSprite)
            {
                var s = p.width * scale;
                SpriteIcons.Draw(p.spriteIndex, new Rectangle(x, y + (ownH - s) * 0.5f, s, s), a, p.ownColor ? p.color : null);
                continue;
            }
            fonts.Require(p.text);
            if (shadow)
                fonts.Draw(p.text, new Vector2(x + MathF.Max(1, px * 0.05f), y + MathF.Max(1, px * 0.06f)), px, p.bold, new RlColor(0, 0, 0, (int)(90 * a)));
            var w = fonts.Draw(p.text, new Vector2(x, y), px, p.bold, Coordinates.ToRaylib(c.WithAlpha(a)));
            if (p.underline)
                Raylib.DrawRectangleRec(new Rectangle(x, y + ownH * 0.88f, w, MathF.Max(1, px * 0.07f)), Coordinates.ToRaylib(c.WithAlpha(a)));
        }
    }
}

/// <summary>
/// The icons of rich text's sprite tags, drawn with shapes: 0 crown, 1 star, 2 heart, 3 smiley, 4 check,
/// 5 cross, 6 medal, 7 speech bubble, 8 to 15 the faces of the eight mascots in their colours; other indices
/// show a neutral dot.
/// </summary>
internal static class SpriteIcons
{
    public const int Count = 16;

    static readonly RlColor Gold = new(255, 196, 40, 255);
    static readonly RlColor GoldDark = new(214, 142, 20, 255);

    public static readonly RlColor[] MascotColors =
    [
        new(255, 110, 90, 255), new(80, 170, 255, 255), new(120, 210, 90, 255), new(255, 200, 60, 255),
        new(180, 110, 255, 255), new(255, 140, 200, 255), new(70, 210, 200, 255), new(255, 150, 50, 255),
    ];

    public static void Draw(int index, Rectangle r, float alpha, Sketchfray.Engine.Core.Color? tint)
    {
        RlColor A(RlColor c) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0, 1)));
        RlColor T(RlColor c) => tint is { } t ? A(Coordinates.ToRaylib(t)) : A(c);
        var cx = r.X + r.Width / 2;
        var cy = r.Y + r.Height / 2;
        var s = MathF.Min(r.Width, r.Height);
        switch (index)
        {
            case 0: // crown
            {
                var left = r.X + s * 0.08f; var right = r.X + s * 0.92f;
                var baseY = r.Y + s * 0.8f; var top = r.Y + s * 0.22f; var mid = r.Y + s * 0.5f;
                Raylib.DrawRectangleRec(new Rectangle(left, baseY - s * 0.14f, right - left, s * 0.14f), T(GoldDark));
                DrawTri(new(left, baseY - s * 0.1f), new(left, top + s * 0.1f), new(r.X + s * 0.36f, mid), T(Gold));
                DrawTri(new(r.X + s * 0.26f, baseY - s * 0.1f), new(cx, top), new(r.X + s * 0.74f, baseY - s * 0.1f), T(Gold));
                DrawTri(new(r.X + s * 0.64f, mid), new(right, top + s * 0.1f), new(right, baseY - s * 0.1f), T(Gold));
                Raylib.DrawRectangleRec(new Rectangle(left, mid, right - left, baseY - s * 0.1f - mid), T(Gold));
                foreach (var px in new[] { left, cx, right }) Raylib.DrawCircleV(new Vector2(px, px == cx ? top : top + s * 0.1f), s * 0.07f, T(Gold));
                break;
            }
            case 1: // star
                Star(new Vector2(cx, cy), s * 0.48f, s * 0.2f, T(Gold));
                break;
            case 2: // heart
            {
                var red = T(new RlColor(240, 70, 90, 255));
                Raylib.DrawCircleV(new Vector2(cx - s * 0.2f, cy - s * 0.1f), s * 0.24f, red);
                Raylib.DrawCircleV(new Vector2(cx + s * 0.2f, cy - s * 0.1f), s * 0.24f, red);
                DrawTri(new(cx - s * 0.43f, cy - s * 0.02f), new(cx, cy + s * 0.42f), new(cx + s * 0.43f, cy - s * 0.02f), red);
                break;
            }
            case 3: Face(cx, cy, s, T(Gold), A(new RlColor(60, 40, 20, 255))); break;
            case 4: // check
                Raylib.DrawCircleV(new Vector2(cx, cy), s * 0.46f, T(new RlColor(60, 190, 100, 255)));
                Raylib.DrawLineEx(new(cx - s * 0.22f, cy), new(cx - s * 0.05f, cy + s * 0.18f), s * 0.11f, A(RlColor.White));
                Raylib.DrawLineEx(new(cx - s * 0.05f, cy + s * 0.18f), new(cx + s * 0.24f, cy - s * 0.18f), s * 0.11f, A(RlColor.White));
                break;
            case 5: // cross
                Raylib.DrawCircleV(new Vector2(cx, cy), s * 0.46f, T(new RlColor(235, 80, 80, 255)));
                Raylib.DrawLineEx(new(cx - s * 0.18f, cy - s * 0.18f), new(cx + s * 0.18f, cy + s * 0.18f), s * 0.11f, A(RlColor.White));
                Raylib.DrawLineEx(new(cx + s * 0.18f, cy - s * 0.18f), new(cx - s * 0.18f, cy + s * 0.18f), s * 0.11f, A(RlColor.White));
                break;
            case 6: // medal
                DrawTri(new(cx - s * 0.3f, r.Y), new(cx - s * 0.05f, cy), new(cx + s * 0.05f, r.Y), T(new RlColor(70, 120, 230, 255)));
                DrawTri(new(cx - s * 0.05f, r.Y), new(cx + s * 0.05f, cy), new(cx + s * 0.3f, r.Y), T(new RlColor(230, 70, 90, 255)));
                Raylib.DrawCircleV(new Vector2(cx, cy + s * 0.16f), s * 0.3f, T(GoldDark));
                Raylib.DrawCircleV(new Vector2(cx, cy + s * 0.16f), s * 0.22f, T(Gold));
                break;
            case 7: // speech bubble
                Raylib.DrawRectangleRounded(new Rectangle(r.X + s * 0.05f, r.Y + s * 0.12f, s * 0.9f, s * 0.6f), 0.5f, 8, T(RlColor.White));
                DrawTri(new(cx - s * 0.2f, r.Y + s * 0.7f), new(cx - s * 0.28f, r.Y + s * 0.92f), new(cx, r.Y + s * 0.7f), T(RlColor.White));
                break;
            case >= 8 and < 16:
                Face(cx, cy, s, T(MascotColors[index - 8]), A(new RlColor(30, 30, 40, 255)));
                break;
            default:
                Raylib.DrawCircleV(new Vector2(cx, cy), s * 0.3f, T(new RlColor(160, 165, 175, 255)));
                break;
        }
    }

    static void Face(float cx, float cy, float s, RlColor fill, RlColor ink)
    {
        Raylib.DrawCircleV(new Vector2(cx, cy), s * 0.46f, fill);
        Raylib.DrawCircleV(new Vector2(cx - s * 0.15f, cy - s * 0.1f), s * 0.07f, ink);
        Raylib.DrawCircleV(new Vector2(cx + s * 0.15f, cy - s * 0.1f), s * 0.07f, ink);
        Raylib.DrawRing(new Vector2(cx, cy + s * 0.02f), s * 0.2f, s * 0.27f, 20, 160, 12, ink);
    }

    // Raylib wants counter-clockwise triangles (in y-down window space); either order is accepted here.
    static void DrawTri(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    static void Star(Vector2 c, float outer, float inner, RlColor color)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr;
        }
        for (var i = 0; i < 10; i++) DrawTri(c, pts[i], pts[(i + 1) % 10], color);
    }
}
