using BenchmarkDotNet.Running;

namespace Umbrafell.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher, or with --cold-start the start-to-exit time of the built program (see <see cref="ColdStart.Usage"/>).</summary>
    public static int Main(string[] args)
    {
        int at = Array.IndexOf(args, "--cold-start");
        if (at >= 0) return ColdStart.Run(args[(at + 1)..], Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
