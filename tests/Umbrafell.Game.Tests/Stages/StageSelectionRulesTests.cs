/*
 * Covers how a stage is picked: which pooled row a list uses, how EpisodeDataManager moves the
 * current selection and records it in the save, how party slots with unknown heroes are emptied,
 * and which table the tower takes in a month. Code under test reaches the save through the
 * DataManager singleton, so tests that depend on a save place it there first. Because of such
 * shared state the class sits in the app host collection, whose tests xUnit does not run in
 * parallel with each other. Each test case gets a new BackendHost, disposed when it ends.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Battle;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The stage selection's own rules: which row kind a list takes, the selection's setters, the tower's month tables.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StageSelectionRulesTests : IDisposable
{
    readonly BackendHost _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Columns are dungeon type, main row and stage row. The potion and skill stone dungeons share
    /// one pair, and the two campaign rows differ in both campaign and difficulty to show that
    /// neither changes the pair.
    /// </summary>
    public static TheoryData<DungeonType, PoolObject, PoolObject> RowKinds => new()
    {
        { DungeonType.EarthlyCampaignNormal, PoolObject.StageListMainEpisode, PoolObject.StageSubListMainEpisode },
        { DungeonType.HeavenlyCampaignNightmare, PoolObject.StageListMainEpisode, PoolObject.StageSubListMainEpisode },
        { DungeonType.AwakeningPotionDungeon, PoolObject.StageListPotionAndSkillStoneDungeon, PoolObject.StageSubListPotionAndSkillStoneDungeon },
        { DungeonType.SkillStoneDungeon, PoolObject.StageListPotionAndSkillStoneDungeon, PoolObject.StageSubListPotionAndSkillStoneDungeon },
        { DungeonType.SpecialEquipmentDungeon, PoolObject.StageListSpecialEquipmentDungeon, PoolObject.StageSubListSpecialEquipmentDungeon },
        { DungeonType.AccessoryDungeon, PoolObject.StageListAccessoryDungeon, PoolObject.StageSubListAccessoryDungeon },
    };

    [Theory]
    [MemberData(nameof(RowKinds))]
    public void Each_stage_list_takes_its_row_kinds_and_their_templates_report_them(DungeonType type, PoolObject main, PoolObject sub)
    {
        Assert.Equal((main, sub), (StageListFactory.GetStageListInfo(type), StageListFactory.GetStageSubListInfo(type)));
        // Building the template and asking for the interface proves that the row really carries a
        // list component, which the enum value alone would not show.
        Assert.NotNull(StageListFactory.Template(main).Instantiate(new Node("Rows"), ParentMode.KeepLocal).Get<IStageList>());
        Assert.NotNull(StageListFactory.Template(sub).Instantiate(new Node("Rows"), ParentMode.KeepLocal).Get<IStageSubList>());
    }

    [Theory]
    [InlineData(DungeonType.InfiniteTower)]
    [InlineData(DungeonType.Arena)]
    [InlineData(DungeonType.ArenaDefence)]
    public void The_tower_and_the_arena_have_no_stage_list_rows(DungeonType type)
    {
        // Comparing the parameter name ties the exception to the rejected dungeon type, so an
        // out-of-range error from elsewhere would not pass.
        Assert.Equal("dungeonType", Assert.Throws<ArgumentOutOfRangeException>(() => StageListFactory.GetStageListInfo(type)).ParamName);
        Assert.Equal("dungeonType", Assert.Throws<ArgumentOutOfRangeException>(() => StageListFactory.GetStageSubListInfo(type)).ParamName);
    }

    /// <summary>
    /// Puts the save into the singleton before building the manager. Static helpers that take no
    /// save, such as HasDungeonSaveData, then look at the same one.
    /// </summary>
    static EpisodeDataManager Manager(SaveData save)
    {
        DataManager.Instance!.SetSaveData(save);
        return new EpisodeDataManager(BattleHostTest.Data);
    }

    [Fact]
    public void A_mode_change_moves_the_dungeon_type_and_the_last_played_record_and_a_dungeons_main_stage_picks_its_element()
    {
        var save = new SaveData();
        save.UnlockEpisodeIfNotExists(EpisodeType.HeavenlyCampaign);
        var manager = Manager(save);
        Assert.Equal(7, manager.episodeInformationDatas.Count);
        manager.UpdateCurrentDungeonInformation(EpisodeType.HeavenlyCampaign, DungeonType.HeavenlyCampaignNormal, 2, 0);
        // Mode 1 turns Normal into Hard and keeps the stage: main index 2 and stage index 0 become
        // the key ending in _3_1. The save's last played record must move along with the
        // selection.
        manager.SelectModeChangeDungeonType(1);
        Assert.Equal("HeavenlyCampaignHard_3_1", manager.GetDungeonKey());
        var record = save.GetEpisodeSaveData(EpisodeType.HeavenlyCampaign)!;
        Assert.Equal((DungeonType.HeavenlyCampaignHard, 2, 0), (record.lastPlayedDungeonType, record.lastPlayedMainStageNumber, record.lastPlayedSubStageNumber));
        // The campaign keeps its type whatever main stage is picked.
        manager.SetEpisodeTypeByMainStage(2);
        Assert.Equal(EpisodeType.HeavenlyCampaign, manager.GetEpisodeType());

        manager.UpdateCurrentDungeonInformation(EpisodeType.SkillStoneDungeonFire, DungeonType.SkillStoneDungeon, 0, 0);
        // In this dungeon the main stage stands for an element, so index 2 switches the episode
        // from Fire to Earth.
        manager.SetEpisodeTypeByMainStage(2);
        Assert.Equal(EpisodeType.SkillStoneDungeonEarth, manager.GetEpisodeType());
        manager.UpdateCurrentDungeonInformation(EpisodeType.InfiniteTower, DungeonType.InfiniteTower, 0, 0);
        // The tower cannot choose an episode this way, and the failed call must leave the current
        // one unchanged.
        Assert.Throws<ArgumentException>(() => manager.SetEpisodeTypeByMainStage(0));
        Assert.Equal(EpisodeType.InfiniteTower, manager.GetEpisodeType());
        // A type without episodes returns the one shared empty list, checked by reference, and not
        // null.
        Assert.Same(EpisodeDataManager.SEmptyEpisodeList, manager.GetEpisodeListByDungeonType(DungeonType.ArenaDefence));
    }

    [Fact]
    public void The_party_clean_up_empties_only_slots_naming_no_owned_hero()
    {
        var save = new SaveData();
        save.unitSaveData!.Clear();
        save.unitSaveData.Add(new UnitSaveData { uniqueId = "mine", unitName = "Rookie Swordsman" });
        // The five slots cover an owned hero, an id nobody owns, an empty string and two slots
        // that are already null.
        save.dungeonSaveData = [new DungeonSaveData("EarthlyCampaignNormal_1_1") { unitIds = ["mine", "gone", null, "", null] }];
        // Called only to place the save in the singleton, so the returned manager is not needed.
        Manager(save);
        Assert.True(EpisodeDataManager.HasDungeonSaveData("EarthlyCampaignNormal_1_1"));
        Assert.False(EpisodeDataManager.HasDungeonSaveData(""));
        // False means that nothing was changed, here because the stage has no record.
        Assert.False(DungeonEntryUtil.SanitizeDungeonEntryUnitIds(save, "EarthlyCampaignNormal_1_2"));
        Assert.True(DungeonEntryUtil.SanitizeDungeonEntryUnitIds(save, "EarthlyCampaignNormal_1_1"));
        Assert.Equal(new string?[] { "mine", null, null, null, null }, save.dungeonSaveData[0].unitIds.AsEnumerable());
        // A second run finds nothing left to empty, so a caller can use the result to tell whether
        // the party was altered.
        Assert.False(DungeonEntryUtil.SanitizeDungeonEntryUnitIds(save, "EarthlyCampaignNormal_1_1"));
        Assert.False(DungeonEntryUtil.SanitizeDungeonEntryUnitIds(null, "EarthlyCampaignNormal_1_1"));
    }

    /// <summary>
    /// The rows fit the remainder of month by table count: 7 % 2 = 1 takes the second table, and
    /// with a single table 12 % 1 = 0 stays on the first.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0)]
    [InlineData(2, 7, 1)]
    [InlineData(1, 12, 0)]
    [InlineData(1, 1, 0)]
    public void The_tower_of_the_month_takes_even_months_first_and_odd_months_second(int tables, int month, int expected)
    {
        var file = new InfiniteTowerFile();
        for (int i = 0; i < tables; i++) file.towerDatas.Add(new SbInfiniteTowerData());
        var manager = new InfiniteTowerManager(file);
        manager.ApplyCurrentTowerByMonth(new DateTime(2026, month, 3, 0, 0, 0, DateTimeKind.Utc));
        Assert.Same(file.towerDatas[expected], manager.currentTowerData);
        // A file without tables leaves the current table null instead of failing in the
        // constructor.
        Assert.Null(new InfiniteTowerManager(new InfiniteTowerFile()).currentTowerData);
    }

    [Fact]
    public void The_tower_red_dot_shows_while_a_key_is_held()
    {
        var save = new SaveData();
        save.gameProgress.towerKey = 0;
        DataManager.Instance!.SetSaveData(save);
        var dot = new Node("Dot");
        // The dot is already hidden after Add, without a call to UpdateRedDot, so the save with 0
        // keys and the redDot reference both have to be in place by then.
        var marker = new Node("Entry").Add<InfiniteTowerRedDot>(d => d.redDot = dot);
        Assert.False(dot.ActiveSelf);
        save.gameProgress.towerKey = 1;
        // The key count is a plain value in the save, so the test asks for the refresh itself
        // after changing it.
        marker.UpdateRedDot();
        Assert.True(dot.ActiveSelf);
    }
}
