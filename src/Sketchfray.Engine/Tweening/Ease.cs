/*
 * Turns a tween's raw progress into the fraction that TweenSystem uses to blend from start to end
 * value. Callers pick a curve by Ease member and Easing.Evaluate computes it from formulas, with
 * no stored state. The bounce curves share one helper, and the other elastic curves recurse into
 * OutElastic. Results may leave 0..1, so whatever consumes them must extrapolate.
 */
namespace Sketchfray.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress 0..1 maps to how far the value has gone.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Out and back again: 0 at both ends, 1 in the middle (a punch).</summary>
    Punch,
    /// <summary>A decaying wobble around 0, for shakes; 0 at both ends.</summary>
    Shake,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot: with this value InBack dips to about -0.1 near t =
    /// 0.42 before rising to 1.
    /// </summary>
    const float Back = 1.70158f;

    /// <summary>The eased fraction for a raw fraction t in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { var u = 1f - t; return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * u * u * u * u; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // At t = 0 the power is about 0.001, not 0, so the start is pinned to avoid a small
            // jump.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { var u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
            {
                const float c = Back * 1.525f;
                return t < 0.5f
                    ? 2f * t * 2f * t * ((c + 1f) * 2f * t - c) / 2f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.InElastic: return 1f - Evaluate(Ease.OutElastic, 1f - t);
            case Ease.OutElastic:
                // At t = 1 the formula gives about 1.0005, so the ends are pinned to land exactly
                // on the target.
                if (t <= 0f || t >= 1f) return t <= 0f ? 0f : 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f ? Evaluate(Ease.InElastic, 2f * t) / 2f : 0.5f + Evaluate(Ease.OutElastic, 2f * t - 1f) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Punch: return MathF.Sin(t * MathF.PI);
            case Ease.Shake: return MathF.Sin(t * MathF.PI * 6f) * (1f - t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1; n equals d * d, so the first reaches 1 at t = 1 / d. The
    /// later arcs dip to 0.75, 0.9375 and 0.984375. For t = 0.5 the second arc applies: t becomes
    /// about -0.045 and the result about 0.766.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
