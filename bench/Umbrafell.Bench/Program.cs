using BenchmarkDotNet.Running;

namespace Umbrafell.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or with --cold-start the start-to-exit time of the built program (see
    /// <see cref="ColdStart.Usage"/>), with
    /// --game-ready [runs] [--program PATH] its start to game-ready with the embedded server, with --server-load [seconds] [rate]
    /// [players] the local back end's state change under a bounded load beside its floor, with --arena-report
    /// [reports] the p99 of one arena report on loopback, with --battle-allocations [battles] what a headless battle
    /// allocates, with --battle-digest [file] digests of seeded battles, equal before and after a change that keeps
    /// play as it is, with --drawn-frame [frames] the main thread's CPU time per drawn frame, with --drawn-screens
    /// [heroes ...] that of each lobby list screen over each roster size, or with --save-sizes [rounds] the whole save
    /// beside its durable floor at several roster sizes.
    /// </summary>
    public static int Main(string[] args)
    {
        int at = Array.IndexOf(args, "--cold-start");
        if (at >= 0) return ColdStart.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--game-ready");
        if (at >= 0) return GameReadyStart.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--server-load");
        if (at >= 0) return ServerLoad.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--arena-report");
        if (at >= 0) return ArenaFights.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--battle-digest");
        if (at >= 0) return BattleDigest.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--drawn-frame");
        if (at >= 0) return DrawnFrame.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--drawn-screens");
        if (at >= 0) return DrawnScreens.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--save-sizes");
        if (at >= 0) return SaveSizes.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--battle-allocations");
        if (at >= 0) return BattleAllocations.Run(args[(at + 1)..], Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
