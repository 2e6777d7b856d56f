/*
 * Turns season pass quest sets into a document with daily, weekly and seasonal lists of sets.
 * BuildRoot sends each of the three arrays through MapSets, which calls MapMission for every
 * non-null mission. Both are instance methods because MapMission falls back on the exporter's
 * pointsPerQuestDefault, which must therefore be set before mapping.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassQuestTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "SeasonPassQuests_v1.json";
    public SeasonPassDatas[]? dailySets;
    public SeasonPassDatas[]? weeklySets;
    public SeasonPassDatas[]? seasonalSets;
    public int pointsPerQuestDefault;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public int pointsPerQuestDefault;
        public List<List<MissionDto>> dailySets = new();
        public List<List<MissionDto>> weeklySets = new();
        public List<List<MissionDto>> seasonalSets = new();
    }

    public sealed class MissionDto
    {
        public string id = "";
        public string title = "";
        public string desc = "";
        public string missionTypeName = "";
        public string resetCategory = "";
        public string lifecycleType = "";
        public string lane = "";
        public int passPoint;
        public int goalCount;
        public string type = "";
    }

    public Root BuildRoot() => new()
    {
        pointsPerQuestDefault = pointsPerQuestDefault,
        dailySets = MapSets(dailySets),
        weeklySets = MapSets(weeklySets),
        seasonalSets = MapSets(seasonalSets),
    };

    /// <summary>
    /// A null set stays as an empty list, so later sets keep their positions; null missions inside
    /// a set are dropped.
    /// </summary>
    public List<List<MissionDto>> MapSets(SeasonPassDatas?[]? sets) =>
        (sets ?? []).Select(set => (set?.datas ?? []).Where(m => m != null).Select(m => MapMission(m!)).ToList()).ToList();

    /// <summary>
    /// A positive passPoint wins over the default. With a default of 50, a mission with 20 writes
    /// 20 and one with 0 writes 50; a negative default counts as 0. Any type other than Premium
    /// goes to the "normal" lane.
    /// </summary>
    public MissionDto MapMission(SeasonPassMissionData definition) => new()
    {
        id = MissionIds.IdOrAssetName(definition),
        title = definition.title ?? "",
        desc = definition.description ?? "",
        missionTypeName = definition.missionTypeName ?? "",
        resetCategory = TitleDataJson.Name(definition.resetCategory),
        lifecycleType = TitleDataJson.Name(definition.lifecycleType),
        lane = definition.seasonPassMissionType == SeasonPassMissionType.Premium ? "premium" : "normal",
        passPoint = definition.passPoint > 0 ? definition.passPoint : Math.Max(0, pointsPerQuestDefault),
        goalCount = Math.Max(0, definition.goalCount),
        type = TitleDataJson.Name(definition.type),
    };
}
