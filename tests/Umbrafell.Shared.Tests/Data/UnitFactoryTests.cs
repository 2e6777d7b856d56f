/*
 * Checks how heroes, save records, monsters and preview units are built from the committed game
 * data. The data set is loaded once into a shared lazy tuple, and Factory() wraps that tuple in a
 * new initializer whenever a test needs one. Most tests go the same way: a kind name yields a save
 * record, the record yields a runtime unit, and the assertions look at both, because building a
 * unit also writes back into its record. As the catalogue is shared, a test may change records and
 * units but must leave catalogue entries untouched.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>The unit factory over the committed data set.</summary>
public class UnitFactoryTests
{
    /// <summary>
    /// Built on first access and then kept for the rest of the run, so the data is loaded once. If
    /// the loading throws, Lazy caches the exception and each test that reads Value fails with it.
    /// </summary>
    private static readonly Lazy<(StaticGameData data, UnitCatalogue units, HeroDataContext context)> Game = new(() =>
    {
        var data = StaticDataLoader.Load();
        // The order matters: the unit catalogue is built from the skills, and the context needs
        // both the skills and the coefficients held by the unit catalogue.
        var skills = data.BuildSkillCatalogue();
        var units = data.BuildUnitCatalogue(skills);
        var context = new HeroDataContext(skills, units.StatsCoefficients)
        {
            TraitData = data.traits, UnitExpData = units.UnitExpData, EquipmentTables = data.BuildEquipmentTables(),
        };
        return (data, units, context);
    });

    private static UnitDataInitializer Factory() => new(Game.Value.units, Game.Value.context);

    [Fact]
    public void New_players_start_with_the_four_heroes_in_order()
    {
        var heroes = UnitDataInitializer.BaseUnits();
        // Compares as a sequence, so reordering the starting heroes fails as surely as changing a
        // name or rank.
        Assert.Equal(new[] { ("Brave Knight", 3), ("Fine Bowman", 3), ("Jovial Friar", 2), ("Wise Wizard", 3) }, heroes.Select(h => (h.unitName, h.rank)));
        Assert.All(heroes, h => Assert.Equal((1, 0, 0), (h.level, h.awakenLevel, h.ver)));
        Assert.Equal(4, heroes.Select(h => h.uniqueId).Distinct().Count());
        Assert.All(heroes, h => Assert.NotNull(Game.Value.units.GetBaseDataForUnit(h.unitName)));
    }

    [Fact]
    public void A_hero_and_its_copy_list_the_catalogue_s_skill_definitions_themselves_in_lists_of_their_own()
    {
        var factory = Factory();
        var entry = Game.Value.units.GetBaseDataForUnit("Brave Knight")!;
        var hero = factory.CreateUnitData(factory.CreateInitialBaseUnitSaveData("Brave Knight")!, false)!;
        var copy = hero.DeepCopy();

        foreach (var unit in new[] { hero, copy })
        {
            var own = unit.baseStatAndSkillData.skillBaseDatas;
            Assert.NotSame(entry.skillBaseDatas, own);
            Assert.NotEmpty(own);
            // Checks reference identity: a unit's list is its own, but the definitions in it are
            // the catalogue's objects, so editing a definition through one hero would change it
            // for others.
            Assert.All(own, d => Assert.Same(Game.Value.context.Skills.GetBaseDataFromAllSkills(d.skillBaseStat!.skillName), d));
        }
        // Emptying the copy's list shows that neither the original hero nor the catalogue entry
        // shares it.
        copy.baseStatAndSkillData.skillBaseDatas.Clear();
        Assert.NotEmpty(hero.baseStatAndSkillData.skillBaseDatas);
        Assert.NotEmpty(entry.skillBaseDatas);
    }

    [Fact]
    public void Records_take_the_kinds_starting_values_and_skills_and_the_servers_id_when_given()
    {
        var factory = Factory();
        var record = factory.CreateInitialBaseUnitSaveData("Brave Knight")!;
        var kind = Game.Value.units.GetBaseDataForUnit("Brave Knight")!.unitBaseData.unitBaseStat!;

        Assert.Equal((1, kind.baseRank, 0, 0), (record.level, record.rank, record.awakenLevel, record.exp));
        Assert.Equal(kind.skill, record.skillSaveData!.Select(s => s.skillName));
        Assert.All(record.skillSaveData!, s => Assert.Equal(1, s.skillLevel));
        Assert.Equal("server-issued-7", factory.CreateInitialUnitSaveDataWithServerId("Brave Knight", "server-issued-7")!.uniqueId);
        // The pattern matches 32 lowercase hex digits without dashes, the form a Guid prints with
        // format "N".
        Assert.Matches("^[0-9a-f]{32}$", factory.CreateInitialUnitSaveDataWithServerId("Brave Knight", "")!.uniqueId);
        Assert.Null(factory.CreateInitialBaseUnitSaveData("Nobody"));
        Assert.Null(factory.CreateSaveDataWithServerId(null, "x", 1, 1, 0));
    }

    [Fact]
    public void Runtime_heroes_refresh_skill_values_from_the_definitions()
    {
        var factory = Factory();
        var record = factory.CreateInitialBaseUnitSaveData("Brave Knight")!;
        // Needs a skill with five level values so that level 3 has an entry. It must also be a
        // different skill from the last one, or the level 9 set below would overwrite the 3.
        var growing = record.skillSaveData!.First(s => Game.Value.context.Skills.GetBaseDataFromAllSkills(s.skillName)!.skillBaseStat!.levelValues.Count == 5);
        var beyond = record.skillSaveData!.Last();
        growing.skillLevel = 3;
        beyond.skillLevel = 9; // past the definition's levels: the stored value stays
        beyond.finalValue = 77;

        // The refresh happens in place: the skill entries of the record passed in are read again
        // below, not copies taken from the hero.
        var hero = factory.CreateUnitData(record, false)!;

        var values = Game.Value.context.Skills.GetBaseDataFromAllSkills(growing.skillName)!.skillBaseStat!.levelValues;
        // Level values are stored as text and indexed from zero, so level 3 reads values[2].
        Assert.Equal(int.Parse(values[2]), growing.finalValue);
        Assert.Equal(77, beyond.finalValue);
        Assert.Equal(Game.Value.units.GetBaseDataForUnit("Brave Knight")!.unitBaseData.unitBaseStat!.primaryMaxHealth, hero.stats.MaxHealth(), 0.5f);
    }

    [Fact]
    public void Monsters_wear_six_fixed_items_that_count_for_no_set()
    {
        var record = new UnitSaveData("Goblin Warlord", 20, 2, 0, 0);
        var monster = Factory().CreateMonsterUnitData(record, new EquipData { equipmentSet = EquipmentSet.AttackSet, rank = 9, level = 9 })!;

        // The ids are read from the record, so building the monster must have written its
        // equipment there.
        var ids = UnitSaveData.SlotOrder.Select(record.GetEquipmentUniqueId).ToList();
        Assert.Equal(6, ids.Count(id => id != null));
        Assert.Null(record.ringUniqueId);
        Assert.Null(record.necklaceUniqueId);
        Assert.Empty(monster.EquippedSetCounts);
        // Six endurance primaries at rank 6, level 9, plus two fixed sub lines each ("EvasionRate", "AccuracyRate").
        float endurance = MathF.Round(Game.Value.data.equipmentStats.amountBaseValue.datas.ranks[5].values[9], MidpointRounding.ToEven);
        Assert.Equal(6 * endurance, monster.bonusStats.endurance);
        Assert.True(monster.percentStats.evasionRate > 0);
        Assert.Equal(0f, monster.percentStats.skillRate);
    }

    [Theory]
    [InlineData(-2, 0, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 1, 4)]
    [InlineData(20, 4, 16)]
    public void Monster_item_level_is_clamped_and_adds_a_sub_line_every_four_levels(int level, int subLines, int storedLevel)
    {
        // A monster can be built without any equipment data; the item is then made separately so
        // that its level and lines can be inspected.
        var monster = Factory().CreateMonsterUnitData(new UnitSaveData("Cave Goblin", 1, 1, 0, 0), null)!;
        var item = MonsterEquipmentFactory.CreateMonsterEquipmentSaveData(monster, new EquipData { equipmentSet = EquipmentSet.DefenseSet, rank = 0, level = level }, EquipmentType.Gloves)!;

        // The requested rank 0 is raised to 1. The level is held between 0 and 16, so 20 is stored
        // as 16 and gives 16 / 4 = 4 lines, while 3 gives none.
        Assert.Equal((1, storedLevel, "Endurance"), (item.rank, item.level, item.primaryStats!.subStatName));
        // Lines come from the front of the fixed order, so a higher level extends the list without
        // changing the earlier ones.
        Assert.Equal(MonsterEquipmentFactory.FixedSubStatOrder.Take(subLines), item.subStats.Select(s => s.subStatName));
        Assert.Null(MonsterEquipmentFactory.CreateMonsterEquipmentSaveData(monster, new EquipData(), EquipmentType.Ring));
    }

    [Fact]
    public void Display_heroes_are_built_from_the_catalogue()
    {
        var preview = Factory().CreatUnitDataToBaseData("Exalted Champion")!;
        Assert.Equal(6, preview.unitSaveData.rank);
        Assert.Null(Factory().CreatUnitDataToBaseData("Nobody"));
        // The numbers are level 40, then rank 5; the assertion would catch the two being swapped.
        Assert.Equal(5, Factory().CreateSaveDataAndUnitData("Dawn Champion", 40, 5, 2)!.unitSaveData.rank);
    }
}
