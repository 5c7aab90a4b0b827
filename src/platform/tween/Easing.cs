/*
 * Maps linear progress to eased progress with one switch in Evaluate, with Bounce supplying the
 * shape for the three bounce curves. It keeps no state, so the result depends only on the
 * arguments.
 */
namespace BuildSite.Platform;

/// <summary>Easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    private const float Back = 1.70158f;

    public static float Evaluate(TweenEase ease, float t)
    {
        // Out-of-range progress lands on an end of the curve instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case TweenEase.Linear: return t;
            case TweenEase.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case TweenEase.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case TweenEase.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case TweenEase.InQuad: return t * t;
            case TweenEase.OutQuad: return 1f - (1f - t) * (1f - t);
            // The halves meet at t = 0.5: 2 × 0.25 is 0.5, and so is 1 - 1 / 2.
            case TweenEase.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case TweenEase.InCubic: return t * t * t;
            case TweenEase.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case TweenEase.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case TweenEase.InQuart: return t * t * t * t;
            case TweenEase.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case TweenEase.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            // The power alone gives 2^-10, about 0.001, at t = 0, so the exact 0 needs its own
            // case; OutExpo mirrors this at 1.
            case TweenEase.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case TweenEase.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case TweenEase.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Negative until t passes Back / (Back + 1), about 0.63, which is the pull-back; at 1
            // the terms leave exactly (Back + 1) - Back = 1.
            case TweenEase.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case TweenEase.OutBack: { var u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case TweenEase.InOutBack:
                {
                    const float c = Back * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
                }
            case TweenEase.OutBounce: return Bounce(t);
            // OutBounce turned round in both time and value, so the small bounces come first.
            case TweenEase.InBounce: return 1f - Bounce(1f - t);
            case TweenEase.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            case TweenEase.InElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case TweenEase.OutElastic:
                if (t == 0f || t == 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            // A value with no case above runs as linear.
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // Four parabolas of equal steepness, each shifted to its own low point. The first reaches
        // 1 at t = 1 / d, since n equals d squared; the next dips to 0.75 at 1.5 / d and returns
        // to 1 at 2 / d. At t = 1 the last gives 0.015625 + 0.984375 = 1.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
