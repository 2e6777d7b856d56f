/*
 * Pins down the numbers behind a battle: damage, status effects, elements, chance rolls and aggro.
 * Each test places one or two units on a small field through Hero, sets their stats or status
 * directly, and calls the static calculators. Nothing waits on animation or frames, so results are
 * read straight from the return value or from the unit. Random draws are either kept out of the
 * result, allowed for in the expected value, or checked against a generator with the same seed.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class RuleTests : BattleHostTest
{
    readonly BattleField _field;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty field and
    /// can reuse the same cells.
    /// </summary>
    public RuleTests() => _field = new BattleField(StageSetup(heroes: Array.Empty<string>()),
        ".......",
        ".......",
        ".......",
        "...#...",
        ".......");

    /// <summary>
    /// The optional shape callback edits the unit's base stats, so a test can fix role, size, style
    /// or element and leave the rest as the hero defines it.
    /// </summary>
    Unit Hero(int x, int y, string tag = BattleUtil.Ally, Action<UnitBaseStat>? shape = null) => _field.Place("Brave Knight", x, y, tag, shape);

    // ---------------------------------------------------------------- damage

    [Theory]
    // attacker role, defender role, defender size, expected damage of attack 100 against defence 100
    [InlineData(UnitType.Attacker, UnitType.Defender, Size.Medium, 60f)]
    [InlineData(UnitType.Attacker, UnitType.Defender, Size.ExtraLarge, 40.98f)]
    [InlineData(UnitType.Mage, UnitType.Tanker, Size.Medium, 100f - 100f * 100f / (100f + 15f + 90f))]
    public void Defence_share_role_and_size_give_the_expected_damage(UnitType attackerRole, UnitType defenderRole, Size size, float expected)
    {
        var attacker = Hero(0, 0, shape: s => s.type = attackerRole);
        var defender = Hero(1, 0, BattleUtil.Enemy, s => { s.type = defenderRole; s.size = size; });
        // Attack and defence are passed as plain 100s, so the differences between rows come from
        // role and size. The third row is 100 - 10,000 / 205, about 51.22; the second row's 40.98
        // is four fifths of that same figure.
        float rate = Calculate.GetAttackToDefenseInfluenceRateByType(attacker, defender);
        float damage = 100f * (1f - Calculate.CalculateActualDefense(defender, 100f, 100f, rate));
        damage = Calculate.ApplyBossFinalDamageReduction(damage, defender);
        Assert.Equal(expected, damage, 0.01f);
    }

    [Fact]
    public void Negative_defence_raises_damage_and_break_defence_keeps_it()
    {
        var defender = Hero(1, 0, BattleUtil.Enemy, s => s.type = UnitType.Defender);
        // Breaking defence turns a positive value into 0 but leaves a negative one alone, since
        // raising -50 to 0 would help the defender.
        Assert.Equal(-50f, Calculate.ApplyBreakDefense(-50f, true));
        Assert.Equal(0f, Calculate.ApplyBreakDefense(50f, true));
        // Damage is multiplied by one minus this share, so a share below zero makes the hit
        // stronger.
        Assert.True(Calculate.CalculateActualDefense(defender, 100f, -50f, 0.5f) < 0f);
    }

    [Fact]
    public void A_basic_hit_is_at_least_one_and_pierce_of_100_percent_removes_defence()
    {
        var attacker = Hero(0, 0);
        var defender = Hero(1, 0, BattleUtil.Enemy);
        // High resistance makes a critical hit unlikely but cannot rule it out, because the
        // critical chance has a lower bound of 5 percent.
        defender.unitData.percentStats.criticalResistanceRate = 10_000f;
        attacker.unitData.bonusStats.attack = -1_000_000f;
        // Even an attack bonus of minus a million leaves a hit of 1.
        Assert.Equal(1f, Calculate.Damage(attacker, defender).FinalDamage);
        attacker.unitData.bonusStats.attack = 0f;
        // Anything over 100 percent acts like 100: the hit equals the attacker's full attack and
        // does not go beyond it.
        attacker.unitData.percentStats.pierceRate = 150f;
        var result = Calculate.Damage(attacker, defender);
        float expected = attacker.unitData.stats.Attack();
        // The roll may still come up critical, so the expected value follows the result's own flag
        // instead of assuming an ordinary hit.
        if (result.IsCritical) expected *= 1f + attacker.unitData.stats.TotalCriticalDamageRate / 100f;
        Assert.Equal(expected, result.FinalDamage, 0.001f);
    }

    /// <summary>
    /// Names the defender's state for the two status theories below; each of them uses its own part
    /// of the list.
    /// </summary>
    public enum Shield { None, LoneOnly, IronAndLone, Invincible, SteelSkin, IgnoreElement, Poisoned }

    [Theory]
    [InlineData(Shield.None, 100f)]
    [InlineData(Shield.LoneOnly, 30f)]
    [InlineData(Shield.IronAndLone, 30f)]
    [InlineData(Shield.Poisoned, 110.000002f)]
    public void Status_pipeline_adds_and_takes_off_from_a_basic_hit(Shield shield, float expected)
    {
        var attacker = Hero(0, 0, shape: s => { s.style = Style.Melee; s.size = Size.Medium; });
        var defender = Hero(1, 0, BattleUtil.Enemy, s => s.size = Size.Medium);
        var status = defender.unitData.statusEffects;
        // The lone flag lets 30 of 100 through. Adding iron body at 50 still gives 30, so the two
        // reductions do not multiply down to 15. Poison works the other way and raises 100 to
        // about 110.
        if (shield is Shield.LoneOnly or Shield.IronAndLone) status.loneDamageTaken30Percent = true;
        if (shield == Shield.IronAndLone) status.ironBody.SetValue(50f);
        if (shield == Shield.Poisoned) status.poisoned = true;
        Assert.Equal(expected, DamagePipeline.CalculateTotal(100f, attacker, defender), 0.001f);
    }

    [Theory]
    [InlineData(Shield.Invincible)]
    [InlineData(Shield.SteelSkin)]
    [InlineData(Shield.IgnoreElement)]
    public void Immunities_deal_nothing_and_leave_health_and_totals(Shield shield)
    {
        // The fire element is there for the IgnoreElement case, which turns away fire attackers
        // only by their attribute.
        var attacker = Hero(0, 0, shape: s => { s.style = Style.Melee; s.attribute = UnitAttribute.Fire; });
        var defender = Hero(1, 0, BattleUtil.Enemy);
        var status = defender.unitData.statusEffects;
        switch (shield)
        {
            case Shield.Invincible: status.invincible = true; break;
            case Shield.SteelSkin: status.steelSkin.SetValue(1f); break;
            case Shield.IgnoreElement: status.ignoreFireUnit = true; break;
        }
        float before = defender.unitData.stats.health;
        // Besides the zero result, the hit must leave the defender's health and the attacker's
        // running damage total as they were.
        Assert.Equal(0f, Calculate.CalculateFinalDamage(attacker, defender, 500f));
        Assert.Equal(before, defender.unitData.stats.health);
        Assert.Equal(0f, attacker.unitData.totalDamageDealt);
    }

    [Fact]
    public void An_unkillable_unit_is_left_at_exactly_100_even_above_its_maximum()
    {
        var attacker = Hero(0, 0);
        var defender = Hero(1, 0, BattleUtil.Enemy);
        defender.unitData.statusEffects.unkillable = true;
        // A hit of 1,000 on 50 health would kill, but the unit ends on 100, which is more than it
        // had before the hit.
        defender.unitData.stats.health = 50f;
        Calculate.CalculateFinalDamage(attacker, defender, 1_000f);
        Assert.Equal(100f, defender.unitData.stats.health);
    }

    [Theory]
    [InlineData(UnitAttribute.Earth, UnitAttribute.Water, 1, 110f)]
    [InlineData(UnitAttribute.Water, UnitAttribute.Earth, -1, 100f / 1.1f)]
    [InlineData(UnitAttribute.Water, UnitAttribute.Fire, 1, 110f)]
    [InlineData(UnitAttribute.Neutral, UnitAttribute.Fire, 0, 100f)]
    public void Element_cycle_scales_damage(UnitAttribute a, UnitAttribute d, int relation, float expected)
    {
        var attacker = Hero(0, 0, shape: s => s.attribute = a);
        var defender = Hero(1, 0, BattleUtil.Enemy, s => s.attribute = d);
        // A relation of 1 multiplies damage by 1.1 and -1 divides by it, so 100 becomes 110 or
        // about 90.91. With 0 the damage is untouched and the method returns false.
        Assert.Equal(relation, CalculateAffinity.DetermineAffinityRelation(a, d));
        float damage = 100f;
        Assert.Equal(relation != 0, Calculate.ApplyAffinityBonus(ref damage, attacker, defender));
        Assert.Equal(expected, damage, 0.001f);
    }

    // ---------------------------------------------------------------- chance rolls

    [Theory]
    [InlineData(EffectType.Evasion, 10_000f, 65f)]
    [InlineData(EffectType.Evasion, -10_000f, 0.5f)]
    [InlineData(EffectType.Critical, 10_000f, 90f)]
    [InlineData(EffectType.Critical, -10_000f, 5f)]
    [InlineData(EffectType.Skill, 10_000f, 95f)]
    [InlineData(EffectType.Skill, -10_000f, 35f)]
    public void Chances_stay_within_their_bounds(EffectType type, float push, float expected)
    {
        var caster = Hero(0, 0);
        var target = Hero(1, 0, BattleUtil.Enemy);
        // Evasion is pushed to its limits through the target's own rate. The other chances are
        // pushed by a rank gap of 1,000 against 1, where just the sign of push decides who holds
        // the higher rank.
        if (type == EffectType.Evasion)
        {
            target.unitData.percentStats.evasionRate = push;
            Assert.Equal(expected, CalculateEffect.EvasionChance(caster, target));
        }
        else
        {
            caster.unitData.unitSaveData.rank = push > 0 ? 1_000 : 1;
            target.unitData.unitSaveData.rank = push > 0 ? 1 : 1_000;
            Assert.Equal(expected, CalculateEffect.GeneralChance(type, caster, target));
        }
    }

    [Fact]
    public void A_larger_attacker_adds_ten_evasion_per_size_step()
    {
        var caster = Hero(0, 0, shape: s => s.size = Size.Large);
        var target = Hero(1, 0, BattleUtil.Enemy, s => s.size = Size.Small);
        // Equal sizes give the chance without any size bonus. Size is read from the base stats on
        // each call, so it can be changed after the unit is placed.
        caster.unitData.UnitBaseStat.size = Size.Small;
        // Raise the target's evasion until the level chance sits clear of both bounds.
        for (float bonus = 0f; CalculateEffect.EvasionChance(caster, target) < 5f && bonus < 1_000f; bonus += 1f)
            target.unitData.percentStats.evasionRate = bonus;
        float level = CalculateEffect.EvasionChance(caster, target);
        caster.unitData.UnitBaseStat.size = Size.Large;
        float withSize = CalculateEffect.EvasionChance(caster, target);
        // Large against Small is two steps, so 20 is added. A starting chance of at most 40 keeps
        // the sum at 60 or less, below the upper bound of 65 that would hide part of the bonus.
        Assert.InRange(level, 5f, 40f);
        Assert.Equal(level + 20f, withSize, 0.01f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-5f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(100f, true)]
    [InlineData(250f, true)]
    public void Settled_percent_rolls_draw_nothing(float percent, bool expected)
    {
        // Two generators with one seed stay in step as long as neither draws alone. If the roll
        // had used a number, the next values would differ, and a seeded battle would shift from
        // that point on.
        var twin = new Rng(99);
        var rng = new Rng(99);
        Assert.Equal(expected, ChanceUtil.RollPercent(percent, rng));
        Assert.Equal(twin.NextUInt64(), rng.NextUInt64());
        // The same check for the overloads that use the shared source, with the twin made afresh
        // from the same seed.
        Rng.Shared.Reseed(5);
        Assert.Equal(expected, ChanceUtil.RollPercent(percent));
        Assert.Equal(expected, ChanceUtil.Roll01(percent / 100f));
        Assert.Equal(new Rng(5).NextUInt64(), Rng.Shared.NextUInt64());
    }

    // ---------------------------------------------------------------- aggro

    [Fact]
    public void A_hit_between_units_at_full_health_adds_the_weighted_amounts()
    {
        var a = Hero(0, 0);
        var d = Hero(1, 0, BattleUtil.Enemy);
        // Starting aggro is kept because the test is about what the hit adds: 3.75 for the
        // attacker and half of that, 1.875, for the defender.
        float a0 = a.unitData.bonusStats.aggro, d0 = d.unitData.bonusStats.aggro;
        AggroManager.UpdateAggro(a, d);
        Assert.Equal(a0 + 3.75f, a.unitData.bonusStats.aggro, 0.0001f);
        Assert.Equal(d0 + 1.875f, d.unitData.bonusStats.aggro, 0.0001f);
    }

    [Theory]
    [InlineData(0.5f, 35f)]
    [InlineData(0.4f, 180f)]
    public void The_wound_term_switches_below_half_health(float healthShare, float woundTerm)
    {
        var u = Hero(0, 0);
        // With aggro at zero and no damage amount passed in, what remains is the wound term alone.
        // Exactly half health still gets the lower term of 35; at 0.4 it jumps to 180.
        u.unitData.bonusStats.aggro = 0f;
        u.unitData.stats.health = u.unitData.stats.MaxHealth() * healthShare;
        AggroManager.UpdateAggro(u, 0f);
        Assert.Equal(woundTerm, u.unitData.bonusStats.aggro, 0.01f);
    }

    [Fact]
    public void Aggro_rises_to_its_cap_and_falls_again_by_decay_heal_and_a_taunts_end()
    {
        var u = Hero(0, 0);
        // Each step starts from the result of the one before: 499 plus a hit stops at 500, decay
        // takes it to 450, healing half the maximum health takes off 150 to leave 300, and a large
        // negative amount stops at 0.
        u.unitData.bonusStats.aggro = 499f;
        AggroManager.UpdateAggro(u, 100f);
        Assert.Equal(500f, u.unitData.bonusStats.aggro);
        AggroManager.ApplyTurnBasedAggroDecay(u);
        Assert.Equal(450f, u.unitData.bonusStats.aggro, 0.001f);
        AggroManager.ReduceAggroOnHeal(u, u.unitData.stats.MaxHealth() * 0.5f);
        Assert.Equal(300f, u.unitData.bonusStats.aggro, 0.01f);
        AggroManager.UpdateAggro(u, -1_000f);
        Assert.Equal(0f, u.unitData.bonusStats.aggro);
    }

    [Fact]
    public void The_highest_aggro_wins_and_the_first_listed_breaks_ties()
    {
        var first = Hero(0, 0);
        var second = Hero(1, 0);
        // At 10 each the first in the list wins, so a later unit needs strictly more, as with 11
        // below. An empty list gives null.
        first.unitData.bonusStats.aggro = second.unitData.bonusStats.aggro = 10f;
        Assert.Same(first, AggroManager.GetTargetWithHighestAggro(new[] { first, second }));
        second.unitData.bonusStats.aggro = 11f;
        Assert.Same(second, AggroManager.GetTargetWithHighestAggro(new[] { first, second }));
        Assert.Null(AggroManager.GetTargetWithHighestAggro(Array.Empty<Unit>()));
    }
}
