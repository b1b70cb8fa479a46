using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out like an overlay; the desktop draws it over the 3D view but under overlay canvases.</summary>
    ScreenSpaceCamera,
    /// <summary>A flat panel in the 3D world, placed by the object's Transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen-space canvases cover the window; with a <see cref="referenceResolution"/> they
/// scale to fit it (the scale keeps the reference size inside the window, and the canvas grows in the other
/// direction), otherwise one canvas unit is <see cref="scaleFactor"/> pixels. A world-space canvas is sized in
/// canvas pixels by its RectTransform's sizeDelta; one canvas pixel is 1 / <see cref="pixelsPerUnit"/> local units
/// of the object's Transform, whose scale then sizes it in the world (0.001 makes 1000 pixels one metre).
/// Canvases with a higher <see cref="sortingOrder"/> draw on top and take pointer hits first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;

    /// <summary>The size a screen-space layout was designed for; zero means constant pixel size.</summary>
    public Vector2 referenceResolution;

    /// <summary>With a reference resolution: below 0 fits the whole reference (default); 0 matches width, 1 matches height.</summary>
    public float matchWidthOrHeight = -1f;

    /// <summary>Pixels per canvas unit when there is no reference resolution.</summary>
    public float constantScaleFactor = 1f;

    /// <summary>World-space canvases: canvas pixels per local unit of the Transform.</summary>
    public float pixelsPerUnit = 1f;

    /// <summary>The camera of a ScreenSpaceCamera or WorldSpace canvas (informational; hits use the event system's ray).</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;

    public override void OnEnable()
    {
        UiRegistry.Of(world).Add(this);
        EventSystem.Of(world); // a world with a canvas routes pointer input to it
    }
    public override void OnDisable() => UiRegistry.Of(world).Remove(this);

    /// <summary>Whether no canvas above this one in the hierarchy owns it (nested canvases lay out as plain elements).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c._destroyed) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c._destroyed) root = c;
            return root;
        }
    }

    public bool isScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>Screen pixels per canvas unit (screen space); 1 for world space.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var input = InputState.Of(world);
            return ScaleFor(input.screenWidth, input.screenHeight);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
        var sx = screenWidth / referenceResolution.X;
        var sy = screenHeight / referenceResolution.Y;
        if (matchWidthOrHeight < 0) return MathF.Max(1e-3f, MathF.Min(sx, sy));
        // Blend in log space, so matching half-way between a doubled width and a halved height gives 1.
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Max(1e-3f, MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), m)));
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 CanvasSize()
    {
        if (renderMode == RenderMode.WorldSpace)
        {
            var rt = GetComponent<RectTransform>();
            var s = rt?.sizeDelta ?? new Vector2(100, 100);
            return new Vector2(MathF.Max(0, s.X), MathF.Max(0, s.Y));
        }
        var input = InputState.Of(world);
        var f = scaleFactor;
        return new Vector2(input.screenWidth / f, input.screenHeight / f);
    }

    /// <summary>A point in canvas units to world space (world-space canvases) or to screen pixels with z = 0.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (renderMode != RenderMode.WorldSpace)
        {
            var f = scaleFactor;
            return new Vector3(canvasPoint * f, 0);
        }
        var local = CanvasToLocal(canvasPoint);
        return transform.TransformPoint(local);
    }

    /// <summary>World-space canvases: canvas units to the Transform's local space (the canvas lies in local z = 0).</summary>
    public Vector3 CanvasToLocal(Vector2 canvasPoint)
    {
        var size = CanvasSize();
        var piv = GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        var p = (canvasPoint - size * piv) / ppu;
        return new Vector3(p.X, p.Y, 0);
    }

    /// <summary>The local-to-world matrix of canvas units (row vectors), for a renderer drawing the canvas as a quad.</summary>
    public Matrix4x4 CanvasToWorldMatrix()
    {
        var size = CanvasSize();
        var piv = GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
        var ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        return Matrix4x4.CreateTranslation(new Vector3(-size * piv, 0)) * Matrix4x4.CreateScale(1f / ppu) * transform.localToWorldMatrix;
    }

    /// <summary>Where a world ray meets a world-space canvas, in canvas units, and how far along the ray.</summary>
    public bool RaycastCanvas(Vector3 origin, Vector3 direction, out Vector2 canvasPoint, out float distance)
    {
        canvasPoint = default;
        distance = 0;
        if (renderMode != RenderMode.WorldSpace) return false;
        if (!Matrix4x4.Invert(CanvasToWorldMatrix(), out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        canvasPoint = new Vector2(hit.X, hit.Y);
        var size = CanvasSize();
        if (hit.X < 0 || hit.Y < 0 || hit.X > size.X || hit.Y > size.Y) return false;
        distance = (Vector3.Transform(new Vector3(hit.X, hit.Y, 0), CanvasToWorldMatrix()) - origin).Length();
        return true;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units, for screen-space canvases.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    internal static Canvas? RootOf(GameObject go)
    {
        Canvas? root = null;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && !c._destroyed) root = c;
        return root;
    }

    internal static Vector2 RootSizeFor(RectTransform rt)
    {
        var c = rt.canvas;
        if (c != null) return c.CanvasSize();
        var input = InputState.Of(rt.world);
        return new Vector2(input.screenWidth, input.screenHeight);
    }
}

/// <summary>A panel-wide alpha and switches for its whole subtree (fading panels, blocking input while hidden).</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips the drawing and pointer hits of its children to its own rectangle.</summary>
public sealed class RectMask : Component
{
    public bool enabled = true;
}

/// <summary>
/// Shows its children only where the object's own <see cref="Image"/> is opaque: the image's sprite or texture
/// alpha (a scratch-off cover, a round portrait) cuts them out, and pointer hits on them stop at the mask's
/// rectangle. The image itself is drawn only with <see cref="showMaskGraphic"/>. Without a picture the image's
/// whole rectangle is the mask. On world-space canvases the mask clips to its rectangle only.
/// </summary>
public sealed class Mask : Component
{
    public bool enabled = true;
    public bool showMaskGraphic = true;

    public Image? graphic => GetComponent<Image>();

    internal override void OnAwakeInternal() => RectTransform.Of(gameObject);
}

/// <summary>The enabled canvases of one world, in the order they were enabled.</summary>
public sealed class UiRegistry
{
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _sorted = [];

    public static UiRegistry Of(World world) => world.GetOrAdd(static _ => new UiRegistry());

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) { _canvases.Remove(c); }

    public IReadOnlyList<Canvas> canvases => _canvases;

    /// <summary>Root canvases from bottom to top: world space first, then screen-camera, then overlay, each by sorting order.</summary>
    public IReadOnlyList<Canvas> RootCanvasesInDrawOrder()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) _sorted.Add(c);
        }
        // Insertion sort: stable, so canvases of equal order keep the order they were enabled in, and it does not allocate.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && Compare(_sorted[j], item) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = item;
        }
        return _sorted;
    }

    static int Rank(Canvas c) => c.renderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    static int Compare(Canvas a, Canvas b)
    {
        var r = Rank(a).CompareTo(Rank(b));
        return r != 0 ? r : a.sortingOrder.CompareTo(b.sortingOrder);
    }
}
