using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>The equipment tab stays inside a frame's budget over a full storage: a headless frame under 4 ms (the median of many).</summary>
[Collection(HostCollection.Name)]
public sealed class EquipmentTabBudgetTests(ITestOutputHelper output)
{
    const double BudgetMs = 4;

    [Fact]
    public void The_equipment_tab_over_a_full_storage_takes_under_four_milliseconds_a_frame()
    {
        var bench = new EquipmentTabBenchmark();
        bench.Setup();
        try
        {
            double frame = bench.MedianFrameMs(bench.EquipmentTabFrame);
            int listed = bench.ListedPieces();
            output.WriteLine($"equipment tab {frame:0.000} ms a frame, {listed} pieces listed of {EquipmentTabBenchmark.Pieces}");
            Assert.InRange(listed, 100, EquipmentTabBenchmark.Pieces);
            Assert.True(frame < BudgetMs, $"the equipment tab over {EquipmentTabBenchmark.Pieces} pieces: {frame:0.00} ms a frame");
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
