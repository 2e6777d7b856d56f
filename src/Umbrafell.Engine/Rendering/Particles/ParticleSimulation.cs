using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Rendering.Particles;

/// <summary>A value picked between two bounds for each particle (equal bounds give a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);
    public float Pick(float t) => Min + (Max - Min) * t;
}

public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape { Circle, Square, Spark }

/// <summary>How an emitter makes and moves its particles.</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 2f;
    public FloatRange StartSize { get; set; } = 0.2f;
    public Rgba StartColor { get; set; } = Rgba.White;
    /// <summary>Colour multiplied in over a particle's life, from birth to death.</summary>
    public Rgba ColorAtBirth { get; set; } = Rgba.White;
    public Rgba ColorAtDeath { get; set; } = Rgba.White.WithAlpha(0f);
    /// <summary>Size multiplier over life.</summary>
    public float SizeAtBirth { get; set; } = 1f;
    public float SizeAtDeath { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float RatePerSecond { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();
    /// <summary>Emission radius around the emitter, in world units.</summary>
    public float Radius { get; set; }
    /// <summary>Direction of travel in degrees (0 = right, 90 = up) and the spread either side of it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public Vector2 Gravity { get; set; }
    /// <summary>Speed kept per second (1 = no drag).</summary>
    public float Damping { get; set; } = 1f;
    public int MaxParticles { get; set; } = 500;
    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    public bool Additive { get; set; }
}

public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Lifetime, Size;
    public Rgba Color;
    public float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Particle physics on its own: emission by rate and bursts, ageing, colour and size over life.
/// Positions are world units; with <see cref="WorldSpace"/> off they are relative to the emitter.
/// Seeded, so a given seed and step sequence always gives the same particles.
/// </summary>
public sealed class ParticleSimulation
{
    readonly List<Particle> _particles = new();
    Random _random;
    float _time, _rateCarry;
    int _nextBurst;

    public ParticleSimulation(ParticleSettings settings, int seed)
    {
        Settings = settings;
        _random = new Random(seed);
    }

    public ParticleSettings Settings { get; }
    /// <summary>Emitted particles keep their world position when the emitter moves.</summary>
    public bool WorldSpace { get; set; } = true;
    public bool IsEmitting { get; private set; }
    public int AliveCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    public void Play()
    {
        if (IsEmitting) return;
        IsEmitting = true;
        Settings.Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        _time = 0;
        _rateCarry = 0;
        _nextBurst = 0;
    }

    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => _particles.Clear();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsEmitting || _particles.Count > 0;

    /// <summary>Advances by <paramref name="dt"/> seconds; new particles start at <paramref name="emitterPosition"/>.</summary>
    public void Step(float dt, Vector2 emitterPosition)
    {
        if (dt < 0) dt = 0;
        var s = Settings;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles.RemoveAt(i); continue; }
            p.Velocity += s.Gravity * dt;
            if (s.Damping < 1f) p.Velocity *= MathF.Pow(Math.Clamp(s.Damping, 0f, 1f), dt);
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (!IsEmitting) return;

        float from = _time, to = _time + dt;
        EmitBetween(from, Math.Min(to, s.Duration), dt, emitterPosition);
        _time = to;
        while (_time >= s.Duration)
        {
            if (!s.Looping) { IsEmitting = false; _time = s.Duration; break; }
            _time -= s.Duration;
            _nextBurst = 0;
            if (s.Duration <= 0) break;
            EmitBetween(0, Math.Min(_time, s.Duration), 0, emitterPosition);
        }
    }

    void EmitBetween(float from, float to, float dt, Vector2 at)
    {
        var s = Settings;
        while (_nextBurst < s.Bursts.Count && s.Bursts[_nextBurst].Time <= to)
        {
            Emit(s.Bursts[_nextBurst].Count, at);
            _nextBurst++;
        }
        if (s.RatePerSecond > 0 && to > from)
        {
            _rateCarry += (to - from) * s.RatePerSecond;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n, at);
        }
    }

    public void Emit(int count, Vector2 at)
    {
        var s = Settings;
        for (int k = 0; k < count && _particles.Count < s.MaxParticles; k++)
        {
            float angle = (s.Direction + (Next() * 2 - 1) * s.Spread) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float r = s.Radius * MathF.Sqrt(Next());
            float a2 = Next() * MathF.PI * 2;
            _particles.Add(new Particle
            {
                Position = (WorldSpace ? at : Vector2.Zero) + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r,
                Velocity = dir * s.StartSpeed.Pick(Next()),
                Lifetime = MathF.Max(0.01f, s.StartLifetime.Pick(Next())),
                Size = s.StartSize.Pick(Next()),
                Color = s.StartColor,
            });
        }
    }

    float Next() => (float)_random.NextDouble();

    /// <summary>Colour and size of a particle now, after the over-life curves.</summary>
    public (Rgba Color, float Size) Appearance(in Particle p)
    {
        float t = p.Life01;
        var s = Settings;
        return (p.Color * Rgba.Lerp(s.ColorAtBirth, s.ColorAtDeath, t), p.Size * (s.SizeAtBirth + (s.SizeAtDeath - s.SizeAtBirth) * t));
    }
}
