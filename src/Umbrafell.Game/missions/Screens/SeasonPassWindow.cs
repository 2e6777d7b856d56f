/*
 * Runs the season-pass window. Build makes both tabs with fixed pools of rows and slots,
 * InitializedWindow fills them on opening, and OnSeasonPassChanged refreshes them while the window
 * is active. Points, purchase and claims are read anew from the shared
 * SeasonPassQuestService.Pass, and the reward table and missions come from SeasonPassManager, so
 * the window itself remembers little more than the tab shown. Claims made in the slots come back
 * through OnSeasonPassChanged, which also handles the manager's change event.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>
/// The month's pass: the points towards the next step, the reward tab with both lanes of every step and the
/// mission tab with the day's, the week's and the season's missions, each tab badged when something there can be
/// claimed. The tab shown is the lobby's sub-state. On the first day of a month it tells once that the pass began again.
/// </summary>
public sealed class SeasonPassWindow : NodeComponent
{
    public const string RewardTab = SeasonPassArgs.RewardPage, MissionTab = SeasonPassArgs.MissionPage;
    /// <summary>
    /// The preference under this key holds the year and month of the last notice shown.
    /// </summary>
    public const string MonthlyNoticeKey = "SeasonPassMonthlyDebug_YearMonth";
    /// <summary>
    /// The pools do not grow: steps past the 30th and missions past the 8th of a period get no row.
    /// </summary>
    public const int StepRows = 30, SlotsPerSection = 8;

    public ProgressSlot? progressSlot;
    public UiText? pointsText, pointsPerStepText, seasonResetTitle;
    public UiButton? rewardButton, missionButton;
    public Node? rewardScrollView, missionScrollView, rewardButtonRedDot, missionButtonRedDot, premiumLockNote;
    public UiScrollView? missionScrollRect;
    public SeasonPassRewardListSlot?[] seasonPassRewardListSlots = [];
    public SeasonPassQuestSlot?[] dailyQuestSlots = [], weeklyQuestSlots = [], seasonalQuestSlots = [];
    public UiText? dailyTitle, weeklyTitle, monthlyTitle;
    bool _isRewardTab = true, _subscribed;

    public bool IsRewardTab => _isRewardTab;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.SeasonPassWindow), Build);

    static void Build(Node frame, LobbyWindow window)
    {
        var tabs = KitLook.Rect(frame, "Tabs", new Vector2(0f, 1f), new Vector2(230, 200), new Vector2(24, -90)).Node;
        var reward = LobbyLook.Button(tabs, "Tab Reward", new Vector2(0.5f, 1f), new Vector2(210, 60), new Vector2(0, -34), LobbyLook.TabActive, "Lobby", "SeasonPass_Tab_Reward");
        var mission = LobbyLook.Button(tabs, "Tab Mission", new Vector2(0.5f, 1f), new Vector2(210, 60), new Vector2(0, -110), LobbyLook.TabInactive, "Lobby", "SeasonPass_Tab_Mission");
        var rewardDot = KitLook.Dot(reward.Node, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-4, -4), KitLook.Red).Node;
        var missionDot = KitLook.Dot(mission.Node, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-4, -4), KitLook.Red).Node;
        var reset = Stages.Screens.ScreenParts.Text(frame, "SeasonReset", new Vector2(24, -300), new Vector2(230, 60), 18, TextAlign.UpperLeft, KitLook.TextDim);
        reset.Wrap = true;
        reset.RichText = true;
        var perStep = Stages.Screens.ScreenParts.Text(frame, "PointsPerStep", new Vector2(24, -370), new Vector2(230, 56), 17, TextAlign.UpperLeft, KitLook.GoldBright);
        perStep.Wrap = true;

        var progress = Stages.Screens.ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(520, 30), KitLook.Gold), frame, new Vector2(270, -92));
        var points = Stages.Screens.ScreenParts.Text(frame, "Points", new Vector2(810, -90), new Vector2(410, 34), 22, TextAlign.MiddleLeft, KitLook.GoldBright, bold: true);

        // The reward tab: the lane headers above one row per step.
        var rewards = KitLook.Rect(frame, "Rewards", new Vector2(0f, 1f), new Vector2(950, 410), new Vector2(270, -130), new Vector2(0f, 1f)).Node;
        LocalizedLabel.On(Stages.Screens.ScreenParts.Text(rewards, "StepHeader", new Vector2(20, 0), new Vector2(150, 30), 18, TextAlign.MiddleLeft, KitLook.TextDim), "Lobby", "SeasonPass_Step");
        LocalizedLabel.On(Stages.Screens.ScreenParts.Text(rewards, "FreeHeader", new Vector2(300, 0), new Vector2(160, 30), 18, TextAlign.MiddleCenter, KitLook.Text, bold: true), "Lobby", "SeasonPass_Normal");
        LocalizedLabel.On(Stages.Screens.ScreenParts.Text(rewards, "PremiumHeader", new Vector2(610, 0), new Vector2(160, 30), 18, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true), "Lobby", "SeasonPass_Premium");
        var lockNote = Stages.Screens.ScreenParts.Text(rewards, "PremiumNote", new Vector2(760, 0), new Vector2(180, 30), 15, TextAlign.MiddleLeft, KitLook.TextDim);
        LocalizedLabel.On(lockNote, "Lobby", "SeasonPass_PremiumNote");
        var rewardList = Stages.Screens.ScreenParts.ScrollList(rewards, "List", new Vector2(0, -34), new Vector2(950, 376));
        // Every row is made once here; BuildRewardList later only shows, hides and refills them.
        var rows = new SeasonPassRewardListSlot?[StepRows];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = SeasonPassRewardListSlot.Template().Instantiate(rewardList.Node, ParentMode.KeepLocal).Get<SeasonPassRewardListSlot>();

        // The mission tab: a header and its missions per period.
        var missions = KitLook.Rect(frame, "Missions", new Vector2(0f, 1f), new Vector2(950, 410), new Vector2(270, -130), new Vector2(0f, 1f)).Node;
        var missionList = Stages.Screens.ScreenParts.ScrollList(missions, "List", Vector2.Zero, new Vector2(950, 410));
        UiText Header(string name)
        {
            var t = KitLook.Rect(missionList.Node, name, new Vector2(0f, 1f), new Vector2(900, 34), Vector2.Zero, new Vector2(0f, 1f)).Node
                .Add<UiText>(x => { x.FontSize = 21; x.Bold = true; x.Color = KitLook.GoldBright; x.RichText = true; x.Align = TextAlign.MiddleLeft; });
            return t;
        }
        SeasonPassQuestSlot?[] Slots() => Enumerable.Range(0, SlotsPerSection)
            .Select(_ => SeasonPassQuestSlot.Template().Instantiate(missionList.Node, ParentMode.KeepLocal).Get<SeasonPassQuestSlot>()).ToArray();
        // Each call adds to the same list node, so the order of these calls is the order of the
        // children: each header, then its eight slots, 27 children in all. Moving a call would put
        // missions under the wrong header.
        var dailyTitle = Header("Daily");
        var daily = Slots();
        var weeklyTitle = Header("Weekly");
        var weekly = Slots();
        var monthlyTitle = Header("Season");
        var seasonal = Slots();

        // The component goes on the frame's parent, not on the frame, and the tab handlers below
        // look for it there.
        frame.Parent!.Add<SeasonPassWindow>(w =>
        {
            w.progressSlot = progress;
            w.pointsText = points;
            w.pointsPerStepText = perStep;
            w.seasonResetTitle = reset;
            w.rewardButton = reward;
            w.missionButton = mission;
            w.rewardButtonRedDot = rewardDot;
            w.missionButtonRedDot = missionDot;
            w.premiumLockNote = lockNote.Node;
            w.rewardScrollView = rewards;
            w.missionScrollView = missions;
            // The list node is the scrolled content; the scroll view sits on its parent.
            w.missionScrollRect = missionList.Node.Parent!.Get<UiScrollView>();
            w.seasonPassRewardListSlots = rows;
            w.dailyQuestSlots = daily;
            w.weeklyQuestSlots = weekly;
            w.seasonalQuestSlots = seasonal;
            w.dailyTitle = dailyTitle;
            w.weeklyTitle = weeklyTitle;
            w.monthlyTitle = monthlyTitle;
        });
        reward.OnClick.Add(() => frame.Parent!.Get<SeasonPassWindow>()!.SwitchTab(true));
        mission.OnClick.Add(() => frame.Parent!.Get<SeasonPassWindow>()!.SwitchTab(false));
    }

    protected override void OnActivated()
    {
        // A second activation without a deactivation between would otherwise subscribe twice, and
        // each change would refresh the window twice.
        if (_subscribed) return;
        _subscribed = true;
        SeasonPassManager.SeasonPassChanged += OnSeasonPassChanged;
    }

    protected override void OnDeactivated()
    {
        _subscribed = false;
        // The event is static, so a handler left on it would keep the window in memory and go on
        // calling it. Changes missed while inactive are caught up by InitializedWindow.
        SeasonPassManager.SeasonPassChanged -= OnSeasonPassChanged;
    }

    /// <summary>Opens on the tab the arguments name (the lobby's sub-state when opened by name): the rewards unless the missions.</summary>
    public void InitializedWindow(SeasonPassArgs? args)
    {
        // The sub-state has to be read before SwitchTab below, which overwrites it.
        args ??= SeasonPassArgs.FromPage(LobbyUIManager.Instance?.subState ?? "");
        // Filled here as well as in SwitchTab, so the rows are right even when the window opens on
        // the missions.
        BuildRewardList();
        UpdateProgressBar();
        SwitchTab(args.RewardTab);
        InitializedQuest();
        SetTitle();
        CheckMonthlyNotice();
        // Comes after InitializedQuest, because the mission dot is worked out from the missions
        // bound to the slots.
        RefreshTabRedDots();
        // The tab switch looked for a claimable mission before the slots were bound: look again now that they are.
        if (!_isRewardTab) FocusFirstClaimableMission();
    }

    public void OnSeasonPassChanged()
    {
        // Slots call this after a claim even if the window was closed meanwhile; then there is
        // nothing to redraw.
        if (!IsActiveAndEnabled) return;
        SetTitle();
        // Hidden reward rows are skipped, as SwitchTab refills them when their tab is shown.
        if (_isRewardTab) BuildRewardList();
        InitializedQuest();
        UpdateProgressBar();
        RefreshTabRedDots();
    }

    public void SwitchTab(bool showReward)
    {
        _isRewardTab = showReward;
        rewardScrollView?.SetActive(showReward);
        missionScrollView?.SetActive(!showReward);
        UIButtonStateChanger.PaintTab(rewardButton, showReward);
        UIButtonStateChanger.PaintTab(missionButton, !showReward);
        if (showReward) BuildRewardList();
        else FocusFirstClaimableMission();
        // Kept in the lobby so that opening the window without arguments can return to this tab.
        if (LobbyUIManager.Instance is { } ui) ui.subState = showReward ? RewardTab : MissionTab;
    }

    /// <summary>The countdowns to the day's, the week's and the month's end, on the day boundary the quests show too.</summary>
    void SetTitle()
    {
        string Title(string key, int cycle) => Missions.MissionMarkers.Reset + Missions.MissionResets.WithCountdown(LocalizationManager.GetLocalizedText("Common", key), cycle);
        if (dailyTitle != null) dailyTitle.Text = Title("Mission_Daily", PeriodKeys.DailyCycle);
        if (weeklyTitle != null) weeklyTitle.Text = Title("Mission_Weekly", PeriodKeys.WeeklyCycle);
        // The season's header and the side note below both count down on the monthly cycle.
        if (monthlyTitle != null) monthlyTitle.Text = Title("Mission_Season", PeriodKeys.MonthlyCycle);
        if (seasonResetTitle != null) seasonResetTitle.Text = Title("Season_InProgress", PeriodKeys.MonthlyCycle);
    }

    void BuildRewardList()
    {
        // With no manager or no table the list is empty, which hides every row.
        var steps = SeasonPassManager.Instance?.GetCurrentRewardTable()?.rewardSteps ?? [];
        for (int i = 0; i < seasonPassRewardListSlots.Length; i++)
        {
            if (seasonPassRewardListSlots[i] is not { } row) continue;
            // A table of 25 steps shows rows 0 to 24 and hides 25 to 29. A null step inside the
            // table hides just its own row.
            bool shown = i < steps.Length && steps[i] != null;
            row.Node.SetActive(shown);
            if (shown) row.InitializedSlot(i, steps[i]);
        }
        // The note also shows while no pass is loaded, since a missing pass does not count as
        // bought.
        premiumLockNote?.SetActive(SeasonPassQuestService.Pass?.isSeasonPassPurchased != true);
    }

    void InitializedQuest()
    {
        if (SeasonPassManager.Instance is not { } manager) return;
        bool daily = Bind(manager.GetActiveMissionsByResetCategory(MissionResetCategory.Daily), dailyQuestSlots);
        bool weekly = Bind(manager.GetActiveMissionsByResetCategory(MissionResetCategory.Weekly), weeklyQuestSlots);
        // When the last seasonal set is finished, the && skips Bind, so the slots are not touched
        // on this line and keep their old missions until the next one clears them.
        bool seasonal = !IsSeasonalAllClearedAndAtLastSet(manager) && Bind(manager.GetActiveMissionsByResetCategory(MissionResetCategory.None), seasonalQuestSlots);
        if (!seasonal) foreach (var s in seasonalQuestSlots) s?.ClearAndHide(true);
        dailyTitle?.Node.SetActive(daily);
        weeklyTitle?.Node.SetActive(weekly);
        monthlyTitle?.Node.SetActive(seasonal);
        // The side countdown of the season follows the seasonal section: no missions shown, no
        // countdown.
        seasonResetTitle?.Node.SetActive(seasonal);
    }

    /// <summary>
    /// Puts the missions into the slots in order and hides the rest: 5 missions for 8 slots fill
    /// slots 0 to 4 and hide 5 to 7, while 10 missions fill all 8. Returns whether the section has
    /// anything to show, which decides if its header is visible.
    /// </summary>
    static bool Bind(List<ISeasonPassMission> missions, SeasonPassQuestSlot?[] slots)
    {
        int n = Math.Min(missions.Count, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot) continue;
            if (i < n) slot.SetData(missions[i]);
            else slot.ClearAndHide(true);
        }
        return n > 0;
    }

    static bool IsSeasonalAllClearedAndAtLastSet(SeasonPassManager manager)
    {
        // Without a loaded pass the set counts as unfinished, so the section is not hidden by
        // mistake.
        if (SeasonPassQuestService.Pass is not { } pass) return false;
        // Set indices count from 0: with 3 sets the last is 2, so a pass at 0 or 1 still has a set
        // to come. Math.Max keeps the last index at 0 when there are no sets.
        if (pass.seasonIndex < Math.Max(0, manager.Data.seasonalQuestSeasonPassDatas.Count - 1)) return false;
        // At the last set, a missing seasonal list counts as all cleared, and so does a list with
        // no usable mission ids, since All is true on an empty sequence.
        if (SeasonPassQuestService.LastActive?.Seasonal is not { } seasonal) return true;
        // A mission without saved progress gives null, which is not true, so it keeps the section
        // open.
        return seasonal.Where(n => !string.IsNullOrEmpty(n?.MissionId))
            .All(n => pass.permanentSeasonPassProgressData?.TryGet(n.MissionId)?.isRewardClaimed == true);
    }

    public void UpdateProgressBar()
    {
        // Without a loaded pass the bar and the texts keep what they last showed.
        if (SeasonPassQuestService.Pass is not { } pass) return;
        int perStep = SeasonPassRules.PointsPerStep(pass.pointsPerStepServer);
        // The bar shows only the points within the current step: at 100 per step, 250 points give
        // 50 of 100, and 300 give 0 of 100 for the step that starts there. A negative total counts
        // as 0. The step size must be at least 1 for the remainder to work.
        int within = Math.Clamp(Math.Max(0, pass.totalPassPoint) % perStep, 0, perStep - 1);
        // The bar moves only when it can be seen; under a hidden parent the value is set at once.
        if (Node.ActiveInHierarchy) progressSlot?.AnimateProgress(within, perStep);
        else progressSlot?.SetProgressInstant(within, perStep);
        if (pointsPerStepText != null)
            pointsPerStepText.Text = string.Format(CultureInfo.CurrentCulture, LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_PointsPerStep"), perStep);
        // The last unlocked index counts from 0, so 1 is added to match the numbers on the rows:
        // index 2 reads as step 3.
        if (pointsText != null)
            pointsText.Text = string.Format(CultureInfo.CurrentCulture, LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_Points"),
                Math.Max(0, pass.totalPassPoint), SeasonPassRules.UnlockedStepIndex(pass.totalPassPoint, pass.pointsPerStepServer) + 1);
    }

    public void RefreshTabRedDots()
    {
        var pass = SeasonPassQuestService.Pass;
        var steps = SeasonPassManager.Instance?.GetCurrentRewardTable()?.rewardSteps.Length ?? 0;
        rewardButtonRedDot?.SetActive(pass != null && SeasonPassRules.AnyStepClaimable(pass, steps));
        // Asks for ActiveSelf, not ActiveInHierarchy, because the mission tab is hidden while the
        // rewards are shown and its badge must light even then. Premium missions count only with
        // the bought pass.
        missionButtonRedDot?.SetActive(AllSlots.Any(s => s.Node.ActiveSelf && s.HasClaimableRewardForUI
            && (s.Quest!.MissionType != SeasonPassMissionType.Premium || pass?.isSeasonPassPurchased == true)));
    }

    /// <summary>
    /// Leaves out null slots. The order daily, weekly, seasonal also decides which claimable
    /// mission counts as the first one to scroll to.
    /// </summary>
    IEnumerable<SeasonPassQuestSlot> AllSlots => dailyQuestSlots.Concat(weeklyQuestSlots).Concat(seasonalQuestSlots).OfType<SeasonPassQuestSlot>();

    /// <summary>On the first day of the player's month, once: the pass began again.</summary>
    void CheckMonthlyNotice()
    {
        var local = Missions.MissionResets.LocalDate;
        if (local.Day != 1) return;
        // The invariant culture keeps the stored text the same if the player changes language, so
        // the comparison below still holds.
        var ym = string.Format(CultureInfo.InvariantCulture, "{0:yyyyMM}", local);
        var prefs = Umbrafell.Engine.Hosting.EngineServices.Current?.Preferences;
        // Without preferences the notice is skipped, since nothing could record that it was shown.
        if (prefs == null || prefs.GetString(MonthlyNoticeKey, "") == ym) return;
        UISystemMessageUtil.ShowSystemMessage("SeasonPass_Reset_Notice");
        // Stored right after showing, so opening the window again in the same month stays quiet.
        prefs.SetString(MonthlyNoticeKey, ym);
        prefs.Save();
    }

    void FocusFirstClaimableMission()
    {
        if (missionScrollRect == null) return;
        // Here the slot must be active in the hierarchy, so nothing matches while the mission tab
        // is hidden.
        var first = AllSlots.FirstOrDefault(s => s.Node.ActiveInHierarchy && s.HasClaimableRewardForUI);
        if (first?.Rect is not { } rect || missionScrollRect.Content is not { } content)
        {
            // With nothing to scroll to, Y returns to 1 and X stays as it was.
            missionScrollRect.NormalizedPosition = new Vector2(missionScrollRect.NormalizedPosition.X, 1f);
            return;
        }
        var viewport = missionScrollRect.Viewport ?? missionScrollRect.Node.Get<UiRect>();
        // Slots may just have been shown or hidden, so the layout is brought up to date before the
        // row's position and the content's height are read; old values would scroll to the wrong
        // place.
        Canvases.ForceUpdate();
        // Positions down the list are negative, and Abs turns them into a distance from the top.
        float position = Quests.QuestsWindow.ScrollPosition(Math.Abs(rect.AnchoredPosition.Y), content.Size.Y, viewport?.Size.Y ?? 0);
        missionScrollRect.NormalizedPosition = new Vector2(missionScrollRect.NormalizedPosition.X, position);
    }
}
