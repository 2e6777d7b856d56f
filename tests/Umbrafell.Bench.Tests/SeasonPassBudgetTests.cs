/*
 * Times the season-pass window's two tabs through the benchmark class, which is set up once, asked
 * for a median per tab and cleaned up even when a check fails.
 */
using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>The season-pass window stays inside a frame's budget on either tab: a headless frame under 4 ms (the median of many).</summary>
[Collection(HostCollection.Name)]
public sealed class SeasonPassBudgetTests(ITestOutputHelper output)
{
    const double BudgetMs = 4;

    [Fact]
    public void Each_tab_of_the_season_pass_window_takes_under_four_milliseconds_a_frame()
    {
        var bench = new SeasonPassWindowBenchmark();
        bench.Setup();
        try
        {
            double rewards = bench.MedianFrameMs(bench.RewardTabFrame);
            double missions = bench.MedianFrameMs(bench.MissionTabFrame);
            // The mission tab is measured last, so the window should still be on it here. Without
            // this check, a tab switch that silently failed would time the reward tab twice and
            // still pass.
            var window = Umbrafell.Lobby.LobbyUIManager.Instance!.Window<Umbrafell.SeasonPass.SeasonPassWindow>();
            Assert.True(window is { IsRewardTab: false }, "the mission tab was not open");
            output.WriteLine($"reward tab {rewards:0.000} ms, mission tab {missions:0.000} ms a frame");
            Assert.True(rewards < BudgetMs, $"the reward tab: {rewards:0.00} ms a frame");
            Assert.True(missions < BudgetMs, $"the mission tab: {missions:0.00} ms a frame");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
