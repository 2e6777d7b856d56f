namespace Umbrafell.Data;

/// <summary>The speed rule of the turn gauge.</summary>
public static class CalculateTick
{
    /// <summary>The frame time assumed when a gauge is made outside a running frame (60 frames a second).</summary>
    public const float DefaultFrameTime = 1f / 60f;

    /// <summary>Gauge points gained in one frame of <paramref name="frameTime"/> seconds of game time.</summary>
    public static float CalculateTickProgressPerFrame(float attackSpeed, float frameTime) =>
        MathF.Max(attackSpeed, 1f) / 100f * 200f * frameTime;

    /// <summary>Frames a full gauge takes at that frame time.</summary>
    public static float CalculateTickCount(float attackSpeed, float frameTime) =>
        100f / MathF.Max(CalculateTickProgressPerFrame(attackSpeed, frameTime), 0.0001f);
}
