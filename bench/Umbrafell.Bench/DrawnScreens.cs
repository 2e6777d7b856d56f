/*
 * Run reads the arguments, then starts this same program again for each roster size and copies
 * what each child prints. A child goes to RunOne, which opens the window, measures the empty
 * scene, loads the lobby over a seeded save, then opens and measures the entries of Screens in
 * turn, with Shots taking pictures on request. The screens share one host and the game's
 * singletons, so what one entry selects is still set when the next opens.
 */
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Equipment;
using Umbrafell.Foundation.Logging;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// With --drawn-screens [heroes ...] [--frames N] [--only SCREEN] [--shots FOLDER]: the main thread's CPU time per drawn frame of each lobby screen
/// whose cost could follow the roster (home, heroes roster, hero upgrade page, equipment tab, season pass, shop) over a
/// save of each roster size and 2,000 pieces of equipment, in the game's window, beside an empty scene of the same
/// window as the floor. Each roster size runs in a process of its own (one window and host a process).
/// Needs a display (DISPLAY).
/// </summary>
public static class DrawnScreens
{
    public const int Pieces = EquipmentRules.StorageLimit;
    static readonly int[] DefaultHeroes = [30, 100, 500, 1000];
    const double Delta = 1 / 60.0;

    public const string Usage = "--drawn-screens [heroes ...] [--frames N] [--only SCREEN] [--shots FOLDER]: the main thread's CPU per drawn frame of the lobby's list screens "
                                + "over each roster size (30 100 500 1000) and 2,000 pieces, beside an empty scene";

    /// <summary>
    /// Returns 2 for an argument or machine it can't work with, 0 when each child succeeded,
    /// otherwise the exit code of the last child that failed.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        var heroes = new List<int>();
        int frames = 300;
        bool one = false;
        string only = "", shots = "";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--one") { one = true; continue; }
            if (args[i] == "--only" && i + 1 < args.Length) { only = args[++i]; continue; }
            // The index moves on in the condition, so the second args[i] is the folder itself. An
            // empty folder means no pictures and must skip GetFullPath, which throws on it; the
            // parent passes one whenever --shots was not given.
            if (args[i] == "--shots" && i + 1 < args.Length) { shots = args[++i].Length > 0 ? Path.GetFullPath(args[i]) : ""; continue; }
            // TryParse overwrites frames even when it fails, but a bad or non-positive count then
            // falls through to the refusal below, so that value is not used.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out frames) && frames > 0) { i++; continue; }
            if (int.TryParse(args[i], out int n) && n > 0) { heroes.Add(n); continue; }
            output.WriteLine($"--drawn-screens does not know \"{args[i]}\". {Usage}");
            return 2;
        }
        if (heroes.Count == 0) heroes.AddRange(DefaultHeroes);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("--drawn-screens needs Linux's thread CPU clock and a display (DISPLAY)");
            return 2;
        }
        if (one) return RunOne(heroes[0], frames, only, shots, output);
        int failed = 0;
        foreach (int count in heroes)
        {
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // Under the dotnet host the process path is dotnet itself, so the assembly has to come
            // first, before the program's own arguments.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(DrawnScreens).Assembly.Location);
            // ArgumentList keeps an empty string as an argument of its own, so --only and --shots
            // still arrive as pairs when they have no value.
            foreach (var a in new[] { "--drawn-screens", "--one", count.ToString(), "--frames", frames.ToString(), "--only", only, "--shots", shots }) start.ArgumentList.Add(a);
            using var child = System.Diagnostics.Process.Start(start)!;
            // Reading to the end comes before waiting: a child that filled the pipe would
            // otherwise block while the parent waited for it. The sizes also run one after
            // another, so they don't compete for the processor.
            output.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            if (child.ExitCode != 0) failed = child.ExitCode;
        }
        return failed;
    }

    static int RunOne(int heroes, int frames, string only, string shots, TextWriter output)
    {
        Log.SetSinks();
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
        {
            output.WriteLine("--drawn-screens: the static data did not load");
            return 1;
        }
        string folder = Path.Combine(Path.GetTempPath(), "umbrafell-drawn-screens-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposal runs in reverse, host before backend, and both before the finally block
            // deletes the data folder.
            using var backend = DrawnFrame.OpenWindow();
            using var host = new EngineHost(backend, new EngineSettings { Seed = 5, DataFolder = folder });
            var game = GameBoot.Install(host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
            host.Start();
            // The floor has to be taken here, while the lobby is not yet loaded into this window.
            var floor = DrawnFrame.Measure(host, backend, frames);

            var save = new SaveData();
            save.TryMarkTutorialCompleted("GameStart");
            // The upgrade page's first-visit tutorial would stay over the screens after it.
            save.TryMarkTutorialCompleted(Heroes.HeroUpgradeWindow.LevelUpPage);
            BenchLobby.Seed(save, heroes, Pieces);
            game.Save.SetSaveData(save);
            var load = host.Scenes.LoadAsync(App.SceneLoader.LobbyScene);
            load.AllowActivation = true;
            if (!DrawnFrame.StepUntil(host, () => LobbyUIManager.Instance is not null))
            {
                output.WriteLine("--drawn-screens: the lobby did not load");
                return 1;
            }
            output.WriteLine($"{heroes} heroes, {Pieces} pieces; load {LoadAverage()}");
            // The floor is passed as its own reference, so its line has the same form as the
            // screens' lines.
            output.WriteLine("  " + DrawnFrame.Line("empty scene (floor)", floor, floor));
            foreach (var (name, open) in Screens())
            {
                // A case-sensitive part of the name is enough: "hero" picks "heroes roster" and
                // "hero upgrade page". The empty default matches every name.
                if (!name.Contains(only, StringComparison.Ordinal)) continue;
                open();
                var scene = DrawnFrame.Measure(host, backend, frames);
                output.WriteLine("  " + DrawnFrame.Line(name, scene, floor));
                output.WriteLine("  " + DrawnFrame.Calls(scene));
                // Pictures come after the measurement, so their extra steps stay out of the
                // figures. With 500 heroes the stem ends in "500-hero-upgrade-page".
                if (shots.Length > 0) Shots(host, Path.Combine(shots, $"{heroes}-{name.Replace(' ', '-')}"), output);
            }
            host.Shutdown();
            return 0;
        }
        finally
        {
            // A folder that can't be deleted leaves the exit code as it was.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The singletons are read only when an entry is called, so the lobby must be loaded by then.
    /// </summary>
    static (string, Action)[] Screens() =>
    [
        ("home screen", () => StateChanger.ChangeState(nameof(LobbyScreens.LobbyIdleState), false, null)),
        ("heroes roster", () => StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null)),
        ("codex", () => StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowCodexListState), false, null)),
        ("hero upgrade page", () =>
        {
            HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
            StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowUpgradeState), false, null);
        }),
        ("equipment tab", () =>
        {
            // Selected again here because --only can skip the upgrade page.
            HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
            EquipmentSelectionManager.Instance.ResetAllData();
            EquipmentSelectionManager.Instance.currentSelectSlotType = EquipmentType.Weapon;
            StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowEquipmentState), false, null);
        }),
        ("season pass", () => StateChanger.ChangeState(nameof(LobbyScreens.SeasonPassState), false, null)),
        ("shop", () => StateChanger.ChangeState(nameof(LobbyScreens.ShopState), false, null)),
    ];

    /// <summary>Pictures of the screen open, and of its first list scrolled to the middle and to the end.</summary>
    static void Shots(EngineHost host, string stem, TextWriter output)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(stem)!);
        void Take(string path)
        {
            // The request is made before the step, and its result is read after it.
            host.RequestScreenshot(path);
            host.Step(Delta);
            output.WriteLine($"    picture {path}: {(host.LastScreenshot?.Ok == true ? "kept" : host.LastScreenshot?.Error)}");
        }
        Take(stem + ".png");
        var scroll = LobbyUIManager.Instance?.uiCanvas?.Node.GetAllInChildren<Engine.UI.UiScrollView>().FirstOrDefault(s => s.ScrollRange.Y > 0);
        if (scroll is null) return;
        // Vertical position runs from 1 at the top to 0 at the end.
        foreach (var (at, label) in new[] { (0.5f, "middle"), (0f, "end") })
        {
            scroll.VerticalNormalizedPosition = at;
            // These steps let the list settle at its new position before Take steps once more for
            // the picture.
            for (int i = 0; i < 3; i++) host.Step(Delta);
            Take($"{stem}-{label}.png");
        }
        scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>The machine's one-minute load average, for the figures' context.</summary>
    internal static string LoadAverage()
    {
        // The first field is the one-minute figure: "0.52 0.41 0.30 1/200 999" gives "0.52".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}
