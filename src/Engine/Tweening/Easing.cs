namespace Tovrin.Engine;

/// <summary>
/// The easing curves: each maps a time fraction 0..1 to a progress fraction that starts at exactly 0 and ends at
/// exactly 1 (elastic and back curves overshoot in between). Codes 1 to 31 are the standard easing equations
/// with their usual parameters; the flash curves are this engine's own (see docs/tweening.md).
/// </summary>
public static class Easing
{
    /// <summary>The back curves' overshoot.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The elastic curves' amplitude (1: no extra swing).</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>The elastic in and out curves' period; the in-out curve uses 1.5 times it.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>How many times a flash curve reaches the end value.</summary>
    public const int DefaultFlashes = 3;

    /// <summary>The largest flash count, so a wild parameter never turns a curve into noise.</summary>
    public const int MaxFlashes = 1000;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Progress of <paramref name="ease"/> at time fraction <paramref name="t"/> with the default parameters.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, float.NaN);

    /// <summary>
    /// Progress of <paramref name="ease"/> at time fraction <paramref name="t"/> (clamped to 0..1).
    /// <paramref name="overshoot"/> is the back curves' overshoot, the elastic curves' amplitude or the flash
    /// curves' count; <paramref name="period"/> is the elastic curves' period. NaN takes the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot, float period)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Power(t, 4);
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Power(t, 5);
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 10f * ((2f * t) - 1f)) : 0.5f * (2f - MathF.Pow(2f, -10f * ((2f * t) - 1f)));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - (4f * t * t)))
                    : 0.5f * (MathF.Sqrt(1f - (((2f * t) - 2f) * ((2f * t) - 2f))) + 1f);
            case Ease.InElastic: return Elastic(t, overshoot, Or(period, DefaultPeriod), ElasticPart.In);
            case Ease.OutElastic: return Elastic(t, overshoot, Or(period, DefaultPeriod), ElasticPart.Out);
            case Ease.InOutElastic:
                {
                    var p = Or(period, DefaultPeriod * 1.5f);
                    return t < 0.5f
                        ? 0.5f * Elastic(2f * t, overshoot, p, ElasticPart.In)
                        : 0.5f + (0.5f * Elastic((2f * t) - 1f, overshoot, p, ElasticPart.Out));
                }

            case Ease.InBack: return InBack(t, Or(overshoot, DefaultOvershoot));
            case Ease.OutBack: return 1f - InBack(1f - t, Or(overshoot, DefaultOvershoot));
            case Ease.InOutBack:
                {
                    var s = Or(overshoot, DefaultOvershoot) * 1.525f;
                    return t < 0.5f ? 0.5f * InBack(2f * t, s) : 1f - (0.5f * InBack(2f - (2f * t), s));
                }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - (2f * t))) : (0.5f * OutBounce((2f * t) - 1f)) + 0.5f;
            case Ease.Flash: return Blink(t, overshoot);
            case Ease.InFlash: return Blink(t * t, overshoot);
            case Ease.OutFlash: return Blink(1f - ((1f - t) * (1f - t)), overshoot);
            case Ease.InOutFlash: return Blink(InOutPower(t, 2), overshoot);
            default: return t;
        }
    }

    private static float Or(float value, float fallback) => float.IsNaN(value) ? fallback : value;

    private static float Power(float t, int n)
    {
        var r = t;
        for (int i = 1; i < n; i++)
        {
            r *= t;
        }

        return r;
    }

    private static float OutPower(float t, int n) => 1f - Power(1f - t, n);

    private static float InOutPower(float t, int n) =>
        t < 0.5f ? 0.5f * Power(2f * t, n) : 1f - (0.5f * Power(2f - (2f * t), n));

    private static float InBack(float t, float s) => t * t * (((s + 1f) * t) - s);

    private enum ElasticPart
    {
        In,
        Out,
    }

    // The standard elastic swing; an amplitude above 1 swings wider, one below counts as 1.
    private static float Elastic(float t, float amplitude, float period, ElasticPart part)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        if (!(period > 0f))
        {
            period = DefaultPeriod;
        }

        float a = Or(amplitude, DefaultAmplitude);
        float s;
        if (!(a >= 1f))
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / TwoPi * MathF.Asin(1f / a);
        }

        if (part == ElasticPart.In)
        {
            t -= 1f;
            return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
        }

        return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period)) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    // A triangle wave over the warped time that reaches the end value `flashes` times, the last at the end.
    private static float Blink(float warped, float flashes)
    {
        int n = float.IsNaN(flashes) ? DefaultFlashes : (int)Math.Clamp(MathF.Round(flashes), 1f, MaxFlashes);
        float s = warped * ((2 * n) - 1);
        float phase = s - (2f * MathF.Floor(s / 2f));
        return 1f - MathF.Abs(1f - phase);
    }
}
