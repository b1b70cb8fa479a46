using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Animation;

/// <summary>Advances one world's animations and animators after its coroutines and tweens, every frame.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly List<Animation> _animations = [];
    readonly List<Animator> _animators = [];

    AnimationSystem(World world) => world.AddSystem(FramePhase.Animate, this);

    public static AnimationSystem For(World world) => world.GetOrAdd(static w => new AnimationSystem(w));

    internal void Add(Animation a) => _animations.Add(a);
    internal void Remove(Animation a) => _animations.Remove(a);
    internal void Add(Animator a) => _animators.Add(a);
    internal void Remove(Animator a) => _animators.Remove(a);

    public void Step(World world, FramePhase phase)
    {
        var time = world.Time;
        // Components that register during the pass start next frame; ones that leave are skipped by index checks.
        var n = _animations.Count;
        for (var i = 0; i < n && i < _animations.Count; i++)
        {
            var a = _animations[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.Advance(time); }
            catch (Exception e) { Log.Error($"{a} failed to advance: {e}"); }
        }
        n = _animators.Count;
        for (var i = 0; i < n && i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.Advance(time); }
            catch (Exception e) { Log.Error($"{a} failed to advance: {e}"); }
        }
    }

    /// <summary>Hands an event name to every active behaviour of the object; one failing handler does not stop the rest.</summary>
    public static void SendEvent(GameObject target, string eventName)
    {
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { b.OnAnimationEvent(eventName); }
            catch (Exception e) { Log.Error($"{b} OnAnimationEvent({eventName}) failed: {e}"); }
        }
    }

    /// <summary>Where in the clip a play head of a wrap mode samples.</summary>
    internal static float SampleTime(AnimationClip clip, WrapMode wrap, float time)
    {
        var len = clip.length;
        if (len <= 0f) return 0f;
        return wrap switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }

    /// <summary>
    /// Moves a play head by delta seconds, fires the events it passes, and gives the time to sample at.
    /// False when a clip that plays once has reached its end (its last pose is still sampled).
    /// </summary>
    internal static bool AdvanceTime(GameObject root, AnimationClip clip, WrapMode wrap, ref float time, float delta, out float sampleAt)
    {
        var len = clip.length;
        var before = time;
        time += delta;
        switch (wrap)
        {
            case WrapMode.Loop when len > 0f:
            {
                var from = Mathf.Repeat(before, len);
                var to = from + delta;
                if (delta >= 0f)
                {
                    // A long frame may wrap more than once; events fire once per pass, at most a few passes.
                    var guard = 0;
                    while (to >= len && guard++ < 4)
                    {
                        FireForward(root, clip, from, len);
                        from = -1e-6f;
                        to -= len;
                    }
                    FireForward(root, clip, from, to);
                }
                else FireBackward(root, clip, to, from);
                time = Mathf.Repeat(time, len);
                sampleAt = time;
                return true;
            }
            case WrapMode.PingPong when len > 0f:
            {
                var a = Mathf.PingPong(before, len);
                var b = Mathf.PingPong(time, len);
                if (b >= a) FireForward(root, clip, a, b); else FireBackward(root, clip, b, a);
                sampleAt = b;
                return true;
            }
            default:
            {
                var clamped = Math.Clamp(time, 0f, len);
                if (delta >= 0f) FireForward(root, clip, Math.Clamp(before, float.NegativeInfinity, len), clamped);
                else FireBackward(root, clip, clamped, before);
                var ended = delta >= 0f ? time >= len : time <= 0f;
                time = clamped;
                sampleAt = clamped;
                return !ended || wrap == WrapMode.ClampForever;
            }
        }
    }

    static void FireForward(GameObject root, AnimationClip clip, float from, float to)
    {
        if (to > from) clip.FireEvents(root, from, to);
    }

    static void FireBackward(GameObject root, AnimationClip clip, float from, float to)
    {
        // Backwards: events in [from, to).
        var events = clip.events;
        for (var i = events.Count - 1; i >= 0; i--)
        {
            var e = events[i];
            if (e.time >= from && e.time < to) SendEvent(root, e.name);
        }
    }
}
