/*
 * Counts one mission towards its goal and keeps completion and claim as separate flags.
 * SetGoalIfUnset supplies the goal, TryApplyDelta raises the count and completes the mission on
 * reaching it, and TryMarkClaimed then succeeds once.
 */
namespace Umbrafell.Data;

/// <summary>One season-pass mission's progress.</summary>
public sealed class SeasonPassProgressEntry
{
    public string? missionId;
    public MissionResetCategory resetCategory;
    public int goalCount;
    public int currentCount;
    public bool isCompleted;
    public bool isRewardClaimed;
    public int passPoint;

    public SeasonPassProgressEntry() { }

    public SeasonPassProgressEntry(string missionId, MissionResetCategory resetCategory)
    {
        this.missionId = missionId;
        this.resetCategory = resetCategory;
    }

    public SeasonPassProgressEntry(SeasonPassProgressEntry? other)
    {
        if (other == null) return;
        missionId = other.missionId;
        resetCategory = other.resetCategory;
        goalCount = other.goalCount;
        currentCount = other.currentCount;
        isCompleted = other.isCompleted;
        isRewardClaimed = other.isRewardClaimed;
        passPoint = other.passPoint;
    }

    public SeasonPassProgressEntry DeepCopy() => new(this);

    public bool CanClaim() => isCompleted && !isRewardClaimed;

    public bool TryMarkClaimed()
    {
        if (!CanClaim()) return false;
        isRewardClaimed = true;
        return true;
    }

    public void SetGoalIfUnset(int goal)
    {
        // A goal already set is never replaced, and zero or negative goals are ignored.
        if (goal > 0 && goalCount <= 0) goalCount = goal;
    }

    /// <summary>Adds at least one; stops at the goal and returns what was really added.</summary>
    public int TryApplyDelta(int delta)
    {
        int d = Math.Max(1, delta);
        // Without a goal the count grows but never completes. The sum is taken as long so that it
        // cannot overflow. With goal 10 and count 8, a delta of 1 gives 9, while 5 stops at 10 and
        // returns 2.
        if (goalCount <= 0 || currentCount + (long)d < goalCount)
        {
            currentCount += d;
            return d;
        }
        int before = currentCount;
        currentCount = goalCount;
        isCompleted = true;
        // A count already above the goal is lowered to it, and the result is then 0, not negative.
        return Math.Max(0, goalCount - before);
    }

    public void RefreshCompletedFlag()
    {
        // With a goal set, the flag follows the count both ways and can be cleared again.
        if (goalCount > 0) isCompleted = currentCount >= goalCount;
    }
}
