/*
 * Checks what the stage screens display and permit by calling the rule methods directly with
 * hand-made saves, without opening a screen. The list tests read locks, stars and enemies row by
 * row, and the others cover the star reward, the tower, the party picker, the multiplier and the
 * buttons after a battle. Main stage and stage indexes start at 0 in calls and selections, while
 * keys such as EarthlyCampaignNormal_2_1 count from 1. Many expected counts and costs are read
 * from the catalogue, so they follow the stage data when it changes.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>What the stage screens show and allow, over the real catalogue.</summary>
public sealed class StageScreenRulesTests
{
    static readonly StageCatalogue Catalogue = new(BattleHostTest.Data);

    /// <summary>
    /// Makes a save whose furthest campaign stage is the given one, with all three numbers counted
    /// from 0. The episode has to be unlocked first, since its record is then fetched and
    /// overwritten. No stars are recorded, so a test adds those itself.
    /// </summary>
    static SaveData Campaign(int difficulty, int main, int sub)
    {
        var save = new SaveData();
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        var record = save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        (record.topEpisodeTypeIndex, record.topMainStageNumber, record.topSubStageNumber) = (difficulty, main, sub);
        return save;
    }

    [Fact]
    public void The_campaign_list_locks_main_stages_and_stages_past_the_progress_and_shows_collected_stars()
    {
        // The furthest stage is index 2 of main stage index 1. Main stages 0 and 1 are therefore
        // open and 2 is locked, and within main stage 1 the stages 0 to 2 are open and 3 is the
        // first locked one.
        var save = Campaign(0, 1, 2);
        (save.dungeonSaveData ??= new()).Add(new DungeonSaveData("EarthlyCampaignNormal_2_1") { totalStarsCollected = 2 });
        var main = StageScreenRules.MainRows(save, Catalogue, EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal);
        Assert.Equal(Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal).Count, main.Count);
        Assert.Equal([false, false, true], main.Take(3).Select(r => r.Locked));

        var sub = StageScreenRules.SubRows(save, Catalogue, EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 1);
        Assert.Equal([false, false, false, true], sub.Take(4).Select(r => r.Locked));
        // The record for key 2_1 belongs to main index 1, stage index 0, which is the first row
        // here. The second row has no record and shows 0.
        Assert.Equal([2, 0], sub.Take(2).Select(r => r.Stars));
        Assert.All(sub, r => Assert.True(r.Enemies.Count <= StageScreenRules.MaxEnemiesShown));
        Assert.All(sub, r => Assert.Equal(StageRules.ActionEnergy, r.CostKey));
    }

    [Fact]
    public void Dungeon_lists_never_lock_main_stages_and_lock_stages_by_the_best_one_reached()
    {
        var save = new SaveData();
        // With the episode records gone there is no progress to read, and the lists must still
        // work: main stages stay open and only the first stage can be entered.
        save.episodeSaveData!.Clear();
        var main = StageScreenRules.MainRows(save, Catalogue, EpisodeType.SkillStoneDungeonEarth, DungeonType.SkillStoneDungeon);
        Assert.NotEmpty(main);
        Assert.All(main, r => Assert.False(r.Locked));
        var sub = StageScreenRules.SubRows(save, Catalogue, EpisodeType.SkillStoneDungeonEarth, DungeonType.SkillStoneDungeon, 0);
        Assert.Equal([false, true], sub.Take(2).Select(r => r.Locked));
    }

    [Fact]
    public void A_stage_row_shows_at_most_seven_enemies()
    {
        var data = BattleHostTest.Data;
        var list = data.GetEpisodes(DungeonType.EarthlyCampaignNormal);
        var episode = list[0].episode;
        // The episode belongs to the shared battle data, so its own enemy list is kept to be put
        // back afterwards.
        var original = episode.stages[0].enemyUnits;
        try
        {
            // Nine enemies exceed the limit of seven, which makes the cut visible whatever the
            // real stage holds. The stage needs at least one enemy to copy.
            episode.stages[0].enemyUnits = Enumerable.Repeat(original[0], 9).ToList();
            var rows = StageScreenRules.SubRows(new SaveData(), new StageCatalogue(data), EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 0);
            Assert.Equal(7, rows[0].Enemies.Count);
        }
        finally
        {
            // Runs even when the assertion fails, as other tests read the same stage.
            episode.stages[0].enemyUnits = original;
        }
    }

    [Fact]
    public void The_star_reward_needs_every_star_of_the_difficulty_and_is_claimed_once()
    {
        var save = new SaveData();
        var state = StageScreenRules.StarReward(save, Catalogue, DungeonType.EarthlyCampaignNormal);
        int stages = Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal).Sum(e => e.episode.stages.Count);
        // Without records the reward is open to this difficulty but stands at 0 of three stars per
        // stage.
        Assert.Equal((true, 0, 3 * stages, false), (state.Eligible, state.Current, state.Max, state.CanClaim));

        var list = Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal);
        save.dungeonSaveData = [];
        // Gives each stage of the difficulty a full record, with DungeonKey turning the loop's
        // indexes into the saved key.
        for (int m = 0; m < list.Count; m++)
            for (int s = 0; s < list[m].episode.stages.Count; s++)
                save.dungeonSaveData.Add(new DungeonSaveData(new DungeonKey(DungeonType.EarthlyCampaignNormal, m, s).ToString()) { totalStarsCollected = 3 });
        // One star short of the total must be enough to block the claim.
        save.dungeonSaveData[0].totalStarsCollected = 2;
        Assert.False(StageScreenRules.StarReward(save, Catalogue, DungeonType.EarthlyCampaignNormal).CanClaim);
        save.dungeonSaveData[0].totalStarsCollected = 3;
        Assert.True(StageScreenRules.StarReward(save, Catalogue, DungeonType.EarthlyCampaignNormal).CanClaim);
        // The claim is stored in the save under the dungeon type's name. The stars stay complete
        // afterwards, so the stored claim is what turns CanClaim off.
        Assert.True(save.starRewardByDungeon!.TryClaimAllStars("EarthlyCampaignNormal", 3 * stages, 3 * stages));
        Assert.False(StageScreenRules.StarReward(save, Catalogue, DungeonType.EarthlyCampaignNormal).CanClaim);

        // Dungeons take no part in the star reward, so they report zeros even with this
        // well-filled save.
        var dungeon = StageScreenRules.StarReward(save, Catalogue, DungeonType.SkillStoneDungeon);
        Assert.Equal((false, 0, 0, false), (dungeon.Eligible, dungeon.Current, dungeon.Max, dungeon.CanClaim));
    }

    /// <summary>
    /// The number reached doubles as the index of the next floor: after 7 the index is 7 and the
    /// shown number 8. At 20 of 20 the index is held at 19 and the tower counts as cleared, and a
    /// negative number is treated as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 0, 1, false)]
    [InlineData(7, 20, 7, 8, false)]
    [InlineData(19, 20, 19, 20, false)]
    [InlineData(20, 20, 19, 20, true)]
    [InlineData(-3, 20, 0, 1, false)]
    public void The_tower_offers_the_floor_after_the_highest_reached_and_stops_at_the_top(int top, int floors, int index, int shown, bool cleared)
    {
        var save = new SaveData();
        save.UnlockEpisodeIfNotExists(EpisodeType.InfiniteTower);
        save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber = top;
        var floor = StageScreenRules.TowerFloor(save, floors);
        Assert.Equal((index, shown, cleared), (floor.FloorIndex, floor.ShownNumber, floor.AllCleared));
    }

    [Fact]
    public void The_tower_key_counter_keeps_its_fixed_ten()
    {
        Assert.Equal("9 / <color=#FF3737>10</color>", StageScreenRules.TowerKeyText(9));
    }

    /// <summary>
    /// The heroes share one unit name, so only the unique id tells them apart in the party.
    /// </summary>
    static UnitSaveData Hero(string id) => new() { uniqueId = id, unitName = "Rookie Swordsman", rank = 1, level = 1 };

    /// <summary>
    /// Writes the slots in order with "-" for an empty one, so the expected strings show positions
    /// as well as members. The stage must already have a record.
    /// </summary>
    static string Party(SaveData save, string key) => string.Join(" ", EpisodeParty.GetDungeonSaveData(save, key)!.unitIds.Select(id => id ?? "-"));

    [Fact]
    public void Deploy_taps_fill_the_chosen_slot_take_heroes_out_and_refuse_a_taken_slot()
    {
        var save = new SaveData();
        var heroes = Enumerable.Range(1, 6).Select(i => Hero($"h{i}")).ToList();
        save.unitSaveData = heroes;
        const string key = "EarthlyCampaignNormal_1_1";

        // The target slot goes into each tap and comes back through the out parameter, so the
        // caller carries it from one tap to the next.
        int target = 0;
        for (int i = 0; i < 5; i++)
        {
            Assert.True(StageScreenRules.ToggleDeploy(save, key, heroes[i], target, out target));
        }
        // Each of the five taps moved the target on to the next free slot, and -1 says that none
        // is left.
        Assert.Equal(-1, target);
        Assert.Equal("h1 h2 h3 h4 h5", Party(save, key));
        // A sixth hero finds no free slot.
        Assert.False(StageScreenRules.ToggleDeploy(save, key, heroes[5], target, out target));

        // Tapping a hero of the party frees its slot, which becomes the next target.
        Assert.True(StageScreenRules.ToggleDeploy(save, key, heroes[2], target, out target));
        Assert.Equal(2, target);
        Assert.Equal("h1 h2 - h4 h5", Party(save, key));
        // Slot 1 still holds h2, so the tap is refused. The returned target is discarded to keep
        // slot 2 chosen for the next tap.
        Assert.False(StageScreenRules.ToggleDeploy(save, key, heroes[5], 1, out _));
        Assert.True(StageScreenRules.ToggleDeploy(save, key, heroes[5], target, out target));
        Assert.Equal("h1 h2 h6 h4 h5", Party(save, key));
        // The save's last used party must follow the taps too, not only the record of this stage.
        Assert.Equal("h1 h2 h6 h4 h5", string.Join(" ", save.lastUsedDungeonSaveData!.unitIds.Select(id => id ?? "-")));
    }

    [Theory]
    [InlineData("EarthlyCampaignNormal_1_1", 0, 1, 6)]
    [InlineData("EarthlyCampaignNormal_1_1", 3, 5, 30)]
    [InlineData("EarthlyCampaignNormal_1_1", 0, 5, 6)]
    [InlineData("SkillStoneDungeon_1_1", 3, 5, 1)]
    [InlineData("InfiniteTower_1_1", 3, 5, 1)]
    public void X5_is_offered_on_cleared_energy_stages_only_and_multiplies_only_their_cost(string key, int stars, int multiplier, int shownCost)
    {
        var stage = Catalogue.Find(key)!;
        var save = new SaveData();
        (save.dungeonSaveData ??= new()).Add(new DungeonSaveData(key) { totalStarsCollected = stars });
        bool offered = StageScreenRules.MultiplierOffered(save, stage);
        Assert.Equal(stage.Episode.episodeEntryResource.key == StageRules.ActionEnergy && stars > 0, offered);
        // Where the offer is missing the multiplier falls back to 1 before the cost is asked for,
        // as in the third row, which asks for 5 without any star.
        int applied = offered ? multiplier : 1;
        int baseCost = stage.Info!.entryTicketRequiredCount;
        // The cost itself is read from the catalogue. A shownCost of 30 marks the row where it is
        // multiplied by 5, and the other values mean the plain cost.
        Assert.Equal(shownCost == 30 ? baseCost * 5 : baseCost, StageScreenRules.DeployCost(stage, applied));
    }

    [Fact]
    public void The_result_offers_next_steps_by_outcome_and_place()
    {
        var first = new StageSelection(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 0, 0);
        var win = StageScreenRules.ResultButtonsFor(Catalogue, first, true, 5);
        int cost = Catalogue.Find(first.Key)!.Info!.entryTicketRequiredCount;
        Assert.True(win.Next && win.Replay && win.Edit && !win.NextDifficulty);
        // Replaying keeps the multiplier of the battle just fought, while the next stage is priced
        // at its own single cost.
        Assert.Equal(cost * 5, win.ReplayCost);
        Assert.Equal(Catalogue.Find(first.Key with { Sub = 1 })!.Info!.entryTicketRequiredCount, win.NextCost);

        var loss = StageScreenRules.ResultButtonsFor(Catalogue, first, false, 1);
        Assert.True(!loss.Next && !loss.NextDifficulty && loss.Replay && loss.Edit);

        var list = Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal);
        // The last stage of the last main stage has nothing after it in this difficulty, so a win
        // offers the next difficulty instead of the next stage.
        var last = first with { Main = list.Count - 1, Sub = list[^1].episode.stages.Count - 1 };
        var end = StageScreenRules.ResultButtonsFor(Catalogue, last, true, 1);
        Assert.True(!end.Next && end.NextDifficulty);

        var nightmare = Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNightmare);
        // Nightmare is the end of the campaign's difficulties, so even its last stage offers no
        // further one.
        var top = new StageSelection(EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNightmare, nightmare.Count - 1, nightmare[^1].episode.stages.Count - 1);
        Assert.False(StageScreenRules.ResultButtonsFor(Catalogue, top, true, 1).NextDifficulty);

        var dungeons = Catalogue.GetEpisodeListByDungeonType(DungeonType.SkillStoneDungeon);
        // A dungeon has no next difficulty, so a win on the last stage of the list leaves replay
        // but no way onward.
        var dungeonLast = new StageSelection(EpisodeType.SkillStoneDungeonEarth, DungeonType.SkillStoneDungeon, 0, dungeons[0].episode.stages.Count - 1);
        var d = StageScreenRules.ResultButtonsFor(Catalogue, dungeonLast, true, 1);
        Assert.True(!d.Next && !d.NextDifficulty && d.Replay);

        var tower = StageScreenRules.ResultButtonsFor(Catalogue, new StageSelection(EpisodeType.InfiniteTower, DungeonType.InfiniteTower, 0, 0), true, 1);
        // A won tower floor offers none of the four buttons, even on the first floor.
        Assert.True(!tower.Next && !tower.NextDifficulty && !tower.Replay && !tower.Edit);
    }
}
