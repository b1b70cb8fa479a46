/*
 * Turns a world's canvas tree into Raylib draw calls, either straight onto the window or through a
 * texture first. Both routes start in Prepare, which binds the fonts and rebuilds the layout, and
 * then walk the objects in PaintTree, parent before child, handing down a scale, a pixel height
 * and an inherited alpha. The clip stack, _origin and _inTexturePass are shared by the whole walk,
 * so a step that changes them must restore them before the next sibling is painted. Canvas targets
 * and uploaded pictures are cached between frames; DrawScreenSpace ages them and Dispose frees
 * what is left. MaskShader holds the GPU program that MaskedChildren uses to cut children to a
 * picture's shape.
 */
using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;
using EngineCamera = Sketchfray.Engine.Rendering.Camera;
using EngineColor = Sketchfray.Engine.Core.Color;
using EngineTexture = Sketchfray.Engine.Rendering.Texture2D;
using Image = Sketchfray.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Sketchfray.Desktop;

/// <summary>
/// Draws a world's canvases. Screen-space canvases are painted over the 3D view in sorting order
/// (<see cref="DrawScreenSpace"/>). A world-space canvas is painted into a render texture of its own pixel size
/// (at most 2048 on a side) and that texture is drawn as a quad at the canvas's corners inside the 3D view
/// (<see cref="DrawWorldSpaceCanvas"/>): the 3D pass is paused for the texture pass and resumed with the same
/// camera. The painter also gives the world its font metrics for text layout, and the event system a ray through
/// the main camera so the pointer can use world-space canvases, and runs <see cref="KeyboardInput"/> and
/// <see cref="TouchInput"/> once per frame if the main loop has not.
/// </summary>
public sealed unsafe class UiPainter : IUiLayer, IDisposable
{
    FontSet? _fonts;
    /// <summary>
    /// One render texture per world-space canvas, replaced when the canvas's pixel size changes and
    /// freed once the canvas is destroyed.
    /// </summary>
    readonly Dictionary<Canvas, RenderTexture2D> _targets = [];
    /// <summary>
    /// Scratch list for ForgetDestroyed: keys are gathered here first, so the dictionary is not
    /// changed while it is being enumerated.
    /// </summary>
    readonly List<Canvas> _stale = [];
    /// <summary>
    /// GPU copies of engine pictures. Version is the tex.version that was uploaded, and a mismatch
    /// triggers a new upload; Bytes is the conversion buffer, kept for reuse while the size stays
    /// the same.
    /// </summary>
    readonly Dictionary<EngineTexture, (RlTexture Texture, int Version, byte[] Bytes)> _textures = [];
    /// <summary>
    /// The value of _paintFrame at each picture's last Upload call, cache hits included.
    /// ForgetDestroyed compares it with the current count.
    /// </summary>
    readonly Dictionary<EngineTexture, int> _textureUsed = [];
    readonly List<EngineTexture> _unusedTextures = [];
    /// <summary>
    /// Counts DrawScreenSpace calls, not engine frames: ForgetDestroyed advances it once per call.
    /// </summary>
    int _paintFrame;
    /// <summary>
    /// Clip rectangles in window pixels, each already cut to the one below it, so the top one alone
    /// is the effective clip. Not readonly because MaskedChildren swaps in an empty stack while it
    /// paints into a texture.
    /// </summary>
    Stack<Rectangle> _clips = new();
    readonly List<Canvas> _worldCanvases = [];
    /// <summary>
    /// Longest side of a world-space canvas's texture, in pixels; RenderCanvasTexture scales larger
    /// canvases down to it.
    /// </summary>
    const int MaxTarget = 2048;

    // Alpha masks: children are painted into a texture of the mask's size, then drawn through the mask's picture.
    readonly Dictionary<(int W, int H), RenderTexture2D> _maskTargets = [];
    Vector2 _origin;                 // window position of the texture being painted into (0 on the screen)
    bool _inTexturePass;             // painting a world-space canvas or a mask: no nested texture pass
    MaskShader? _maskShader;

    static readonly EngineColor FocusRing = new(0.27f, 0.52f, 0.96f);
    static readonly EngineColor TrackOff = new(0.82f, 0.84f, 0.88f);

    /// <summary>
    /// The constructor the front end uses, before the window opens: the fonts' atlases start rasterizing at
    /// once and reach the GPU on first use, once the window exists.
    /// </summary>
    public UiPainter() => _fonts = LoadFonts();

    /// <summary>
    /// Takes over the given font set: Dispose disposes it just like one loaded here.
    /// </summary>
    public UiPainter(FontSet fonts) => _fonts = fonts;

    public FontSet Fonts => _fonts ??= LoadFonts();

    static FontSet LoadFonts()
    {
        var f = FontSet.LoadDefault();
        Log.Info($"UI font: {f.source}");
        return f;
    }

    void IUiLayer.PaintWorldSpace(World world, Camera3D camera) => DrawWorldSpace(world, camera);
    void IUiLayer.PaintScreenSpace(World world, int width, int height) => DrawScreenSpace(world, width, height);

    /// <summary>
    /// Has to run before any painting, because PaintTree reads rectangles that the layout pass
    /// computes. Both DrawWorldSpace and DrawScreenSpace call it, so it can run twice in one frame.
    /// </summary>
    void Prepare(World world)
    {
        var fonts = Fonts;
        fonts.BeginFrame();
        // Writes to the world only when its measurer is not already this font set, so text is
        // measured with the same fonts it is drawn with.
        if (!ReferenceEquals(world.Get<ITextMeasurer>(), fonts)) world.Set<ITextMeasurer>(fonts);
        var es = world.Get<EventSystem>();
        // Fills the hook only while it is empty, so a ray function set elsewhere stays. The main
        // camera is looked up on each call rather than captured, so a later change of camera is
        // followed; without one the ray is null.
        if (es != null && es.screenPointToRay == null)
            es.screenPointToRay = p => EngineCamera.MainOf(world) is { } cam ? cam.ScreenPointToRay(p) : null;
        using (world.Enter()) UiLayout.RebuildAll(world);
    }

    /// <summary>Paints every screen-space canvas of the world, bottom sorting order first.</summary>
    public void DrawScreenSpace(World world, int screenWidth, int screenHeight)
    {
        Prepare(world);
        // Key repeat, clipboard and the phone's pinch reach the next frame even when the main loop does not call
        // the feeders itself; each feeds once per frame whoever calls it.
        KeyboardInput.Feed(world);
        TouchInput.Feed(world, world.Get<AppInfo>()?.IsMobile ?? false);
        using var _ = world.Enter();
        var list = UiRegistry.Of(world).RootCanvasesInDrawOrder();
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.renderMode == RenderMode.WorldSpace) continue;
            // scaleFactor turns canvas units into window pixels, and the walk starts fully opaque.
            PaintTree(c.gameObject, c.scaleFactor, screenHeight, 1f);
        }
        // Runs after the painting, when the pictures drawn in this call have already been stamped
        // as used.
        ForgetDestroyed();
    }

    /// <summary>
    /// Paints the world-space canvases; called inside the 3D view (between BeginMode3D and EndMode3D) of the given
    /// camera, which it ends and begins again around the texture pass.
    /// </summary>
    public void DrawWorldSpace(World world, Camera3D camera)
    {
        Prepare(world);
        using var _ = world.Enter();
        _worldCanvases.Clear();
        var list = UiRegistry.Of(world).RootCanvasesInDrawOrder();
        for (var i = 0; i < list.Count; i++)
            if (list[i].renderMode == RenderMode.WorldSpace && list[i].CanvasSize() is { X: > 0, Y: > 0 }) _worldCanvases.Add(list[i]);
        // Leaves before the 3D mode is touched, so a world without visible panels costs no mode
        // switch.
        if (_worldCanvases.Count == 0) return;

        // Panels are see-through at their edges and often overlap: far ones first, and none hides another by depth.
        SortFarToNear(_worldCanvases, Coordinates.FromRaylib(camera.Position));
        // A render texture cannot be painted inside the 3D pass without disturbing its matrices,
        // so all textures are painted in one pause and the quads follow once the camera is set
        // again.
        Raylib.EndMode3D();
        foreach (var c in _worldCanvases) RenderCanvasTexture(c);
        Raylib.BeginMode3D(camera);
        // Raylib collects draws into a batch, and GL state applies when the batch is sent.
        // Flushing here keeps depth writes on for what was queued before; the flush after the loop
        // sends the quads before depth writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var c in _worldCanvases) DrawCanvasQuad(c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Sorts in place by descending distance. Canvases at equal distance keep their drawing order,
    /// because an item moves only past strictly nearer ones: distances 4, 9, 4 become 9, 4, 4 with
    /// the first 4 still ahead of the second.
    /// </summary>
    static void SortFarToNear(List<Canvas> list, Vector3 eye)
    {
        // Insertion sort: a handful of canvases, and no comparison delegate to allocate.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var d = Distance(item, eye);
            var j = i - 1;
            while (j >= 0 && Distance(list[j], eye) < d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Squared distance from the eye to the canvas's centre; the square root would not change the
    /// order, so it is left out.
    /// </summary>
    static float Distance(Canvas c, Vector3 eye) => Vector3.DistanceSquared(c.CanvasToWorld(c.CanvasSize() * 0.5f), eye);

    /// <summary>
    /// Paints one world-space canvas and draws it as a quad. Call it inside the 3D view of <paramref name="camera"/>;
    /// the 3D pass is paused for the texture pass and resumed with that camera.
    /// </summary>
    public void DrawWorldSpaceCanvas(Canvas canvas, Camera3D camera)
    {
        // Other render modes are ignored. Unlike DrawWorldSpace, this leaves the depth mask as it
        // is and does no sorting, so with several canvases the order of calls is the drawing
        // order.
        if (canvas.renderMode != RenderMode.WorldSpace) return;
        Prepare(canvas.world);
        using var _ = canvas.world.Enter();
        Raylib.EndMode3D();
        RenderCanvasTexture(canvas);
        Raylib.BeginMode3D(camera);
        DrawCanvasQuad(canvas);
    }

    void RenderCanvasTexture(Canvas c)
    {
        var size = c.CanvasSize();
        // Shrinks only, never enlarges: a 4096 by 1024 canvas gets k = 0.5 and a 2048 by 512
        // texture, while a 400 by 300 one keeps k = 1. The same k is then the paint scale, so the
        // contents still fill the texture.
        var k = MathF.Min(1f, MaxTarget / MathF.Max(size.X, size.Y));
        var w = Math.Max(1, (int)MathF.Ceiling(size.X * k));
        var h = Math.Max(1, (int)MathF.Ceiling(size.Y * k));
        if (!_targets.TryGetValue(c, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            // A canvas seen for the first time leaves rt at its default with Id 0, so there is
            // nothing to unload; otherwise the old size's texture is freed before it is replaced.
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _targets[c] = rt;
        }
        Raylib.BeginTextureMode(rt);
        // Starts from fully transparent, so parts of the canvas that nothing covers stay
        // see-through in the 3D view.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as usual, alpha accumulates: the texture ends up premultiplied, drawn with premultiplied blending.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        // The factors must be set before this call, which puts them into effect. Half-transparent
        // white over the cleared texture gives colour 0.5 and alpha 0.5, which is the
        // premultiplied form DrawCanvasQuad expects.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _inTexturePass = true;
        // The texture's own height serves as the window height for the y flip. The flag makes
        // masks inside fall back to rectangle clipping, and the finally clears it even if an
        // element throws.
        try { PaintTree(c.gameObject, k, h, 1f); }
        finally { _inTexturePass = false; }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // Panels are usually seen much smaller than their pixel size: mipmaps keep their text from shimmering.
        var tex = rt.Texture;
        // The mipmap count is written back into the struct and stored again, so the trilinear
        // filter is set just once, on the first paint of a new texture. The mipmaps themselves are
        // rebuilt on every paint, since the contents changed.
        var first = tex.Mipmaps <= 1;
        Raylib.GenTextureMipmaps(ref tex);
        rt.Texture = tex;
        _targets[c] = rt;
        if (first && tex.Mipmaps > 1) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
    }

    void DrawCanvasQuad(Canvas c)
    {
        // Does nothing until RenderCanvasTexture has stored a texture for this canvas, so that
        // call must come first.
        if (!_targets.TryGetValue(c, out var rt)) return;
        var size = c.CanvasSize();
        var bl = Coordinates.ToRaylib(c.CanvasToWorld(new Vector2(0, 0)));
        var tl = Coordinates.ToRaylib(c.CanvasToWorld(new Vector2(0, size.Y)));
        var tr = Coordinates.ToRaylib(c.CanvasToWorld(new Vector2(size.X, size.Y)));
        var br = Coordinates.ToRaylib(c.CanvasToWorld(new Vector2(size.X, 0)));
        // Sends what is already queued before blending and culling change. With culling off the
        // panel can also be seen from behind, and the second flush sends the quad before culling
        // is switched on again.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(255, 255, 255, 255);
        // The render texture's first row is the canvas's bottom edge, as OpenGL stores it.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    void ForgetDestroyed()
    {
        // Pictures nobody drew for ten seconds leave the GPU (a splat's mask, a mascot portrait of a player who left).
        if (++_paintFrame % 120 == 0)
        {
            // Checked on every 120th paint and dropped when unused for more than 600, so a picture
            // leaves 601 to 720 paints after its last use. If it is drawn again later, Upload
            // finds no entry and creates it anew.
            _unusedTextures.Clear();
            foreach (var (tex, used) in _textureUsed) if (_paintFrame - used > 600) _unusedTextures.Add(tex);
            foreach (var tex in _unusedTextures)
            {
                if (_textures.Remove(tex, out var t)) Raylib.UnloadTexture(t.Texture);
                _textureUsed.Remove(tex);
            }
        }
        _stale.Clear();
        foreach (var c in _targets.Keys) if (c.IsDestroyed) _stale.Add(c);
        foreach (var c in _stale)
        {
            Raylib.UnloadRenderTexture(_targets[c]);
            _targets.Remove(c);
        }
    }

    /// <summary>
    /// Frees GPU objects, so it has to be called while the window and its GL context still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        foreach (var rt in _maskTargets.Values) Raylib.UnloadRenderTexture(rt);
        _maskTargets.Clear();
        _maskShader?.Dispose();
        _fonts?.Dispose();
    }

    // ---- the tree -------------------------------------------------------------------------------------------

    // Canvas units to window pixels: x scaled, y flipped (canvas y up, window y down).
    static Rectangle ToWindow(Sketchfray.Engine.Rendering.Rect r, float scale, int heightPx) =>
        new(r.x * scale, heightPx - (r.y + r.height) * scale, r.width * scale, r.height * scale);

    /// <summary>
    /// Paints one object and then its descendants, so children lie over their parent and later
    /// siblings over earlier ones. An object without a RectTransform draws nothing itself, but its
    /// children are still visited.
    /// </summary>
    void PaintTree(GameObject go, float scale, int heightPx, float alpha)
    {
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        // Group alphas multiply down the tree: 0.5 inside 0.5 gives 0.25, or 0.5 again when the
        // inner group ignores its parents.
        if (group != null) alpha = (group.ignoreParentGroups ? 1f : alpha) * Math.Clamp(group.alpha, 0f, 1f);
        if (alpha <= 0.002f) return;

        var rt = go.GetComponent<RectTransform>();
        var clipped = false;
        var mask = go.GetComponent<Mask>();
        var masking = mask != null && mask.enabled && rt != null;
        if (rt != null)
        {
            var wr = ToWindow(rt.GetCanvasRect(), scale, heightPx);
            var comps = go.components;
            // Two passes over the components: pictures, text and lines first, controls second. A
            // field's caret or a slider's knob therefore lands on top of the same object's
            // background, whatever order the components were added in.
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    // The mask's own picture is left out when showMaskGraphic is off; it still
                    // shapes the children in MaskedChildren.
                    case Image img when img.enabled && !(masking && !mask!.showMaskGraphic && mask.graphic == img): DrawImage(img, wr, scale, alpha, RotationOf(go)); break;
                    case TextLabel label when label.enabled && !IsFieldText(label): DrawLabel(label, wr, scale, alpha); break;
                    case UiLine line when line.enabled && line.positionCount > 1: DrawUiLine(line, heightPx, alpha); break;
                }
            }
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case InputField field when field.enabled: DrawField(field, wr, scale, alpha); break;
                    // Drawn here only when the slider has neither a fill nor a handle object of
                    // its own. Toggle follows the same rule with its graphic.
                    case Slider slider when slider.enabled && slider.fillRect == null && slider.handleRect == null: DrawSlider(slider, wr, scale, alpha); break;
                    case Toggle toggle when toggle.enabled && toggle.graphic == null: DrawToggle(toggle, wr, scale, alpha); break;
                }
            }
            // Pushed after the object's own graphics, so the rectangle limits the children and not
            // the object itself.
            if (go.GetComponent<RectMask>() is { enabled: true }) { PushClip(wr); clipped = true; }
            // When this returns true the children are already on the screen, so the ordinary child
            // loop must not run as well.
            if (masking && go.transform.childCount > 0 && MaskedChildren(go, mask!, wr, scale, heightPx, alpha))
            {
                if (clipped) PopClip();
                return;
            }
            // Fallback for a mask whose picture cannot be used. A RectMask on the same object has
            // already pushed this very rectangle, so a second push would change nothing.
            if (masking && !clipped) { PushClip(wr); clipped = true; }
        }

        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) PaintTree(children[i].gameObject, scale, heightPx, alpha);

        if (clipped) PopClip();
        // After the pop and after the children, so the bar lies above the content and is not cut
        // by the object's own clip.
        if (rt != null && go.GetComponent<ScrollRect>() is { enabled: true } scroll) DrawScrollIndicator(scroll, scale, heightPx, alpha);
    }

    /// <summary>
    /// True for the label an InputField uses as its text. DrawField paints that text itself with
    /// selection and caret, so PaintTree skips the label to avoid drawing it twice.
    /// </summary>
    static bool IsFieldText(TextLabel label)
    {
        var field = label.GetComponentInParent<InputField>();
        return field != null && field.textComponent == label;
    }

    /// <summary>
    /// Raylib's scissor replaces the previous one instead of combining with it, so the intersection
    /// is worked out here. A parent from x 0 to 100 and a child from 80 to 150 leave 80 to 100;
    /// rectangles that do not meet get size 0 and hide their contents. Each push needs one PopClip.
    /// </summary>
    void PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips.Peek();
            var x0 = MathF.Max(p.X, r.X);
            var y0 = MathF.Max(p.Y, r.Y);
            var x1 = MathF.Min(p.X + p.Width, r.X + r.Width);
            var y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        Scissor(r);
    }

    /// <summary>
    /// Puts the enclosing clip back, or turns clipping off when none is left.
    /// </summary>
    void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// The scissor works in pixels of the current target and ignores the Rlgl matrix, so the shift
    /// that MaskedChildren makes with Translatef has to be subtracted here by hand.
    /// </summary>
    void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X - _origin.X), (int)MathF.Floor(r.Y - _origin.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>
    /// Paints a mask's children through its picture's alpha. False when that cannot be done here (no picture, a
    /// world-space canvas, no shader, an empty rectangle): the caller then clips to the rectangle instead.
    /// </summary>
    bool MaskedChildren(GameObject go, Mask mask, Rectangle wr, float scale, int heightPx, float alpha)
    {
        var img = mask.graphic;
        var tex = img?.sprite?.texture ?? img?.texture;
        // Texture passes do not nest, so a mask inside another mask or inside a world-space canvas
        // is refused here and becomes a rectangle clip.
        if (img == null || tex == null || _inTexturePass) return false;
        var w = (int)MathF.Ceiling(wr.Width);
        var h = (int)MathF.Ceiling(wr.Height);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return false;
        // Created on first use and kept even when it failed to compile, so a failure is reported
        // once and not on every frame.
        _maskShader ??= new MaskShader();
        if (!_maskShader.valid) return false;

        // Targets are shared by size. Two masks of equal size can use the same one, since each is
        // drawn to the screen before the next is painted and texture passes never nest.
        if (!_maskTargets.TryGetValue((w, h), out var target))
        {
            target = Raylib.LoadRenderTexture(w, h);
            _maskTargets[(w, h)] = target;
        }
        var gpuMask = Upload(tex);
        // Sprite rectangles count y from the bottom while uploaded pictures start at the top: in a
        // picture 256 high, a sprite at y 32 with height 64 begins at row 160.
        var src = img.sprite is { } sp
            ? new Rectangle(sp.rect.x, tex.height - sp.rect.y - sp.rect.height, sp.rect.width, sp.rect.height)
            : new Rectangle(0, 0, tex.width, tex.height);

        // Children into the texture, in its own coordinates and with no clipping from outside.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // The children keep painting in window coordinates, and this shift moves the mask's
        // top-left corner to the texture's (0, 0). It comes after BeginTextureMode, which sets up
        // the matrix anew.
        Rlgl.PushMatrix();
        Rlgl.Translatef(-wr.X, -wr.Y, 0);
        var outside = _clips;
        // Clips made by the children then intersect only with one another, not with the window's
        // clips; those still apply when the finished texture is drawn to the screen.
        _clips = new Stack<Rectangle>();
        _origin = new Vector2(wr.X, wr.Y);
        _inTexturePass = true;
        try
        {
            var children = go.transform.children;
            for (var i = 0; i < children.Count; i++) PaintTree(children[i].gameObject, scale, heightPx, alpha);
        }
        finally
        {
            // Fixed values suffice here instead of saved ones: a pass starts only when
            // _inTexturePass is false, and _origin is then zero.
            _inTexturePass = false;
            _origin = Vector2.Zero;
            _clips = outside;
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        // A clip among the children switches scissoring off when its stack runs empty, so the
        // outer clip is set again. It has to wait for EndTextureMode, because its coordinates
        // belong to the window.
        if (_clips.Count > 0) Scissor(_clips.Peek());

        // Then the texture onto the screen, kept only where the mask's picture is not fully transparent.
        var screenH = Raylib.GetRenderHeight();
        Raylib.BeginShaderMode(_maskShader.shader);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // After the mode changes: each flushes the batch, and a flush forgets the extra texture bound for it.
        _maskShader.Set(gpuMask, src, new Vector4(wr.X, screenH - (wr.Y + wr.Height), wr.Width, wr.Height), img.color.a);
        // The negative source height flips the render texture, whose first row is the bottom.
        // Drawing at the rounded-up w and h keeps one texel per pixel: a width of 100.4 is painted
        // and drawn as 101.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(wr.X, wr.Y, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        return true;
    }

    // The element's turn about the screen axis, in degrees, from its Transform (used for pictures).
    static float RotationOf(GameObject go)
    {
        var q = go.transform.localRotation;
        if (q.IsIdentity) return 0f;
        return VectorMath.ToEuler(q).Z;
    }

    // ---- graphics -------------------------------------------------------------------------------------------

    static EngineColor Tinted(Graphic g, float alpha)
    {
        var c = g.color;
        var sel = g.GetComponent<Selectable>();
        // The state tint applies only if the Selectable on the same object names this graphic as
        // its target; it multiplies the colour channel by channel, alpha included.
        if (sel != null && sel.targetGraphic == g)
        {
            var t = sel.currentTint;
            c = new EngineColor(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
        }
        return c.WithAlpha(c.a * alpha);
    }

    static RlColor Rl(EngineColor c) => Coordinates.ToRaylib(c);

    /// <summary>
    /// Converts a radius in pixels to Raylib's 0 to 1 scale, where 1 means half the shorter side.
    /// On a 200 by 40 rectangle a radius of 10 gives 0.5, and 30 is clamped to 1, a pill. An empty
    /// rectangle gives 0 instead of dividing by zero.
    /// </summary>
    static float Roundness(Rectangle r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    static void RoundedRect(Rectangle r, float radius, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 10, color);
    }

    static void SoftShadow(Rectangle r, float radius, float size, float alpha)
    {
        // Layers growing outwards and fading: a cheap blur, offset downwards as if lit from above.
        const int layers = 4;
        for (var i = layers; i >= 1; i--)
        {
            // With size 8 and alpha 1, the outermost layer grows the rectangle by 8 at opacity 8
            // of 255, and the innermost by 2 at opacity 34. The layers overlap, so the shadow is
            // darkest near the element.
            var g = size * i / layers;
            var sr = new Rectangle(r.X - g * 0.5f, r.Y - g * 0.25f + size * 0.45f, r.Width + g, r.Height + g);
            RoundedRect(sr, radius + g * 0.5f, new RlColor(10, 14, 30, (int)(alpha * 34f / layers * (layers - i + 1))));
        }
    }

    // Points are screen pixels with y up; round joints keep a slow scribble from showing gaps at its corners.
    static void DrawUiLine(UiLine line, int heightPx, float alpha)
    {
        var c = line.EffectiveColor();
        var color = Rl(c.WithAlpha(c.a * alpha));
        // PaintTree calls this only when positionCount is above 1, and the first point is read
        // without another check.
        var points = line.Points;
        var half = line.width / 2f;
        var previous = new Vector2(points[0].X, heightPx - points[0].Y);
        Raylib.DrawCircleV(previous, half, color);
        for (var i = 1; i < points.Length; i++)
        {
            var p = new Vector2(points[i].X, heightPx - points[i].Y);
            Raylib.DrawLineEx(previous, p, line.width, color);
            Raylib.DrawCircleV(p, half, color);
            previous = p;
        }
    }

    /// <summary>
    /// Draws shadow, then picture or plain shape, then outline. The rotation affects pictures
    /// alone; shapes without a texture and the shadow stay upright.
    /// </summary>
    void DrawImage(Image img, Rectangle wr, float scale, float alpha, float rotation = 0f)
    {
        var color = Tinted(img, alpha);
        if (color.a <= 0.002f) return;
        // A negative corner radius means fully round ends: half the shorter side.
        var radius = img.cornerRadius < 0 ? MathF.Min(wr.Width, wr.Height) * 0.5f : img.cornerRadius * scale;
        if (img.shadow > 0) SoftShadow(wr, radius, img.shadow * scale, color.a);

        var tex = img.sprite?.texture ?? img.texture;
        if (tex != null)
        {
            var gpu = Upload(tex);
            var src = img.sprite is { } sp
                ? new Rectangle(sp.rect.x, tex.height - sp.rect.y - sp.rect.height, sp.rect.width, sp.rect.height)
                : new Rectangle(0, 0, tex.width, tex.height);
            var dst = wr;
            if (img.preserveAspect && src.Width > 0 && src.Height > 0)
            {
                // Fits the picture inside the rectangle and centres it: a 50 by 50 source in a 200
                // by 100 element gets k = 2 and is drawn 100 by 100, with 50 pixels free on either
                // side.
                var k = MathF.Min(wr.Width / src.Width, wr.Height / src.Height);
                var w = src.Width * k; var h = src.Height * k;
                dst = new Rectangle(wr.X + (wr.Width - w) / 2, wr.Y + (wr.Height - h) / 2, w, h);
            }
            if (img.type == ImageType.Filled) (src, dst) = Fill(img, src, dst);
            if (rotation != 0f)
            {
                // Turned about the element's centre; the canvas's y is up, the window's down, so the angle flips.
                var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
                // Raylib places the origin point at the destination's x and y, so passing the
                // centre with an origin of half the size turns the picture in place.
                Raylib.DrawTexturePro(gpu, src, new Rectangle(centre.X, centre.Y, dst.Width, dst.Height),
                    new Vector2(dst.Width / 2, dst.Height / 2), -rotation, Rl(color));
                return;
            }
            Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0f, Rl(color));
            return;
        }

        var fill = wr;
        // Without a texture only the destination half of the result matters, so wr stands in for
        // the source. Radial fills keep the full rectangle and are drawn as sectors below.
        if (img.type == ImageType.Filled && img.fillMethod != FillMethod.Radial360) (_, fill) = Fill(img, wr, wr);
        if (img.shape == ImageShape.Circle)
        {
            var c = new Vector2(wr.X + wr.Width / 2, wr.Y + wr.Height / 2);
            // Angles run clockwise on the window with 0 at the right, so a radial fill starts at
            // -90, the top: an amount of 0.25 sweeps from the top to the right.
            var rad = MathF.Min(wr.Width, wr.Height) / 2;
            if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
                Raylib.DrawCircleSector(c, rad, -90, -90 + 360 * img.fillAmount, 48, Rl(color));
            else Raylib.DrawCircleV(c, rad, Rl(color));
            if (img.outlineWidth > 0) Raylib.DrawRing(c, rad - img.outlineWidth * scale, rad, 0, 360, 48, Rl(img.outlineColor.WithAlpha(img.outlineColor.a * alpha)));
            return;
        }
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            // A radial fill of a rectangle is a sector large enough to pass the corners, cut back
            // by the clip. For 300 by 400 the corners lie 250 from the centre and the radius is
            // 400.
            PushClip(wr);
            var c = new Vector2(wr.X + wr.Width / 2, wr.Y + wr.Height / 2);
            Raylib.DrawCircleSector(c, MathF.Max(wr.Width, wr.Height), -90, -90 + 360 * img.fillAmount, 48, Rl(color));
            PopClip();
            return;
        }
        // The radius is limited by the filled part, which may be much narrower than the element;
        // the outline below still follows the whole element.
        RoundedRect(fill, MathF.Min(radius, MathF.Min(fill.Width, fill.Height) / 2), Rl(color));
        if (img.outlineWidth > 0 && wr.Width > 0 && wr.Height > 0)
        {
            var oc = img.outlineColor.WithAlpha(img.outlineColor.a * alpha);
            Raylib.DrawRectangleRoundedLinesEx(Inset(wr, img.outlineWidth * scale / 2), Roundness(wr, radius), 10, img.outlineWidth * scale, Rl(oc));
        }
    }

    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    /// <summary>
    /// Cuts source and destination by the same share, so a partly filled picture is cropped and not
    /// squeezed. Vertical keeps the bottom: at 0.25 a destination at y 10 with height 100 becomes y
    /// 85, height 25. The other methods keep the left part.
    /// </summary>
    static (Rectangle Src, Rectangle Dst) Fill(Image img, Rectangle src, Rectangle dst)
    {
        var f = img.fillAmount;
        if (img.fillMethod == FillMethod.Vertical)
            return (new Rectangle(src.X, src.Y + src.Height * (1 - f), src.Width, src.Height * f),
                    new Rectangle(dst.X, dst.Y + dst.Height * (1 - f), dst.Width, dst.Height * f));
        return (new Rectangle(src.X, src.Y, src.Width * f, src.Height), new Rectangle(dst.X, dst.Y, dst.Width * f, dst.Height));
    }

    /// <summary>
    /// Returns the GPU copy of a picture, converting and sending the pixels only when it is new or
    /// its version has changed. Changing pixels without a new version therefore does not show.
    /// </summary>
    RlTexture Upload(EngineTexture tex)
    {
        _textureUsed[tex] = _paintFrame;
        if (_textures.TryGetValue(tex, out var cached) && cached.Version == tex.version) return cached.Texture;
        // Engine rows run from the bottom up; Raylib's from the top down. The buffer is kept: a scratch-off
        // mask changes every frame while a finger wipes it.
        var bytes = cached.Bytes is { } old && old.Length == tex.width * tex.height * 4 ? old : new byte[tex.width * tex.height * 4];
        var px = tex.Pixels;
        for (var y = 0; y < tex.height; y++)
        {
            // Engine row 0, the bottom, goes to the last row of the buffer: with a height of 4, y
            // = 0 is written to row 3.
            var row = (tex.height - 1 - y) * tex.width;
            for (var x = 0; x < tex.width; x++)
            {
                var c = px[y * tex.width + x];
                var o = (row + x) * 4;
                bytes[o] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
                bytes[o + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                bytes[o + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
                bytes[o + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
            }
        }
        RlTexture gpu;
        // Same size: the existing texture is overwritten in place. Otherwise the old one is freed
        // and a new one made, which is also the one place where the filter is set.
        if (cached.Texture.Id != 0 && cached.Texture.Width == tex.width && cached.Texture.Height == tex.height)
        {
            fixed (byte* p = bytes) Raylib.UpdateTexture(cached.Texture, p);
            gpu = cached.Texture;
        }
        else
        {
            if (cached.Texture.Id != 0) Raylib.UnloadTexture(cached.Texture);
            fixed (byte* p = bytes)
            {
                // The image only borrows the pinned managed array for the length of the upload, so
                // it must not be passed to UnloadImage, which would try to free that memory.
                var image = new Raylib_cs.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(gpu, tex.filterMode == Sketchfray.Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        _textures[tex] = (gpu, tex.version, bytes);
        return gpu;
    }

    void DrawLabel(TextLabel label, Rectangle wr, float scale, float alpha)
    {
        if (label.text.Length == 0) return;
        var fonts = Fonts;
        // Require comes before the layout and the drawing, the same order DrawField keeps for its
        // texts.
        fonts.Require(label.text);
        var layout = label.GetLayout();
        var clip = label.overflowMode == TextOverflowMode.Truncate;
        if (clip) PushClip(wr);
        TextRenderer.DrawLayout(fonts, layout, new Vector2(wr.X, wr.Y), scale, alpha, label.shadow, label.color);
        if (clip) PopClip();
    }

    // ---- controls -------------------------------------------------------------------------------------------

    void DrawField(InputField field, Rectangle wr, float scale, float alpha)
    {
        var fonts = Fonts;
        if (field.isFocused)
        {
            // The ring follows the background picture's corners. With no picture or a negative
            // radius it takes half the shorter side, and the 2 units added below match the
            // distance the ring lies outside.
            var radius = (field.targetGraphic as Image)?.cornerRadius is { } cr && cr >= 0 ? cr * scale : MathF.Min(wr.Width, wr.Height) / 2;
            var ring = Inset(wr, -2f * scale);
            Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, radius + 2 * scale), 10, 2.5f * scale, Rl(FocusRing.WithAlpha(alpha)));
        }
        var pad = field.textPadding * scale;
        var inner = new Rectangle(wr.X + pad, wr.Y, MathF.Max(0, wr.Width - 2 * pad), wr.Height);
        var px = field.fontSize * scale;
        var lineH = fonts.LineHeight(field.fontSize) * scale;
        var shown = field.displayText;
        // The clip is 2 units wider than the text area on each side, so a caret at the very start
        // or end is not cut off.
        PushClip(new Rectangle(inner.X - 2 * scale, inner.Y, inner.Width + 4 * scale, inner.Height));
        if (shown.Length == 0)
        {
            if (field.placeholderText.Length > 0)
            {
                fonts.Require(field.placeholderText);
                // Text in a multi-line field starts near the top; in a single-line field it is
                // centred vertically. The caret of an empty field uses the same height.
                var ty = field.multiLine ? inner.Y + pad * 0.6f : inner.Y + (inner.Height - lineH) / 2;
                fonts.Draw(field.placeholderText, new Vector2(inner.X, ty), px, false, Rl(field.placeholderColor.WithAlpha(field.placeholderColor.a * alpha)));
            }
            if (field.caretVisible) Caret(field, inner.X, field.multiLine ? inner.Y + pad * 0.6f : inner.Y + (inner.Height - lineH) / 2, lineH, scale, alpha);
            PopClip();
            return;
        }
        fonts.Require(shown);
        var textColor = Rl(field.textColor.WithAlpha(field.textColor.a * alpha));
        if (field.multiLine)
        {
            var y = inner.Y + pad * 0.6f;
            var lineStart = 0;
            // Runs one step past the end so that the last row is drawn without a closing line
            // break. For "ab\ncd" the rows are 0 to 2 and 3 to 5; "ab\n" ends with an empty row at
            // 3, where the caret can stand.
            for (var i = 0; i <= shown.Length; i++)
            {
                if (i < shown.Length && shown[i] != '\n') continue;
                var row = shown.AsSpan(lineStart, i - lineStart);
                Selection(field, lineStart, i, inner.X, y, lineH, scale, alpha, shown);
                fonts.Draw(row, new Vector2(inner.X, y), px, false, textColor);
                if (field.caretVisible && field.caretPosition >= lineStart && field.caretPosition <= i)
                    Caret(field, inner.X + fonts.MeasureWidth(shown.AsSpan(lineStart, field.caretPosition - lineStart), field.fontSize, false) * scale, y, lineH, scale, alpha);
                y += lineH;
                // The next row begins after the line break, so a caret position belongs to exactly
                // one row: on the break itself it stands at the end of the upper row.
                lineStart = i + 1;
            }
            PopClip();
            return;
        }

        var ty1 = inner.Y + (inner.Height - lineH) / 2;
        // Must run before textOffset is read on the next line; the offset shifts text, selection
        // and caret together.
        field.UpdateTextOffset();
        var x = inner.X + field.textOffset * scale;
        if (field.shapedLine is { } line)
        {
            // Mixed or right-to-left text: drawn in display order, selection and caret placed through the line's map.
            fonts.Require(line.visual);
            // One selected range can cover several separate stretches once the text is in display
            // order, so a rectangle is drawn for each.
            if (field.isFocused && field.hasSelectedText)
                foreach (var (from, to) in line.Spans(field.selectionStart, field.selectionEnd))
                    Raylib.DrawRectangleRec(new Rectangle(x + from * scale, ty1, (to - from) * scale, lineH), Rl(field.selectionColor.WithAlpha(field.selectionColor.a * alpha)));
            fonts.Draw(line.visual, new Vector2(x, ty1), px, false, textColor);
            if (field.caretVisible) Caret(field, x + line.CaretX(field.caretPosition) * scale, ty1, lineH, scale, alpha);
            PopClip();
            return;
        }
        Selection(field, 0, shown.Length, x, ty1, lineH, scale, alpha, shown);
        fonts.Draw(shown, new Vector2(x, ty1), px, false, textColor);
        if (field.caretVisible) Caret(field, x + field.CaretX(field.caretPosition) * scale, ty1, lineH, scale, alpha);
        PopClip();
    }

    /// <summary>
    /// Highlights the part of the selection that lies in one row, measured from that row's start. A
    /// selection from 1 to 4 in a row from 3 to 5 marks 3 to 4, and a row outside the selection
    /// marks nothing. It is called before the text so the letters stay on top.
    /// </summary>
    void Selection(InputField field, int lineStart, int lineEnd, float x, float y, float lineH, float scale, float alpha, string shown)
    {
        if (!field.isFocused || !field.hasSelectedText) return;
        var s = Math.Max(field.selectionStart, lineStart);
        var e = Math.Min(field.selectionEnd, lineEnd);
        if (e <= s) return;
        var fonts = Fonts;
        var x0 = x + fonts.MeasureWidth(shown.AsSpan(lineStart, s - lineStart), field.fontSize, false) * scale;
        var x1 = x + fonts.MeasureWidth(shown.AsSpan(lineStart, e - lineStart), field.fontSize, false) * scale;
        RoundedRect(new Rectangle(x0, y, x1 - x0, lineH), 3 * scale, Rl(field.selectionColor.WithAlpha(field.selectionColor.a * alpha)));
    }

    /// <summary>
    /// Centred on x and at least one pixel wide, so it survives small scales. It leaves 8 percent
    /// of the line height free above and below.
    /// </summary>
    static void Caret(InputField field, float x, float y, float lineH, float scale, float alpha) =>
        Raylib.DrawRectangleRec(new Rectangle(x - field.caretWidth * scale / 2, y + lineH * 0.08f, MathF.Max(1, field.caretWidth * scale), lineH * 0.84f),
            Rl(field.caretColor.WithAlpha(field.caretColor.a * alpha)));

    void DrawSlider(Slider s, Rectangle wr, float scale, float alpha)
    {
        var horizontal = s.direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        var reversed = s.direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        // t is the knob's place counted from the left or from the bottom, whatever the direction.
        // A TopToBottom slider at 0.25 has t = 0.75, which puts the knob a quarter of the way down
        // with the fill above it.
        var t = reversed ? 1 - s.normalizedValue : s.normalizedValue;
        var enabled = s.IsInteractable();
        var fillColor = enabled ? s.fillColor : TrackOff;
        var thick = MathF.Min(horizontal ? wr.Height : wr.Width, 10 * scale);
        // Knob and track have fixed sizes in canvas units, 30 and 10 across, but never exceed the
        // element's thickness.
        var knobR = MathF.Min(horizontal ? wr.Height : wr.Width, 30 * scale) / 2;
        Rectangle track, fill;
        Vector2 knob;
        if (horizontal)
        {
            var y = wr.Y + (wr.Height - thick) / 2;
            track = new Rectangle(wr.X, y, wr.Width, thick);
            var kx = wr.X + wr.Width * t;
            fill = reversed ? new Rectangle(kx, y, wr.X + wr.Width - kx, thick) : new Rectangle(wr.X, y, kx - wr.X, thick);
            knob = new Vector2(kx, wr.Y + wr.Height / 2);
        }
        else
        {
            var x = wr.X + (wr.Width - thick) / 2;
            track = new Rectangle(x, wr.Y, thick, wr.Height);
            var ky = wr.Y + wr.Height * (1 - t);
            fill = reversed ? new Rectangle(x, wr.Y, thick, ky - wr.Y) : new Rectangle(x, ky, thick, wr.Y + wr.Height - ky);
            knob = new Vector2(wr.X + wr.Width / 2, ky);
        }
        RoundedRect(track, thick / 2, Rl(s.trackColor.WithAlpha(s.trackColor.a * alpha)));
        RoundedRect(fill, thick / 2, Rl(fillColor.WithAlpha(fillColor.a * alpha)));
        var pressed = s.currentSelectionState == SelectionState.Pressed;
        var r = knobR * (pressed ? 1.12f : 1f);
        Raylib.DrawCircleV(knob + new Vector2(0, r * 0.12f), r * 1.08f, new RlColor(10, 14, 30, (int)(50 * alpha)));
        Raylib.DrawCircleV(knob, r, Rl(s.knobColor.WithAlpha(s.knobColor.a * alpha)));
        Raylib.DrawRing(knob, r * 0.78f, r, 0, 360, 36, Rl(fillColor.WithAlpha(fillColor.a * alpha)));
        if (s.hasSelection || s.isPointerInside)
            Raylib.DrawRing(knob, r * 1.15f, r * 1.45f, 0, 360, 36, Rl(FocusRing.WithAlpha(0.25f * alpha)));
    }

    void DrawToggle(Toggle t, Rectangle wr, float scale, float alpha)
    {
        // The box is at most 36 units and sits at the left edge, centred vertically; the tick's
        // points are fractions of its side, so they scale with it.
        var side = MathF.Min(wr.Height, 36 * scale);
        var box = new Rectangle(wr.X + 4 * scale, wr.Y + (wr.Height - side) / 2, side, side);
        var on = t.isOn;
        var enabled = t.IsInteractable();
        var accent = enabled ? FocusRing : TrackOff;
        if (t.isPointerInside && enabled) RoundedRect(Inset(box, -4 * scale), 10 * scale, Rl(accent.WithAlpha(0.15f * alpha)));
        if (on)
        {
            RoundedRect(box, 8 * scale, Rl(accent.WithAlpha(alpha)));
            var a = new Vector2(box.X + side * 0.24f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.43f, box.Y + side * 0.72f);
            var c = new Vector2(box.X + side * 0.78f, box.Y + side * 0.3f);
            var w = MathF.Max(2, side * 0.13f);
            Raylib.DrawLineEx(a, b, w, Rl(EngineColor.white.WithAlpha(alpha)));
            Raylib.DrawLineEx(b, c, w, Rl(EngineColor.white.WithAlpha(alpha)));
            // Rounds the joint where the two strokes of the tick meet, which would otherwise show
            // a notch.
            Raylib.DrawCircleV(b, w / 2, Rl(EngineColor.white.WithAlpha(alpha)));
        }
        else
        {
            RoundedRect(box, 8 * scale, Rl(EngineColor.white.WithAlpha(alpha)));
            Raylib.DrawRectangleRoundedLinesEx(Inset(box, scale), Roundness(box, 8 * scale), 10, 2 * scale, Rl(new EngineColor(0.6f, 0.63f, 0.68f, alpha)));
        }
        if (t.hasSelection) Raylib.DrawRectangleRoundedLinesEx(Inset(box, -3 * scale), Roundness(box, 10 * scale), 10, 2 * scale, Rl(FocusRing.WithAlpha(0.6f * alpha)));
    }

    static void DrawScrollIndicator(ScrollRect s, float scale, int heightPx, float alpha)
    {
        if (s.content == null || !s.vertical) return;
        var view = s.viewRect.GetCanvasRect();
        var content = s.content.GetCanvasRect();
        // No bar when the content fits, with half a unit of slack for rounding.
        if (content.height <= view.height + 0.5f) return;
        var wv = ToWindow(view, scale, heightPx);
        var share = view.height / content.height;
        // The bar's length shows the visible share, with a minimum of 24 units. A view 400 high
        // over content of 1600 at scale 1 gives a bar of 100; position 1 puts it at the top and 0
        // moves it down by 300.
        var barH = MathF.Max(24 * scale, wv.Height * share);
        var y = wv.Y + (wv.Height - barH) * (1 - s.verticalNormalizedPosition);
        var bar = new Rectangle(wv.X + wv.Width - 7 * scale, y, 4 * scale, barH);
        RoundedRect(bar, 2 * scale, new RlColor(20, 24, 40, (int)(90 * alpha)));
    }
}

/// <summary>Draws a texture keeping only the pixels where a mask picture's alpha is above zero.</summary>
internal sealed class MaskShader : IDisposable
{
    /// <summary>
    /// p runs from 0 to 1 across the rectangle from its bottom-left corner, and 1 - p.y turns it to
    /// the picture's top-down rows. The result is all or nothing: soft mask edges do not fade the
    /// children. Where keep is 0 colour and alpha are both 0, which under premultiplied blending
    /// leaves the background unchanged.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec4 rectGL;      // the masked rectangle in framebuffer pixels, origin bottom-left: x, y, w, h
        uniform vec4 maskUV;      // the mask picture in its texture: u, v of its top-left, width, height
        uniform float maskAlpha;
        out vec4 finalColor;
        void main()
        {
            vec2 p = (gl_FragCoord.xy - rectGL.xy) / rectGL.zw;
            vec2 uv = vec2(maskUV.x + p.x * maskUV.z, maskUV.y + (1.0 - p.y) * maskUV.w);
            float keep = texture(maskTexture, uv).a * maskAlpha > 0.001 ? 1.0 : 0.0;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor * keep;
        }
        """;

    public readonly Shader shader;
    readonly int _mask, _rect, _uv, _alpha;

    public MaskShader()
    {
        // With no vertex code given, Raylib uses its default vertex shader, which supplies
        // fragTexCoord and fragColor; the names texture0 and colDiffuse are the ones Raylib fills
        // in itself.
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        valid = Raylib.IsShaderValid(shader);
        // The uniform locations stay unset after this return, so Set may be used only when valid
        // is true; MaskedChildren checks that first.
        if (!valid) { Log.Error("The UI mask shader did not compile: masks clip to their rectangles"); return; }
        _mask = Raylib.GetShaderLocation(shader, "maskTexture");
        _rect = Raylib.GetShaderLocation(shader, "rectGL");
        _uv = Raylib.GetShaderLocation(shader, "maskUV");
        _alpha = Raylib.GetShaderLocation(shader, "maskAlpha");
    }

    public bool valid { get; }

    /// <summary>
    /// Call it with the shader mode active and directly before the draw. src is in the picture's
    /// pixels, rows from the top, and is divided by the picture's size: x 64 and width 128 in a
    /// picture 256 wide become 0.25 and 0.5.
    /// </summary>
    public void Set(RlTexture mask, Rectangle src, Vector4 rectGL, float alpha)
    {
        Raylib.SetShaderValueTexture(shader, _mask, mask);
        Raylib.SetShaderValue(shader, _rect, rectGL, ShaderUniformDataType.Vec4);
        var uv = new Vector4(src.X / mask.Width, src.Y / mask.Height, src.Width / mask.Width, src.Height / mask.Height);
        Raylib.SetShaderValue(shader, _uv, uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _alpha, alpha, ShaderUniformDataType.Float);
    }

    public void Dispose() { if (valid) Raylib.UnloadShader(shader); }
}
