/*
 * Runs the arena's attack tab and the opponent rows inside it. Showing the tab calls
 * InitializedWindow, which draws the cached batch, syncs the trophies and loads candidates only
 * when the cache is empty. A load writes its reply into ArenaAttackSessionCache, and
 * RedrawFromCache passes that through BindSlots and BindRow to one ArenaListSlot per opponent.
 * Events from the server API and the cache lead back to the same redraw while the tab is active. A
 * tap on a row hands its defenders to ArenaManager and opens the deploy popup, so a row must be
 * fully bound before it is shown.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The attack tab: the player's trophies, the opponents of the current batch with what a win gains and a loss
/// costs, the refresh under the server's cool-down, the ten-win reward, and the information panel beside it.
/// The batch lives in the attack session cache, so reopening the window shows it without asking the server.
/// </summary>
public sealed class ArenaWindowAttack : NodeComponent
{
    /// <summary>
    /// Trophies are clamped to this before the player's rank is evaluated, and it stands in for the
    /// next minimum when a tier has none.
    /// </summary>
    public const int TierCap = 5000;
    /// <summary>Rows of this height all show at once for a batch of five; a larger batch scrolls.</summary>
    public const float RowHeight = 92;
    public static readonly Rgba RefreshActiveColor = KitLook.ButtonBlue;
    public static readonly Rgba RefreshDisabledColor = new(0.4f, 0.4f, 0.4f, 1f);

    public UiText? playerTrophy, refreshRemainText, tenWinProgressText;
    public OneTextButton? refreshButton, tenWinButton;
    public Node? tenWinBadge;
    /// <summary>One row per candidate of the batch, made as the batch needs them; rows past the batch are hidden.</summary>
    public List<ArenaListSlot?> arenaListSlots = new();
    public UiRect? listContent;
    public ArenaWindowInformation? arenaWindowInformation;
    /// <summary>
    /// Zero until the first sync or trophy event arrives. The win and loss previews are computed
    /// from it, so rows bound earlier must be redrawn when it changes.
    /// </summary>
    int _myTrophy;
    /// <summary>
    /// _uiWired keeps the taps from being hooked again on later openings, _loadingCandidates lets
    /// one load run at a time, and _active tells a queued cache callback that the tab has since
    /// been switched off.
    /// </summary>
    bool _uiWired, _loadingCandidates, _active;
    int _reqToken;
    RoutineHandle? _cooldownCo, _syncCo;

    public int MyTrophy => _myTrophy;

    /// <summary>The server's candidate batches; replaced in tests.</summary>
    public static Func<bool, Task<CandidatesResponse?>> Candidates { get; set; } = async force => await ServerArenaApi.GetCandidatesAsync(force);

    public static ArenaWindowAttack Build(Node pane)
    {
        var trophy = ScreenParts.Text(pane, "Trophy", new Vector2(0, 0), new Vector2(420, 40), 26, bold: true, color: KitLook.GoldBright);
        trophy.RichText = true;
        var refresh = ScreenParts.Button(pane, "Refresh", new Vector2(560, 0), new Vector2(170, 48), RefreshActiveColor, out var refreshLabel);
        TutorialAnchor.On(refresh.Node, "Arena.Refresh");
        var remain = ScreenParts.Text(pane, "RefreshRemain", new Vector2(740, 0), new Vector2(120, 48), 22, TextAlign.MiddleLeft, KitLook.TextDim);
        // Five rows of 92 take 460 of the 500 points of height, which leaves 40 for the gaps
        // between them.
        var list = ScreenParts.ScrollList(pane, "Opponents", new Vector2(0, -56), new Vector2(862, 500), 6);
        var info = ArenaWindowInformation.Build(KitLook.Rect(pane, "Information", ScreenParts.TopLeft, new Vector2(290, 360), new Vector2(870, -56), ScreenParts.TopLeft).Node);
        ScreenParts.Text(pane, "TenWinLabel", new Vector2(870, -430), new Vector2(290, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Arena_TenWin");
        var tenWinText = ScreenParts.Text(pane, "TenWinProgress", new Vector2(870, -462), new Vector2(120, 44), 22);
        var tenWin = ScreenParts.Button(pane, "TenWinClaim", new Vector2(1000, -462), new Vector2(150, 44), KitLook.ButtonGold, out var tenWinLabel);
        tenWinLabel.Text = ScreenParts.Common("Arena_Claim");
        var badge = KitLook.Dot(tenWin.Node, "Badge", new Vector2(1f, 1f), 16, new Vector2(-4, -4), KitLook.Red).Node;
        return pane.Add<ArenaWindowAttack>(a =>
        {
            a.playerTrophy = trophy;
            a.refreshButton = new OneTextButton { button = refresh, text = refreshLabel };
            a.refreshRemainText = remain;
            a.listContent = list;
            a.arenaWindowInformation = info;
            a.tenWinProgressText = tenWinText;
            a.tenWinButton = new OneTextButton { button = tenWin, text = tenWinLabel };
            a.tenWinBadge = badge;
        });
    }

    static string RefreshText => ScreenParts.Common("Common_Refresh");
    static string LoadingText => ScreenParts.Common("Common_Loading");

    protected override void OnCreated() => ArenaAttackSessionCache.EnsurePersistLoaded();

    /// <summary>
    /// Cache and trophy events are not heard while the tab is inactive, so activation redraws and
    /// restarts the ticker as well as subscribing.
    /// </summary>
    protected override void OnActivated()
    {
        _active = true;
        ServerArenaApi.OnPreparedSuccess += OnPreparedSuccess;
        ServerArenaApi.OnMyTrophyUpdated += OnMyTrophyUpdated;
        ArenaAttackSessionCache.OnChanged += OnCacheChanged;
        RedrawFromCache();
        StartOrStopCooldownTicker();
        RefreshTenWinUI();
    }

    protected override void OnDeactivated()
    {
        Unsubscribe();
        StopRoutine(_cooldownCo);
        StopRoutine(_syncCo);
        // Both handles are cleared so that neither refers to a stopped routine when the tab is
        // activated again.
        _cooldownCo = _syncCo = null;
    }

    // The events are process-wide: a tab whose scene went must not hear them.
    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>
    /// Called on deactivation and again on destruction. Removing a handler that is not subscribed
    /// does nothing in C#, so the second call does no harm. A new subscription in OnActivated needs
    /// its counterpart here.
    /// </summary>
    void Unsubscribe()
    {
        _active = false;
        ServerArenaApi.OnPreparedSuccess -= OnPreparedSuccess;
        ServerArenaApi.OnMyTrophyUpdated -= OnMyTrophyUpdated;
        ArenaAttackSessionCache.OnChanged -= OnCacheChanged;
    }

    public void InitializedWindow()
    {
        if (!_uiWired)
        {
            _uiWired = true;
            SetTenWin(0, 10, false);
            HookTenWinButtonOnce();
            ScreenParts.OnTap(refreshButton?.button, OnClickRefresh);
        }
        // The defence tab's edit button makes the defence deck the current content. Setting the
        // arena again here makes the deploy popup prepare an attack after the player comes back
        // from that tab.
        ArenaWindow.UpdateCurrentDungeonInformation();
        RedrawFromCache();
        StopRoutine(_syncCo);
        _syncCo = StartRoutine(TrophySync());
        // A cached batch needs only its countdown shown. An empty cache starts an unforced load
        // that may ask once for a new batch.
        if (ArenaAttackSessionCache.Candidates.Count > 0) ApplyRefreshUIFromCooldown();
        else StartLoad(force: false, allowGenerateOnce: true);
    }

    IEnumerator TrophySync()
    {
        bool done = false;
        // Both callbacks set done, so a failed request also ends the wait below; _myTrophy then
        // keeps its last known value.
        PlayFabArenaApi.GetMyTrophy(v => { _myTrophy = v; UpdatePlayerTrophyText(v); done = true; }, _ => done = true);
        while (!done) yield return Wait.NextFrame;
        _syncCo = null;
        // The information panel is filled only after the answer, because UpdatePlayerTrophyText
        // has by then passed the new trophies to ArenaManager as the current rank. The rows
        // follow, with previews for the new count.
        arenaWindowInformation?.InitializedInformation();
        RedrawFromCache();
    }

    public void RedrawFromCache()
    {
        UpdatePlayerTrophyText(_myTrophy);
        // The binding works on a copy of the cached list. An empty cache is passed as null, which
        // hides every row.
        BindSlots(ArenaAttackSessionCache.Candidates.Count > 0 ? [.. ArenaAttackSessionCache.Candidates] : null);
    }

    /// <summary>"trophies / the next tier's minimum", held to 0..5000; the top tier reads against 5000.</summary>
    public static string TrophyText(int trophies)
    {
        // For example, -3 is shown as 0 and 5200 as 5000; the rank is evaluated from the clamped
        // number too.
        int cur = Math.Clamp(trophies, 0, TierCap);
        var span = ArenaManager.EvaluateRank(cur);
        return $"{cur} <color=#FFA06B>/ {span.NextMinimum ?? TierCap}</color>";
    }

    public void UpdatePlayerTrophyText(int trophies)
    {
        // This is more than a text change: each redraw also updates the rank held by ArenaManager,
        // even when the label is missing.
        ArenaManager.Instance?.UpdateCurrentRank(Math.Clamp(trophies, 0, TierCap));
        if (playerTrophy is not null) playerTrophy.Text = TrophyText(trophies);
    }

    public static string GetTierIdForPreview(int trophies) => ArenaManager.GetRankForTrophy(trophies).ToString();

    /// <summary>
    /// Rows are added when the batch outgrows them and are never removed. After a batch of eight, a
    /// batch of five reuses rows 0 to 4 and unbinds rows 5 to 7. A null entry hides its own row and
    /// leaves the others in place.
    /// </summary>
    public void BindSlots(List<Candidate>? items)
    {
        // Every candidate gets its row: the server's batch, not the screen, says how many there are.
        if (listContent is not null)
            while (arenaListSlots.Count < (items?.Count ?? 0)) arenaListSlots.Add(ArenaListSlot.Build(listContent.Node, arenaListSlots.Count));
        for (int i = 0; i < arenaListSlots.Count; i++)
        {
            if (arenaListSlots[i] is not { } row) continue;
            if (items is null || i >= items.Count || items[i] is not { } c)
            {
                row.Unbind();
                continue;
            }
            try
            {
                BindRow(row, c);
            }
            catch (Exception ex)
            {
                // A row that cannot hold its opponent is left out, never shown blank or with the one before; the rest still bind.
                row.Unbind();
                Log.Exception(ex, $"[ArenaWindowAttack] the row of opponent \"{c.PlayFabId}\" was not made and is hidden");
            }
        }
    }

    void BindRow(ArenaListSlot row, Candidate c)
    {
        // The gain is previewed with the opponent's tier, while the loss below uses the player's
        // own tier.
        int win = ArenaTrophyPreviewFormula.PredictWinGainPreview(_myTrophy, c.Trophy, GetTierIdForPreview(c.Trophy));
        int loss = ArenaTrophyPreviewFormula.PredictLoseLossPreviewAbs(_myTrophy, c.Trophy, GetTierIdForPreview(_myTrophy));
        row.InitializedSlot(c, win, loss);
        // Must come after InitializedSlot, which enables the button for whichever opponent it
        // receives; in the other order an opponent already attacked could be tapped again.
        row.SetAttackEnabled(!c.Attacked);
        var units = ArenaUtils.BuildSafeUnitsBySlots(c, out var equipIds);
        try
        {
            // The gear is registered before BindUnits builds the heroes. A failure here is only
            // logged, so the opponent still appears and can be attacked.
            Equipment.EquipmentManager.Instance.SetArenaEquipmentSaveDatas(ArenaUtils.BuildSafeEquips(c, equipIds));
        }
        catch (Exception ex)
        {
            Log.Warn($"[ArenaWindowAttack] the opponent's gear was not registered: {ex.Message}");
        }
        row.BindUnits(units);
        // Shown last, so an exception in any earlier step reaches BindSlots with the new content
        // not yet revealed, and the row is unbound there.
        row.Node.SetActive(true);
    }

    // ------------------------------------------------------------ refresh and cool-down

    public void StartCooldown(int seconds)
    {
        // A negative number of seconds is stored as zero, which leaves the refresh button usable.
        ArenaCooldownState.SetRemainingSec(Math.Max(seconds, 0));
        ApplyRefreshUIFromCooldown();
        StartOrStopCooldownTicker();
    }

    public void ApplyRefreshUIFromCooldown()
    {
        int r = ArenaCooldownState.GetRemainingSec();
        if (r <= 0) SetRefreshUI(true, RefreshText);
        else SetRefreshUI(false, UITimeUtil.FormatCountdownShort(r));
    }

    /// <summary>
    /// The label goes to the text beside the button, and only while the button is disabled; the
    /// button's own caption stays the refresh word. The loading word and the countdown both use
    /// this place.
    /// </summary>
    public void SetRefreshUI(bool interactable, string label)
    {
        if (refreshRemainText is not null) refreshRemainText.Text = interactable ? "" : label;
        if (refreshButton is null) return;
        if (refreshButton.text is not null) refreshButton.text.Text = RefreshText;
        if (refreshButton.button is { } button)
        {
            button.Interactable = interactable;
            ButtonColors.Paint(button, interactable ? RefreshActiveColor : RefreshDisabledColor);
        }
    }

    /// <summary>
    /// Stops the running ticker before starting another, so repeated calls leave one at most. None
    /// starts when the cool-down is over or the tab is hidden; OnActivated calls this again when
    /// the tab returns.
    /// </summary>
    public void StartOrStopCooldownTicker()
    {
        StopRoutine(_cooldownCo);
        _cooldownCo = null;
        if (ArenaCooldownState.GetRemainingSec() > 0 && Node.ActiveInHierarchy) _cooldownCo = StartRoutine(CooldownTicker());
    }

    IEnumerator CooldownTicker()
    {
        while (true)
        {
            // The remaining time is read afresh on each pass instead of being counted down here,
            // so a cool-down changed elsewhere shows on the next tick.
            int r = ArenaCooldownState.GetRemainingSec();
            if (r <= 0)
            {
                ApplyRefreshUIFromCooldown();
                // The routine is ending by itself, so its handle is dropped here.
                _cooldownCo = null;
                yield break;
            }
            SetRefreshUI(false, UITimeUtil.FormatCountdownShort(r));
            yield return Wait.RealSeconds(1);
        }
    }

    /// <summary>Inside the cool-down a press only shows the countdown again: nothing is sent.</summary>
    public void OnClickRefresh()
    {
        if (ArenaCooldownState.GetRemainingSec() <= 0)
        {
            StartLoad(force: true, allowGenerateOnce: false);
            return;
        }
        ApplyRefreshUIFromCooldown();
        StartOrStopCooldownTicker();
    }

    // The batch's reply builds and binds rows, so it is handled on the main thread whoever asked for it.
    void StartLoad(bool force, bool allowGenerateOnce) =>
        MainThreadWork.Start(this, () => LoadCandidatesAsync(force, allowGenerateOnce), "[ArenaWindowAttack] the candidates' load failed");

    public async Task LoadCandidatesAsync(bool force, bool allowGenerateOnce)
    {
        // A request made while another load is running is dropped, not queued.
        if (_loadingCandidates) return;
        _loadingCandidates = true;
        // Taken only after the check above and given back in the finally block, so each cover
        // taken is released on early returns and exceptions too.
        var cover = LoadingCover.Take();
        try
        {
            // The button is now disabled and reads as loading. A new exit from this method should
            // call ApplyRefreshUIFromCooldown, as the null, refused and failed replies do, or the
            // loading word stays.
            SetRefreshUI(false, LoadingText);
            int token = ++_reqToken;
            var res = await Candidates(force);
            res?.Normalize();
            if (token != _reqToken) return;
            // A first opening that finds no batch asks the server to draw one.
            if (allowGenerateOnce && res is { Ok: true } && !force && (res.Candidates is null || res.Candidates.Count == 0))
            {
                // Forced at most once: if this second reply is empty as well, it is accepted and
                // the list shows no rows.
                res = await Candidates(true);
                res?.Normalize();
                if (token != _reqToken) return;
            }
            if (res is null)
            {
                ApplyRefreshUIFromCooldown();
                return;
            }
            // Tested before the general refusal because this reply can carry the seconds left.
            // With 30 remaining, the countdown starts at 30; the cached batch is not touched and
            // its rows stay.
            if (string.Equals(res.Error, ArenaErrors.RefreshCooldown, StringComparison.OrdinalIgnoreCase))
            {
                if (res.RemainingCooldownSec >= 1) StartCooldown(res.RemainingCooldownSec);
                ApplyRefreshUIFromCooldown();
                return;
            }
            if (!res.Ok)
            {
                ApplyRefreshUIFromCooldown();
                return;
            }
            // The API and the cache take the batch id from the same reply, so both refer to the
            // batch now on screen.
            ServerArenaApi.SetCurrentBatchId(res.BatchId);
            // Null entries are filtered out first. A pressed refresh asks for the attacked marks
            // to be reset; an opening load passes false.
            ArenaAttackSessionCache.ReplaceCandidates(res.BatchId, [.. (res.Candidates ?? []).OfType<Candidate>()], resetAttacked: force);
            ArenaAttackSessionCache.RebuildAttackedIdsFromCandidates();
            // A reply without a cool-down sets the stored time to zero, so an older countdown
            // cannot keep the button disabled.
            if (res.RemainingCooldownSec >= 1) StartCooldown(res.RemainingCooldownSec);
            else ArenaCooldownState.SetRemainingSec(0);
            RedrawFromCache();
            ApplyRefreshUIFromCooldown();
        }
        catch (Exception ex)
        {
            // When the request itself throws, the cache has not been replaced, so the previous
            // opponents remain and the button returns to its cool-down state.
            Log.Warn($"[ArenaWindowAttack] candidates failed: {ex.Message}");
            ApplyRefreshUIFromCooldown();
        }
        finally
        {
            LoadingCover.Release(cover);
            _loadingCandidates = false;
        }
    }

    // The cache and the server's events may be raised from a reply on another thread: the rows change on the main one.
    void OnCacheChanged() => MainThreadWork.Run(this, () =>
    {
        // Checked when the queued work runs, not when the event is raised, since the tab may have
        // been hidden in between.
        if (!_active || !Node.ActiveInHierarchy) return;
        RedrawFromCache();
        ApplyRefreshUIFromCooldown();
        StartOrStopCooldownTicker();
    });

    void OnMyTrophyUpdated(int newTrophy) => MainThreadWork.Run(this, () =>
    {
        _myTrophy = newTrophy;
        // Each row's gain and loss depend on the player's trophies, so the whole list is bound
        // again and not just the trophy label.
        RedrawFromCache();
    });

    void OnPreparedSuccess(string defenderId)
    {
        if (string.IsNullOrWhiteSpace(defenderId)) return;
        MainThreadWork.Run(this, () =>
        {
            // The mark goes into the cache as well as onto the row, because a later redraw takes
            // the button's state from the cached candidate.
            ArenaAttackSessionCache.MarkAttacked(defenderId);
            foreach (var row in arenaListSlots)
                if (row is { } r && r.Node.ActiveSelf && r.CandidateId == defenderId)
                {
                    r.SetAttackEnabled(false);
                    break;
                }
        });
    }

    // ------------------------------------------------------------ ten-win reward

    void SetTenWin(int wins, int target, bool canClaim)
    {
        if (tenWinProgressText is not null) tenWinProgressText.Text = $"{wins} / {target}";
        if (tenWinButton?.button is { } button) button.Interactable = canClaim;
        tenWinBadge?.SetActive(canClaim);
    }

    public void RefreshTenWinUI() =>
        ServerArenaApi.GetTenWinStatus(r => MainThreadWork.Run(this, () =>
        {
            // A target of zero or less is read as ten: three wins with target 0 show "3 / 10". A
            // refused or failed status shows "0 / 10" with claiming off.
            if (r is { Ok: true }) SetTenWin(r.Wins, r.Target <= 0 ? 10 : r.Target, r.CanClaim);
            else SetTenWin(0, 10, false);
        }), _ => MainThreadWork.Run(this, () => SetTenWin(0, 10, false)), ServerArenaApi.DevelopmentBuild);

    void HookTenWinButtonOnce() => ScreenParts.OnTap(tenWinButton?.button, OnClickTenWin);

    void OnClickTenWin()
    {
        // Disabled before the request goes out, so a second tap cannot send another claim while
        // the first is pending.
        if (tenWinButton?.button is { } button) button.Interactable = false;
        ServerArenaApi.ClaimTenWin(r =>
        {
            if (r is not { Ok: true })
            {
                UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
                if (tenWinButton?.button is { } b) b.Interactable = true;
                RefreshTenWinUI();
                return;
            }
            // The reward is granted and the save version applied before SavePayload, so the
            // snapshot is written after both. The status is then asked for again to set the button
            // and badge.
            ArenaRewards.GrantAndShow(r.Granted);
            LocalSnapshotStore.ApplySaveVersion(r.SaveVersion, "TenWin Reward");
            LocalSnapshotStore.SavePayload("TenWin Reward");
            RefreshTenWinUI();
        }, _ =>
        {
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            // The button was disabled before the request; this status query decides whether it can
            // be pressed again.
            RefreshTenWinUI();
        }, ServerArenaApi.MakeOpId(), ServerArenaApi.DevelopmentBuild);
    }
}

/// <summary>One opponent of the batch: name, trophies, the preview, the defence deck, and the attack.</summary>
public sealed class ArenaListSlot : NodeComponent
{
    public static readonly Rgba AttackButtonActiveColor = new(1f, 0.6f, 0.09f, 1f);

    public UiImage? playerImage;
    public UiText? playerNickName, playerTrophy, trophyDelta;
    public OneTextButton? attackButton;
    public HeroSlot?[] deployListSlots = [];
    /// <summary>
    /// Holds the saved records by slot position, empty ones included, while boundUnitDatas holds
    /// only the heroes that were built.
    /// </summary>
    public List<UnitSaveData?> boundUnits = new();
    public List<UnitData> boundUnitDatas = new();
    Candidate? _candidate;

    public string? CandidateId => _candidate?.PlayFabId;

    /// <summary>A row appended to the list's content, placed by its layout; hidden until it holds an opponent.</summary>
    public static ArenaListSlot Build(Node content, int index)
    {
        var row = KitLook.Rect(content, "Row" + index, ScreenParts.TopLeft, new Vector2(850, ArenaWindowAttack.RowHeight), Vector2.Zero, ScreenParts.TopLeft).Node;
        KitLook.Panel(row, radius: 10);
        var image = KitLook.Rect(row, "Portrait", ScreenParts.TopLeft, new Vector2(76, 76), new Vector2(8, -8), ScreenParts.TopLeft).Node.Add<UiImage>();
        var nick = ScreenParts.Text(row, "Nickname", new Vector2(92, -4), new Vector2(200, 30), 22, bold: true);
        var trophy = ScreenParts.Text(row, "Trophy", new Vector2(92, -33), new Vector2(200, 26), 19, color: KitLook.GoldBright);
        var delta = ScreenParts.Text(row, "Delta", new Vector2(92, -60), new Vector2(200, 28), 19);
        delta.RichText = true;
        var heroes = new HeroSlot?[ArenaSlots.Count];
        // Five defenders and the attack button side by side in the row's 850 points.
        for (int k = 0; k < heroes.Length; k++) heroes[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(76), row, new Vector2(300 + k * 84, -8));
        // The last hero slot begins at 300 + 4 * 84 = 636 and is 76 wide, ending at 712. The
        // button spans 728 to 840, so widening either one soon makes them overlap.
        var attack = ScreenParts.Button(row, "Attack", new Vector2(728, -18), new Vector2(112, 56), AttackButtonActiveColor, out var attackLabel);
        TutorialAnchor.On(attack.Node, "Arena.Attack" + index);
        row.SetActive(false);
        return row.Add<ArenaListSlot>(s =>
        {
            s.playerImage = image;
            s.playerNickName = nick;
            s.playerTrophy = trophy;
            s.trophyDelta = delta;
            s.deployListSlots = heroes;
            s.attackButton = new OneTextButton { button = attack, text = attackLabel };
        });
    }

    /// <summary>What a win gains and a loss costs, signed so the two read apart: "+40 / -12"; nothing at stake reads "0".</summary>
    public static string DeltaText(int winDelta, int loseDeltaAbs) =>
        $"<color=#4F8FFF>{Signed(winDelta)}</color> / <color=#FF5D5D>{Signed(-loseDeltaAbs)}</color>";

    /// <summary>
    /// Only a positive number needs a sign added. A loss of 12 arrives as -12 and brings its own,
    /// and zero gets none.
    /// </summary>
    static string Signed(int delta) => delta > 0 ? "+" + delta : delta.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Fills the row with <paramref name="candidate"/>; its list shows it once the defenders are bound too.</summary>
    public void InitializedSlot(Candidate? candidate, int winDelta, int loseDeltaAbs)
    {
        if (candidate is null)
        {
            Unbind();
            return;
        }
        _candidate = candidate;
        // A new list is assigned because BindUnits only appends; without this reset a reused row
        // would keep the previous opponent's heroes.
        boundUnitDatas = new();
        if (playerNickName is not null) playerNickName.Text = ArenaWindow.Nickname(candidate.Nickname);
        if (playerTrophy is not null) playerTrophy.Text = candidate.Trophy.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ArenaWindow.SetPortrait(playerImage, candidate.ProfileUnit);
        if (trophyDelta is not null) trophyDelta.Text = DeltaText(winDelta, loseDeltaAbs);
        ScreenParts.OnTap(attackButton?.button, OnClickAttack, sound: "");
        SetAttackEnabled(true);
    }

    /// <summary>Hides the row and lets go of its opponent: a hidden row answers for no one.</summary>
    public void Unbind()
    {
        // With no candidate, CandidateId is null, so OnPreparedSuccess cannot match this row and
        // OnClickAttack stops before opening the popup.
        _candidate = null;
        boundUnitDatas = new();
        Node.SetActive(false);
    }

    public void SetAttackEnabled(bool enable)
    {
        attackButton?.UpdateButtonState(enable, AttackButtonActiveColor);
        if (attackButton?.text is { } text) text.Text = ScreenParts.Common("Common_Attack");
    }

    /// <summary>
    /// Call InitializedSlot first: it empties boundUnitDatas, and a second call without it would
    /// add the same heroes twice.
    /// </summary>
    public void BindUnits(List<UnitSaveData?>? units)
    {
        boundUnits = units ?? new();
        var init = UnitDataManager.Instance?.Initializer;
        for (int i = 0; i < deployListSlots.Length; i++)
        {
            if (deployListSlots[i] is not { } slot) continue;
            UnitData? unit = null;
            try
            {
                // A missing record, an empty one or an absent initializer leaves unit null, which
                // hides the slot. An exception is caught per hero, so the remaining defenders are
                // still built.
                if (i < boundUnits.Count && boundUnits[i] is { } record && !record.IsEmpty()) unit = init?.CreateUnitData(record, arenaOnly: true);
            }
            catch (Exception ex)
            {
                Log.Warn($"[ArenaListSlot] a defender was not built: {ex.Message}");
            }
            slot.Node.SetActive(unit != null);
            if (unit == null) continue;
            // Gaps are not kept: defenders in slots 0 and 3 become entries 0 and 1 here.
            boundUnitDatas.Add(unit);
            slot.InitializedArenaSlot(unit, isLog: false, isArena: true);
        }
    }

    public void OnClickAttack()
    {
        AudioManager.PlaySfx("ButtonClick");
        // Missing save data counts as no keys. This only checks that a key is there; none is
        // deducted in this method.
        if ((DataManager.Instance?.saveData?.gameProgress.arenaKey ?? 0) <= 0)
        {
            UISystemMessageUtil.ShowSystemMessage("Enter_CurrencyNotEnough");
            return;
        }
        if (ArenaManager.Instance is not { } arena || _candidate is null) return;
        arena.previewDefenderUnitDatas.Clear();
        // The heroes are copied into ArenaManager's own list, so rebinding or hiding this row
        // later does not empty the preview.
        arena.previewDefenderUnitDatas.AddRange(boundUnitDatas);
        arena.defenderId = _candidate.PlayFabId ?? "";
        // Opened last, once the defenders and the defender's id are in place for the popup.
        StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
    }
}
