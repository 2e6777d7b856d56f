using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Umbrafell.Bench;

/// <summary>
/// With --battle-allocations [battles]: plays the five-against-five battle of <see cref="BattleBenchmark"/> on one
/// thread, and prints the bytes each battle allocates (exact, from the thread's counter) and the types the runtime's
/// allocation samples (one per about 100 KB) fall on, so an allocation hunt needs no profiler. For the stacks,
/// run this mode under dotnet-trace with the gc-verbose profile. Before counting it times the battles: the median
/// battle, and its time per battle frame beside a bare frame of the same host with no battle in it.
/// </summary>
public static class BattleAllocations
{
    public const int DefaultBattles = 200;

    public static int Run(string[] args, TextWriter output)
    {
        int battles = DefaultBattles;
        if (args.Length > 0 && !(int.TryParse(args[0], out battles) && battles > 0))
        {
            output.WriteLine($"--battle-allocations wants a whole number of battles from 1, not \"{args[0]}\".");
            return 2;
        }
        var bench = new BattleBenchmark();
        bench.Setup();
        try
        {
            // The first battles compile the code; they are not counted.
            for (int i = 0; i < 5; i++) bench.FiveAgainstFive();
            ReportTimes(bench, Math.Min(battles, 100), output);
            using var samples = new AllocationSamples();
            long total = 0, turns = 0, least = long.MaxValue, most = 0, setup = 0;
            for (int i = 0; i < battles; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                bench.FiveAgainstFive();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                turns += bench.LastTurns;
                setup += bench.LastSetupBytes;
                least = Math.Min(least, bytes);
                most = Math.Max(most, bytes);
            }
            output.WriteLine($"battles: {battles}, turns per battle: {(double)turns / battles:F1}");
            output.WriteLine($"allocated per battle: {total / battles:N0} B (least {least:N0}, most {most:N0})");
            output.WriteLine($"  set-up and scene: {setup / battles:N0} B; the battle's frames: {(total - setup) / battles:N0} B, per turn {(double)(total - setup) / turns:N0} B");
            output.WriteLine("sampled allocations by type (share of the samples):");
            foreach (var (type, count, share) in samples.ByType().Take(40))
                output.WriteLine($"  {share,6:P1} {count,7} {type}");
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    const int WarmUpBattles = 40;

    static void ReportTimes(BattleBenchmark bench, int battles, TextWriter output)
    {
        // The first battles run while the JIT still replaces its quick first code with optimised code: timing them
        // would measure the compiler, not the battle.
        for (int i = 0; i < WarmUpBattles; i++) bench.FiveAgainstFive();
        var perBattle = new List<double>(battles);
        var perFrame = new List<double>(battles);
        for (int i = 0; i < battles; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bench.FiveAgainstFive();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            perBattle.Add(ms);
            perFrame.Add(ms * 1000 / Math.Max(1, bench.LastFrames));
        }
        const int BareFrames = 20_000;
        var bare = new List<double>(5);
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bench.StepBare(BareFrames);
            bare.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000 / BareFrames);
        }
        double frameUs = Median(perFrame), bareUs = Median(bare);
        output.WriteLine($"time per battle: median {Median(perBattle):F2} ms over {battles} battles, {frameUs:F2} µs per battle frame, "
            + $"bare frame {bareUs:F2} µs ({frameUs / bareUs:F1}x)");
    }

    static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

/// <summary>The runtime's allocation-tick events of this process (one per about 100 KB), counted by type.</summary>
sealed class AllocationSamples : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);
    readonly Lock _lock = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) ?? true) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = at >= 0 ? e.Payload?[at] as string ?? "?" : "?";
        lock (_lock) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }

    public IEnumerable<(string Type, long Count, double Share)> ByType()
    {
        lock (_lock)
        {
            long all = Math.Max(1, _counts.Values.Sum());
            return _counts.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => (p.Key, p.Value, (double)p.Value / all)).ToList();
        }
    }
}
