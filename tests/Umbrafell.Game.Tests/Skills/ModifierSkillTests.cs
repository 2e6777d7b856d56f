/*
 * Checks that skills which change a unit's numbers or flags write the right field, last the right
 * number of turns and give back exactly what they took. Most tests cast through the skill fixture
 * and then read the status or stat fields; a few set those fields by hand and call an effect's
 * Remove or a stat getter directly, to reach limits that a cast would not easily produce. Chance
 * is pinned with PinSkillRoll where a debuff must land or fail. TurnEnd moves durations on until
 * effects expire.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Attack, defence, critical, evasion, speed, haste and range modifiers.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class ModifierSkillTests : SkillTest
{
    /// <summary>
    /// Lets a data row name a field by a short key. Flags read as 1 or 0, so the same
    /// before-plus-delta sum works for them as for percentages, and an unknown key throws rather
    /// than passing silently.
    /// </summary>
    static float Read(Unit u, string field) => field switch
    {
        "atk+" => u.unitData.statusEffects.attackBuffPercent,
        "def+" => u.unitData.statusEffects.defenseBuffPercent,
        "atk-" => u.unitData.statusEffects.attackDebuffPercent,
        "def-" => u.unitData.statusEffects.defenseDebuffPercent,
        "crit" => u.unitData.percentStats.criticalRate,
        "evasion" => u.unitData.percentStats.evasionRate,
        "speed" => u.unitData.bonusStats.attackSpeed,
        "haste" => u.unitData.statusEffects.hasteStackCount,
        "range" => u.unitData.statusEffects.applyDistanceMultiplier ? 1 : 0,
        "mark" => u.unitData.statusEffects.critMark ? 1 : 0,
        "disruption" => u.unitData.statusEffects.disruptionBuff ? 1 : 0,
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    [Theory]
    // a self buff, the field it writes, by how much (the data's value; 1 for a stack or a flag)
    [InlineData("AtkBoostSelf", "atk+", 20)]
    [InlineData("DefBoostSelf", "def+", 20)]
    [InlineData("CritBoostSelf", "crit", 20)]
    [InlineData("EvasionBoostSelf", "evasion", 15)]
    [InlineData("SpdBoostSelf", "speed", 10)]
    [InlineData("HasteSelf", "haste", 1)]
    [InlineData("LongRangeForce", "range", 1)]
    public void A_self_buff_writes_its_number_for_its_turns_and_takes_it_back_at_expiry(string skill, string field, float delta)
    {
        var caster = Ally(0);
        // Taken before the cast because rates and speeds need not start at 0; expiry must return
        // to this value.
        float before = Read(caster, field);
        var record = Cast(caster, skill);

        Assert.Equal(before + delta, Read(caster, field));
        Assert.Equal(0, record.currentActivationCount);
        var effect = Assert.Single(caster.Skill.ActiveEffects);
        Assert.Equal(Duration(skill), effect.RemainingTurns);
        Assert.Contains(Watch.Names, n => n.unit == caster && n.name == skill);
        // Exactly as many turn ends as the duration; an effect that outlived them would fail the
        // next check.
        for (int i = 0; i < Duration(skill); i++) TurnEnd(caster);
        Assert.Empty(caster.Skill.ActiveEffects);
        Assert.Equal(before, Read(caster, field));
    }

    /// <summary>
    /// The ways an enemy debuff can end; each one is paired with every debuff row below.
    /// </summary>
    public enum Outcome { Lands, Resisted, Immune, NoTarget }

    public static TheoryData<string, string, float, Outcome> Debuffs()
    {
        var data = new TheoryData<string, string, float, Outcome>();
        // Attack and defence debuffs are kept as positive percentages in fields of their own, so
        // their delta is positive. Critical, evasion and speed debuffs lower the shared rate
        // itself, so theirs is negative.
        var rows = new (string skill, string field, float delta)[]
        {
            ("AtkDebuffLow", "atk-", 10), ("DefDebuffMid", "def-", 15), ("CritDebuffHigh", "crit", -20),
            ("EvasionDebuffLow", "evasion", -10), ("SpdDebuffMid", "speed", -8), ("MarkLow", "mark", 1),
            ("ElectricShock", "mark", 1), ("DisruptionHigh", "disruption", 1),
        };
        // Eight rows times four outcomes make 32 cases.
        foreach (var (skill, field, delta) in rows)
            foreach (var outcome in Enum.GetValues<Outcome>())
                data.Add(skill, field, delta, outcome);
        return data;
    }

    [Theory]
    [MemberData(nameof(Debuffs))]
    public void An_enemy_debuff_lands_is_resisted_meets_immunity_or_finds_no_target(string skill, string field, float delta, Outcome outcome)
    {
        var caster = Ally(0);
        var target = Enemy(1);
        float before = Read(target, field);
        // Without a target the enemy still stands on the field, so the skill must not pick one for
        // itself.
        if (outcome != Outcome.NoTarget) caster.target = target;
        if (outcome == Outcome.Immune) target.unitData.statusEffects.immunity = true;
        // The roll passes for an immune target too, so immunity alone has to stop the debuff
        // there.
        PinSkillRoll(caster, target, outcome != Outcome.Resisted);

        var record = Cast(caster, skill);

        Assert.Equal(outcome == Outcome.Lands ? before + delta : before, Read(target, field));
        // A resisted or immune cast still spends its charge; only a missing target keeps it.
        Assert.Equal(outcome == Outcome.NoTarget ? record.activationTurns : 0, record.currentActivationCount);
        // Immunity is silent: the block notice and the log line belong to a failed roll alone.
        Assert.Equal(outcome == Outcome.Resisted ? 1 : 0, Watch.Blocked(target));
        Assert.Equal(outcome == Outcome.Resisted, Watch.Log.Lines.Contains($"{Monster} : {skill} Blocked"));
        if (outcome != Outcome.Lands)
        {
            Assert.Empty(target.Skill.ActiveEffects);
            return;
        }
        // Both marks and the shock raise the crit mark, but only the shock holds a particle, which
        // must be gone again at expiry.
        Assert.Equal(skill == "ElectricShock", target.Status.HeldParticle(PoolObject.ElectricShock) != null);
        for (int i = 0; i < Duration(skill); i++) TurnEnd(target);
        Assert.Equal(before, Read(target, field));
        Assert.Null(target.Status.HeldParticle(PoolObject.ElectricShock));
    }

    [Fact]
    public void A_buff_on_all_allies_in_range_skips_a_disrupted_one_and_still_restarts_its_charge()
    {
        var caster = Ally(1);
        var near = Ally(2);
        var disrupted = Ally(1, 1);
        var far = Ally(6, 2);
        disrupted.Status.SetDisruption(true);

        var record = Cast(caster, "AtkBoostBestHigh");

        // The disrupted ally is in range but blocked, while the far one is out of range and
        // records no block.
        Assert.Equal(new[] { 15f, 15f, 0f, 0f }, new[] { caster, near, disrupted, far }.Select(u => Read(u, "atk+")));
        Assert.Equal(1, Watch.Blocked(disrupted));
        Assert.Empty(disrupted.Skill.ActiveEffects);
        Assert.Equal(0, record.currentActivationCount);
    }

    [Theory]
    // the buff; whether it reaches a side whose units in range are all confused
    [InlineData("AtkBoostLow", false)]
    [InlineData("CritBoostMid", false)]
    [InlineData("EvasionBoostLow", true)]
    [InlineData("SpdBoostLow", true)]
    public void Random_ally_buffs_pass_over_confused_allies_but_evasion_and_speed_buffs_do_not(string skill, bool reaches)
    {
        var caster = Ally(0);
        var ally = Ally(1);
        // The caster is confused as well, since it would otherwise be a valid pick for its own
        // buff.
        caster.unitData.statusEffects.confusion = true;
        ally.unitData.statusEffects.confusion = true;

        var record = Cast(caster, skill);

        // The counts are added because either of the two may be drawn; a cast that reaches must
        // affect exactly one.
        Assert.Equal(reaches ? 1 : 0, caster.Skill.ActiveEffects.Count + ally.Skill.ActiveEffects.Count);
        Assert.Equal(reaches ? 0 : record.activationTurns, record.currentActivationCount);
    }

    [Fact]
    public void Attack_percents_add_up_are_taken_back_one_by_one_and_never_go_below_zero()
    {
        var unit = Ally(0);
        var s = unit.unitData.statusEffects;
        float plain = unit.unitData.stats.Attack();
        var buff = SkillEffectFactory.GetSkillEffect("AtkBoostLow")!;
        var debuff = SkillEffectFactory.GetSkillEffect("AtkDebuffHigh")!;
        s.attackBuffPercent = 20f;
        s.attackDebuffPercent = 30f;
        // Buff and debuff are summed before they are applied: 20 - 30 = -10 percent, hence 0.9 of
        // the plain attack.
        Assert.Equal(plain * 0.9f, unit.unitData.stats.Attack(), 2);

        s.attackBuffPercent = 25f;  // buffs of 10 and 15
        // Only the expiring effect's 10 is subtracted, leaving 15 for the other buff.
        buff.Remove(unit, "first", 10f);
        Assert.Equal(15f, s.attackBuffPercent);
        s.attackDebuffPercent = 5f;
        // Taking 20 from the remaining 5 would give -15; the field stops at 0, so a debuff cannot
        // turn into a bonus.
        debuff.Remove(unit, "lowered elsewhere", 20f);
        Assert.Equal(0f, s.attackDebuffPercent);
    }

    [Fact]
    public void A_critical_debuff_larger_than_the_rate_leaves_a_total_of_zero_and_restores_it_after()
    {
        var unit = Ally(0);
        var stats = unit.unitData.stats;
        // Sets the bonus so that base and bonus together come to 10, whatever the unit's base rate
        // is.
        unit.unitData.percentStats.criticalRate = 10f - stats.BaseCriticalRate;
        float total = stats.TotalCriticalRate;
        unit.unitData.percentStats.criticalRate -= 30f;
        Assert.Equal(0f, stats.TotalCriticalRate);
        // Only the total is held at 0, while the stored rate goes on down by the full 30. Adding
        // 30 back therefore returns to 10; clamping the stored rate would leave the unit with too
        // much afterwards.
        SkillEffectFactory.GetSkillEffect("CritDebuffHigh")!.Remove(unit, "x", 30f);
        Assert.Equal(total, stats.TotalCriticalRate);
    }

    [Fact]
    public void A_speed_debuff_larger_than_the_speed_leaves_one()
    {
        var caster = Ally(0);
        var target = Enemy(1);
        // Leaves a speed of half the debuff: with a debuff of 10 the speed is 5, and the full cut
        // would take it to -5, yet the getter reports 1.
        target.unitData.bonusStats.attackSpeed = -target.unitData.stats.AttackSpeed() + FinalValue("SpdDebuffHigh") / 2f;
        caster.target = target;
        PinSkillRoll(caster, target, true);
        Cast(caster, "SpdDebuffHigh");
        Assert.Equal(1f, target.unitData.stats.AttackSpeed());
    }

    [Theory]
    // which of the two expires first; whether the crit mark and the shock particle are up after that
    [InlineData("MarkLow", "ElectricShock", true, true)]
    [InlineData("ElectricShock", "MarkHigh", true, false)]
    [InlineData("ElectricShock", "ElectricShock", true, true)]
    public void A_mark_and_a_shock_share_the_mark_while_either_lives(string first, string second, bool markAfter, bool shockAfter)
    {
        var unit = Enemy(1);
        // The ids tell the two effects apart even when both come from the same skill, as in the
        // last row.
        string a = Register(unit, first), b = Register(unit, second);
        unit.unitData.statusEffects.critMark = true;
        unit.Status.SetElectricShock(true);
        // The first effect ends at the next turn end and the second one turn later, so the state
        // is checked once with a survivor and once with none.
        TurnsLeft(unit, a, 1);
        TurnsLeft(unit, b, 2);

        TurnEnd(unit);
        Assert.Equal((markAfter, shockAfter), (unit.unitData.statusEffects.critMark, unit.Status.HeldParticle(PoolObject.ElectricShock) != null));
        TurnEnd(unit);
        Assert.Equal((false, false), (unit.unitData.statusEffects.critMark, unit.Status.HeldParticle(PoolObject.ElectricShock) != null));
    }

    [Fact]
    public void Haste_on_a_frozen_ally_waits_for_the_thaw_and_the_speed_buff_draws_after_the_range()
    {
        var caster = Ally(0);
        caster.unitData.originalMovementCount = 1;
        caster.Status.SetFrozen(true);
        Cast(caster, "HasteSelf");
        // The stack is stored at once, but the frozen unit's maximum stays at 1; the extra move
        // appears only when the thaw makes the count 2.
        Assert.Equal(1, caster.unitData.statusEffects.hasteStackCount);
        Assert.Equal(1, caster.Status.CalculateCurrentMaxMovementCount());
        caster.Status.SetFrozen(false);
        Assert.Equal(2, caster.unitData.movementCount);

        Cast(caster, "SpdBoostLow");
        Assert.Equal(FinalValue("SpdBoostLow"), caster.unitData.bonusStats.attackSpeed);
    }

    [Fact]
    public void Basic_hits_grow_with_distance_under_long_range_force()
    {
        var attacker = Ally(0);
        var near = Enemy(1);
        var far = Enemy(3);
        attacker.unitData.statusEffects.applyDistanceMultiplier = true;
        // Sum returns the increase alone, not the total: 100 damage gains 30 at three cells and
        // nothing against a neighbour.
        Assert.Equal(30f, DamageIncreases.Sum(100f, attacker, far), 3);
        Assert.Equal(0f, DamageIncreases.Sum(100f, attacker, near), 3);
    }
}
