namespace Umbrafell.Engine.Core;

public static class Approx
{
    /// <summary>
    /// Float equality with a relative tolerance: |a − b| &lt; max(1e-6 × max(|a|, |b|), 8 × float.Epsilon).
    /// </summary>
    public static bool Equal(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
