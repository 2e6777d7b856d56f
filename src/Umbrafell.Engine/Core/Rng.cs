using System.Numerics;

namespace Umbrafell.Engine.Core;

/// <summary>
/// Seedable random numbers (xoshiro256** seeded through SplitMix64): the same seed gives the same sequence on every
/// runtime. Float ranges are closed, int ranges half-open; do not mix them up.
/// </summary>
public sealed class Rng
{
    ulong _s0, _s1, _s2, _s3;

    /// <summary>The shared generator; the host reseeds it from its settings.</summary>
    public static Rng Shared { get; } = new(0);

    public Rng(ulong seed) => Reseed(seed);

    public Rng(int seed) : this(unchecked((ulong)seed)) { }

    public void Reseed(ulong seed)
    {
        var x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public void Reseed(int seed) => Reseed(unchecked((ulong)seed));

    static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>Uniform in [0, 1] with both ends reachable.</summary>
    public float Value01() => (float)Closed01();

    double Closed01() => (NextUInt64() >> 11) * (1.0 / ((1UL << 53) - 1));

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform float between <paramref name="a"/> and <paramref name="b"/>, both ends included.</summary>
    public float Range(float a, float b)
    {
        var t = Closed01();
        var v = (float)(a + ((double)b - a) * t);
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>Uniform int in [a, b): <paramref name="b"/> itself is never returned; b ≤ a gives a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        var span = (ulong)((long)b - a);
        return (int)(a + (long)Below(span));
    }

    /// <summary>Unbiased integer in [0, n) (Lemire's multiply-and-reject).</summary>
    ulong Below(ulong n)
    {
        var hi = Math.BigMul(NextUInt64(), n, out var lo);
        if (lo < n)
        {
            var threshold = (0 - n) % n;
            while (lo < threshold) hi = Math.BigMul(NextUInt64(), n, out lo);
        }
        return hi;
    }

    /// <summary>A uniform point in the unit disc (length ≤ 1).</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var x = Range(-1f, 1f);
            var y = Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new Vector2(x, y);
        }
    }
}
