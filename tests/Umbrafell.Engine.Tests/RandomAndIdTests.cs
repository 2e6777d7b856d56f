/*
 * Pins down the contracts of the random source, the seeded ids, the approximate comparison, the
 * address filter and the frame clock. Each test builds its own objects, and the random ones use
 * fixed seeds, so a failure repeats on each run and no host is needed.
 */
using System.Text.RegularExpressions;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Time;

namespace Umbrafell.Engine.Tests;

public sealed class RandomAndIdTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(-2, 1)]
    [InlineData(1000, 1002)]
    public void Int_range_is_half_open_and_reaches_every_value(int a, int b)
    {
        var rng = new Rng(123);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        // All values were within a to b - 1, so b - a distinct ones means none was missed: for
        // (-2, 1) these are -2, -1 and 0.
        Assert.Equal(b - a, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_with_an_empty_span_gives_the_lower_bound(int a, int b) =>
        Assert.Equal(a, new Rng(1).Range(a, b));

    /// <summary>
    /// The span here is 4294967295, which does not fit in an int. The upper bound is exclusive, so
    /// int.MaxValue must not come out.
    /// </summary>
    [Fact]
    public void Int_range_covers_the_full_int_span_without_overflow()
    {
        var rng = new Rng(9);
        for (var i = 0; i < 1000; i++) Assert.NotEqual(int.MaxValue, rng.Range(int.MinValue, int.MaxValue));
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.2f, 0.8f)]
    [InlineData(3f, -3f)]
    [InlineData(7.5f, 7.5f)]
    public void Float_range_stays_within_both_closed_ends(float a, float b)
    {
        var rng = new Rng(5);
        // The ends may be given in reverse, as in (3, -3), so they are sorted for the check only.
        var (lo, hi) = (MathF.Min(a, b), MathF.Max(a, b));
        for (var i = 0; i < 5000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void Unit_values_and_the_circle_stay_in_bounds_and_a_seed_repeats_its_sequence()
    {
        var rng = new Rng(77);
        for (var i = 0; i < 5000; i++)
        {
            // Value01 may return 1 itself, while NextDouble must stay below it.
            Assert.InRange(rng.Value01(), 0f, 1f);
            var d = rng.NextDouble();
            Assert.True(d is >= 0 and < 1);
            Assert.True(rng.InsideUnitCircle().LengthSquared() <= 1f);
        }

        var first = new Rng(42);
        var again = new Rng(99);
        // Reseeding must discard the state left by seed 99 entirely, or the two sequences would
        // differ.
        again.Reseed(42);
        for (var i = 0; i < 100; i++) Assert.Equal(first.NextUInt64(), again.NextUInt64());
        Assert.NotEqual(new Rng(1).NextUInt64(), new Rng(2).NextUInt64());
    }

    [Fact]
    public void Seeded_guids_repeat_and_have_the_two_text_forms()
    {
        var a = new SeededGuidSource(3);
        var b = new SeededGuidSource(3);
        var n = a.NewN();
        Assert.Equal(n, b.NewN());
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), n);
        Assert.Equal('4', n[12]); // version 4
        // The third group starts with the version digit 4 and the fourth with 8, 9, a or b, the
        // standard variant bits.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), a.NewD());
        Assert.NotEqual(a.NewN(), a.NewN());
    }

    /// <summary>
    /// The allowed gap grows with the values: 0.5 passes at a million, yet 0.00001 fails at 1.
    /// Against zero it shrinks to almost nothing, so a few float.Epsilon pass but 1e-30 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, float.Epsilon * 4, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    public void Approx_equal_uses_a_relative_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, Approx.Equal(a, b));

    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_may_be_opened(string url, bool allowed) =>
        Assert.Equal(allowed, SystemOpener.IsAllowed(url));

    /// <summary>
    /// The cap of a third of a second applies before the scale: 0.5 at scale 2 is cut to 1/3 and
    /// then doubled to 2/3, where scaling first would end at 1/3. RealDelta stays uncapped, and a
    /// negative delta counts as 0 but still advances the frame count.
    /// </summary>
    [Theory]
    [InlineData(0.016, 1.0, 0.016)]
    [InlineData(2.0, 1.0, 1.0 / 3.0)]
    [InlineData(0.5, 2.0, 2.0 / 3.0)]
    [InlineData(0.25, -1.0, 0.0)]
    [InlineData(-1.0, 1.0, 0.0)]
    public void Game_delta_is_the_capped_real_delta_times_a_non_negative_scale(double real, double scale, double game)
    {
        var clock = new FrameClock { Scale = scale };
        clock.Advance(real);
        Assert.Equal(game, clock.GameDelta, 12);
        Assert.Equal(Math.Max(real, 0), clock.RealDelta);
        Assert.Equal(1, clock.FrameCount);
        Assert.True(clock.Scale >= 0);
    }
}
