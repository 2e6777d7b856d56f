using System.Diagnostics;

namespace Umbrafell.Bench;

/// <summary>
/// The time from starting the built program to its first frame, and to its exit after that one frame, over several
/// fresh processes: headless, or with its window (the font, the window and the first drawn title frame). The runtime's
/// start, loading the assemblies and the static data and the first frame all count, which no in-process benchmark can
/// see. The exit also waits for the embedded server, which goes on starting beside the first frames. Its floor is a
/// bare program built alongside (bench/Umbrafell.ColdStartFloor) that starts the same runtime and, with a window, opens
/// one of the same size, bakes the same font for the title's letters and draws the title from its first frame; the two
/// are started in turn so that both see the same load.
/// </summary>
public static class ColdStart
{
    public const int DefaultRuns = 10;

    /// <summary>Each run's time to its exit, and to its first frame where the program said when that came.</summary>
    public sealed record Result(string Program, IReadOnlyList<TimeSpan> Runs, IReadOnlyList<TimeSpan>? FirstFrames = null,
        IReadOnlyList<TimeSpan>? TitleShown = null)
    {
        public TimeSpan Median => MedianOf(Runs);
    }

    public static TimeSpan MedianOf(IReadOnlyList<TimeSpan> runs)
    {
        var sorted = runs.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The start of the line the program writes after its first frame.</summary>
    public const string FirstFrameLine = "[Umbrafell] first frame";

    /// <summary>The start of the line the program writes after the first frame in which its title shows (the window's).</summary>
    public const string TitleShownLine = "[Umbrafell] title shown";

    /// <summary>
    /// Frames a window run takes: its first frames are black until the title scene arrives and its fade lets the title
    /// through (the third frame today), so the run lasts until well after that.
    /// </summary>
    public const int WindowFrames = 10;

    /// <summary>The desktop program built in the same configuration as this one; it is built alongside the benchmarks.</summary>
    public static string FindProgram() => FindBuilt(Path.Combine("src", "Umbrafell.Desktop"), "Umbrafell");

    /// <summary>The bare program the start is measured beside; it is built alongside the benchmarks.</summary>
    public static string FindFloor() => FindBuilt(Path.Combine("bench", "Umbrafell.ColdStartFloor"), "Umbrafell.ColdStartFloor");

    static string FindBuilt(string project, string name)
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        string folder = Path.Combine(BenchData.FindRepositoryRoot(), project, "bin", configuration,
            $"net{Environment.Version.Major}.{Environment.Version.Minor}");
        string program = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(program))
            throw new FileNotFoundException($"{program} is not built (dotnet build {project} -c {configuration})", program);
        return program;
    }

    /// <summary>The font the game's search would try first on this machine, for the floor to bake; none when there is none.</summary>
    static string? GameFont() =>
        Umbrafell.Engine.RaylibBackend.FontLocator.Candidates(null).Select(c => c.Path).FirstOrDefault(File.Exists);

    /// <summary>
    /// One start that is not counted (it creates the player's folder and brings the files into the disk cache),
    /// then <paramref name="runs"/> counted ones. A run that fails stops the measurement with its output.
    /// </summary>
    public static Result Measure(string program, int runs, bool window = false) => Measure([(program, [])], runs, window)[0];

    /// <summary>
    /// Each of <paramref name="starts"/> (a program and the arguments it takes beyond the game's) measured as
    /// <see cref="Measure(string,int,bool)"/> does, one run of each in turn (the first going first and last in
    /// alternate rounds), so a change of load falls on all of them alike.
    /// </summary>
    public static IReadOnlyList<Result> Measure(IReadOnlyList<(string Program, string[] Extra)> starts, int runs, bool window)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        string dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-cold-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var measured = starts.Select(s => (Start: s, Runs: new List<(TimeSpan Exit, TimeSpan? FirstFrame, TimeSpan? TitleShown)>())).ToList();
            foreach (var (start, _) in measured) RunOnce(start, dataFolder, window);
            for (int i = 0; i < runs; i++)
            {
                var order = i % 2 == 0 ? measured : Enumerable.Reverse(measured);
                foreach (var (start, list) in order) list.Add(RunOnce(start, dataFolder, window));
            }
            return measured.Select(m => new Result(m.Start.Program, m.Runs.Select(r => r.Exit).ToList(),
                m.Runs.All(r => r.FirstFrame is not null) ? m.Runs.Select(r => r.FirstFrame!.Value).ToList() : null,
                m.Runs.All(r => r.TitleShown is not null) ? m.Runs.Select(r => r.TitleShown!.Value).ToList() : null)).ToList();
        }
        finally
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }

    static string[] Arguments(bool window) => window ? ["--frames", WindowFrames.ToString(System.Globalization.CultureInfo.InvariantCulture)] : ["--headless", "--frames", "1"];

    static (TimeSpan Exit, TimeSpan? FirstFrame, TimeSpan? TitleShown) RunOnce((string Program, string[] Extra) run, string dataFolder, bool window)
    {
        var (program, extra) = run;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in Arguments(window).Concat(extra).Append("--data-dir").Append(dataFolder)) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        // Read both pipes while it runs, so a chatty start cannot block on a full pipe; the output line by line, to
        // see the first frame when it comes.
        var output = new System.Text.StringBuilder();
        TimeSpan? firstFrame = null, titleShown = null;
        var outputRead = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (firstFrame is null && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) firstFrame = clock.Elapsed;
                if (titleShown is null && line.StartsWith(TitleShownLine, StringComparison.Ordinal)) titleShown = clock.Elapsed;
                output.AppendLine(line);
            }
        });
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var elapsed = clock.Elapsed;
        outputRead.Wait();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} exited with {process.ExitCode}:\n{output}{errors.Result}");
        return (elapsed, firstFrame, titleShown);
    }

    public const string Usage = "--cold-start [runs] [--window] [--program PATH]: the start-to-exit time of the program built "
        + "alongside (or PATH, e.g. the one ./run publishes: src/Umbrafell.Desktop/bin/Release/run/Umbrafell), for one "
        + "headless frame, or with --window for ten drawn frames, with the time to the first frame the title shows";

    /// <summary>The program's --cold-start mode: measures and prints the runs and their median.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        int runs = DefaultRuns;
        bool window = false, runsGiven = false;
        string? program = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--window") window = true;
            else if (arg == "--program" && i + 1 < args.Count) program = Path.GetFullPath(args[++i]);
            else if (!runsGiven && !arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (!int.TryParse(arg, out runs) || runs < 1)
                {
                    output.WriteLine($"--cold-start takes the number of runs, a whole number from 1, not \"{arg}\"");
                    return 2;
                }
                runsGiven = true;
            }
            else
            {
                output.WriteLine($"--cold-start does not take \"{arg}\"{(arg == "--program" ? " without a path" : "")}. {Usage}");
                return 2;
            }
        }
        if (program is not null && !File.Exists(program))
        {
            output.WriteLine($"--cold-start: there is no program {program}");
            return 2;
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("--cold-start --window needs a display (DISPLAY)");
            return 2;
        }
        // The floor bakes the font the game's search would try first, so both pay for reading the same file.
        string[] floorExtra = window && GameFont() is { } font ? ["--font", font] : [];
        var measured = Measure([(program ?? FindProgram(), []), (FindFloor(), floorExtra)], runs, window);
        var (result, floor) = (measured[0], measured[1]);
        output.WriteLine($"Cold start of {result.Program} {string.Join(' ', Arguments(window))}, {runs} runs after one uncounted, "
                         + $"each beside a run of the bare floor {floor.Program}:");
        if (result.FirstFrames is { } firstFrames)
            Report(output, "to the first frame", firstFrames, floor.FirstFrames);
        if (result.TitleShown is { } titles)
            Report(output, "to the first frame the title shows", titles, floor.TitleShown);
        Report(output, "to the exit", result.Runs, floor.Runs);
        return 0;
    }

    static void Report(TextWriter output, string what, IReadOnlyList<TimeSpan> runs, IReadOnlyList<TimeSpan>? floor)
    {
        output.WriteLine($"  {what} (ms): " + string.Join(", ", runs.Select(t => t.TotalMilliseconds.ToString("F0"))));
        var median = MedianOf(runs);
        string beside = floor is null ? "" : $"; floor median {MedianOf(floor).TotalMilliseconds:F0} ms, ratio {median / MedianOf(floor):0.00}x";
        output.WriteLine($"    median {median.TotalMilliseconds:F0} ms, fastest {runs.Min().TotalMilliseconds:F0} ms, "
                         + $"slowest {runs.Max().TotalMilliseconds:F0} ms{beside}");
    }
}
