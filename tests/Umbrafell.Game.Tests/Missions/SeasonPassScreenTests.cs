using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.SeasonPass;

namespace Umbrafell.Game.Tests.Missions;

/// <summary>The season-pass window in the headless lobby: both lanes of the steps, the missions by period, the badges and the monthly notice.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SeasonPassScreenTests : LobbyHostTest
{
    static SeasonPassActiveMission Node(string id, string type, int category, int goal = 3) =>
        new() { MissionId = id, MissionTypeName = type, GoalCount = goal, PassPoint = 40, ResetCategory = category };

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
        DataManager.Instance!.saveData.seasonPassProgressData!.isSeasonPassPurchased = purchased;
        SeasonPassManager.Instance!.RebuildFromLastSync();
    }

    SeasonPassWindow Open(string tab)
    {
        Ui.subState = tab;
        StateChanger.Open(LobbyScreens.SeasonPassState);
        Step(3);
        return Ui.Window<SeasonPassWindow>()!;
    }

    static bool Overlap(Umbrafell.Engine.Rendering.RectF a, Umbrafell.Engine.Rendering.RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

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
        Assert.Equal([true, true, false], rows.Take(3).Select(r => r!.freeRewardSlot!.Claimable));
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
    }

    [Fact]
    public void The_mission_tab_lists_each_periods_missions_and_a_premium_one_stays_locked_without_the_pass()
    {
        Load(purchased: false);
        var window = Open(SeasonPassWindow.MissionTab);
        Assert.False(window.IsRewardTab);
        Assert.Equal(SeasonPassWindow.MissionTab, Ui.subState);
        string[] Shown(SeasonPassQuestSlot?[] slots) => slots.Where(s => s!.Node.ActiveSelf).Select(s => s!.Quest!.MissionId).ToArray();
        Assert.Equal(["SP_D1_2", "SP_D1_4"], Shown(window.dailyQuestSlots));
        Assert.Equal(["SP_W1_3"], Shown(window.weeklyQuestSlots));
        Assert.Equal(["SP_S1_1"], Shown(window.seasonalQuestSlots));
        var done = window.dailyQuestSlots[0]!;
        Assert.True(done.redDot!.ActiveSelf);
        Assert.True(done.button.button!.Interactable);
        var premium = window.weeklyQuestSlots[0]!;
        Assert.True(premium.premiumMark!.ActiveSelf);
        Assert.False(premium.button.button!.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "SeasonPass_Locked"), premium.button.cost!.Text);
        Assert.False(window.dailyQuestSlots[1]!.redDot!.ActiveSelf);
        Assert.True(window.missionButtonRedDot!.ActiveSelf);
    }

    [Fact]
    public void On_the_first_day_of_a_month_the_window_says_once_that_the_pass_began_again()
    {
        // 16:00 UTC on 31 January is already 1 February at +09:00; the lobby host puts its clock back at the end.
        var clock = new Umbrafell.Game.Tests.Save.PinnedClock(new DateTime(2027, 1, 31, 14, 0, 0, DateTimeKind.Utc));
        UfTimeService.Device = clock;
        UfTimeService.ResetCorrection();
        Load(purchased: false);
        Open(SeasonPassWindow.RewardTab);
        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        clock.UtcNow = new DateTime(2027, 1, 31, 16, 0, 0, DateTimeKind.Utc);
        var notice = LocalizationManager.GetLocalizedText("System Message", "SeasonPass_Reset_Notice");
        Assert.DoesNotContain(notice, Messages());
        Open(SeasonPassWindow.RewardTab);
        Assert.Contains(notice, Messages());
        StateChanger.Open(LobbyScreens.LobbyIdleState);
        Step(3);
        Open(SeasonPassWindow.RewardTab);
        Assert.Single(Messages(), m => m == notice);
    }
}
