/*
 * Checks the progress records for quests, timed events and the season pass: finding or creating
 * entries, counting, claiming, resetting and merging server values. Quest entries depend on no
 * clock, so their class pins nothing and stays outside the save collection. Event and pass records
 * turn stored text into local dates, so their class holds Seoul and Korean for the length of each
 * case. The tests build the data objects directly, without a save around them.
 */
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

/// <summary>Quest entries and their reset categories: no date is read, so nothing needs pinning.</summary>
public sealed class QuestProgressEntryTests
{
    [Fact]
    public void Quest_entries_keep_the_larger_goal_and_reset_by_category()
    {
        // A null list stands for data loaded without entries, and GetOrCreate has to cope with it.
        var quests = new ResettableQuestProgressData { entries = null! };
        Assert.Equal(10, quests.GetOrCreate("q1", 10, MissionResetCategory.Daily).goalCount);
        // The goal only grows: 10 against 5 stays 10, and a later 20 replaces it. The category is
        // fixed by the first call, so q1 stays Daily and the daily reset below removes it,
        // although two later calls ask for weekly.
        Assert.Equal(10, quests.GetOrCreate("q1", 5, MissionResetCategory.Weekly).goalCount);
        Assert.Equal(MissionResetCategory.Daily, quests.TryGet("q1")!.resetCategory);
        Assert.Equal(20, quests.GetOrCreate("q1", 20, "weekly").goalCount);
        quests.GetOrCreate("q2", 1, "WEEKLY");
        quests.GetOrCreate("q3", 1, "3");
        quests.GetOrCreate("q4", 1, "nonsense");

        quests.Reset(MissionResetCategory.Daily);
        Assert.Equal(["q2", "q3", "q4"], quests.GetAll().Select(e => e.missionId));

        var chain = new ProcessQuestProgressData { currentStepIndex = 2 };
        chain.GetOrCreate("p1", 3);
        chain.GetOrCreate("p2", 3);
        // ResetStep moves to the given step and drops the entries of the old one. ClearAll,
        // further down, drops the entries but keeps the step at 3.
        chain.ResetStep(3);
        Assert.Equal((3, 0), (chain.currentStepIndex, chain.entries.Count));
        chain.GetOrCreate("p3", 1);
        chain.ClearAll();
        Assert.Equal((3, 0), (chain.currentStepIndex, chain.entries.Count));
    }

    /// <summary>
    /// Case is ignored and a number is accepted if it names a defined category, so "2" is Weekly.
    /// An undefined number such as "9" gives None, as do unknown, empty and null texts.
    /// </summary>
    [Theory]
    [InlineData("weekly", MissionResetCategory.Weekly)]
    [InlineData("WeEkLy", MissionResetCategory.Weekly)]
    [InlineData("2", MissionResetCategory.Weekly)]
    [InlineData("", MissionResetCategory.None)]
    [InlineData(null, MissionResetCategory.None)]
    [InlineData("fortnightly", MissionResetCategory.None)]
    [InlineData("9", MissionResetCategory.None)]
    public void Reset_categories_parse_leniently(string? text, MissionResetCategory expected) =>
        Assert.Equal(expected, ResettableQuestProgressData.ParseResetCategory(text));
}

/// <summary>Mission and event progress read in the process zone and calendar, which these tests pin.</summary>
[Collection(SaveCollection.Name)]
public sealed class MissionProgressTests : IDisposable
{
    readonly ZoneAndCulture _pins = new("Asia/Seoul", "ko-KR");
    /// <summary>
    /// Holds wall-clock midnight marked as local. Building it converts nothing, so the pinned zone
    /// counts only when a test turns it into UTC.
    /// </summary>
    static readonly DateTime D = new(2025, 3, 10, 0, 0, 0, DateTimeKind.Local);

    public void Dispose() => _pins.Dispose();

    /// <summary>
    /// The window covers days 0 to 2. Day 3 is the one grace day shown as Ended, and from day 4 the
    /// event is Expired. Before the start only day -1 is Upcoming; day -2 already reads as Expired,
    /// so that state does not prove that the event has run.
    /// </summary>
    [Theory]
    [InlineData(-2, EventDisplayState.Expired)]
    [InlineData(-1, EventDisplayState.Upcoming)]
    [InlineData(0, EventDisplayState.Ongoing)]
    [InlineData(2, EventDisplayState.Ongoing)]
    [InlineData(3, EventDisplayState.Ended)]
    [InlineData(4, EventDisplayState.Expired)]
    public void Event_display_state_by_day(int day, EventDisplayState expected)
    {
        var entry = new EventProgressEntry("ev", D, 3);
        Assert.Equal(expected, entry.GetDisplayState(D.AddDays(day).AddHours(13)));
        // The same instant given in UTC gives the same state.
        Assert.Equal(expected, entry.GetDisplayState(D.AddDays(day).AddHours(13).ToUniversalTime()));
    }

    [Fact]
    public void Expiry_compares_instants_whatever_clock_the_caller_passes()
    {
        var entry = new EventProgressEntry("ev", D, 3);
        // The window plus its grace day ends at D+4 00:00 in Seoul, 15:00 UTC the day before.
        var end = D.AddDays(4);
        // Each instant is passed in local and in UTC form, because comparing raw clock values
        // would be nine hours out for one of them. The end itself already counts as expired.
        foreach (var justBefore in new[] { end.AddSeconds(-1), end.AddSeconds(-1).ToUniversalTime() })
            Assert.False(entry.IsExpired(justBefore));
        foreach (var atEnd in new[] { end, end.ToUniversalTime() })
            Assert.True(entry.IsExpired(atEnd));

        // An entry whose start cannot be read counts as expired, so cleanup can drop it.
        Assert.True(new EventProgressEntry { startDateTimeString = "" }.IsExpired(D));
        Assert.True(new EventProgressEntry { startDateTimeString = "garbage" }.IsExpired(D));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), new EventProgressEntry { startDateTimeString = "garbage" }.StartDateTime);
    }

    [Fact]
    public void Start_texts_are_read_the_same_under_any_device_language()
    {
        var text = new EventProgressEntry("ev", D, 1).startDateTimeString;
        // Thai culture uses the Buddhist calendar, where 2025 is 2568, so reading the text by the
        // current culture would give another year.
        _pins.Set("Asia/Seoul", "th-TH");
        var entry = new EventProgressEntry { missionId = "ev", startDateTimeString = text };
        Assert.True(entry.HasValidStart);
        Assert.Equal(D, entry.StartDateTime);
    }

    [Fact]
    public void Event_windows_are_found_created_and_merged_without_loss()
    {
        var events = new ResettableEventProgressData();
        var now = D.AddDays(1).ToUniversalTime();
        var first = events.GetOrCreate("ev", D, 3, now)!;
        Assert.Same(first, events.GetOrCreate("ev", D, 3, now));
        // D+1 at 05:00 lies inside the first window of three days, so the existing entry is
        // returned although the start and duration differ. D+7 lies outside it and gets an entry
        // of its own.
        Assert.Same(first, events.GetOrCreate("ev", D.AddDays(1).AddHours(5), 1, now));
        var second = events.GetOrCreate("ev", D.AddDays(7), 3, now)!;
        Assert.NotSame(first, second);
        // A duration below one day is raised to 1, so a window is never empty.
        Assert.Equal(1, new EventProgressEntry("x", D, 0).durationDays);
        Assert.Equal(1, new EventProgressEntry("x", D, -4).durationDays);
        Assert.Null(events.GetOrCreate("", D, 3, now));

        first.currentCount = 5;
        first.claimedStepIndexes = [0, 2];
        // The server's duration 2 and count 3 are both below the local 3 and 5, so neither
        // changes. The next call brings 5 and 9, which are larger and win. An empty claim list
        // removes no local claims.
        events.UpsertFromServer("ev", D, 2, 3, [], now);
        Assert.Equal((5, 3), (first.currentCount, first.durationDays));
        Assert.Equal([0, 2], first.claimedStepIndexes);
        events.UpsertFromServer("ev", D, 5, 9, [2, 1], now);
        Assert.Equal((9, 5), (first.currentCount, first.durationDays));
        // Claims are merged as a union: 1 is appended and the repeated 2 is skipped.
        Assert.Equal([0, 2, 1], first.claimedStepIndexes);

        events.entries.Add(new EventProgressEntry { missionId = "bad", startDateTimeString = "" });
        events.entries.Add(null!);
        // The first window now lasts 5 days plus the grace day, so it expires exactly at D+6. The
        // entry with no start and the null go too, while the one starting at D+7 stays.
        events.RemoveExpired(D.AddDays(6).ToUniversalTime());
        Assert.Equal([second], events.entries);
    }

    [Fact]
    public void Event_steps_are_claimed_once_when_reached()
    {
        RewardStep[] steps = [new() { requiredCount = 3 }, new() { requiredCount = 10 }];
        var entry = new EventProgressEntry("ev", D, 3) { currentCount = 5 };
        // Count 5 reaches the step at 3 but not the one at 10. An index outside the array or a
        // missing array is refused without an exception.
        Assert.False(entry.CanClaim(1, steps));
        Assert.False(entry.CanClaim(2, steps));
        Assert.False(entry.CanClaim(-1, steps));
        Assert.False(entry.CanClaim(0, null));
        Assert.True(entry.TryMarkClaimed(0, steps));
        Assert.False(entry.TryMarkClaimed(0, steps));
        Assert.Equal([0], entry.claimedStepIndexes);
    }

    /// <summary>
    /// The highest claimable index is total / perStep - 1, with -1 for none, and the remainder is
    /// total % perStep. For 449 and 150 that gives 2 - 1 = 1 and 149. A step size of zero or less
    /// falls back to 150, which also avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 150, -1, 0)]
    [InlineData(149, 150, -1, 149)]
    [InlineData(150, 150, 0, 0)]
    [InlineData(449, 150, 1, 149)]
    [InlineData(449, 0, 1, 149)]
    [InlineData(449, -3, 1, 149)]
    [InlineData(100, 50, 1, 0)]
    public void Season_pass_steps_follow_the_points(int total, int perStep, int maxStep, int remainder)
    {
        var pass = new SeasonPassProgressData { totalPassPoint = total, pointsPerStepServer = perStep };
        Assert.Equal(maxStep, pass.GetMaxClaimableRewardStepIndex());
        Assert.Equal(remainder, pass.GetCurrentStepPointRemainder());
    }

    [Fact]
    public void Season_pass_entries_count_to_their_goal()
    {
        var entry = new SeasonPassProgressEntry("m", MissionResetCategory.Daily) { goalCount = 10, currentCount = 8 };
        // The return value is the amount really applied: from 8 to the goal of 10 only 2 of the 5
        // fit, and after that nothing does.
        Assert.Equal(2, entry.TryApplyDelta(5));
        Assert.True(entry.isCompleted);
        Assert.Equal(0, entry.TryApplyDelta(1));
        Assert.Equal(10, entry.currentCount);

        var open = new SeasonPassProgressEntry("o", MissionResetCategory.None);
        // Without a goal there is no cap and no completion. A delta of zero or less counts as 1.
        Assert.Equal(1, open.TryApplyDelta(0));
        Assert.Equal(1, open.TryApplyDelta(-5));
        Assert.False(open.isCompleted);
        // The first goal holds, so the later 9 is ignored.
        open.SetGoalIfUnset(5);
        open.SetGoalIfUnset(9);
        Assert.Equal(5, open.goalCount);

        entry.goalCount = 20;
        // The flag is recomputed from count and goal, so it can go back to false: 10 no longer
        // reaches 20.
        entry.RefreshCompletedFlag();
        Assert.False(entry.isCompleted);
    }

    [Fact]
    public void Season_pass_containers_keep_the_index_in_step_with_the_list()
    {
        var daily = new ResettableSeasonPassProgressData();
        var a = daily.GetOrCreate("a", MissionResetCategory.Daily)!;
        // Unlike quest entries, an existing pass entry takes the newly passed category. That is
        // why "a" survives the daily reset and "b" does not.
        Assert.Same(a, daily.GetOrCreate("a", MissionResetCategory.Weekly));
        Assert.Equal(MissionResetCategory.Weekly, a.resetCategory);
        daily.GetOrCreate("b", MissionResetCategory.Daily);
        Assert.Null(daily.GetOrCreate("", MissionResetCategory.Daily));
        Assert.Equal(2, daily.entries.Count);
        daily.Reset(MissionResetCategory.Daily);
        Assert.Null(daily.TryGet("b"));
        Assert.Same(a, daily.TryGet("a"));
        Assert.True(daily.Remove("a"));
        Assert.False(daily.Remove("a"));
        Assert.Empty(daily.entries);

        var season = new PermanentSeasonPassProgressData { currentStepIndex = 4 };
        season.entries = [new("x", MissionResetCategory.None) { currentCount = 1 }, null, new("x", MissionResetCategory.None) { currentCount = 2 }, new() { missionId = "" }];
        // The list was assigned directly, so the index must be rebuilt before lookups. The first
        // "x" wins, and the null, the duplicate and the blank id are dropped.
        season.DedupAndRebuild();
        Assert.Equal(1, Assert.Single(season.entries)!.currentCount);
        Assert.Same(season.entries[0], season.TryGet("x"));
        var copy = season.DeepCopy();
        Assert.NotSame(season.entries[0], copy.TryGet("x"));
        season.ClearAll();
        Assert.Equal(0, season.currentStepIndex);
    }

    [Fact]
    public void Season_pass_claims_purchase_and_monthly_reset()
    {
        var pass = new SeasonPassProgressData();
        pass.MarkRewardClaimed(3, SeasonPassMissionType.Premium);
        pass.MarkRewardClaimed(3, SeasonPassMissionType.Premium);
        // A repeated claim is stored once and a negative index is ignored.
        pass.MarkRewardClaimed(-1, SeasonPassMissionType.Normal);
        Assert.Equal([3], pass.claimedPremiumRewardIndexes);
        Assert.Empty(pass.claimedNormalRewardIndexes!);

        // With no purchase recorded there is nothing to reset.
        Assert.False(pass.NeedsMonthlyReset(D));
        pass.ApplyPurchaseSnapshotFromServer(true, " 2024-03-05T01:00:00Z ");
        Assert.Equal("2024-03-05T01:00:00Z", pass.PurchasedAtLocalIso);
        Assert.True(pass.NeedsMonthlyReset(D));          // same month, another year
        Assert.False(pass.NeedsMonthlyReset(new DateTime(2024, 3, 30)));
        // Blank text keeps the known purchase time, but a false flag clears it even when a time
        // comes along.
        pass.ApplyPurchaseSnapshotFromServer(true, " ");
        Assert.Equal("2024-03-05T01:00:00Z", pass.PurchasedAtLocalIso);
        pass.ApplyPurchaseSnapshotFromServer(false, "2024-03-05T01:00:00Z");
        Assert.Equal(DateTime.MinValue, pass.PurchasedAtLocal);

        pass.totalPassPoint = 300;
        pass.pointsPerStepServer = 200;
        // Points and claims go back to nothing, while the server's step size of 200 is kept.
        pass.ResetForNewMonth();
        Assert.Equal((0, 200, 0), (pass.totalPassPoint, pass.pointsPerStepServer, pass.claimedPremiumRewardIndexes!.Count));
    }

    [Fact]
    public void Season_pass_text_form_round_trips_the_category_by_name()
    {
        var container = new ResettableSeasonPassProgressData();
        container.GetOrCreate("m", MissionResetCategory.Weekly)!.currentCount = 4;
        var dto = ResettableSeasonPassProgressDataDto.FromModel(container)!;
        Assert.Equal("Weekly", dto.entries[0]!.resetCategory);
        // The category name must match exactly when read back, so lower case becomes None. The
        // count is still carried over.
        dto.entries[0]!.resetCategory = "weekly";
        var back = dto.ToModel();
        Assert.Equal((MissionResetCategory.None, 4), (back.TryGet("m")!.resetCategory, back.TryGet("m")!.currentCount));
    }
}
