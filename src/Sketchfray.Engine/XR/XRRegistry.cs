using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.XR;

/// <summary>The XR parts of one world (rigs, pose drivers, interactors, interactables, kit hands), listed as they wake.</summary>
internal sealed class XRRegistry
{
    public readonly List<XRRig> rigs = [];
    public readonly List<XRController> controllers = [];
    public readonly List<XRBaseInteractor> interactors = [];
    public readonly List<XRBaseInteractable> interactables = [];
    public readonly List<Hand> hands = [];
    public readonly List<Interactable> kitInteractables = [];

    public static XRRegistry Of(World world) => world.GetOrAdd(static w =>
    {
        var r = new XRRegistry();
        var state = XRInputState.Of(w);
        state.AfterFeed += XRInteractionManager.Process;
        state.AfterFeed += Hand.ProcessAll;
        return r;
    });

    [ThreadStatic] static List<Renderer>? _renderers;

    static void CollectRenderers(Transform t, List<Renderer> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++) if (comps[i] is Renderer r && !r.IsDestroyed) into.Add(r);
        for (var i = 0; i < t.childCount; i++) CollectRenderers(t.GetChild(i), into);
    }

    /// <summary>
    /// Distance from a point to an interactable object: to its nearest enabled collider (its own list first, else
    /// those on it and its children), or to its renderers' box when it has none.
    /// </summary>
    public static float DistanceTo(GameObject go, List<Collider> own, ref Collider[]? cache, ref int cacheFrame, int frame, Vector3 p)
    {
        var colliders = Colliders(go, own, ref cache, ref cacheFrame, frame);
        if (colliders == null) return MathF.Sqrt(ShapeOf(go).SqrDistance(p));
        var best = float.MaxValue;
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled) continue;
            best = MathF.Min(best, Vector3.Distance(c.ClosestPoint(p), p));
        }
        // Colliders all switched off make the object untouchable, as a ray already finds nothing then.
        return best;
    }

    /// <summary>Where a ray first meets an interactable object (colliders, else its renderers' box).</summary>
    public static bool Raycast(GameObject go, List<Collider> own, ref Collider[]? cache, ref int cacheFrame, int frame, Ray ray, float max, out float distance)
    {
        distance = max;
        var colliders = Colliders(go, own, ref cache, ref cacheFrame, frame);
        if (colliders == null) return ShapeOf(go).IntersectRay(ray, out distance) && distance <= max;
        var hitAny = false;
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled) continue;
            if (c.Raycast(ray, out var hit, distance)) { distance = hit.distance; hitAny = true; }
        }
        return hitAny;
    }

    /// <summary>Colliders looked up again every half second at most: objects rarely gain or lose one.</summary>
    static IReadOnlyList<Collider>? Colliders(GameObject go, List<Collider> own, ref Collider[]? cache, ref int cacheFrame, int frame)
    {
        if (own.Count > 0) return own;
        if (cache == null || frame - cacheFrame > 30)
        {
            cache = go.GetComponentsInChildren<Collider>();
            cacheFrame = frame;
        }
        return cache.Length > 0 ? cache : null;
    }

    /// <summary>
    /// The world-space box that stands for an interactable object: its renderers' bounds (children included),
    /// or a small box at its position when it draws nothing.
    /// </summary>
    public static Bounds ShapeOf(GameObject go, float fallbackSize = 0.1f)
    {
        var renderers = _renderers ??= [];
        renderers.Clear();
        CollectRenderers(go.transform, renderers);
        var found = false;
        var b = new Bounds(go.transform.position, new Vector3(fallbackSize));
        foreach (var r in renderers)
        {
            if (!r.isVisible || r is ParticleSystemRenderer) continue;
            if (!found) { b = r.bounds; found = true; }
            else b.Encapsulate(r.bounds);
        }
        return b;
    }
}
