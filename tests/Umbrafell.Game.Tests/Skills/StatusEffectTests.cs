/*
 * Casts debuffs from a hero at enemies and checks whether they land, what they do to the charge,
 * and when their flags fall. Two refusals have to be kept apart: some leave the charge full, as
 * with a boss shrugging off a single stun, while others spend it, as with an immune target or a
 * resisted roll. Skill rolls can miss, so landings are reached by repeated casts. For expiry,
 * RemainingTurns is set by hand or read from the effect, and TurnEnd is called until the flag
 * should be gone.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class StatusEffectTests : SkillFieldTest
{
    /// <summary>
    /// Skills are matched by the start of their name, so StunLow and StunAll read the same flag. An
    /// unknown skill throws instead of passing as not landed.
    /// </summary>
    static bool Flag(Unit u, string skill) => skill switch
    {
        _ when skill.StartsWith("Stun", StringComparison.Ordinal) => Flags(u).stun,
        _ when skill.StartsWith("Sleep", StringComparison.Ordinal) => Flags(u).sleep,
        _ when skill.StartsWith("Frozen", StringComparison.Ordinal) => Flags(u).frozen,
        "Shackle" => Flags(u).shackle,
        _ when skill.StartsWith("Silence", StringComparison.Ordinal) => Flags(u).silence,
        _ when skill.StartsWith("HealBlock", StringComparison.Ordinal) => Flags(u).healBlock,
        _ when skill.StartsWith("Confusion", StringComparison.Ordinal) => Flags(u).confusion,
        _ when skill.StartsWith("Curse", StringComparison.Ordinal) => u.Status.IsCurse,
        _ when skill.StartsWith("Flame", StringComparison.Ordinal) => Flags(u).flamed,
        _ when skill.StartsWith("Bleed", StringComparison.Ordinal) => Flags(u).bleed,
        _ when skill.StartsWith("Poison", StringComparison.Ordinal) => Flags(u).poisoned,
        _ => throw new ArgumentException(skill),
    };

    [Theory]
    // skill, boss target, immune target; whether it lands and whether the charge starts again
    [InlineData("StunLow", true, false, false, false)]      // bosses shrug off single stuns and sleeps, charge kept
    [InlineData("SleepMid", true, false, false, false)]
    [InlineData("ConfusionLow", true, false, false, false)]
    [InlineData("CurseHigh", true, false, false, false)]
    [InlineData("FrozenLow", true, false, true, true)]       // but can be frozen, shackled, silenced
    [InlineData("Shackle", true, false, true, true)]
    [InlineData("SilenceLow", true, false, true, true)]
    [InlineData("HealBlockHigh", false, false, true, true)]
    [InlineData("FlameLow", true, false, true, true)]
    [InlineData("StunHigh", false, true, false, true)]       // an immune target resets the charge without effect
    [InlineData("SleepLow", false, true, false, true)]
    [InlineData("FrozenMid", false, true, false, true)]
    [InlineData("Shackle", false, true, false, true)]
    [InlineData("ConfusionMid", false, true, false, true)]
    [InlineData("SilenceHigh", false, true, false, true)]
    [InlineData("HealBlockLow", false, true, false, true)]
    [InlineData("CurseLow", false, true, false, true)]
    [InlineData("PoisonMid", false, true, false, true)]
    [InlineData("BleedHigh", false, true, false, true)]
    public void Enemy_debuffs_respect_bosses_and_immunity(string skill, bool boss, bool immune, bool lands, bool reset)
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1, boss);
        // A second enemy keeps the confusion rows honest: with the target alone, confusion would
        // be refused for emptying its side, whatever the boss or immunity rule says.
        Foe(5, 5);
        Flags(target).immunity = immune;
        var record = Charged(skill);
        // Rolls can fail one time in twenty: a debuff that should land is cast again, charged, until it does.
        for (int i = 0; i < (lands ? 20 : 1) && !Flag(target, skill); i++)
        {
            // A resisted cast leaves the reused record at zero, so it is filled again before each
            // try. Rows that must not land cast only once, and their charge shows which kind of
            // refusal took place.
            record.currentActivationCount = record.activationTurns;
            Cast(skill, caster, target, record);
        }
        Assert.Equal(lands, Flag(target, skill));
        Assert.True(Charge(record, reset), $"charge {record.currentActivationCount}");
    }

    [Fact]
    public void A_resisted_debuff_writes_the_log_line_shows_skill_blocked_and_resets_the_charge()
    {
        Open();
        var caster = Hero(1, 1);
        caster.unitData.percentStats.skillRate = 0f;
        var target = Foe(2, 1);
        // With no skill rate against a very high resistance a block is likely but not certain, so
        // the loop below casts until the log shows one.
        target.unitData.percentStats.skillResistanceRate = 1000f;
        var record = Charged("StunLow");
        for (int i = 0; i < 20 && !View.Log.Lines.Any(l => l.Contains("StunLow Blocked")); i++)
        {
            record.currentActivationCount = record.activationTurns;
            // Takes off a stun that got through on an earlier try, so that each cast meets a
            // target without debuffs.
            target.Skill.RemoveAllBuffEffects(SkillStyle.Debuff);
            Cast("StunLow", caster, target, record);
        }
        Assert.Contains(View.Log.Lines, l => l.Contains("StunLow Blocked"));
        Assert.Equal(0, record.currentActivationCount);
    }

    [Fact]
    public void A_single_stun_expiring_under_a_stun_all_leaves_the_unit_stunned_until_the_last_goes()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        Assert.True(CastUntil("StunLow", caster, target, () => Flags(target).stun));
        Assert.True(CastUntil("StunAll", caster, target, () => target.Skill.ActiveEffects.Any(e => e.SkillName == "StunAll")));
        var stunLow = target.Skill.ActiveEffects.First(e => e.SkillName == "StunLow");
        // The single stun gets 1 turn and the stun on all gets 2, so the first turn end removes
        // only the single one. The flag must hold until the second.
        stunLow.RemainingTurns = 1;
        target.Skill.ActiveEffects.First(e => e.SkillName == "StunAll").RemainingTurns = 2;

        TurnEnd(target);
        Assert.DoesNotContain(stunLow, target.Skill.ActiveEffects);
        Assert.True(Flags(target).stun);
        TurnEnd(target);
        Assert.False(Flags(target).stun);
        Assert.Empty(target.Skill.ActiveEffects);
    }

    [Fact]
    public void Stun_all_reaches_bosses_counts_immune_targets_as_done_and_resets_its_charge()
    {
        Open();
        var caster = Hero(1, 1);
        // A boss refuses StunLow but not this skill. It stands in the far corner and is never set
        // as a target, so the cast must find it by itself.
        var boss = Foe(8, 7, boss: true);
        var immune = Foe(5, 5);
        var plain = Foe(0, 7);
        Flags(immune).immunity = true;
        var record = Charged("StunAll");
        // The boss and the plain foe may be stunned by different casts, so the loop runs on until
        // both flags are set.
        for (int i = 0; i < 20 && !(Flags(boss).stun && Flags(plain).stun); i++) Cast("StunAll", caster, null, record);
        Assert.True(Flags(boss).stun && Flags(plain).stun);
        // The immune foe stays awake, yet it does not hold the charge back: the record still goes
        // to zero.
        Assert.False(Flags(immune).stun);
        Assert.Equal(0, record.currentActivationCount);
        Assert.Contains(Umbrafell.App.PoolObject.StunAllCast, View.Effects);
    }

    [Fact]
    public void Stun_all_without_a_living_enemy_keeps_its_charge()
    {
        Open();
        var caster = Hero(1, 1);
        // Only the caster is on the field, so there is nobody to stun and the cast is not spent.
        var record = Cast("StunAll", caster);
        Assert.True(Charge(record, reset: false));
    }

    [Fact]
    public void A_basic_hit_wakes_a_sleeper_one_sleep_at_a_time()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        // Alternates two sleep skills until two sleeps lie on the target at once; 40 tries leave
        // room for missed rolls.
        for (int i = 0; i < 40 && target.Skill.ActiveEffects.Count(e => e.SkillName.StartsWith("Sleep", StringComparison.Ordinal)) < 2; i++)
            Cast(i % 2 == 0 ? "SleepLow" : "SleepHigh", caster, target);
        Assert.Equal(2, target.Skill.ActiveEffects.Count(e => e.SkillName.StartsWith("Sleep", StringComparison.Ordinal)));

        bool hit = false;
        // The damage is complete only when its callback runs, so frames are stepped until then.
        // The first hit removes one sleep of two, and the flag stays for the other.
        target.Health.ApplyDamage(caster, target, () => hit = true);
        Host.StepUntil(() => hit, 600, Frame, 0);
        Assert.True(Flags(target).sleep);
        Assert.Single(target.Skill.ActiveEffects, e => e.SkillName.StartsWith("Sleep", StringComparison.Ordinal));
        // Refilled so that the second hit meets a target at full health, as the first did. The hit
        // flag must be cleared too, or the wait below would end at once.
        target.unitData.stats.health = target.unitData.stats.MaxHealth();
        hit = false;
        target.Health.ApplyDamage(caster, target, () => hit = true);
        Host.StepUntil(() => hit, 600, Frame, 0);
        Assert.False(Flags(target).sleep);
    }

    [Theory]
    // damage over time: a tick per turn end for as many turns as it lasts, of its percent (poison always 5 %)
    [InlineData("BleedLow")]
    [InlineData("FlameMid")]
    [InlineData("PoisonHigh")]
    public void Damage_over_time_ticks_its_share_once_per_turn_end_and_clears_its_flag_at_expiry(string skill)
    {
        Open();
        var caster = Hero(1, 1);
        var victim = Foe(2, 1, name: "Brave Knight");
        victim.unitData.percentStats.skillResistanceRate = 0f;
        Assert.True(CastUntil(skill, caster, victim, () => Flag(victim, skill)));
        var effect = Assert.Single(victim.Skill.ActiveEffects, e => e.SkillName == skill);
        float max = victim.unitData.stats.MaxHealth();
        // Poison ignores its final value and takes 5 %; bleed and flame use theirs as the percent.
        float percent = skill.StartsWith("Poison", StringComparison.Ordinal) ? 5f : Charged(skill).finalValue;
        // Read before the loop, as the effect's own count falls with each turn end.
        int turns = effect.RemainingTurns;
        for (int i = 0; i < turns; i++)
        {
            float before = victim.unitData.stats.health;
            TurnEnd(victim);
            // The share is of maximum health and not of what is left, so all ticks are equal: with
            // a maximum of 200, poison takes 10 each time.
            Assert.Equal(percent / 100f * max, before - victim.unitData.stats.health, 0.01f);
        }
        // The last tick and the expiry fall on the same turn end, so the flag is already gone
        // here.
        Assert.False(Flag(victim, skill));
        Assert.DoesNotContain(victim.Skill.ActiveEffects, e => e.SkillName == skill);
    }

    [Fact]
    public void A_debuff_at_a_target_that_has_left_the_field_does_nothing_and_keeps_its_charge()
    {
        Open();
        var caster = Hero(1, 1);
        var victim = Foe(2, 1);
        // The unit is still the caster's target, but its node is inactive before the cast starts.
        // The skill ends without burning it or spending the charge.
        victim.Node.SetActive(false);
        var record = Cast("FlameLow", caster, victim);
        Assert.False(Flags(victim).flamed);
        Assert.True(Charge(record, reset: false));
    }
}
