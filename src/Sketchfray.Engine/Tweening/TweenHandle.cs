using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Tweening;

/// <summary>What a tween changes.</summary>
public enum TweenKind { Move, MoveLocal, Scale, Rotate, RotateLocal, RotateAround, Float, Vector, Color, Alpha }

/// <summary>
/// One running tween, configured fluently (<c>Tween.Move(go, to, 0.5f).SetEase(Ease.OutBack).SetDelay(0.1f)</c>).
/// The start value is taken when the delay ends, so chained tweens start from wherever the last one left off.
/// </summary>
public sealed class TweenHandle
{
    static int _nextId;

    internal TweenKind _kind;
    internal GameObject? _target;
    internal bool _hasTarget;
    internal Vector4 _from, _to;
    internal bool _fromGiven;
    internal Vector3 _axis;
    internal Quaternion _fromRot, _toRot;
    internal float _duration;
    internal float _delay;
    internal float _elapsed;
    internal int _createdFrame;
    internal Ease _ease = Ease.Linear;
    internal AnimationCurve? _curve;
    internal Action? _onComplete;
    internal Action<float>? _onFloat;
    internal Action<Vector3>? _onVector;
    internal Action<Color>? _onColor;
    internal IAlphaTarget? _alpha;
    internal bool _pingPong;
    internal int _loops = 1;
    internal int _legsDone;
    internal bool _ignoreTimeScale;
    internal bool _started;
    internal bool _done;

    internal TweenHandle(TweenKind kind, GameObject? target, float seconds)
    {
        id = Interlocked.Increment(ref _nextId);
        _kind = kind;
        _target = target;
        _hasTarget = target is not null;
        _duration = MathF.Max(0f, seconds);
    }

    /// <summary>Process-unique, for <see cref="Tween.Cancel(int)"/>.</summary>
    public int id { get; }

    public GameObject? target => _target;
    public float duration => _duration;

    /// <summary>Seconds into the current leg, after the delay.</summary>
    public float elapsed => _elapsed;

    /// <summary>True until the tween has finished or was cancelled.</summary>
    public bool isActive => !_done;

    public TweenHandle SetEase(Ease ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve over 0..1 (its value may leave 0..1, for overshoots and shakes).</summary>
    public TweenHandle SetEase(AnimationCurve curve)
    {
        _curve = curve;
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        _delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs once when the last loop ends (not on cancel, not when the target is destroyed).</summary>
    public TweenHandle SetOnComplete(Action onComplete)
    {
        _onComplete = onComplete;
        return this;
    }

    /// <summary>Goes there and back; count = round trips, 0 or less = forever.</summary>
    public TweenHandle SetLoopPingPong(int count = 0)
    {
        _pingPong = true;
        _loops = count <= 0 ? 0 : count * 2;
        return this;
    }

    /// <summary>Plays this many times from the start (0 or less = forever); with ping-pong, this many legs.</summary>
    public TweenHandle SetLoopCount(int count)
    {
        _loops = Math.Max(0, count);
        return this;
    }

    /// <summary>Runs on real seconds, so a paused game (time scale 0) still animates its menus.</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true)
    {
        _ignoreTimeScale = ignore;
        return this;
    }

    /// <summary>Starts from this value instead of the target's value when the delay ends.</summary>
    public TweenHandle SetFrom(Vector3 from)
    {
        _from = new Vector4(from, 0f);
        _fromGiven = true;
        return this;
    }

    public TweenHandle SetFrom(float from)
    {
        _from = new Vector4(from, 0f, 0f, 0f);
        _fromGiven = true;
        return this;
    }

    /// <summary>Stops the tween where it is; no completion callback.</summary>
    public void Cancel() => _done = true;

    internal float Eased(float t) => _curve != null ? _curve.Evaluate(t) : Easing.Evaluate(_ease, t);
}

/// <summary>Something with an alpha a tween can fade (UI graphics, materials).</summary>
public interface IAlphaTarget
{
    float tweenAlpha { get; set; }
}
