using BenchmarkDotNet.Running;

namespace Umbrafell.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or with --cold-start [runs] the start-to-exit time of the built program, with
    /// --game-ready [runs] its start to game-ready with the embedded server, or with --server-load [seconds] [rate]
    /// [players] the local back end's state change under a bounded load.
    /// </summary>
    public static int Main(string[] args)
    {
        int at = Array.IndexOf(args, "--cold-start");
        if (at >= 0) return ColdStart.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--game-ready");
        if (at >= 0) return GameReadyStart.Run(args[(at + 1)..], Console.Out);
        at = Array.IndexOf(args, "--server-load");
        if (at >= 0) return ServerLoad.Run(args[(at + 1)..], Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
