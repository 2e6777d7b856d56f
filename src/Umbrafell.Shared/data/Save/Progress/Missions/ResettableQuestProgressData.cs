namespace Umbrafell.Data;

/// <summary>Daily, weekly and monthly quests together, told apart by their reset category.</summary>
public sealed class ResettableQuestProgressData
{
    public List<QuestProgressEntry> entries = new();

    public ResettableQuestProgressData() { }

    public ResettableQuestProgressData(ResettableQuestProgressData? other) =>
        entries = QuestProgressEntries.CopyPresent(other?.entries);

    public ResettableQuestProgressData DeepCopy() => new(this);

    /// <summary>The entry of the id with its goal raised to the larger one; created when missing.</summary>
    public QuestProgressEntry GetOrCreate(string missionId, int goalCount, MissionResetCategory resetCategory) =>
        QuestProgressEntries.GetOrCreate(entries ??= new(), missionId, goalCount, resetCategory);

    public QuestProgressEntry GetOrCreate(string missionId, int goalCount, string? resetCategory) =>
        GetOrCreate(missionId, goalCount, ParseResetCategory(resetCategory));

    /// <summary>A category name in any letter case or its number; anything else is <c>None</c>.</summary>
    public static MissionResetCategory ParseResetCategory(string? text)
    {
        if (string.IsNullOrEmpty(text)) return MissionResetCategory.None;
        return Enum.TryParse<MissionResetCategory>(text.Trim(), ignoreCase: true, out var value) && Enum.IsDefined(value)
            ? value
            : MissionResetCategory.None;
    }

    public QuestProgressEntry? TryGet(string missionId) => QuestProgressEntries.Find(entries ??= new(), missionId);

    public void Reset(MissionResetCategory resetCategory) =>
        (entries ??= new()).RemoveAll(e => e != null && e.resetCategory == resetCategory);

    public void ClearAll() => (entries ??= new()).Clear();

    public IReadOnlyList<QuestProgressEntry> GetAll() => (entries ??= new()).AsReadOnly();
}
