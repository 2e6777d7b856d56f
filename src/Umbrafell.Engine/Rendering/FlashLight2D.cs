using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// A scene light whose intensity is tweened for hit flashes. It is drawn as an additive full-screen flash:
/// nothing at rest intensity, 60% at peak.
/// </summary>
public sealed class FlashLight2D : WorldRenderer
{
    public const float RestIntensity = 0.15f, PeakIntensity = 5f, MaxFlashAlpha = 0.6f;

    public float Intensity { get; set; } = RestIntensity;
    public Rgba Color { get; set; } = Rgba.White;

    public FlashLight2D()
    {
        SortingLayer = "Foreground";
        SortOrder = int.MaxValue;
    }

    /// <summary>Opacity of the flash for an intensity.</summary>
    public static float FlashAlpha(float intensity) =>
        Math.Clamp((intensity - RestIntensity) / (PeakIntensity - RestIntensity), 0f, 1f) * MaxFlashAlpha;

    public override bool IsVisible => base.IsVisible && FlashAlpha(Intensity) > 0;

    public override void DrawWorld(WorldDrawContext ctx)
    {
        float a = FlashAlpha(Intensity);
        if (a <= 0) return;
        ctx.Render.SetBlendMode(BlendMode.Additive);
        ctx.Render.FillRect(ctx.Camera.PixelRect, Color.WithAlpha(a));
        ctx.Render.SetBlendMode(BlendMode.Alpha);
    }
}
