using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.UI;

/// <summary>
/// One world's pointer and keyboard routing for the UI. Each frame, right after input is sampled, it lays out
/// every canvas, hit-tests the mouse or each finger against screen-space canvases from the top sorting order
/// down (and world-space canvases through <see cref="screenPointToRay"/> when nothing on screen is hit), and
/// against world-space canvases for each 3D ray pointer (<see cref="SetRayPointer"/>). It sends enter, exit,
/// down, up, click, drag and scroll events to the nearest handler up the hierarchy, keeps the selected object
/// (pressing a selectable selects it, pressing elsewhere deselects), and gives the selected object its
/// per-frame keyboard turn.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    readonly World _world;
    readonly Dictionary<int, PointerEventData> _pointers = [];
    readonly List<int> _seen = [];
    readonly List<int> _gone = [];
    readonly Dictionary<int, (Ray Ray, bool Pressed)> _rayPointers = [];
    readonly BaseEventData _base = new();
    GameObject? _selected;
    bool _selecting;

    EventSystem(World world) => _world = world;

    /// <summary>The world's event system, created and hooked into its frame (after input) on first use.</summary>
    public static EventSystem Of(World world)
    {
        if (world.Get<EventSystem>() is { } existing) return existing;
        InputState.Of(world); // input commits first in the same phase
        var es = new EventSystem(world);
        world.Set(es);
        world.AddSystem(FramePhase.Input, es);
        return es;
    }

    /// <summary>The event system of the world being stepped.</summary>
    public static EventSystem current => Of(World.Current);

    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Tab moves the selection to the next input field or control.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>Turns a screen point into a ray through the 3D view, so the mouse can use world-space canvases (set by the renderer).</summary>
    public Func<Vector2, Ray?>? screenPointToRay;

    public GameObject? currentSelectedGameObject => _selected == null ? null : _selected;
    public bool alreadySelecting => _selecting;

    /// <summary>The selectable the pointer is over (for highlight), per pointer.</summary>
    public IReadOnlyDictionary<int, PointerEventData> pointers => _pointers;

    // ---- selection ------------------------------------------------------------------------------------------

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (_selecting) return;
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            var old = _selected;
            _selected = selected;
            if (old != null)
                Send<IDeselectHandler, BaseEventData>(old, _base, static (h, e) => h.OnDeselect(e), "OnDeselect");
            if (selected != null)
                Send<ISelectHandler, BaseEventData>(selected, _base, static (h, e) => h.OnSelect(e), "OnSelect");
        }
        finally { _selecting = false; }
    }

    /// <summary>Whether the given pointer (the mouse by default, or any finger) is over a UI element that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointerId)
    {
        if (pointerId == PointerEventData.MousePointerId && _pointers.Count > 0)
            foreach (var p in _pointers.Values) if (!p.isRay && p.pointerCurrentRaycast != null) return true;
        return _pointers.TryGetValue(pointerId, out var d) && d.pointerCurrentRaycast != null;
    }

    // ---- 3D pointers ----------------------------------------------------------------------------------------

    /// <summary>A 3D pointer (a controller's ray) for this frame; ids of your choosing, kept apart from fingers (use 1000 and up).</summary>
    public void SetRayPointer(int pointerId, Ray ray, bool pressed) => _rayPointers[pointerId] = (ray, pressed);
    public void ClearRayPointer(int pointerId) => _rayPointers.Remove(pointerId);

    // ---- the frame ------------------------------------------------------------------------------------------

    void IFrameSystem.Step(World world, FramePhase phase) => Process();

    /// <summary>Routes this frame's input (the frame loop calls it right after input is sampled).</summary>
    public void Process()
    {
        UiLayout.RebuildAll(_world);
        var input = InputState.Of(_world);
        _seen.Clear();

        if (input.touchCount > 0)
        {
            for (var i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                var held = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                ProcessPointer(t.fingerId, t.position, held, Vector2.Zero, false, null);
                if (!held) EndPointer(t.fingerId);
                _seen.Add(t.fingerId);
            }
        }
        else
        {
            var id = PointerEventData.MousePointerId;
            ProcessPointer(id, input.mousePosition, input.GetMouseButton(0), input.mouseScrollDelta, false, null);
            _seen.Add(id);
        }

        foreach (var (id, (ray, pressed)) in _rayPointers)
        {
            ProcessPointer(id, Vector2.Zero, pressed, Vector2.Zero, true, ray);
            _seen.Add(id);
        }

        // Pointers that vanished (a finger lifted outside our sight, the mouse after touches) are released.
        _gone.Clear();
        foreach (var id in _pointers.Keys) if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            if (p.held) Release(p);
            EndPointer(id);
        }

        if (_selected != null && !_selected.activeInHierarchy) SetSelectedGameObject(null);
        if (_selected != null)
        {
            _base.used = false;
            if (sendNavigationEvents && input.GetKeyDown(KeyCode.Tab) && Navigate(input.shift)) return;
            // Every frame while something is selected, so no lists and no closures here.
            var comps = _selected.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUpdateSelectedHandler h || comps[i].IsDestroyed) continue;
                try { h.OnUpdateSelected(_base); }
                catch (Exception e) { Log.Error($"UI OnUpdateSelected failed: {e}"); }
                if (_selected == null) break;
            }
            if (!_base.used && _selected != null && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter)))
                Send<ISubmitHandler, BaseEventData>(_selected, _base, static (h, e) => h.OnSubmit(e), "OnSubmit");
        }
    }

    void ProcessPointer(int id, Vector2 position, bool held, Vector2 scroll, bool isRay, Ray? ray)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id, position = position, isRay = isRay };
            _pointers[id] = p;
        }
        p.delta = isRay ? Vector2.Zero : position - p.position;
        p.position = position;
        p.scrollDelta = scroll;
        p.worldRay = isRay ? ray : (screenPointToRay?.Invoke(position));
        p.used = false;

        var hit = isRay ? RaycastWorld(ray!.Value, out var canvas, out var canvasPoint) : Raycast(position, p.worldRay, out canvas, out canvasPoint);
        if (isRay && hit != null && canvas != null) p.position = canvasPoint;
        if (isRay && p.pressCanvas != null && p.TryGetCanvasPoint(p.pressCanvas, out var dragPoint)) p.position = dragPoint;
        p.pointerCurrentRaycast = hit;
        p.currentCanvas = canvas;

        UpdateHover(p, hit);

        if (held && !p.held) Press(p, hit);
        else if (!held && p.held) Release(p);

        if (p.held && p.pointerDrag != null)
        {
            // A ray pointer's position is in canvas units and its delta is not tracked, so it is checked every frame.
            if (!p.dragging && (p.delta != Vector2.Zero || isRay))
            {
                var moved = p.position - p.pressPosition;
                if (!p.useDragThreshold || moved.LengthSquared() >= pixelDragThreshold * pixelDragThreshold) BeginDrag(p);
            }
            if (p.dragging && (p.delta != Vector2.Zero || isRay))
                Send<IDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnDrag(e), "OnDrag");
        }

        if (scroll != Vector2.Zero && hit != null)
        {
            var target = FindUp<IScrollHandler>(hit);
            if (target != null)
                Send<IScrollHandler, PointerEventData>(target, p, static (h, e) => h.OnScroll(e), "OnScroll");
        }
    }

    void Press(PointerEventData p, GameObject? hit)
    {
        p.held = true;
        p.pressPosition = p.position;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressCanvas = p.currentCanvas;
        p.rawPointerPress = hit;

        // Pressing somewhere changes the selection to the selectable pressed, or to nothing.
        var selectTarget = hit == null ? null : FindUp<ISelectHandler>(hit);
        if (selectTarget != _selected) SetSelectedGameObject(selectTarget);

        GameObject? pressTarget = null;
        if (hit != null)
        {
            pressTarget = FindUp<IPointerDownHandler>(hit);
            if (pressTarget != null)
                Send<IPointerDownHandler, PointerEventData>(pressTarget, p, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
            pressTarget ??= FindUp<IPointerClickHandler>(hit);
        }
        var now = _world.Time.unscaledTime;
        p.clickCount = pressTarget != null && pressTarget == p.pointerPress && now - p.clickTime < 0.4f ? p.clickCount + 1 : 1;
        p.clickTime = now;
        p.pointerPress = pressTarget;

        p.pointerDrag = hit == null ? null : FindUp<IDragHandler>(hit);
        if (p.pointerDrag != null)
            Send<IInitializePotentialDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
    }

    void BeginDrag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        p.dragging = true;
        Send<IBeginDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
        // A drag that belongs to something else (a scroll view under a button) takes the press away from it.
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            Send<IPointerUpHandler, PointerEventData>(p.pointerPress, p, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
            p.eligibleForClick = false;
            p.pointerPress = null;
        }
    }

    void Release(PointerEventData p)
    {
        p.held = false;
        var press = p.pointerPress;
        if (press != null)
        {
            Send<IPointerUpHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
            var clickTarget = p.pointerCurrentRaycast == null ? null : FindUp<IPointerClickHandler>(p.pointerCurrentRaycast);
            if (p.eligibleForClick && clickTarget != null && clickTarget == press)
                Send<IPointerClickHandler, PointerEventData>(press, p, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        }
        if (p.pointerDrag != null && p.dragging)
            Send<IEndDragHandler, PointerEventData>(p.pointerDrag, p, static (h, e) => h.OnEndDrag(e), "OnEndDrag");
        p.dragging = false;
        p.pointerDrag = null;
        p.eligibleForClick = false;
        p.pressCanvas = null;
        p.rawPointerPress = null;
        // pointerPress is kept until the next press, to count double clicks.
    }

    void EndPointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) return;
        UpdateHover(p, null);
        _pointers.Remove(id);
    }

    void UpdateHover(PointerEventData p, GameObject? hit)
    {
        var old = p.pointerEnter;
        if (old == hit) return;
        // Exit the old chain up to the common ancestor, enter the new chain from it.
        var common = CommonAncestor(old, hit);
        for (var t = old?.transform; t != null && (common == null || t != common.transform); t = t.parent)
            Send<IPointerExitHandler, PointerEventData>(t.gameObject, p, static (h, e) => h.OnPointerExit(e), "OnPointerExit");
        p.pointerEnter = hit;
        for (var t = hit?.transform; t != null && (common == null || t != common.transform); t = t.parent)
            Send<IPointerEnterHandler, PointerEventData>(t.gameObject, p, static (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
    }

    static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    bool Navigate(bool backwards)
    {
        var all = _world.FindObjectsOfType<Selectable>();
        var usable = new List<Selectable>();
        foreach (var s in all) if (s.IsInteractable() && s.isActiveAndEnabled && s.navigable) usable.Add(s);
        if (usable.Count == 0) return false;
        var index = -1;
        for (var i = 0; i < usable.Count; i++) if (usable[i].gameObject == _selected) index = i;
        if (index < 0) return false;
        var next = usable[(index + (backwards ? usable.Count - 1 : 1)) % usable.Count];
        SetSelectedGameObject(next.gameObject);
        return true;
    }

    static GameObject? FindUp<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c is not Behaviour { enabled: false } && !c.IsDestroyed) return t.gameObject;
            }
        }
        return null;
    }

    // Handlers are called through static lambdas, so routing allocates nothing (a capturing lambda anywhere in a
    // method would allocate its closure on every call, even when no event is sent).
    static void Send<THandler, TData>(GameObject target, TData data, Action<THandler, TData> call, string what) where THandler : class
    {
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not THandler h || comps[i].IsDestroyed) continue;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"UI {what} failed: {e}"); }
        }
    }

    // ---- hit testing ----------------------------------------------------------------------------------------

    /// <summary>The topmost element taking hits at a screen point (pixels, origin bottom-left), screen canvases first.</summary>
    public GameObject? Raycast(Vector2 screenPoint, Ray? worldRay, out Canvas? canvas, out Vector2 canvasPoint)
    {
        var list = UiRegistry.Of(_world).RootCanvasesInDrawOrder();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.renderMode == RenderMode.WorldSpace) continue;
            var cp = c.ScreenToCanvas(screenPoint);
            var hit = HitTree(c.gameObject, cp);
            if (hit != null) { canvas = c; canvasPoint = cp; return hit; }
        }
        if (worldRay is { } ray) return RaycastWorld(ray, out canvas, out canvasPoint);
        canvas = null;
        canvasPoint = default;
        return null;
    }

    /// <summary>The nearest element taking hits on any world-space canvas along a ray.</summary>
    public GameObject? RaycastWorld(Ray ray, out Canvas? canvas, out Vector2 canvasPoint)
    {
        GameObject? best = null;
        canvas = null;
        canvasPoint = default;
        var bestDistance = float.MaxValue;
        var list = UiRegistry.Of(_world).RootCanvasesInDrawOrder();
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.renderMode != RenderMode.WorldSpace) continue;
            if (!c.RaycastCanvas(ray.origin, ray.direction, out var cp, out var dist) || dist >= bestDistance) continue;
            var hit = HitTree(c.gameObject, cp);
            if (hit == null) continue;
            best = hit;
            bestDistance = dist;
            canvas = c;
            canvasPoint = cp;
        }
        return best;
    }

    // Children draw over their parent and later siblings over earlier ones, so they are tested first. Placements
    // are passed down the tree, so each element is placed once per test rather than by climbing to the root.
    static GameObject? HitTree(GameObject root, Vector2 canvasPoint)
    {
        var rt = root.GetComponent<RectTransform>();
        var area = rt?.ComputePlacement() ?? RectTransform.Placement.Root(Canvas.RootSizeFor(RectTransform.Of(root)));
        return HitTree(root, canvasPoint, area, area);
    }

    static GameObject? HitTree(GameObject go, Vector2 canvasPoint, in RectTransform.Placement parent, in RectTransform.Placement root)
    {
        if (!go.activeInHierarchy) return null;
        if (go.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return null;
        var rt = go.GetComponent<RectTransform>();
        var here = rt == null ? parent : rt.PlaceIn(parent);
        var inside = rt != null && here.Contains(canvasPoint);
        if ((go.GetComponent<RectMask>() is { enabled: true } || go.GetComponent<Mask>() is { enabled: true }) && rt != null && !inside) return null;
        // Under an object without a rect transform, children are placed in the root's whole area.
        var forChildren = rt == null ? Root(root) : here;
        var children = go.transform.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(children[i].gameObject, canvasPoint, forChildren, root);
            if (hit != null) return hit;
        }
        if (rt == null) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null ? !g.enabled || !g.raycastTarget : go.GetComponent<IHitArea>() is not Behaviour { enabled: true }) return null;
        return inside ? go : null;
    }

    static RectTransform.Placement Root(in RectTransform.Placement root) => RectTransform.Placement.Root(root.Local.size);
}
