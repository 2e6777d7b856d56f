using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.SeasonPass;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Missions;

/// <summary>
/// The season pass in a real window against the local back end, in each language: the home screen's pass button,
/// the reward tab with both lanes (the premium lane locked without the pass), the mission tab, a mission claimed by a
/// tap with its points shown, then the step those points reach claimed by a tap with its reward shown. Each screen is
/// kept as a picture (season-pass-shots/&lt;language&gt;/) for a person to look at.
/// </summary>
public sealed class SeasonPassWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "season-pass-shots");

    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    static readonly string[] Locales = ["ko-KR", "en-US"];

    [DisplayFact]
    public void A_mission_and_then_a_step_are_claimed_by_taps_and_each_shows_its_reward()
    {
        using var logs = new LogCapture();
        foreach (var locale in Locales) Directory.CreateDirectory(Path.Combine(Folder, locale));
        using var program = InProcessProgram.Start("season-pass-window",
            host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 }, new ServerOptions { RandomSeed = 5 });
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        try
        {
            var game = GameBoot.Install(_host);
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            Assert.True(_window.StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            Assert.True(_window.StepUntil(() => !PeriodicRefreshFacade.IsRunning && !SeasonPassQuestService.Outbox.IsPumping, 1800));
            // The pass as the new-day refresh loads it (a second run in one process finds the day's refresh done).
            var manager = SeasonPassManager.Instance!;
            bool? loaded = null;
            manager.LoadAll(true, false, (ok, _) => loaded = ok);
            Assert.True(_window.StepUntil(() => loaded != null && !SeasonPassQuestService.Outbox.IsPumping, 900) && loaded == true, "the season pass loads");
            var save = DataManager.Instance!.saveData;
            save.TryMarkTutorialCompleted("GameStart");
            // A season mission whose points reach the first step, done by play as the router reports it.
            var mission = manager.GetActiveMissionsByResetCategory(MissionResetCategory.None)
                .First(m => m.MissionType == SeasonPassMissionType.Normal && m.PassPoint >= 150);
            SeasonPassQuestService.TryProgressBatch([new SeasonPassQuestService.ProgressEvent(mission.MissionId, mission.GetMissionData()!.goalCount, "")]);
            Assert.True(_window.StepUntil(() => mission.CanClaim && !SeasonPassQuestService.Outbox.IsPumping, 900), "the mission is done on the server");
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            _window.Step(30);
            var ui = LobbyUIManager.Instance!;

            var home = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.SeasonPassState));
            RedDotManager.TryRefreshAll();
            _window.Step(2);
            shots.AddRange(Take("01-lobby"));
            _window.Tap(home.button!);
            _window.Step(20);
            var window = ui.Window<SeasonPassWindow>()!;
            // The home button names no tab: the pass opens on its missions, each period under its countdown.
            Assert.False(window.IsRewardTab, "from the home screen the pass opens on its missions");
            shots.AddRange(Take("02-opened-on-missions"));
            _window.Tap(window.rewardButton!);
            _window.Step(20);
            Assert.True(window.IsRewardTab);
            var first = window.seasonPassRewardListSlots[0]!;
            Assert.False(first.freeRewardSlot!.Claimable, "no step is reached before the claim");
            Assert.True(first.premiumRewardSlot!.lockCover!.ActiveSelf, "the premium lane is locked without the pass");
            shots.AddRange(Take("03-rewards"));

            _window.Tap(window.missionButton!);
            _window.Step(20);
            Assert.False(window.IsRewardTab);
            shots.AddRange(Take("04-missions"));
            // The day's login is done and stands on top: claimed first, its points shown.
            var login = window.dailyQuestSlots.First(x => x!.HasClaimableRewardForUI)!;
            int points = save.seasonPassProgressData!.totalPassPoint;
            int loginPoints = login.Quest!.PassPoint;
            _window.Tap(login.button.button!);
            Assert.True(_window.StepUntil(() => save.seasonPassProgressData.totalPassPoint == points + loginPoints, 900), "the login's points are added");
            CloseReward("04-mission-points");
            // Back on the mission tab, the list scrolls to the season mission that can be claimed next.
            _window.Tap(window.rewardButton!);
            _window.Step(10);
            _window.Tap(window.missionButton!);
            _window.Step(20);
            var slot = window.seasonalQuestSlots.First(x => x!.Quest?.MissionId == mission.MissionId)!;
            Assert.True(slot.HasClaimableRewardForUI);
            shots.AddRange(Take("05-season-mission"));
            _window.Tap(slot.button.button!);
            Assert.True(_window.StepUntil(() => save.seasonPassProgressData.totalPassPoint == points + loginPoints + mission.PassPoint, 900), "the mission's points are added");
            CloseReward("06-season-points");
            Assert.True(mission.IsRewardClaimed);
            shots.AddRange(Take("07-mission-claimed"));

            _window.Tap(window.rewardButton!);
            _window.Step(20);
            window = ui.Window<SeasonPassWindow>()!;
            first = window.seasonPassRewardListSlots[0]!;
            Assert.True(first.freeRewardSlot!.Claimable, "the first step is reached");
            shots.AddRange(Take("08-step-reached"));
            var reward = manager.GetCurrentRewardTable()!.rewardSteps[0].normalReward!.reward;
            long gold = save.gameProgress.gold;
            _window.Tap(first.freeRewardSlot.reward!.button!);
            Assert.True(_window.StepUntil(() => save.seasonPassProgressData.claimedNormalRewardIndexes!.Contains(0), 900), "the step is claimed");
            if (reward.rewardType == ItemType.Gold) Assert.Equal(gold + reward.amount, save.gameProgress.gold);
            CloseReward("09-step-reward");
            Assert.True(first.freeRewardSlot.rewardClaimedCover!.ActiveSelf);
            shots.AddRange(Take("10-step-claimed"));
        }
        finally
        {
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[season pass screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));

        void CloseReward(string name)
        {
            Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() != null, 600), name + ": the reward shows");
            var popup = _host.FindAny<Umbrafell.Rewards.PopRewardResult>()!;
            _window.Step(90);
            shots.AddRange(Take(name));
            _window.Tap(popup.getButton!.button!);
            Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() == null, 300), name + ": the reward closes");
            _window.Step(10);
        }
    }

    /// <summary>The screen in each language: the pass window redraws its texts, then the picture is kept under the language.</summary>
    List<string> Take(string name)
    {
        var paths = new List<string>();
        foreach (var locale in Locales)
        {
            LocalizationManager.SetLanguage(locale);
            LobbyUIManager.Instance?.Window<SeasonPassWindow>()?.OnSeasonPassChanged();
            _window.Step(3);
            paths.Add(_window.Take(Path.Combine(locale, name)));
        }
        return paths;
    }
}
