/*
 * Tracks how far a unit is towards its next turn. Progress is held within 0 and 100 by the
 * methods, which also keep isTurnReady in step with it, so change progress through them.
 */
namespace Umbrafell.Data;

/// <summary>A unit's turn gauge, 0 to 100.</summary>
public sealed class UnitTick
{
    public float tick;
    public float tickProgress;
    public bool isTurnReady;
    public int lastTurnOrder;

    public UnitTick() { }

    public UnitTick(float attackSpeed, float frameTime = CalculateTick.DefaultFrameTime)
    {
        // A frame count, not progress: attack speed 100 at 1/60 second gains about 3.33 points a
        // frame, giving about 30.
        tick = CalculateTick.CalculateTickCount(attackSpeed, frameTime);
    }

    public UnitTick(UnitTick other)
    {
        tick = other.tick;
        tickProgress = other.tickProgress;
        isTurnReady = other.isTurnReady;
        lastTurnOrder = other.lastTurnOrder;
    }

    public UnitTick DeepCopy() => new(this);

    public void IncrementTickProgress(float amount)
    {
        tickProgress = Math.Clamp(tickProgress + amount, 0f, 100f);
        isTurnReady = tickProgress >= 100f;
    }

    public void DecrementTickProgress(float amount)
    {
        tickProgress = MathF.Max(tickProgress - amount, 0f);
        // Only ever clears the flag; becoming ready happens in IncrementTickProgress.
        if (tickProgress < 100f) isTurnReady = false;
    }

    public float GetTickProgressValue() => tickProgress;

    public void ResetTickProgress()
    {
        tickProgress = 0f;
        isTurnReady = false;
    }
}
