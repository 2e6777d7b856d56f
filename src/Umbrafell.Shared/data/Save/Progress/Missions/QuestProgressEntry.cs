/*
 * Holds one mission's counters and flags as plain public fields; nothing here derives isCompleted
 * from the counts, so code that changes currentCount sets the flag itself.
 */
namespace Umbrafell.Data;

/// <summary>One quest mission's progress.</summary>
public sealed class QuestProgressEntry
{
    public string missionId = "";
    public bool isCompleted;
    public int currentCount;
    public int goalCount;
    public MissionResetCategory resetCategory;
    public bool isRewardClaimed;

    public QuestProgressEntry() { }

    public QuestProgressEntry(string missionId, int goalCount, MissionResetCategory resetCategory)
    {
        this.missionId = missionId;
        this.goalCount = goalCount;
        this.resetCategory = resetCategory;
    }

    /// <summary>
    /// Copies field by field, so a new field has to be added here too or DeepCopy loses it.
    /// </summary>
    public QuestProgressEntry(QuestProgressEntry other)
    {
        missionId = other.missionId;
        isCompleted = other.isCompleted;
        currentCount = other.currentCount;
        goalCount = other.goalCount;
        resetCategory = other.resetCategory;
        isRewardClaimed = other.isRewardClaimed;
    }

    public QuestProgressEntry DeepCopy() => new(this);
}
