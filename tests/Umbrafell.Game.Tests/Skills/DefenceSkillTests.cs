/*
 * Checks skills that protect a unit or change the damage it deals, mostly by casting them and
 * reading the flags and multipliers on the unit's data. Two numbers recur: a record's
 * currentActivationCount of 0 means the cast took hold and was spent, while a count equal to
 * activationTurns means it did not fire and stays ready. Effects with a duration sit in
 * ActiveEffects and are run down with TurnEnd, after which the flags, multipliers and held
 * particles they set must be gone. Several tests also send a fixed hit through Calculate to see
 * what reaches the defender.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Reactive defences, damage multipliers, lone effects, immunity, invincibility, element immunity and pierce.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class DefenceSkillTests : SkillTest
{
    /// <summary>
    /// Style and attribute are set in the placing callback, since the defences are chosen by one
    /// and the element immunities by the other. The position is fixed, so a second striker needs a
    /// place of its own, as the water unit has in the element test.
    /// </summary>
    Unit Attacker(Style style, UnitAttribute attribute = UnitAttribute.Neutral) =>
        Field.Place(Monster, 1, 0, BattleUtil.Enemy, s =>
        {
            s.style = style;
            s.attribute = attribute;
        });

    /// <summary>
    /// Arming and absorbing are checked apart: IronBody arms against melee yet lets all 100 through
    /// ModifyFinalDamage, while SteelSkin brings the same hit to 0.
    /// </summary>
    [Theory]
    // the defence, the striker's kind; whether it arms, and what a hit of 100 from that striker then deals
    [InlineData("IronBody", Style.Melee, true, 100f)]
    [InlineData("IronBody", Style.Range, false, 100f)]
    [InlineData("SteelSkin", Style.Melee, true, 0f)]
    [InlineData("RangedGuard", Style.Range, true, 100f)]
    [InlineData("ManaShield", Style.Melee, false, 100f)]
    [InlineData("MagicSeal", Style.Magic, true, 0f)]
    public void A_reactive_defence_arms_against_its_kind_of_striker_for_the_rest_of_the_battle(string skill, Style style, bool arms, float hit)
    {
        var caster = Ally(0);
        var striker = Attacker(style);
        // The counter unit must be set before the cast, because its style decides whether the
        // defence arms.
        caster.Target.SetCounterUnit(striker);

        var record = Cast(caster, skill);

        // The default arm serves MagicSeal. A new row without an arm of its own would be checked
        // against the wrong defence.
        var defense = skill switch
        {
            "IronBody" => caster.unitData.statusEffects.ironBody,
            "SteelSkin" => caster.unitData.statusEffects.steelSkin,
            "RangedGuard" => caster.unitData.statusEffects.rangedGuard,
            "ManaShield" => caster.unitData.statusEffects.manaShield,
            _ => caster.unitData.statusEffects.magicSeal,
        };
        Assert.Equal((arms, arms ? FinalValue(skill) : 0f), (defense.isActive, defense.value));
        Assert.Equal(arms ? 0 : record.activationTurns, record.currentActivationCount);
        // An armed defence leaves no entry in ActiveEffects, so no turn countdown ends it.
        Assert.Empty(caster.Skill.ActiveEffects);
        Assert.Equal(arms, Watch.Names.Any(n => n.name == skill));
        Assert.Equal(hit, Calculate.ModifyFinalDamage(100f, striker, caster));
    }

    /// <summary>
    /// The limit is strict: at exactly 0.40 even two debuffs leave the multiplier at 1. Just below
    /// it, Fury gives 2 alone and 4 with two debuffs.
    /// </summary>
    [Theory]
    // health share, debuffs carried; the multiplier (1 = Fury did not fire)
    [InlineData(0.40f, 2, 1)]
    [InlineData(0.39f, 0, 2)]
    [InlineData(0.39f, 2, 4)]
    public void Fury_fires_only_below_its_share_and_grows_with_the_casters_debuffs(float health, int debuffs, int multiplier)
    {
        var caster = Ally(0);
        caster.target = Enemy(1);
        Wound(caster, health);
        // The same debuff is registered twice on purpose, as each entry counts towards the
        // multiplier.
        for (int i = 0; i < debuffs; i++) Register(caster, "AtkDebuffLow");
        var record = Cast(caster, "Fury");
        Assert.Equal(multiplier, caster.unitData.furyMultiplier);
        Assert.Equal(multiplier == 1 ? record.activationTurns : 0, record.currentActivationCount);
    }

    [Fact]
    public void Multipliers_are_worked_out_again_from_the_effects_that_remain()
    {
        var unit = Ally(0);
        // Entries and multipliers are set by hand, so only the recalculation at turn end is
        // tested. After the first turn end Fury 4 is gone and Fury 2 remains, giving 2, and two of
        // three gouges remain, giving 1 + 2 = 3. After the second nothing remains and both return
        // to 1.
        string fury2 = Register(unit, "Fury", 2f), fury4 = Register(unit, "Fury", 4f);
        unit.unitData.furyMultiplier = 4;
        TurnsLeft(unit, fury2, 2);
        TurnsLeft(unit, fury4, 1);
        var gouges = Enumerable.Range(0, 3).Select(_ => Register(unit, "WoundGouge", 1f)).ToList();
        unit.unitData.bleedMultiplier = 4;
        TurnsLeft(unit, gouges[0], 1);
        TurnsLeft(unit, gouges[1], 2);
        TurnsLeft(unit, gouges[2], 2);

        TurnEnd(unit);
        Assert.Equal((2, 3), (unit.unitData.furyMultiplier, unit.unitData.bleedMultiplier));
        TurnEnd(unit);
        Assert.Equal((1, 1), (unit.unitData.furyMultiplier, unit.unitData.bleedMultiplier));
    }

    [Fact]
    public void Wound_gouge_needs_a_bleeding_target_and_weak_crit_a_debuffed_one()
    {
        var caster = Ally(0);
        var target = Enemy(1);
        caster.target = target;
        var gouge = Cast(caster, "WoundGouge");
        var weak = Cast(caster, "WeakCrit");
        Assert.Equal((1, 1), (caster.unitData.bleedMultiplier, caster.unitData.weakCritMultiplier));
        Assert.Equal((gouge.activationTurns, weak.activationTurns), (gouge.currentActivationCount, weak.currentActivationCount));

        // One bleed meets both conditions, since it also counts as a debuff for WeakCrit.
        Register(target, "BleedLow");
        for (int i = 0; i < 3; i++) Cast(caster, "WoundGouge");
        Cast(caster, "WeakCrit");
        // Each gouge adds 1 to the starting 1, so three casts give 4, and the single WeakCrit
        // gives 2. The two earlier casts without a bleed added nothing.
        Assert.Equal((4, 2), (caster.unitData.bleedMultiplier, caster.unitData.weakCritMultiplier));
    }

    [Fact]
    public void Deadly_strike_keeps_the_health_lost_at_the_cast_and_does_nothing_at_full_health()
    {
        var caster = Ally(0);
        var full = Cast(caster, "DeadlyStrike");
        Assert.False(caster.unitData.statusEffects.deadlyStrike);
        Assert.Equal(full.activationTurns, full.currentActivationCount);

        caster.unitData.stats.health -= 300f;
        Cast(caster, "DeadlyStrike");
        // This loss comes after the cast and must not count: lostHealth stays at 300, not 400.
        caster.unitData.stats.health -= 100f;
        Assert.True(caster.unitData.statusEffects.deadlyStrike);
        Assert.Equal(300f, caster.unitData.lostHealth, 2);
        for (int i = 0; i < Duration("DeadlyStrike"); i++) TurnEnd(caster);
        Assert.Equal((false, 0f), (caster.unitData.statusEffects.deadlyStrike, caster.unitData.lostHealth));
    }

    [Theory]
    [InlineData("LoneattackTriple")]
    [InlineData("LonedamageTaken")]
    public void A_lone_effect_takes_hold_only_on_the_last_unit_of_its_side_and_ends_with_its_turns(string skill)
    {
        var caster = Ally(0);
        var other = Ally(2);
        // A local function reads the flag afresh at each call. A plain variable would keep the
        // value from before the cast.
        bool Flag() => skill == "LoneattackTriple"
            ? caster.unitData.statusEffects.loneAttackTripleMultiplier
            : caster.unitData.statusEffects.loneDamageTaken30Percent;
        var record = Cast(caster, skill);
        Assert.False(Flag());
        Assert.Equal(record.activationTurns, record.currentActivationCount);

        // Removing the other ally from UnitManager makes the caster the last of its side, and the
        // same cast now takes hold.
        UnitManager.RemoveUnit(other);
        Cast(caster, skill);
        Assert.True(Flag());
        for (int i = 0; i < Duration(skill); i++) TurnEnd(caster);
        Assert.False(Flag());
    }

    [Fact]
    public void Lone_regeneration_under_heal_block_heals_nothing_but_shows_its_icon_and_restarts()
    {
        var caster = Ally(0);
        Wound(caster, 0.2f);
        float health = caster.unitData.stats.health;
        caster.unitData.statusEffects.healBlock = true;
        var record = Cast(caster, "Loneregen");
        Assert.Equal(health, caster.unitData.stats.health);
        Assert.Single(caster.Skill.ActiveEffects);
        // The count restarts although nothing was healed, so a blocked heal still uses up the
        // cast.
        Assert.Equal(0, record.currentActivationCount);

        caster.unitData.statusEffects.healBlock = false;
        Cast(caster, "Loneregen");
        // From 0.2 of maximum health, adding 0.7 ends at 0.9, so the maximum cannot cut the heal
        // short and hide a wrong amount.
        Assert.Equal(health + 0.7f * caster.unitData.stats.MaxHealth(), caster.unitData.stats.health, 1);
    }

    [Fact]
    public void Immunity_strips_debuffs_undoing_them_and_turns_later_debuffs_away()
    {
        var caster = Ally(0);
        var ally = Ally(1);
        var foe = Enemy(3);
        // The effect entries and the status values they stand for are set separately, so the test
        // can see that immunity removes the entries and also undoes the values.
        Register(ally, "AtkDebuffLow", 10f);
        ally.unitData.statusEffects.attackDebuffPercent = 10f;
        Register(ally, "MarkLow");
        ally.unitData.statusEffects.critMark = true;

        var record = Cast(caster, "ImmunityAll");

        Assert.Equal(0, record.currentActivationCount);
        Assert.Equal((true, 0f, false), (ally.unitData.statusEffects.immunity, ally.unitData.statusEffects.attackDebuffPercent, ally.unitData.statusEffects.critMark));
        Assert.Equal("ImmunityAll", Assert.Single(ally.Skill.ActiveEffects).SkillName);
        // An ally holds the immunity one turn longer than Duration, whereas the effects cast on
        // the caster itself elsewhere in this class are gone after exactly Duration turn ends.
        Assert.Equal(Duration("ImmunityAll") + 1, ally.Skill.ActiveEffects[0].RemainingTurns);
        foe.target = ally;
        var debuff = Cast(foe, "DefDebuffHigh");
        // The debuff is turned away but the foe's cast is still spent: its count is 0 while the
        // ally's defence is untouched.
        Assert.Equal((0, 0f), (debuff.currentActivationCount, ally.unitData.statusEffects.defenseDebuffPercent));
    }

    [Theory]
    // the skill, whether the confused caster still receives it
    [InlineData("ImmunitySelf", false)]
    [InlineData("InvincibleSelf", true)]
    public void Immunity_passes_over_a_confused_caster_and_invincibility_does_not(string skill, bool holds)
    {
        var caster = Ally(0);
        caster.unitData.statusEffects.confusion = true;
        var record = Cast(caster, skill);
        // A confused caster that is passed over gets no entry, and its skill stays charged.
        Assert.Equal(holds, caster.Skill.ActiveEffects.Count == 1);
        Assert.Equal(holds ? 0 : record.activationTurns, record.currentActivationCount);
    }

    [Fact]
    public void Invincibility_zeroes_every_hit_and_the_battle_start_shield_holds_only_before_the_first_turn_end()
    {
        var caster = Ally(0);
        var foe = Attacker(Style.Melee);
        // With totalTurn at 1 the battle-start skill does not fire and stays ready. Set back to 0,
        // the same cast takes hold.
        caster.totalTurn = 1;
        var late = Cast(caster, "InvincibleBattleStartTwoTurn");
        Assert.False(caster.unitData.statusEffects.invincible);
        Assert.Equal(late.activationTurns, late.currentActivationCount);

        caster.totalTurn = 0;
        Cast(caster, "InvincibleBattleStartTwoTurn");
        Assert.True(caster.unitData.statusEffects.invincible);
        Assert.NotNull(caster.Status.HeldParticle(PoolObject.Shield));
        Assert.Equal(0f, Calculate.ModifyFinalDamage(80f, foe, caster));
        for (int i = 0; i < Duration("InvincibleBattleStartTwoTurn"); i++) TurnEnd(caster);
        Assert.Null(caster.Status.HeldParticle(PoolObject.Shield));
        Assert.Equal(80f, Calculate.ModifyFinalDamage(80f, foe, caster));
    }

    [Fact]
    public void An_element_immunity_zeroes_that_element_and_a_repeat_cast_lengthens_it()
    {
        var caster = Ally(0);
        var fire = Attacker(Style.Melee, UnitAttribute.Fire);
        var water = Field.Place(Monster, 2, 0, BattleUtil.Enemy, s => s.attribute = UnitAttribute.Water);
        Cast(caster, "IgnorefireAttacks");
        var again = Cast(caster, "IgnorefireAttacks");
        Assert.Equal(0, again.currentActivationCount);
        // The second cast adds its turns to the existing entry instead of making another: a
        // duration of 2 would leave one entry with 4 turns.
        Assert.Equal(2 * Duration("IgnorefireAttacks"), Assert.Single(caster.Skill.ActiveEffects).RemainingTurns);
        Assert.Equal((0f, 50f), (Calculate.ModifyFinalDamage(50f, fire, caster), Calculate.ModifyFinalDamage(50f, water, caster)));
        Assert.NotNull(caster.Status.HeldParticle(PoolObject.IgnorefireAttacks));
        // Twice the duration has to pass before the particle and the flag are both expected to be
        // cleared.
        for (int i = 0; i < 2 * Duration("IgnorefireAttacks"); i++) TurnEnd(caster);
        Assert.Null(caster.Status.HeldParticle(PoolObject.IgnorefireAttacks));
        Assert.False(caster.unitData.statusEffects.ignoreFireUnit);
    }

    [Theory]
    // the pierce, whether the caster is disrupted; whether its chained buff lands on the caster's side
    [InlineData("IgnoreDefense", false, false)]
    [InlineData("DestructivePierce", false, true)]
    [InlineData("DestructivePierce", true, false)]
    public void Pierce_breaks_the_targets_defence_and_chains_its_buff_unless_the_caster_is_disrupted(string skill, bool disrupted, bool chains)
    {
        var caster = Ally(0);
        var target = Enemy(1);
        caster.target = target;
        caster.Status.SetDisruption(disrupted);
        PinSkillRoll(caster, target, true);

        var record = Cast(caster, skill);

        Assert.True(target.unitData.statusEffects.breakDefense);
        Assert.Equal(0, record.currentActivationCount);
        Assert.Equal(chains, caster.unitData.statusEffects.attackBuffPercent > 0f);
        // Disruption stops only the chained buff and is reported once. The pierce itself still
        // lands and spends its charge.
        Assert.Equal(disrupted ? 1 : 0, Watch.Blocked(caster));
        Assert.Contains(PoolObject.CastIgnoreDefense, Watch.Visuals);
        // Breaking defence removes only a positive value: 50 becomes 0, but -10 stays, so a target
        // already below zero gains nothing from being pierced.
        Assert.Equal(0f, Calculate.ApplyBreakDefense(50f, true));
        Assert.Equal(-10f, Calculate.ApplyBreakDefense(-10f, true));
    }
}
