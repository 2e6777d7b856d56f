using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Heroes;

namespace Umbrafell.Backend;

/// <summary>
/// Takes the game from a logged-in, loaded player to ready: the device session, the server clock, the day-start work,
/// the midnight nudge and the profile language, then <see cref="OnGameReady"/>. Afterwards it re-checks the session and
/// the clock on every return from the background, turns the back key into a quit question, keeps the screen awake
/// and holds the battle loop's shared flags.
/// </summary>
public sealed class GameStartManager : NodeComponent
{
    public const float LoginLocaleSyncTimeout = 2.0f;
    public const float ResumeDebounceSeconds = 0.35f;
    const float ResumeQuitDelaySeconds = 3f;

    static GameStartManager? _instance;

    public static GameStartManager? Instance => _instance.IsAlive() ? _instance : null;

    public static event Action? OnGameReady;

    public static bool IsReady { get; private set; }

    bool _isInitialized;
    int _prevTimeout;
    bool _savedTimeout;
    bool _isPaused;
    bool _hasBackgroundSignal;
    bool _resumeFlowRunning;
    double _lastResumeStartRt = -999;

    public bool BattleRepeat { get; set; }
    public int BattleMultiplier { get; set; } = 1;
    public bool AfterBattle { get; set; }

    public MidnightRefreshNudge? midnightRefreshNudge;

    /// <summary>The decision that stopped start-up, when one did (logs and tests).</summary>
    public SessionDecision? StartupDenial { get; private set; }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        IsReady = false;
        _prevTimeout = ScreenSleep.Timeout;
        _savedTimeout = true;
        ScreenSleep.Timeout = ScreenSleep.NeverSleep;
        if (BattleMultiplier <= 0) BattleMultiplier = 1;
        AppLife.CloseRequested = OnWindowCloseRequested;
    }

    protected override void OnDestroyed()
    {
        RestoreSleep();
        if (AppLife.CloseRequested == OnWindowCloseRequested) AppLife.CloseRequested = null;
        Singleton.Release(ref _instance, this);
    }

    protected override void OnAppQuit() => RestoreSleep();

    void RestoreSleep()
    {
        if (_savedTimeout) ScreenSleep.Timeout = _prevTimeout;
    }

    public void SetBattleRepeat(bool status) => BattleRepeat = status;
    public void SetBattleMultiplier(int value) => BattleMultiplier = value < 2 ? 1 : value;
    public void SetAfterBattle(bool status) => AfterBattle = status;

    public static void QuitGameNow() => AppLife.Quit();

    public void StartGameAfterLogin()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        StartRoutine(DeviceSessionApi.LoginGuard(DeviceSessionApi.GetDefaultDeviceId(), decision =>
        {
            if (decision.allow)
            {
                bool loaded = false;
                StartRoutine(UfTimeApi.SyncServerNowOnce(_ =>
                {
                    if (loaded) return;
                    loaded = true;
                    OnUserDataLoaded();
                }, error => Log.Warn("[GameStartManager] Server time check failed: " + error)));
                return;
            }
            StartupDenial = decision;
            // Without an answer from the server there is no other device to wait for: say the network failed.
            if (decision.error == "NetworkError")
            {
                Log.Warn("[GameStartManager] Start-up stopped: the session check got no answer.");
                UISystemMessageUtil.ShowSystemMessageKeyHold("Common_NetworkError_TryLater", hold: true);
                return;
            }
            var text = string.IsNullOrEmpty(decision.message) ? DeviceSessionApi.BuildOtherDeviceAvailableMsgKr(decision.remainingSec) : decision.message;
            Log.Warn($"[GameStartManager] Start-up stopped: the session is held by another device ({decision.error}, {decision.remainingSec} s).");
            UISystemMessageUtil.ShowSystemMessageStringOnlyHold(text, hold: true);
        }));
    }

    void OnUserDataLoaded()
    {
        Heroes.HeroRoster.SyncCodexProgress();
        var now = UfTimeService.LocalNow;
        if (DataManager.Instance?.saveData.gameProgress is { } progress)
            progress.LastDailyPeriodKey = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        PeriodicRefreshFacade.ApplyMinuteTickRefresh(now);
        PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
        if (midnightRefreshNudge.IsAlive()) midnightRefreshNudge.ArmIfNearMidnight();
        IsReady = true;
        if (DataManager.Instance?.saveData.gameSettings is { bgm: true }) AudioManager.PlayBgmPlaylist("Intro");
        else AudioManager.StopAllBgm();
        ArenaHooks.ResetLoginSessionGate();
        ArenaHooks.EnsureTrophyRegistered(static _ => { });
        StartRoutine(CoSyncPlayFabLocaleOnLoginThenReady());
    }

    IEnumerator CoSyncPlayFabLocaleOnLoginThenReady()
    {
        var locale = DataManager.Instance?.saveData.gameSettings?.gameLocale ?? "";
        if (!string.IsNullOrWhiteSpace(locale) && LocalizationManager.IsEnabledLocaleCode(locale))
        {
            var task = PlayFabLocaleSync.UpdateProfileLanguageAsync(locale);
            double start = Host.Clock.RealTime;
            while (!task.IsCompleted && Host.Clock.RealTime - start < LoginLocaleSyncTimeout) yield return null;
        }
        Log.Info("[GameStartManager] game-ready");
        OnGameReady?.Invoke();
    }

    // ---------------------------------------------------------------- back from the background

    protected override void OnAppPause(bool paused)
    {
        _isPaused = paused;
        if (paused)
        {
            _hasBackgroundSignal = true;
            return;
        }
        TryStartResumeFlow();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) TryStartResumeFlow();
        else _hasBackgroundSignal = true;
    }

    bool CanStartResumeFlow() =>
        _isInitialized && IsReady && _hasBackgroundSignal && !_isPaused && !_resumeFlowRunning
        && Host.Clock.RealTime - _lastResumeStartRt >= ResumeDebounceSeconds;

    void TryStartResumeFlow()
    {
        if (!CanStartResumeFlow()) return;
        _lastResumeStartRt = Host.Clock.RealTime;
        _hasBackgroundSignal = false;
        StartRoutine(CoRunResumeFlow());
    }

    IEnumerator CoRunResumeFlow()
    {
        _resumeFlowRunning = true;
        try
        {
            yield return HandleResumeFocusFlow();
        }
        finally
        {
            _resumeFlowRunning = false;
        }
        TryStartResumeFlow();
    }

    IEnumerator HandleResumeFocusFlow()
    {
        bool stop = false;
        yield return ResumeSessionStrongGuard(s => stop = s);
        if (stop) yield break;
        // Progress stored while the game was away goes out now rather than at the next lobby entry.
        Quests.QuestService.KickOutboxPump();
        Events.EventService.KickOutboxPump();
        if (DataManager.Instance?.saveData is not { } save)
        {
            PeriodicRefreshFacade.ApplyMinuteTickRefresh(UfTimeService.LocalNow);
            yield break;
        }
        var prevKey = (save.gameProgress?.LastDailyPeriodKey ?? "").Trim();
        bool ok = false;
        yield return UfTimeApi.SyncServerNowOnce(success => ok = success, null);
        if (ok) TryApplyNewDayByPeriodKey(prevKey, (DataManager.Instance?.saveData.gameProgress?.LastDailyPeriodKey ?? "").Trim());
        else PeriodicRefreshFacade.ApplyMinuteTickRefresh(UfTimeService.LocalNow);
        if (midnightRefreshNudge.IsAlive()) midnightRefreshNudge.ArmIfNearMidnight();
    }

    IEnumerator ResumeSessionStrongGuard(Action<bool> stop)
    {
        SessionDecision? decision = null;
        yield return DeviceSessionApi.LoginGuard(DeviceSessionApi.GetDefaultDeviceId(), d => decision = d);
        if (decision is { allow: false })
        {
            UISystemMessageUtil.ShowSystemMessageKeyHold("Account_ConcurrentLogin_QuitSoon", hold: true);
            // Real time: a paused battle (time scale 0) must not hold the quit back.
            yield return Wait.RealSeconds(ResumeQuitDelaySeconds);
            stop(true);
            QuitGameNow();
            yield break;
        }
        stop(false);
    }

    public static void TryApplyNewDayByPeriodKey(string? prevKey, string? nextKey)
    {
        var progress = DataManager.Instance?.saveData.gameProgress;
        var now = UfTimeService.LocalNow;
        if (string.IsNullOrEmpty(nextKey))
        {
            PeriodicRefreshFacade.ApplyMinuteTickRefresh(now);
            return;
        }
        if (string.IsNullOrEmpty(prevKey))
        {
            if (progress is not null) progress.LastDailyPeriodKey = nextKey;
            PeriodicRefreshFacade.ApplyMinuteTickRefresh(now);
            return;
        }
        bool changed = !string.Equals(prevKey, nextKey, StringComparison.Ordinal);
        if (progress is not null) progress.LastDailyPeriodKey = nextKey;
        PeriodicRefreshFacade.ApplyMinuteTickRefresh(now);
        if (changed) PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
    }

    // ---------------------------------------------------------------- back key

    protected override void OnFrame()
    {
        if (Host.BackPressed) QuitByBackButton();
    }

    ConfirmDialog? _quitDialog;

    /// <summary>
    /// The back key goes back a step in the lobby (<see cref="Lobby.BackKey"/>) and pauses a battle, which offers the
    /// retreat (<see cref="BattleView.BattleBackKey"/>); where there is nothing to go back from it asks whether to quit. Pressed again while it asks, it answers cancel, so the key goes back and never
    /// stacks a second question.
    /// </summary>
    void QuitByBackButton()
    {
        if (QuitDialogShown)
        {
            _quitDialog!.cancelButton?.Invoke();
            return;
        }
        if (BattleView.BattleBackKey.GoBack() || Lobby.BackKey.GoBack()) return;
        ShowQuitDialog("QuitGameNow");
    }

    bool QuitDialogShown => _quitDialog.IsAlive() && _quitDialog!.Node.ActiveInHierarchy;

    /// <summary>
    /// Closing the window during a battle asks first, as the back key does, and says the battle counts as lost;
    /// elsewhere the window closes at once. True keeps the window open.
    /// </summary>
    internal bool OnWindowCloseRequested()
    {
        if (QuitDialogShown) return true;
        if (!SceneLoader.IsBattleScene()) return false;
        return ShowQuitDialog("QuitGameNow_InBattle");
    }

    bool ShowQuitDialog(string messageKey)
    {
        bool inBattle = SceneLoader.IsBattleScene();
        if (ObjectPooler.Instance is null) return false;
        if (inBattle) Host.Clock.Scale = 0;
        var dialog = ObjectPooler.SpawnFromPool<ConfirmDialog>(PoolObject.ConfirmDialog, Vector2.Zero);
        _quitDialog = dialog;
        // The dialog takes keys and looks the texts up itself.
        dialog.Show(messageKey, "Common_OK", "Common_Cancel", () => { _quitDialog = null; QuitGameNow(); }, () =>
        {
            _quitDialog = null;
            Host.Clock.Scale = inBattle && BattleManager.Instance is { } battle ? battle.BattleSpeed : 1;
        });
        if (UISystemMessageUtil.GetSystemMessageParent() is { } parent) PlaceOverEveryLayer(dialog.Node, parent);
        return true;
    }

    /// <summary>
    /// In the top layer of the messages' canvas, after all it holds: the tutorial's mask lies above the messages,
    /// and a question under it could never be answered. The layers fill the canvas alike, so the dialog keeps its place.
    /// </summary>
    static void PlaceOverEveryLayer(Node dialog, Node messageParent)
    {
        Node? canvas = null;
        for (var n = messageParent; n is not null; n = n.Parent)
            if (n.Get<UiCanvas>() is not null) canvas = n;
        var top = messageParent;
        for (int i = (canvas?.ChildCount ?? 0) - 1; i >= 0; i--)
            if (canvas!.GetChild(i) is { } layer && layer.Get<UiRect>() is not null) { top = layer; break; }
        dialog.SetParent(top, ParentMode.KeepLocal);
        dialog.MoveLast();
    }

    internal static void ResetForTests()
    {
        IsReady = false;
        OnGameReady = null;
    }
}
