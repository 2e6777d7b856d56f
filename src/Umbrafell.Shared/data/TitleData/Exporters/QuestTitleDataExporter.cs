/*
 * Builds the quest document from daily, weekly and monthly lists plus grouped process steps, and
 * offers a separate check for missing or shared mission ids. BuildRoot first calls ResolveSources,
 * which fills absent arrays from questManager, then maps them through MapFlat, MapSteps and
 * MapMission. BuildRoot does not run the id check; a caller passes DebugCheckDuplicateMissionIds
 * the arrays to inspect.
 */
using System.Text;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

public sealed class QuestTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "Quests_v1.json";
    public QuestMissionData[]? dailyQuests;
    public QuestMissionData[]? weeklyQuests;
    public QuestMissionData[]? monthlyQuests;
    public QuestStageGroup[]? processSteps;

    /// <summary>The quest manager's tables, used for any array above left absent.</summary>
    public QuestFile? questManager;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<MissionDto> daily = new();
        public List<MissionDto> weekly = new();
        public List<MissionDto> monthly = new();
        public List<List<MissionDto>> processSteps = new();
    }

    public sealed class MissionDto
    {
        public string id = "";
        public string title = "";
        public string desc = "";
        public string missionTypeName = "";
        public string displayType = "";
        public string lifecycleType = "";
        public string resetCategory = "";
        public int goalCount;
        public string type = "";
        public List<RewardDto> rewards = new();
    }

    /// <summary>
    /// Replaces only null fields, so an array that is present but empty is kept and hides the
    /// manager's table. The result is stored in the fields, so once an array is filled, a later
    /// change of questManager does not replace it.
    /// </summary>
    public void ResolveSources()
    {
        if (questManager == null) return;
        dailyQuests ??= questManager.dailyQuests?.ToArray();
        weeklyQuests ??= questManager.weeklyQuests?.ToArray();
        monthlyQuests ??= questManager.monthlyQuests?.ToArray();
        processSteps ??= questManager.gameProgressQuests?.ToArray();
    }

    public Root BuildRoot()
    {
        // Must come before the mapping below, which reads the fields this call fills; otherwise
        // absent arrays would be written as empty lists.
        ResolveSources();
        return new Root { daily = MapFlat(dailyQuests), weekly = MapFlat(weeklyQuests), monthly = MapFlat(monthlyQuests), processSteps = MapSteps(processSteps) };
    }

    /// <summary>
    /// Null quests are dropped, so a quest's position in the result can be lower than its source
    /// index.
    /// </summary>
    public static List<MissionDto> MapFlat(QuestMissionData?[]? array) =>
        (array ?? []).Where(q => q != null).Select(q => MapMission(q!)).ToList();

    /// <summary>
    /// A null group, or one without quests, becomes an empty inner list instead of being dropped.
    /// With the second of three groups null, the result still has three lists and the third keeps
    /// its position.
    /// </summary>
    public static List<List<MissionDto>> MapSteps(QuestStageGroup?[]? groups) =>
        (groups ?? []).Select(g => MapFlat(g?.quests)).ToList();

    /// <summary>
    /// Needs a non-null definition. Any display type other than Summary is written as "normal", and
    /// a negative goal count becomes 0. The id is written untrimmed.
    /// </summary>
    public static MissionDto MapMission(QuestMissionData definition) => new()
    {
        id = MissionIds.IdOrAssetName(definition),
        title = definition.title ?? "",
        desc = definition.description ?? "",
        missionTypeName = definition.missionTypeName ?? "",
        displayType = definition.displayType == QuestDisplayType.Summary ? "summary" : "normal",
        lifecycleType = TitleDataJson.Name(definition.lifecycleType),
        resetCategory = TitleDataJson.Name(definition.resetCategory),
        goalCount = Math.Max(0, definition.goalCount),
        type = TitleDataJson.Name(definition.type),
        rewards = MapRewards(definition.rewardDatas),
    };

    public static List<RewardDto> MapRewards(RewardData?[]? array) => RewardDto.MapRewards(array);

    /// <summary>The trimmed mission id, else the asset's name; empty for an absent definition.</summary>
    public static string ResolveMissionId(BaseMissionData? definition)
    {
        if (definition == null) return "";
        // Trimming makes " q1 " and "q1" the same id for the duplicate check, although MapMission
        // writes each as it stands.
        return !string.IsNullOrWhiteSpace(definition.missionId) ? definition.missionId.Trim() : definition.assetName ?? "";
    }

    /// <summary>True, after logging the report as an error, when some quest has no usable id or shares it with another.</summary>
    public static bool DebugCheckDuplicateMissionIds(QuestMissionData?[]? daily, QuestMissionData?[]? weekly, QuestMissionData?[]? monthly,
        QuestStageGroup?[]? steps)
    {
        // Pairs each quest with its source location so the report can point to it. The order of
        // filling, flat lists first and then steps, is also the order of lines in the report.
        var located = new List<(string Location, QuestMissionData Quest)>();
        // Labels use the source index and nulls are skipped, so with a null first entry the next
        // quest still reads "daily[1]".
        void AddFlat(string name, QuestMissionData?[]? array)
        {
            for (int i = 0; i < (array?.Length ?? 0); i++)
                if (array![i] != null) located.Add(($"{name}[{i}]", array[i]!));
        }
        AddFlat("daily", daily);
        AddFlat("weekly", weekly);
        AddFlat("monthly", monthly);
        for (int g = 0; g < (steps?.Length ?? 0); g++)
        {
            var quests = steps![g]?.quests;
            for (int q = 0; q < (quests?.Length ?? 0); q++)
                if (quests![q] != null) located.Add(($"processSteps[{g}].quests[{q}]", quests[q]));
        }

        var invalid = new List<string>();
        // Holds the same list objects as byId, so lines added through the dictionary show up here
        // too. This list keeps ids in first-seen order for the report, while the dictionary serves
        // only for lookup.
        var groups = new List<(string Id, List<string> Lines)>();
        // Ordinal comparison is case-sensitive, so "Q1" and "q1" count as different ids.
        var byId = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (location, quest) in located)
        {
            var id = ResolveMissionId(quest);
            var describe = $"  title='{quest.title ?? ""}'  asset='{quest.assetName ?? ""}'";
            // Reached only when both the mission id and the asset name are blank. Such quests are
            // listed apart, so they are not reported as duplicates of one another.
            if (string.IsNullOrWhiteSpace(id))
            {
                invalid.Add(location + "  (EMPTY id)" + describe);
                continue;
            }
            if (!byId.TryGetValue(id, out var lines))
            {
                lines = new List<string>();
                byId[id] = lines;
                groups.Add((id, lines));
            }
            lines.Add(location + describe);
        }

        // All four sources share one grouping, so a daily quest and a step quest with the same id
        // make a duplicate.
        var duplicates = groups.Where(g => g.Lines.Count >= 2).ToList();
        if (invalid.Count == 0 && duplicates.Count == 0) return false;

        var report = new StringBuilder();
        report.Append("[Quest Exporter] ❌ missionId validation FAILED");
        if (invalid.Count > 0)
        {
            report.Append('\n').Append($"- Invalid (empty) ids: {invalid.Count}");
            foreach (var line in invalid) report.Append('\n').Append("    • ").Append(line);
        }
        if (duplicates.Count > 0)
        {
            // Counts distinct shared ids, not quests: three quests on one id and two on another
            // give 2 here, then "(3x)" and "(2x)" below.
            report.Append('\n').Append($"- Duplicate ids: {duplicates.Count}");
            foreach (var (id, lines) in duplicates)
            {
                report.Append('\n').Append($"    - id='{id}' ({lines.Count}x)");
                foreach (var line in lines) report.Append('\n').Append("        • ").Append(line);
            }
        }
        Log.Error(report.ToString());
        return true;
    }
}
