/*
 * Maps linear progress to shaped progress in one stateless switch, one case per curve. The short
 * Evaluate forwards NaN and 0, the values that select the default overshoot, amplitude and period.
 * The InOut cases from Quad to Back double t, run the In shape at half height below 1 and shift t
 * for the mirrored Out half, so the halves meet at 0.5. The bounce cases all reduce to OutBounce,
 * and the elastic ones share ElasticShift for their phase.
 */
namespace Crumbleworks.Engine.Tweening;

/// <summary>The ease curves: progress t in [0, 1] to eased progress (0 at 0, 1 at 1; Back and Elastic overshoot).</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0f);

    /// <summary>
    /// <paramref name="overshootOrAmplitude"/> is the overshoot of Back (NaN for 1.70158) and the amplitude of
    /// Elastic (NaN or below 1 means 1); <paramref name="period"/> is Elastic's period, 0 for the usual 0.3
    /// (0.45 for InOut).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        const float halfPi = MathF.PI / 2f;
        // One parameter is read two ways because the defaults differ: NaN gives Back 1.70158 but
        // Elastic 1. The other curves use neither value.
        float s = float.IsNaN(overshootOrAmplitude) ? DefaultOvershoot : overshootOrAmplitude;
        float a = float.IsNaN(overshootOrAmplitude) ? 1f : overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                // Shifts by 1, not 2 as the higher powers do, because t * (t - 2) is the Out
                // parabola measured from its own start. For t = 0.75: 1.5, then 0.5, then -0.5 *
                // (-0.75 - 1) = 0.875.
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                // Now t runs from -1 to 0, so the cube rises to 0 at the end. For t = 0.75: 1.5,
                // then -0.5, then 0.5 * (-0.125 + 2) = 0.9375.
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            // The power is still about 0.001 at t = 0, so the start is returned as an exact 0;
            // OutExpo does the same for its end.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            // Max keeps the root's argument from going negative, and the result from becoming NaN,
            // if t lands slightly outside the range.
            case Ease.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            // The bracket is negative while t is below s / (s + 1), about 0.63 by default, which
            // pulls the value below 0 first; at t = 0.4 it is about -0.1.
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: t -= 1f; return t * t * ((s + 1f) * t + s) + 1f;
            case Ease.InOutBack:
                // Each half is drawn at half height, so the overshoot is enlarged to stay visible:
                // 1.70158 becomes about 2.595.
                s *= 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                // The first half is the mirrored bounce at half height, the second the plain one
                // raised by 0.5. For t = 0.25, OutBounce(0.5) is 0.765625, giving about 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : OutBounce(2f * t - 1f) * 0.5f + 0.5f;
            case Ease.InElastic:
                {
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    float p = period > 0f ? period : 0.3f;
                    float shift = ElasticShift(ref a, p);
                    t -= 1f;
                    // At t = 0 after the shift the sine is -1 / a, so the product is -1 and the
                    // negation lands on 1.
                    return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / p));
                }
            case Ease.OutElastic:
                {
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    float p = period > 0f ? period : 0.3f;
                    float shift = ElasticShift(ref a, p);
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / p) + 1f;
                }
            case Ease.InOutElastic:
                {
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    float p = period > 0f ? period : 0.45f;
                    float shift = ElasticShift(ref a, p);
                    // Progress becomes -1 to 1 with the midpoint at 0, where both branches give
                    // 0.5.
                    t = 2f * t - 1f;
                    if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / p));
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * (2f * MathF.PI) / p) * 0.5f + 1f;
                }
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature, each touching 1 at its ends. As k is d squared, the first
    /// reaches 1 at t = 1 / d; the later ones dip to 0.75, 0.9375 and 0.984375 at their centres.
    /// </summary>
    static float OutBounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    // Where the sine starts so the curve meets 0 and 1; an amplitude below 1 cannot, so it becomes 1.
    static float ElasticShift(ref float amplitude, float period)
    {
        // The amplitude is passed by reference because the caller multiplies by it afterwards and
        // needs the raised value, not the one it passed.
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }
        // Amplitude 1 gives a quarter period here too. With amplitude 2 and period 0.3, asin(0.5)
        // is a twelfth of a full turn, so the shift is 0.025.
        return period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
    }
}
