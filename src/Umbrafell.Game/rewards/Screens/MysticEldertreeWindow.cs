/*
 * Draws the reward calendar and runs its daily claim. Opening the window starts SyncStep, which
 * reads the state through YearlyFreeRewardApi unless a clean copy is cached; InitializedWindow
 * then paints the step slots, the month row and the large hero from that copy and starts the
 * countdown. When the time runs out, Countdown marks the copy dirty and starts SyncStep again, so
 * reading and counting feed each other while the window is open. Step slots claim through the same
 * API and month slots choose a month; both reach the window through LobbyUIManager to have it
 * redrawn.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The yearly reward calendar: one month's thirty steps, the row of months with each one's featured hero, that hero
/// large, and the time to the next day. Today's step is claimed from its slot; every claim, month choice and day
/// turn rebuilds the window from the cached state.
/// </summary>
public sealed class MysticEldertreeWindow : NodeComponent
{
    /// <summary>
    /// Steps in one row of the grid; Build takes the remainder by it for the column and the
    /// quotient for the row.
    /// </summary>
    public const int Columns = 10;
    /// <summary>The "Lobby" text a month slot's day reads by ("{0} Day" / "{0}일").</summary>
    public const string DayFormatKey = "Yearly_DayFormat";
    /// <summary>The pause before reading the state again after a read that failed or came back already at its reset.</summary>
    public const float FirstRereadPause = 5f, LastRereadPause = 60f;

    /// <summary>
    /// The array position is the step's place within the shown month, not within the year; null
    /// entries are skipped when drawing.
    /// </summary>
    public YearlyRewardSlot?[] yearlyRewardSlots = [];
    /// <summary>
    /// The array position is the month number, which is also what a tap on the slot passes to
    /// ShowMonth.
    /// </summary>
    public YearlyRewardUnitSlot?[] yearlyRewardUnitSlots = [];
    public UiText? remainingTime;
    public UiImage? unitAnim;
    public Node? shadow;
    /// <summary>The month shown; -1 is the current one.</summary>
    public int yearlyUnitIndex = -1;
    /// <summary>
    /// The running countdown or null, held so that StartCountdown can replace it; two at once would
    /// each ask for a new read.
    /// </summary>
    RoutineHandle? _countdownCo;
    /// <summary>
    /// Doubled and clamped by SyncStep, so failures in a row give 5, 10, 20, 40 and 60 seconds and
    /// then stay at 60.
    /// </summary>
    float _rereadPause;

    /// <summary>The pause the next read waits for after the countdown ends (0 after a good read).</summary>
    public float RereadPause => _rereadPause;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.MysticEldertreeWindow), Build);

    static void Build(Node frame, LobbyWindow window)
    {
        var hero = KitLook.Rect(frame, "Featured", ScreenParts.TopLeft, new Vector2(290, 420), new Vector2(30, -90), ScreenParts.TopLeft).Node;
        hero.Add<UiImage>(i => { i.Color = new Rgba(0.1f, 0.11f, 0.16f, 0.9f); i.CornerRadius = 14; i.OutlineColor = KitLook.Gold.WithAlpha(0.4f); i.OutlineWidth = 1.5f; });
        var shadow = KitLook.Rect(hero, "Shadow", ScreenParts.TopLeft, new Vector2(170, 14), new Vector2(60, -274), ScreenParts.TopLeft).Node;
        shadow.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.3f); i.CornerRadius = 7; i.PointerTarget = false; });
        var figure = KitLook.Rect(hero, "Figure", ScreenParts.TopLeft, new Vector2(230, 230), new Vector2(30, -40), ScreenParts.TopLeft).Node.Add<UiImage>(i => i.PointerTarget = false);
        var resetLabel = ScreenParts.Text(hero, "ResetLabel", new Vector2(10, -330), new Vector2(270, 30), 20, TextAlign.MiddleCenter, KitLook.TextDim);
        LocalizedLabel.On(resetLabel, "Lobby", "Yearly_NextReward");
        var remaining = ScreenParts.Text(hero, "RemainingTime", new Vector2(10, -364), new Vector2(270, 36), 24, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);

        var months = new YearlyRewardUnitSlot?[YearlyRewardClient.MonthCount];
        for (int m = 0; m < months.Length; m++) months[m] = YearlyRewardUnitSlot.Build(frame, m, new Vector2(345 + m * 72, -88));
        var steps = new YearlyRewardSlot?[YearlyRewardClient.StepsPerMonth];
        // Step 23 lands in column 3 of row 2: x = 345 + 3 * 86 = 603, y = -196 - 2 * 94 = -384.
        for (int i = 0; i < steps.Length; i++)
            steps[i] = YearlyRewardSlot.Build(frame, i, new Vector2(345 + i % Columns * 86, -196 - i / Columns * 94));
        // The component goes on the frame's parent, so the frame must already hang under one when
        // Build runs.
        frame.Parent!.Add<MysticEldertreeWindow>(w =>
        {
            w.yearlyRewardSlots = steps;
            w.yearlyRewardUnitSlots = months;
            w.remainingTime = remaining;
            w.unitAnim = figure;
            w.shadow = shadow;
        });
    }

    /// <summary>
    /// Each opening starts at the current month and without a pause left over from earlier failed
    /// reads.
    /// </summary>
    protected override void OnActivated()
    {
        yearlyUnitIndex = -1;
        _rereadPause = 0;
        StartRoutine(SyncStep());
    }

    protected override void OnDeactivated()
    {
        // The countdown ends with the window; clearing the handle leaves StartCountdown no old one
        // to stop at the next opening.
        StopRoutine(_countdownCo);
        _countdownCo = null;
    }

    /// <summary>
    /// Ends in InitializedWindow on all its paths, whether the state was cached, read or could not
    /// be read, because that call starts the next countdown.
    /// </summary>
    IEnumerator SyncStep()
    {
        // A clean cached state is drawn without a request; Countdown calls MarkDirty to get past
        // this shortcut when the day turns.
        if (YearlyFreeRewardApi.LastState != null && !YearlyFreeRewardApi.IsDirty)
        {
            InitializedWindow();
            yield break;
        }
        // A routine cannot await, so the task is polled once a frame and its failure is read from
        // the task instead of being thrown here.
        var sync = YearlyFreeRewardApi.SyncStateAsync();
        while (!sync.IsCompleted) yield return null;
        // A cancelled task does not count as faulted, so it logs nothing, yet it still gets a
        // pause below.
        if (sync.IsFaulted) Log.Warn("[MysticEldertreeWindow] Sync failed: " + sync.Exception?.GetBaseException().Message);
        // A new day's state lights the home screen's badge again.
        else RedDotManager.TryRefreshAll();
        // A read that failed, or came back already at its reset, is not asked again at once.
        _rereadPause = sync.IsCompletedSuccessfully && sync.Result.SecondsUntilReset > 0 ? 0 : Math.Clamp(_rereadPause * 2, FirstRereadPause, LastRereadPause);
        // After a failed read this draws whatever state is still cached, and the countdown it
        // starts leads to the next try.
        InitializedWindow();
    }

    /// <summary>
    /// Without a state this is month 0; an index past the row is pulled back to its end, so with
    /// twelve months 12 gives 11.
    /// </summary>
    static int CurrentMonth => Math.Clamp(YearlyFreeRewardApi.LastState?.CurrentMonthIndex ?? 0, 0, YearlyRewardClient.MonthCount - 1);

    /// <summary>
    /// Without a FreeRewardManager it returns at once, leaving the picture and any running
    /// countdown as they were.
    /// </summary>
    public void InitializedWindow()
    {
        if (FreeRewardManager.Instance is not { } manager) return;
        StartCountdown();
        var steps = manager.GetPreviewYearlyRewardSteps(yearlyUnitIndex);
        // Here -1 becomes the real month number. Slot i then stands for step start + i of the
        // year, the number a slot compares with the state's CurrentIndex.
        int start = YearlyRewardClient.GetMonthStartIndex(yearlyUnitIndex != -1 ? yearlyUnitIndex : CurrentMonth);
        for (int i = 0; i < yearlyRewardSlots.Length; i++)
        {
            if (yearlyRewardSlots[i] is not { } slot) continue;
            // A month shorter than the row shows only its own steps.
            bool shown = i < steps.Count && steps[i]?.reward != null;
            slot.Node.SetActive(shown);
            if (shown) slot.InitializedSlot(steps[i].reward, start + i);
        }
        for (int m = 0; m < yearlyRewardUnitSlots.Length; m++)
        {
            // A month is represented by the reward of its last step; the count is checked because
            // [^1] throws on an empty list.
            var monthSteps = manager.GetPreviewYearlyRewardSteps(m);
            yearlyRewardUnitSlots[m]?.InitializedSlot(monthSteps.Count > 0 ? monthSteps[^1]?.reward : null, m);
        }
        UpdateRewardUnit(steps.Count > 0 ? steps[^1]?.reward : null);
    }

    /// <summary>The next day's time, counted from when the cached state arrived.</summary>
    public static DateTime CountdownTarget()
    {
        var state = YearlyFreeRewardApi.LastState;
        var seconds = Math.Max(0, state?.SecondsUntilReset ?? 0);
        // The cached seconds are as old as the state, so its age is taken off: 3600 seconds
        // received 600 seconds ago leave 3000. A clock behind the arrival time counts as no age.
        var since = state == null ? 0 : Math.Max(0, (UfTimeService.UtcNow - YearlyFreeRewardApi.LastStateReceivedUtc).TotalSeconds);
        // A missing or overdue state gives the present moment, which sends Countdown straight to
        // its re-read branch.
        return UfTimeService.LocalNow.AddSeconds(Math.Max(0, seconds - since));
    }

    public void StartCountdown()
    {
        // The old countdown is stopped first so that redrawing the window does not add another; an
        // inactive window gets none.
        StopRoutine(_countdownCo);
        _countdownCo = IsActiveAndEnabled ? StartRoutine(Countdown(CountdownTarget())) : null;
    }

    /// <summary>
    /// The target stays fixed and the clock is read anew on each pass, so late ticks do not add up
    /// to an error in the shown time.
    /// </summary>
    IEnumerator Countdown(DateTime target)
    {
        while (true)
        {
            var now = UfTimeService.LocalNow;
            if (target - now <= TimeSpan.Zero)
            {
                if (_rereadPause > 0) yield return Wait.GameSeconds(_rereadPause);
                // This must precede SyncStep, which would otherwise draw the same cached state,
                // find its time run out and come back here.
                YearlyFreeRewardApi.MarkDirty();
                StartRoutine(SyncStep());
                yield break;
            }
            if (remainingTime != null) remainingTime.Text = UITimeUtil.FormatTimeUntil(target, now, "", "후").Trim();
            yield return Wait.GameSeconds(1);
        }
    }

    public void UpdateRewardUnit(BaseRewardData? reward)
    {
        // The repeating table (index MonthCount) hides the figure even if its last step is a hero;
        // elsewhere a last reward that is null or not a hero hides it too.
        bool shown = yearlyUnitIndex != YearlyRewardClient.MonthCount && reward is { rewardType: ItemType.Unit };
        unitAnim?.Node.SetActive(shown);
        shadow?.SetActive(shown);
        if (shown && unitAnim != null) unitAnim.Sprite = KitSprites.Portrait(reward!.rewardId);
    }

    /// <summary>Shows a month's steps (12: the repeating table, without a featured hero).</summary>
    public void ShowMonth(int month)
    {
        // The choice lasts until the window is next activated, and the redraw uses the cached
        // state without a read.
        yearlyUnitIndex = month;
        InitializedWindow();
    }
}

/// <summary>One step of the calendar: its reward, and whether it was claimed, is today's to claim, or is still to come.</summary>
public sealed class YearlyRewardSlot : NodeComponent
{
    /// <summary>
    /// Heroes in the save at which a hero reward can no longer be claimed: 199 still passes, 200 is
    /// refused.
    /// </summary>
    public const int RosterLimit = 200;
    public static readonly Vector2 Size = new(80, 80);

    public UiImage? sprite, border;
    public UiText? amountText, dayText;
    public StarSlotRoot? starSlot;
    public UiButton? claimButton, toolTipButton;
    public Node? claimedSlot, disabledSlot, redDot;
    BaseRewardData? _reward;
    /// <summary>
    /// Counted from 0 through the whole year, so it can be compared directly with the state's
    /// CurrentIndex.
    /// </summary>
    int _globalIndex;

    public BaseRewardData? Reward => _reward;
    public int GlobalIndex => _globalIndex;

    internal static YearlyRewardSlot Build(Node parent, int index, Vector2 position)
    {
        var root = KitLook.Rect(parent, "Step " + (index + 1), ScreenParts.TopLeft, Size, position, ScreenParts.TopLeft).Node;
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 10; });
        var icon = KitLook.Rect(root, "Icon", new Vector2(0.5f, 0.5f), Size * 0.66f, new Vector2(0, 4)).Node.Add<UiImage>(i => i.PointerTarget = false);
        var frame = KitLook.Fill(root, "Frame").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var day = ScreenParts.Text(root, "Day", new Vector2(5, -2), new Vector2(40, 20), 15, TextAlign.MiddleLeft, KitLook.TextDim);
        day.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
        var amount = ScreenParts.Text(root, "Amount", new Vector2(4, -56), new Vector2(Size.X - 8, 22), 17, TextAlign.MiddleRight, KitLook.Text, bold: true);
        var stars = KitLook.StarRow(root, new Vector2(0.5f, 0f), new Vector2(0, 10), 6, 11);
        var disabled = KitLook.Fill(root, "NotYet").Node;
        disabled.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.45f); i.CornerRadius = 10; i.PointerTarget = false; });
        var claimed = KitLook.Fill(root, "Claimed").Node;
        claimed.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.2f, 0.1f, 0.72f); i.CornerRadius = 10; i.PointerTarget = false; });
        var claimedText = KitLook.Label(claimed, "Text", 16, TextAlign.MiddleCenter, KitLook.GoldBright);
        claimedText.Bold = true;
        LocalizedLabel.On(claimedText, "Lobby", "Yearly_Claimed");
        // Both covers take the tap over the whole slot: a clear image makes them something the pointer can hit.
        var claim = Cover(root, "Claim");
        // Lies over the same area as the claim cover, so EnableClaimButton_Server hides it to let
        // the tap reach the claim button.
        var tooltip = Cover(root, "Tooltip");
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 16, new Vector2(-6, -6), KitLook.Red).Node;
        return root.Add<YearlyRewardSlot>(s =>
        {
            (s.sprite, s.border, s.amountText, s.dayText, s.starSlot) = (icon, frame, amount, day, stars);
            (s.claimButton, s.toolTipButton, s.claimedSlot, s.disabledSlot, s.redDot) = (claim, tooltip, claimed, disabled, dot);
        });
    }

    static UiButton Cover(Node root, string name)
    {
        var node = KitLook.Fill(root, name).Node;
        node.Add<UiImage>(i => i.Color = Rgba.Clear);
        return node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
    }

    /// <summary>
    /// May be called again on the same slot: it clears the old handlers and marks, paints the
    /// reward, then picks one of three looks from the cached state.
    /// </summary>
    public void InitializedSlot(BaseRewardData reward, int globalIndex)
    {
        _reward = reward;
        _globalIndex = globalIndex;
        var state = YearlyFreeRewardApi.LastState;
        int current = state?.CurrentIndex ?? 0;
        // With CurrentIndex 12, steps 0 to 11 are claimed and 13 is still to come. Step 12 can be
        // claimed unless IsClaimedToday, when it is covered like 13. Without a state, step 0 is
        // today's and counts as unclaimed.
        bool claimedBefore = globalIndex < current, isToday = globalIndex == current, claimableToday = state == null || !state.IsClaimedToday;

        // Handlers from the last paint must go first, or one tap would run the claim once for each
        // time the slot was drawn.
        claimButton?.OnClick.RemoveAllRuntime();
        toolTipButton?.OnClick.RemoveAllRuntime();
        if (claimButton != null) claimButton.Interactable = false;
        claimedSlot?.SetActive(false);
        disabledSlot?.SetActive(false);
        redDot?.SetActive(false);
        toolTipButton?.OnClick.Add(() => ShowRewardTooltip(reward));

        if (sprite != null)
        {
            sprite.Sprite = UIStyleUtil.ReturnBaseRewardSprite(reward);
            sprite.Color = UIStyleUtil.ReturnBaseRewardSpriteColor(reward);
        }
        if (border != null) border.Color = UIStyleUtil.ReturnBaseRewardColor(reward);
        starSlot?.InitializedSlot(UIStyleUtil.ReturnBaseRewardRank(reward));
        if (amountText != null)
            amountText.Text = reward.rewardType is ItemType.Unit or ItemType.Equipment ? "" : UITextUtil.FormatCompact(reward.amount);
        // The day within its month: with thirty steps, global index 64 gives 64 % 30 + 1 = 5.
        if (dayText != null) dayText.Text = (globalIndex % YearlyRewardClient.StepsPerMonth + 1).ToString(CultureInfo.InvariantCulture);

        // Each outcome also sets whether the tooltip cover is shown, which the reset above leaves
        // alone.
        if (claimedBefore) SetClaimedUI();
        else if (!isToday || !claimableToday) SetDisabledUI();
        else
        {
            EnableClaimButton_Server(reward);
            redDot?.SetActive(true);
        }
    }

    public bool Claimable => claimButton is { Interactable: true };
    public bool ShowsClaimed => claimedSlot?.ActiveSelf == true;
    public bool ShowsNotYet => disabledSlot?.ActiveSelf == true;

    public void SetClaimedUI()
    {
        if (claimButton != null) claimButton.Interactable = false;
        claimedSlot?.SetActive(true);
        disabledSlot?.SetActive(false);
        redDot?.SetActive(false);
        toolTipButton?.Node.SetActive(true);
    }

    public void SetDisabledUI()
    {
        if (claimButton != null) claimButton.Interactable = false;
        claimedSlot?.SetActive(false);
        disabledSlot?.SetActive(true);
        redDot?.SetActive(false);
        toolTipButton?.Node.SetActive(true);
    }

    /// <summary>
    /// Adds a handler without removing earlier ones, so it relies on InitializedSlot having cleared
    /// the button.
    /// </summary>
    public void EnableClaimButton_Server(BaseRewardData reward)
    {
        if (claimButton != null)
        {
            claimButton.Interactable = true;
            claimButton.OnClick.Add(() => OnClickClaimButton(reward));
        }
        toolTipButton?.Node.SetActive(false);
    }

    void ShowRewardTooltip(BaseRewardData reward)
    {
        if (reward.rewardType == ItemType.Unit)
        {
            AudioManager.PlaySfx("Tooltip");
            UIUnitInformationUtil.OpenUnitInfoDefault(reward.rewardId);
            return;
        }
        // The claimed cover fills the slot, so its rectangle serves as anchor; the slot's own is
        // the fallback.
        if ((claimedSlot?.Get<UiRect>() ?? Node.Get<UiRect>()) is { } anchor)
            UITooltipUtil.ShowFirstRewardTooltip(anchor, reward.rewardId, string.Format(CultureInfo.CurrentCulture, "{0:N0}", reward.amount), true, 0.2f, TableType.Item);
    }

    public void OnClickClaimButton(BaseRewardData reward)
    {
        // Checked before any request is sent, so a refused hero stays claimable. A missing save
        // counts as an empty roster.
        if (reward.rewardType == ItemType.Unit && (DataManager.Instance?.saveData.unitSaveData?.Count ?? 0) >= RosterLimit)
        {
            UISystemMessageUtil.ShowSystemMessage("Unit_StorageLimitExceeded");
            return;
        }
        AudioManager.PlaySfx("ButtonClick");
        StartRoutine(Claim(reward));
    }

    IEnumerator Claim(BaseRewardData reward)
    {
        // Switched off before the request so that a second tap cannot start another claim while
        // this one waits.
        if (claimButton != null) claimButton.Interactable = false;
        var claim = YearlyFreeRewardApi.ClaimAsync();
        while (!claim.IsCompleted) yield return null;
        // A faulted or cancelled claim grants nothing here and gives the button back for another
        // try.
        if (!claim.IsCompletedSuccessfully)
        {
            if (claimButton != null) claimButton.Interactable = true;
            yield break;
        }
        // The grant is applied before the popup, the currency notice and the snapshot, so that
        // they follow the changed data.
        YearlyRewardGrant.Apply(YearlyFreeRewardApi.LastGrantedRewards, YearlyFreeRewardApi.LastGrantedUnits);
        // Today's step was taken elsewhere already: nothing was granted here, so nothing is shown.
        if (!claim.Result.Dedup)
        {
            // The reward is already applied by now, so a popup that throws must not keep the
            // refresh and the save below from running.
            try
            {
                UIRewardResultUtil.PopRewardResult(reward, "Result");
            }
            catch (Exception ex)
            {
                Log.Warn("[YearlyRewardSlot] The reward popup did not open: " + ex.Message);
            }
        }
        RedDotManager.TryRefreshAll();
        EconomyManager.NotifyCurrencyChanged();
        // Redraws this slot along with the others, which replaces the claim button's look with the
        // one the new state calls for.
        LobbyUIManager.Instance?.Window<MysticEldertreeWindow>()?.InitializedWindow();
        LocalSnapshotStore.SavePayload(YearlyRewardGrant.SnapshotTag);
    }
}

/// <summary>One month of the row: its featured hero, the day it comes on, and a tap that shows that month.</summary>
public sealed class YearlyRewardUnitSlot : NodeComponent
{
    public static readonly Vector2 Size = new(66, 96);

    public UiImage? sprite, border;
    public UiButton? button;
    public UiText? dayText;
    public Node? currentIcon;

    internal static YearlyRewardUnitSlot Build(Node parent, int month, Vector2 position)
    {
        var root = KitLook.Rect(parent, "Month " + (month + 1), ScreenParts.TopLeft, Size, position, ScreenParts.TopLeft).Node;
        var face = KitLook.Rect(root, "Face", ScreenParts.TopLeft, new Vector2(66, 66), Vector2.Zero, ScreenParts.TopLeft).Node;
        face.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 10; });
        var button = face.Add<UiButton>();
        var icon = KitLook.Rect(face, "Icon", new Vector2(0.5f, 0.5f), new Vector2(56, 56), Vector2.Zero).Node.Add<UiImage>(i => i.PointerTarget = false);
        var frame = KitLook.Fill(face, "Frame").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var day = ScreenParts.Text(root, "Day", new Vector2(0, -68), new Vector2(66, 22), 15, TextAlign.MiddleCenter, KitLook.TextDim);
        // The current month is underlined in gold.
        var current = KitLook.Rect(root, "Current", ScreenParts.TopLeft, new Vector2(46, 4), new Vector2(10, -91), ScreenParts.TopLeft).Node;
        current.Add<UiImage>(i => { i.Color = KitLook.GoldBright; i.CornerRadius = 2; i.PointerTarget = false; });
        return root.Add<YearlyRewardUnitSlot>(s => (s.sprite, s.border, s.button, s.dayText, s.currentIcon) = (icon, frame, button, day, current));
    }

    /// <summary>
    /// A null reward leaves the picture and frame colour as they were, while the tap, the day and
    /// the underline are still set.
    /// </summary>
    public void InitializedSlot(BaseRewardData? reward, int slotIndex)
    {
        ScreenParts.OnTap(button, () => OnClick(slotIndex), "");
        if (reward != null)
        {
            if (sprite != null)
            {
                sprite.Sprite = UIStyleUtil.ReturnBaseRewardSprite(reward);
                sprite.Color = UIStyleUtil.ReturnBaseRewardSpriteColor(reward);
            }
            if (border != null) border.Color = UIStyleUtil.ReturnBaseRewardColor(reward);
        }
        // The day of the month's last step, counted through the year: month 0 reads 30, month 2
        // reads 90.
        if (dayText != null) dayText.Text = string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText("Lobby", MysticEldertreeWindow.DayFormatKey), slotIndex * 30 + 30);
        // Marks the state's current month, clamped as in the window's CurrentMonth, and not the
        // month being looked at.
        currentIcon?.SetActive(slotIndex == Math.Clamp(YearlyFreeRewardApi.LastState?.CurrentMonthIndex ?? 0, 0, YearlyRewardClient.MonthCount - 1));
    }

    public void OnClick(int slotIndex)
    {
        AudioManager.PlaySfx("Tooltip");
        LobbyUIManager.Instance?.Window<MysticEldertreeWindow>()?.ShowMonth(slotIndex);
    }
}
