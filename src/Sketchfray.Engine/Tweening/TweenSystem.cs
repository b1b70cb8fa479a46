/*
 * Runs the tweens of one world. Tween.* calls reach it through For and queue handles with Add;
 * each Step then advances them by the frame's time, and Advance handles delay, start capture and
 * loop legs before Apply writes the value to the target or callback. Cancelling or finishing only
 * sets a handle's done flag, and Step removes flagged handles at the end of its pass.
 */
using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Tweening;

/// <summary>Advances one world's tweens after its coroutines, every frame.</summary>
public sealed class TweenSystem : IFrameSystem
{
    readonly List<TweenHandle> _tweens = [];
    readonly World _world;

    TweenSystem(World world)
    {
        _world = world;
        world.AddSystem(FramePhase.Animate, this);
    }

    /// <summary>
    /// The constructor registers the system for the Animate phase, so getting it here is all the
    /// setup a world needs.
    /// </summary>
    public static TweenSystem For(World world) => world.GetOrAdd(static w => new TweenSystem(w));

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (!t._done) n++;
            return n;
        }
    }

    internal TweenHandle Add(TweenHandle t)
    {
        // Step compares this stamp with the current frame, so a tween added before the pass also
        // waits until the next frame.
        t._createdFrame = _world.Time.frameCount;
        _tweens.Add(t);
        return t;
    }

    internal void Cancel(GameObject target)
    {
        // Only flags matches: a callback may cancel while Step walks the list by index, and
        // removing entries would shift the rest.
        foreach (var t in _tweens)
            if (ReferenceEquals(t._target, target)) t._done = true;
    }

    internal void Cancel(int id)
    {
        foreach (var t in _tweens)
            if (t.id == id) t._done = true;
    }

    internal bool IsTweening(GameObject target)
    {
        // A destroyed target's tweens are flagged only when Advance next reaches them, so
        // destruction is checked here too.
        foreach (var t in _tweens)
            if (!t._done && ReferenceEquals(t._target, target) && !target.IsDestroyed) return true;
        return false;
    }

    internal bool IsTweening(int id)
    {
        foreach (var t in _tweens)
            if (t.id == id) return !t._done;
        return false;
    }

    public void Step(World world, FramePhase phase)
    {
        var time = world.Time;
        // Tweens added during the pass (by a completion callback, say) start next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t._done || t._createdFrame == time.frameCount) continue;
            try { Advance(t, t._ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime); }
            catch (Exception e)
            {
                t._done = true;
                Log.Error($"Tween on {t._target?.name ?? "a value"} failed: {e}");
            }
        }
        _tweens.RemoveAll(static t => t._done);
    }

    static void Advance(TweenHandle t, float dt)
    {
        if (t._hasTarget && (t._target is null || t._target.IsDestroyed)) { t._done = true; return; } // gone: stop silently
        if (t._delay > 0f)
        {
            t._delay -= dt;
            if (t._delay > 0f) return;
            // Time left over after the delay goes into the tween: a 0.1 s delay and a 0.25 s frame
            // leave 0.15 s.
            dt = -t._delay;
            t._delay = 0f;
        }
        if (!t._started)
        {
            t._started = true;
            CaptureStart(t);
        }
        t._elapsed += dt;
        // A long frame can finish several legs. With duration 0.5, three loops and 1.2 s elapsed,
        // two legs are used up and the third shows at 0.2 / 0.5 = 0.4.
        while (true)
        {
            var forward = !t._pingPong || (t._legsDone & 1) == 0;
            var raw = t._duration <= 0f ? 1f : t._elapsed / t._duration;
            if (raw < 1f)
            {
                Apply(t, t.Eased(forward ? raw : 1f - raw));
                return;
            }
            t._legsDone++;
            var last = t._loops != 0 && t._legsDone >= t._loops;
            // A zero-length leg keeps no leftover time, so an endless loop of them ends one leg
            // per frame instead of spinning here forever.
            t._elapsed = t._duration <= 0f ? 0f : t._elapsed - t._duration;
            if (last || t._elapsed <= 0f)
            {
                // The leg ends exactly on this frame: show its end value once (the next leg starts from it).
                Apply(t, t.Eased(forward ? 1f : 0f));
                if (last)
                {
                    // Set before the callback, so the tween already reads as inactive inside it.
                    t._done = true;
                    t._onComplete?.Invoke();
                }
                return;
            }
        }
    }

    static void CaptureStart(TweenHandle t)
    {
        var tr = t._target?.transform;
        // Float, Vector and Color need no case because Tween gives them a start value at creation.
        switch (t._kind)
        {
            case TweenKind.Move: if (!t._fromGiven) t._from = new(tr!.position, 0); break;
            case TweenKind.MoveLocal: if (!t._fromGiven) t._from = new(tr!.localPosition, 0); break;
            case TweenKind.Scale: if (!t._fromGiven) t._from = new(tr!.localScale, 0); break;
            case TweenKind.Rotate: t._fromRot = t._fromGiven ? VectorMath.Euler(V3(t._from)) : tr!.rotation; break;
            case TweenKind.RotateLocal: t._fromRot = t._fromGiven ? VectorMath.Euler(V3(t._from)) : tr!.localRotation; break;
            case TweenKind.RotateAround: t._fromRot = tr!.localRotation; break;
            case TweenKind.Alpha: if (!t._fromGiven) t._from = new(t._alpha!.tweenAlpha, 0, 0, 0); break;
        }
    }

    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    static void Apply(TweenHandle t, float e)
    {
        var v = t._from + (t._to - t._from) * e;
        var tr = t._target?.transform;
        switch (t._kind)
        {
            case TweenKind.Move: tr!.position = V3(v); break;
            case TweenKind.MoveLocal: tr!.localPosition = V3(v); break;
            case TweenKind.Scale: tr!.localScale = V3(v); break;
            case TweenKind.Rotate: tr!.rotation = SlerpUnclamped(t._fromRot, t._toRot, e); break;
            case TweenKind.RotateLocal: tr!.localRotation = SlerpUnclamped(t._fromRot, t._toRot, e); break;
            case TweenKind.RotateAround:
                // Scaling the angle instead of blending rotations keeps whole turns: 720 degrees
                // at e = 0.25 is a half turn.
                tr!.localRotation = t._fromRot * Quaternion.CreateFromAxisAngle(t._axis, t._to.X * e * Mathf.Deg2Rad);
                break;
            case TweenKind.Float: t._onFloat!(v.X); break;
            case TweenKind.Vector: t._onVector!(V3(v)); break;
            case TweenKind.Color: t._onColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.Alpha: t._alpha!.tweenAlpha = v.X; break;
        }
    }

    static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Quaternion.Slerp clamps nothing but misbehaves outside 0..1 for overshooting eases; extrapolate by angle.
        if (t is >= 0f and <= 1f) return Quaternion.Slerp(a, b, t);
        // b and -b are the same rotation; flipping the sign picks the shorter way round.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        // With almost no angle between a and b there is no usable axis, and the division below
        // would blow up.
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }
}
