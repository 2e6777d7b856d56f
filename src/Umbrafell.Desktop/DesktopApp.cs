using System.Diagnostics;
using System.Runtime.InteropServices;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Desktop;

/// <summary>Exit codes of the program.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game ran but something it was asked to do failed (a screenshot not saved, an error).</summary>
    public const int Failure = 1;
    public const int BadOptions = 2;
    public const int NoDisplay = 3;
    /// <summary>The static data is broken; the log says which file and entry.</summary>
    public const int BadData = 4;
    /// <summary>The folder of the player's files cannot be created; the error output says which and why.</summary>
    public const int BadDataFolder = 5;
    /// <summary>The back end could not be started or reached; the error output says why.</summary>
    public const int BackendUnavailable = 6;
}

/// <summary>Starts the engine on a window (or headless), loads the intro and runs frames until told to stop.</summary>
public sealed class DesktopApp
{
    const double HeadlessFrameSeconds = 1.0 / 60.0;

    readonly DesktopOptions _options;
    readonly TextWriter _out;
    readonly TextWriter _error;
    volatile bool _interrupted;
    BackendSettings _backendSettings = new();

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _out = output;
        _error = error;
    }

    /// <summary>Parses the arguments and runs the game; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, problem) = DesktopOptions.Parse(args);
        if (problem is not null)
        {
            error.WriteLine($"Umbrafell: {problem}.");
            error.WriteLine();
            error.WriteLine(DesktopOptions.Usage);
            return ExitCodes.BadOptions;
        }
        if (options!.ShowHelp)
        {
            output.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.ExportTitleDataFolder is { } exportFolder)
            return Umbrafell.Data.TitleDataExportCommand.Run(Path.GetFullPath(exportFolder), output);
        int code = new DesktopApp(options, output, error).Run();
        if (code == ExitCodes.Ok && Umbrafell.Engine.Platform.AppLife.RestartRequested) StartAgain(args, output);
        return code;
    }

    /// <summary>
    /// Starts the program again with the same arguments, after this run has closed its window and stopped its
    /// server, so the new run finds the data folder free. The new run writes to the same output.
    /// </summary>
    static void StartAgain(string[] args, TextWriter output)
    {
        string program = Environment.ProcessPath ?? throw new InvalidOperationException("the program's path is unknown");
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        // Run through the dotnet host, the program itself is the host's first argument.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet") start.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var a in args) start.ArgumentList.Add(a);
        output.Flush();
        using var again = Process.Start(start);
        output.WriteLine($"[Umbrafell] restarting as process {again?.Id}");
        output.Flush();
    }

    public int Run()
    {
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; _interrupted = true; };
        Console.CancelKeyPress += onCancel;
        // A termination request ends the run as a quit does: the frame loop stops, the game saves what a quit
        // saves and the embedded server stops, instead of the process dying mid-write (or the server alone stopping).
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; _interrupted = true; });
        try
        {
            var (backend, problem) = BackendSettings.Resolve(_options, Environment.GetEnvironmentVariable, Settings().ResolvedDataFolder);
            if (problem is not null)
            {
                _error.WriteLine($"Umbrafell: {problem}.");
                return ExitCodes.BadOptions;
            }
            _backendSettings = backend!;
            // Independent of everything before it is used: made while the data loads.
            GameSoundCatalog.PrepareInBackground();
            AppServices.PrepareTablesInBackground();
            // One copy of the static data in the process: the embedded server takes the game's once it is read.
            // It is read on a worker from here on, while this thread opens the window and draws the title, which
            // need none of it; the server starts on the pool meanwhile as well and waits for it.
            var dataSet = new TaskCompletionSource<StaticGameData?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var loading = Task.Run(() => GameBoot.LoadStaticData(null, dataSet.SetResult));
            var starting = BackendRun.StartAsync(_backendSettings, dataSet.Task);
            return _options.Headless ? RunHeadless(loading, starting) : RunWindowed(loading, starting);
        }
        catch (DataFolderException e)
        {
            _error.WriteLine($"Umbrafell cannot create its data folder {e.Folder}: {e.Reason} (--data-dir chooses another).");
            return ExitCodes.BadDataFolder;
        }
        catch (DisplayUnavailableException e)
        {
            _error.WriteLine(e.Message);
            return ExitCodes.NoDisplay;
        }
        catch (DllNotFoundException e)
        {
            _error.WriteLine($"Umbrafell cannot open its window: a system library is missing ({e.Message}). "
                           + "tools/ensure-deps.sh installs what the game needs on Debian or Ubuntu; or use --headless.");
            return ExitCodes.Failure;
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Umbrafell] the game stopped on an error");
            return ExitCodes.Failure;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    EngineSettings Settings() => new()
    {
        DataFolder = _options.DataFolder is { } folder ? Path.GetFullPath(folder) : null,
        Seed = _options.Seed,
    };

    /// <summary>
    /// The intro, or the battle that --battle asks for, which cannot wait for the data: false when the data cannot be
    /// used.
    /// </summary>
    bool Open(PendingGame pending)
    {
        if (_options.BattleStage is { } stage && Umbrafell.BattleView.BattleLaunch.TryParseStage(stage, out int main, out int sub))
        {
            if (!pending.Complete()) return false;
            var game = pending.Game!;
            LeaveThePlayerOut(game);
            Umbrafell.BattleView.BattleLaunch.Open(game, Umbrafell.BattleView.BattleLaunch.StageSetup(game, main, sub));
        }
        else pending.Title.App.OpenIntro();
        return true;
    }

    /// <summary>
    /// A run that fails before its first frame stops its back end; broken data is then what it reports, whatever else
    /// went wrong: true when the data is broken (the run ends with <see cref="ExitCodes.BadData"/>).
    /// </summary>
    static bool StoppedWithBrokenData(Task<bool> loading, Task<(BackendRun? Run, string? Error)> starting)
    {
        BackendRun.Stop(starting);
        return !loading.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A battle from the command line has no player: nobody signs in, so there is no save to teach a tutorial from or
    /// to keep a setting in, and nothing of the battle goes to the server.
    /// </summary>
    static void LeaveThePlayerOut(GameContext game)
    {
        game.Save.Node.Destroy();
        Umbrafell.BattleView.SetAutoPlay.ServerToggle = null;
    }

    int RunHeadless(Task<bool> loading, Task<(BackendRun? Run, string? Error)> starting)
    {
        try
        {
            new DataFolder(Settings().ResolvedDataFolder).EnsureExists();
        }
        catch
        {
            if (StoppedWithBrokenData(loading, starting)) return ExitCodes.BadData;
            throw;
        }
        var backend = new PendingBackend(starting, _backendSettings);
        try
        {
            using var host = new HeadlessHost(Settings());
            var pending = backend.Game = new PendingGame(loading, GameBoot.InstallTitle(host));
            backend.ConnectOrAwait();
            host.Start();
            if (!Open(pending)) return Abandon(backend);
            var http = EngineServices.Of(host).Http;
            // Without a frame count a headless run is a live game without a window: keep it to real time. With one,
            // frames run as fast as they can, except that a frame waiting for the back end takes real time as in a
            // window, so a counted run gets as far along the cold start as a drawn one.
            bool pace = _options.Frames is null;
            var clock = Stopwatch.StartNew();
            for (long frame = 0; !_interrupted && !host.HasQuit && pending.Poll() && backend.Poll() && (_options.Frames is not { } n || frame < n); frame++)
            {
                var frameStart = clock.Elapsed;
                host.Step(HeadlessFrameSeconds);
                if (frame == 0) ReportFirstFrame();
                if (pace)
                {
                    var due = TimeSpan.FromSeconds((frame + 1) * HeadlessFrameSeconds);
                    if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
                }
                else if (http.InFlightCount > 0 || !Backend.ColdStart.IsConnected)
                {
                    var due = frameStart + TimeSpan.FromSeconds(HeadlessFrameSeconds);
                    if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
                }
            }
            host.Shutdown();
            if (!pending.Finish()) return Abandon(backend);
            return backend.Finish() is { } problem ? BackendFailed(problem) : ExitCodes.Ok;
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Broken data ends the run before its back end is used.</summary>
    static int Abandon(PendingBackend backend)
    {
        backend.Abandon();
        return ExitCodes.BadData;
    }

    /// <summary>The time from the process's start to its first frame, which the cold-start benchmark waits for.</summary>
    void ReportFirstFrame() => Report(FirstFrameLine, 1);

    void Report(string line, long frame)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        _out.WriteLine($"{line} {since.TotalMilliseconds:F0} ms after the start, frame {frame}");
        _out.Flush();
    }

    /// <summary>The start of the line written after the first frame.</summary>
    public const string FirstFrameLine = "[Umbrafell] first frame";

    /// <summary>The start of the line written after the first frame in which the title shows through the fade.</summary>
    public const string TitleShownLine = "[Umbrafell] title shown";

    int BackendFailed(string problem)
    {
        _error.WriteLine($"Umbrafell: {problem.TrimEnd('.')}.");
        return ExitCodes.BackendUnavailable;
    }

    int RunWindowed(Task<bool> loading, Task<(BackendRun? Run, string? Error)> starting)
    {
        RaylibBackend opened;
        try
        {
            // Before a window opens: a folder that cannot be made ends the run at once.
            new DataFolder(Settings().ResolvedDataFolder).EnsureExists();
            opened = RaylibBackend.Open(new RaylibSettings(TextInUse: static () => TextCodepoints.InFiles(
                [AppServices.DefaultStringsFolder, StaticDataLoader.DefaultFolder])));
        }
        catch
        {
            if (StoppedWithBrokenData(loading, starting)) return ExitCodes.BadData;
            throw;
        }
        using var backend = opened;
        var server = new PendingBackend(starting, _backendSettings);
        try
        {
            int code = RunWindow(backend, loading, server);
            if (server.Game?.Finish() == false) return Abandon(server);
            return server.Finish() is { } problem ? BackendFailed(problem) : code;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    int RunWindow(RaylibBackend backend, Task<bool> loading, PendingBackend server)
    {
        using var host = new EngineHost(backend, Settings());
        var pending = server.Game = new PendingGame(loading, GameBoot.InstallTitle(host));
        server.ConnectOrAwait();
        host.Start();
        if (!Open(pending)) return ExitCodes.BadData;

        string? screenshot = _options.ScreenshotPath is { } path ? Path.GetFullPath(path) : null;
        int? frames = _options.Frames;
        long frame = 0;
        string? shots = _options.ShotsFolder is { } dir ? Path.GetFullPath(dir) : null;
        int shotCount = 0;
        ScreenshotResult? lastShot = null;
        bool titleShown = false;
        while (!_interrupted && !host.HasQuit && pending.Poll() && server.Poll() && (frames is not { } n || frame < n))
        {
            if (shots is not null)
            {
                if (host.LastScreenshot is { } taken && !ReferenceEquals(taken, lastShot))
                {
                    lastShot = taken;
                    _out.WriteLine(taken.Ok ? $"[Umbrafell] screenshot saved to {taken.Path}" : $"[Umbrafell] screenshot failed: {taken.Error}");
                    _out.Flush();
                }
                if (host.Input.KeysPressed.Contains(Umbrafell.Engine.Input.Key.F12))
                {
                    Directory.CreateDirectory(shots);
                    host.RequestScreenshot(Path.Combine(shots, $"shot-{++shotCount:D2}.png"));
                }
            }
            // While a battle runs the game asks before the window goes; the close then comes as a quit.
            bool closing = backend.Window.ShouldClose && Umbrafell.Engine.Platform.AppLife.MayCloseWindow();
            if (closing && (screenshot is null || frames is not null || host.LastScreenshot is not null)) break;
            // The screenshot shows the last frame: the one --frames ends on, or the one drawn as the window closes.
            if (screenshot is not null && host.LastScreenshot is null && (closing || frame == frames - 1))
                host.RequestScreenshot(screenshot);
            double delta = backend.Window.LastFrameSeconds;
            host.Step(delta > 0 ? delta : 1.0 / 60.0);
            if (frame++ == 0) ReportFirstFrame();
            // Looked for over the start's first seconds only: later frames owe the search nothing.
            if (!titleShown && frame < 600 && Umbrafell.Engine.Core.Node.FindAny<TitleCard>() is { } card && card.ShownIn(host.Clock.FrameCount))
            {
                titleShown = true;
                Report(TitleShownLine, frame);
            }
        }
        host.Shutdown();

        if (screenshot is null) return ExitCodes.Ok;
        if (host.LastScreenshot is not { } result)
        {
            _error.WriteLine($"Umbrafell: the screenshot {screenshot} was not taken: the game stopped before its last frame was drawn.");
            return ExitCodes.Failure;
        }
        if (!result.Ok)
        {
            _error.WriteLine($"Umbrafell: could not save the screenshot {result.Path}: {result.Error}");
            return ExitCodes.Failure;
        }
        _out.WriteLine($"[Umbrafell] screenshot saved to {result.Path}");
        return ExitCodes.Ok;
    }
}
