using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.UI;

namespace Umbrafell.Heroes;

/// <summary>
/// The small bursts of the hero upgrades, each a shell of sparks over the control it marks: a roulette's passing
/// light, the stolen skill lifted and set, a skill raised, experience gained. Spawned as a child of that control,
/// drawn over it, and back in its pool once the last spark has faded (or the control is hidden).
/// </summary>
public sealed class UpgradeBurst : UiGraphic
{
    /// <summary>Each effect's colours (from its first spark's to its last's), sparks, speed and lifetime.</summary>
    sealed record Look(Rgba[] Colors, int Sparks, float Speed, float Lifetime, float Size);

    static readonly Dictionary<PoolObject, Look> Looks = new()
    {
        [PoolObject.BurstRainbow] = new([new(1f, 0.4f, 0.4f), new(1f, 0.85f, 0.3f), new(0.45f, 1f, 0.5f), new(0.4f, 0.75f, 1f), new(0.8f, 0.5f, 1f)], 18, 120f, 0.35f, 6f),
        [PoolObject.StealSkillGet] = new([new(1f, 0.84f, 0.34f), new(1f, 1f, 0.8f)], 40, 220f, 0.6f, 8f),
        [PoolObject.StealSkillSet] = new([new(0.4f, 0.85f, 1f), new(0.8f, 1f, 1f)], 40, 200f, 0.6f, 8f),
        [PoolObject.EquipmentLevelUp] = new([new(1f, 0.82f, 0.3f), new(0.55f, 1f, 0.5f)], 32, 180f, 0.7f, 7f),
    };

    /// <summary>The pools of the bursts, for the lobby's pooler.</summary>
    public static ObjectPooler.Pool[] Pools() => [.. Looks.Keys.Select(kind => new ObjectPooler.Pool(kind, Template(kind), 2))];

    public PoolObject kind;
    /// <summary>The instance switched off (back to its pool) at the end.</summary>
    public Node? pooled;
    ParticleSimulation? _sparks;

    public static ObjectTemplate Template(PoolObject kind) => new(kind.ToString(), root =>
    {
        root.Add<UiRect>().Stretch();
        root.Add<UpgradeBurst>(b => { b.PointerTarget = false; b.kind = kind; b.pooled = root; });
        root.Add<ReturnToPool>();
    });

    /// <summary>
    /// The burst over <paramref name="target"/>, when the scene has its pool; effects are decoration, so a scene
    /// without one upgrades without them.
    /// </summary>
    public static UpgradeBurst? Play(PoolObject kind, Node? target)
    {
        if (target is null || !target.ActiveInHierarchy || ObjectPooler.Instance?.HasPool(kind) != true) return null;
        var burst = ObjectPooler.SpawnFromPoolUI<UpgradeBurst>(kind, target);
        burst.Node.Get<UiRect>()?.Stretch();
        burst.Node.MoveLast();
        return burst;
    }

    public bool IsOver => _sparks is { IsAlive: false };

    protected override void OnActivated()
    {
        var look = Looks[kind];
        var settings = new ParticleSettings
        {
            Duration = 0.01f,
            StartLifetime = new FloatRange(look.Lifetime * 0.6f, look.Lifetime),
            StartSpeed = new FloatRange(look.Speed * 0.4f, look.Speed),
            StartSize = new FloatRange(look.Size * 0.7f, look.Size),
            StartColor = look.Colors[0],
            ColorAtBirth = Rgba.White,
            ColorAtDeath = look.Colors[^1].WithAlpha(0f),
            SizeAtDeath = 0.4f,
            Spread = 180f,
            Gravity = new Vector2(0, -160f),
            Damping = 0.2f,
            MaxParticles = look.Sparks,
            Shape = ParticleShape.Spark,
            Additive = true,
        };
        settings.Bursts.Add(new ParticleBurst(0f, look.Sparks));
        _sparks = new ParticleSimulation(settings, 4211 + (int)kind);
        _sparks.Play();
    }

    // Real time: a paused game still finishes its burst and frees the instance.
    protected override void OnFrame()
    {
        if (_sparks is null) return;
        _sparks.Step(MathF.Min((float)Host.Clock.RealDelta, 0.1f), Vector2.Zero);
        if (IsOver) (pooled ?? Node).SetActive(false);
    }

    protected override void DrawUi(UiDrawContext ctx)
    {
        if (_sparks is null) return;
        var area = Rect.ScreenRect;
        var centre = new Vector2(area.X + area.Width / 2, area.Y + area.Height / 2);
        float scale = ctx.Canvas.ScaleFactor;
        var colors = Looks[kind].Colors;
        ctx.Render.SetBlendMode(BlendMode.Additive);
        try
        {
            int n = 0;
            foreach (var p in _sparks.Particles)
            {
                var (color, size) = _sparks.Appearance(p);
                // The rainbow takes its colours in turn.
                var tint = colors.Length > 2 ? colors[n++ % colors.Length].WithAlpha(color.A) : color;
                tint = tint.WithAlpha(tint.A * ctx.Alpha);
                if (tint.A <= 0 || size <= 0) continue;
                Stages.Screens.Firecracker.DrawSpark(ctx, centre + p.Position * scale, p.Velocity, tint, size * scale / 2, MathF.Min(p.Velocity.Length() * 0.04f, 18f) * scale);
            }
        }
        finally
        {
            ctx.Render.SetBlendMode(BlendMode.Alpha);
        }
    }
}
