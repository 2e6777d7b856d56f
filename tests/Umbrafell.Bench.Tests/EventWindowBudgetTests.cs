using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>The event window stays inside a frame's budget: a headless frame under 4 ms (the median of many), in both modes.</summary>
[Collection(HostCollection.Name)]
public sealed class EventWindowBudgetTests(ITestOutputHelper output)
{
    const double BudgetMs = 4;

    [Fact]
    public void The_event_window_takes_under_four_milliseconds_a_frame_listing_or_focused()
    {
        var bench = new EventBenchmark();
        bench.Setup();
        try
        {
            double list = bench.MedianFrameMs(bench.EventListFrame);
            double focus = bench.MedianFrameMs(bench.EventFocusFrame);
            output.WriteLine($"event list {list:0.000} ms, focused event {focus:0.000} ms a frame");
            Assert.True(list < BudgetMs, $"the event list: {list:0.00} ms a frame");
            Assert.True(focus < BudgetMs, $"a focused event: {focus:0.00} ms a frame");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
