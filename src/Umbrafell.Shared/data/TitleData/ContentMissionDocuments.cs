/*
 * Turns the loaded dungeon, arena, free reward, event, quest and season pass tables into plain
 * objects shaped for the server-side documents. Each exporter holds its source tables as fields,
 * which have to be filled first; then its BuildRoot, or BuildConfig for dungeons, maps them into
 * nested classes of simple fields. Absent tables become empty lists instead of failing, and enum
 * values become text through TitleDataJson.Name. No method here writes a file: the classes only
 * supply file names and folders. Events and quests share RewardDto, and MissionIds supplies the
 * ids of events, quests and season pass missions.
 */
using System.Text;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

// The server-side copies of the dungeon, reward and mission tables.

public sealed class DungeonTitleDataExporterMb
{
    /// <summary>
    /// Becomes the schema text of each new ExportDungeonTypeConfig through that class's field
    /// initializer.
    /// </summary>
    public const string Schema = "DungeonTypeConfig/v1";

    public bool isEnable = true;
    /// <summary>
    /// Copied into each document by BuildConfig, so a change counts only for configs built
    /// afterwards.
    /// </summary>
    public int configVersion = 1;
    /// <summary>
    /// BuildConfig puts this in front of the type's name to make titleDataKey; the file name does
    /// not use it.
    /// </summary>
    public string keyPrefix = "DungeonType:";
    /// <summary>
    /// Left empty, it makes ResolveOutputFolder derive a folder from the data folder.
    /// </summary>
    public string outputFolder = "";
    public bool openFolderAfterExport = true;
    /// <summary>
    /// This list and the 13 after it each belong to one DungeonType. Fill replaces them and
    /// EnumerateAllDungeonSeries pairs them with their type again, so a new dungeon type needs a
    /// field and a line in both methods.
    /// </summary>
    public List<SbEpisodeData> earthlyCampaignNormalDatas = new();
    public List<SbEpisodeData> earthlyCampaignHardDatas = new();
    public List<SbEpisodeData> earthlyCampaignBrutalDatas = new();
    public List<SbEpisodeData> earthlyCampaignNightmareDatas = new();
    public List<SbEpisodeData> heavenlyCampaignNormalDatas = new();
    public List<SbEpisodeData> heavenlyCampaignHardDatas = new();
    public List<SbEpisodeData> heavenlyCampaignBrutalDatas = new();
    public List<SbEpisodeData> heavenlyCampaignNightmareDatas = new();
    public List<SbEpisodeData> awakeningPotionDungeonDatas = new();
    public List<SbEpisodeData> specialEquipmentDungeonDatas = new();
    public List<SbEpisodeData> accessoryDungeonDatas = new();
    public List<SbEpisodeData> skillStoneDungeonDatas = new();
    public List<SbEpisodeData> infiniteTowerDatas = new();
    public List<SbEpisodeData> arenaDatas = new();

    /// <summary>
    /// The document of a single dungeon type: a header and one entry per stage, in the order of the
    /// episodes and their stages.
    /// </summary>
    public sealed class ExportDungeonTypeConfig
    {
        public string schema = Schema;
        public int configVersion;
        public string dungeonType = "";
        public string titleDataKey = "";
        public List<ExportEntry> entries = new();
    }

    public sealed class ExportEntry
    {
        public string dungeonKey = "";
        /// <summary>
        /// Counts from 0, as does subIndex, while the numbers inside dungeonKey count from 1:
        /// mainIndex 0 and subIndex 6 go with a key ending in _1_7.
        /// </summary>
        public int mainIndex;
        public int subIndex;
        public EntryCost entryCost = new();
        public int clearExp;
        public int clearGold;
        public ExportBattleRewards battleRewards = new();
    }

    public sealed class EntryCost
    {
        /// <summary>
        /// Comes from the episode, so the stages of one episode share it; the amount beside it is
        /// set per stage.
        /// </summary>
        public string key = "";
        public int amount;
    }

    public sealed class ExportBattleRewards
    {
        public List<ExportItem> items = new();
        /// <summary>
        /// Passed through from the source as written; null when the stage has no reward table or
        /// the table has no range.
        /// </summary>
        public string? equipmentsRange;
        public List<ExportEquipment> equipments = new();
        public string? specialEquipmentsRange;
        public List<ExportSpecialEquipment> specialEquipments = new();
        public List<ExportUnit> units = new();
    }

    public sealed class ExportItem
    {
        public float percentage;
        public string name = "";
        public int minAmount;
        public int maxAmount;
    }

    public sealed class ExportEquipment
    {
        public float percentage;
        public string set = "";
        public string type = "";
        public int rank;
    }

    public sealed class ExportSpecialEquipment
    {
        public float percentage;
        public string set = "";
        public int rank;
    }

    public sealed class ExportUnit
    {
        public float percentage;
        public string name = "";
    }

    /// <summary>Takes the stage lists of a loaded data set.</summary>
    public void Fill(Func<DungeonType, IReadOnlyList<SbEpisodeData>> episodesOf)
    {
        // ToList makes a new list, so adding to or removing from it leaves the source list alone,
        // but the episodes inside are the same objects. The function must return a list for each
        // of the 14 types: ToList throws on null, and the fields set before that keep their new
        // values.
        earthlyCampaignNormalDatas = episodesOf(DungeonType.EarthlyCampaignNormal).ToList();
        earthlyCampaignHardDatas = episodesOf(DungeonType.EarthlyCampaignHard).ToList();
        earthlyCampaignBrutalDatas = episodesOf(DungeonType.EarthlyCampaignBrutal).ToList();
        earthlyCampaignNightmareDatas = episodesOf(DungeonType.EarthlyCampaignNightmare).ToList();
        heavenlyCampaignNormalDatas = episodesOf(DungeonType.HeavenlyCampaignNormal).ToList();
        heavenlyCampaignHardDatas = episodesOf(DungeonType.HeavenlyCampaignHard).ToList();
        heavenlyCampaignBrutalDatas = episodesOf(DungeonType.HeavenlyCampaignBrutal).ToList();
        heavenlyCampaignNightmareDatas = episodesOf(DungeonType.HeavenlyCampaignNightmare).ToList();
        awakeningPotionDungeonDatas = episodesOf(DungeonType.AwakeningPotionDungeon).ToList();
        specialEquipmentDungeonDatas = episodesOf(DungeonType.SpecialEquipmentDungeon).ToList();
        accessoryDungeonDatas = episodesOf(DungeonType.AccessoryDungeon).ToList();
        skillStoneDungeonDatas = episodesOf(DungeonType.SkillStoneDungeon).ToList();
        infiniteTowerDatas = episodesOf(DungeonType.InfiniteTower).ToList();
        arenaDatas = episodesOf(DungeonType.Arena).ToList();
    }

    /// <summary>The 14 stage lists from <c>EarthlyCampaignNormal</c> to <c>Arena</c>; the arena defence has none.</summary>
    public IEnumerable<(DungeonType Type, List<SbEpisodeData> Episodes)> EnumerateAllDungeonSeries()
    {
        // Yields the field's own list, not a copy, and reads the field only when the enumeration
        // gets here. Call Fill first, or the lists are still the empty ones they start with.
        yield return (DungeonType.EarthlyCampaignNormal, earthlyCampaignNormalDatas);
        yield return (DungeonType.EarthlyCampaignHard, earthlyCampaignHardDatas);
        yield return (DungeonType.EarthlyCampaignBrutal, earthlyCampaignBrutalDatas);
        yield return (DungeonType.EarthlyCampaignNightmare, earthlyCampaignNightmareDatas);
        yield return (DungeonType.HeavenlyCampaignNormal, heavenlyCampaignNormalDatas);
        yield return (DungeonType.HeavenlyCampaignHard, heavenlyCampaignHardDatas);
        yield return (DungeonType.HeavenlyCampaignBrutal, heavenlyCampaignBrutalDatas);
        yield return (DungeonType.HeavenlyCampaignNightmare, heavenlyCampaignNightmareDatas);
        yield return (DungeonType.AwakeningPotionDungeon, awakeningPotionDungeonDatas);
        yield return (DungeonType.SpecialEquipmentDungeon, specialEquipmentDungeonDatas);
        yield return (DungeonType.AccessoryDungeon, accessoryDungeonDatas);
        yield return (DungeonType.SkillStoneDungeon, skillStoneDungeonDatas);
        yield return (DungeonType.InfiniteTower, infiniteTowerDatas);
        yield return (DungeonType.Arena, arenaDatas);
    }

    /// <summary>
    /// Walks the episodes and their stages and writes one entry per stage, joining the episode's
    /// parallel lists by stage index.
    /// </summary>
    public ExportDungeonTypeConfig BuildConfig(DungeonType type, List<SbEpisodeData>? episodes)
    {
        // The header is complete before the episodes are looked at, so an absent list still gives
        // a valid document with no entries.
        var config = new ExportDungeonTypeConfig
        {
            configVersion = configVersion,
            dungeonType = TitleDataJson.Name(type),
            titleDataKey = keyPrefix + TitleDataJson.Name(type),
        };
        if (episodes == null) return config;
        for (int main = 0; main < episodes.Count; main++)
        {
            // An absent episode, or one without a stage list, adds nothing but still uses up its
            // number: in a list of A, null, C the stages of C get keys with main number 3.
            var episode = episodes[main]?.episode;
            if (episode?.stages == null) continue;
            // The stage list alone decides how many entries there are; surplus items in the two
            // side lists are ignored.
            for (int sub = 0; sub < episode.stages.Count; sub++)
            {
                // The information and reward lists may be absent or shorter than the stage list.
                // With 7 stages and 5 information records, stages 6 and 7 get null here and so
                // export 0 for cost amount, experience and gold.
                var info = episode.stageInfomationData != null && sub < episode.stageInfomationData.Count ? episode.stageInfomationData[sub] : null;
                var drops = episode.rewards != null && sub < episode.rewards.Count ? episode.rewards[sub] : null;
                // The key uses the plain enum name and numbers from 1: main 1 and sub 6 of
                // HeavenlyCampaignHard give HeavenlyCampaignHard_2_7. Changing this format changes
                // the identity of each stage in the document.
                config.entries.Add(new ExportEntry
                {
                    dungeonKey = $"{type}_{main + 1}_{sub + 1}",
                    mainIndex = main,
                    subIndex = sub,
                    entryCost = new EntryCost { key = episode.episodeEntryResource?.key ?? "", amount = info?.entryTicketRequiredCount ?? 0 },
                    clearExp = info?.exp ?? 0,
                    clearGold = info?.gold ?? 0,
                    battleRewards = BuildBattleRewards(drops),
                });
            }
        }
        return config;
    }

    /// <summary>
    /// Copies one stage's drop table into export form, each of the four kinds of drop into its own
    /// list.
    /// </summary>
    public static ExportBattleRewards BuildBattleRewards(SbBattleRewardData? reward)
    {
        // A stage without drops gets empty lists and null ranges, so battleRewards itself is never
        // null in an entry.
        if (reward == null) return new ExportBattleRewards();
        // An absent list becomes empty and absent lines are dropped, while the order of the rest
        // stays. Percentages, amounts and ranks are copied unchanged; nothing here clamps them or
        // makes them add up to a total.
        return new ExportBattleRewards
        {
            items = (reward.items ?? new()).Where(r => r != null)
                .Select(r => new ExportItem { percentage = r.percentage, name = r.name, minAmount = r.minAmount, maxAmount = r.maxAmount }).ToList(),
            equipmentsRange = reward.equipmentsRange,
            equipments = (reward.equipments ?? new()).Where(r => r != null)
                .Select(r => new ExportEquipment { percentage = r.percentage, set = TitleDataJson.Name(r.set), type = TitleDataJson.Name(r.type), rank = r.rank }).ToList(),
            specialEquipmentsRange = reward.specialEquipmentsRange,
            specialEquipments = (reward.specialEquipments ?? new()).Where(r => r != null)
                .Select(r => new ExportSpecialEquipment { percentage = r.percentage, set = TitleDataJson.Name(r.set), rank = r.rank }).ToList(),
            units = (reward.units ?? new()).Where(r => r != null)
                .Select(r => new ExportUnit { percentage = r.percentage, name = r.name }).ToList(),
        };
    }

    /// <summary>Every character the platform refuses in file names becomes "_".</summary>
    public static string SanitizeFileName(string name)
    {
        // The set depends on the system the code runs on: Windows refuses a colon, for example,
        // while Linux refuses little more than the slash. The same name can therefore come out
        // differently on two machines.
        var invalid = Path.GetInvalidFileNameChars();
        var builder = new StringBuilder(name.Length);
        // One character replaces one, so the length stays the same, but two names can become
        // equal: a/b and a_b both give a_b.
        foreach (var c in name) builder.Append(Array.IndexOf(invalid, c) >= 0 ? '_' : c);
        return builder.ToString();
    }

    /// <summary>
    /// A folder that is set wins and is returned as it stands. Otherwise the result lies beside the
    /// data folder: /game/data gives /game/TitleData/DungeonsByType. A relative data folder is
    /// resolved against the current directory.
    /// </summary>
    public string ResolveOutputFolder(string dataFolder) =>
        !string.IsNullOrEmpty(outputFolder) ? outputFolder : Path.GetFullPath(Path.Combine(dataFolder, "..", "TitleData", "DungeonsByType"));

    /// <summary>
    /// Built from the enum name with an underscore, as in DungeonType_Arena.json, and independent
    /// of keyPrefix.
    /// </summary>
    public static string FileNameFor(DungeonType type) => SanitizeFileName($"DungeonType_{type}.json");
}

/// <summary>
/// Builds the weekly arena rewards per tier. GatherRewardPairs chooses the list and matches it to
/// ranks, and BuildRoot flattens the rewards under the tier ids.
/// </summary>
public sealed class WeeklyArenaRewardExporterOnAwake
{
    /// <summary>
    /// Has to equal the number of ArenaRank members and the length of TierIds, since a list
    /// position is cast to a rank and the rank then indexes the ids.
    /// </summary>
    public const int RankCount = 14;

    /// <summary>
    /// Ordered by the numeric value of ArenaRank: Gold5 is 12 and finds GLD5, Diamond is 13 and
    /// finds DIA. Reordering either side would file rewards under the wrong tier.
    /// </summary>
    static readonly string[] TierIds = ["BRZ1", "BRZ2", "BRZ3", "BRZ4", "SIL1", "SIL2", "SIL3", "SIL4", "GLD1", "GLD2", "GLD3", "GLD4", "GLD5", "DIA"];

    public bool isEnable = true;
    public bool exportOnAwake;
    public string fileName = "WeeklyArenaRewardTable.json";
    /// <summary>
    /// Chooses the list to read. There is no fallback, so when the chosen one is null the other is
    /// not tried.
    /// </summary>
    public bool useArenaManagerInstance = true;
    public List<WeeklyArenaReward>? manualRewardDatas = new();

    /// <summary>The arena manager's weekly reward list, when there is one.</summary>
    public List<WeeklyArenaReward>? arenaManagerRewardDatas;

    public sealed class WeeklyRewardRoot
    {
        public int schemaVersion = 1;
        /// <summary>
        /// Has a key only for tiers that the source list reaches, so a reader must allow for an
        /// absent tier.
        /// </summary>
        public Dictionary<string, List<FlatItem>> RewardsByTierId = new(StringComparer.Ordinal);
    }

    public sealed class FlatItem
    {
        public string itemName = "";
        public int count;
        public string itemType = "";
        public int rank;
    }

    /// <summary>
    /// A value outside 0 to 13 throws, because it is used as an array index without a check.
    /// </summary>
    public static string TierId(ArenaRank rank) => TierIds[(int)rank];

    /// <summary>
    /// Runs only as it is enumerated, so the warning is logged at that time, and again on a second
    /// enumeration.
    /// </summary>
    public IEnumerable<(ArenaRank Rank, WeeklyArenaReward Reward)> GatherRewardPairs()
    {
        // The name travels with the list only so that the warning can say which field has the
        // wrong length.
        var (list, name) = useArenaManagerInstance ? (arenaManagerRewardDatas, "rewardDatas") : (manualRewardDatas, "manualRewardDatas");
        // A null list ends quietly, whereas an empty one goes on to log the warning with 0
        // entries.
        if (list == null) yield break;
        // Keeps the index inside both the list and the ranks: 16 entries give 14 pairs, while 12
        // entries give 12 and leave Gold5 and Diamond out.
        int n = Math.Min(list.Count, RankCount);
        if (list.Count != RankCount)
            Log.Warn($"[WeeklyArenaRewardExporter] {name}.Count({list.Count}) != RankCount({RankCount}) → 앞 {n}개만 내보냄");
        // The position in the list is the rank; the reward's own content is not consulted, and the
        // entry may be null.
        for (int i = 0; i < n; i++)
            yield return ((ArenaRank)i, list[i]);
    }

    public WeeklyRewardRoot BuildRoot()
    {
        var root = new WeeklyRewardRoot();
        // A tier whose entry or reward list is null still gets its key, with an empty list. Reward
        // lines without content are dropped and a negative amount becomes 0, but the rank is
        // copied as it is and the equipment set is not exported.
        foreach (var (rank, reward) in GatherRewardPairs())
            root.RewardsByTierId[TierId(rank)] = (reward?.rewards ?? []).Select(r => r?.reward).Where(r => r != null)
                .Select(r => new FlatItem { itemName = r!.rewardId ?? "", count = Math.Max(0, r.amount), itemType = TitleDataJson.Name(r.rewardType), rank = r.rank })
                .ToList();
        return root;
    }
}

/// <summary>
/// Builds the yearly calendar: up to 12 numbered months and one separate repeating block, both cut
/// into steps by the same helper.
/// </summary>
public sealed class YearlyFreeRewardTitleDataExporter
{
    /// <summary>
    /// Upper limit for the repeating block; a shorter table is not padded to it.
    /// </summary>
    public const int RepeatCount = 30;
    /// <summary>
    /// Limits each month and is also written to the document, which gives this number even when a
    /// month holds fewer steps.
    /// </summary>
    public const int StepsPerMonth = 30;
    public const int CoreMonths = 12;

    public bool isEnable = true;
    public string fileName = "YearlyFreeRewardTable_v1.json";
    public bool prettyPrint = true;
    /// <summary>
    /// May stay null; BuildRoot then gives a document with no months and an empty Repeat.
    /// </summary>
    public YearlyFreeRewardFile? source;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public int stepsPerMonth = StepsPerMonth;
        public int coreMonths = CoreMonths;
        public List<MonthNode> months = new();
        /// <summary>
        /// The outer list is the steps and the inner one the rewards of a step, which holds one
        /// reward or none.
        /// </summary>
        public List<List<SimpleReward>> Repeat = new();
    }

    public sealed class MonthNode
    {
        public int id;
        public string key = "";
        public List<List<SimpleReward>> Steps = new();
    }

    public sealed class SimpleReward
    {
        public string itemName = "";
        public int count;
        public string itemType = "";
        public int rank;
    }

    public Root BuildRoot()
    {
        var root = new Root();
        var months = source?.yearlyFreeRewardData ?? new();
        // Months are numbered from 1, so index 0 becomes id 1 with key M01 and index 11 becomes
        // M12. Further months are ignored, and with fewer than 12 the list is just shorter. A null
        // month keeps its number and gets no steps.
        for (int m = 0; m < Math.Min(months.Count, CoreMonths); m++)
            root.months.Add(new MonthNode { id = m + 1, key = $"M{m + 1:00}", Steps = Steps(months[m], StepsPerMonth) });
        // Unlike the lines of a weekly arena reward, a step without a reward is kept as an empty
        // list, so that the later steps hold their day position.
        root.Repeat = Steps(source?.yearlyRepeatFreeRewardData, RepeatCount);
        return root;
    }

    /// <summary>One step per reward of the table (up to <paramref name="count"/>), each a list of its reward.</summary>
    static List<List<SimpleReward>> Steps(SbFreeRewardYearlyTableData? table, int count) =>
        (table?.yearlyRewardSteps ?? new()).Take(count)
            .Select(step => step?.reward == null
                ? new List<SimpleReward>()
                : [new SimpleReward { itemName = step.reward.rewardId ?? "", count = Math.Max(0, step.reward.amount), itemType = TitleDataJson.Name(step.reward.rewardType), rank = step.reward.rank }])
            .ToList();
}

/// <summary>
/// Copies the event point tables into a document, with an empty array for each table that is
/// absent.
/// </summary>
public sealed class EventPointTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "EventPointTable_v1.json";
    public SbEventPointData? eventPointData;

    /// <summary>The arena points are not part of the document.</summary>
    public sealed class Root
    {
        public int schemaVersion = 1;
        public int[] summonPointsByRank = [];
        public int[] levelUpPointsByRank = [];
        public int[] rankUpPoints = [];
        public int[] equipmentLevelUpPoints = [];
        public int[] equipmentHuntPoints = [];
    }

    /// <summary>
    /// The arrays are assigned without a copy, so change neither the document nor the source
    /// between building and writing it out.
    /// </summary>
    public Root BuildRoot() => new()
    {
        summonPointsByRank = eventPointData?.summonPointsByRank ?? [],
        levelUpPointsByRank = eventPointData?.levelUpPointsByRank ?? [],
        rankUpPoints = eventPointData?.rankUpPoints ?? [],
        equipmentLevelUpPoints = eventPointData?.equipmentLevelUpPoints ?? [],
        equipmentHuntPoints = eventPointData?.equipmentHuntPoints ?? [],
    };
}

/// <summary>A reward line of the event and quest documents.</summary>
public sealed class RewardDto
{
    public string itemType = "";
    public string itemName = "";
    public int count;
    public int rank;
    /// <summary>
    /// Filled for each line, even when the set is None; RewardNode of the season pass table leaves
    /// it null in that case.
    /// </summary>
    public string equipmentSet = "";

    /// <summary>
    /// Drops absent assets and assets without a reward line, so the result can be shorter than the
    /// input. Amount and rank are both raised to at least 0: an amount of -3 is written as 0.
    /// </summary>
    public static List<RewardDto> MapRewards(IEnumerable<RewardData?>? rewards) =>
        (rewards ?? []).Select(r => r?.reward).Where(r => r != null).Select(r => new RewardDto
        {
            itemType = TitleDataJson.Name(r!.rewardType),
            itemName = r.rewardId ?? "",
            count = Math.Max(0, r.amount),
            rank = Math.Max(0, r.rank),
            equipmentSet = TitleDataJson.Name(r.equipmentSet),
        }).ToList();
}

/// <summary>
/// Builds the event document, in which each event carries its reward steps and each step its
/// rewards.
/// </summary>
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
        /// <summary>
        /// Raised to at least 1 in MapEvents, so an event with 0 or negative days in the data is
        /// written as lasting one day.
        /// </summary>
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
    /// OfType passes over null entries, so positions in the result need not match those in the
    /// source array; the id is what identifies an event.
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
    /// Absent steps are dropped and the rest keep their order; they are not sorted by required
    /// count, so the data has to list them in the order wanted.
    /// </summary>
    public static List<RewardStepDto> MapSteps(RewardStep?[]? array) =>
        (array ?? []).Where(s => s != null)
            .Select(s => new RewardStepDto { requiredCount = Math.Max(0, s!.requiredCount), rewards = MapRewards(s.rewardDatas) }).ToList();

    public static List<RewardDto> MapRewards(RewardData?[]? array) => RewardDto.MapRewards(array);
}

/// <summary>
/// Builds the quest document from its own arrays or, where one is null, from the quest manager's
/// tables. DebugCheckDuplicateMissionIds is a separate check on whatever arrays it is given.
/// </summary>
public sealed class QuestTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "Quests_v1.json";
    public QuestMissionData[]? dailyQuests;
    public QuestMissionData[]? weeklyQuests;
    public QuestMissionData[]? monthlyQuests;
    /// <summary>
    /// Groups of quests by stage; the place of a group in the array is its stage and is kept in the
    /// document.
    /// </summary>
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
    /// Fills only arrays that are null; an empty array counts as set and stays empty. The result is
    /// stored in the fields, so a later call does not pick up quests added to the manager's tables
    /// after the first one.
    /// </summary>
    public void ResolveSources()
    {
        // Without a manager the arrays stay as they are, and null ones are later written as empty
        // lists.
        if (questManager == null) return;
        dailyQuests ??= questManager.dailyQuests?.ToArray();
        weeklyQuests ??= questManager.weeklyQuests?.ToArray();
        monthlyQuests ??= questManager.monthlyQuests?.ToArray();
        processSteps ??= questManager.gameProgressQuests?.ToArray();
    }

    public Root BuildRoot()
    {
        // Has to come before the mapping, which reads the fields and would treat an unresolved
        // null as no quests.
        ResolveSources();
        return new Root { daily = MapFlat(dailyQuests), weekly = MapFlat(weeklyQuests), monthly = MapFlat(monthlyQuests), processSteps = MapSteps(processSteps) };
    }

    /// <summary>
    /// Absent quests are left out, so the index in the document can be lower than in the source
    /// array.
    /// </summary>
    public static List<MissionDto> MapFlat(QuestMissionData?[]? array) =>
        (array ?? []).Where(q => q != null).Select(q => MapMission(q!)).ToList();

    /// <summary>
    /// An absent group becomes an empty list instead of being dropped, because the outer index is
    /// the stage: with groups A, null, B the quests of B stay at index 2.
    /// </summary>
    public static List<List<MissionDto>> MapSteps(QuestStageGroup?[]? groups) =>
        (groups ?? []).Select(g => MapFlat(g?.quests)).ToList();

    /// <summary>
    /// Null texts become empty and a negative goal becomes 0. Any display type other than Summary
    /// is written as normal, so a new enum member would also read normal until it gets its own
    /// case.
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
        // Returns the same empty text as a quest with neither id nor asset name, which the
        // duplicate check reports as invalid.
        if (definition == null) return "";
        return !string.IsNullOrWhiteSpace(definition.missionId) ? definition.missionId.Trim() : definition.assetName ?? "";
    }

    /// <summary>True, after logging the report as an error, when some quest has no usable id or shares it with another.</summary>
    public static bool DebugCheckDuplicateMissionIds(QuestMissionData?[]? daily, QuestMissionData?[]? weekly, QuestMissionData?[]? monthly,
        QuestStageGroup?[]? steps)
    {
        // Collected in the order daily, weekly, monthly, process steps, and the report keeps that
        // order. All kinds go into one list, so a daily and a weekly quest with the same id clash
        // too.
        var located = new List<(string Location, QuestMissionData Quest)>();
        void AddFlat(string name, QuestMissionData?[]? array)
        {
            // The index is the position in the source array with null entries counted, so
            // weekly[2] in the report can be found directly in the data.
            for (int i = 0; i < (array?.Length ?? 0); i++)
                if (array![i] != null) located.Add(($"{name}[{i}]", array[i]!));
        }
        AddFlat("daily", daily);
        AddFlat("weekly", weekly);
        AddFlat("monthly", monthly);
        for (int g = 0; g < (steps?.Length ?? 0); g++)
        {
            // A null group has no quests to check but keeps its place in the numbering.
            var quests = steps![g]?.quests;
            for (int q = 0; q < (quests?.Length ?? 0); q++)
                if (quests![q] != null) located.Add(($"processSteps[{g}].quests[{q}]", quests[q]));
        }

        var invalid = new List<string>();
        // The list keeps ids in the order first seen, and the dictionary below finds them quickly.
        // Both hold the same line list for an id, so a line added through one shows in the other.
        var groups = new List<(string Id, List<string> Lines)>();
        var byId = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (location, quest) in located)
        {
            // Compares the trimmed id, so ids that differ only in outer spaces count as one.
            // Letter case does count, as the dictionary compares ordinally.
            var id = ResolveMissionId(quest);
            var describe = $"  title='{quest.title ?? ""}'  asset='{quest.assetName ?? ""}'";
            // Quests without an id are reported on their own; grouped by id, they would all look
            // like duplicates of each other.
            if (string.IsNullOrWhiteSpace(id))
            {
                invalid.Add(location + "  (EMPTY id)" + describe);
                continue;
            }
            // The first quest with an id opens its group, and later ones only add a line to it.
            if (!byId.TryGetValue(id, out var lines))
            {
                lines = new List<string>();
                byId[id] = lines;
                groups.Add((id, lines));
            }
            lines.Add(location + describe);
        }

        // With Q1 at daily[0] and weekly[2], the group has two lines and is reported once, as 2x.
        // An id used once is left out.
        var duplicates = groups.Where(g => g.Lines.Count >= 2).ToList();
        // Nothing is logged when all is in order.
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
            report.Append('\n').Append($"- Duplicate ids: {duplicates.Count}");
            foreach (var (id, lines) in duplicates)
            {
                report.Append('\n').Append($"    - id='{id}' ({lines.Count}x)");
                foreach (var line in lines) report.Append('\n').Append("        • ").Append(line);
            }
        }
        // Logged as one message, so the lines of a report stay together in the log.
        Log.Error(report.ToString());
        return true;
    }
}

/// <summary>
/// Builds the season pass mission document from three groups of mission sets. MapSets and
/// MapMission belong to the instance because they need pointsPerQuestDefault.
/// </summary>
public sealed class SeasonPassQuestTitleDataExporter
{
    public bool isEnable = true;
    public string fileName = "SeasonPassQuests_v1.json";
    public SeasonPassDatas[]? dailySets;
    public SeasonPassDatas[]? weeklySets;
    public SeasonPassDatas[]? seasonalSets;
    /// <summary>
    /// Stands in for missions whose own pass points are 0 or less, and is also written to the
    /// document unchanged.
    /// </summary>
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
    /// A null set, or one without missions, stays as an empty list so that the sets after it keep
    /// their index; null missions inside a set are dropped.
    /// </summary>
    public List<List<MissionDto>> MapSets(SeasonPassDatas?[]? sets) =>
        (sets ?? []).Select(set => (set?.datas ?? []).Where(m => m != null).Select(m => MapMission(m!)).ToList()).ToList();

    /// <summary>
    /// A positive pass point value wins, else the default, raised to at least 0: with a default of
    /// 10, a mission with 25 gives 25 and one with 0 gives 10, while a default of -5 gives 0. Any
    /// mission type but Premium goes to the normal lane.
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

/// <summary>
/// Builds the season pass reward document: a selector that tells how to choose a table by month,
/// and up to two tables with their steps.
/// </summary>
public sealed class SeasonPassRewardTitleDataExporter
{
    /// <summary>
    /// Used both in the selector and as the id of the first table; the two must agree, or the
    /// selector points to no table.
    /// </summary>
    public const string OddId = "SP_ODD";
    public const string EvenId = "SP_EVEN";

    public bool isEnable = true;
    public string fileName = "SeasonPassRewardTable.json";
    /// <summary>
    /// Order matters: index 0 is the odd table and index 1 the even one. Entries after the second
    /// are not exported.
    /// </summary>
    public SeasonPassRewardTable[]? rewardTables;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public Selector selector = new();
        public List<TableNode> tables = new();
    }

    /// <summary>Odd months read "SP_ODD", even months "SP_EVEN", as the game picks its reward tables.</summary>
    public sealed class Selector
    {
        public string mode = "MonthParity";
        public string oddId = OddId;
        public string evenId = EvenId;
    }

    public sealed class TableNode
    {
        public string id = "";
        public string parity = "";
        public List<StepNode> steps = new();
        public List<RewardNode> repeat = new();
    }

    public sealed class StepNode
    {
        /// <summary>
        /// The step's place in the source array, counted from 0. It can skip a number, since null
        /// steps are left out.
        /// </summary>
        public int index;
        public List<RewardNode> normal = new();
        public List<RewardNode> premium = new();
    }

    public sealed class RewardNode
    {
        public string itemType = "";
        public string itemName = "";
        public int count;
        public int rank;
        /// <summary>
        /// Null when the reward belongs to no set, so a reader must tell that apart from a set
        /// name.
        /// </summary>
        public string? equipmentSet;
    }

    /// <summary>The game uses the first table in odd months and the second in even months.</summary>
    public Root BuildRoot()
    {
        var root = new Root();
        var tables = rewardTables ?? [];
        // The length is checked for each table, so one table gives only the odd node. A null table
        // in the array still gives its node, without steps.
        if (tables.Length > 0) root.tables.Add(BuildTableNode(OddId, "odd", tables[0]));
        if (tables.Length > 1) root.tables.Add(BuildTableNode(EvenId, "even", tables[1]));
        return root;
    }

    public static TableNode BuildTableNode(string id, string parity, SeasonPassRewardTable? table)
    {
        var node = new TableNode { id = id, parity = parity };
        var steps = table?.rewardSteps ?? [];
        // The index goes into the node because dropped steps shift the list: with steps A, null, C
        // the nodes carry index 0 and 2.
        for (int i = 0; i < steps.Length; i++)
            if (steps[i] != null)
                node.steps.Add(new StepNode { index = i, normal = BuildRewardArray(steps[i].normalReward), premium = BuildRewardArray(steps[i].premiumReward) });
        return node;
    }

    /// <summary>
    /// Gives a list of one reward or none, so the normal and premium sides of a step have the same
    /// shape whether or not they are filled.
    /// </summary>
    public static List<RewardNode> BuildRewardArray(RewardData? reward)
    {
        var r = reward?.reward;
        if (r == null) return new();
        return
        [
            new RewardNode
            {
                // A negative amount becomes 0, while the rank is copied without a lower limit,
                // unlike in RewardDto.
                itemType = TitleDataJson.Name(r.rewardType),
                itemName = r.rewardId ?? "",
                count = Math.Max(0, r.amount),
                rank = r.rank,
                equipmentSet = r.equipmentSet == EquipmentSet.None ? null : TitleDataJson.Name(r.equipmentSet),
            },
        ];
    }
}

/// <summary>
/// Gives events, quests and season pass missions one common rule for their document id.
/// </summary>
static class MissionIds
{
    /// <summary>The mission id as written, or the asset's name when the id is empty or blank.</summary>
    public static string IdOrAssetName(BaseMissionData definition) =>
        string.IsNullOrWhiteSpace(definition.missionId) ? definition.assetName ?? "" : definition.missionId;
}
