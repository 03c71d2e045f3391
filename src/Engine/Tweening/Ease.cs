using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Easing curves. A tween that sets none uses <see cref="Tween.DefaultEase"/> (OutQuad unless changed);
/// a sequence's own timeline defaults to Linear.</summary>
public enum Ease : byte
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType : byte
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Play backwards, then forwards again.</summary>
    Yoyo,
    /// <summary>Carry on from the end value by the same change (a sequence restarts instead).</summary>
    Incremental,
}

/// <summary>How an Euler-angle rotation tween travels to its end angles.</summary>
public enum RotateMode : byte
{
    /// <summary>Each angle takes the short way round (at most 180 degrees).</summary>
    Shortest,
    /// <summary>Angles are interpolated as given, so 0 to 720 spins twice.</summary>
    Exact,
}

public static class Easing
{
    const float HalfPi = MathF.PI / 2f;
    const float Overshoot = 1.70158f;
    const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>Maps 0..1 through <paramref name="ease"/>. The ends are exact: 0 maps to 0 and 1 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // The default ease and the plain one without a call: most tweens use them.
        if (ease == Ease.OutQuad) return 1f - (1f - t) * (1f - t);
        if (ease == Ease.Linear) return t;
        return Inside(ease, t);
    }

    static float Inside(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InBack: return (Overshoot + 1f) * t * t * t - Overshoot * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (Overshoot + 1f) * u * u * u + Overshoot * u * u; }
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InElastic: return 1f - Evaluate(Ease.OutElastic, 1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InOutQuad:
            case Ease.InOutCubic:
            case Ease.InOutQuart:
            case Ease.InOutQuint:
            case Ease.InOutExpo:
            case Ease.InOutCirc:
            case Ease.InOutBack:
            case Ease.InOutElastic:
            case Ease.InOutBounce:
                {
                    // First half: the In curve squeezed into 0..0.5; second half: the Out curve.
                    var inEase = (Ease)((int)ease - 2);
                    var outEase = (Ease)((int)ease - 1);
                    return t < 0.5f ? Evaluate(inEase, 2f * t) * 0.5f : 0.5f + Evaluate(outEase, 2f * t - 1f) * 0.5f;
                }
            default: return t;
        }
    }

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
