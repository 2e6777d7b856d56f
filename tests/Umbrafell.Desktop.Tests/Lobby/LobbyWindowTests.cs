using System.Diagnostics;
using Umbrafell.App;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// The real program on the X display, played with the mouse: a first start through the account choice, the
/// language, the terms and the start button into the lobby, where the first tutorial leads through the battlefield,
/// the campaign, the first stage's information and the party deploy into a battle with its own tutorial, fought on
/// auto-play; the result popup's next stage, a repeat run at x5 stopped from its cover, and back to the lobby and its
/// settings, where the language changes and the game restarts itself into its lobby in the new language. The tour of
/// the lobby's screens a returning player takes from there is <see cref="LobbyTourWindowTests"/>, run beside this one.
/// Each screen is kept as a picture next to the test binaries (lobby-shots/).
/// </summary>
public sealed class LobbyWindowTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-lobby-{Guid.NewGuid():N}");
    public static string ShotsFolder => Path.Combine(AppContext.BaseDirectory, "lobby-shots");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// One run of the program, its output read line by line; a run the game restarts itself goes on in the program it
    /// started, which writes to the same output, so the run ends when that output closes.
    /// </summary>
    internal sealed class Run : IDisposable
    {
        readonly Process _process;
        readonly List<string> _lines = new();
        readonly string _shots;
        volatile bool _outputClosed;

        public Run(string dataFolder)
        {
            _shots = Path.Combine(dataFolder, "shots-" + Guid.NewGuid().ToString("N")[..6]);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Umbrafell.dll"));
            foreach (var a in new[] { "--data-dir", dataFolder, "--shots", _shots, "--seed", "5" }) start.ArgumentList.Add(a);
            foreach (var name in new[] { "UMBRAFELL_SERVER", "UMBRAFELL_PLATFORM", "UMBRAFELL_TITLE_ID", "UMBRAFELL_SERVER_DATA" }) start.Environment.Remove(name);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add(l); else _outputClosed = true; };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add("ERR " + l); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output { get { lock (_lines) return string.Join('\n', _lines); } }

        int Count(string text) { lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }

        /// <summary>Waits until the output holds the text at least <paramref name="times"/> times.</summary>
        public void WaitFor(string text, int times = 1)
        {
            var clock = Stopwatch.StartNew();
            while (Count(text) < times)
            {
                if (_outputClosed && Count(text) < times) Assert.Fail($"the game ended before \"{text}\":\n{Tail()}");
                if (clock.Elapsed > Patience) Assert.Fail($"no \"{text}\" within {Patience.TotalSeconds} s:\n{Tail()}");
                Thread.Sleep(50);
            }
        }

        /// <summary>Marks what the output holds now, so a later wait sees only what came after.</summary>
        public int Mark(string text) => Count(text);

        string Tail() { lock (_lines) return string.Join('\n', _lines.TakeLast(60)); }

        /// <summary>Clicks and waits for the output to hold the text once more than it did before the click.</summary>
        public void ClickAndWaitFor(int x, int y, string text)
        {
            int before = Mark(text);
            Click(x, y);
            WaitFor(text, before + 1);
        }

        public static void Click(int x, int y)
        {
            FakeInput.MovePointerOnScreen(x, y);
            Thread.Sleep(150);
            FakeInput.PressLeftButton(true);
            Thread.Sleep(120);
            FakeInput.PressLeftButton(false);
            Thread.Sleep(300);
        }

        /// <summary>F12 as a player would press it; the picture is kept under <see cref="ShotsFolder"/> by name.</summary>
        public void Shot(string name)
        {
            int before = Count("screenshot saved to");
            FakeInput.MovePointerOnScreen(1270, 360);
            FakeInput.Tap(FakeInput.F12);
            WaitFor("screenshot saved to", before + 1);
            Directory.CreateDirectory(ShotsFolder);
            string saved;
            lock (_lines) saved = _lines.Last(l => l.Contains("screenshot saved to", StringComparison.Ordinal));
            File.Copy(saved[(saved.IndexOf("screenshot saved to ", StringComparison.Ordinal) + "screenshot saved to ".Length)..].Trim(),
                Path.Combine(ShotsFolder, name + ".png"), overwrite: true);
            Thread.Sleep(300);
        }

        /// <summary>Waits for the program this run started to end, and answers its exit code.</summary>
        public int WaitForExit()
        {
            if (!_process.WaitForExit(Patience)) Assert.Fail("the game did not end:\n" + Tail());
            return _process.ExitCode;
        }

        /// <summary>Waits until no program writes to the run's output any more: the game and any run it restarted have ended.</summary>
        public void WaitForEnd()
        {
            var clock = Stopwatch.StartNew();
            while (!_outputClosed)
            {
                if (clock.Elapsed > Patience) Assert.Fail("the game did not end:\n" + Tail());
                Thread.Sleep(50);
            }
        }

        /// <summary>The program the game started again, when it restarted itself.</summary>
        int? RestartedId()
        {
            lock (_lines)
                return _lines.Where(l => l.StartsWith("[Umbrafell] restarting as process ", StringComparison.Ordinal))
                    .Select(l => int.TryParse(l["[Umbrafell] restarting as process ".Length..], out var id) ? id : (int?)null).LastOrDefault();
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            if (RestartedId() is { } id)
                try { using var again = Process.GetProcessById(id); again.Kill(entireProcessTree: true); }
                catch (ArgumentException) { }      // it ended already
                catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>The first lobby tutorial: the battlefield, the campaign, the first stage's information and the deploy popup.</summary>
    static void PlayTutorial(Run run, Action<string> shot)
    {
        run.WaitFor("tutorial GameStart started");
        for (int i = 0; i < 7; i++) { Thread.Sleep(350); Run.Click(300, 420); }
        Thread.Sleep(700);
        int windows = run.Mark("state BattleFieldWindowState");
        Run.Click(940, 222);                                   // the battlefield, under the tutorial's hole
        Thread.Sleep(600);
        if (run.Mark("state BattleFieldWindowState") == windows) Run.Click(940, 222);
        run.WaitFor("state BattleFieldWindowState", windows + 1);
        Thread.Sleep(900);
        shot("07-battlefield-tutorial");
        Run.Click(640, 600);                                   // the next line
        Thread.Sleep(900);
        Run.Click(262, 377);                                   // the earthly campaign's card
        run.WaitFor("state BattleFieldCampaignWindowState");
        Thread.Sleep(900);
        Run.Click(800, 600);
        Thread.Sleep(1000);
        Run.Click(310, 262);                                   // its first area
        Thread.Sleep(1000);
        shot("08-stage-list");
        Run.Click(800, 600);
        Thread.Sleep(1000);
        Run.Click(1066, 185);                                  // stage 1-1
        run.WaitFor("state PopStageInformationState");
        Thread.Sleep(900);
        shot("09-stage-information");
        Run.Click(900, 450);
        Thread.Sleep(900);
        Run.Click(640, 588);                                   // start: the party deploy popup
        run.WaitFor("state PopStageDeployUnitState");
        Thread.Sleep(900);
        Run.Click(900, 450);
        Thread.Sleep(900);
        foreach (var x in new[] { 100, 212, 325, 437 }) { Run.Click(x, 280); Thread.Sleep(600); }  // the four heroes join
        shot("10-deploy");
        Run.Click(900, 450);
        Thread.Sleep(900);
        Run.Click(1100, 634);                                  // the battle
        run.WaitFor("POST /v1/dungeon/enterConsumeEntry");
        run.WaitFor("tutorial GameStart completed");
    }

    /// <summary>The battle's own tutorial, then auto-play at double speed until the result popup.</summary>
    static void FightFirstBattle(Run run, Action<string> shot)
    {
        run.WaitFor("tutorial BattleStart started");
        Thread.Sleep(1500);
        shot("11-battle-tutorial");
        for (int i = 0; i < 7 && run.Mark("tutorial BattleStart completed") == 0; i++) { Run.Click(640, 470); Thread.Sleep(800); }
        Run.Click(1185, 670);                                  // end turn, as the tutorial asks
        run.WaitFor("tutorial BattleStart completed");
        Thread.Sleep(800);
        Run.Click(1060, 26);                                   // auto-play, taken at the next turn
        Thread.Sleep(600);
        Run.Click(960, 26);                                    // double speed
        for (int i = 0; i < 20 && run.Mark("/v1/setting/toggle/update") == 0; i++) { Run.Click(1185, 670); Thread.Sleep(1500); }
        run.WaitFor("/v1/setting/toggle/update");
        Thread.Sleep(2000);
        shot("12-battle-auto");
        WaitForResult(run, 1);
    }

    /// <summary>Waits for the n-th applied result and the result popup that shows it, with its reward reveal.</summary>
    static void WaitForResult(Run run, int n)
    {
        run.WaitFor("POST /v1/dungeon/applyBattleResult", n);
        run.WaitFor("[LobbyManager] entry: arena sync", n + 1);
        Thread.Sleep(3500);
    }

    /// <summary>The result popup's next stage, a repeat run at x5, and the way back to the lobby's home.</summary>
    static void PlayOn(Run run, Action<string> shot)
    {
        shot("13-result");
        Run.Click(755, 615);                                   // next stage: 1-2 starts at once
        run.WaitFor("POST /v1/dungeon/enterConsumeEntry", 2);
        WaitForResult(run, 2);
        shot("14-result-next-stage");
        Run.Click(1092, 77);                                   // close: the deploy popup of 1-2 is under it
        Thread.Sleep(1200);
        Run.Click(898, 181);                                   // x5
        Thread.Sleep(700);
        int tips = run.Mark("[TooltipController] shown");
        Run.Click(825, 120);                                   // repeat
        run.WaitFor("[TooltipController] shown", tips + 1);
        Thread.Sleep(500);
        shot("15-deploy-x5-repeat");
        int hidden = run.Mark("[TooltipController] hidden");
        Run.Click(640, 400);                                   // the repeat switch's tooltip goes
        run.WaitFor("[TooltipController] hidden", hidden + 1);
        Thread.Sleep(300);
        Run.Click(1100, 634);
        run.WaitFor("POST /v1/dungeon/enterConsumeEntry", 3);
        Thread.Sleep(4000);
        shot("16-repeat-cover");
        run.WaitFor("POST /v1/dungeon/enterConsumeEntry", 4); // the first repeat ended and the next began by itself
        Thread.Sleep(2500);
        Run.Click(1141, 364);                                  // stop repeating: the battle's repeat card stands right of the board
        WaitForResult(run, 4);
        shot("17-result-after-repeat");
        Run.Click(1092, 77);                                   // result, deploy and information close in turn
        Thread.Sleep(1200);
        Run.Click(1212, 52);
        run.WaitFor("state PopStageInformationState", 2);
        Thread.Sleep(1000);
        tips = run.Mark("[TooltipController] shown");
        Run.Click(990, 362);                                   // "%": the stage's drop rates
        run.WaitFor("[TooltipController] shown", tips + 1);
        Thread.Sleep(500);
        shot("17b-drop-rates");
        hidden = run.Mark("[TooltipController] hidden");
        Run.Click(640, 690);
        run.WaitFor("[TooltipController] hidden", hidden + 1);
        Thread.Sleep(300);
        run.ClickAndWaitFor(1022, 99, "state BattleFieldCampaignWindowState");
        Thread.Sleep(1000);
        shot("18-stage-list-after");
        run.ClickAndWaitFor(160, 680, "state LobbyIdleState");   // home on the navigation bar
    }

    /// <summary>
    /// Home again: the battles took the account to level 3, so the popup of each level reached comes up, oldest
    /// first, and the last one's close starts the arena's unlock tutorial, which opens the arena; then home.
    /// </summary>
    static void TakeTheLevelUps(Run run, Action<string> shot)
    {
        run.WaitFor("[PlayerLevelSystem] level 2 shown");
        Thread.Sleep(1500);                                    // the get button comes after a moment
        shot("19-level-up");
        ReturningPlayer.ClickUntil(run, 640, 495, "[PlayerLevelSystem] level 3 shown");
        Thread.Sleep(1500);
        ReturningPlayer.ClickUntil(run, 640, 495, "tutorial OpenArena started");
        Thread.Sleep(ArenaTurnoverWait(DateTime.UtcNow));
        Thread.Sleep(2500);                                    // its first line, typed out
        shot("19a-arena-unlock");
        int arenas = run.Mark("state ArenaState");
        Run.Click(640, 600);                                   // the line: the arena button shows through the mask
        Thread.Sleep(1200);
        ReturningPlayer.ClickUntil(run, 785, 301, "state ArenaState");
        Thread.Sleep(2500);
        shot("19b-arena-unlock-arena");
        for (int i = 0; i < 4 && run.Mark("tutorial OpenArena completed") == 0; i++)
        {
            Run.Click(640, 600);                               // its last line ends the tutorial
            for (int wait = 0; wait < 40 && run.Mark("tutorial OpenArena completed") == 0; wait++) Thread.Sleep(100);
        }
        run.WaitFor("tutorial OpenArena completed");
        Assert.Equal(arenas + 1, run.Mark("state ArenaState"));
        int idle = run.Mark("state LobbyIdleState");
        Thread.Sleep(800);
        FakeInput.Tap(FakeInput.Escape);                       // the back key goes home from the arena
        run.WaitFor("state LobbyIdleState", idle + 1);
    }

    /// <summary>
    /// How long a run waits before it taps the arena: the arena refuses to open within five minutes of its weekly
    /// turnover (Monday 00:00 UTC), so a run that reaches it then waits the turnover out, with a minute to spare,
    /// rather than fail on the calendar.
    /// </summary>
    internal static TimeSpan ArenaTurnoverWait(DateTime utcNow)
    {
        var margin = TimeSpan.FromMinutes(6);
        var monday = utcNow.Date.AddDays(-(((int)utcNow.DayOfWeek + 6) % 7));
        foreach (var turnover in new[] { monday, monday.AddDays(7) })
            if (utcNow >= turnover - margin && utcNow <= turnover + margin) return turnover + margin - utcNow;
        return TimeSpan.Zero;
    }

    [Theory]
    [InlineData("2026-03-04T09:00:00", 0)]      // a Wednesday
    [InlineData("2026-03-08T23:53:59", 0)]      // Sunday, just before the minute to spare
    [InlineData("2026-03-08T23:55:00", 660)]    // Sunday, five minutes before the turnover
    [InlineData("2026-03-09T00:00:00", 360)]    // the turnover itself
    [InlineData("2026-03-09T00:04:30", 90)]
    [InlineData("2026-03-09T00:06:01", 0)]
    public void A_run_near_the_arenas_weekly_turnover_waits_until_the_arena_opens_again(string utc, int seconds)
    {
        var now = DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
        var wait = ArenaTurnoverWait(now);
        Assert.Equal(TimeSpan.FromSeconds(seconds), wait);
        // Where it taps after the wait, and for the half minute its taps may take, the game opens the arena.
        foreach (var later in new[] { 0, 30 })
            Assert.False(ButtonLock.IsAroundWeeklyReset(now + wait + TimeSpan.FromSeconds(later), 5), $"{utc} + {wait} + {later} s");
    }

    [DisplayFact]
    public void A_new_player_clicks_from_the_title_through_the_first_stages_changes_the_language_and_comes_back()
    {
        using (var first = new Run(_folder))
        {
            first.WaitFor("Auto Authenticate status");
            Thread.Sleep(1500);
            first.Shot("01-title-account");
            Run.Click(640, 632);                                   // guest
            first.WaitFor("/v1/users/me/exists");
            Thread.Sleep(1500);
            first.Shot("02-language");
            Run.Click(640, 357);                                   // 한국어
            Thread.Sleep(1500);
            first.Shot("03-terms");
            Run.Click(780, 499);                                   // agree without the boxes: refused
            Thread.Sleep(500);
            Run.Click(345, 257);
            Run.Click(345, 333);
            first.Shot("04-terms-checked");
            Run.Click(780, 499);
            first.WaitFor("[GameStartManager] game-ready");
            Assert.Contains("POST /v1/users/me/bootstrap", first.Output);
            Thread.Sleep(1500);
            first.Shot("05-start");
            Run.Click(640, 563);
            first.WaitFor("[LobbyManager] entry: arena sync");
            Thread.Sleep(1500);
            first.Shot("06-lobby-tutorial");
            PlayTutorial(first, first.Shot);
            FightFirstBattle(first, first.Shot);
            PlayOn(first, first.Shot);
            TakeTheLevelUps(first, first.Shot);
            Assert.Contains("POST /v1/tutorial/completed", first.Output);
            Thread.Sleep(800);
            first.Shot("19-lobby-home");
            Run.Click(1090, 680);                                  // settings in the home dock
            first.WaitFor("state SettingState");
            Thread.Sleep(1000);
            first.Shot("20-settings-account");
            Run.Click(170, 336);                                   // the game page
            Thread.Sleep(1200);
            Run.Click(700, 432);                                   // the language button
            Thread.Sleep(1000);
            first.Shot("21-settings-language");
            Run.Click(950, 472);                                   // English
            first.WaitFor("/platform/profile/language", 2);
            Thread.Sleep(400);
            first.Shot("22-settings-english");
            int bootstraps = first.Mark("/v1/users/me/bootstrap");
            // The game restarts itself after a language change: this program ends and the one it starts comes back to the title.
            Assert.Equal(0, first.WaitForExit());
            first.WaitFor("[Umbrafell] restarting as process");
            Assert.Contains("POST /v1/setting/locale/set", first.Output);

            first.WaitFor("[GameStartManager] game-ready", 2);
            Thread.Sleep(1500);
            first.Shot("23-second-start-title");
            int lobbies = first.Mark("[LobbyManager] entry: arena sync");
            int idle = first.Mark("state LobbyIdleState");
            Run.Click(640, 563);
            first.WaitFor("[LobbyManager] entry: arena sync", lobbies + 1);
            first.WaitFor("state LobbyIdleState", idle + 1);
            Thread.Sleep(800);
            first.Shot("24-lobby-english");
            // The restarted game signed in to the account it had: nothing was set up twice.
            Assert.Equal(bootstraps, first.Mark("/v1/users/me/bootstrap"));
        }
    }
}
