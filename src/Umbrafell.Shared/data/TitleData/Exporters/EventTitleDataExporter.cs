/*
 * Turns event mission definitions into a nested document of events, reward steps and rewards.
 * BuildRoot passes the event array to MapEvents, which calls MapSteps for each event, which in
 * turn calls MapRewards for each step. Null entries are dropped at each level, and null texts
 * become empty strings.
 */
namespace Umbrafell.Data;

public sealed class EventTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "Events_v1.json";
    public EventMissionData[]? allEventDatas;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<EventDto> events = new();
    }

    public sealed class EventDto
    {
        public string id = "";
        public string title = "";
        public string desc = "";
        public string missionTypeName = "";
        public string startDay = "";
        public int durationDays;
        public List<RewardStepDto> rewardSteps = new();
    }

    public sealed class RewardStepDto
    {
        public int requiredCount;
        public List<RewardDto> rewards = new();
    }

    public Root BuildRoot() => new() { events = MapEvents(allEventDatas) };

    /// <summary>
    /// OfType both skips null entries and gives a non-null element type. A duration below one day
    /// is raised to 1, so 0 and -3 both write 1.
    /// </summary>
    public static List<EventDto> MapEvents(EventMissionData?[]? array) =>
        (array ?? []).OfType<EventMissionData>().Select(e => new EventDto
        {
            id = MissionIds.IdOrAssetName(e),
            title = e.title ?? "",
            desc = e.description ?? "",
            missionTypeName = e.missionTypeName ?? "",
            startDay = TitleDataJson.Name(e.startDay),
            durationDays = Math.Max(1, e.durationDays),
            rewardSteps = MapSteps(e.rewardSteps),
        }).ToList();

    /// <summary>
    /// A step whose rewards are all absent is still written, with an empty list.
    /// </summary>
    public static List<RewardStepDto> MapSteps(RewardStep?[]? array) =>
        (array ?? []).Where(s => s != null)
            .Select(s => new RewardStepDto { requiredCount = Math.Max(0, s!.requiredCount), rewards = MapRewards(s.rewardDatas) }).ToList();

    public static List<RewardDto> MapRewards(RewardData?[]? array) => RewardDto.MapRewards(array);
}
