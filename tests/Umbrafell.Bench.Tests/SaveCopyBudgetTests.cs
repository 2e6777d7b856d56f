using Umbrafell.Data;
using Xunit.Abstractions;

namespace Umbrafell.Bench.Tests;

/// <summary>
/// Every saving change copies the whole save on the caller's thread before its text is built in the background, so
/// that copy is what the caller pays for a save. What it costs is timed by the save benchmark beside its floor (the
/// records' own copy constructors); here the part of that cost that does not depend on the machine's load is held:
/// the copy makes no more garbage than the floor does, and it makes the same amount every time.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class SaveCopyBudgetTests(ITestOutputHelper output)
{
    [Fact]
    public void Copying_a_large_save_allocates_no_more_than_the_records_own_copies()
    {
        var save = SaveBenchmark.LargeSave();
        var copier = new SaveCopier();
        // The first copy builds the per-type copiers; what a save costs is what the later ones allocate.
        copier.Copy(save);
        save.DeepCopy();
        long ours = Allocated(() => copier.Copy(save)), again = Allocated(() => copier.Copy(save));
        long floor = Allocated(() => save.DeepCopy());
        output.WriteLine($"save copy {ours / 1024.0:N0} KB, the records' own copies {floor / 1024.0:N0} KB");
        Assert.Equal(ours, again);
        Assert.True(ours <= floor, $"copying the save allocated {ours:N0} B, more than the records' own copies ({floor:N0} B)");
    }

    static long Allocated(Func<SaveData> copy)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(copy());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
