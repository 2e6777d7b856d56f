using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Server.Hosting;
using Umbrafell.Stages;

namespace Umbrafell.Desktop.Tests.Missions;

/// <summary>
/// The quests in a real window against the local back end: won stages and a level-up as their flows report them,
/// the lobby's banners one after another, the quests window's four tabs opened by taps, claims by taps, and the
/// lobby's badge going out. Each screen is kept as a picture (quest-shots/) for a person to look at.
/// </summary>
public sealed class QuestWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "quest-shots");

    EngineHost _host = null!;

    [DisplayFact]
    public void Progress_is_announced_shown_by_tab_and_claimed_and_the_badge_goes_out()
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        Assert.True(UnitDataManager.Instance is not null || GameBoot.LoadStaticData(), "the static data loads");
        var dataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-quest-window-" + Guid.NewGuid().ToString("N"));
        var server = ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(dataFolder, "server"), RandomSeed = 5 }).GetAwaiter().GetResult();
        using var backend = RaylibBackend.Open(new RaylibSettings(EnableAudio: false));
        _host = new EngineHost(backend, new EngineSettings { Seed = 7, DataFolder = dataFolder });
        var shots = new List<string>();
        try
        {
            var game = GameBoot.Install(_host);
            // The title's account choice and onboarding are another test's; a guest signs in as a headless run does.
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            _host.Start();
            ColdStart.Configure(server.BaseAddress.ToString().TrimEnd('/'), server.PlatformAddress.ToString().TrimEnd('/'));
            game.App.OpenIntro();
            Assert.True(StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            Assert.True(StepUntil(() => !PeriodicRefreshFacade.IsRunning && !QuestService.Outbox.IsPumping, 1800));
            var save = DataManager.Instance!.saveData;
            save.TryMarkTutorialCompleted("GameStart");
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            Step(30);
            var ui = LobbyUIManager.Instance!;

            // Four won campaign stages and a level-up, as the result path and the upgrade report them.
            for (int i = 0; i < 4; i++)
                MissionTriggerHelper.OnBattleEnd(new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = true });
            MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 3 }, UnitUpgradeType.LevelUp, 1);
            var banners = MiniQuestPopupManager.Instance!;
            Assert.True(StepUntil(() => banners.IsPlaying, 600), "a banner comes up");
            Step(20);
            shots.Add(Take("01-banner-first"));
            var first = banners.Shown[^1].missionId;
            Assert.True(StepUntil(() => banners.Shown.Count >= 2 && banners.Shown[^1].missionId != first, 600), "the next banner follows");
            Step(20);
            shots.Add(Take("02-banner-next"));
            Assert.True(StepUntil(() => !banners.IsPlaying, 1200));
            Step(10);
            RedDotManager.TryRefreshAll();
            Step(2);
            var homeQuests = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.QuestsWindowState));
            var homeBadge = homeQuests.Node.Get<RedDotBinder>()!;
            Assert.True(homeBadge.IsLit, "the lobby's quest button has its badge");
            shots.Add(Take("03-lobby-badge"));

            Tap(homeQuests.button!);
            Step(10);
            var window = ui.Window<QuestsWindow>()!;
            // The first visit's tutorial: a line, the summary quest it points at, a line, the daily tab.
            var tutorial = TutorialProcessManager.Instance!;
            Assert.True(StepUntil(() => tutorial.IsRunning, 120), "the quests tutorial starts");
            Step(40);
            shots.Add(Take("04-tutorial"));
            // Each round taps the line (a typing line finishes first), then where each step points.
            for (int round = 0; round < 8 && tutorial.IsRunning; round++)
                foreach (var (x, y) in new[] { (640, 600), (500, 224), (640, 600), (159, 238) })
                {
                    if (!tutorial.IsRunning) break;
                    TapAt(x, y);
                    Step(30);
                }
            Assert.True(StepUntil(() => !tutorial.IsRunning, 300), "the quests tutorial ends");
            Assert.True(save.IsTutorialCompleted("Quest"));
            Step(20);
            window = ui.Window<QuestsWindow>()!;
            Assert.Equal("Q_D_01", window.topQuestSlot!.Quest!.MissionId);
            shots.Add(Take("04-daily"));
            foreach (var (index, name) in new[] { (1, "05-weekly"), (2, "06-monthly"), (3, "07-progress"), (0, "08-daily-again") })
            {
                Tap(window.navigation!.bigButtons[index].button!);
                Step(10);
                window = ui.Window<QuestsWindow>()!;
                Assert.Equal(QuestsWindow.Tabs[index].SubState, ui.subState);
                shots.Add(Take(name));
            }

            var wins = window.listQuestSlots.First(s => s!.Quest?.MissionId == "Q_D_03")!;
            long gold = save.gameProgress.gold;
            Claim(wins);
            Assert.Equal(gold + 10000, save.gameProgress.gold);
            shots.Add(Take("09-claimed"));
            for (int round = 0; round < 5; round++)
            {
                var next = new[] { window.topQuestSlot }.Concat(window.listQuestSlots).FirstOrDefault(s => s!.Node.ActiveSelf && s.HasClaimableReward);
                if (next == null) break;
                Claim(next);
            }
            shots.Add(Take("10-all-claimed"));
            Tap(ui.Window<LobbyWindow>()!.closeButton!);
            Step(20);
            RedDotManager.TryRefreshAll();
            Step(2);
            Assert.False(homeBadge.IsLit, "the badge went out");
            shots.Add(Take("11-lobby-no-badge"));
        }
        finally
        {
            _host.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ColdStart.Reset();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[quest screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));

        void Claim(QuestSlot slot)
        {
            var id = slot.Quest!.MissionId;
            Tap(slot.button.button!);
            Assert.True(StepUntil(() => DataManager.Instance!.saveData.resettableQuestProgressData!.TryGet(id)!.isRewardClaimed, 900), id + " is claimed");
            Assert.True(StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping, 900));
            // The claim shows its reward over the window; its get button, shown after a short delay, closes it.
            Assert.True(StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() != null, 600), id + " shows its reward");
            var reward = _host.FindAny<Umbrafell.Rewards.PopRewardResult>()!;
            Step(90);
            Tap(reward.getButton!.button!);
            Assert.True(StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() == null, 300), id + "'s reward closes");
            Step(10);
        }
    }

    bool StepUntil(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            _host.Step(1 / 60.0);
            Thread.Sleep(2);
        }
        return condition();
    }

    void Step(int frames)
    {
        for (int i = 0; i < frames; i++) _host.Step(1 / 60.0);
    }

    /// <summary>A real tap at the button's centre: pointer moved, pressed and released through the window system.</summary>
    void Tap(UiButton button)
    {
        Step(2);
        var r = button.Node.Get<UiRect>()!.ScreenRect;
        FakeInput.MovePointer((int)(r.X + r.Width / 2), 720 - (int)(r.Y + r.Height / 2));
        Step(3);
        FakeInput.PressLeftButton(true);
        Step(3);
        FakeInput.PressLeftButton(false);
        Step(6);
    }

    void TapAt(int x, int y)
    {
        FakeInput.MovePointer(x, y);
        Step(3);
        FakeInput.PressLeftButton(true);
        Step(3);
        FakeInput.PressLeftButton(false);
        Step(6);
    }

    string Take(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        File.Delete(path);
        _host.RequestScreenshot(path);
        _host.Step(1 / 60.0);
        Assert.True(_host.LastScreenshot?.Ok, _host.LastScreenshot?.Error);
        return path;
    }
}
