/*
 * Shows the player's arena keys, tier and weekly reset countdown, and lets the weekly reward be
 * claimed. Build lays out the panel; an activation paints what is already known, starts the
 * countdown and asks the server for the weekly status. WeeklyStatus stores a good reply in static
 * fields through CacheWeekly, and the countdown and the button are fed from there. A claim runs as
 * a routine on a host outside the panel and, if the panel is showing at the end, asks for the
 * status again. A forced request made during a status check is held as a flag and started when
 * that check ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The player's arena standing beside the opponents: tier, keys, the time to the weekly reset, and the weekly
/// reward's claim while the server allows it. The last weekly status is kept for the process, so a reopened window
/// shows the button at once.
/// </summary>
public sealed class ArenaWindowInformation : NodeComponent
{
    public const int MaxArenaKey = 10;
    public const string PpArenaWeeklyToastWeekId = "Arena_WeeklyToastWeekId";
    public const string FeatureId = "arena";
    /// <summary>
    /// The first limits how long one status check waits for its reply; the second spaces the
    /// countdown's own requests while the reset time is unknown.
    /// </summary>
    public const double StatusTimeoutSec = 12, RetryUnknownResetSec = 5;

    public UiText? rankText, arenaKeyAmount, resetRemainText;
    public UiImage? rankIcon;
    public OneTextButton? weeklyRewardButton;
    RoutineHandle? _countdownCo, _weeklyReqCo, _claimCo;
    /// <summary>
    /// These flags belong to this panel and are cleared on deactivation. The claim also has the
    /// static _claimInFlight, which outlives the panel.
    /// </summary>
    bool _canClaimWeekly, _checkingWeekly, _claimingWeekly, _pendingForceWeekly;

    static WeeklyRewardStatusResponse? _cachedWeekly;
    /// <summary>
    /// The default value means the reset time is unknown; ResolveNextResetUtc and Countdown both
    /// test for it.
    /// </summary>
    static DateTime _cachedNextResetUtc;

    public bool CanClaimWeekly => _canClaimWeekly;

    static string ClaimText => ScreenParts.Common("Arena_WeeklyReward");
    static string ClaimingText => ScreenParts.Common("Arena_Claiming");

    public static ArenaWindowInformation Build(Node panel)
    {
        KitLook.Panel(panel, radius: 10);
        var icon = KitLook.Rect(panel, "RankIcon", ScreenParts.TopLeft, new Vector2(72, 72), new Vector2(14, -14), ScreenParts.TopLeft).Node.Add<UiImage>();
        var rank = ScreenParts.Text(panel, "Rank", new Vector2(96, -26), new Vector2(180, 44), 26, bold: true);
        rank.RichText = true;
        ScreenParts.Text(panel, "KeysLabel", new Vector2(14, -104), new Vector2(260, 28), 20, color: KitLook.Gold).Text = ScreenParts.Common("Arena_Keys");
        var keys = ScreenParts.Text(panel, "Keys", new Vector2(14, -134), new Vector2(260, 32), 24);
        ScreenParts.Text(panel, "ResetLabel", new Vector2(14, -178), new Vector2(260, 28), 20, color: KitLook.Gold).Text = ScreenParts.Common("Arena_WeeklyReset");
        var reset = ScreenParts.Text(panel, "ResetRemain", new Vector2(14, -208), new Vector2(260, 32), 24);
        var weekly = ScreenParts.Button(panel, "WeeklyReward", new Vector2(20, -270), new Vector2(250, 64), KitLook.ButtonGold, out var weeklyLabel);
        Lobby.TutorialAnchor.On(weekly.Node, "Arena.WeeklyReward");
        return panel.Add<ArenaWindowInformation>(i =>
        {
            i.rankIcon = icon;
            i.rankText = rank;
            i.arenaKeyAmount = keys;
            i.resetRemainText = reset;
            i.weeklyRewardButton = new OneTextButton { button = weekly, text = weeklyLabel };
        });
    }

    /// <summary>
    /// The button starts hidden and appears only once a good status says the reward can be claimed.
    /// </summary>
    protected override void OnCreated()
    {
        ScreenParts.OnTap(weeklyRewardButton?.button, OnClickWeeklyReward);
        weeklyRewardButton?.button?.Node.SetActive(false);
    }

    /// <summary>
    /// Paints from local and cached data first, so the panel has content while the server is asked.
    /// The trophy handler added here is taken off again in OnDeactivated, which keeps the pair
    /// balanced over repeated openings.
    /// </summary>
    protected override void OnActivated()
    {
        ServerArenaApi.OnMyTrophyUpdated += OnMyTrophyUpdated;
        RefreshArenaKey();
        RefreshRankUI();
        ApplyCachedWeeklyToUI();
        StopRoutine(_countdownCo);
        _countdownCo = StartRoutine(Countdown());
        RequestWeeklyStatus(force: true);
    }

    /// <summary>
    /// Stops the two routines that serve only the visible panel and clears the flags they would
    /// have cleared themselves; a stopped WeeklyStatus leaves _checkingWeekly set, and
    /// RequestWeeklyStatus would then refuse every later check. The claim routine is left running
    /// on purpose of its host, and _claimInFlight still blocks a second claim after reopening.
    /// </summary>
    protected override void OnDeactivated()
    {
        ServerArenaApi.OnMyTrophyUpdated -= OnMyTrophyUpdated;
        StopRoutine(_countdownCo);
        StopRoutine(_weeklyReqCo);
        _countdownCo = _weeklyReqCo = null;
        _canClaimWeekly = _checkingWeekly = _claimingWeekly = _pendingForceWeekly = false;
        weeklyRewardButton?.button?.Node.SetActive(false);
    }

    /// <summary>
    /// Removing a handler that is no longer attached does nothing, so this may follow
    /// OnDeactivated.
    /// </summary>
    protected override void OnDestroyed() => ServerArenaApi.OnMyTrophyUpdated -= OnMyTrophyUpdated;

    public void InitializedInformation()
    {
        RefreshArenaKey();
        RefreshRankUI();
        ApplyCachedWeeklyToUI();
        RequestWeeklyStatus(force: true);
    }

    /// <summary>Keys over the fixed ten; more than ten (a gift) shows as it is.</summary>
    public static string KeyText(int keys) => $"{keys} / {MaxArenaKey}";

    /// <summary>
    /// Without a manager or save data the count falls back to 0 and the text reads "0 / 10".
    /// </summary>
    public void RefreshArenaKey()
    {
        if (arenaKeyAmount is not null) arenaKeyAmount.Text = KeyText(DataManager.Instance?.saveData?.gameProgress.arenaKey ?? 0);
    }

    public void RefreshRankUI()
    {
        var rank = ArenaManager.Instance?.currentRank ?? ArenaRank.Bronze1;
        if (rankText is not null) rankText.Text = ArenaWindow.TierText(rank);
        ArenaWindow.SetTierIcon(rankIcon, rank);
    }

    /// <summary>
    /// The manager's rank must be updated before the repaint, because RefreshRankUI reads the rank
    /// from there and not from the trophy count passed in.
    /// </summary>
    void OnMyTrophyUpdated(int newTrophy)
    {
        if (IsDestroyed) return;
        ArenaManager.Instance?.UpdateCurrentRank(newTrophy);
        RefreshRankUI();
    }

    public void ApplyCachedWeeklyToUI()
    {
        if (_cachedWeekly is { Ok: true } cached) ApplyWeeklyStatusToUI(cached);
        else weeklyRewardButton?.button?.Node.SetActive(false);
    }

    /// <summary>
    /// A status that arrives during a claim is dropped, since it would replace the claiming label
    /// and enable the button again. ClaimWeekly asks for a new one when it ends. Both flags are
    /// tested because a panel reopened during a claim has lost its own flag while the static one
    /// still stands.
    /// </summary>
    void ApplyWeeklyStatusToUI(WeeklyRewardStatusResponse? status)
    {
        if (status is not { Ok: true } || _claimingWeekly || _claimInFlight) return;
        TryShowWeeklyResetToast(status);
        _canClaimWeekly = status.CanClaim;
        if (weeklyRewardButton is { } b)
        {
            if (status.CanClaim)
            {
                if (b.text is not null) b.text.Text = ClaimText;
                if (b.button is not null) b.button.Interactable = true;
            }
            b.button?.Node.SetActive(status.CanClaim);
        }
    }

    /// <summary>The new week's notice, once per week id on this device.</summary>
    public static void TryShowWeeklyResetToast(WeeklyRewardStatusResponse? status)
    {
        // A blank week id shows nothing, because it could not be remembered and the notice would
        // come back with each status. The id is stored after the message, so the same week's next
        // status stops at the comparison below.
        if (status is not { Ok: true, JustReset: true }) return;
        var week = (status.WeekId ?? "").Trim();
        var prefs = EngineServices.Current?.Preferences;
        if (week.Length == 0 || prefs is null || prefs.GetString(PpArenaWeeklyToastWeekId) == week) return;
        UISystemMessageUtil.ShowSystemMessage("Arena_WeeklyResetNotice");
        prefs.SetString(PpArenaWeeklyToastWeekId, week);
        prefs.Save();
    }

    /// <summary>
    /// The old reset time is dropped before the new one is read. If the text is blank or cannot be
    /// parsed, the time stays unknown here and ResolveNextResetUtc turns to FeatureResetCache
    /// instead.
    /// </summary>
    public static void CacheWeekly(WeeklyRewardStatusResponse status)
    {
        _cachedWeekly = status;
        _cachedNextResetUtc = default;
        var iso = (status.NextResetUtcIso ?? "").Trim();
        // A text without an offset is taken as UTC, and one with an offset is converted:
        // 09:00+09:00 becomes 00:00 UTC.
        if (iso.Length > 0 && DateTime.TryParse(iso, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var next))
        {
            _cachedNextResetUtc = DateTime.SpecifyKind(next, DateTimeKind.Utc);
            FeatureResetCache.Set(FeatureId, _cachedNextResetUtc);
        }
    }

    /// <summary>
    /// Looks in the static field first, then in FeatureResetCache, and keeps what it finds there
    /// for the next call. A default result means that neither knows the time.
    /// </summary>
    public static DateTime ResolveNextResetUtc()
    {
        if (_cachedNextResetUtc != default) return _cachedNextResetUtc;
        if (FeatureResetCache.TryGet(FeatureId, out var next) && next != default) _cachedNextResetUtc = DateTime.SpecifyKind(next, DateTimeKind.Utc);
        return _cachedNextResetUtc;
    }

    public static void ResetForTests()
    {
        _cachedWeekly = null;
        _cachedNextResetUtc = default;
    }

    /// <summary>
    /// While a check runs, a forced call is remembered and an unforced one is dropped; several
    /// forced calls lead to one further check. With no check running, force makes no difference,
    /// and the request starts only if the node is active.
    /// </summary>
    public void RequestWeeklyStatus(bool force)
    {
        if (_checkingWeekly)
        {
            if (force) _pendingForceWeekly = true;
            return;
        }
        if (_weeklyReqCo is null && Node.ActiveInHierarchy) _weeklyReqCo = StartRoutine(WeeklyStatus());
    }

    IEnumerator WeeklyStatus()
    {
        _checkingWeekly = true;
        bool done = false;
        WeeklyRewardStatusResponse? status = null;
        // The callbacks only fill local variables. After the time limit the routine goes on with a
        // null status, and a reply that comes later changes nothing.
        ServerArenaApi.GetWeeklyRewardStatus(r => { status = r; done = true; }, _ => done = true, ServerArenaApi.DevelopmentBuild);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!done && waited.Elapsed.TotalSeconds <= StatusTimeoutSec) yield return Wait.NextFrame;
        // Both must be cleared before the pending request below, because RequestWeeklyStatus
        // starts a routine only when no check is marked and no handle is held.
        _weeklyReqCo = null;
        _checkingWeekly = false;
        // Cached before the visibility test, so a good reply is kept for the next opening even if
        // the panel is hidden by now.
        if (status is { Ok: true }) CacheWeekly(status);
        if (!Node.ActiveInHierarchy)
        {
            _pendingForceWeekly = false;
            yield break;
        }
        if (status is { Ok: true }) ApplyWeeklyStatusToUI(status);
        if (_pendingForceWeekly)
        {
            _pendingForceWeekly = false;
            RequestWeeklyStatus(force: true);
        }
    }

    /// <summary>
    /// Repaints the remaining time for as long as the node is active. The clock variable adds up
    /// the waits asked for, not measured time, and serves only to space the retries.
    /// </summary>
    IEnumerator Countdown()
    {
        // The far negative start lets the first pass ask at once: 0 - (-999) is 999, well over 5.
        // After that request at clock 0, the next can come at clock 5, if no check is running
        // then.
        double lastRetry = -999, clock = 0;
        while (Node.ActiveInHierarchy)
        {
            var t = ResolveNextResetUtc();
            if (t == default)
            {
                if (resetRemainText is not null) resetRemainText.Text = "--:--";
                if (!_checkingWeekly && clock - lastRetry >= RetryUnknownResetSec)
                {
                    lastRetry = clock;
                    RequestWeeklyStatus(force: true);
                }
                yield return Wait.RealSeconds(1);
                clock += 1;
                continue;
            }
            var remaining = t - UfTimeService.UtcNow;
            if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
            if (resetRemainText is not null) resetRemainText.Text = UITimeUtil.FormatRemain(remaining);
            // At zero the stored time has passed, so the status is asked for again to learn the
            // next one. This repeats on each one-second pass until a later time arrives, skipping
            // passes during which a check runs.
            if (remaining == TimeSpan.Zero && !_checkingWeekly) RequestWeeklyStatus(force: true);
            // One update a minute is enough while an hour or more is left. With 1 hour and 30
            // seconds remaining it waits 60 seconds, finds 59 minutes and 30 seconds, and from
            // then on updates each second.
            double wait = remaining >= TimeSpan.FromHours(1) ? 60 : 1;
            yield return Wait.RealSeconds(wait);
            clock += wait;
        }
    }

    /// <summary>Whether a weekly claim is on its way to the server, from this panel or from one closed since.</summary>
    public static bool WeeklyClaimInFlight => _claimInFlight;
    /// <summary>
    /// Static, so a second panel, or this one reopened, cannot start another claim while the first
    /// waits for its reply.
    /// </summary>
    static bool _claimInFlight;

    public void OnClickWeeklyReward()
    {
        if (_claimingWeekly || _claimInFlight || !_canClaimWeekly) return;
        // On the shared host: a panel closed while the server grants must not lose the grant on this device.
        _claimCo = Backend.CoroutineRunner.Instance.StartRoutine(ClaimWeekly());
    }

    bool Showing => !IsDestroyed && Node.ActiveInHierarchy;

    IEnumerator ClaimWeekly()
    {
        _claimingWeekly = _claimInFlight = true;
        SetWeeklyButton(false, ClaimingText);
        bool done = false;
        WeeklyRewardClaimResponse? res = null;
        try
        {
            // One operation id is made for each claim. The wait ends when either callback fires,
            // and the finally block releases the shared flag even if the call throws, since a flag
            // left set would block further claims for the life of the process.
            ServerArenaApi.ClaimWeeklyReward(r => { res = r; done = true; }, _ => done = true, ServerArenaApi.MakeOpId(), ServerArenaApi.DevelopmentBuild);
            while (!done) yield return Wait.NextFrame;
        }
        finally
        {
            _claimInFlight = false;
        }
        // Read once after the wait, so that all the steps below agree on whether the panel may be
        // touched. The grant and the snapshot do not depend on it.
        bool showing = Showing;
        if (res is { Ok: true } ok)
        {
            // The week's reward is taken: a reopened panel must not offer it again from the last status.
            if (_cachedWeekly is { } cached) cached.CanClaim = false;
            ArenaRewards.Grant(ok.Granted);
            // Without a positive version in the reply, both snapshot steps are skipped, though the
            // reward has already been granted above.
            if (ok.SaveVersion > 0)
            {
                LocalSnapshotStore.ApplySaveVersion(ok.SaveVersion, "ServerArenaApi.ClaimWeeklyReward");
                LocalSnapshotStore.SavePayload("ServerArenaApi.ClaimWeeklyReward");
            }
            if (showing)
            {
                _canClaimWeekly = false;
                weeklyRewardButton?.button?.Node.SetActive(false);
                ArenaRewards.Show(ok.Granted);
                RefreshArenaKey();
                RefreshRankUI();
            }
        }
        else if (showing) SetWeeklyButton(true, ClaimText);
        _claimCo = null;
        // Cleared before the request below, because ApplyWeeklyStatusToUI ignores a status while a
        // claim is marked. After a failed claim that request also brings the button back on a
        // panel that was closed and reopened meanwhile.
        _claimingWeekly = false;
        if (showing) RequestWeeklyStatus(force: true);
    }

    void SetWeeklyButton(bool interactable, string label)
    {
        if (weeklyRewardButton is not { } b) return;
        if (b.button is not null) b.button.Interactable = interactable;
        if (b.text is not null) b.text.Text = label;
    }
}
