/*
 * Drives one scripted session of the game, from a guest's cold start to the lobby, and checks that
 * quest progress travels from gameplay reports to banners, badge, tabs and rewards. One long test
 * does the work, and its order matters: the reported wins feed the banners, the badge and the
 * later claims. The local function Claim handles each claim up to the closing of its reward, using
 * the host and window that the test stores in fields. Picture paths gather in one list, and their
 * sizes are checked only after the program has been disposed.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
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
    /// <summary>
    /// Lies beside the test binaries. A picture name may carry a subfolder, so "ko-KR/05-weekly"
    /// ends up as quest-shots/ko-KR/05-weekly.png.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "quest-shots");

    /// <summary>
    /// Both fields are filled at the start of the test, once the program is running; nothing may
    /// use them before that.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    [DisplayFact]
    public void Progress_is_announced_shown_by_tab_and_claimed_and_the_badge_goes_out()
    {
        // Declared before the program, so it is disposed after it and its lines can still be read
        // once the program has closed.
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("quest-window",
            host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 }, new ServerOptions { RandomSeed = 5 });
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        try
        {
            var game = GameBoot.Install(_host);
            // The title's account choice and onboarding are another test's; a guest signs in as a headless run does.
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            Assert.True(_window.StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            // Waits until neither the periodic refresh nor the quest outbox is working, so the
            // progress reported below does not mix with start-up traffic.
            Assert.True(_window.StepUntil(() => !PeriodicRefreshFacade.IsRunning && !QuestService.Outbox.IsPumping, 1800));
            var save = DataManager.Instance!.saveData;
            // Counts the first tutorial as done before the lobby loads, since this session plays
            // only the quests one.
            save.TryMarkTutorialCompleted("GameStart");
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            _window.Step(30);
            var ui = LobbyUIManager.Instance!;

            // Four won campaign stages and a level-up, as the result path and the upgrade report them.
            for (int i = 0; i < 4; i++)
                MissionTriggerHelper.OnBattleEnd(new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = true });
            MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 3 }, UnitUpgradeType.LevelUp, 1);
            var banners = MiniQuestPopupManager.Instance!;
            Assert.True(_window.StepUntil(() => banners.IsPlaying, 600), "a banner comes up");
            _window.Step(20);
            shots.Add(_window.Take("01-banner-first"));
            // Remembered by mission id, so the next wait needs a banner for another quest; a
            // second banner for the same one would not satisfy it.
            var first = banners.Shown[^1].missionId;
            Assert.True(_window.StepUntil(() => banners.Shown.Count >= 2 && banners.Shown[^1].missionId != first, 600), "the next banner follows");
            _window.Step(20);
            shots.Add(_window.Take("02-banner-next"));
            Assert.True(_window.StepUntil(() => !banners.IsPlaying, 1200));
            _window.Step(10);
            // Badges are recomputed on request here, then given two frames to reach the screen
            // before the check.
            RedDotManager.TryRefreshAll();
            _window.Step(2);
            // Found by the state it opens, so moving the button in the layout does not break the
            // test.
            var homeQuests = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.QuestsWindowState));
            var homeBadge = homeQuests.Node.Get<RedDotBinder>()!;
            Assert.True(homeBadge.IsLit, "the lobby's quest button has its badge");
            shots.Add(_window.Take("03-lobby-badge"));

            _window.Tap(homeQuests.button!);
            _window.Step(10);
            var window = ui.Window<QuestsWindow>()!;
            // The first visit's tutorial: a line, the summary quest it points at, a line, the daily tab.
            var tutorial = TutorialProcessManager.Instance!;
            Assert.True(_window.StepUntil(() => tutorial.IsRunning, 120), "the quests tutorial starts");
            _window.Step(40);
            shots.Add(_window.Take("04-tutorial"));
            // Each round taps the line (a typing line finishes first), then where each step points.
            for (int round = 0; round < 8 && tutorial.IsRunning; round++)
                foreach (var (x, y) in new[] { (640, 600), (500, 224), (640, 600), (159, 238) })
                {
                    // The tutorial can end on any of the four taps. Leaving here keeps the
                    // remaining taps from landing on the quests window, and the outer loop's
                    // condition then stops the rounds, at most 8 x 4 = 32 taps.
                    if (!tutorial.IsRunning) break;
                    _window.Press(x, y);
                    _window.Step(30);
                }
            Assert.True(_window.StepUntil(() => !tutorial.IsRunning, 300), "the quests tutorial ends");
            Assert.True(save.IsTutorialCompleted("Quest"));
            _window.Step(20);
            window = ui.Window<QuestsWindow>()!;
            Assert.Equal("Q_D_01", window.topQuestSlot!.Quest!.MissionId);
            shots.Add(_window.Take("04-daily"));
            // Kept so that each tab can go back to the starting language after its two localized
            // pictures.
            var language = LocalizationManager.Tables.Selected?.Code ?? "ko-KR";
            // Daily is already open, so the walk begins at weekly. It must end on index 0, because
            // the claims below look for daily quests in the slots then showing.
            foreach (var (index, name) in new[] { (1, "05-weekly"), (2, "06-monthly"), (3, "07-progress"), (0, "08-daily-again") })
            {
                _window.Tap(window.navigation!.bigButtons[index].button!);
                _window.Step(10);
                window = ui.Window<QuestsWindow>()!;
                Assert.Equal(QuestsWindow.Tabs[index].SubState, ui.subState);
                shots.Add(_window.Take(name));
                // The same tab in each language, opened again so its quests are written anew.
                foreach (var locale in new[] { "ko-KR", "en-US" })
                {
                    LocalizationManager.SetLanguage(locale);
                    StateChanger.Open(LobbyScreens.QuestsWindowState, new QuestsArgs(QuestsWindow.Tabs[index].SubState));
                    _window.Step(10);
                    Directory.CreateDirectory(Path.Combine(Folder, locale));
                    shots.Add(_window.Take(Path.Combine(locale, name)));
                }
                LocalizationManager.SetLanguage(language);
                StateChanger.Open(LobbyScreens.QuestsWindowState, new QuestsArgs(QuestsWindow.Tabs[index].SubState));
                _window.Step(10);
                window = ui.Window<QuestsWindow>()!;
            }

            var wins = window.listQuestSlots.First(s => s!.Quest?.MissionId == "Q_D_03")!;
            // Read just before the claim, so the difference is this quest's reward alone: exactly
            // 10000 gold.
            long gold = save.gameProgress.gold;
            Claim(wins);
            Assert.Equal(gold + 10000, save.gameProgress.gold);
            shots.Add(_window.Take("09-claimed"));
            // Claims what is left on the open tab, five more at most, ending early when no active
            // slot has a reward. The top slot is separate from the list, so it is joined in front.
            for (int round = 0; round < 5; round++)
            {
                var next = new[] { window.topQuestSlot }.Concat(window.listQuestSlots).FirstOrDefault(s => s!.Node.ActiveSelf && s.HasClaimableReward);
                if (next == null) break;
                Claim(next);
            }
            shots.Add(_window.Take("10-all-claimed"));
            _window.Tap(ui.Window<LobbyWindow>()!.closeButton!);
            _window.Step(20);
            RedDotManager.TryRefreshAll();
            _window.Step(2);
            Assert.False(homeBadge.IsLit, "the badge went out");
            shots.Add(_window.Take("11-lobby-no-badge"));
        }
        finally
        {
            // Closes the program even when a check fails. The using declaration disposes it again
            // at the end of the method, so Dispose must bear a second call.
            program.Dispose();
        }
        // Reached only when every step above passed; a failed check leaves its pictures on disk
        // but unlisted.
        foreach (var shot in shots)
        {
            Console.WriteLine($"[quest screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        // Covers the whole session, including every tab drawn in both languages.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));

        void Claim(QuestSlot slot)
        {
            // Taken before the tap, so the waits follow the quest itself even if the slot shows
            // another one after the claim.
            var id = slot.Quest!.MissionId;
            _window.Tap(slot.button.button!);
            Assert.True(_window.StepUntil(() => DataManager.Instance!.saveData.resettableQuestProgressData!.TryGet(id)!.isRewardClaimed, 900), id + " is claimed");
            // The save showing the claim is not enough: the outbox must also be empty and idle, so
            // the next claim starts with nothing pending.
            Assert.True(_window.StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping, 900));
            // The claim shows its reward over the window; its get button, shown after a short delay, closes it.
            Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() != null, 600), id + " shows its reward");
            var reward = _host.FindAny<Umbrafell.Rewards.PopRewardResult>()!;
            _window.Step(90);
            _window.Tap(reward.getButton!.button!);
            Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() == null, 300), id + "'s reward closes");
            _window.Step(10);
        }
    }
}
