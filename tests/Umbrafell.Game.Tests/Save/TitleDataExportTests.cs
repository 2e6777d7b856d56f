/*
 * Checks the exporters that turn the game's data into title data JSON documents. One test runs the
 * whole export command into a temporary folder and reads the files back; the others pass small
 * hand-built data to single mapping methods, with nulls, negative numbers and short lists, to pin
 * how each one clamps, pads or drops them. These rules differ between exporters, so a shared
 * helper must not level them out. The second class needs the process-wide log sinks for itself and
 * therefore joins the save collection, which runs without parallel tests.
 */
using System.Text.Json.Nodes;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.Save;

public sealed class TitleDataExportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// folder.
    /// </summary>
    readonly string _output = Path.Combine(Path.GetTempPath(), "umbrafell-titledata-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only call mapping methods never create the folder, so its absence is expected
        // here.
        try { Directory.Delete(_output, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The cast makes a document whose root is not an object fail at once. The relative path may
    /// contain a subfolder.
    /// </summary>
    JsonObject Document(string relative) => (JsonObject)JsonTree.Parse(File.ReadAllText(Path.Combine(_output, relative)))!;

    /// <summary>
    /// Takes the amount before the set so that most calls can leave out the set and rank;
    /// BaseRewardData wants the set first.
    /// </summary>
    static RewardData Reward(ItemType type, string id, int amount, EquipmentSet set = EquipmentSet.None, int rank = 0) =>
        new(new BaseRewardData(type, id, set, amount, rank));

    [Fact]
    public void The_command_writes_every_document_from_the_data_set()
    {
        var console = new StringWriter();
        Assert.Equal(0, TitleDataExportCommand.Run(_output, console));

        // GetFiles does not look into subfolders, so the 20 top-level documents and the 14 dungeon
        // documents are counted separately. A new exporter or dungeon type changes one of these
        // numbers.
        Assert.Equal(20, Directory.GetFiles(_output).Length);
        Assert.Equal(14, Directory.GetFiles(Path.Combine(_output, "DungeonsByType")).Length);
        Assert.Equal(2, Document("UnitBaseTable.json")["schemaVersion"]!.GetValue<int>());
        Assert.Equal(["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"],
            Document("EquipmentSellCosts_v1.json")["rarityOrder"]!.AsArray().Select(n => n!.GetValue<string>()));
        Assert.Equal(16, Document("EquipmentUpgradeCosts_v1.json")["maxLevel"]!.GetValue<int>());
        var dungeon = Document("DungeonsByType/DungeonType_Arena.json");
        // The key joins its parts with a colon, while the file name uses an underscore.
        Assert.Equal(("DungeonTypeConfig/v1", "DungeonType:Arena"), (dungeon["schema"]!.GetValue<string>(), dungeon["titleDataKey"]!.GetValue<string>()));
        var firstEntry = Document("DungeonsByType/DungeonType_EarthlyCampaignNormal.json")["entries"]![0]!;
        Assert.Equal("EarthlyCampaignNormal_1_1", firstEntry["dungeonKey"]!.GetValue<string>());
        // Compares the property names in order, so a renamed, added or moved property fails the
        // test as well.
        Assert.Equal(["schemaVersion", "selector", "tables"], Document("SeasonPassRewardTable.json").Select(p => p.Key));
        Assert.Equal(["schemaVersion", "summonPointsByRank", "levelUpPointsByRank", "rankUpPoints", "equipmentLevelUpPoints", "equipmentHuntPoints"],
            Document("EventPointTable_v1.json").Select(p => p.Key));
        var tiers = Document("WeeklyArenaRewardTable.json")["RewardsByTierId"]!.AsObject();
        // Four bronze, four silver and five gold tiers plus DIA make 14, listed from lowest to
        // highest.
        Assert.Equal(["BRZ1", "BRZ2", "BRZ3", "BRZ4", "SIL1", "SIL2", "SIL3", "SIL4", "GLD1", "GLD2", "GLD3", "GLD4", "GLD5", "DIA"], tiers.Select(t => t.Key));
        Assert.Equal(["Gem", "Royal_Orb"], tiers["DIA"]!.AsArray().Select(i => i!["itemName"]!.GetValue<string>()));
        Assert.Contains("wrote", console.ToString());
    }

    [Fact]
    public void Bad_arguments_and_an_unusable_data_set_are_refused_with_their_codes()
    {
        // Exit code 2 stands for a blank output path and 1 for a data folder that cannot be used,
        // against 0 for success. Only the second case checks the message, which goes to the writer
        // passed in.
        Assert.Equal(2, TitleDataExportCommand.Run(" ", TextWriter.Null));
        var console = new StringWriter();
        Assert.Equal(1, TitleDataExportCommand.Run(_output, console, dataFolder: Path.Combine(_output, "no data here")));
        Assert.Contains("cannot be used", console.ToString());
    }

    [Fact]
    public void Hero_and_economy_tables_are_padded_and_clamped()
    {
        // Three rows go in, one of them null, and six must come out. The count of -3 becomes 0,
        // and the added rows at the end are small potions with count 0.
        var awakening = AwakenTitleDataExporter.MapPerRank([
            new() { attributePotionSize = PotionSize.Large, attributePotionCount = -3, neutralPotionSize = PotionSize.Medium, neutralPotionCount = 2 },
            null!,
            new() { attributePotionCount = 1 },
        ]);
        Assert.Equal(6, awakening.Count);
        Assert.Equal(("large", 0, "medium", 2), (awakening[0].attributePotion.size, awakening[0].attributePotion.count, awakening[0].neutralPotion.size, awakening[0].neutralPotion.count));
        Assert.All(awakening.Skip(3), r => Assert.Equal(("small", 0), (r.attributePotion.size, r.attributePotion.count)));

        var costs = new SbCostData
        {
            equipmentSellCosts = [new EquipmentSellCost { price = [10, -1, 30, 40] }, null!, new EquipmentSellCost()],
            equipmentUpgradeCosts = [new EquipmentUpgradeCost { costs = [5, 6, 7] }],
        };
        // A null entry is left out but keeps its place in the numbering, so the ranks are 1 and 3.
        // Prices are filled up to six with zeros, and -1 becomes 0.
        var sell = new EquipmentSellCostsExporter().MapRanks(costs);
        Assert.Equal([1, 3], sell.Select(r => r.rank));
        Assert.Equal([10, 0, 30, 40, 0, 0], sell[0].price);
        Assert.Equal([0, 0, 0, 0, 0, 0], sell[1].price);
        // A level limit of 0 or below counts as 1, so just the first cost is left. With a limit of
        // 4, the three costs are padded with one zero.
        foreach (var maxLevel in new[] { 0, -4 })
            Assert.Equal([5], new EquipmentUpgradeCostsExporter { maxLevel = maxLevel }.MapRanks(costs)[0].costs);
        Assert.Equal([5, 6, 7, 0], new EquipmentUpgradeCostsExporter { maxLevel = 4 }.MapRanks(costs)[0].costs);

        // Unlike the sell costs, a null rank is kept here: rank 2 appears with no values. Negative
        // values still become 0.
        var stats = EquipmentPrimaryBaseStatsExporter.MapRanks(new SbEquipmentBaseStat { datas = new EquipmentBaseStat { ranks = [new StatValue { values = [1, -2] }, null!] } });
        Assert.Equal([(1, 2), (2, 0)], stats.Select(r => (r.rank, r.values.Count)));
        Assert.Equal([1, 0], stats[0].values);
    }

    [Fact]
    public void Rewards_of_events_quests_and_the_season_pass_keep_their_own_set_rules()
    {
        // Quest rewards clamp both amount and rank to 0 and write the absent set as the text None.
        var quest = QuestTitleDataExporter.MapMission(new QuestMissionData
        {
            missionId = "Q", displayType = QuestDisplayType.Summary, goalCount = -2,
            rewardDatas = [Reward(ItemType.Gold, "Gold", -5, rank: -1), null!],
        });
        Assert.Equal(("summary", 0), (quest.displayType, quest.goalCount));
        Assert.Equal(("Gold", 0, 0, "None"), (quest.rewards[0].itemType, quest.rewards[0].count, quest.rewards[0].rank, quest.rewards[0].equipmentSet));

        // The season pass follows other rules: the rank of -1 passes through unchanged, and the
        // absent set is null, which drops the property from the JSON altogether.
        var node = Assert.Single(SeasonPassRewardTitleDataExporter.BuildRewardArray(Reward(ItemType.Gem, "Gem", 5, rank: -1)));
        Assert.Null(node.equipmentSet);
        Assert.Equal(-1, node.rank);
        Assert.DoesNotContain("equipmentSet", TitleDataJson.ToJson(node));
        Assert.Equal("AttackSet", SeasonPassRewardTitleDataExporter.BuildRewardArray(Reward(ItemType.Equipment, "", 1, EquipmentSet.AttackSet))[0].equipmentSet);
        Assert.Empty(SeasonPassRewardTitleDataExporter.BuildRewardArray(null));

        // A mission without points of its own takes the default, and the result is not allowed
        // below 0: a default of -5 gives 0, one of 30 gives 30.
        var pass = new SeasonPassQuestTitleDataExporter { pointsPerQuestDefault = -5 };
        Assert.Equal(0, pass.MapMission(new SeasonPassMissionData { missionId = "S", passPoint = 0 }).passPoint);
        pass.pointsPerQuestDefault = 30;
        var premium = pass.MapMission(new SeasonPassMissionData { missionId = "S", seasonPassMissionType = SeasonPassMissionType.Premium });
        Assert.Equal((30, "premium"), (premium.passPoint, premium.lane));

        // The null event is dropped, a duration of 0 days is raised to 1, and a required count of
        // -1 becomes 0.
        var ev = Assert.Single(EventTitleDataExporter.MapEvents([null, new EventMissionData { missionId = "E", durationDays = 0, startDay = StartDayOfWeek.Monday,
            rewardSteps = [new RewardStep { requiredCount = -1, rewardDatas = [Reward(ItemType.Gem, "Gem", 3)] }] }]));
        Assert.Equal((1, "Monday", 0), (ev.durationDays, ev.startDay, ev.rewardSteps[0].requiredCount));
    }

    [Fact]
    public void Dungeon_entries_follow_the_stage_lists()
    {
        // Two stages share one information row and one reward row, so the second stage has neither
        // and shows what happens when those lists are shorter.
        var episode = new SbEpisodeData
        {
            episode = new EpisodeData
            {
                episodeEntryResource = new EpisodeEntryResource { key = "SkillKey" },
                stages = [new StageData(), new StageData()],
                stageInfomationData = [new StageInfomationData { exp = 5, gold = 7, entryTicketRequiredCount = 2 }],
                rewards = [new SbBattleRewardData { equipmentsRange = "1~2", equipments = [new BattleRewardEquipment { set = EquipmentSet.ShieldSet, type = EquipmentType.Boots, rank = 3 }] }],
            },
        };
        // Passing the same episode twice gives two episodes of two stages. Keys are built from
        // type, episode and stage, both counted from 1, which makes four entries.
        var config = new DungeonTitleDataExporterMb().BuildConfig(DungeonType.SkillStoneDungeon, [episode, episode]);
        Assert.Equal(["SkillStoneDungeon_1_1", "SkillStoneDungeon_1_2", "SkillStoneDungeon_2_1", "SkillStoneDungeon_2_2"], config.entries.Select(e => e.dungeonKey));
        var first = config.entries[0];
        // The entry key comes from the episode, while the ticket amount, experience and gold come
        // from the stage's information row.
        Assert.Equal(("SkillKey", 2, 5, 7), (first.entryCost.key, first.entryCost.amount, first.clearExp, first.clearGold));
        Assert.Equal(("ShieldSet", "Boots", "1~2"), (first.battleRewards.equipments[0].set, first.battleRewards.equipments[0].type, first.battleRewards.equipmentsRange));
        // The second stage still gets a battleRewards object, only without a range.
        Assert.Null(config.entries[1].battleRewards.equipmentsRange);
        Assert.Equal(14, new DungeonTitleDataExporterMb().EnumerateAllDungeonSeries().Count());
        // A slash and a null character are invalid in file names on both Windows and Unix, so the
        // result does not depend on the platform.
        Assert.Equal("a_b_c.json", DungeonTitleDataExporterMb.SanitizeFileName("a/b\0c.json"));
    }
}

/// <summary>The exporters' warnings, read from the process's log, which these tests take over while they run.</summary>
[Collection(SaveCollection.Name)]
public sealed class TitleDataExportWarningTests : IDisposable
{
    readonly CaptureLogSink _log = new();

    /// <summary>
    /// Sinks are process-wide, so they are swapped before each test and Dispose puts a console sink
    /// back, even after a failed assertion.
    /// </summary>
    public TitleDataExportWarningTests() => Log.SetSinks(_log);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());

    static RewardData Reward(ItemType type, string id, int amount, EquipmentSet set = EquipmentSet.None, int rank = 0) =>
        new(new BaseRewardData(type, id, set, amount, rank));

    [Fact]
    public void Mission_ids_fall_back_to_the_asset_name_and_duplicates_are_reported()
    {
        // An id of nothing but spaces counts as missing, and the asset name steps in, so the check
        // finds no problem and returns false.
        var unnamed = new QuestMissionData { missionId = "  ", assetName = "Quest_Asset", title = "T" };
        Assert.Equal("Quest_Asset", QuestTitleDataExporter.MapMission(unnamed).id);
        Assert.False(QuestTitleDataExporter.DebugCheckDuplicateMissionIds([unnamed], null, null, null));

        // With no asset name to fall back on, the id stays empty. The check then returns true, its
        // sign that something was found, and names the list and index.
        var blank = new QuestMissionData { missionId = "", assetName = "", title = "Nameless" };
        Assert.True(QuestTitleDataExporter.DebugCheckDuplicateMissionIds([blank], null, null, null));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text ==
            "[Quest Exporter] ❌ missionId validation FAILED\n- Invalid (empty) ids: 1\n    • daily[0]  (EMPTY id)  title='Nameless'  asset=''");

        // Empties the captured lines so that Assert.Single below sees only the next report.
        _log.Clear();
        // The export keeps the spaces around the id, but the duplicate check compares trimmed ids,
        // so this one collides with Q1 in the weekly list. The null stage group is skipped.
        var spaced = new QuestMissionData { missionId = " Q1 ", title = "A", assetName = "a" };
        Assert.Equal(" Q1 ", QuestTitleDataExporter.MapMission(spaced).id);
        Assert.True(QuestTitleDataExporter.DebugCheckDuplicateMissionIds([spaced], [new QuestMissionData { missionId = "Q1", title = "B", assetName = "b" }], null,
            [null!, new QuestStageGroup { quests = [new QuestMissionData { missionId = "Q2" }] }]));
        // The whole report is one log entry with line breaks inside, not an entry per duplicate.
        Assert.Equal(
            "[Quest Exporter] ❌ missionId validation FAILED\n- Duplicate ids: 1\n    - id='Q1' (2x)\n        • daily[0]  title='A'  asset='a'\n        • weekly[0]  title='B'  asset='b'",
            Assert.Single(_log.Lines).Text);
    }

    [Fact]
    public void Weekly_arena_rewards_cover_the_first_ranks_given_and_warn_about_the_rest()
    {
        // One reward fewer than the 14 tiers. Amounts are ten times the index, so index 12 must
        // put 120 at GLD5, and DIA gets no entry.
        var exporter = new WeeklyArenaRewardExporterOnAwake
        {
            arenaManagerRewardDatas = Enumerable.Range(0, 13).Select(i => new WeeklyArenaReward { rewards = [Reward(ItemType.Gem, "Gem", 10 * i)] }).ToList(),
        };
        var root = exporter.BuildRoot();
        Assert.Equal(13, root.RewardsByTierId.Count);
        Assert.Equal("GLD5", root.RewardsByTierId.Keys.Last());
        Assert.Equal(120, root.RewardsByTierId["GLD5"][0].count);
        Assert.Contains(_log.Lines, l => l.Text == "[WeeklyArenaRewardExporter] rewardDatas.Count(13) != RankCount(14) → 앞 13개만 내보냄");

        // Without any reward data, the document is still built but has no tiers.
        Assert.Empty(new WeeklyArenaRewardExporterOnAwake().BuildRoot().RewardsByTierId);
        // With the flag off, the manual list is used instead. Its one entry fills BRZ1 even though
        // it has no rewards, and the short list is warned about under its own name.
        exporter.useArenaManagerInstance = false;
        exporter.manualRewardDatas = [new WeeklyArenaReward()];
        Assert.Equal(["BRZ1"], exporter.BuildRoot().RewardsByTierId.Keys);
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[WeeklyArenaRewardExporter] manualRewardDatas.Count(1)", StringComparison.Ordinal));
    }
}
