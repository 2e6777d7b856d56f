/*
 * Converts the stage lists of fourteen dungeon types into export objects, one config per type with
 * a flat list of stage entries. Fill loads the lists, EnumerateAllDungeonSeries pairs each with
 * its type, and BuildConfig turns such a pair into a config, calling BuildBattleRewards for the
 * drops of each stage. Fill must run, or the lists be set directly, before enumeration, because
 * they start out empty. FileNameFor and ResolveOutputFolder only compute names and paths; nothing
 * here writes to disk.
 */
using System.Text;

namespace Umbrafell.Data;

public sealed class DungeonTitleDataExporterMb
{
    public const string Schema = "DungeonTypeConfig/v1";

    public bool isEnable = true;
    public int configVersion = 1;
    /// <summary>
    /// Goes in front of the type name to form titleDataKey; FileNameFor does not use it, so
    /// changing it alters the keys but not the file names.
    /// </summary>
    public string keyPrefix = "DungeonType:";
    /// <summary>
    /// When null or empty, ResolveOutputFolder derives a folder from the data folder instead.
    /// </summary>
    public string outputFolder = "";
    public bool openFolderAfterExport = true;
    /// <summary>
    /// List order matters in this and the following lists: an episode's position becomes mainIndex
    /// and part of dungeonKey, so inserting or removing one renumbers those after it.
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

    public sealed class ExportDungeonTypeConfig
    {
        public string schema = Schema;
        public int configVersion;
        public string dungeonType = "";
        public string titleDataKey = "";
        public List<ExportEntry> entries = new();
    }

    /// <summary>
    /// One stage of one episode. mainIndex and subIndex count from 0, while the numbers inside
    /// dungeonKey count from 1.
    /// </summary>
    public sealed class ExportEntry
    {
        public string dungeonKey = "";
        public int mainIndex;
        public int subIndex;
        public EntryCost entryCost = new();
        public int clearExp;
        public int clearGold;
        public ExportBattleRewards battleRewards = new();
    }

    public sealed class EntryCost
    {
        public string key = "";
        public int amount;
    }

    public sealed class ExportBattleRewards
    {
        public List<ExportItem> items = new();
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
        // ToList gives the exporter its own lists, so adding or removing here leaves the source
        // lists alone, but the episode objects are shared with them. A null result from episodesOf
        // makes ToList throw, leaving the lists assigned before it already replaced.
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
        // The iterator is lazy: each field is read only when the loop reaches it, so a Fill during
        // enumeration would mix old and new lists. The pairs carry the exporter's own lists, not
        // copies. A new dungeon type needs a field, a line in Fill and a line here.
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
    /// Walks episodes and then their stages in list order. A null episode list still gives a config
    /// with its version, type and key filled in and no entries.
    /// </summary>
    public ExportDungeonTypeConfig BuildConfig(DungeonType type, List<SbEpisodeData>? episodes)
    {
        var config = new ExportDungeonTypeConfig
        {
            configVersion = configVersion,
            dungeonType = TitleDataJson.Name(type),
            titleDataKey = keyPrefix + TitleDataJson.Name(type),
        };
        if (episodes == null) return config;
        for (int main = 0; main < episodes.Count; main++)
        {
            var episode = episodes[main]?.episode;
            // Skipping still advances main, so gaps keep their number: if the first episode is
            // null and the second has two stages, the entries are numbered 2_1 and 2_2 with
            // mainIndex 1.
            if (episode?.stages == null) continue;
            for (int sub = 0; sub < episode.stages.Count; sub++)
            {
                // The stage list decides how many entries there are; information and rewards are
                // matched to it by position. With three stages and two information records, the
                // third stage gets null here and exports a ticket amount, experience and gold of
                // 0.
                var info = episode.stageInfomationData != null && sub < episode.stageInfomationData.Count ? episode.stageInfomationData[sub] : null;
                var drops = episode.rewards != null && sub < episode.rewards.Count ? episode.rewards[sub] : null;
                // The entry is added even when info and drops are both null, so later stages keep
                // their place. For the first stage of the second Arena episode the key is
                // Arena_2_1, with mainIndex 1 and subIndex 0. The key uses the enum's own name,
                // whereas dungeonType above goes through TitleDataJson.Name.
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
    /// Null rewards give an object with empty lists and null ranges, so battleRewards is never null
    /// in an entry built by BuildConfig.
    /// </summary>
    public static ExportBattleRewards BuildBattleRewards(SbBattleRewardData? reward)
    {
        if (reward == null) return new ExportBattleRewards();
        // Null lists become empty and null elements are dropped, while the remaining drops keep
        // their order. Percentages, amounts and ranges are copied unchanged, with no clamping or
        // check that they add up.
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
        // The set depends on the operating system: Windows refuses a colon, for example, while
        // Linux refuses little more than the slash, so the same name can come out differently.
        // Replacement is one for one, which keeps the length.
        var invalid = Path.GetInvalidFileNameChars();
        var builder = new StringBuilder(name.Length);
        foreach (var c in name) builder.Append(Array.IndexOf(invalid, c) >= 0 ? '_' : c);
        return builder.ToString();
    }

    /// <summary>
    /// A configured folder is returned exactly as given, even if relative. Otherwise the result is
    /// a sibling of the data folder: /game/data leads to /game/TitleData/DungeonsByType, with
    /// GetFullPath resolving the "..". The folder is not created here.
    /// </summary>
    public string ResolveOutputFolder(string dataFolder) =>
        !string.IsNullOrEmpty(outputFolder) ? outputFolder : Path.GetFullPath(Path.Combine(dataFolder, "..", "TitleData", "DungeonsByType"));

    /// <summary>
    /// Built from the enum's own name, so Arena gives DungeonType_Arena.json and renaming an enum
    /// member renames its file.
    /// </summary>
    public static string FileNameFor(DungeonType type) => SanitizeFileName($"DungeonType_{type}.json");
}
