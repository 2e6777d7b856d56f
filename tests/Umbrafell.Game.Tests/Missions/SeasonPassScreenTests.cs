/*
 * Drives the season-pass window in a headless lobby and checks what it shows for hand-made server
 * data. A test applies a sync to SeasonPassQuestService, lets SeasonPassManager rebuild from it,
 * then opens the window through the lobby state and runs a few frames before reading the slots.
 * That order matters, because the rebuild works from the last sync and the window is read after
 * both. The services, the time source and the sub state are shared, so a test sets the ones it
 * depends on itself. Two tests also pin the clock, one for the countdowns and one for the turn of
 * a month.
 */
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.SeasonPass;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The season-pass window in the headless lobby: both lanes of the steps, the missions by period, the badges and the monthly notice.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SeasonPassScreenTests : LobbyHostTest
{
    /// <summary>
    /// Category 1 goes with the daily list, 2 with the weekly and 0 with the seasonal one. The goal
    /// given here has to match the goal of the Entry with the same id, or mission and progress
    /// disagree.
    /// </summary>
    static SeasonPassActiveMission Node(string id, string type, int category, int goal = 3) =>
        new() { MissionId = id, MissionTypeName = type, GoalCount = goal, PassPoint = 40, ResetCategory = category };

    /// <summary>
    /// Completion is derived from the count, so 3 of 3 is complete while 1 of 3 and 20 of 100 are
    /// not.
    /// </summary>
    static SeasonPassEntry Entry(string id, int category, int count, int goal = 3) =>
        new() { MissionId = id, ResetCategory = category, GoalCount = goal, CurrentCount = count, IsCompleted = count >= goal };

    /// <summary>300 points: two steps reached; one daily mission done, one premium weekly mission done, one season mission under way.</summary>
    static void Load(bool purchased)
    {
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData
        {
            TotalPassPoint = 300,
            Active = new()
            {
                Daily = [Node("SP_D1_2", "PotionDungeonClearSeasonPass", 1), Node("SP_D1_4", "BlackDemonKillSeasonPass", 1)],
                Weekly = [Node("SP_W1_3", "OrcKillSeasonPass", 2)],
                Seasonal = [Node("SP_S1_1", "MermanKillSeasonPassMonthly", 0, 100)],
            },
            Progress = new()
            {
                Resettable = new() { Entries = [Entry("SP_D1_2", 1, 3), Entry("SP_D1_4", 1, 1), Entry("SP_W1_3", 2, 3)] },
                Permanent = new() { Entries = [Entry("SP_S1_1", 0, 20, 100)] },
            },
        });
        // Set between the sync and the rebuild, so the save holds both the points and the pass
        // when the manager rebuilds.
        DataManager.Instance!.saveData.seasonPassProgressData!.isSeasonPassPurchased = purchased;
        SeasonPassManager.Instance!.RebuildFromLastSync();
    }

    /// <summary>
    /// Returns the window after three frames, so that its state change and first painting are over
    /// before a test reads it. To open it a second time, a test goes back to the idle state first.
    /// </summary>
    SeasonPassWindow Open(string tab)
    {
        // The sub state has to be in place before the state opens, since it decides which tab
        // comes up.
        Ui.subState = tab;
        StateChanger.Open(LobbyScreens.SeasonPassState);
        Step(3);
        return Ui.Window<SeasonPassWindow>()!;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: with one from X
    /// 0 to 10 and the next starting at 10, the test 10 &lt; 10 fails and the result is false.
    /// </summary>
    static bool Overlap(Umbrafell.Engine.Rendering.RectF a, Umbrafell.Engine.Rendering.RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Keeps duplicates, which lets a test count how often a notice was shown.
    /// </summary>
    static List<string> Messages() => LobbyUIManager.Instance!.systemMessageParent!.GetAllInChildren<Umbrafell.Engine.UI.UiText>().Select(t => t.Text).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reward_tab_shows_both_lanes_of_every_step_with_the_premium_lane_locked_without_the_pass(bool purchased)
    {
        Load(purchased);
        var window = Open(SeasonPassWindow.RewardTab);
        Assert.True(window.IsRewardTab);
        Assert.False(window.missionScrollView!.ActiveSelf);
        var rows = window.seasonPassRewardListSlots.Where(r => r!.Node.ActiveSelf).ToList();
        Assert.Equal(30, rows.Count);
        // At 150 points a step, 300 points reach steps one and two; the third needs 450 and stays
        // closed.
        Assert.Equal([true, true, false], rows.Take(3).Select(r => r!.freeRewardSlot!.Claimable));
        // The premium lane needs both the points and the pass, so the third step stays closed even
        // for a buyer.
        Assert.Equal([purchased, purchased, false], rows.Take(3).Select(r => r!.premiumRewardSlot!.Claimable));
        Assert.Equal(!purchased, rows[0]!.premiumRewardSlot!.lockCover!.ActiveSelf);
        // The lock's word sits clear of the amount, so a locked reward still tells how much it is.
        var premium = rows[0]!.premiumRewardSlot!;
        var amount = premium.reward!.amount!;
        Assert.NotEmpty(amount.Text);
        Assert.All(premium.lockCover!.GetAllInChildren<Umbrafell.Engine.UI.UiText>(), t =>
            Assert.False(Overlap(t.Node.Get<UiRect>()!.ScreenRect, amount.Node.Get<UiRect>()!.ScreenRect),
                $"\"{t.Text}\" at {t.Node.Get<UiRect>()!.ScreenRect} covers the amount at {amount.Node.Get<UiRect>()!.ScreenRect}"));
        Assert.True(rows[2]!.freeRewardSlot!.incompleteCover!.ActiveSelf);
        Assert.True(window.rewardButtonRedDot!.ActiveSelf);
        Assert.Equal(!purchased, window.premiumLockNote!.ActiveSelf);
        // The window says what a step takes: 150 points when the server names no other number.
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_PointsPerStep"), 150), window.pointsPerStepText!.Text);
        Assert.True(window.pointsPerStepText.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_mission_tab_lists_each_periods_missions_and_a_premium_one_stays_locked_without_the_pass()
    {
        Load(purchased: false);
        var window = Open(SeasonPassWindow.MissionTab);
        Assert.False(window.IsRewardTab);
        Assert.Equal(SeasonPassWindow.MissionTab, Ui.subState);
        // Slots without a mission are inactive and still in the array, so the ids are taken from
        // the active ones, in slot order.
        string[] Shown(SeasonPassQuestSlot?[] slots) => slots.Where(s => s!.Node.ActiveSelf).Select(s => s!.Quest!.MissionId).ToArray();
        Assert.Equal(["SP_D1_2", "SP_D1_4"], Shown(window.dailyQuestSlots));
        Assert.Equal(["SP_W1_3"], Shown(window.weeklyQuestSlots));
        Assert.Equal(["SP_S1_1"], Shown(window.seasonalQuestSlots));
        // SP_D1_2 stands at 3 of 3, so it can be claimed and carries the red dot.
        var done = window.dailyQuestSlots[0]!;
        Assert.True(done.redDot!.ActiveSelf);
        Assert.True(done.button.button!.Interactable);
        // This weekly mission is also at 3 of 3, which shows that the missing pass, not missing
        // progress, keeps its button off.
        var premium = window.weeklyQuestSlots[0]!;
        Assert.True(premium.premiumMark!.ActiveSelf);
        Assert.False(premium.button.button!.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_Locked"), premium.button.cost!.Text);
        // SP_D1_4 stands at 1 of 3 and has nothing to claim.
        Assert.False(window.dailyQuestSlots[1]!.redDot!.ActiveSelf);
        Assert.True(window.missionButtonRedDot!.ActiveSelf);
    }

    /// <summary>
    /// An empty or unknown sub state falls to the missions; the reward tab has to be asked for by
    /// its exact name.
    /// </summary>
    [Theory]
    [InlineData(SeasonPassWindow.RewardTab, true)]
    [InlineData(SeasonPassWindow.MissionTab, false)]
    [InlineData("", false)]
    [InlineData("Weekly", false)]
    public void The_window_opens_on_the_rewards_only_when_the_sub_state_names_them_and_paints_the_tab_it_shows(string subState, bool rewardTab)
    {
        Load(purchased: false);
        var window = Open(subState);
        Assert.Equal(rewardTab, window.IsRewardTab);
        Assert.Equal(rewardTab, window.rewardScrollView!.ActiveSelf);
        Assert.Equal(!rewardTab, window.missionScrollView!.ActiveSelf);
        // The tab shown is painted with the selected face, flat, as the lobby's other tabs are.
        var (shown, other) = rewardTab ? (window.rewardButton!, window.missionButton!) : (window.missionButton!, window.rewardButton!);
        // A null sprite is what makes the face flat. The casts to object give both tuples the same
        // type, so they compare by value.
        Assert.Equal((LobbyLook.TabActive, (object?)null), (shown.Node.Get<UiImage>()!.Color, (object?)shown.Node.Get<UiImage>()!.Sprite));
        Assert.Equal(LobbyLook.TabInactive, other.Node.Get<UiImage>()!.Color);
    }

    [Fact]
    public void A_first_opening_on_the_missions_scrolls_to_the_first_claimable_one_and_the_season_headers_follow_its_section()
    {
        // Four dailies and three weeklies under way push the one claimable season mission below the fold.
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData
        {
            Active = new()
            {
                Daily = Enumerable.Range(1, 4).Select(i => Node($"SP_D1_{i}", "OrcKillSeasonPass", 1, 50)).ToList(),
                Weekly = Enumerable.Range(1, 3).Select(i => Node($"SP_W1_{i}", "OrcKillSeasonPass", 2, 50)).ToList(),
                Seasonal = [Node("SP_S1_1", "MermanKillSeasonPassMonthly", 0, 10)],
            },
            Progress = new() { Permanent = new() { Entries = [Entry("SP_S1_1", 0, 10, 10)] } },
        });
        SeasonPassManager.Instance!.RebuildFromLastSync();
        // The empty sub state leaves the choice of tab to the window, which is the opening that
        // scrolls to a claimable mission.
        var window = Open("");
        Assert.False(window.IsRewardTab);
        Assert.True(window.seasonalQuestSlots[0]!.HasClaimableRewardForUI);
        // A normalized Y of 1 is the top of the list and smaller values lie further down, so
        // anything below 0.9 proves that the list has moved.
        Assert.True(window.missionScrollRect!.NormalizedPosition.Y < 0.9f, $"scrolled to {window.missionScrollRect.NormalizedPosition.Y}");
        Assert.True(window.seasonResetTitle!.Node.ActiveSelf);

        // No season mission: its header and the season's countdown go together.
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData { Active = new() { Daily = [Node("SP_D1_1", "OrcKillSeasonPass", 1)] } });
        SeasonPassManager.Instance!.RebuildFromLastSync();
        // Leaving for the idle state makes the next Open a real opening, which shows the new sync.
        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        window = Open(SeasonPassWindow.MissionTab);
        Assert.False(window.monthlyTitle!.Node.ActiveSelf);
        Assert.False(window.seasonResetTitle!.Node.ActiveSelf);
        // With nothing to claim, the list stays at the top.
        Assert.Equal(1f, window.missionScrollRect!.NormalizedPosition.Y);
    }

    /// <summary>
    /// The hours and minutes are what is left until local midnight: 24:00 less 09:32 is 14:28, and
    /// 24:00 less 23:32 is 0:28.
    /// </summary>
    [Theory]
    [InlineData(-300, 14, 28)]
    [InlineData(540, 0, 28)]
    public void The_quests_and_the_season_pass_count_down_to_the_one_midnight_of_the_players_offset(int offset, int hours, int minutes)
    {
        // 14:32 UTC: 09:32 at -05:00 and 23:32 at +09:00.
        UfTimeService.Device = new Umbrafell.Game.Tests.Save.PinnedClock(new DateTime(2027, 3, 10, 14, 32, 0, DateTimeKind.Utc));
        // Cleared so that no correction left from earlier shifts the pinned time.
        UfTimeService.ResetCorrection();
        UfTimeService.SetTzOffsetMinutesUsed(offset);
        // Built with the game's own formatter and texts, so the check rests on the time left and
        // holds in whichever language is loaded.
        var expected = UITimeUtil.FormatTimeSpan(new TimeSpan(hours, minutes, 0),
            LocalizationManager.GetLocalizedText("Common", "Common_Reset"), LocalizationManager.GetLocalizedText("Common", "Common_After"), "");
        Load(purchased: false);
        var pass = Open(SeasonPassWindow.MissionTab);
        Assert.EndsWith(" : " + expected, pass.dailyTitle!.Text);
        // The period's header leads with the clock, a mission's line with the mission mark, neither a stat's icon.
        Assert.StartsWith(MissionMarkers.Reset, pass.dailyTitle.Text);
        Assert.StartsWith(MissionMarkers.Entry, pass.dailyQuestSlots[0]!.titleAndDescription!.Text);

        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        // The quests are synced with nothing at all; the summary slot still has to show the
        // countdown.
        Umbrafell.Quests.QuestManager.Instance!.OnSynced(null, null, null, null);
        Ui.subState = "Daily";
        StateChanger.Open(LobbyScreens.QuestsWindowState);
        Step(3);
        var summary = Ui.Window<Umbrafell.Quests.QuestsWindow>()!.topQuestSlot!.titleAndDescription!.Text;
        Assert.EndsWith(" : " + expected, summary);
        Assert.StartsWith(MissionMarkers.Reset, summary);
        // The summary's sentence loses its full stop before the colon.
        Assert.DoesNotContain(". :", summary);
    }

    [Fact]
    public void On_the_first_day_of_a_month_the_window_says_once_that_the_pass_began_again()
    {
        // 16:00 UTC on 31 January is already 1 February at +09:00; the lobby host puts its clock back at the end.
        var clock = new Umbrafell.Game.Tests.Save.PinnedClock(new DateTime(2027, 1, 31, 14, 0, 0, DateTimeKind.Utc));
        UfTimeService.Device = clock;
        UfTimeService.ResetCorrection();
        // A player whose pinned offset is +09:00.
        UfTimeService.SetTzOffsetMinutesUsed(540);
        Load(purchased: false);
        Open(SeasonPassWindow.RewardTab);
        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        // Moves the clock the time service already holds, to 01:00 on 1 February for this player.
        clock.UtcNow = new DateTime(2027, 1, 31, 16, 0, 0, DateTimeKind.Utc);
        var notice = LocalizationManager.GetLocalizedText("System Message", "SeasonPass_Reset_Notice");
        // The month has turned, yet nothing is shown until the window opens; the notice belongs to
        // the opening and not to the clock.
        Assert.DoesNotContain(notice, Messages());
        Open(SeasonPassWindow.RewardTab);
        Assert.Contains(notice, Messages());
        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        Open(SeasonPassWindow.RewardTab);
        // Fails on no notice as well as on two, so the third opening must neither repeat the
        // message nor find it gone.
        Assert.Single(Messages(), m => m == notice);
    }
}
