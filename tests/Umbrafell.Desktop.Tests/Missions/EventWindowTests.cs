/*
 * Drives the event screens of the program in a real window, against an in-process back end whose
 * clock and random seed are fixed. The test method boots the game, waits for its start-up work to
 * go quiet, loads the lobby and then runs one round per language on the same save. Points and
 * claims therefore carry over, and the second round goes for the next step instead of repeating
 * the first. A round begins in the lobby with the event window closed and must leave it that way.
 * Pictures are collected along the way and checked for size only once the program has been
 * disposed.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Events;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Desktop.Tests.Missions;

/// <summary>
/// The events in a real window against the local back end, in each language: the event window's list opened from
/// the lobby, points from an upgrade as play reports them, a row tapped into focus, a step claimed and its reward,
/// the point popup, and back to the list; once in each language. Each screen is kept as a picture
/// (event-shots/&lt;language&gt;/).
/// </summary>
public sealed class EventWindowTests
{
    // Wednesday: the Monday, Tuesday and Wednesday events run; Sunday's ended yesterday.
    static readonly DateTime Wednesday = new(2026, 3, 4, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// One folder per language, because both rounds use the same picture names and would otherwise
    /// overwrite each other.
    /// </summary>
    public static string Folder(string language) => Path.Combine(AppContext.BaseDirectory, "event-shots", language);

    /// <summary>
    /// Set by the test method once the program is up; Round relies on both, so it can't run before
    /// that.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    [DisplayFact]
    public void A_player_opens_the_events_earns_points_claims_a_step_and_reads_the_point_table()
    {
        using var logs = new LogCapture();
        using var program = InProcessProgram.Start("event-window", host => new(host, name => name + ".png") { TapSettleFrames = 6, WaitPauseMs = 2 },
            new ServerOptions { RandomSeed = 5, Clock = new FakeServerClock(Wednesday) });
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        try
        {
            var game = GameBoot.Install(_host);
            // Both log-in hooks are set before the host starts and the intro opens, so they are in
            // place when the cold start reaches them.
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            Assert.True(_window.StepUntil(() => GameStartManager.IsReady, 1800), "the cold start reaches game-ready");
            // Game-ready alone is not enough: the refresh and both outboxes must also be idle
            // before the save is changed and the scene switched.
            Assert.True(_window.StepUntil(() => !PeriodicRefreshFacade.IsRunning && !QuestService.Outbox.IsPumping && !EventService.Outbox.IsPumping, 1800));
            var save = DataManager.Instance!.saveData;
            save.TryMarkTutorialCompleted("GameStart");
            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance != null && RedDotManager.Instance != null, 600));
            _window.Step(30);

            // The same road in each language; each round's levels of a rank-6 hero reach the next step (6 points a level).
            foreach (var (language, levels, step, gold) in new[] { ("ko-KR", 20, 0, 20000L), ("en-US", 30, 1, 50000L) })
                Round(language, levels, step, gold, save, shots);
        }
        finally
        {
            // Ends the program before the pictures and log are checked. The using declaration
            // calls Dispose again when the method returns, so a second call has to be harmless.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[event screens] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        // The capture spans both rounds, so a text missing in either language fails the test here.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// The step is an index into the window's reward slots, and a slot must exist after it, since
    /// the round also checks that the next one is still locked.
    /// </summary>
    void Round(string language, int levels, int step, long granted, SaveData save, List<string> shots)
    {
        var folder = Folder(language);
        Directory.CreateDirectory(folder);
        save.gameSettings.gameLocale = language;
        LocalizationManager.SetLanguage(language);
        _window.Step(10);
        var ui = LobbyUIManager.Instance!;
        var homeEvents = ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().First(c => c.state == nameof(LobbyScreens.EventState));
        _window.Tap(homeEvents.button!);
        Assert.True(_window.StepUntil(() => ui.Window<EventWindow>() is { } w && w.eventListSlots.Count(s => s!.Node.ActiveSelf) == 5, 300), "the list shows the live events");
        var window = ui.Window<EventWindow>()!;
        // The result is not asserted: a mini quest popup still playing at the limit does not fail
        // the round here.
        _window.StepUntil(() => !MiniQuestPopupManager.Instance!.IsPlaying, 900);
        _window.Step(10);
        shots.Add(_window.Take(Path.Combine(folder, "01-list")));

        // Play: hero levels, as the upgrade flow reports them, earn the upgrade event its points.
        int before = Count(save, "EV_HeroUpgradeEvent");
        MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 6 }, UnitUpgradeType.LevelUp, levels);
        // The empty outbox is part of the condition, so the round does not go on to claim while an
        // event operation is still queued.
        Assert.True(_window.StepUntil(() => Count(save, "EV_HeroUpgradeEvent") == before + levels * 6 && EventService.Outbox.Ops.Count == 0, 900),
            "the points reach the server and come back");
        var row = window.eventListSlots.First(s => s!.Node.ActiveSelf && s.GetMission()?.MissionId == "EV_HeroUpgradeEvent")!;
        Assert.True(_window.StepUntil(() => row.redDot!.ActiveSelf, 120), "the row shows a step to claim");
        _window.Step(20);
        shots.Add(_window.Take(Path.Combine(folder, "02-progress")));

        _window.Tap(row.slotButton!);
        Assert.True(_window.StepUntil(() => window.FocusedMission?.MissionId == "EV_HeroUpgradeEvent", 60), "the row opens its steps");
        _window.StepUntil(() => !MiniQuestPopupManager.Instance!.IsPlaying, 900);
        _window.Step(10);
        var slot = window.eventRewardSlots[step]!;
        Assert.True(slot.button!.Interactable && slot.redDot!.ActiveSelf);
        // The points must reach this step and stop short of the next: in the first round slot 0
        // can be claimed and slot 1 can't.
        Assert.False(window.eventRewardSlots[step + 1]!.button!.Interactable);
        shots.Add(_window.Take(Path.Combine(folder, "03-focus")));

        // Read right before the tap, so the difference is this claim's reward alone: 20000 in the
        // first round, 50000 in the second.
        long gold = save.gameProgress.gold;
        _window.Tap(slot.button);
        Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() != null, 900), "the claim shows its reward");
        Assert.Equal(gold + granted, save.gameProgress.gold);
        _window.Step(90);
        shots.Add(_window.Take(Path.Combine(folder, "04-reward")));
        _window.Tap(_host.FindAny<Umbrafell.Rewards.PopRewardResult>()!.getButton!.button!);
        Assert.True(_window.StepUntil(() => _host.FindAny<Umbrafell.Rewards.PopRewardResult>() == null, 300), "the reward closes");
        _window.Step(10);
        // This is the slot object taken before the claim, so the window has to update it in place.
        Assert.True(slot.rewardClaimedCover!.ActiveSelf, "the step shows it is claimed");
        Assert.False(slot.button.Interactable);
        shots.Add(_window.Take(Path.Combine(folder, "05-claimed")));

        _window.Tap(window.pointButton!);
        Assert.True(_window.StepUntil(() => _host.FindAny<PopEventPoint>() is { ShownPanel: PopEventPoint.HeroUpgradePanel }, 120), "the point table opens on the upgrade panel");
        _window.Step(10);
        shots.Add(_window.Take(Path.Combine(folder, "06-points")));
        _window.Tap(_host.FindAny<PopEventPoint>()!.closeButton!);
        Assert.True(_window.StepUntil(() => _host.FindAny<PopEventPoint>() == null, 120), "the point table closes");

        // Back only drops the focus and shows the list again; the lobby window's close button then
        // takes the event window away, leaving the lobby button free for the next round.
        _window.Tap(window.backButton!);
        Assert.True(_window.StepUntil(() => window.FocusedMission == null && window.eventListSlots.Count(s => s!.Node.ActiveSelf) == 5, 60), "back to the list");
        _window.Step(10);
        shots.Add(_window.Take(Path.Combine(folder, "07-list-again")));
        _window.Tap(ui.Window<LobbyWindow>()!.closeButton!);
        Assert.True(_window.StepUntil(() => ui.Window<EventWindow>() == null, 120), "the window closes");
        _window.Step(10);
    }

    /// <summary>
    /// Sums the entries that share the mission id; a save with no event progress yet, or no such
    /// entry, counts as 0.
    /// </summary>
    static int Count(SaveData save, string id) =>
        save.resettableEventProgressData?.entries.Where(e => e.missionId == id).Sum(e => e.currentCount) ?? 0;
}
