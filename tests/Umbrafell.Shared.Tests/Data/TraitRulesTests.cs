/*
 * Tests trait levels from two sides: the bonuses they give a runtime hero, and the check a
 * player's next trait step must pass. Both sides work on one small table whose tracks differ in
 * length and in flat or percent bonus. Levels are stored per stat in the record, while a step is
 * asked for by the track's position, so two tracks of one stat share a level. Building a hero from
 * a fixture with a trait table already applies the bonuses, which the removal test relies on.
 */
using System.Text.Json;
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class TraitRulesTests
{
    /// <summary>
    /// Track positions matter to the step tests: 0 and 2 are both Strength, 1 is the percent track
    /// and 3 has no steps. The cost table has three entries, one fewer than track 0, so it is the
    /// cost that ends that track for buying.
    /// </summary>
    static SbTraitData Table() => new()
    {
        tracks =
        {
            new TraitTrack { stat = TraitStat.Strength, increasePerStep = [1f, 2f, 3f, 4f] },
            new TraitTrack { stat = TraitStat.CriticalRate, isPercent = true, increasePerStep = [0f, 0f, 1.5f] },
            new TraitTrack { stat = TraitStat.Strength, increasePerStep = [10f] }, // a second track of one stat adds as well
            new TraitTrack { stat = TraitStat.Quickness, increasePerStep = [] },
        },
        costPerStep = [new StepCost { size = StoneSize.Small, count = 3 }, new StepCost { size = StoneSize.Medium, count = 2 }, new StepCost { size = StoneSize.Large, count = 1 }],
    };

    /// <summary>
    /// At level 3 the strength tracks give 1 + 2 + 3 and 10, so 16, and critical rate gives 0 + 0 +
    /// 1.5. Percent tracks go to percentStats, the others to bonusStats.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 13f, 0f)]   // 1 + 2 on the first track, 10 on the second
    [InlineData(3, 16f, 1.5f)]
    [InlineData(9, 20f, 1.5f)] // levels past a track's end are clamped to it
    public void Trait_levels_add_the_sum_of_their_steps_to_the_right_block(int level, float strength, float criticalRate)
    {
        var f = new HeroFixture { Traits = Table() };
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        record.SetTraitLevel(TraitStat.Strength, level);
        record.SetTraitLevel(TraitStat.CriticalRate, level);
        var hero = f.Hero(HeroFixture.Kind(), record: record);

        Assert.Equal((strength, criticalRate), (hero.bonusStats.strength, hero.percentStats.criticalRate));
    }

    [Fact]
    public void Removing_all_after_applying_all_leaves_the_blocks_as_they_were_and_a_delta_adds_one_step()
    {
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        record.SetTraitLevel(TraitStat.Strength, 3);
        record.SetTraitLevel(TraitStat.CriticalRate, 3);
        // The baseline hero has the same trait levels, but its fixture is not handed the table. It
        // gets its own copy of the record, apart from the one the tested hero uses.
        var plain = new HeroFixture().Hero(HeroFixture.Kind(), record: new UnitSaveData(record));
        var table = Table();
        var hero = new HeroFixture { Traits = table }.Hero(HeroFixture.Kind(), record: record);

        // This has to take off exactly what building the hero put on, 16 strength and 1.5 critical
        // rate. The later checks compare with the baseline hero and so depend on this step.
        TraitBonusApplier.RemoveAll(hero, table);
        Assert.Equal(Blocks(plain), Blocks(hero));

        TraitBonusApplier.ApplyDelta(hero, TraitStat.CriticalDamageRate, 2.5f, isPercent: true);
        TraitBonusApplier.ApplyDelta(hero, TraitStat.Strength, 0f, isPercent: false);
        Assert.Equal(plain.percentStats.criticalDamageRate + 2.5f, hero.percentStats.criticalDamageRate);
        Assert.Equal(plain.bonusStats.strength, hero.bonusStats.strength);
    }

    static string Blocks(UnitData hero)
    {
        // System.Text.Json skips public fields by default; without IncludeFields, values held in
        // fields would drop out of the comparison unnoticed.
        var options = new JsonSerializerOptions { IncludeFields = true };
        return JsonSerializer.Serialize(hero.bonusStats, options) + JsonSerializer.Serialize(hero.percentStats, options);
    }

    /// <summary>
    /// A value without an enum member falls back to its number as text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(TraitStat.CriticalDamageRate, "CriticalDamageRate")]
    [InlineData(TraitStat.Strength, "Strength")]
    [InlineData((TraitStat)12, "12")]
    public void A_trait_names_its_stat_line_by_its_member(TraitStat stat, string name) =>
        Assert.Equal(name, TraitBonusApplier.MapTraitToSubStatName(stat));

    /// <summary>
    /// Names come in the order small, medium, large. The fire stones for a neutral hero hold for
    /// this list only; the step check asks for neutral stones.
    /// </summary>
    [Theory]
    [InlineData(UnitAttribute.Water, "Water_SkillStone_Small", "Water_SkillStone_Medium", "Water_SkillStone_Large")]
    [InlineData(UnitAttribute.Neutral, "Fire_SkillStone_Small", "Fire_SkillStone_Medium", "Fire_SkillStone_Large")]
    public void The_craft_popup_offers_the_stones_of_the_attribute_and_fire_for_a_neutral_hero(UnitAttribute attribute, params string[] names) =>
        Assert.Equal(names, TraitRules.CraftStoneItemNames(attribute));

    [Theory]
    // track, strength level, other levels in total, stones owned → refusal, or the stone and count of the step
    [InlineData(0, 0, 0, 3, null, "Earth_SkillStone_Small", 3)]
    [InlineData(0, 1, 38, 2, null, "Earth_SkillStone_Medium", 2)]  // a total of 39 may take one more step
    [InlineData(0, 1, 39, 99, "Level_TotalLimitReached", null, 0)]
    [InlineData(0, 0, 0, 2, "Material_NotEnough", null, 0)]
    [InlineData(0, 3, 0, 99, "Level_AlreadyMax", null, 0)]          // the track has a fourth step but the cost table ends
    [InlineData(2, 1, 0, 99, "Level_AlreadyMax", null, 0)]          // the second strength track has a single step
    [InlineData(3, 0, 0, 99, "Stat_Invalid", null, 0)]              // a track without steps
    [InlineData(4, 0, 0, 99, "Stat_Invalid", null, 0)]
    [InlineData(-1, 0, 0, 99, "Stat_Invalid", null, 0)]
    public void A_trait_step_is_checked_by_track_position(int track, int strength, int others, int owned, string? refusal, string? stone, int count)
    {
        // The other levels go to Dexterity, which has no track in the table but still counts
        // towards the total: 1 + 38 = 39 passes, 1 + 39 = 40 is refused.
        var unit = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        unit.SetTraitLevel(TraitStat.Strength, strength);
        unit.SetTraitLevel(TraitStat.Dexterity, others);
        var asked = new List<string>();

        // The lookup returns the same amount for any stone name, so the rows test the count alone;
        // the name is checked through the returned step.
        var check = TraitRules.CheckStep(Table(), unit, UnitAttribute.Earth, track, name => { asked.Add(name); return owned; });

        Assert.Equal(refusal, check.Refusal);
        Assert.Equal(stone, check.Step?.StoneItemName);
        Assert.Equal(count, check.Step?.StoneCount ?? 0);
        // Track 0 adds 1, 2, 3, 4 in turn, so the step from level n adds n + 1.
        if (check.Step is { } step) Assert.Equal((TraitStat.Strength, strength, (float)(strength + 1)), (step.Stat, step.FromLevel, step.Increase));
    }

    [Fact]
    public void A_neutral_heros_step_spends_neutral_stones()
    {
        // Owning 3 exactly meets the cost of the first step, so the check returns a step whose
        // stone can be read.
        var check = TraitRules.CheckStep(Table(), new UnitSaveData("Test Hero", 1, 1, 0, 0), UnitAttribute.Neutral, 0, _ => 3);
        Assert.Equal("Neutral_SkillStone_Small", check.Step?.StoneItemName);
    }
}
