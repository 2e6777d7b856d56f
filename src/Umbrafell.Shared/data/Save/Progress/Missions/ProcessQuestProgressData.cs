/*
 * Keeps one step number with its list of quest entries, leaving search, creation and copying to
 * QuestProgressEntries. ResetStep moves to another step by setting the index and emptying the list
 * together. The methods that use the list first replace a null one with an empty one.
 */
namespace Umbrafell.Data;

/// <summary>The current step of the progress-quest chain and the quests of that step.</summary>
public sealed class ProcessQuestProgressData
{
    public int currentStepIndex;
    public List<QuestProgressEntry> entries = new();

    public ProcessQuestProgressData() { }

    public ProcessQuestProgressData(ProcessQuestProgressData? other)
    {
        if (other == null) return;
        currentStepIndex = other.currentStepIndex;
        entries = QuestProgressEntries.CopyPresent(other.entries);
    }

    public ProcessQuestProgressData DeepCopy() => new(this);

    public QuestProgressEntry GetOrCreate(string missionId, int goalCount) =>
        QuestProgressEntries.GetOrCreate(entries ??= new(), missionId, goalCount, MissionResetCategory.None);

    public QuestProgressEntry? TryGet(string missionId) => QuestProgressEntries.Find(entries ??= new(), missionId);

    public void ResetStep(int newIndex)
    {
        currentStepIndex = newIndex;
        (entries ??= new()).Clear();
    }

    /// <summary>
    /// Leaves currentStepIndex as it is, unlike ResetStep.
    /// </summary>
    public void ClearAll() => (entries ??= new()).Clear();
}
