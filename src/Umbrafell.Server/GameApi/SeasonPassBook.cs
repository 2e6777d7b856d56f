/*
 * Brings a save's season pass up to date when constructed: it fills in missing progress
 * containers, rolls the month, day and week, chooses the active daily, weekly and seasonal sets
 * and gives their missions entries. All of this edits the loaded save in place and records the
 * period keys through the same change's database handle. The remaining members read that prepared
 * state, move the seasonal chain on, or copy progress into reply contracts. Build the book before
 * reading the pass; it leaves change.SaveChanged alone, so that decision stays with the caller.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The season pass in force for one save at one moment: the periods rolled in the player's pinned offset, the one
/// the quests' day follows too (a new month starts the whole pass again, a new day or week clears its missions), the
/// active sets picked by the rotation, and every active mission given its entry.
/// </summary>
sealed class SeasonPassBook
{
    readonly SeasonPassFile _file;

    public SeasonPassBook(SeasonPassFile file, PlayerChange change, int offsetMinutes)
    {
        _file = file;
        Offset = offsetMinutes;
        // Both containers must exist and have their maps rebuilt before the resets and entry
        // lookups below, which use them without null checks.
        Pass = change.Save.seasonPassProgressData ??= new();
        Pass.resettableSeasonPassProgressData ??= new();
        Pass.permanentSeasonPassProgressData ??= new();
        Pass.resettableSeasonPassProgressData.RebuildMap();
        Pass.permanentSeasonPassProgressData.RebuildMap();
        var state = new PlayerStateRepository(change.Db);
        // The month rolls first because its reset covers the whole pass, while the day and week
        // resets clear a single category. ResetForNewMonth must leave both containers non-null,
        // since the following lines dereference them.
        MonthKey = Roll(state, change, "seasonPass.month", PeriodKeys.MonthlyCycle, out ResetMonthly);
        if (ResetMonthly) Pass.ResetForNewMonth();
        DayKey = Roll(state, change, "seasonPass.day", PeriodKeys.DailyCycle, out ResetDaily);
        if (ResetDaily) Pass.resettableSeasonPassProgressData!.Reset(MissionResetCategory.Daily);
        WeekKey = Roll(state, change, "seasonPass.week", PeriodKeys.WeeklyCycle, out ResetWeekly);
        if (ResetWeekly) Pass.resettableSeasonPassProgressData!.Reset(MissionResetCategory.Weekly);

        // Sets are picked from the shifted time, so they change at midnight in the player's offset
        // rather than at the server's.
        var local = change.Now.AddMinutes(Offset);
        // Whole local days since 1970-01-01 step the rotation by one set a day: day 20000 with 7
        // sets gives index 1.
        Pass.dailyIndex = Index(file.dailyQuestSeasonPassDatas, (int)(local.Date - DateTime.UnixEpoch.Date).TotalDays);
        // The ISO week number starts again at 1 each ISO year, so this rotation restarts then too.
        // Week 6 with 4 sets gives index 2.
        Pass.weeklyIndex = Index(file.weeklyQuestSeasonPassDatas, System.Globalization.ISOWeek.GetWeekOfYear(local));
        // The seasonal index is saved progress, not a function of the date, so it is only clamped
        // to the sets that exist now: a saved 5 with 3 sets becomes 2.
        Pass.seasonIndex = file.seasonalQuestSeasonPassDatas.Count == 0 ? 0 : Math.Clamp(Pass.seasonIndex, 0, file.seasonalQuestSeasonPassDatas.Count - 1);
        Table = SeasonPassRules.CurrentTable(file.rewardTables, change.Now, Offset);
        TableIndex = SeasonPassRules.TableIndex(change.Now, Offset);
        // Needs all three indices settled, because Active is built from them.
        foreach (var m in Active) Entry(m);
    }

    /// <summary>The offset, in minutes, whose midnights begin the pass's days, weeks and months.</summary>
    public int Offset { get; }
    public SeasonPassProgressData Pass { get; }
    /// <summary>
    /// Fields rather than properties because the constructor passes them to Roll as out arguments.
    /// </summary>
    public readonly bool ResetMonthly, ResetDaily, ResetWeekly;
    public string MonthKey { get; }
    public string DayKey { get; }
    public string WeekKey { get; }
    public SeasonPassRewardTable? Table { get; }
    public int TableIndex { get; }
    public int StepCount => Table?.rewardSteps.Length ?? 0;
    public int PointsPerStep => Pass.EffectivePointsPerStep;
    public int UnlockedStepIndex => SeasonPassRules.UnlockedStepIndex(Pass.totalPassPoint, Pass.pointsPerStepServer);

    IEnumerable<SeasonPassMissionData> Daily => Pick(_file.dailyQuestSeasonPassDatas, Pass.dailyIndex);
    IEnumerable<SeasonPassMissionData> Weekly => Pick(_file.weeklyQuestSeasonPassDatas, Pass.weeklyIndex);
    IEnumerable<SeasonPassMissionData> Seasonal => Pick(_file.seasonalQuestSeasonPassDatas, Pass.seasonIndex);
    /// <summary>
    /// Evaluated afresh on each enumeration, so it follows a change to the indices;
    /// AdvanceSeasonWhenDone relies on the same behaviour in Seasonal.
    /// </summary>
    IEnumerable<SeasonPassMissionData> Active => Daily.Concat(Weekly).Concat(Seasonal);

    /// <summary>
    /// Searches every set in the file, active or not, so a known mission may still be missing from
    /// ActiveMission.
    /// </summary>
    public static bool IsKnown(SeasonPassFile file, string missionId) =>
        file.dailyQuestSeasonPassDatas.Concat(file.weeklyQuestSeasonPassDatas).Concat(file.seasonalQuestSeasonPassDatas)
            .SelectMany(s => s.datas).Any(m => string.Equals(m.EffectiveMissionId, missionId, StringComparison.Ordinal));

    /// <summary>
    /// Null when the id is in none of the current sets. If an id appears twice, the first match
    /// wins in the order daily, weekly, seasonal.
    /// </summary>
    public SeasonPassMissionData? ActiveMission(string missionId) =>
        Active.FirstOrDefault(m => string.Equals(m.EffectiveMissionId, missionId, StringComparison.Ordinal));

    /// <summary>The mission's entry, its goal and points taken from the definition.</summary>
    public SeasonPassProgressEntry Entry(SeasonPassMissionData m)
    {
        // Missions without a reset category live in the permanent container, which the daily and
        // weekly resets in the constructor do not touch.
        var bucket = m.resetCategory == MissionResetCategory.None ? (SeasonPassProgressContainer)Pass.permanentSeasonPassProgressData! : Pass.resettableSeasonPassProgressData!;
        var entry = bucket.GetOrCreate(m.EffectiveMissionId, m.resetCategory)!;
        // A goal of 0 becomes 1 and negative points become 0. ActiveNode applies the same floors,
        // so both must change together or the reply's two lists will disagree.
        entry.goalCount = Math.Max(1, m.goalCount);
        entry.passPoint = Math.Max(0, m.passPoint);
        // Runs after the goal is written, since a new goal can change whether the stored count
        // completes the mission.
        entry.RefreshCompletedFlag();
        return entry;
    }

    /// <summary>Moves the seasonal chain on once every mission of its set is claimed; false at the last set.</summary>
    public bool AdvanceSeasonWhenDone()
    {
        // With 3 sets, index 2 stops here; an empty list stops here as well.
        if (Pass.seasonIndex + 1 >= _file.seasonalQuestSeasonPassDatas.Count) return false;
        // All is true for an empty set, so a set without missions counts as done.
        if (!Seasonal.All(m => Entry(m).isRewardClaimed)) return false;
        Pass.seasonIndex++;
        // Seasonal now yields the next set, whose missions need entries before they are reported.
        // One call moves the chain by one set at most.
        foreach (var m in Seasonal) Entry(m);
        return true;
    }

    public SeasonPassIndices Indices => new() { DailyIndex = Pass.dailyIndex, WeeklyIndex = Pass.weeklyIndex, SeasonIndex = Pass.seasonIndex };

    public SeasonPassActiveSets ActiveSets => new()
    {
        Daily = Daily.Select(ActiveNode).ToList(),
        Weekly = Weekly.Select(ActiveNode).ToList(),
        Seasonal = Seasonal.Select(ActiveNode).ToList(),
    };

    /// <summary>
    /// Lists whatever the containers hold, including entries for missions outside the active sets.
    /// </summary>
    public SeasonPassQuestProgress Progress => new()
    {
        Resettable = new SeasonPassEntries { Entries = Pass.resettableSeasonPassProgressData!.Enumerate().Where(e => e != null).Select(e => WireEntry(e!)).ToList() },
        Permanent = new SeasonPassEntries { Entries = Pass.permanentSeasonPassProgressData!.Enumerate().Where(e => e != null).Select(e => WireEntry(e!)).ToList() },
    };

    /// <summary>
    /// The claimed indexes are copied into new collections, so later claims on the save do not
    /// alter a reply already built; a null list is sent as empty.
    /// </summary>
    public SeasonPassRewardProgress RewardProgress => new()
    {
        TotalPassPoint = Pass.totalPassPoint,
        IsSeasonPassPurchased = Pass.isSeasonPassPurchased,
        ClaimedNormal = [.. Pass.claimedNormalRewardIndexes ?? []],
        ClaimedPremium = [.. Pass.claimedPremiumRewardIndexes ?? []],
    };

    public string TableId => TableIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Parity => (TableIndex == 0 ? 1 : 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The period key now; true in <paramref name="reset"/> when it differs from the last one seen (the first sight only records it).</summary>
    string Roll(PlayerStateRepository state, PlayerChange change, string name, int cycle, out bool reset)
    {
        var key = PeriodKeys.Calc(cycle, Offset, change.Now).periodKey ?? "";
        var last = state.Get(change.PlayerId, name);
        // Keys are compared for difference, not order, so a key that moves backwards resets as
        // well.
        reset = last != null && last != key;
        // Writes only when the key differs. Once it is stored, another book for the same period
        // reports no reset, so the flags have to be read from the book that saw the change.
        if (last != key) state.Set(change.PlayerId, name, key, BackendJson.Instant(change.Now));
        return key;
    }

    /// <summary>
    /// The second modulo keeps negative numbers in range, because % keeps the sign in C#: -1 with 3
    /// sets gives 2.
    /// </summary>
    static int Index(List<SeasonPassDatas> sets, int number) => sets.Count == 0 ? 0 : ((number % sets.Count) + sets.Count) % sets.Count;

    /// <summary>
    /// An index outside the list yields no missions, which is how an empty list with index 0 is
    /// handled.
    /// </summary>
    static IEnumerable<SeasonPassMissionData> Pick(List<SeasonPassDatas> sets, int index) =>
        index >= 0 && index < sets.Count ? sets[index].datas : [];

    static SeasonPassActiveMission ActiveNode(SeasonPassMissionData m) => new()
    {
        MissionId = m.EffectiveMissionId,
        MissionTypeName = m.missionTypeName,
        GoalCount = Math.Max(1, m.goalCount),
        PassPoint = Math.Max(0, m.passPoint),
        ResetCategory = (int)m.resetCategory,
    };

    static SeasonPassEntry WireEntry(SeasonPassProgressEntry e) => new()
    {
        MissionId = e.missionId ?? "",
        ResetCategory = (int)e.resetCategory,
        GoalCount = e.goalCount,
        CurrentCount = e.currentCount,
        IsCompleted = e.isCompleted,
        IsRewardClaimed = e.isRewardClaimed,
        PassPoint = e.passPoint,
    };
}
