using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>The hero screens stay inside a frame's budget with a full roster: a headless frame under 4 ms (the median of many).</summary>
[Collection(HostCollection.Name)]
public sealed class HeroScreensBudgetTests(ITestOutputHelper output)
{
    const double BudgetMs = 4;

    [Fact]
    public void The_heroes_window_and_a_heros_page_each_take_under_four_milliseconds_a_frame()
    {
        var bench = new HeroScreensBenchmark();
        bench.Setup();
        try
        {
            double roster = bench.MedianFrameMs(bench.HeroesWindowFrame);
            double page = bench.MedianFrameMs(bench.HeroStatusFrame);
            output.WriteLine($"heroes window {roster:0.000} ms, hero page {page:0.000} ms a frame");
            Assert.True(roster < BudgetMs, $"the heroes window with {HeroScreensBenchmark.Heroes} heroes: {roster:0.00} ms a frame");
            Assert.True(page < BudgetMs, $"a hero's page: {page:0.00} ms a frame");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
