using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>
/// The victory burst: a few shells of coloured sparks popping one after another around the middle of the screen,
/// drawn on a canvas of its own above the lobby so it reads over the popup. It goes back to its pool once the last
/// spark has faded.
/// </summary>
public sealed class Firecracker : UiGraphic
{
    /// <summary>Above the lobby's canvas, below the screen fades.</summary>
    public const int CanvasSortOrder = 20;

    /// <summary>Where each shell pops (canvas units from the centre), when, and its colour.</summary>
    static readonly (Vector2 At, float Delay, Rgba Color)[] Shells =
    [
        (new(-300, 150), 0.00f, new Rgba(1f, 0.82f, 0.3f)),
        (new(290, 170), 0.12f, new Rgba(0.45f, 0.85f, 1f)),
        (new(190, -70), 0.26f, new Rgba(1f, 0.42f, 0.55f)),
        (new(-420, -30), 0.38f, new Rgba(0.55f, 1f, 0.5f)),
        (new(400, -40), 0.52f, new Rgba(1f, 1f, 0.85f)),
    ];

    public const int SparksPerShell = 46;

    /// <summary>The instance switched off (back to its pool) at the end.</summary>
    public Node? pooled;

    readonly List<(ParticleSimulation Sim, Vector2 At)> _shells = new();
    float _age;

    public static ObjectTemplate Template() => new("Firecracker", root =>
    {
        root.Add<UiRect>(r => r.Pivot = Vector2.Zero);
        root.Add<UiCanvas>(c => c.SortOrder = CanvasSortOrder);
        KitLook.Fill(root, "Sparks").Node.Add<Firecracker>(f => { f.PointerTarget = false; f.pooled = root; });
        root.Add<ReturnToPool>();
    });

    /// <summary>Sparks in the air; the effect is over when none is left after the last shell.</summary>
    public int SparkCount => _shells.Sum(s => s.Sim.AliveCount);

    public bool IsOver => _age > 0 && _shells.All(s => !s.Sim.IsAlive);

    protected override void OnCreated()
    {
        base.OnCreated();
        for (int i = 0; i < Shells.Length; i++)
        {
            var (at, delay, color) = Shells[i];
            var settings = new ParticleSettings
            {
                Duration = delay + 0.01f,
                StartLifetime = new FloatRange(0.45f, 0.85f),
                StartSpeed = new FloatRange(160f, 420f),
                StartSize = new FloatRange(7f, 12f),
                StartColor = color,
                ColorAtBirth = Rgba.White,
                ColorAtDeath = new Rgba(1f, 0.7f, 0.5f, 0f),
                SizeAtDeath = 0.4f,
                Spread = 180f,
                Gravity = new Vector2(0, -420f),
                Damping = 0.18f,
                MaxParticles = SparksPerShell,
                Shape = ParticleShape.Spark,
                Additive = true,
            };
            settings.Bursts.Add(new ParticleBurst(delay, SparksPerShell));
            _shells.Add((new ParticleSimulation(settings, 9173 + i * 31), at));
        }
    }

    protected override void OnActivated()
    {
        _age = 0;
        foreach (var (sim, _) in _shells)
        {
            sim.Clear();
            sim.Stop();
            sim.Play();
        }
    }

    // Real time: a paused game still finishes its burst and frees the instance.
    protected override void OnFrame()
    {
        float dt = MathF.Min((float)Host.Clock.RealDelta, 0.1f);
        _age += dt;
        foreach (var (sim, at) in _shells) sim.Step(dt, at);
        if (IsOver) (pooled ?? Node).SetActive(false);
    }

    /// <summary>One spark: a streak behind it along its flight and a bright head.</summary>
    public static void DrawSpark(UiDrawContext ctx, Vector2 at, Vector2 velocity, Rgba color, float radius, float trail)
    {
        var dir = velocity.LengthSquared() > 1 ? Vector2.Normalize(velocity) : Vector2.UnitY;
        ctx.Render.Line(at - dir * trail, at, MathF.Max(1.5f, radius * 0.7f), color);
        ctx.Render.FillCircle(at, radius * 0.6f, Rgba.Lerp(color, Rgba.White.WithAlpha(color.A), 0.5f));
    }

    protected override void DrawUi(UiDrawContext ctx)
    {
        var area = Rect.ScreenRect;
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        float scale = ctx.Canvas.ScaleFactor;
        ctx.Render.SetBlendMode(BlendMode.Additive);
        try
        {
            foreach (var (sim, _) in _shells)
                foreach (var p in sim.Particles)
                {
                    var (color, size) = sim.Appearance(p);
                    color = color.WithAlpha(color.A * ctx.Alpha);
                    if (color.A <= 0 || size <= 0) continue;
                    DrawSpark(ctx, centre + p.Position * scale, p.Velocity, color, size * scale / 2, MathF.Min(p.Velocity.Length() * 0.045f, 26f) * scale);
                }
        }
        finally
        {
            ctx.Render.SetBlendMode(BlendMode.Alpha);
        }
    }
}
