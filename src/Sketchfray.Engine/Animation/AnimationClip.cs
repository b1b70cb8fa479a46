using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;

namespace Sketchfray.Engine.Animation;

/// <summary>What a clip does when its time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own setting (<see cref="AnimationClip.loop"/>: Loop, else Once).</summary>
    Default,
    /// <summary>Play to the end, hold the last pose and stop.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Hold the last pose and keep playing (stays "playing" until stopped).</summary>
    ClampForever,
}

/// <summary>A named moment of a clip that reaches <see cref="Behaviour.OnAnimationEvent"/> on the animated object.</summary>
public readonly record struct AnimationEvent(float time, string name);

/// <summary>
/// A named animation: keyframe tracks on the animated object or its children (by '/'-separated child path,
/// "" for the object itself) for local position, rotation, scale, active state and float properties, plus
/// events. Vector tracks interpolate linearly (or smoothly when asked), rotations by slerp, active flags step.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        this.name = name;
        _length = length;
        this.loop = loop;
    }

    public string name;
    public bool loop;
    public WrapMode wrapMode;

    float _length;
    internal readonly List<Track> _tracks = [];
    readonly List<AnimationEvent> _events = [];

    /// <summary>Seconds; at least as long as the last key or event.</summary>
    public float length
    {
        get => _length;
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationEvent> events => _events;

    internal WrapMode EffectiveWrap => wrapMode != WrapMode.Default ? wrapMode : loop ? WrapMode.Loop : WrapMode.Once;

    public AnimationClip AddEvent(float time, string eventName)
    {
        var e = new AnimationEvent(MathF.Max(0f, time), eventName);
        var at = _events.FindIndex(x => x.time > e.time);
        if (at < 0) _events.Add(e); else _events.Insert(at, e);
        Extend(e.time);
        return this;
    }

    public AnimationClip SetLocalPosition(string path, params (float time, Vector3 value)[] keys) =>
        AddTrack(new VectorTrack(path, TrackTarget.Position, keys));

    public AnimationClip SetLocalScale(string path, params (float time, Vector3 value)[] keys) =>
        AddTrack(new VectorTrack(path, TrackTarget.Scale, keys));

    public AnimationClip SetLocalRotation(string path, params (float time, Quaternion value)[] keys) =>
        AddTrack(new RotationTrack(path, keys));

    /// <summary>Rotation keys as Euler angles in degrees.</summary>
    public AnimationClip SetLocalEulerAngles(string path, params (float time, Vector3 degrees)[] keys) =>
        AddTrack(new RotationTrack(path, Array.ConvertAll(keys, k => (k.time, VectorMath.Euler(k.degrees)))));

    /// <summary>Active state keys: each holds until the next.</summary>
    public AnimationClip SetActive(string path, params (float time, bool value)[] keys) =>
        AddTrack(new ActiveTrack(path, keys));

    /// <summary>A float property along a curve, written through a setter on the target object.</summary>
    public AnimationClip SetFloat(string path, AnimationCurve curve, Action<GameObject, float> setter) =>
        AddTrack(new FloatTrack(path, curve, setter));

    /// <summary>A colour along keys (a text or graphic fading in), written through a setter on the target object.</summary>
    public AnimationClip SetColor(string path, Action<GameObject, Color> setter, params (float time, Color value)[] keys) =>
        AddTrack(new ColorTrack(path, keys, setter));

    /// <summary>Ease in and out between keys instead of moving at a constant rate (vector and rotation tracks).</summary>
    public bool smooth;

    AnimationClip AddTrack(Track t)
    {
        _tracks.Add(t);
        Extend(t.LastTime);
        return this;
    }

    void Extend(float time)
    {
        if (time > _length) _length = time;
    }

    /// <summary>Poses the object as the clip has it at a time (weight below 1 blends from the current pose).</summary>
    public void SampleAnimation(GameObject root, float time, float weight = 1f)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            var target = t.Resolve(root);
            if (target is not null) t.Apply(target, time, weight, smooth);
        }
    }

    /// <summary>Fires every event with from &lt; time &lt;= to (times within one pass of the clip).</summary>
    internal void FireEvents(GameObject root, float from, float to)
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.time > from && e.time <= to) AnimationSystem.SendEvent(root, e.name);
        }
    }

    public override string ToString() => $"{name} ({_length:0.###} s{(loop ? ", loop" : "")})";
}

internal enum TrackTarget { Position, Scale }

internal abstract class Track(string path)
{
    readonly string _path = path ?? "";
    // One clip may animate many objects (every mascot's cheer): the found child is kept per animated root.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Found> _found = new();

    sealed class Found
    {
        public GameObject? Target;
        public int MissedAt = -1;
    }

    public abstract float LastTime { get; }

    /// <summary>
    /// The object at the path below root. A found object is kept while it lives under the same root (finding
    /// by path builds strings); a missing one is looked for again at most once a frame.
    /// </summary>
    public GameObject? Resolve(GameObject root)
    {
        if (_path.Length == 0) return root;
        var f = _found.GetValue(root, static _ => new Found());
        if (f.Target is not null && !f.Target.IsDestroyed && f.Target.transform.IsChildOf(root.transform)) return f.Target;
        var frame = root.world.Time.frameCount;
        if (f.Target is null && f.MissedAt == frame) return null;
        f.Target = root.transform.Find(_path)?.gameObject;
        if (f.Target is null) f.MissedAt = frame;
        return f.Target;
    }

    public abstract void Apply(GameObject target, float time, float weight, bool smooth);

    /// <summary>Index of the key before time and the fraction towards the next.</summary>
    protected static (int, float) Locate(float[] times, float time)
    {
        if (times.Length == 0 || time <= times[0]) return (0, 0f);
        if (time >= times[^1]) return (times.Length - 1, 0f);
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        return (lo, span <= 0f ? 1f : (time - times[lo]) / span);
    }

    protected static float[] Times<T>((float time, T value)[] keys) => Array.ConvertAll(keys, k => k.time);
}

internal sealed class VectorTrack : Track
{
    readonly TrackTarget _target;
    readonly float[] _times;
    readonly Vector3[] _values;

    public VectorTrack(string path, TrackTarget target, (float time, Vector3 value)[] keys) : base(path)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _target = target;
        _times = Times(sorted);
        _values = Array.ConvertAll(sorted, k => k.value);
    }

    public override float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public override void Apply(GameObject target, float time, float weight, bool smooth)
    {
        if (_values.Length == 0) return;
        var (i, f) = Locate(_times, time);
        if (smooth) f = f * f * (3f - 2f * f);
        var v = i + 1 < _values.Length ? Vector3.Lerp(_values[i], _values[i + 1], f) : _values[i];
        var tr = target.transform;
        if (_target == TrackTarget.Position) tr.localPosition = weight >= 1f ? v : Vector3.Lerp(tr.localPosition, v, weight);
        else tr.localScale = weight >= 1f ? v : Vector3.Lerp(tr.localScale, v, weight);
    }
}

internal sealed class RotationTrack : Track
{
    readonly float[] _times;
    readonly Quaternion[] _values;

    public RotationTrack(string path, (float time, Quaternion value)[] keys) : base(path)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _times = Times(sorted);
        _values = Array.ConvertAll(sorted, k => Quaternion.Normalize(k.value));
    }

    public override float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public override void Apply(GameObject target, float time, float weight, bool smooth)
    {
        if (_values.Length == 0) return;
        var (i, f) = Locate(_times, time);
        if (smooth) f = f * f * (3f - 2f * f);
        var q = i + 1 < _values.Length ? Quaternion.Slerp(_values[i], _values[i + 1], f) : _values[i];
        var tr = target.transform;
        tr.localRotation = weight >= 1f ? q : Quaternion.Slerp(tr.localRotation, q, weight);
    }
}

internal sealed class ActiveTrack : Track
{
    readonly float[] _times;
    readonly bool[] _values;

    public ActiveTrack(string path, (float time, bool value)[] keys) : base(path)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _times = Times(sorted);
        _values = Array.ConvertAll(sorted, k => k.value);
    }

    public override float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public override void Apply(GameObject target, float time, float weight, bool smooth)
    {
        if (_values.Length == 0 || weight < 0.5f) return;
        var i = 0;
        while (i + 1 < _times.Length && _times[i + 1] <= time) i++;
        if (target.activeSelf != _values[i]) target.SetActive(_values[i]);
    }
}

internal sealed class FloatTrack(string path, AnimationCurve curve, Action<GameObject, float> setter) : Track(path)
{
    public override float LastTime => curve.length == 0 ? 0f : curve[curve.length - 1].time;

    public override void Apply(GameObject target, float time, float weight, bool smooth)
    {
        if (weight < 0.5f) return; // a setter cannot blend without a getter; the fading-in clip takes over at half way
        setter(target, curve.Evaluate(time));
    }
}

internal sealed class ColorTrack : Track
{
    readonly float[] _times;
    readonly Color[] _values;
    readonly Action<GameObject, Color> _setter;

    public ColorTrack(string path, (float time, Color value)[] keys, Action<GameObject, Color> setter) : base(path)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _times = Times(sorted);
        _values = Array.ConvertAll(sorted, k => k.value);
        _setter = setter;
    }

    public override float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public override void Apply(GameObject target, float time, float weight, bool smooth)
    {
        if (_values.Length == 0 || weight < 0.5f) return;
        var (i, f) = Locate(_times, time);
        if (smooth) f = f * f * (3f - 2f * f);
        _setter(target, i + 1 < _values.Length ? Color.Lerp(_values[i], _values[i + 1], f) : _values[i]);
    }
}
