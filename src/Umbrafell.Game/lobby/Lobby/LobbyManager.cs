/*
 * Takes the player into the lobby and back from a battle. On creation the component claims the
 * single instance, starts the entry state with the after-battle step as its callback, and asks for
 * news; on its first frame it starts the entry sequence on CoroutineRunner. The news list and its
 * flags are static, so a new lobby finds what an earlier one fetched. News reaches listeners
 * through InjectNewsList, which keeps the list, raises the event and refreshes the red dots. After
 * a battle, the state of the stored result decides between the result popup, a recovery attempt
 * and a notice.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;
using Umbrafell.Stages;

namespace Umbrafell.Lobby;

/// <summary>What the lobby reads of the last battle's result (the battle result service sets it).</summary>
public interface ILobbyBattleResults
{
    /// <summary>False when there is no last result at all.</summary>
    bool HasLastResult { get; }
    bool Applied { get; }
    bool HasPendingApply { get; }
    bool IsVictory { get; }
    /// <summary>"Arena", "InfiniteTower" or another episode type name.</summary>
    string EpisodeType { get; }
    int SubStageIndex { get; }
    IEnumerator TryRecover(int retryCount, int firstDelayMs);
    /// <summary>Opens the result popup (the arena's own one for an arena battle) over the screen now shown.</summary>
    void OpenResultPopup();
}

/// <summary>
/// Runs the lobby scene: the entry state, the mail and news cache, the music, the entry sequence (pumps, stored
/// battle results, unconfirmed entries, the first tutorial, the fade-in), and after a battle the result screen,
/// its recovery and the next battle of a repeat run.
/// </summary>
public sealed class LobbyManager : NodeComponent
{
    public const float NewsMinRefreshIntervalSec = 2f;

    static LobbyManager? _instance;
    static bool _newsFetchedOnce;
    static List<NewsEntry> _newsCache = new();
    static bool _newsFetchInFlight;
    static DateTime _newsLastFetchedUtc = DateTime.MinValue;
    static bool _newsDirty = true;

    /// <summary>
    /// Checks IsAlive, so a destroyed lobby reads as null here even while the static field still
    /// refers to it.
    /// </summary>
    public static LobbyManager? Instance => _instance.IsAlive() ? _instance : null;

    public static List<NewsEntry> newsCache => _newsCache;

    public event Action<List<NewsEntry>>? OnNewsUpdated;

    /// <summary>
    /// Handle of the repeat run's waiting restart. It is not cleared when GameRestart ends by
    /// itself, so a non-null value does not prove that a restart is still waiting.
    /// </summary>
    RoutineHandle? _pendingRestart;

    // ------------------------------------------------------------ what other subsystems plug in

    /// <summary>Brings back unconfirmed dungeon entries older than the given seconds, at most the given count.</summary>
    public static Func<int, int, IEnumerator>? ReconcileOnLobbyEnter { get; set; }
    /// <summary>The last battle's result, when the battle result service is connected.</summary>
    public static Func<ILobbyBattleResults?> BattleResults { get; set; } = static () => null;

    // ------------------------------------------------------------ life

    protected override void OnCreated()
    {
        // A second lobby fails the claim and stops here, before it can change the state or fetch
        // news; OnFirstFrame makes the matching check with IsDuplicate.
        if (!Singleton.Claim(ref _instance, this)) return;
        StateManager.Instance?.ChangeState(new LobbyEntryState(nameof(LobbyEntryState)), Node, AfterBattleSequence);
        EnsureNewsLoaded(false);
    }

    protected override void OnFirstFrame()
    {
        if (IsDuplicate) return;
        if (FadeManager.Instance?.sceneLoading is { } loading) loading.ForceHideImmediate();
        // Without a DataManager the setting counts as on, so the music plays.
        if (DataManager.Instance?.saveData.gameSettings.bgm ?? true) AudioManager.PlayBgmPlaylist("Lobby");
        else AudioManager.StopAllBgm();
        CoroutineRunner.Instance.StartRoutine(EnterLobbySequence());
    }

    protected override void OnDeactivated() => CancelPendingRestart();

    protected override void OnDestroyed()
    {
        CancelPendingRestart();
        Singleton.Release(ref _instance, this);
    }

    /// <summary>
    /// The out value can be set although the result is false: a lobby that exists but is inactive
    /// is still handed back. Go by the return value before opening anything on it.
    /// </summary>
    public static bool TryGetAliveLobby(out LobbyManager? lm)
    {
        lm = Instance;
        return lm is not null && lm.IsActiveAndEnabled;
    }

    static void Step(string name) => Log.Info("[LobbyManager] entry: " + name);

    /// <summary>
    /// The order matters: stored battle results go out first, then the save is reloaded if they
    /// changed it, and only then are old entries reconciled and the tutorial started, so the later
    /// steps work on the newer save.
    /// </summary>
    IEnumerator EnterLobbySequence()
    {
        Host.Clock.Scale = 1;
        bool anyApplied = false;
        Step("battle outbox");
        // The callback may report more than once; |= keeps a single true from being overwritten by
        // a later false.
        yield return BattleOutboxPump.PumpOnce(applied => anyApplied |= applied, null);
        // A delivered result, or a change whose outcome stayed unknown, means the save here may lack something.
        if (anyApplied || SnapshotStale.IsSet)
        {
            Step("reload");
            yield return FirestoreExistingUserLoader.RunOnce(null, null);
        }
        // Quest progress made in the battle goes out in the background.
        Quests.QuestService.KickOutboxPump();
        Events.EventService.KickOutboxPump();
        Step("reconcile");
        yield return ReconcileOnLobbyEnter!(30, 20);
        yield return null;

        Step("tutorial");
        TutorialProcessManager.Instance?.TutorialPlay("GameStart", LobbyUIManager.Instance?.canvasRoot, forceReplay: false);
        // The fade is started without being awaited, so the arena sync follows one frame later
        // while the 0.7 second fade is still running.
        if (FadeManager.Instance is { } fade) CoroutineRunner.Instance.StartRoutine(fade.FadeIn(0.7f, 0f));
        yield return null;
        Step("arena sync");
        ArenaHooks.SyncDefenceOncePerLogin();
    }

    // ------------------------------------------------------------ news

    public static void EnsureNewsLoadedOnce() => EnsureNewsLoaded(false);

    /// <summary>
    /// Takes one of three ways: joins a fetch in flight, sends the cached list again, or starts a
    /// new fetch. The force flag skips only the freshness check; it does not start a second fetch
    /// beside a running one.
    /// </summary>
    public static void EnsureNewsLoaded(bool force)
    {
        if (_newsFetchInFlight)
        {
            CoroutineRunner.Instance.StartRoutine(WaitForFetchThenInject());
            return;
        }
        // The cache serves only if it was filled, is not marked dirty and is younger than the
        // limit: 1.5 seconds after a fetch it is sent again, at 2 seconds a new fetch starts.
        if (_newsFetchedOnce && !_newsDirty && !force
            && (UfTimeService.UtcNow - _newsLastFetchedUtc).TotalSeconds < NewsMinRefreshIntervalSec)
        {
            CoroutineRunner.Instance.StartRoutine(InjectNextFrame());
            return;
        }
        _newsFetchInFlight = true;
        PlayFabMailManager.InitMailAndFetch(20, list =>
        {
            // The flags are settled before the list is sent out, so a listener that calls
            // EnsureNewsLoaded from the event no longer sees a fetch in flight.
            _newsCache = list ?? new List<NewsEntry>();
            _newsFetchedOnce = true;
            _newsFetchInFlight = false;
            _newsDirty = false;
            _newsLastFetchedUtc = UfTimeService.UtcNow;
            InjectNewsList(_newsCache);
        });
    }

    static IEnumerator WaitForFetchThenInject()
    {
        float waited = 0;
        // Waits for the first fetch ever, for at most 10 seconds. During a later refetch the flag
        // is already true, so the held list goes out after one frame and the fetch's callback
        // sends the new one.
        while (!_newsFetchedOnce && waited < 10f)
        {
            waited += (float)(Umbrafell.Engine.Hosting.EngineHost.Current?.Clock.RealDelta ?? 0);
            yield return null;
        }
        if (!_newsFetchedOnce) yield break;
        yield return null;
        InjectNewsList(_newsCache);
    }

    static IEnumerator InjectNextFrame()
    {
        // The one-frame delay lets a caller subscribe to OnNewsUpdated right after asking and
        // still get the cached list.
        yield return null;
        InjectNewsList(_newsCache);
    }

    /// <summary>
    /// Takes a list obtained elsewhere and counts it as a fresh fetch, which restarts the 2 second
    /// limit. The in-flight flag is left alone, so a running fetch still replaces this list when it
    /// answers.
    /// </summary>
    public static void UpdateNewsCacheAndNotify(List<NewsEntry>? list)
    {
        _newsCache = list ?? new List<NewsEntry>();
        _newsFetchedOnce = true;
        _newsDirty = false;
        _newsLastFetchedUtc = UfTimeService.UtcNow;
        InjectNewsList(_newsCache);
    }

    public static void InjectNewsList(List<NewsEntry>? list)
    {
        // The list is kept by reference and GetNewsList returns the same object, so editing it
        // edits the cache. Null becomes an empty list.
        _newsCache = list ?? new List<NewsEntry>();
        // With no living lobby the event is skipped, but the cache is already updated and the red
        // dots still refresh.
        Instance?.OnNewsUpdated?.Invoke(_newsCache);
        RedDotManager.TryRefreshAll();
    }

    /// <summary>
    /// Fetches nothing by itself; the next EnsureNewsLoaded goes past the time limit because of it.
    /// </summary>
    public static void MarkNewsDirty() => _newsDirty = true;

    public static List<NewsEntry> GetNewsList() => _newsCache;

    internal static void ResetNewsForTests()
    {
        _newsFetchedOnce = false;
        _newsCache = new List<NewsEntry>();
        _newsFetchInFlight = false;
        _newsLastFetchedUtc = DateTime.MinValue;
        _newsDirty = true;
        PlayFabMailManager.ResetForTests();
    }

    // ------------------------------------------------------------ after a battle

    public void AfterBattleSequence()
    {
        if (GameStartManager.Instance is not { AfterBattle: true }) return;
        // The entry state completes while the lobby is still being built; the result waits until the lobby is up.
        if (!IsActiveAndEnabled)
        {
            CoroutineRunner.Instance.StartRoutine(AfterBattleWhenUp());
            return;
        }
        var results = BattleResults();
        if (results is null || !results.HasLastResult) ShowResultMissing();
        else if (results.Applied) ShowBattleResultPopupFlow(results);
        else if (results.HasPendingApply) CoroutineRunner.Instance.StartRoutine(TryRecoverAndShowBattleResult(results));
        else ShowResultMissing();
    }

    /// <summary>
    /// Polls once a frame and gives up if the lobby is destroyed. It re-enters AfterBattleSequence,
    /// so the AfterBattle flag is checked again at that point.
    /// </summary>
    IEnumerator AfterBattleWhenUp()
    {
        while (this.IsAlive() && !IsActiveAndEnabled) yield return null;
        if (this.IsAlive()) AfterBattleSequence();
    }

    static void ShowResultMissing() => UISystemMessageUtil.ShowSystemMessageKeyHold("Battle_Result_Missing", hold: false);

    // The result is still owed in the outbox: a later lobby entry or login delivers it.
    static void ShowResultPending() => UISystemMessageUtil.ShowSystemMessageKeyHold("Battle_Result_Pending", hold: false);

    IEnumerator TryRecoverAndShowBattleResult(ILobbyBattleResults results)
    {
        // Recovery can change the result object, so its flags are read afresh afterwards: applied
        // shows the popup, still pending shows the pending notice, anything else the missing one.
        yield return results.TryRecover(2, 250);
        if (results.HasLastResult && results.Applied) ShowBattleResultPopupFlow(results);
        else if (results.HasPendingApply) ShowResultPending();
        else ShowResultMissing();
    }

    public void ShowBattleResultPopupFlow(ILobbyBattleResults result)
    {
        MiniQuestPopupManager.Instance?.TryPlayNext();
        var start = GameStartManager.Instance;
        // Each case opens the screen the battle belongs to and shows the popup from the callback,
        // because OpenResultPopup draws over whatever screen is shown at that moment. The
        // callbacks check for a living lobby again, since the player may have left it meanwhile.
        switch (result.EpisodeType)
        {
            case "Arena":
                StateChanger.Open(LobbyScreens.ArenaState, () =>
                {
                    if (!TryGetAliveLobby(out _)) return;
                    result.OpenResultPopup();
                    start?.SetAfterBattle(false);
                });
                break;
            case "InfiniteTower":
                StateChanger.Open(LobbyScreens.InfiniteTowerState, () =>
                {
                    if (TryGetAliveLobby(out _)) result.OpenResultPopup();
                });
                break;
            default:
                LobbyUIManager.Instance?.UpdateBattleRepeatCover(start?.BattleRepeat ?? false);
                // Nested so that the deploy popup opens on top of the campaign window and the
                // result on top of both.
                StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState, () =>
                    StateChanger.Open(LobbyScreens.PopStageDeployUnitState, () =>
                    {
                        if (!TryGetAliveLobby(out _)) return;
                        result.OpenResultPopup();
                        AfterCampaignResult(result);
                    }));
                break;
        }
    }

    void AfterCampaignResult(ILobbyBattleResults result)
    {
        if (GameStartManager.Instance is { BattleRepeat: true })
        {
            // Stops an earlier restart first, so two of them cannot both press the start button.
            CancelPendingRestart();
            _pendingRestart = CoroutineRunner.Instance.StartRoutine(GameRestart());
            return;
        }
        int level = DataManager.Instance?.saveData.gameProgress?.playerLevel ?? 1;
        // The reason text carries the sub stage index: index 7 gives "stage_clear_7".
        if (ReviewPromptManager.ShouldAskAfterStage(result.IsVictory, result.SubStageIndex, level)
            && ReviewPromptManager.Instance is { } review && CoroutineRunner.Instance is { } runner)
            runner.StartRoutine(review.TryRequestReviewCoroutine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "stage_clear_{0}", result.SubStageIndex), null));
    }

    static IEnumerator GameRestart()
    {
        if (GameStartManager.Instance is not { BattleRepeat: true }) yield break;
        yield return Wait.GameSeconds(1.5);
        // Checked again after the 1.5 second wait, because the player may have switched the repeat
        // run off in that time.
        if (GameStartManager.Instance is not { BattleRepeat: true }) yield break;
        LobbyUIManager.BattleStartButtonClick();
    }

    /// <summary>
    /// Called again with nothing pending it does nothing, so both deactivation and destruction can
    /// call it.
    /// </summary>
    public void CancelPendingRestart()
    {
        if (_pendingRestart is null) return;
        _pendingRestart.Stop();
        _pendingRestart = null;
    }
}
