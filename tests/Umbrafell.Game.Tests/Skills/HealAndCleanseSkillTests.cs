/*
 * Casts healing, cleansing and dispelling skills on a small field and compares health, active
 * effects and charge with what the skill data predicts. A test places units, sets health and
 * status fields by hand, casts, then reads the returned record: currentActivationCount at 0 means
 * the charge was spent, and equal to activationTurns means the cast found nothing to do. Expected
 * amounts go through Share, which reads the skill's own number, so changed data moves the
 * expectation along with the result. Watch holds the names, visuals and blocks that the cast
 * showed.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Instant heals, regeneration, life steal, cleanses and dispels.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class HealAndCleanseSkillTests : SkillTest
{
    static float Max(Unit u) => u.unitData.stats.MaxHealth();
    static float Health(Unit u) => u.unitData.stats.health;
    /// <summary>
    /// The skill's number is a percentage: with a number of 15, a share of 200 is 30.
    /// </summary>
    static float Share(float of, string skill) => of * FinalValue(skill) / 100f;

    [Fact]
    public void Recovery_heals_the_weakest_wounded_ally_in_range_the_first_registered_of_equals()
    {
        var caster = Ally(0);
        var first = Ally(1);
        var second = Ally(2);
        // The far ally ends up with the lowest health of all, so it would be picked if range were
        // not checked before weakness.
        var far = Ally(6, 2);
        foreach (var u in new[] { first, second }) u.unitData.stats.health = 300f;
        far.unitData.stats.health = 10f;

        var record = Cast(caster, "RecoveryLow");

        Assert.Equal(300f + Share(Max(first), "RecoveryLow"), Health(first), 2);
        // The second ally ties with the first at 300 and must stay there, which shows that one
        // unit is healed and that the tie goes to the earlier one.
        Assert.Equal((300f, 10f), (Health(second), Health(far)));
        Assert.Equal(0, record.currentActivationCount);
    }

    [Theory]
    [InlineData("RecoveryHigh")]
    [InlineData("FullRecoveryLow")]
    [InlineData("FierceRecovery")]
    [InlineData("BloodExplosionHeal")]
    [InlineData("RegenMid")]
    public void A_heal_with_everyone_at_full_health_finds_no_target_and_keeps_its_charge(string skill)
    {
        var caster = Ally(0);
        Ally(1);
        var record = Cast(caster, skill);
        // A full charge and no shown name together mean that the cast gave up before presenting
        // anything, so the skill can be used on a later turn.
        Assert.Equal(record.activationTurns, record.currentActivationCount);
        Assert.Empty(Watch.Names);
    }

    [Fact]
    public void Full_recovery_heals_everyone_in_range_the_unhurt_gaining_nothing()
    {
        var caster = Ally(0);
        var hurt = Ally(1);
        var unhurt = Ally(2);
        hurt.unitData.stats.health = 100f;
        Cast(caster, "FullRecoveryMid");
        Assert.Equal(100f + Share(Max(hurt), "FullRecoveryMid"), Health(hurt), 2);
        // Compared without a tolerance: healing a full unit must leave it exactly at its maximum,
        // not above it.
        Assert.Equal(Max(unhurt), Health(unhurt));
        // Three names for the caster and both allies: the unhurt ones are treated as targets too,
        // although they gain nothing.
        Assert.Equal(3, Watch.Names.Count(n => n.name == "FullRecoveryMid"));
    }

    [Theory]
    // the heal, whether the healed unit is blocked; how much of its attack-based amount the weakest ally gains
    [InlineData("FierceRecovery", false, 1f)]
    [InlineData("FierceRecovery", true, 0f)]
    [InlineData("BloodExplosionHeal", false, 1f)]
    [InlineData("BloodExplosionHeal", true, 0f)]
    public void Attack_based_heals_take_a_share_of_the_casters_attack_and_heal_block_makes_it_zero(string skill, bool blocked, float gained)
    {
        var caster = Ally(0);
        var ally = Ally(1);
        ally.unitData.stats.health = 100f;
        ally.unitData.statusEffects.healBlock = blocked;
        // Read before the cast, so that nothing the cast changes can shift the expected amount.
        float attack = caster.unitData.stats.Attack();
        Cast(caster, skill);
        // With gained at 0 the expected health is the starting 100, so a blocked heal has to add
        // nothing at all.
        Assert.Equal(100f + gained * Share(attack, skill), Health(ally), 2);
    }

    [Fact]
    public void A_disrupted_ally_is_healed_but_gets_no_chained_buff()
    {
        var caster = Ally(0);
        var ally = Ally(1);
        ally.unitData.stats.health = 100f;
        // Disruption stops the buff that follows the heal but not the heal itself, hence one block
        // recorded and no active effect on an ally whose health still rose.
        ally.Status.SetDisruption(true);
        caster.target = ally;
        Cast(caster, "FierceRecovery");
        Assert.True(Health(ally) > 100f);
        Assert.Equal(1, Watch.Blocked(ally));
        Assert.Empty(ally.Skill.ActiveEffects);
        // The cast also clears the target that was set before it.
        Assert.Null(caster.target);
    }

    [Fact]
    public void A_crit_heal_needs_a_critical_this_turn_and_uses_it_up()
    {
        var caster = Ally(0);
        caster.unitData.stats.health = 100f;
        // Without the critical flag neither health nor charge moves.
        var none = Cast(caster, "CritHealLow");
        Assert.Equal((100f, none.activationTurns), (Health(caster), none.currentActivationCount));

        caster.Status.SetCritSuccess(true);
        Cast(caster, "CritHealLow");
        Assert.Equal(100f + Share(Max(caster), "CritHealLow"), Health(caster), 2);
        // The heal consumes the flag. The third cast proves it by keeping its charge, although the
        // caster may still be below full health.
        Assert.False(caster.Status.IsCritSuccess);
        var second = Cast(caster, "CritHealLow");
        Assert.Equal(second.activationTurns, second.currentActivationCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Sacred_blessing_heals_once_per_lasting_buff(int buffs)
    {
        var caster = Ally(0);
        caster.unitData.stats.health = 100f;
        // Copies of the same skill count separately: three of them give 100 plus three shares of
        // the caster's attack, while none leaves the health at 100 and the charge unspent.
        for (int i = 0; i < buffs; i++) Register(caster, "AtkBoostSelf");
        var record = Cast(caster, "SacredBlessing");
        Assert.Equal(100f + buffs * Share(caster.unitData.stats.Attack(), "SacredBlessing"), Health(caster), 2);
        Assert.Equal(buffs == 0 ? record.activationTurns : 0, record.currentActivationCount);
    }

    [Fact]
    public void A_sacrifice_heals_with_the_chained_skills_own_number_and_restarts_its_own_charge()
    {
        var caster = Ally(0);
        var ally = Ally(1);
        ally.unitData.stats.health = 100f;
        caster.target = ally;
        var record = Cast(caster, "SacrificialStrike");
        // The amount comes from RecoveryHigh and the ally's maximum health, while the charge
        // checked next belongs to the SacrificialStrike record that was cast.
        Assert.Equal(100f + Share(Max(ally), "RecoveryHigh"), Health(ally), 2);
        Assert.Equal(0, record.currentActivationCount);
        Assert.Contains(PoolObject.CastSacrificial, Watch.Visuals);
    }

    [Fact]
    public void A_boss_full_heal_restores_all_of_the_casters_health()
    {
        var caster = Enemy(0);
        // Starting from 1 leaves nearly the whole bar to restore, so a partial heal could not pass
        // the exact comparison.
        caster.unitData.stats.health = 1f;
        Cast(caster, "BossFullHeal");
        Assert.Equal(Max(caster), Health(caster));
    }

    [Fact]
    public void Regeneration_heals_its_holder_at_each_turn_end_by_the_amount_fixed_at_the_cast()
    {
        var caster = Ally(0);
        var ally = Ally(1);
        ally.unitData.stats.health = 100f;
        // Worked out from the ally's maximum health before the casts; both effects must carry this
        // same value.
        float tick = Share(Max(ally), "RegenMid");
        Cast(caster, "RegenMid");
        // A second cast adds a second effect beside the first instead of renewing it, so each turn
        // end heals two ticks.
        Cast(caster, "RegenMid");
        // Casting heals nothing by itself; the first tick comes at the turn end.
        Assert.Equal(100f, Health(ally));
        Assert.All(ally.Skill.ActiveEffects, e => Assert.Equal(tick, e.Value, 3));

        TurnEnd(ally);
        Assert.Equal(100f + 2 * tick, Health(ally), 2);
        ally.unitData.statusEffects.healBlock = true;
        // A blocked turn end heals nothing but still uses up one of the turns.
        TurnEnd(ally);
        Assert.Equal(100f + 2 * tick, Health(ally), 2);
        ally.unitData.statusEffects.healBlock = false;
        // Two turn ends have passed, so the loop starts at 2 and runs the rest. The total of four
        // ticks is two effects on two unblocked turns, which holds for a duration of three; a
        // changed duration needs a new total here.
        for (int i = 2; i < Duration("RegenMid"); i++) TurnEnd(ally);
        Assert.Equal(100f + 4 * tick, Health(ally), 2);
        Assert.Empty(ally.Skill.ActiveEffects);
    }

    [Theory]
    // the skill, the damage last taken (by the target for life steal, by the caster for blood thirst), whether the caster just evaded
    [InlineData("LifeStealHigh", 300f, false)]
    [InlineData("LifeStealHigh", 0f, false)]
    [InlineData("BloodThirst", 200f, false)]
    [InlineData("BloodThirst", 200f, true)]
    public void Life_steal_and_blood_thirst_restore_a_share_of_the_last_damage_taken(string skill, float lastDamage, bool evaded)
    {
        var caster = Ally(0);
        var foe = Enemy(1);
        caster.target = foe;
        caster.unitData.stats.health = 100f;
        (skill == "BloodThirst" ? caster : foe).unitData.lastDamageTaken = lastDamage;
        caster.Status.SetIsEvasion(evaded);
        float foeHealth = Health(foe);

        var record = Cast(caster, skill);

        // Both conditions must hold: a last damage of 0 gives nothing to restore, and an evaded
        // attack leaves a stale 200 that must not heal.
        bool fires = lastDamage > 0f && !evaded;
        Assert.Equal(100f + (fires ? Share(lastDamage, skill) : 0f), Health(caster), 2);
        // The heal is drawn from damage already taken, so the foe loses nothing further.
        Assert.Equal(foeHealth, Health(foe));
        Assert.Equal(fires ? 0 : record.activationTurns, record.currentActivationCount);
    }

    [Fact]
    public void Purification_reaches_debuffed_allies_that_are_not_confused()
    {
        var caster = Ally(0);
        var debuffed = Ally(1);
        var confused = Ally(2);
        var clean = Ally(0, 1);
        Register(debuffed, "AtkDebuffLow", 10f);
        // The percentage is written by hand to match the registered effect's value, so that
        // removing the effect has a number to take back to 0.
        debuffed.unitData.statusEffects.attackDebuffPercent = 10f;
        Register(confused, "AtkDebuffLow", 10f);
        confused.unitData.statusEffects.confusion = true;

        var record = Cast(caster, "PurificationAll");

        Assert.Empty(debuffed.Skill.ActiveEffects);
        Assert.Equal(0f, debuffed.unitData.statusEffects.attackDebuffPercent);
        // The confused ally keeps its debuff even though it stands in range and has one to shed.
        Assert.Single(confused.Skill.ActiveEffects);
        // Only the unit that was cleansed shows the name; the caster and the clean ally have no
        // debuff and are passed over.
        Assert.Equal(new[] { debuffed }, Watch.Names.Where(n => n.name == "PurificationAll").Select(n => n.unit));
        Assert.Empty(clean.Skill.ActiveEffects);
        Assert.Equal(0, record.currentActivationCount);
    }

    [Theory]
    [InlineData("DebuffCleanseSelf")]
    [InlineData("PurificationTarget")]
    [InlineData("CleansingRebirth")]
    [InlineData("RageAtTheBrink")]
    public void A_cleanse_without_debuffs_to_strip_keeps_its_charge(string skill)
    {
        var caster = Ally(0);
        // Wounded so that full health cannot be the reason why the healing or low-health skills
        // hold back.
        Wound(caster, 0.1f);
        Register(caster, "AtkBoostSelf");
        var record = Cast(caster, skill);
        Assert.Equal(record.activationTurns, record.currentActivationCount);
        // The buff survives, so a cleanse neither strips it nor counts it as a debuff.
        Assert.Single(caster.Skill.ActiveEffects);
    }

    [Fact]
    public void A_dispel_strips_every_enemys_buffs_and_their_shields_with_them()
    {
        var caster = Ally(0);
        var shielded = Enemy(3);
        var other = Enemy(5, 2);
        Register(shielded, "InvincibleSelf");
        shielded.Status.SetShield(true);
        // A debuff placed next to the buff, to show that the dispel tells them apart and leaves
        // this one on the enemy.
        Register(shielded, "MarkLow");
        Register(other, "AtkBoostSelf", 20f);
        other.unitData.statusEffects.attackBuffPercent = 20f;

        var record = Cast(caster, "DispelAll");

        Assert.Equal(new[] { "MarkLow" }, shielded.Skill.ActiveEffects.Select(e => e.SkillName));
        // All 60 damage comes through, so the shield went together with the effect that stood for
        // it.
        Assert.Equal(60f, Calculate.ModifyFinalDamage(60f, caster, shielded));
        Assert.Equal(0f, other.unitData.statusEffects.attackBuffPercent);
        Assert.Equal(0, record.currentActivationCount);
    }

    [Fact]
    public void Cleansing_rebirth_heals_a_share_for_each_debuff_it_sheds()
    {
        var caster = Ally(0);
        caster.unitData.stats.health = 100f;
        // Three separate debuffs, so the heal must be three shares of maximum health and not one
        // for the whole cleanse.
        for (int i = 0; i < 3; i++) Register(caster, "DefDebuffLow");
        Cast(caster, "CleansingRebirth");
        Assert.Empty(caster.Skill.ActiveEffects);
        Assert.Equal(100f + 3 * Share(Max(caster), "CleansingRebirth"), Health(caster), 2);
    }

    [Fact]
    public void Rage_at_the_brink_sheds_the_debuffs_of_a_low_caster_and_buffs_its_attack()
    {
        var caster = Ally(0);
        caster.target = Enemy(1);
        Wound(caster, 0.2f);
        Register(caster, "DefDebuffLow", 10f);
        caster.unitData.statusEffects.defenseDebuffPercent = 10f;

        var record = Cast(caster, "RageAtTheBrink");

        // The order matters: the skill's own effect is registered first and the chained attack
        // buff after it.
        Assert.Equal(new[] { "RageAtTheBrink", "AtkBoostSelf" }, caster.Skill.ActiveEffects.Select(e => e.SkillName));
        // The attack percentage comes from AtkBoostSelf's own data, not from the number of the
        // skill that chained it.
        Assert.Equal((0f, (float)FinalValue("AtkBoostSelf")), (caster.unitData.statusEffects.defenseDebuffPercent, caster.unitData.statusEffects.attackBuffPercent));
        Assert.Equal(0, record.currentActivationCount);
    }
}
