using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Rendering.Particles;

/// <summary>
/// Emits and draws particles at its node in game time. Play, stop and clear can take the emitters of child nodes
/// along; <see cref="IsAlive"/> is true while emitting or while particles are left. Seeded from the node id.
/// </summary>
public sealed class ParticleEmitter : WorldRenderer
{
    ParticleSimulation? _sim;

    public ParticleSettings Settings { get; set; } = new();
    public bool PlayOnActivate { get; set; } = true;
    /// <summary>Emitted particles stay where they were born when the node moves.</summary>
    public bool WorldSpace { get; set; } = true;

    ParticleSimulation Sim
    {
        get
        {
            if (_sim is null || !ReferenceEquals(_sim.Settings, Settings))
                _sim = new ParticleSimulation(Settings, unchecked((int)Node.Id * 7919 + 17)) { WorldSpace = WorldSpace };
            return _sim;
        }
    }

    public bool IsPlaying => Sim.IsEmitting;
    public int ParticleCount => Sim.AliveCount;
    public float MaxStartLifetime => Settings.StartLifetime.Max;

    public override bool IsVisible => base.IsVisible && _sim is { AliveCount: > 0 };

    protected override void OnActivated()
    {
        if (PlayOnActivate) Sim.Play();
    }

    protected override void OnFrame() => Step(Host.Clock.GameDeltaF);

    internal void Step(float dt) => Sim.Step(dt, Node.Placement.Position);

    public void Play(bool withChildren = true) => ForEach(withChildren, e => e.Sim.Play());
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, e => e.Sim.Stop(clear));
    public void Clear(bool withChildren = true) => ForEach(withChildren, e => e.Sim.Clear());

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count) => Sim.Emit(count, Node.Placement.Position);

    public bool IsAlive(bool withChildren = true)
    {
        if (Sim.IsAlive) return true;
        if (!withChildren) return false;
        foreach (var e in Node.GetAllInChildren<ParticleEmitter>(includeInactive: true))
            if (e != this && e.Sim.IsAlive) return true;
        return false;
    }

    void ForEach(bool withChildren, Action<ParticleEmitter> action)
    {
        action(this);
        if (!withChildren) return;
        foreach (var e in Node.GetAllInChildren<ParticleEmitter>(includeInactive: true))
            if (e != this) action(e);
    }

    public override void DrawWorld(WorldDrawContext ctx)
    {
        var sim = Sim;
        var offset = WorldSpace ? Vector2.Zero : Node.Placement.Position;
        float ppu = ctx.Projection.PixelsPerUnit;
        if (Settings.Additive) ctx.Render.SetBlendMode(BlendMode.Additive);
        try
        {
            // By index: a foreach through the read-only list would box its enumerator every frame the emitter shows.
            var particles = sim.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var (color, size) = sim.Appearance(p);
                if (color.A <= 0 || size <= 0) continue;
                var at = ctx.ToScreen(p.Position + offset);
                float r = size * ppu / 2;
                switch (Settings.Shape)
                {
                    case ParticleShape.Square: ctx.Render.FillRect(new RectF(at.X - r, at.Y - r, 2 * r, 2 * r), color); break;
                    case ParticleShape.Spark:
                        var dir = p.Velocity.LengthSquared() > 0 ? Vector2.Normalize(p.Velocity) : Vector2.UnitY;
                        ctx.Render.Line(at - dir * r * 2, at + dir * r * 2, MathF.Max(1f, r / 2), color);
                        break;
                    default: ctx.Render.FillCircle(at, r, color); break;
                }
            }
        }
        finally
        {
            if (Settings.Additive) ctx.Render.SetBlendMode(BlendMode.Alpha);
        }
    }
}
