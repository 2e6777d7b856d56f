namespace Umbrafell.Data;

/// <summary>Why a step or mission claim of the season pass is not granted; <see cref="Grant"/> grants it.</summary>
public enum SeasonPassClaimCheck
{
    Grant,
    /// <summary>Claimed before: answered again, nothing granted.</summary>
    AlreadyClaimed,
    OutOfTable,
    NotReached,
    PremiumRequired,
}

/// <summary>
/// What the device and the server decide alike about the season pass: which month table is in force, how many
/// points make a step, and which steps and missions may be claimed.
/// </summary>
public static class SeasonPassRules
{
    /// <summary>Every period of the pass is at +09:00, the offset its client always sends.</summary>
    public const int PassOffsetMinutes = 540;

    /// <summary>The month table in force: odd months the first, even months the second.</summary>
    public static int TableIndex(DateTime utcNow, int offsetMinutes = PassOffsetMinutes) =>
        utcNow.AddMinutes(offsetMinutes).Month % 2 == 1 ? 0 : 1;

    public static SeasonPassRewardTable? CurrentTable(IReadOnlyList<SeasonPassRewardTable> tables, DateTime utcNow, int offsetMinutes = PassOffsetMinutes)
    {
        int index = TableIndex(utcNow, offsetMinutes);
        return index < tables.Count ? tables[index] : null;
    }

    /// <summary>A server value of 0 or less means the default of 150.</summary>
    public static int PointsPerStep(int serverValue) => serverValue > 0 ? serverValue : SeasonPassProgressData.DefaultPointsPerStep;

    /// <summary>The highest step the points reach; -1 before the first.</summary>
    public static int UnlockedStepIndex(int totalPoints, int pointsPerStep) => Math.Max(0, totalPoints) / PointsPerStep(pointsPerStep) - 1;

    static List<int>? Claimed(SeasonPassProgressData pass, SeasonPassMissionType lane) =>
        lane == SeasonPassMissionType.Premium ? pass.claimedPremiumRewardIndexes : pass.claimedNormalRewardIndexes;

    public static bool IsStepClaimed(SeasonPassProgressData pass, int stepIndex, SeasonPassMissionType lane) =>
        Claimed(pass, lane)?.Contains(stepIndex) == true;

    /// <summary>Whether a step of a lane may be granted now, for the first reason that holds.</summary>
    public static SeasonPassClaimCheck CheckStep(SeasonPassProgressData pass, int stepCount, int stepIndex, SeasonPassMissionType lane)
    {
        if (stepIndex < 0 || stepIndex >= stepCount || !Enum.IsDefined(lane)) return SeasonPassClaimCheck.OutOfTable;
        if (IsStepClaimed(pass, stepIndex, lane)) return SeasonPassClaimCheck.AlreadyClaimed;
        if (stepIndex > UnlockedStepIndex(pass.totalPassPoint, pass.pointsPerStepServer)) return SeasonPassClaimCheck.NotReached;
        if (lane == SeasonPassMissionType.Premium && !pass.isSeasonPassPurchased) return SeasonPassClaimCheck.PremiumRequired;
        return SeasonPassClaimCheck.Grant;
    }

    /// <summary>The steps of one lane that may be claimed now, lowest first.</summary>
    public static List<int> ClaimableSteps(SeasonPassProgressData pass, int stepCount, SeasonPassMissionType lane)
    {
        var steps = new List<int>();
        int last = Math.Min(stepCount - 1, UnlockedStepIndex(pass.totalPassPoint, pass.pointsPerStepServer));
        for (int i = 0; i <= last; i++)
            if (CheckStep(pass, stepCount, i, lane) == SeasonPassClaimCheck.Grant) steps.Add(i);
        return steps;
    }

    /// <summary>Whether any step of either lane may be claimed now.</summary>
    public static bool AnyStepClaimable(SeasonPassProgressData pass, int stepCount) =>
        ClaimableSteps(pass, stepCount, SeasonPassMissionType.Normal).Count > 0
        || ClaimableSteps(pass, stepCount, SeasonPassMissionType.Premium).Count > 0;

    /// <summary>Whether a mission's pass points may be granted now; a premium mission needs the bought pass.</summary>
    public static SeasonPassClaimCheck CheckMission(SeasonPassProgressEntry? entry, SeasonPassMissionType missionType, bool purchased)
    {
        if (entry == null) return SeasonPassClaimCheck.NotReached;
        if (entry.isRewardClaimed) return SeasonPassClaimCheck.AlreadyClaimed;
        if (!entry.isCompleted && (entry.goalCount <= 0 || entry.currentCount < entry.goalCount)) return SeasonPassClaimCheck.NotReached;
        if (missionType == SeasonPassMissionType.Premium && !purchased) return SeasonPassClaimCheck.PremiumRequired;
        return SeasonPassClaimCheck.Grant;
    }
}
