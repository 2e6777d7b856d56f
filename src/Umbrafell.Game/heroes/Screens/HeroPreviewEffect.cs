using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.UI;

namespace Umbrafell.Heroes;

/// <summary>
/// Soft motes of light rising behind the hero on its page, drawn in the screen's own units so the window's panel
/// does not cover them. Plays while the page shows its hero; stopped motes fade out rather than vanish.
/// </summary>
public sealed class HeroPreviewEffect : UiGraphic
{
    public static readonly Rgba Mote = new(1f, 0.78f, 0.38f, 0.9f);

    /// <summary>Positions are in canvas units from the middle of the rectangle, up positive.</summary>
    public readonly ParticleSimulation simulation = new(new ParticleSettings
    {
        Looping = true, Duration = 2f, RatePerSecond = 18, MaxParticles = 64,
        StartLifetime = new FloatRange(1.6f, 2.8f), StartSpeed = new FloatRange(24f, 52f), StartSize = new FloatRange(6f, 14f),
        StartColor = Mote, ColorAtBirth = Rgba.White, ColorAtDeath = Rgba.White.WithAlpha(0f), SizeAtDeath = 0.4f,
        Radius = 150f, Direction = 90f, Spread = 35f, Additive = true,
    }, seed: 9);

    public bool IsPlaying => simulation.IsEmitting;

    public static HeroPreviewEffect Place(Node parent, Vector2 position, Vector2 size)
    {
        var rect = App.KitLook.Rect(parent, "PreviewEffect", Stages.Screens.ScreenParts.TopLeft, size, position, Stages.Screens.ScreenParts.TopLeft);
        return rect.Node.Add<HeroPreviewEffect>(e => e.PointerTarget = false);
    }

    public void Play(bool play)
    {
        if (play) simulation.Play();
        else simulation.Stop();
    }

    protected override void OnFrame() => simulation.Step(Host.Clock.GameDeltaF, Vector2.Zero);

    protected override void DrawUi(UiDrawContext ctx)
    {
        if (simulation.AliveCount == 0) return;
        var dest = Rect.ScreenRect;
        float scale = ctx.Canvas.Mode == CanvasMode.Overlay ? ctx.Canvas.ScaleFactor : dest.Height / MathF.Max(1e-3f, Rect.Height);
        var middle = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        ctx.Render.SetBlendMode(BlendMode.Additive);
        try
        {
            foreach (var p in simulation.Particles)
            {
                var (color, size) = simulation.Appearance(p);
                float alpha = color.A * ctx.Alpha;
                if (alpha <= 0 || size <= 0) continue;
                ctx.Render.FillCircle(middle + new Vector2(p.Position.X, -p.Position.Y) * scale, size * scale / 2, color.WithAlpha(alpha));
            }
        }
        finally
        {
            ctx.Render.SetBlendMode(BlendMode.Alpha);
        }
    }
}
