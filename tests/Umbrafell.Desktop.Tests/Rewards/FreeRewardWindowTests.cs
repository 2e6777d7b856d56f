/*
 * Plays the gem grove and the yearly calendar with the mouse in a real window, once per language,
 * against an in-process server. The test owns the server's clock and moves it by hand, so pauses
 * of half an hour and a change of day pass at once. Claims made by tap go through CloseReward,
 * which waits for the popup, pictures it and closes it; a few claims in the middle go straight to
 * the API. Both languages run in one process, so static settings are put back at the end and
 * readiness is read from this run's own log lines.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Desktop.Tests.Rewards;

/// <summary>
/// The gem grove and the yearly calendar in a real window against the local back end, played with the mouse: the
/// home screen's badges lit, the daily, ad and repeating rows claimed, today's step claimed, the badges out, and the
/// calendar's countdown ending in the next day. Each screen is kept as a picture (free-reward-shots/) in both languages.
/// </summary>
public sealed class FreeRewardWindowTests
{
    /// <summary>
    /// Shared by both languages; the picture names end in the locale, so one run does not overwrite
    /// the other's.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "free-reward-shots");
    /// <summary>
    /// Given to the server's clock and to the game's boot alike, so both sides begin on the same
    /// day. At nine in the morning the two half-hour steps below stay within that day.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The test framework builds a new object for each language, so these fields and the list of
    /// pictures start fresh every time.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;
    readonly List<string> _shots = [];
    /// <summary>
    /// Lets RewardShot quote the latest log lines when a popup fails to appear.
    /// </summary>
    LogCapture? _logs;

    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_grove_rows_and_the_calendar_are_claimed_by_taps_and_their_badges_go_out(string locale)
    {
        using var logs = new LogCapture();
        _logs = logs;
        Directory.CreateDirectory(Folder);
        var clock = new FakeServerClock(Start.UtcDateTime);
        using var program = InProcessProgram.Start("free-reward-window",
            host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 }, new ServerOptions { RandomSeed = 5, Clock = clock });
        var server = program.Server!;
        _host = program.Host;
        _window = program.Window;
        var shots = _shots;
        string? language = null;
        // Remembered because PlaySeconds is static and would carry over into the next test of this
        // process.
        var adPlay = RewardedAdCard.PlaySeconds;
        try
        {
            var game = GameBoot.Install(_host, Start);
            // Without a fixed zone, dates and countdowns would depend on the machine the test runs
            // on.
            EngineServices.Of(_host).Clock.PinZone(TimeZoneInfo.Utc);
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            RewardedAdCard.PlaySeconds = 0.3f;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            // This run's own lines: a run before it in the process left the start-up's flags set.
            bool Logged(string text) => logs.Sink.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
            Assert.True(_window.StepUntil(() => Logged("game-ready"), 1800), "the cold start reaches game-ready");
            Assert.True(_window.StepUntil(() => Logged("new-day refresh done"), 1800), "the new day's refresh ends");
            DataManager.Instance!.saveData.TryMarkTutorialCompleted("GameStart");
            // The language selected so far is kept for the finally block before the run's own is
            // chosen. It is still null if the run fails earlier.
            language = LocalizationManager.Tables.Selected?.Code;
            LocalizationManager.Tables.Select(locale);
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            // The badges depend on two answers from the server, so the wait covers both as well as
            // the lobby. Arguments are evaluated left to right, so the message is built after the
            // wait and shows the state at that moment.
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance != null && FreeGemBadgeCache.Initialized && YearlyFreeRewardApi.LastState != null, 900),
                $"the lobby knows both free rewards ({LobbyUIManager.Instance != null}, {FreeGemBadgeCache.Initialized}, {YearlyFreeRewardApi.LastState != null})\n"
                + string.Join("\n", logs.Sink.Lines.Where(l => l.Text.Contains("Yearly") || l.Text.Contains("FreeGem") || l.Text.Contains("state ") || l.Text.Contains("refresh")).TakeLast(25).Select(l => l.Text)));
            _window.Step(30);
            var ui = LobbyUIManager.Instance!;
            var groveButton = HomeButton(ui, nameof(LobbyScreens.GemGroveState));
            var treeButton = HomeButton(ui, nameof(LobbyScreens.MysticEldertreeState));
            Assert.True(_window.StepUntil(() => Lit(groveButton) && Lit(treeButton), 120), "both home buttons have their badge");
            shots.Add(_window.Take($"01-lobby-badges-{locale}"));

            _window.Tap(groveButton.button!);
            Assert.True(_window.StepUntil(() => ui.Window<GemGroveWindow>()?.Status != null, 600), "the grove shows its status");
            var grove = ui.Window<GemGroveWindow>()!;
            // Position decides the row: the first slot is the daily gift, the second the ad, and
            // the repeating reward has a field of its own.
            var (daily, ad, repeat) = (grove.freeRewardSlots[0]!, grove.freeRewardSlots[1]!, grove.repeatFreeRewardSlot!);
            _window.Step(20);
            shots.Add(_window.Take($"02-grove-{locale}"));

            // Read before the tap, so the gift is checked as a difference of 30 and does not
            // depend on what a new player owns.
            long gems = DataManager.Instance!.saveData.gameProgress.gem;
            _window.Tap(daily.claimButton!);
            CloseReward($"03-grove-daily-reward-{locale}");
            Assert.Equal("FREE (1/1)", daily.buttonLabel!.Text);
            Assert.Equal(gems + 30, DataManager.Instance!.saveData.gameProgress.gem);

            _window.Tap(ad.claimButton!);
            Assert.True(_window.StepUntil(() => ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Any(), 120), "the ad card comes up");
            _window.Step(10);
            shots.Add(_window.Take($"04-ad-card-{locale}"));
            _window.Tap(ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single().watchButton!);
            CloseReward($"05-grove-ad-reward-{locale}");
            Assert.Equal("AD (1/3)", ad.buttonLabel!.Text);
            // One of three ads is used, yet the button is dead: a pause must pass before the next.
            // That is why the clock moves by half an hour below.
            Assert.False(ad.claimButton!.Interactable);
            shots.Add(_window.Take($"06-grove-ad-pause-{locale}"));

            // Two more ads half an hour apart and the next day's gift and two ads fill the repeating reward.
            foreach (var (advance, type) in new[] { (30, "ad"), (30, "ad"), (24 * 60, "daily"), (0, "ad"), (30, "ad") })
            {
                // The two claims above count as 2 of 7. Two ads after 30 minutes each make 4 and
                // use up the day's three; a day later the gift and an ad with no further wait make
                // 6, and the last ad after another 30 minutes makes 7.
                clock.Advance(TimeSpan.FromMinutes(advance));
                bool done = false;
                // Claims through the API to save five rounds of popups. The answer comes by
                // callback while the window is being stepped, so done is set there and waited for
                // below.
                _ = FreeGemApi.Claim(type, r => { Assert.True(r.Ok, type + ": " + r.Error); done = true; });
                Assert.True(_window.StepUntil(() => done, 600), type + " is claimed");
            }
            // The claims above went past the open window, so it is closed and opened again to show
            // the new count. The slot is then fetched anew from the new window.
            Close<GemGroveWindow>(ui);
            _window.Tap(groveButton.button!);
            Assert.True(_window.StepUntil(() => ui.Window<GemGroveWindow>()?.repeatFreeRewardSlot?.claimButton?.Interactable == true, 600), "the repeating reward opens");
            repeat = ui.Window<GemGroveWindow>()!.repeatFreeRewardSlot!;
            _window.Step(10);
            shots.Add(_window.Take($"07-grove-repeat-ready-{locale}"));
            _window.Tap(repeat.claimButton!);
            CloseReward($"08-grove-repeat-reward-{locale}");
            // Claiming uses up the seven and the count starts again at 0. This label is written
            // with spaces around the slash, unlike "(1/1)".
            Assert.Equal("FREE (0 / 7)", repeat.buttonLabel!.Text);
            // After claims by tap and by API, the client's gem count must equal the one the server
            // has saved.
            Assert.Equal(server.Inspect.Player(Backend.Platform.PlatformClient.PlayerId!).Save!.gameProgress.gem, DataManager.Instance!.saveData.gameProgress.gem);
            Close<GemGroveWindow>(ui);
            Assert.True(_window.StepUntil(() => !Lit(groveButton), 120), "the grove's badge goes out");

            // The calendar: the state is read again for the server's new day.
            YearlyFreeRewardApi.MarkDirty();
            _window.Tap(treeButton.button!);
            Assert.True(_window.StepUntil(() => ui.mainState == nameof(LobbyScreens.MysticEldertreeState), 120), "the calendar opens");
            // Waits until the state is no longer marked dirty, so a step that looks claimable in
            // the old day's state does not count.
            Assert.True(_window.StepUntil(() => ui.Window<MysticEldertreeWindow>() is { } w && !YearlyFreeRewardApi.IsDirty
                && w.yearlyRewardSlots[0]!.Claimable, 600), "today's step can be claimed");
            var tree = ui.Window<MysticEldertreeWindow>()!;
            var countdown = tree.remainingTime!.Text;
            Assert.NotEqual("", countdown);
            _window.Step(20);
            shots.Add(_window.Take($"09-calendar-{locale}"));
            _window.Tap(tree.yearlyRewardSlots[0]!.claimButton!);
            CloseReward($"10-calendar-reward-{locale}");
            Assert.True(tree.yearlyRewardSlots[0]!.ShowsClaimed);
            Assert.True(tree.yearlyRewardSlots[1]!.ShowsNotYet);
            shots.Add(_window.Take($"11-calendar-claimed-{locale}"));
            // Index 11 is the twelfth month. It is only pictured, and the first month is selected
            // again below because the later checks look at that month's steps.
            _window.Tap(tree.yearlyRewardUnitSlots[11]!.button!);
            _window.Step(10);
            shots.Add(_window.Take($"12-calendar-month-12-{locale}"));
            _window.Tap(tree.yearlyRewardUnitSlots[0]!.button!);
            _window.Step(10);

            // The countdown ends at the next day: the window reads the state again and the next step opens.
            var turn = DateTime.Parse(YearlyFreeRewardApi.LastState!.NextResetUtc, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
            // The server passes the turn first, so when the client's countdown ends and it asks
            // again, the answer already belongs to the new day. The two seconds put both clocks
            // clearly past the boundary.
            clock.Set(turn.AddSeconds(2));
            // Jump takes a distance, not a moment: with the turn at 00:00 and the client at 10:30,
            // it moves 13 hours, 30 minutes and 2 seconds.
            EngineServices.Of(_host).Clock.Jump(turn.AddSeconds(2) - UfTimeService.UtcNow);
            Assert.True(_window.StepUntil(() => tree.yearlyRewardSlots[1]!.Claimable, 900), "the next day's step opens when the countdown ends");
            _window.Step(10);
            shots.Add(_window.Take($"13-calendar-next-day-{locale}"));
            Close<MysticEldertreeWindow>(ui);
            Assert.True(_window.StepUntil(() => Lit(treeButton), 120), "the calendar's badge is lit again for the new day");
        }
        finally
        {
            // Puts back the static settings even after a failure, since the other language runs in
            // the same process.
            RewardedAdCard.PlaySeconds = adPlay;
            LocalizationManager.Tables.Select(language);
            // Ends the program before its pictures and log are checked; the using declaration then
            // disposes it a second time.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[free rewards] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>Taps the open window's close button and waits for the home screen.</summary>
    void Close<T>(LobbyUIManager ui) where T : class
    {
        // The button is found through the base type LobbyWindow, so the same code closes any of
        // them; T serves to check that the right window has gone.
        _window.Step(10);
        _window.Tap(ui.Window<LobbyWindow>()!.closeButton!);
        Assert.True(_window.StepUntil(() => ui.Window<T>() == null && ui.mainState == "LobbyIdleState", 300), typeof(T).Name + " closes");
        _window.Step(10);
    }

    static UIButtonStateChanger HomeButton(LobbyUIManager ui, string state) =>
        ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == state);

    /// <summary>
    /// Reads the badge on the button's own node, so the button must carry a RedDotBinder.
    /// </summary>
    static bool Lit(UIButtonStateChanger button) => button.Node.Get<RedDotBinder>()!.IsLit;

    /// <summary>Waits for the reward popup a claim opens, keeps its picture and closes it with its get button.</summary>
    void CloseReward(string shot) => _shots.Add(RewardShot(shot));

    /// <summary>
    /// Returns the path of the picture. It expects a claim just made and leaves no popup open, so
    /// the next tap reaches the window below.
    /// </summary>
    string RewardShot(string shot)
    {
        Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() != null, 600), shot + ": the reward shows\n" + string.Join("\n", _logs!.Sink.Lines.Where(l => l.Text.Contains("Yearly") || l.Text.Contains("state ") || l.Text.Contains("refresh")).TakeLast(25).Select(l => l.Text)));
        // The popup exists before it has finished appearing, so 90 frames pass before it is
        // pictured and tapped.
        _window.Step(90);
        var path = _window.Take(shot);
        _window.Tap(_host.FindAny<PopRewardResult>()!.getButton!.button!);
        Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() == null, 300), shot + ": the reward closes");
        _window.Step(10);
        return path;
    }
}
