using System.Diagnostics;
using Umbrafell.Data;
using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>
/// Every saving change copies the whole save on the caller's thread before its text is built in the background, so
/// that copy is what the caller pays for a save. It must cost no more than the floor of the same job: the records'
/// own copy constructors, which are written out by hand, taken in turn with it so that both see the same load.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SaveCopyBudgetTests(ITestOutputHelper output)
{
    // The copier takes half to nine tenths of the floor; a copy made by cloning each record took 1.9-2.8 times it.
    const double MaxRatio = 1.3;
    const int Rounds = 61;
    const int WarmUpMs = 1500;

    [Fact]
    public void Copying_a_large_save_costs_no_more_than_the_records_own_copies()
    {
        var save = SaveBenchmark.LargeSave();
        var copier = new SaveCopier();
        // Long enough for the runtime to finish compiling both at its full optimisation, which waits for a quiet spell.
        for (var warm = Stopwatch.StartNew(); warm.ElapsedMilliseconds < WarmUpMs;)
        {
            copier.Copy(save);
            save.DeepCopy();
        }
        var ours = new double[Rounds];
        var floor = new double[Rounds];
        for (int i = 0; i < Rounds; i++)
        {
            ours[i] = Time(() => copier.Copy(save));
            floor[i] = Time(() => save.DeepCopy());
        }
        double o = Median(ours), f = Median(floor);
        output.WriteLine($"save copy {o:0.000} ms, the records' own copies {f:0.000} ms, ratio {o / f:0.00}x");
        Assert.True(o <= f * MaxRatio, $"copying the save took {o:0.000} ms, {o / f:0.00} times the records' own copies ({f:0.000} ms)");
    }

    static double Time(Func<SaveData> copy)
    {
        var clock = Stopwatch.StartNew();
        GC.KeepAlive(copy());
        return clock.Elapsed.TotalMilliseconds;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
