/*
 * Turns linear progress into eased progress. Evaluate clamps its input and picks a formula by
 * curve; each starts at 0 and ends at 1, up to rounding, so easing alters the path and not the end
 * values. A Tween copies Default when constructed, so a later change leaves it alone.
 */
namespace Umbrafell.Engine.Tweening;

/// <summary>The easing curves the game's tweens use.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    OutSine, InOutSine, OutCirc, InOutBounce, OutBack,
}

public static class Eases
{
    /// <summary>The ease a tween gets when its creator names none.</summary>
    public static Ease Default { get; set; } = Ease.OutQuad;

    /// <summary>Maps linear progress t (clamped to 0..1) onto the curve.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (2 - 2 * t) * (2 - 2 * t) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: { float u = 2 - 2 * t; return t < 0.5f ? 4 * t * t * t : 1 - u * u * u / 2; }
            case Ease.OutSine: return MathF.Sin(MathF.PI * t / 2);
            case Ease.InOutSine: return (1 - MathF.Cos(MathF.PI * t)) / 2;
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutBounce:
                // Mirrors the bounce for the first half: t = 0.25 gives (1 - OutBounce(0.5)) / 2,
                // about 0.117.
                return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            // Overshoots to about 1.1 near t = 0.58, so whatever applies the result must accept
            // progress above 1.
            case Ease.OutBack: { float u = t - 1; return 1 + 2.70158f * u * u * u + 1.70158f * u * u; }
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Neighbouring arcs meet at 1: t = 1 / 2.75 gives 7.5625 / 7.5625.
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
