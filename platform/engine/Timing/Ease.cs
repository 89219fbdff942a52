/*
 * Turns linear progress into eased progress, which tweens use to blend their start and end values.
 * A caller picks a curve by enum value and passes a fraction of the duration to Evaluate, which
 * clamps it and dispatches to a formula or a private helper. The helpers mostly define one half of
 * a family and derive the others by mirroring it in time and value. Nothing here holds state, so a
 * result depends only on the arguments.
 */
namespace Zorvane.Engine;

/// <summary>Ease curves: Linear, then in, out and in-out of each family.</summary>
public enum Ease
{
    /// <summary>
    /// The zero value, so an unset Ease field is Linear and not Easing.Default. The members after
    /// it are numbered by position, so inserting one shifts those that follow.
    /// </summary>
    Linear = 0,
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

public static class Easing
{
    /// <summary>The ease of tweens whose author names none.</summary>
    public const Ease Default = Ease.OutQuad;

    private const float Back = 1.70158f;

    /// <summary>Maps t in 0..1 to the eased progress (0 at 0, 1 at 1; back and elastic overshoot between).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The circular curves need this: at t = 1.2, InCirc would take the root of 1 - 1.44 and
        // give NaN.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => Pow(t, 2),
            Ease.OutQuad => Out(Pow, t, 2),
            Ease.InOutQuad => InOut(Pow, t, 2),
            Ease.InCubic => Pow(t, 3),
            Ease.OutCubic => Out(Pow, t, 3),
            Ease.InOutCubic => InOut(Pow, t, 3),
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => Out(Pow, t, 4),
            Ease.InOutQuart => InOut(Pow, t, 4),
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => Out(Pow, t, 5),
            Ease.InOutQuint => InOut(Pow, t, 5),
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, (10 * t) - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t is 0 or 1 ? t : t < 0.5f ? MathF.Pow(2, (20 * t) - 10) / 2 : (2 - MathF.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1 - ((t - 1) * (t - 1))),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - (4 * t * t))) / 2 : (MathF.Sqrt(1 - MathF.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InBack => InBack(t),
            Ease.OutBack => 1 - InBack(1 - t),
            Ease.InOutBack => t < 0.5f ? InBack(2 * t) / 2 : 1 - (InBack(2 - (2 * t)) / 2),
            Ease.InElastic => 1 - OutElastic(1 - t),
            Ease.OutElastic => OutElastic(t),
            Ease.InOutElastic => t < 0.5f ? (1 - OutElastic(1 - (2 * t))) / 2 : (1 + OutElastic((2 * t) - 1)) / 2,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Takes an int exponent so that it fits the delegate type of Out and InOut.
    /// </summary>
    private static float Pow(float t, int n) => MathF.Pow(t, n);
    private static float Out(Func<float, int, float> f, float t, int n) => 1 - f(1 - t, n);
    /// <summary>
    /// Two half-size copies meet at 0.5: with n = 2, t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
    /// </summary>
    private static float InOut(Func<float, int, float> f, float t, int n) => t < 0.5f ? f(2 * t, n) / 2 : 1 - (f(2 - (2 * t), n) / 2);
    /// <summary>
    /// Below zero until t is about 0.63 (Back / (Back + 1)), for example about -0.088 at 0.5.
    /// </summary>
    private static float InBack(float t) => ((Back + 1) * t * t * t) - (Back * t * t);

    /// <summary>
    /// The ends are returned as they are because the formula gives about 1.0005 at t = 1.
    /// </summary>
    private static float OutElastic(float t) =>
        t is 0 or 1 ? t : (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * (2 * MathF.PI / 3))) + 1;

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        // The assignment recentres t on the arc's lowest point before the second factor reads it,
        // so this squares the offset.
        if (t < 2 / d)
            return (n * (t -= 1.5f / d) * t) + 0.75f;
        if (t < 2.5 / d)
            return (n * (t -= 2.25f / d) * t) + 0.9375f;
        return (n * (t -= 2.625f / d) * t) + 0.984375f;
    }
}
