/*
 * Settles NaN, zero, negative and certain chances without a draw, so those calls leave the random
 * sequence where it was, and compares the others with one draw.
 */
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Percent and probability rolls; settled edge values draw nothing.</summary>
public static class ChanceUtil
{
    public static bool RollPercent(float percent)
    {
        if (float.IsNaN(percent) || percent <= 0f) return false;
        if (percent >= 100f) return true;
        return Rng.Shared.Value01() < percent * 0.01f;
    }

    public static bool RollPercent(float percent, Rng? rng)
    {
        // Without a generator of its own the roll falls back to the shared one.
        if (rng == null) return RollPercent(percent);
        if (float.IsNaN(percent) || percent <= 0f) return false;
        if (percent >= 100f) return true;
        return rng.NextDouble() < percent * 0.01;
    }

    public static bool Roll01(float probability)
    {
        if (float.IsNaN(probability) || probability <= 0f) return false;
        if (probability >= 1f) return true;
        return Rng.Shared.Value01() < probability;
    }
}
