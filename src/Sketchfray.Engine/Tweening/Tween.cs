using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Engine.Tweening;

/// <summary>Tweens of the world being stepped: move, scale, rotate objects or animate values over time.</summary>
public static class Tween
{
    static TweenSystem S => TweenSystem.For(World.Current);

    /// <summary>Moves the object's world position to a point.</summary>
    public static TweenHandle Move(GameObject target, Vector3 to, float seconds) =>
        S.Add(new TweenHandle(TweenKind.Move, target, seconds) { _to = new(to, 0f) });

    public static TweenHandle MoveLocal(GameObject target, Vector3 to, float seconds) =>
        S.Add(new TweenHandle(TweenKind.MoveLocal, target, seconds) { _to = new(to, 0f) });

    /// <summary>Moves only the local x coordinate (a shake of a text field, a slide of a panel).</summary>
    public static TweenHandle MoveLocalX(GameObject target, float x, float seconds)
    {
        var p = target.transform.localPosition;
        return MoveLocal(target, new Vector3(x, p.Y, p.Z), seconds);
    }

    public static TweenHandle MoveLocalY(GameObject target, float y, float seconds)
    {
        var p = target.transform.localPosition;
        return MoveLocal(target, new Vector3(p.X, y, p.Z), seconds);
    }

    public static TweenHandle Scale(GameObject target, Vector3 to, float seconds) =>
        S.Add(new TweenHandle(TweenKind.Scale, target, seconds) { _to = new(to, 0f) });

    /// <summary>Turns the object's world rotation to Euler angles in degrees, the short way.</summary>
    public static TweenHandle Rotate(GameObject target, Vector3 toEuler, float seconds) =>
        S.Add(new TweenHandle(TweenKind.Rotate, target, seconds) { _toRot = VectorMath.Euler(toEuler) });

    public static TweenHandle RotateLocal(GameObject target, Vector3 toEuler, float seconds) =>
        S.Add(new TweenHandle(TweenKind.RotateLocal, target, seconds) { _toRot = VectorMath.Euler(toEuler) });

    /// <summary>Spins the object by an angle about a local axis (may exceed 360 degrees).</summary>
    public static TweenHandle RotateAround(GameObject target, Vector3 axis, float degrees, float seconds) =>
        S.Add(new TweenHandle(TweenKind.RotateAround, target, seconds)
        {
            _axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitY,
            _to = new(degrees, 0, 0, 0),
        });

    /// <summary>Animates a number, handing each value to a callback.</summary>
    public static TweenHandle Value(float from, float to, float seconds, Action<float> onUpdate) =>
        Value(null, from, to, seconds, onUpdate);

    /// <summary>As <see cref="Value(float,float,float,Action{float})"/>, stopped with the owner object.</summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float seconds, Action<float> onUpdate) =>
        S.Add(new TweenHandle(TweenKind.Float, owner, seconds)
        { _from = new(from, 0, 0, 0), _fromGiven = true, _to = new(to, 0, 0, 0), _onFloat = onUpdate });

    public static TweenHandle Value(Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        Value(null, from, to, seconds, onUpdate);

    public static TweenHandle Value(GameObject? owner, Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        S.Add(new TweenHandle(TweenKind.Vector, owner, seconds)
        { _from = new(from, 0), _fromGiven = true, _to = new(to, 0), _onVector = onUpdate });

    public static TweenHandle Color(GameObject? owner, Color from, Color to, float seconds, Action<Color> onUpdate) =>
        S.Add(new TweenHandle(TweenKind.Color, owner, seconds)
        { _from = from.ToVector4(), _fromGiven = true, _to = to.ToVector4(), _onColor = onUpdate });

    /// <summary>Fades a UI graphic, a canvas group or any <see cref="IAlphaTarget"/> component to an alpha.</summary>
    public static TweenHandle Alpha(Component graphic, float to, float seconds)
    {
        var alpha = AlphaOf(graphic) ?? throw new ArgumentException($"{graphic} has no alpha to fade", nameof(graphic));
        return S.Add(new TweenHandle(TweenKind.Alpha, graphic.gameObject, seconds) { _alpha = alpha, _to = new(to, 0, 0, 0) });
    }

    /// <summary>Fades the object's first component with an alpha (a canvas group before a graphic).</summary>
    public static TweenHandle Alpha(GameObject target, float to, float seconds)
    {
        IAlphaTarget? alpha = null;
        var comps = target.components;
        for (var i = 0; i < comps.Count && alpha == null; i++) if (comps[i] is IAlphaTarget a) alpha = a;
        alpha ??= AlphaOf(target.GetComponent<CanvasGroup>()) ?? AlphaOf(target.GetComponent<Graphic>());
        if (alpha == null) throw new ArgumentException($"{target} has no component with an alpha", nameof(target));
        return S.Add(new TweenHandle(TweenKind.Alpha, target, seconds) { _alpha = alpha, _to = new(to, 0, 0, 0) });
    }

    static IAlphaTarget? AlphaOf(Component? c) => c switch
    {
        null => null,
        IAlphaTarget a => a,
        Graphic g => new GraphicAlpha(g),
        CanvasGroup cg => new GroupAlpha(cg),
        _ => null,
    };

    sealed class GraphicAlpha(Graphic g) : IAlphaTarget
    {
        public float tweenAlpha { get => g.color.a; set => g.color = g.color.WithAlpha(value); }
    }

    sealed class GroupAlpha(CanvasGroup g) : IAlphaTarget
    {
        public float tweenAlpha { get => g.alpha; set => g.alpha = value; }
    }

    /// <summary>Stops every tween on the object where it is; no completion callbacks.</summary>
    public static void Cancel(GameObject? target)
    {
        if (target is not null) S.Cancel(target);
    }

    public static void Cancel(int id) => S.Cancel(id);

    /// <summary>Whether the object has a tween running or waiting out its delay.</summary>
    public static bool IsTweening(GameObject? target) => target is not null && S.IsTweening(target);

    public static bool IsTweening(int id) => S.IsTweening(id);

    /// <summary>Tweens running in the world being stepped.</summary>
    public static int Count => S.Count;
}
