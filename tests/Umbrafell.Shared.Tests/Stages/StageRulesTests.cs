/*
 * Checks the shared stage rules against the game's own data: reading keys, finding stages, locks,
 * moving on, progress after a win, entry costs, stars and type mappings. The data and catalogue
 * are loaded once and shared by the tests, while each test that needs a save or a record builds
 * its own. Key text counts main and sub stages from one, but selections and records count from
 * zero, so the expected numbers are often one lower than the text. At, Last and LastSub derive
 * stages from the catalogue, so those cases follow the data when stages are added.
 */
using Umbrafell.Data;
using Umbrafell.Stages;

namespace Umbrafell.Shared.Tests.Stages;

/// <summary>The stage rules the game and the server share, over the game's own stage data.</summary>
public sealed class StageRulesTests
{
    /// <summary>
    /// Must stay above Catalogue: static fields are initialised in the order they are written, and
    /// Catalogue is built from this one.
    /// </summary>
    static readonly StaticGameData Data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    static readonly StageCatalogue Catalogue = new(Data);

    /// <summary>
    /// Builds a save with one record per tuple. Index, main and sub are the highest progress
    /// reached, all counted from zero.
    /// </summary>
    static SaveData Save(params (EpisodeType Type, int Index, int Main, int Sub)[] records)
    {
        var save = new SaveData();
        foreach (var (type, index, main, sub) in records)
        {
            // The record has to exist before the next line fetches it, since a type without one
            // gives null. The numbers are then written straight into the fetched record, so this
            // relies on it being the one the save holds.
            save.UnlockEpisodeIfNotExists(type);
            var r = save.GetEpisodeSaveData(type)!;
            (r.topEpisodeTypeIndex, r.topMainStageNumber, r.topSubStageNumber) = (index, main, sub);
        }
        return save;
    }

    /// <summary>
    /// "HeavenlyCampaignHard_3_1" must read as main 2, sub 0 and be written back as 3 and 1. Both
    /// directions are checked, so a shift made in only one of them fails.
    /// </summary>
    [Theory]
    [InlineData("HeavenlyCampaignHard_3_1", DungeonType.HeavenlyCampaignHard, 2, 0)]
    [InlineData("InfiniteTower_1_50", DungeonType.InfiniteTower, 0, 49)]
    [InlineData("ArenaDefence_1_1", DungeonType.ArenaDefence, 0, 0)]
    public void A_key_reads_back_to_its_stage_and_writes_the_same_text(string text, DungeonType type, int main, int sub)
    {
        Assert.True(DungeonKey.TryParse(text, out var key));
        Assert.Equal(new DungeonKey(type, main, sub), key);
        Assert.Equal(text, key.ToString());
    }

    /// <summary>
    /// Each row is text that a looser parser could let through. Enum parsing accepts "5" as a
    /// number, integer parsing accepts "+1", "01" and " 1", and a regex ending in $ matches before
    /// a final newline. Zero is refused because the text counts from one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("heavenlyCampaignHard_3_1")]
    [InlineData("5_1_1")]
    [InlineData("EarthlyCampaignNormal_0_1")]
    [InlineData("EarthlyCampaignNormal_01_1")]
    [InlineData("EarthlyCampaignNormal_+1_1")]
    [InlineData("EarthlyCampaignNormal_1_ 1")]
    [InlineData("EarthlyCampaignNormal_1")]
    [InlineData("EarthlyCampaignNormal_1_1_1")]
    [InlineData("Nowhere_1_1")]
    [InlineData("EarthlyCampaignNormal_1_1\n")]
    public void Anything_but_an_exact_key_is_refused(string text) => Assert.False(DungeonKey.TryParse(text, out _));

    [Fact]
    public void The_catalogue_knows_only_stages_that_exist()
    {
        Assert.NotNull(Catalogue.Find("EarthlyCampaignNormal_1_1"));
        Assert.Null(Catalogue.Find("EarthlyCampaignNormal_1_99"));
        Assert.Null(Catalogue.Find("EarthlyCampaignNormal_99_1"));
        // This key parses, as the round-trip test shows, yet the catalogue has no such stage. A
        // valid key is therefore no proof that Find returns one.
        Assert.Null(Catalogue.Find("ArenaDefence_1_1"));
        // Main stages of an elemental dungeon are separate episode types, so main 2 is the Water
        // one. Campaign difficulties work the other way and share a single episode type.
        Assert.Equal(EpisodeType.AccessoryDungeonWater, Catalogue.Find("AccessoryDungeon_2_1")!.EpisodeType);
        Assert.Equal(EpisodeType.HeavenlyCampaign, Catalogue.Find("HeavenlyCampaignBrutal_1_1")!.EpisodeType);
    }

    /// <summary>
    /// Each row is a key and whether it must be locked. With the record (1, 2, 3), Hard_3_4 is main
    /// 2, sub 3 and still open, while Hard_3_5 is sub 4 and locked.
    /// </summary>
    public static TheoryData<string, bool> Locks => new()
    {
        // Earthly record at Hard (1), main 2, sub 3.
        { "EarthlyCampaignNormal_9_7", false },  // a difficulty below the top is open throughout
        { "EarthlyCampaignHard_3_4", false },
        { "EarthlyCampaignHard_3_5", true },
        { "EarthlyCampaignHard_4_1", true },
        { "EarthlyCampaignBrutal_1_1", true },   // above the top difficulty
        // No Heavenly record: a fresh one, only the first stage open.
        { "HeavenlyCampaignNormal_1_1", false },
        { "HeavenlyCampaignNormal_1_2", true },
        // Earth potion dungeon at sub 2; the Neutral variant has its own record (fresh).
        { "AwakeningPotionDungeon_2_3", false },
        { "AwakeningPotionDungeon_2_4", true },
        { "AwakeningPotionDungeon_1_2", true },
        // Tower at floor index 4: the next floor is the last open one.
        { "InfiniteTower_1_5", false },
        { "InfiniteTower_1_6", true },
        { "Arena_1_1", false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void Stages_open_up_to_the_recorded_progress(string key, bool locked)
    {
        var save = Save((EpisodeType.EarthlyCampaign, 1, 2, 3), (EpisodeType.AwakeningPotionDungeonEarth, 0, 0, 2), (EpisodeType.InfiniteTower, 0, 0, 4));
        Assert.Equal(locked, StageRules.IsStageLocked(save, Catalogue.Find(key)!));
        // Asking about a lock must not create a record as a side effect, even for the Heavenly
        // rows, which are judged as if a fresh one existed.
        Assert.Null(save.GetEpisodeSaveData(EpisodeType.HeavenlyCampaign));
    }

    /// <summary>
    /// Turns a key into the selection the rules take. A key the catalogue lacks makes this throw,
    /// so it is only for stages known to exist.
    /// </summary>
    static StageSelection At(string key)
    {
        var stage = Catalogue.Find(key)!;
        return new StageSelection(stage.EpisodeType, stage.Key.DungeonType, stage.Key.Main, stage.Key.Sub);
    }

    /// <summary>
    /// The last sub stage of the last main stage. Both counts are lowered by one because DungeonKey
    /// counts from zero.
    /// </summary>
    static string Last(DungeonType type)
    {
        var list = Catalogue.GetEpisodeListByDungeonType(type);
        return new DungeonKey(type, list.Count - 1, StageCatalogue.GetSubStageCount(list[^1].episode) - 1).ToString();
    }

    /// <summary>
    /// Here main counts from zero, so LastSub(type, 0) gives a key that starts with "..._1_".
    /// </summary>
    static string LastSub(DungeonType type, int main) =>
        new DungeonKey(type, main, StageCatalogue.GetSubStageCount(Catalogue.GetEpisode(type, main)) - 1).ToString();

    [Fact]
    public void The_next_stage_moves_on_to_the_next_main_stage_only_in_the_campaign()
    {
        Assert.True(StageRules.TryMoveToNextStage(Catalogue, At("EarthlyCampaignNormal_1_1"), out var next));
        Assert.Equal("EarthlyCampaignNormal_1_2", next.Key.ToString());
        Assert.True(StageRules.TryMoveToNextStage(Catalogue, At(LastSub(DungeonType.EarthlyCampaignNormal, 0)), out next));
        Assert.Equal("EarthlyCampaignNormal_2_1", next.Key.ToString());
        // The end of a difficulty is a stop: moving to the next difficulty is left to
        // TryNextDifficulty.
        Assert.False(StageRules.TryMoveToNextStage(Catalogue, At(Last(DungeonType.EarthlyCampaignNormal)), out next));
        var dungeonEnd = At(LastSub(DungeonType.AwakeningPotionDungeon, 0));
        Assert.False(StageRules.TryMoveToNextStage(Catalogue, dungeonEnd, out next));
        // On refusal the out value is the stage that was passed in, not an empty selection.
        Assert.Equal(dungeonEnd, next);

        // The next difficulty starts at its first stage, whatever stage was left: Brutal 4_2 leads
        // to Nightmare 1_1.
        Assert.True(StageRules.TryNextDifficulty(At("EarthlyCampaignBrutal_4_2"), out next));
        Assert.Equal("EarthlyCampaignNightmare_1_1", next.Key.ToString());
        Assert.False(StageRules.TryNextDifficulty(At("HeavenlyCampaignNightmare_1_1"), out _));
        Assert.False(StageRules.TryNextDifficulty(At("SkillStoneDungeon_1_1"), out _));
    }

    /// <summary>
    /// Each row is the stage won, then the record before and after as (difficulty, main, sub) from
    /// zero. Winning Normal_1_3 is sub 2, so (0, 0, 2) becomes (0, 0, 3). In the potion rows main
    /// stays 0 although the key says 2, because each variant has its own record.
    /// </summary>
    public static TheoryData<string, (int, int, int), (int, int, int)> Progress => new()
    {
        { Last(DungeonType.EarthlyCampaignNormal), (0, 4, 9), (1, 0, 0) },
        { LastSub(DungeonType.EarthlyCampaignNormal, 0), (0, 0, 6), (0, 1, 0) },
        { "EarthlyCampaignNormal_1_3", (0, 0, 2), (0, 0, 3) },
        { "EarthlyCampaignNormal_1_1", (2, 0, 0), (2, 0, 0) },   // a replay never lowers it
        { Last(DungeonType.EarthlyCampaignNightmare), (3, 10, 6), (3, 10, 6) },
        { "AwakeningPotionDungeon_2_3", (0, 0, 5), (0, 0, 5) },
        { "AwakeningPotionDungeon_2_3", (0, 0, 2), (0, 0, 3) },
        { "InfiniteTower_1_1", (0, 0, 0), (0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void A_victory_moves_progress_to_the_stage_after_it_and_never_back(string key, (int, int, int) before, (int, int, int) after)
    {
        var at = At(key);
        var record = new EpisodeSaveData(at.EpisodeType, at.DungeonType);
        (record.topEpisodeTypeIndex, record.topMainStageNumber, record.topSubStageNumber) = before;
        // The new progress is read from the returned value, not from the record passed in.
        var p = StageRules.ProgressAfterVictory(Catalogue, record, at);
        Assert.Equal(after, (p.TypeIndex, p.Main, p.Sub));
    }

    [Fact]
    public void Entry_costs_per_mode()
    {
        var save = new SaveData();
        var energy = Catalogue.Find("EarthlyCampaignNormal_1_1")!;
        var perEntry = energy.Info!.entryTicketRequiredCount;
        Assert.Equal(new StageEntryCost("ActionEnergy", perEntry, 1), StageRules.EntryCost(save, energy, 1));
        Assert.Null(StageRules.EntryCost(save, energy, 5));          // x5 only on a cleared stage
        Assert.Null(StageRules.EntryCost(save, energy, 2));
        // One collected star is enough for the stage to count as cleared, which turns the earlier
        // null for five entries into five times the price.
        save.dungeonSaveData!.Add(new DungeonSaveData("EarthlyCampaignNormal_1_1") { totalStarsCollected = 1 });
        Assert.Equal(new StageEntryCost("ActionEnergy", perEntry * 5, 5), StageRules.EntryCost(save, energy, 5));

        var keyStage = Catalogue.Find("SkillStoneDungeon_1_1")!;
        var keys = keyStage.Info!.entryTicketRequiredCount;
        // Asking for five entries here is not refused as it is for the campaign: the cost comes
        // back for a single entry.
        Assert.Equal(new StageEntryCost("SkillKey", keys, 1), StageRules.EntryCost(save, keyStage, 5));
        Assert.Equal(new StageEntryCost("TowerKey", 1, 1), StageRules.EntryCost(save, Catalogue.Find("InfiniteTower_1_3")!, 1));
        Assert.Equal("ArenaKey", StageRules.EntryCost(save, Catalogue.Find("Arena_1_1")!, 1)!.ResourceKey);

        // From the last sub stage of main 0, the price is that of the first sub stage of main 1.
        // On failure the out values are an empty name and 0.
        Assert.True(StageRules.TryGetNextStageEntryTicketInfo(Catalogue, At(LastSub(DungeonType.EarthlyCampaignNormal, 0)), out var next, out var cost));
        Assert.Equal(("ActionEnergy", Catalogue.GetEpisode(DungeonType.EarthlyCampaignNormal, 1)!.stageInfomationData[0].entryTicketRequiredCount), (next, cost));
        Assert.False(StageRules.TryGetNextStageEntryTicketInfo(Catalogue, At(LastSub(DungeonType.SkillStoneDungeon, 0)), out next, out cost));
        Assert.Equal(("", 0), (next, cost));
        Assert.True(StageRules.TryGetNextEpisodeEntryTicketInfo(Catalogue, At("HeavenlyCampaignNormal_2_1"), out next, out _));
        Assert.Equal("ActionEnergy", next);
        Assert.False(StageRules.TryGetNextEpisodeEntryTicketInfo(Catalogue, At("InfiniteTower_1_1"), out _, out _));
    }

    /// <summary>
    /// Five or more living heroes give 3 stars, four give 2, and three or one give 1. A defeat
    /// gives 0 however many are left.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 3)]
    [InlineData(true, 6, 3)]
    [InlineData(true, 4, 2)]
    [InlineData(true, 3, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(false, 5, 0)]
    public void Stars_come_from_the_heroes_still_standing(bool victory, int living, int stars) =>
        Assert.Equal(stars, StarRules.Stars(victory, living));

    [Fact]
    public void Mappings_between_episode_types_dungeon_types_and_difficulties()
    {
        // Index 5 is no difficulty, and the lookup falls back to Normal instead of throwing.
        Assert.Equal(DungeonType.HeavenlyCampaignNormal, EpisodeTypeUtil.GetDungeonTypeByEpisodeAndIndex(EpisodeType.HeavenlyCampaign, 5));
        Assert.Equal(DungeonType.HeavenlyCampaignBrutal, EpisodeTypeUtil.GetDungeonTypeByEpisodeAndIndex(EpisodeType.HeavenlyCampaign, 2));
        // The Try form returns false for index 1, yet still hands back the tower's only dungeon
        // type.
        Assert.False(EpisodeTypeUtil.TryGetDungeonTypeByEpisodeAndIndex(EpisodeType.InfiniteTower, 1, out var tower));
        Assert.Equal(DungeonType.InfiniteTower, tower);
        Assert.Equal(EpisodeType.AccessoryDungeonWater, EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(DungeonType.AccessoryDungeon, 1));
        // Index 3 gives EarthlyCampaign, while the tower below gives null, so callers can't rely
        // on null alone to spot a missing mapping.
        Assert.Equal(EpisodeType.EarthlyCampaign, EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(DungeonType.AccessoryDungeon, 3));
        Assert.Null(EpisodeTypeUtil.EpisodeTypeOfDungeonIndex(DungeonType.InfiniteTower, 0));
        Assert.True(EpisodeTypeUtil.TryGetEpisodeAndDifficulty(DungeonType.HeavenlyCampaignNightmare, out var ep, out var d));
        Assert.Equal((EpisodeType.HeavenlyCampaign, 3), (ep, d));
        // An undefined enum value returns false, with EarthlyCampaign left in the out value; the
        // result has to be checked before ep is used.
        Assert.False(EpisodeTypeUtil.TryGetEpisodeAndDifficulty((DungeonType)99, out ep, out _));
        Assert.Equal(EpisodeType.EarthlyCampaign, ep);
        Assert.Equal(("SkillStoneDungeon", 5), (EpisodeTypeUtil.ReturnSubState(EpisodeType.SkillStoneDungeonWater), EpisodeTypeUtil.GetEpisodeInformationDataIndex(EpisodeType.SkillStoneDungeonWater)));
        Assert.Equal("", EpisodeTypeUtil.ReturnSubState((EpisodeType)40));
        Assert.Equal(3, ModeTypeUtil.DungeonTypeToIndex(DungeonType.EarthlyCampaignNightmare));
        Assert.Equal(0, ModeTypeUtil.DungeonTypeToIndex(DungeonType.InfiniteTower));
    }
}
