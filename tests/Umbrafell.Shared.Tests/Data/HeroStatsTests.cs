/*
 * Checks the stats a hero derives from its base values, level, rank, awakening, equipment, traits
 * and status effects. A typical test prepares a `HeroFixture`, builds a hero and reads
 * `hero.stats`, often comparing base, bonus and total values of the same stat. Several tests
 * change the hero's blocks or record after it is built, and rely on the stats being worked out
 * when they are read. Expected values are either small hand calculations or ratios to another
 * stat, so they do not depend on the full attack formula.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

public class HeroStatsTests
{
    [Fact]
    public void Health_follows_coefficients_level_and_rank()
    {
        var f = new HeroFixture();
        // Distinct coefficients for strength and defense make a swap of the two visible in the
        // result.
        f.Coefficient = new UnitStatsCoefficient { healthCoefficient = 1, strengthCoefficient = 2, defenseCoefficient = 3, dexterityCoefficient = 1, quicknessCoefficient = 1 };
        var hero = f.Hero(HeroFixture.Kind(s => { s.strength = 10; s.endurance = 20; }), level: 11, rank: 2);

        // (2 * 10 + 3 * 20) * 1.2 = 96, then x1.35 for the level and x1.3 for the rank.
        Assert.Equal(168.48f, hero.stats.MaxHealth(), 0.01f);
        // With nothing worn and no bonuses, the equipped and the base value must coincide.
        Assert.Equal(hero.stats.MaxHealth(), hero.stats.BaseMaxHealth());
    }

    /// <summary>
    /// Two pieces form a group worth 5%, and an odd piece adds nothing, so 3 pieces still give
    /// 1.05. Groups add up instead of compounding: three give 1.15, not 1.05 cubed, which is about
    /// 1.158.
    /// </summary>
    [Theory]
    [InlineData(1, 1.00f)]
    [InlineData(2, 1.05f)]
    [InlineData(3, 1.05f)]
    [InlineData(4, 1.10f)]
    [InlineData(6, 1.15f)]
    public void Attack_set_applies_once_per_whole_group_of_pieces(int pieces, float factor)
    {
        var f = new HeroFixture();
        var kind = HeroFixture.Kind();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        f.Wear(record, EquipmentSet.AttackSet, pieces);
        var hero = f.Hero(kind, record: record);

        Assert.Equal(hero.stats.BaseAttack() * factor, hero.stats.Attack(), 0.001f);
    }

    /// <summary>
    /// Dexterity 10 and quickness 9 make 19. Divided by four that is 4.75, cut to 4 for the
    /// assassin; the larger divisor of the other roles leaves 3.
    /// </summary>
    [Theory]
    [InlineData(UnitType.Assassin, 4f)]
    [InlineData(UnitType.Attacker, 3f)]
    [InlineData(UnitType.Booster, 3f)]
    public void Base_evasion_divides_by_four_for_assassins_only(UnitType role, float expected)
    {
        var hero = new HeroFixture().Hero(HeroFixture.Kind(s => { s.type = role; s.dexterity = 10; s.quickness = 9; }));
        Assert.Equal(expected, hero.stats.BaseEvasionRate);
    }

    /// <summary>
    /// Rounding −7's share down would give −2, but cutting the fraction gives −1. The bonus itself
    /// may be negative; only the totals are held at 0.
    /// </summary>
    [Fact]
    public void Negative_bonus_truncates_toward_zero_and_total_never_drops_below_zero()
    {
        var hero = new HeroFixture().Hero(HeroFixture.Kind(s => { s.dexterity = 0; s.quickness = 0; }));
        hero.bonusStats.Add(new SubStat("Dexterity", -7));

        Assert.Equal(-1f, hero.stats.BonusEvasionRate);
        Assert.Equal(0f, hero.stats.TotalEvasionRate);
        Assert.Equal(0f, hero.stats.TotalDexterity);
    }

    /// <summary>
    /// The flat 10 grows by 50% to 15 and joins the untouched base of 50, which makes 65. Scaling
    /// the whole sum would give 90 instead.
    /// </summary>
    [Fact]
    public void Percent_bonus_scales_the_flat_bonus_only()
    {
        var hero = new HeroFixture().Hero(HeroFixture.Kind(s => s.strength = 50));
        hero.bonusStats.Add(new SubStat("Strength", 10));
        hero.percentStats.Add(new SubStat("Strength", 50));

        Assert.Equal(15f, hero.stats.BonusStrength);
        Assert.Equal(65f, hero.stats.TotalStrength);
    }

    [Fact]
    public void Attack_speed_is_at_least_one_and_ignores_awakening()
    {
        var f = new HeroFixture();
        // Tiny coefficients push the computed speed under the floor of 1. They must be set before
        // `Hero`, which builds the context.
        f.Coefficient.dexterityCoefficient = 0.02f;
        f.Coefficient.quicknessCoefficient = 0.02f;
        var slow = f.Hero(HeroFixture.Kind());
        Assert.Equal(1f, slow.stats.AttackSpeed());

        // Two awakenings add 2 × 4 = 8 strength. The awakened dexterity is set as well, so that
        // the equal attack speeds prove something.
        var kind = HeroFixture.Kind(s => { s.awakenedStrength = 4; s.awakenedDexterity = 5; });
        var plain = new HeroFixture().Hero(kind, rank: 3, awaken: 0);
        var awakened = new HeroFixture().Hero(kind, rank: 3, awaken: 2);
        Assert.Equal(plain.stats.BaseStrength + 8, awakened.stats.BaseStrength);
        Assert.Equal(plain.stats.AttackSpeed(), awakened.stats.AttackSpeed());
    }

    /// <summary>
    /// Buff and debuff percentages are netted first: 30 − 10 gives a factor of 1.2, whereas
    /// multiplying 1.3 by 0.9 would give 1.17. The difference to the base shows up as the bonus
    /// stat.
    /// </summary>
    [Fact]
    public void Buffs_change_the_equipped_attack_but_not_the_base()
    {
        var hero = new HeroFixture().Hero(HeroFixture.Kind());
        float before = hero.stats.Attack();
        hero.statusEffects.attackBuffPercent = 30;
        hero.statusEffects.attackDebuffPercent = 10;

        Assert.Equal(before * 1.2f, hero.stats.Attack(), 0.001f);
        Assert.Equal(before, hero.stats.BaseAttack());
        Assert.Equal(hero.stats.Attack() - hero.stats.BaseAttack(), hero.stats.GetBonusStat(AllStat.Attack), 0.001f);
    }

    /// <summary>
    /// `ExtraLarge` adds a flat 2000 health. Since bonus is the part beyond the base, counting the
    /// 2000 there too would show it twice.
    /// </summary>
    [Fact]
    public void Boss_health_bonus_is_in_base_and_total_never_in_bonus()
    {
        var hero = new HeroFixture().Hero(HeroFixture.Kind(s => s.size = Size.ExtraLarge));
        var plain = new HeroFixture().Hero(HeroFixture.Kind());

        Assert.Equal(plain.stats.BaseMaxHealth() + 2000f, hero.stats.GetBaseStat(AllStat.Health));
        Assert.Equal(0f, hero.stats.GetBonusStat(AllStat.Health));
    }

    [Fact]
    public void Worn_ids_missing_from_the_pool_count_for_no_set()
    {
        var f = new HeroFixture();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        f.Wear(record, EquipmentSet.AttackSet, 2);
        // The record still holds the sold piece's id, so the set count has to come from items the
        // pool can find. One piece is half a group and gives no attack.
        f.Inventory.RemoveAt(1); // the second piece was sold
        var hero = f.Hero(HeroFixture.Kind(), record: record);

        Assert.Equal(1, hero.EquippedSetCounts[EquipmentSet.AttackSet]);
        Assert.Equal(hero.stats.BaseAttack(), hero.stats.Attack());
    }

    [Fact]
    public void Set_flat_bonuses_reach_rates_and_movement()
    {
        var f = new HeroFixture();
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        // Four and two pieces share the eight slots, since the second call goes on after the
        // first. The four raise the movement count from 1 to 2, in the current and the original
        // value alike, and the evasion pair gives 3.
        f.Wear(record, EquipmentSet.MovementCountSet, 4);
        f.Wear(record, EquipmentSet.EvasionSet, 2);
        var hero = f.Hero(HeroFixture.Kind(), record: record);

        Assert.Equal(2, hero.movementCount);
        Assert.Equal(2, hero.originalMovementCount);
        Assert.Equal(3f, hero.stats.BonusEvasionRate);
    }

    /// <summary>
    /// A trait's value is the sum of its steps up to the level: Strength at 2 gives 2 + 3 = 5.
    /// CriticalRate gives 0.5 + 1 = 1.5, and the item's 4 brings it to 5.5 in the percent block.
    /// </summary>
    [Fact]
    public void Equipment_lines_and_traits_fill_the_right_blocks()
    {
        var f = new HeroFixture
        {
            Traits = new SbTraitData
            {
                tracks =
                {
                    new TraitTrack { stat = TraitStat.Strength, increasePerStep = new[] { 2f, 3f, 4f } },
                    new TraitTrack { stat = TraitStat.CriticalRate, isPercent = true, increasePerStep = new[] { 0.5f, 1f } },
                },
            },
        };
        var record = new UnitSaveData("Test Hero", 1, 1, 0, 0);
        record.SetTraitLevel(TraitStat.Strength, 2);
        record.SetTraitLevel(TraitStat.CriticalRate, 9); // clamped to the track's two steps
        // `EquipmentSet.None` keeps set bonuses out, so only the item's own lines and the traits
        // are counted.
        f.Wear(record, EquipmentSet.None, 1, null, new SubStat("CriticalRate", 4));
        f.Inventory[0].subStats.Add(new SubStat("Dexterity", 3));
        // This goes through `UnitDataInitializer`, which finds the kind in a catalogue, so the
        // record's name must match the "Test Hero" of `Kind`.
        var units = new UnitDataInitializer(CatalogueOf(f, HeroFixture.Kind()), f.Context());
        var hero = units.CreateUnitData(record, false)!;

        Assert.Equal(5f, hero.bonusStats.strength);
        Assert.Equal(3f, hero.bonusStats.dexterity);
        Assert.Equal(5.5f, hero.percentStats.criticalRate);
    }

    /// <summary>
    /// The order of the rows is part of what is tested, and each display key must equal the name of
    /// its stat.
    /// </summary>
    [Fact]
    public void Stat_rows_and_snapshots_keep_their_fixed_order_and_old_values()
    {
        var rows = StatDisplayDefinitions.AllStats;
        Assert.Equal(19, rows.Count);
        Assert.Equal(new[] { AllStat.Health, AllStat.Attack, AllStat.Defense, AllStat.Speed, AllStat.MovementCount, AllStat.MovementDistance },
            rows.Take(6).Select(r => r.statKey));

        var hero = new HeroFixture().Hero(HeroFixture.Kind(), level: 1, rank: 2);
        float before = rows[0].StatGetter(hero.stats);
        var snapshot = new UnitStatSnapshot();
        snapshot.ApplyFrom(hero.stats);
        // Raising the record's level changes the live stats at once, while the snapshot keeps the
        // number it copied earlier.
        hero.unitSaveData.level = 10;

        Assert.Equal(before, snapshot.GetSnapshotStat(AllStat.Health));
        Assert.True(hero.stats.MaxHealth() > before);
        // With 19 rows, 19 is one past the last stat; an unknown stat reads 0 instead of throwing.
        Assert.Equal(0f, snapshot.GetSnapshotStat((AllStat)19));
        Assert.All(rows, r => Assert.Equal(r.statKey.ToString(), r.displayKey));
    }

    /// <summary>
    /// Only the ally source is filled, and the skills come from the fixture's list, so add them
    /// before calling this.
    /// </summary>
    internal static UnitCatalogue CatalogueOf(HeroFixture f, params BaseStatAndSkillData[] kinds)
    {
        var sources = new UnitCatalogueSources
        {
            allyUnitData = new[] { SbUnits.FromElements(kinds.Select(k => k.unitBaseData)) },
        };
        return new UnitCatalogue(sources, new SkillCatalogue(new[] { SbSkills.FromElements(f.Skills) }));
    }
}
