/*
 * Tests the season pass rules: which of two reward tables a moment falls in, how many steps a
 * point total opens, and why a step or mission claim is granted or refused. Hand-built progress
 * goes through the step and mission checks, and each theory row holds the inputs with the expected
 * answer. The last test reads the loaded game data instead and ties it to what the other tests
 * assume, above all the table length of 30. Step indexes count from 0, and -1 means that no step
 * is open.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>The month table, points per step and what may be claimed of the season pass.</summary>
public sealed class SeasonPassRulesTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; this way the
    /// folder is read once.
    /// </summary>
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    const int Steps = 30;

    /// <summary>
    /// Table 0 serves odd months and table 1 even ones, with the month read at +09:00: 2026-12-31
    /// 12:00 UTC is 21:00 there, still December, so 1.
    /// </summary>
    public static TheoryData<string, int> Months => new()
    {
        { "2027-01-15T00:00:00Z", 0 },
        { "2027-02-15T00:00:00Z", 1 },
        { "2026-12-31T12:00:00Z", 1 },
        // 15:00 UTC on the last day of a month is already the next month at +09:00.
        { "2026-12-31T15:00:00Z", 0 },
        { "2027-01-31T14:59:59Z", 0 },
        { "2027-01-31T15:00:00Z", 1 },
    };

    /// <summary>
    /// AdjustToUniversal keeps the parsed time in UTC. Without it DateTime.Parse would turn the Z
    /// time into the local time of the machine running the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Months))]
    public void The_table_follows_the_parity_of_the_month_at_the_pass_offset(string utc, int table) =>
        Assert.Equal(table, SeasonPassRules.TableIndex(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal)));

    /// <summary>
    /// The index is the number of whole steps paid for, less one: 299 at 100 per step gives 2 - 1 =
    /// 1. A negative total also ends at -1, and 300 at -5 per step is counted at 150, which gives 1
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(149, 0, -1)]
    [InlineData(150, 0, 0)]
    [InlineData(4500, 0, 29)]
    [InlineData(299, 100, 1)]
    [InlineData(-50, 150, -1)]
    [InlineData(300, -5, 1)]
    public void Points_make_steps_with_zero_or_less_per_step_counting_as_150(int total, int perStep, int unlocked) =>
        Assert.Equal(unlocked, SeasonPassRules.UnlockedStepIndex(total, perStep));

    /// <summary>
    /// pointsPerStepServer is 0 so that the fallback of 150 applies: 300 points open steps 0 and 1,
    /// but not 2.
    /// </summary>
    static SeasonPassProgressData Pass(int points, bool purchased = false, int[]? normal = null, int[]? premium = null) => new()
    {
        totalPassPoint = points,
        isSeasonPassPurchased = purchased,
        pointsPerStepServer = 0,
        claimedNormalRewardIndexes = [.. normal ?? []],
        claimedPremiumRewardIndexes = [.. premium ?? []],
    };

    /// <summary>
    /// Step 0 is already claimed in both lanes for these rows. 99999 points would open index 665,
    /// so the last three rows are refused for the index or the undefined lane and not for missing
    /// points.
    /// </summary>
    public static TheoryData<int, bool, int, SeasonPassMissionType, SeasonPassClaimCheck> StepCases => new()
    {
        { 300, false, 1, SeasonPassMissionType.Normal, SeasonPassClaimCheck.Grant },
        { 300, false, 2, SeasonPassMissionType.Normal, SeasonPassClaimCheck.NotReached },
        { 300, false, 0, SeasonPassMissionType.Normal, SeasonPassClaimCheck.AlreadyClaimed },
        { 300, false, 1, SeasonPassMissionType.Premium, SeasonPassClaimCheck.PremiumRequired },
        { 300, true, 1, SeasonPassMissionType.Premium, SeasonPassClaimCheck.Grant },
        { 300, true, 0, SeasonPassMissionType.Premium, SeasonPassClaimCheck.AlreadyClaimed },
        { 99999, true, Steps, SeasonPassMissionType.Normal, SeasonPassClaimCheck.OutOfTable },
        { 99999, true, -1, SeasonPassMissionType.Normal, SeasonPassClaimCheck.OutOfTable },
        { 99999, true, 3, (SeasonPassMissionType)7, SeasonPassClaimCheck.OutOfTable },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void A_step_is_checked_for_the_first_reason_that_holds(int points, bool purchased, int step, SeasonPassMissionType lane, SeasonPassClaimCheck check) =>
        Assert.Equal(check, SeasonPassRules.CheckStep(Pass(points, purchased, normal: [0], premium: [0]), Steps, step, lane));

    [Fact]
    public void The_claimable_steps_of_each_lane_stop_at_the_points_and_the_table_and_skip_the_claimed()
    {
        // 750 / 150 = 5 steps, so indexes 0 to 4 are open; without the claimed 1 and 3, the free
        // lane keeps 0, 2 and 4.
        var free = Pass(750, normal: [1, 3]);
        Assert.Equal([0, 2, 4], SeasonPassRules.ClaimableSteps(free, Steps, SeasonPassMissionType.Normal));
        Assert.Empty(SeasonPassRules.ClaimableSteps(free, Steps, SeasonPassMissionType.Premium));
        Assert.True(SeasonPassRules.AnyStepClaimable(free, Steps));

        // The points reach far past the table, so the premium list must end at index 29, the last
        // step, and not at 665.
        var bought = Pass(99999, purchased: true, normal: [.. Enumerable.Range(0, Steps)], premium: [0]);
        Assert.Equal(Enumerable.Range(1, Steps - 1), SeasonPassRules.ClaimableSteps(bought, Steps, SeasonPassMissionType.Premium));
        Assert.Empty(SeasonPassRules.ClaimableSteps(bought, Steps, SeasonPassMissionType.Normal));
        Assert.False(SeasonPassRules.AnyStepClaimable(Pass(149), Steps));
    }

    /// <summary>
    /// The last row has count equal to goal at 0 but isn't completed, and it must not be granted:
    /// an empty goal does not count as reached.
    /// </summary>
    public static TheoryData<int, int, bool, bool, SeasonPassMissionType, bool, SeasonPassClaimCheck> MissionCases => new()
    {
        { 3, 3, true, false, SeasonPassMissionType.Normal, false, SeasonPassClaimCheck.Grant },
        { 2, 3, false, false, SeasonPassMissionType.Normal, false, SeasonPassClaimCheck.NotReached },
        { 3, 3, true, true, SeasonPassMissionType.Normal, false, SeasonPassClaimCheck.AlreadyClaimed },
        { 3, 3, true, false, SeasonPassMissionType.Premium, false, SeasonPassClaimCheck.PremiumRequired },
        { 3, 3, true, false, SeasonPassMissionType.Premium, true, SeasonPassClaimCheck.Grant },
        { 0, 0, false, false, SeasonPassMissionType.Normal, false, SeasonPassClaimCheck.NotReached },
    };

    [Theory]
    [MemberData(nameof(MissionCases))]
    public void A_mission_claim_needs_its_goal_and_a_premium_one_the_bought_pass(int count, int goal, bool completed, bool claimed,
        SeasonPassMissionType type, bool purchased, SeasonPassClaimCheck check)
    {
        var entry = new SeasonPassProgressEntry("SP", MissionResetCategory.Daily) { currentCount = count, goalCount = goal, isCompleted = completed, isRewardClaimed = claimed };
        Assert.Equal(check, SeasonPassRules.CheckMission(entry, type, purchased));
        // A missing entry reads as not reached even for a premium mission without the bought pass,
        // so null has to be handled before the premium check.
        Assert.Equal(SeasonPassClaimCheck.NotReached, SeasonPassRules.CheckMission(null, type, purchased));
    }

    [Fact]
    public void The_data_set_names_every_mission_class_and_holds_a_table_per_month_parity_of_one_length()
    {
        var pass = Data.seasonPass;
        // The three mission groups are flattened into one set, so a name used by several missions
        // counts once. Both sides are then sorted ordinally, because a set has no order to compare
        // by.
        var named = pass.dailyQuestSeasonPassDatas.Concat(pass.weeklyQuestSeasonPassDatas).Concat(pass.seasonalQuestSeasonPassDatas)
            .SelectMany(s => s.datas).Select(m => m.missionTypeName).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(KnownNames.SeasonPassTypeNames().Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
        Assert.Equal(2, pass.rewardTables.Count);
        Assert.Equal(Steps, pass.rewardTables[0].rewardSteps.Length);
        Assert.Equal(Steps, pass.rewardTables[1].rewardSteps.Length);
        // Same asks for the very table object from the list, not an equal copy; February is an
        // even month and picks index 1.
        Assert.Same(pass.rewardTables[1], SeasonPassRules.CurrentTable(pass.rewardTables, new DateTime(2027, 2, 1, 0, 0, 0, DateTimeKind.Utc)));
    }
}
