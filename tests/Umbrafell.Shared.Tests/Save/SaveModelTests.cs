/*
 * Covers the rules the save model keeps for itself: standby units, the item bag, entry keys,
 * equipment, heroes, episodes, stars, codex entries, deep copies and the text form of an episode.
 * A test usually builds a small SaveData or one of its parts, calls the methods that change it and
 * reads the fields back. Several start from null lists, which the model has to create when it
 * needs them. Many methods answer with a bool, and the checks after a false show that the data
 * stayed as it was.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Save;

public sealed class SaveModelTests
{
    [Fact]
    public void Standby_list_holds_twenty_distinct_ids()
    {
        // The list starts as null, so the first accepted add has to create it.
        var save = new SaveData { battleStandbyUnits = null };
        Assert.False(save.TryAddBattleStandbyUnit(""));
        for (int i = 0; i < 20; i++) Assert.True(save.TryAddBattleStandbyUnit("u" + i));
        Assert.False(save.TryAddBattleStandbyUnit("new"));
        // Removing u3 makes room, so the next refusal of u4 comes from its being listed already
        // and not from a full list. The gap closes as well: u4 moves from index 4 to 3.
        Assert.True(save.TryRemoveBattleStandbyUnit("u3"));
        Assert.False(save.TryAddBattleStandbyUnit("u4"));
        Assert.Equal(3, save.GetBattleStandbyUnitIndex("u4"));
        // Ids are compared with case, so "U4" is a different unit.
        Assert.Equal(-1, save.GetBattleStandbyUnitIndex("U4"));
        Assert.False(save.TryRemoveBattleStandbyUnit("u3"));
    }

    /// <summary>
    /// The type must be followed by an underscore in the dungeon id, whether or not the key brings
    /// one, which keeps the NormalX stage out of the Normal total. Each stage is clamped before
    /// adding: 5 counts 3, -1 counts 0 and 2 counts 2, making 5. The record with a null id adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("EarthlyCampaignNormal", 3 + 0 + 2)]
    [InlineData("EarthlyCampaignNormal_", 3 + 0 + 2)]
    [InlineData("EarthlyCampaignNormalX", 1)]
    [InlineData("", 0)]
    public void Stars_by_dungeon_type_count_each_stage_within_zero_to_three(string key, int expected)
    {
        var save = new SaveData
        {
            dungeonSaveData =
            [
                new DungeonSaveData("EarthlyCampaignNormal_1_1") { totalStarsCollected = 5 },
                new DungeonSaveData("EarthlyCampaignNormal_1_2") { totalStarsCollected = -1 },
                new DungeonSaveData("EarthlyCampaignNormal_2_1") { totalStarsCollected = 2 },
                new DungeonSaveData("EarthlyCampaignNormalX_1_1") { totalStarsCollected = 1 },
                new DungeonSaveData((string?)null) { totalStarsCollected = 3 },
            ],
        };
        Assert.Equal(expected, save.GetTotalStarsByDungeonType(key));
    }

    [Fact]
    public void The_bag_merges_by_name_and_removes_all_or_nothing()
    {
        var bag = new InventoryData();
        bag.AddToInventory(new ItemData("LevelUpBook", 2, 1, ItemType.General));
        bag.AddToInventory(new ItemData("LevelUpBook", 1, 5, ItemType.Gem));
        var line = Assert.Single(bag.items);
        // Only the count grows, 2 + 1 = 3. The rank and type of the first line stay, and those of
        // the later item are dropped.
        Assert.Equal((3, 1, ItemType.General), (line.count, line.rank, line.itemType));

        bag.AddToInventory(new ItemData("SkillBookRare", 1, 0, ItemType.General));
        // The bag has one SkillBookRare and two are asked for. The whole list is checked before
        // anything is taken, so the LevelUpBook count stays at 3 too.
        Assert.False(bag.RemoveItems([new ItemData("LevelUpBook", 1, 0, 0), new ItemData("SkillBookRare", 2, 0, 0)]));
        Assert.Equal((3, 1), (bag.GetItemCount("LevelUpBook"), bag.GetItemCount("SkillBookRare")));

        Assert.False(bag.RemoveItem("LevelUpBook", 4));
        Assert.True(bag.RemoveItem("LevelUpBook", 3));
        Assert.False(bag.HasItem("LevelUpBook", 1));
        // Taking the last copy removes the line itself, so even a request for zero finds nothing.
        Assert.False(bag.TryGetItem("LevelUpBook", out var missing, 0));
        Assert.Null(missing);

        bag.AddToInventory(new ItemData("Gold", 10, 0, ItemType.Gold));
        // Gold is held in the bag but filtered out of what is displayed.
        Assert.Equal(["SkillBookRare"], bag.GetDisplayableItems().Select(i => i.itemName));
    }

    /// <summary>
    /// A spend of exactly what is held is allowed and leaves 0. Too few keys, a key in the wrong
    /// case or an unknown name returns false and takes nothing.
    /// </summary>
    [Theory]
    [InlineData("ArenaKey", 3, 2, false, 2)]
    [InlineData("ArenaKey", 3, 5, true, 2)]
    [InlineData("SkillKey", 10, 10, true, 0)]
    [InlineData("arenaKey", 1, 5, false, 5)]
    [InlineData("Gold", 1, 5, false, 5)]
    public void Entry_resources_are_spent_only_when_there_are_enough(string key, int required, int held, bool spent, int left)
    {
        // Both counters start at the same amount, so the check below can read arenaKey for the
        // rows whose key is unknown and see it untouched.
        var progress = new GameProgressData { arenaKey = held, skillKey = held };
        Assert.Equal(spent, progress.TryConsumeEntryResource(key, required));
        Assert.Equal(left, key == "SkillKey" ? progress.skillKey : progress.arenaKey);
    }

    [Fact]
    public void Max_energy_rises_to_two_hundred()
    {
        // One step below the cap: the first call reaches 200, the second is refused and changes
        // nothing.
        var progress = new GameProgressData { maxActionEnergy = 199 };
        Assert.True(progress.TryIncreaseMaxActionEnergy());
        Assert.False(progress.TryIncreaseMaxActionEnergy());
        Assert.Equal(200, progress.maxActionEnergy);
    }

    [Fact]
    public void Unequipping_leaves_slot_ids_while_removal_clears_the_owner_slot()
    {
        var hero = new UnitSaveData("Brave Knight", 1, 3, 0, 0) { ringUniqueId = "r", weaponUniqueId = "w" };
        var ring = new EquipmentSaveData { uniqueId = "r", type = EquipmentType.Ring, isEquipped = true, equippedUnitId = hero.uniqueId };
        var weapon = new EquipmentSaveData { uniqueId = "w", type = EquipmentType.Weapon, isEquipped = true, equippedUnitId = hero.uniqueId };
        var save = new SaveData { unitSaveData = [hero], inventoryEquipmentSaveData = [ring, weapon] };

        // This clears the flag and owner on the items but not the ids in the hero's slots. A slot
        // id alone is therefore no proof that an item is worn; isEquipped on the item has to be
        // read.
        save.UnequipAllEquipmentsFromUnit(hero.uniqueId);
        Assert.False(ring.isEquipped);
        Assert.Null(ring.equippedUnitId);
        Assert.Equal(("r", "w"), (hero.ringUniqueId, hero.weaponUniqueId));

        // The weapon was taken off above, so it is put back on by hand to give the removal an
        // owner to clean up.
        weapon.isEquipped = true;
        weapon.equippedUnitId = hero.uniqueId;
        // A copy is passed in, which shows that the item is found by uniqueId and not by
        // reference.
        save.EquipmentRemoveFromInventory(new EquipmentSaveData(weapon));
        Assert.Null(hero.weaponUniqueId);
        Assert.Equal(["r"], save.inventoryEquipmentSaveData!.Select(e => e.uniqueId));
        // The weapon has left the inventory, so no free one is found, while the ring is still
        // there unequipped.
        Assert.False(save.HasAnyUnequippedEquipmentOfType(EquipmentType.Weapon));
        Assert.True(save.HasAnyUnequippedEquipmentOfType(EquipmentType.Ring));
    }

    [Fact]
    public void Heroes_and_episodes_are_added_once()
    {
        var save = new SaveData { unitSaveData = null, episodeSaveData = null };
        var hero = new UnitSaveData("Wise Wizard", 1, 3, 0, 0);
        save.UnitAddIfNotExists(hero);
        // A different object with the same uniqueId counts as the same hero and is skipped. The
        // blank hero is also added once, which makes 2.
        save.UnitAddIfNotExists(new UnitSaveData { uniqueId = hero.uniqueId });
        var blank = new UnitSaveData();
        save.UnitAddIfNotExists(blank);
        save.UnitAddIfNotExists(blank);
        Assert.Equal(2, save.unitSaveData!.Count);

        save.InitializeAllEpisodesAtStart();
        // The second call must add nothing, so initialising may be repeated on a save that already
        // has its episodes.
        save.InitializeAllEpisodesAtStart();
        Assert.Equal(17, save.episodeSaveData!.Count);
        Assert.Equal(DungeonType.SkillStoneDungeon, save.GetEpisodeSaveData(EpisodeType.SkillStoneDungeonWater)!.lastPlayedDungeonType);
        Assert.Equal(DungeonType.InfiniteTower, save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.lastPlayedDungeonType);
        Assert.True(save.HasEpisode(EpisodeType.Arena));
    }

    [Fact]
    public void Summon_results_add_new_server_heroes_and_their_codex_names()
    {
        var owned = new UnitSaveData("Fine Bowman", 1, 3, 0, 0);
        var save = new SaveData { unitSaveData = [owned], codexUnitProgressData = null! };
        // Of the four created entries only "srv1" is added: the first id is already owned, one
        // entry is null and one has no name. The codex takes its names from codexAddedUnitNames,
        // so "Ignored" does not appear, and the missing codex object is created on the way.
        SaveDataPatcherGachaUnit.ApplyGachaDelta(save, new GachaSaveDelta
        {
            resultUnitNames = ["Ignored"],
            created = new GachaCreatedUnits
            {
                created = [new() { unitName = "Fine Bowman", uniqueId = owned.uniqueId }, null, new() { unitName = "Wise Wizard", uniqueId = "srv1", rank = 2 }, new() { unitName = "", uniqueId = "x" }],
                codexAddedUnitNames = ["Wise Wizard"],
            },
        });
        Assert.Equal([owned.uniqueId, "srv1"], save.unitSaveData!.Select(u => u.uniqueId));
        Assert.Equal(["Wise Wizard"], save.codexUnitProgressData.entries.Select(e => e.unitName));

        // Without a created block the names in resultUnitNames go to the codex instead.
        SaveDataPatcherGachaUnit.ApplyGachaDelta(save, new GachaSaveDelta { resultUnitNames = ["Jovial Friar"] });
        Assert.True(save.codexUnitProgressData.IsKnownUnit("Jovial Friar"));
    }

    [Fact]
    public void A_deep_copy_shares_nothing_and_fills_absent_parts()
    {
        var save = new SaveData { starRewardByDungeon = null, resettableQuestProgressData = null, limitedPurchaseBook = null };
        save.dungeonSaveData!.Add(new DungeonSaveData("k") { unitIds = ["a", null, null, null, null] });
        var copy = save.DeepCopy();
        // Writing into a nested array is what exposes a shallow copy: a shared array would change
        // "a" to "b" in the source as well.
        copy.dungeonSaveData![0].unitIds[0] = "b";
        copy.gameProgress.gold = 1;
        Assert.Equal("a", save.dungeonSaveData[0].unitIds[0]);
        Assert.Equal(100000, save.gameProgress.gold);
        // Parts that were null in the source come back as objects in the copy, so code working on
        // a copy can use them directly.
        Assert.NotNull(copy.starRewardByDungeon);
        Assert.NotNull(copy.resettableQuestProgressData);
        Assert.NotNull(copy.limitedPurchaseBook);
    }

    /// <summary>
    /// Despite its name AddStars does not sum: it keeps the higher of the old and new value, capped
    /// at 3. From 1 with 2 the result is 2, not 3, and a record of 3 is not lowered by a run of 2.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(1, 5, 3)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 2, 2)]
    public void Stars_only_rise_and_stop_at_three(int before, int added, int after)
    {
        var record = new DungeonSaveData("d") { totalStarsCollected = before };
        record.AddStars(added);
        Assert.Equal(after, record.totalStarsCollected);
    }

    [Fact]
    public void All_star_claims_and_codex_entries()
    {
        var stars = new StarRewardByDungeonProgressData();
        Assert.False(stars.HasClaimed("HeavenlyCampaignHard"));
        // Asking about an unknown key already creates its entry, so even the HasClaimed query
        // changes the data.
        Assert.Single(stars.entries);
        Assert.True(stars.CanClaimAllStars("EarthlyCampaignNormal", 0, -5));
        // CanClaimAllStars only asks, so the claim still succeeds here. It works once, stores 24
        // as the claimed stars and is refused after that.
        Assert.True(stars.TryClaimAllStars("EarthlyCampaignNormal", 24, 24));
        Assert.False(stars.TryClaimAllStars("EarthlyCampaignNormal", 24, 24));
        Assert.Equal(24, stars.Ensure("EarthlyCampaignNormal").claimedStars);

        // Only the exact dungeon type is eligible, not another case and not the id of a single
        // stage.
        Assert.True(StarRewardDungeonKeys.IsEligible("EarthlyCampaignNormal"));
        Assert.False(StarRewardDungeonKeys.IsEligible("earthlycampaignnormal"));
        Assert.False(StarRewardDungeonKeys.IsEligible("EarthlyCampaignNormal_1_1"));

        var codex = new CodexUnitProgressData();
        codex.TryAddEntry("Brave Knight");
        codex.TryAddEntry("Brave Knight");
        // Names differ by case, so this makes a second entry, while the repeated "Brave Knight"
        // was ignored.
        codex.TryAddEntry("brave knight");
        Assert.Equal(2, codex.entries.Count);
        Assert.True(codex.HasRewardUnclaimed("Brave Knight"));
        codex.MarkRewardClaimed("Brave Knight");
        Assert.False(codex.HasRewardUnclaimed("Brave Knight"));

        // The constructor argument is the upper bound: 2 + 10 stops at 5. Once claimed,
        // AddProgress does nothing, which is why the index set by hand to 1 stays at 1.
        var cursor = new SequentialRewardProgressData(5) { currentIndex = 2 };
        cursor.AddProgress(10);
        Assert.Equal(5, cursor.currentIndex);
        cursor.MarkClaimed();
        cursor.currentIndex = 1;
        cursor.AddProgress(1);
        Assert.Equal(1, cursor.currentIndex);
    }

    [Fact]
    public void Episode_text_form_uses_exact_value_names()
    {
        var model = new EpisodeSaveData(EpisodeType.Arena, DungeonType.Arena) { topMainStageNumber = 4 };
        var dto = EpisodeSaveDataDto.FromModel(model);
        Assert.Equal(("Arena", "Arena"), (dto.episodeType, dto.lastPlayedDungeonType));
        Assert.Equal(4, dto.ToModel().topMainStageNumber);
        // Matching is exact in case: "arena" is not taken for Arena, and the episode type comes
        // back as EarthlyCampaign without an exception.
        dto.episodeType = "arena";
        dto.lastPlayedDungeonType = "13";
        Assert.Equal((EpisodeType.EarthlyCampaign, DungeonType.Arena), (dto.ToModel().episodeType, dto.ToModel().lastPlayedDungeonType));
    }
}
