using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.UI;

/// <summary>One pointer (the mouse, a finger, or a 3D ray) as the event system routes it.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left; for a ray pointer the hit point's canvas units.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int button;
    public int clickCount;
    public float clickTime;

    /// <summary>A 3D pointer's ray (world-space canvases), or the mouse's ray through the 3D view when the renderer gives one.</summary>
    public Ray? worldRay;

    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerCurrentRaycast;
    public Canvas? currentCanvas;
    /// <summary>The canvas the press landed on; drags keep measuring against it even outside its rectangle.</summary>
    public Canvas? pressCanvas;

    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public bool used;

    internal bool held;
    internal bool isRay;

    public void Use() => used = true;

    /// <summary>Where this pointer is now in the units of a canvas (off-canvas points included, for drags).</summary>
    public bool TryGetCanvasPoint(Canvas canvas, out Vector2 point)
    {
        if (canvas.renderMode != RenderMode.WorldSpace)
        {
            point = canvas.ScreenToCanvas(position);
            return !isRay;
        }
        point = default;
        if (worldRay is not { } ray) return false;
        if (!Matrix4x4.Invert(canvas.CanvasToWorldMatrix(), out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        point = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The pointer in an element's own rect coordinates (relative to its pivot, as <see cref="RectTransform.rect"/>).</summary>
    public bool TryGetLocalPoint(RectTransform rt, out Vector2 local)
    {
        local = default;
        var canvas = rt.canvas;
        if (canvas == null || !TryGetCanvasPoint(canvas, out var p)) return false;
        var cr = rt.GetCanvasRect();
        var r = rt.rect;
        var sx = r.width == 0 ? 1 : cr.width / r.width;
        var sy = r.height == 0 ? 1 : cr.height / r.height;
        local = new Vector2(r.x + (p.X - cr.x) / (sx == 0 ? 1 : sx), r.y + (p.Y - cr.y) / (sy == 0 ? 1 : sy));
        return true;
    }

    public override string ToString() => $"pointer {pointerId} at {position}";
}

/// <summary>Keyboard and submit events for the selected object.</summary>
public sealed class BaseEventData
{
    public bool used;
    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>Called every frame on the selected object (input fields read the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
/// <summary>Enter pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
