using System.Runtime.InteropServices;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// With --drawn-frame [frames]: opens the game's window and measures the main thread's CPU time per drawn frame, from
/// the thread's own clock: an empty scene (the floor), the lobby's home screen and a drawn battle being fought (auto-play,
/// past its opening tutorial, timed once every unit has had its first turn). Under a virtual
/// display the drawing itself is done by the software GL's threads, so the frame's wall time says little; what the
/// main thread spends (input, components, layout, text, the draw calls and copies to the GPU) is what this reports.
/// Beside each scene it reports the whole process's CPU per frame (the software GL's threads included, so that work moved
/// off the main thread at a higher total shows), the main thread's allocations per frame (on average and in the median
/// frame) and the frame's draw calls by what
/// began each.
/// Needs a display (DISPLAY); the window runs without sound.
/// </summary>
public static class DrawnFrame
{
    public const int DefaultFrames = 600;
    const int WarmFrames = 120;
    /// <summary>
    /// The battle's first seconds paint each unit's pictures the first time its turn shows them: a cost the battle
    /// pays once, so its warm-up runs until every unit of the first stage has had its turn.
    /// </summary>
    const int BattleWarmFrames = 900;
    const double Delta = 1 / 60.0;

    public const string Usage = "--drawn-frame [frames] [--allocations]: the main thread's CPU time per drawn frame of an empty scene, "
        + "the lobby and a battle; with --allocations also the types the battle's sampled allocations fall on";

    public static int Run(string[] args, TextWriter output)
    {
        bool allocations = args.Contains("--allocations");
        args = args.Where(a => a != "--allocations").ToArray();
        int frames = DefaultFrames;
        if (args.Length > 0 && !(int.TryParse(args[0], out frames) && frames > 0))
        {
            output.WriteLine($"--drawn-frame wants a whole number of frames from 1, not \"{args[0]}\". {Usage}");
            return 2;
        }
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("--drawn-frame reads the thread's CPU clock of Linux");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("--drawn-frame needs a display (DISPLAY)");
            return 2;
        }
        Log.SetSinks();
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
        {
            output.WriteLine("--drawn-frame: the static data did not load");
            return 1;
        }
        string folder = Path.Combine(Path.GetTempPath(), "umbrafell-drawn-frame-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = OpenWindow();
            using var host = new EngineHost(backend, new EngineSettings { Seed = 5, DataFolder = folder });
            var game = GameBoot.Install(host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
            host.Start();

            var floor = Measure(host, backend, frames);
            output.WriteLine(Line("empty scene (floor)", floor, floor));
            output.WriteLine(Calls(floor));

            var save = new SaveData();
            save.TryMarkTutorialCompleted("GameStart");
            game.Save.SetSaveData(save);
            var load = host.Scenes.LoadAsync(App.SceneLoader.LobbyScene);
            load.AllowActivation = true;
            if (!StepUntil(host, () => LobbyUIManager.Instance is not null)) return Failed(output, "the lobby did not load");
            var lobby = Measure(host, backend, frames);
            output.WriteLine(Line("lobby home screen", lobby, floor));
            output.WriteLine(Calls(lobby));

            // A player past the battle's opening tutorial, with auto-play on: the frames are those of a battle being
            // fought, not of one paused under the tutorial's dialogue.
            save.TryMarkTutorialCompleted(TutorialProcessManager.BattleTutorialId);
            save.gameSettings.autoPlay = true;
            BattleLaunch.Open(game, BattleLaunch.StageSetup(game, 0, 0));
            if (!StepUntil(host, () => host.Scenes.ActiveSceneName == App.SceneLoader.BattleScene)) return Failed(output, "the battle did not open");
            var samples = allocations ? new AllocationSamples() : null;
            for (int i = 0; i < BattleWarmFrames - WarmFrames; i++) host.Step(Delta);
            int turnsBefore = Battle.GameManager.Instance?.TurnsPlayed ?? 0;
            var battle = Measure(host, backend, frames);
            samples?.Dispose();
            output.WriteLine(Line("battle 1-1, auto play", battle, floor));
            output.WriteLine(Calls(battle));
            var fought = Battle.GameManager.Instance;
            output.WriteLine($"  turns played over the frames: {(fought?.TurnsPlayed ?? 0) - turnsBefore}"
                             + (fought?.Outcome is null ? "" : "; the battle ended before the last frame"));
            if (samples is not null)
            {
                output.WriteLine("  sampled allocations by type (one per about 100 KB; the warm-up frames included):");
                foreach (var (type, count, share) in samples.ByType().Take(40)) output.WriteLine($"  {share,6:P1} {count,7} {type}");
            }
            host.Shutdown();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static int Failed(TextWriter output, string why)
    {
        output.WriteLine("--drawn-frame: " + why);
        return 1;
    }

    /// <summary>The game's window as the program opens it, without sound and unpaced.</summary>
    internal static RaylibBackend OpenWindow() => RaylibBackend.Open(new RaylibSettings(EnableAudio: false, TargetFps: 0,
        TextInUse: static () => TextCodepoints.InFiles([App.AppServices.DefaultStringsFolder, StaticDataLoader.DefaultFolder])));

    internal static bool StepUntil(EngineHost host, Func<bool> condition)
    {
        for (int i = 0; i < 600 && !condition(); i++) host.Step(Delta);
        return condition();
    }

    /// <summary>
    /// One scene's frames: the main thread's CPU milliseconds of each, the process's per frame, the main thread's bytes
    /// allocated per frame, the draw calls by cause.
    /// </summary>
    internal sealed record Scene(List<double> MainThread, double ProcessPerFrame, double BytesPerFrame, long MedianFrameBytes, long[] CallsByCause);

    /// <summary>Measures <paramref name="frames"/> frames after a warm-up.</summary>
    internal static Scene Measure(EngineHost host, RaylibBackend backend, int frames)
    {
        for (int i = 0; i < WarmFrames; i++) host.Step(Delta);
        var spent = new List<double>(frames);
        backend.DrawCalls.Reset();
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var processBefore = process.TotalProcessorTime;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var bytes = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            double before = ThreadCpuMilliseconds();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Delta);
            spent.Add(ThreadCpuMilliseconds() - before);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        Array.Sort(bytes);
        double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / frames;
        process.Refresh();
        double processPerFrame = (process.TotalProcessorTime - processBefore).TotalMilliseconds / frames;
        var calls = Enum.GetValues<DrawCallCause>().Select(cause => backend.DrawCalls[cause]).ToArray();
        return new Scene(spent, processPerFrame, bytesPerFrame, bytes[frames / 2], calls);
    }

    internal static string Line(string what, Scene scene, Scene floor)
    {
        var spent = scene.MainThread;
        double median = Percentile(spent, 0.5), floorMedian = Percentile(floor.MainThread, 0.5);
        return $"{what}: main-thread CPU per drawn frame median {median:F3} ms, mean {spent.Average():F3} ms, "
               + $"95th {Percentile(spent, 0.95):F3} ms over {spent.Count} frames ({median / Math.Max(floorMedian, 1e-6):F1}x the floor); "
               + $"the whole process {scene.ProcessPerFrame:F3} ms a frame; the main thread allocates {scene.BytesPerFrame:F0} B a frame (the median frame {scene.MedianFrameBytes} B); "
               + $"load {DrawnScreens.LoadAverage()}";
    }

    /// <summary>The draw calls of an average frame, and what began them.</summary>
    internal static string Calls(Scene scene)
    {
        int frames = scene.MainThread.Count;
        var causes = Enum.GetValues<DrawCallCause>();
        var parts = causes.Where(c => scene.CallsByCause[(int)c] > 0)
            .Select(c => $"{c} {(double)scene.CallsByCause[(int)c] / frames:F1}");
        return $"  draw calls a frame {(double)scene.CallsByCause.Sum() / frames:F1}: {string.Join(", ", parts)}";
    }

    static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Round(share * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static double ThreadCpuMilliseconds()
    {
        if (ClockGetTime(ThreadCpuClock, out var t) != 0) throw new InvalidOperationException("the thread's CPU clock cannot be read");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1_000_000.0;
    }
}
