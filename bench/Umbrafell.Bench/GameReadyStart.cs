using System.Diagnostics;

namespace Umbrafell.Bench;

/// <summary>
/// The time from starting the built program, headless with its embedded game server, to the log line that says the
/// game is ready: the runtime's start, the static data, the server's start and the whole cold start (login, the
/// save, the session, the clock). Measured for a new device (first upload) and for a returning one (its snapshot),
/// each run beside one of the bare floor (the cold start's floor program with --ready: a web server over SQLite on
/// loopback and the same number of committed round trips).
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
        string floor = ColdStart.FindFloor();
        var root = Path.Combine(Path.GetTempPath(), "umbrafell-game-ready-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (game, bare) = Measure((program, []), (floor, ["--ready"]), root, runs);
            Print(output, "new device", game.Fresh, bare.Fresh);
            Print(output, "returning device", game.Returning, bare.Returning);
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    sealed record Runs(List<TimeSpan> Fresh, List<TimeSpan> Returning);

    /// <summary>
    /// Uncounted runs first (the disk cache, a returning device's first start), then a new device and the returning
    /// one, the game and its floor in turn, so that a change of load falls on both alike.
    /// </summary>
    static (Runs Game, Runs Floor) Measure((string Program, string[] Extra) game, (string Program, string[] Extra) floor, string root, int runs)
    {
        var measured = new[] { (Start: game, Root: Path.Combine(root, "game"), Runs: new Runs([], [])),
                               (Start: floor, Root: Path.Combine(root, "floor"), Runs: new Runs([], [])) };
        foreach (var (start, folder, _) in measured)
        {
            RunOnce(start.Program, start.Extra, Path.Combine(folder, "warm"));
            RunOnce(start.Program, start.Extra, Path.Combine(folder, "returning"));
            RunOnce(start.Program, start.Extra, Path.Combine(folder, "returning"));
        }
        for (int i = 0; i < runs; i++)
            foreach (var (start, folder, list) in measured)
            {
                list.Fresh.Add(RunOnce(start.Program, start.Extra, Path.Combine(folder, "fresh" + i)));
                list.Returning.Add(RunOnce(start.Program, start.Extra, Path.Combine(folder, "returning")));
            }
        return (measured[0].Runs, measured[1].Runs);
    }

    static void Print(TextWriter output, string what, List<TimeSpan> runs, List<TimeSpan> floor)
    {
        var median = ColdStart.MedianOf(runs);
        var floorMedian = ColdStart.MedianOf(floor);
        output.WriteLine($"Start to game-ready, {what}, {runs.Count} runs (ms): {string.Join(", ", runs.Select(t => t.TotalMilliseconds.ToString("F0")))}");
        output.WriteLine($"  median {median.TotalMilliseconds:F0} ms, fastest {runs.Min().TotalMilliseconds:F0} ms, slowest {runs.Max().TotalMilliseconds:F0} ms; "
                         + $"floor median {floorMedian.TotalMilliseconds:F0} ms, ratio {median / floorMedian:0.00}x");
    }

    static TimeSpan RunOnce(string program, string[] extra, string dataFolder)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in extra.Concat(["--headless", "--frames", "2000", "--data-dir", dataFolder])) start.ArgumentList.Add(arg);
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
