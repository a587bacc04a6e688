/*
 * Turns a tween's progress into eased progress, and reads curve names from text. Easing holds no
 * state: Evaluate clamps the input, then picks a formula, handing the longer ones to Spring,
 * Punch, InOutPower and OutBounce. Names go through TryParse first, and the resulting Ease is what
 * Evaluate switches on. LoopType only names the end behaviour and plays no part in the formulas.
 */
namespace BoltBubbles.Engine.Tweening;

/// <summary>Ease curves of the tween library. Scene files name them (case does not matter).</summary>
public enum Ease
{
    /// <summary>
    /// Must stay first: it is value 0, which Enum.TryParse writes out when it does not recognise a
    /// name.
    /// </summary>
    Linear,
    Spring,
    Punch,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInQuart,
    EaseOutQuart,
    EaseInOutQuart,
    EaseInQuint,
    EaseOutQuint,
    EaseInOutQuint,
    EaseInSine,
    EaseOutSine,
    EaseInOutSine,
    EaseInExpo,
    EaseOutExpo,
    EaseInOutExpo,
    EaseInCirc,
    EaseOutCirc,
    EaseInOutCirc,
    EaseInBounce,
    EaseOutBounce,
    EaseInOutBounce,
    EaseInBack,
    EaseOutBack,
    EaseInOutBack,
    EaseInElastic,
    EaseOutElastic,
    EaseInOutElastic,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Stop at the target and call the completion callback.</summary>
    None,

    /// <summary>Jump back to the start and play again, forever.</summary>
    Loop,

    /// <summary>Play back to the start, then forward again, forever.</summary>
    PingPong,
}

/// <summary>
/// The ease formulas: progress 0..1 in, eased progress out (0 at 0 and 1 at 1, except Punch,
/// which springs out and settles back to 0). Overshooting curves (back, elastic, spring) leave 0..1 on the way.
/// </summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    /// <summary>
    /// Sets how far the back curves overshoot: with this value EaseInBack dips to about -0.1 near t
    /// = 0.42.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN also becomes 0. The formulas below rely on the clamp:
        // the circ curves would take the root of a negative number outside 0..1.
        if (!(t > 0))
            t = 0;
        else if (t > 1)
            t = 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Spring: return Spring(t);
            case Ease.Punch: return Punch(t);
            case Ease.EaseInQuad: return t * t;
            // Ease-in mirrored, 1 - f(1 - t): at t = 0.25 this gives 0.4375 where EaseInQuad gives
            // 0.0625.
            case Ease.EaseOutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.EaseInOutQuad: return InOutPower(t, 2);
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1 - Pow(1 - t, 3);
            case Ease.EaseInOutCubic: return InOutPower(t, 3);
            case Ease.EaseInQuart: return Pow(t, 4);
            case Ease.EaseOutQuart: return 1 - Pow(1 - t, 4);
            case Ease.EaseInOutQuart: return InOutPower(t, 4);
            case Ease.EaseInQuint: return Pow(t, 5);
            case Ease.EaseOutQuint: return 1 - Pow(1 - t, 5);
            case Ease.EaseInOutQuint: return InOutPower(t, 5);
            case Ease.EaseInSine: return 1 - MathF.Cos(t * Pi / 2);
            case Ease.EaseOutSine: return MathF.Sin(t * Pi / 2);
            case Ease.EaseInOutSine: return -(MathF.Cos(Pi * t) - 1) / 2;
            case Ease.EaseInExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            // The power never reaches 0, so without the exact case the curve would end at 1 -
            // 2^-10, about 0.999, short of the target.
            case Ease.EaseOutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.EaseInOutExpo:
                if (t == 0 || t == 1)
                    return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.EaseInCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - (2 - 2 * t) * (2 - 2 * t)) + 1) / 2;
            case Ease.EaseInBounce: return 1 - OutBounce(1 - t);
            case Ease.EaseOutBounce: return OutBounce(t);
            case Ease.EaseInOutBounce:
                // Each half is a bounce squeezed to half size, the first one mirrored. At t =
                // 0.25, OutBounce(0.5) is 0.765625, so the result is about 0.117.
                return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.EaseInBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.EaseOutBack:
            {
                float u = t - 1;
                return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1;
            }
            case Ease.EaseInOutBack:
            {
                // Each half is scaled by 0.5, so the larger constant keeps the dip near 0.1, as in
                // EaseInBack.
                const float s = BackOvershoot * 1.525f;
                float u = 2 * t;
                if (u < 1)
                    return 0.5f * u * u * ((s + 1) * u - s);
                u -= 2;
                return 0.5f * (u * u * ((s + 1) * u + s) + 2);
            }
            case Ease.EaseInElastic:
                if (t == 0 || t == 1)
                    return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * (2 * Pi / 3));
            case Ease.EaseOutElastic:
                // The sine is still swinging at the end: at t = 1 the formula would give about
                // 1.0005, so both ends are returned exactly.
                if (t == 0 || t == 1)
                    return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * (2 * Pi / 3)) + 1;
            case Ease.EaseInOutElastic:
                if (t == 0 || t == 1)
                    return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f))) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f)) / 2 + 1;
            // An undefined enum value runs as linear.
            default: return t;
        }
    }

    /// <summary>The punch shape: a quick swing out that rings down to rest (0 at both ends, first peak near 0.59 at t = 0.075).</summary>
    public static float Punch(float t)
    {
        // The end needs its own case, as the sine is not at a zero crossing there and would leave
        // about 0.0008.
        if (!(t > 0) || t >= 1)
            return 0;
        const float period = 0.3f;
        return MathF.Pow(2, -10 * t) * MathF.Sin(t * (2 * Pi) / period);
    }

    /// <summary>Overshoots the target and wobbles into place.</summary>
    public static float Spring(float t)
    {
        // Needs t in 0..1, which Evaluate ensures: above 1 the fractional power of a negative
        // number is NaN. At t = 1 the wobble term vanishes and the result is exactly 1.
        return (MathF.Sin(t * Pi * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t));
    }

    /// <summary>Reads an ease name from data: "easeOutBack", "EaseOutBack" and "linear" all work.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name))
            return false;
        string s = name.Trim();
        // Enum.TryParse also accepts numbers, so "5" would otherwise pass as a curve; here it
        // returns false with ease left at Linear.
        if (int.TryParse(s, out _))
            return false;
        return Enum.TryParse(s, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>
    /// Both halves meet at 0.5 for t = 0.5. With n = 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t =
    /// 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2, n - 1) * Pow(t, n) : 1 - Pow(2 - 2 * t, n) / 2;

    private static float Pow(float x, int n)
    {
        float r = 1;
        for (int i = 0; i < n; i++)
            r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas joined at height 1, with t shifted to the centre of each later arc.
    /// </summary>
    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches exactly 1 at t = 1 / d, about 0.364. Changing
        // one without the other breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            // This arc spans 0.5 / d either side of its centre, adding 0.25 at its edges to the
            // low point of 0.75. The next two follow the same rule with smaller dips.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
