using System.Diagnostics;

namespace Umbrafell.Bench;

/// <summary>
/// The time from starting the built program, headless with its embedded game server, to the log line that says the
/// game is ready: the runtime's start, the static data, the server's start and the whole cold start (login, the
/// save, the session, the clock). Measured for a new device (first upload) and for a returning one (its snapshot).
/// </summary>
public static class GameReadyStart
{
    public const int DefaultRuns = 7;
    const string ReadyLine = "game-ready";

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int runs = DefaultRuns;
        string? program = null;
        for (int i = 0; i < args.Count; i++)
        {
            // The program ./run publishes can be named, as for --cold-start.
            if (args[i] == "--program" && i + 1 < args.Count) program = Path.GetFullPath(args[++i]);
            else if (!int.TryParse(args[i], out runs) || runs < 1)
            {
                output.WriteLine($"--game-ready takes the number of runs, a whole number from 1, and --program PATH, not \"{args[i]}\"");
                return 2;
            }
        }
        if (program is not null && !File.Exists(program))
        {
            output.WriteLine($"--game-ready: there is no program {program}");
            return 2;
        }
        program ??= ColdStart.FindProgram();
        var root = Path.Combine(Path.GetTempPath(), "umbrafell-game-ready-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Uncounted: brings the files into the disk cache.
            RunOnce(program, Path.Combine(root, "warm"));
            var fresh = new List<TimeSpan>();
            var returning = new List<TimeSpan>();
            var device = Path.Combine(root, "returning");
            RunOnce(program, device);
            RunOnce(program, device);
            for (int i = 0; i < runs; i++)
            {
                fresh.Add(RunOnce(program, Path.Combine(root, "fresh" + i)));
                returning.Add(RunOnce(program, device));
            }
            Print(output, "new device", fresh);
            Print(output, "returning device", returning);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Print(TextWriter output, string what, List<TimeSpan> runs)
    {
        var result = new ColdStart.Result("", runs);
        output.WriteLine($"Start to game-ready, {what}, {runs.Count} runs (ms): {string.Join(", ", runs.Select(t => t.TotalMilliseconds.ToString("F0")))}");
        output.WriteLine($"  median {result.Median.TotalMilliseconds:F0} ms, fastest {runs.Min().TotalMilliseconds:F0} ms, slowest {runs.Max().TotalMilliseconds:F0} ms");
    }

    static TimeSpan RunOnce(string program, string dataFolder)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--headless", "--frames", "2000", "--data-dir", dataFolder }) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        var errors = process.StandardError.ReadToEndAsync();
        TimeSpan? ready = null;
        var seen = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            seen.Add(line);
            if (ready is null && line.Contains(ReadyLine, StringComparison.Ordinal)) ready = clock.Elapsed;
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || ready is null)
            throw new InvalidOperationException($"{program} exited with {process.ExitCode} without \"{ReadyLine}\":\n{string.Join('\n', seen)}{errors.Result}");
        return ready.Value;
    }
}
