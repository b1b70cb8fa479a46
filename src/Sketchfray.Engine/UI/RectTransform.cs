using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.UI;

/// <summary>Padding of a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// A UI element's rectangle, beside the object's <see cref="Transform"/>. The rectangle is placed inside the
/// parent's rectangle by anchors (fractions of the parent), a pivot (fraction of itself), an anchored position and
/// a size delta, all in canvas units with y up. The object's Transform adds to that: its local position is an
/// extra offset (so a tween of local x shakes a field and returns it to rest) and its local scale scales the
/// element and its children about the pivot. Rotation is not used by the UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The object's rect transform, added when missing (UI builders call this).</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Anchors stretched over the whole parent with no margins.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        offsetMin = new(left, bottom);
        offsetMax = new(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    public enum Axis { Horizontal, Vertical }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var i = (int)axis;
        var s = sizeDelta;
        var span = (Get(anchorMax, i) - Get(anchorMin, i)) * Get(parentSize, i);
        sizeDelta = i == 0 ? new(size - span, s.Y) : new(s.X, size - span);
    }

    static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    // ---- computed placement ---------------------------------------------------------------------------------

    /// <summary>The rectangle in this element's own units, relative to its pivot (x, y is the lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            var p = ComputePlacement();
            return new Rect(p.Local.x - p.PivotPoint.X, p.Local.y - p.PivotPoint.Y, p.Local.width, p.Local.height);
        }
    }

    /// <summary>The root canvas this element belongs to, or null when it is not under a canvas.</summary>
    public Canvas? canvas => Canvas.RootOf(gameObject);

    /// <summary>The rectangle in root-canvas units, origin at the canvas's lower-left corner.</summary>
    public Rect GetCanvasRect() => ComputePlacement().CanvasRect;

    /// <summary>
    /// For a screen-space canvas: the rectangle in screen pixels (origin bottom-left, y up). For a world-space
    /// canvas: the rectangle in the canvas's pixels.
    /// </summary>
    public Rect GetScreenRect()
    {
        var r = GetCanvasRect();
        var c = canvas;
        if (c == null || c.renderMode == RenderMode.WorldSpace) return r;
        var s = c.scaleFactor;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>
    /// The four corners in world space (bottom-left, top-left, top-right, bottom-right). For a screen-space
    /// canvas these are screen pixels with z = 0, as the usual engine reports them.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed", nameof(corners));
        var c = canvas;
        var r = GetCanvasRect();
        Span<Vector2> pts = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        for (var i = 0; i < 4; i++)
            corners[i] = c == null ? new Vector3(pts[i], 0) : c.CanvasToWorld(pts[i]);
    }

    /// <summary>Whether a point in root-canvas units falls inside this element.</summary>
    public bool ContainsCanvasPoint(Vector2 p) => GetCanvasRect().Contains(p);

    /// <summary>
    /// Where an element sits: its rectangle in its own layout units, its pivot point there, and the map from those
    /// units to root-canvas units (canvas = Origin + local * Scale). Walkers of a whole tree (hit testing,
    /// painting) pass a parent's placement down with <see cref="PlaceIn"/> instead of climbing from every element.
    /// </summary>
    public readonly record struct Placement(Rect Local, Vector2 PivotPoint, Vector2 Origin, Vector2 Scale)
    {
        public Rect CanvasRect => new(Origin.X + Local.x * Scale.X, Origin.Y + Local.y * Scale.Y, Local.width * Scale.X, Local.height * Scale.Y);

        /// <summary>The placement of a root's whole area (what an element under an object without a rect transform is placed in).</summary>
        public static Placement Root(Vector2 size) => new(new Rect(0, 0, size.X, size.Y), Vector2.Zero, Vector2.Zero, Vector2.One);

        public bool Contains(Vector2 canvasPoint) => CanvasRect.Contains(canvasPoint);
    }

    Vector2 ParentSize()
    {
        var parent = ParentRect();
        if (parent == null) return Canvas.RootSizeFor(this);
        return parent.ComputePlacement().Local.size;
    }

    RectTransform? ParentRect()
    {
        if (GetComponent<Canvas>() is { } own && own.isRootCanvas) return null;
        var t = transform.parent;
        return t?.gameObject.GetComponent<RectTransform>();
    }

    /// <summary>This element's placement, found by climbing to its root canvas.</summary>
    public Placement ComputePlacement()
    {
        var ownCanvas = GetComponent<Canvas>();
        if (ownCanvas != null && ownCanvas.isRootCanvas) return RootPlacement(ownCanvas);
        var parent = ParentRect();
        return PlaceIn(parent == null ? Placement.Root(Canvas.RootSizeFor(this)) : parent.ComputePlacement());
    }

    /// <summary>A root canvas fills its space: the screen (screen space) or its own size (world space).</summary>
    Placement RootPlacement(Canvas canvas)
    {
        var size = canvas.CanvasSize();
        return new Placement(new Rect(0, 0, size.X, size.Y), size * pivot, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// This element's placement inside its parent's (for tree walkers). A root canvas ignores the parent given.
    /// </summary>
    public Placement PlaceIn(in Placement parent)
    {
        var ownCanvas = GetComponent<Canvas>();
        if (ownCanvas != null && ownCanvas.isRootCanvas) return RootPlacement(ownCanvas);
        var pr = parent.Local;
        var aMin = new Vector2(pr.x + anchorMin.X * pr.width, pr.y + anchorMin.Y * pr.height);
        var aMax = new Vector2(pr.x + anchorMax.X * pr.width, pr.y + anchorMax.Y * pr.height);
        var sz = aMax - aMin + sizeDelta;
        var offset = transform.localPosition;
        var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition + new Vector2(offset.X, offset.Y);
        var min = pivotPoint - sz * pivot;
        var ls = transform.localScale;
        var cs = new Vector2(ls.X, ls.Y);
        var origin = parent.Origin + pivotPoint * parent.Scale * (Vector2.One - cs);
        return new Placement(new Rect(min.X, min.Y, sz.X, sz.Y), pivotPoint, origin, parent.Scale * cs);
    }
}
