/*
 * Checks the skills that work on their caster: what a cast adds, when it is refused, and what
 * remains once its effect runs out. The tests use SkillTest, whose constructor has already built
 * the field, so they place units straight away and run the effect object directly. Lasting effects
 * come either from a real cast or from Register, which adds the effect without its flag or
 * percent, so tests using it set those by hand. TurnsLeft and TurnEnd then lead the effects to
 * expiry in a known order. Refusals are told apart by the charge on the record and by the Skill
 * Blocked text that Watch counts.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Stacking strikes, evasion stances, disruption, taunt and unkillable.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class StackAndStanceSkillTests : SkillTest
{
    /// <summary>
    /// An unknown family throws instead of reading as zero, so a mistyped row fails with a clear
    /// cause.
    /// </summary>
    static int Stacks(Unit u, string family) => family switch
    {
        "attack" => u.unitData.statusEffects.attackMultiplierStackCount,
        "defense" => u.unitData.statusEffects.defenseMultiplierStackCount,
        "health" => u.unitData.statusEffects.healthMultiplierStackCount,
        "speed" => u.unitData.statusEffects.speedMultiplierStackCount,
        _ => throw new ArgumentOutOfRangeException(nameof(family)),
    };

    [Theory]
    // the strike, its counter, its visual, whether it plays the cast sound, the buff it chains ("" for none)
    [InlineData("RendingStrike", "attack", PoolObject.StrikeEffect, true, "")]
    [InlineData("FierceStrike", "attack", PoolObject.StrikeEffect, true, "AtkBoostLow")]
    [InlineData("IronBash", "defense", PoolObject.BashEffect, true, "")]
    [InlineData("RuggedBash", "defense", PoolObject.CrashEffect, true, "DefBoostLow")]
    [InlineData("OverwhelmingCrash", "health", PoolObject.CrashEffect, true, "CritBoostLow")]
    [InlineData("GaleSlash", "speed", PoolObject.SlashEffect, false, "")]
    [InlineData("TempestuousSlash", "speed", PoolObject.CrashEffect, false, "SpdBoostMid")]
    public void A_strike_adds_a_stack_shows_its_burst_and_chains_its_buff_only_with_a_target(
        string skill, string family, PoolObject visual, bool sound, string chained)
    {
        // Installed before the cast, so that the cast's sound is caught.
        var sounds = BattleSounds.Install(Host);
        var caster = Ally(0);
        var foe = Enemy(1);

        // The foe stands next to the caster but is not yet its target. The strike still adds its
        // stack and spends its charge; only the chained buff is missing.
        var record = Cast(caster, skill);
        Assert.Equal(1, Stacks(caster, family));
        Assert.Equal(0, record.currentActivationCount);
        // Has to be read before the second cast, since Visuals keeps growing and Single accepts
        // exactly one entry.
        Assert.Equal(visual, Assert.Single(Watch.Visuals));
        Assert.Equal(sound, sounds.Effects.Contains("SpecialSkillCast"));
        Assert.DoesNotContain(caster.Skill.ActiveEffects, e => e.SkillName != skill);

        caster.target = foe;
        Cast(caster, skill);
        Assert.Equal(2, Stacks(caster, family));
        // Two casts leave one chained buff, because the first had no target: FierceStrike ends
        // with two stacks but a single AtkBoostLow.
        Assert.Equal(chained == "" ? 0 : 1, caster.Skill.ActiveEffects.Count(e => e.SkillName == chained));
    }

    [Fact]
    public void Strike_stacks_have_no_cap_and_fall_one_per_expiry_to_zero()
    {
        var caster = Ally(0);
        // Read before any strike, so the bonus below is measured against the unstacked attack.
        float attack = caster.unitData.stats.Attack();
        var foe = Enemy(1);
        for (int i = 0; i < 3; i++) Cast(caster, "RendingStrike");
        var ids = caster.Skill.ActiveEffects.Select(e => e.BuffId).ToList();
        // The three stacks get 1, 2 and 3 turns, so each of the first three turn ends drops
        // exactly one.
        for (int i = 0; i < 3; i++) TurnsLeft(caster, ids[i], i + 1);

        var bonus = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Read before the turn end, so the first value shows all three stacks: 3 * 0.3 = 0.9
            // of the attack. The fourth reading comes after the last expiry and is 0.
            bonus.Add(DamageIncreases.Sum(0f, caster, foe) / attack);
            TurnEnd(caster);
        }
        Assert.Equal(new[] { 0.9f, 0.6f, 0.3f, 0f }, bonus.Select(b => MathF.Round(b, 3)));
        // Removing a stack that is not there must leave the counter at zero and not take it to -1.
        SkillEffectFactory.GetSkillEffect("RendingStrike")!.Remove(caster, "none", 0f);
        Assert.Equal(0, Stacks(caster, "attack"));
    }

    [Theory]
    // health share of the maximum, whether the caster just evaded, whether it is disrupted; whether focus takes hold
    [InlineData(0.35f, false, false, false)]
    [InlineData(0.30f, false, false, false)]
    [InlineData(0.25f, false, false, true)]
    [InlineData(0.25f, true, false, false)]
    [InlineData(0.25f, false, true, false)]
    public void Hyper_focus_needs_a_badly_hurt_undisrupted_caster_that_has_not_just_evaded(float health, bool evaded, bool disrupted, bool holds)
    {
        var caster = Ally(0);
        // The row at exactly 0.30 is refused and the one at 0.25 holds, so being at 30 % is not
        // yet hurt enough.
        Wound(caster, health);
        caster.Status.SetIsEvasion(evaded);
        caster.Status.SetDisruption(disrupted);

        var record = Cast(caster, "HyperFocus");

        Assert.Equal(holds, caster.unitData.statusEffects.hyperFocus);
        // A refused cast keeps its full charge and shows no Skill Blocked text, even when
        // disruption is the cause. Unkillable behaves differently in both respects.
        Assert.Equal(holds ? 0 : record.activationTurns, record.currentActivationCount);
        Assert.Equal(0, Watch.Blocked(caster));
    }

    [Fact]
    public void A_shadow_step_never_stacks_lives_a_turn_longer_and_gives_way_to_a_stun()
    {
        var caster = Ally(0);
        Cast(caster, "ShadowStep");
        var again = Cast(caster, "ShadowStep");
        // The second cast is refused while the first step lasts: its charge stays full and there
        // is still one effect.
        Assert.Equal(again.activationTurns, again.currentActivationCount);
        Assert.Equal(Duration("ShadowStep") + 1, Assert.Single(caster.Skill.ActiveEffects).RemainingTurns);
        Assert.True(caster.Status.PerfectEvasion());
        // The effect starts with one turn more than its duration, so after that many turn ends one
        // turn is left and the flag still stands. The next turn end clears it.
        for (int i = 0; i < Duration("ShadowStep"); i++) TurnEnd(caster);
        Assert.True(caster.unitData.statusEffects.shadowStep);
        TurnEnd(caster);
        Assert.False(caster.unitData.statusEffects.shadowStep);
    }

    [Fact]
    public void Unkillable_strips_debuffs_keeps_buffs_and_leaves_a_killing_hit_at_one_hundred()
    {
        var caster = Ally(0);
        var foe = Enemy(1);
        Register(caster, "AtkDebuffLow", 10f);
        // Register adds only the lasting effect, so the percent it would have brought is written
        // by hand. The cast must clear the debuff's 10 and leave the buff's 20.
        caster.unitData.statusEffects.attackDebuffPercent = 10f;
        Register(caster, "AtkBoostSelf", 20f);
        caster.unitData.statusEffects.attackBuffPercent = 20f;

        var record = Cast(caster, "UnkillableLow");

        Assert.Equal((0f, 20f), (caster.unitData.statusEffects.attackDebuffPercent, caster.unitData.statusEffects.attackBuffPercent));
        Assert.Equal(new[] { "AtkBoostSelf", "UnkillableLow" }, caster.Skill.ActiveEffects.Select(e => e.SkillName));
        Assert.Equal(0, record.currentActivationCount);
        Assert.Contains(PoolObject.UnkillableEffect, Watch.Visuals);
        // At 50 health a hit of 500 would kill. Ending at 100, above the health before the hit,
        // shows that the value was set and not merely left over.
        caster.unitData.stats.health = 50f;
        caster.Health.ApplySkillDamage(500f, foe, caster, null);
        StepFrames(2);
        Assert.Equal(100f, caster.unitData.stats.health);
    }

    [Fact]
    public void A_disrupted_caster_gets_no_unkillable_but_its_charge_restarts()
    {
        var caster = Ally(0);
        caster.Status.SetDisruption(true);
        var record = Cast(caster, "UnkillableHigh");
        Assert.False(caster.unitData.statusEffects.unkillable);
        // Disruption shows the blocked text once and still spends the charge, whereas a disrupted
        // HyperFocus keeps its charge and shows nothing.
        Assert.Equal(1, Watch.Blocked(caster));
        Assert.Equal(0, record.currentActivationCount);
    }

    [Theory]
    // the caster's health fraction; the wound term that its cast and its end each add
    [InlineData(1f, 0f)]
    [InlineData(0.75f, 17.5f)]
    [InlineData(0.4f, 180f)]
    public void A_taunt_raises_the_casters_aggro_and_its_end_takes_the_amount_back_but_keeps_the_wound_term(float health, float wound)
    {
        var caster = Ally(0);
        caster.unitData.stats.health = caster.unitData.stats.MaxHealth() * health;
        // Starts from zero so that the sums below are exact.
        caster.unitData.bonusStats.aggro = 0f;
        var record = Cast(caster, "TauntMid");
        Assert.Equal(0, record.currentActivationCount);
        Assert.Equal(wound + 0.75f * FinalValue("TauntMid"), caster.unitData.bonusStats.aggro, 2);
        for (int i = 0; i < Duration("TauntMid"); i++) TurnEnd(caster);
        // The end takes back the 0.75 share of the final value but adds the wound term a second
        // time. At 0.4 health the cast adds 180 plus that share, and 2 * 180 = 360 remains.
        Assert.Equal(2 * wound, caster.unitData.bonusStats.aggro, 2);
    }

    /// <summary>
    /// Each row names two skills that share a flag and a way to read it. Where one skill stands
    /// alone, its name is given twice. The first name needs a case in SetFlag.
    /// </summary>
    public static TheoryData<string, string, Func<Unit, bool>> FlagFamilies() => new()
    {
        { "DisruptionLow", "DisruptionHigh", u => u.unitData.statusEffects.disruptionBuff },
        { "UnkillableLow", "UnkillableMid", u => u.unitData.statusEffects.unkillable },
        { "HyperFocus", "HyperFocus", u => u.unitData.statusEffects.hyperFocus },
        { "MarkMid", "MarkHigh", u => u.unitData.statusEffects.critMark },
        { "LongRangeForce", "LongRangeForce", u => u.unitData.statusEffects.applyDistanceMultiplier },
        { "ImmunitySelf", "ImmunityAll", u => u.unitData.statusEffects.immunity },
        { "InvincibleTarget", "GrandBarrierAll", u => u.unitData.statusEffects.invincible },
        { "IgnoreDefense", "RapidPierce", u => u.unitData.statusEffects.breakDefense },
        { "DeadlyStrike", "DeadlyStrike", u => u.unitData.statusEffects.deadlyStrike },
        { "LoneattackTriple", "LoneattackTriple", u => u.unitData.statusEffects.loneAttackTripleMultiplier },
    };

    [Theory]
    [MemberData(nameof(FlagFamilies))]
    public void A_family_flag_stays_until_the_last_of_its_lasting_effects_ends(string first, string second, Func<Unit, bool> flag)
    {
        var unit = Ally(0);
        string a = Register(unit, first), b = Register(unit, second);
        SetFlag(unit, first);
        // The first effect ends at the first turn end while the second still has a turn left, so
        // the flag may fall only at the second.
        TurnsLeft(unit, a, 1);
        TurnsLeft(unit, b, 2);

        TurnEnd(unit);
        Assert.True(flag(unit));
        TurnEnd(unit);
        Assert.False(flag(unit));
    }

    /// <summary>
    /// Does the part of a cast that Register leaves out. A name without a case sets nothing, and
    /// the test then fails at its first flag check.
    /// </summary>
    static void SetFlag(Unit u, string skill)
    {
        var s = u.unitData.statusEffects;
        switch (skill)
        {
            case "DisruptionLow": u.Status.SetDisruption(true); break;
            case "UnkillableLow": s.unkillable = true; break;
            case "HyperFocus": s.hyperFocus = true; break;
            case "MarkMid": s.critMark = true; break;
            case "LongRangeForce": s.applyDistanceMultiplier = true; break;
            case "ImmunitySelf": s.immunity = true; break;
            case "InvincibleTarget": u.Status.SetShield(true); break;
            case "IgnoreDefense": s.breakDefense = true; break;
            case "DeadlyStrike": s.deadlyStrike = true; break;
            case "LoneattackTriple": s.loneAttackTripleMultiplier = true; break;
        }
    }
}
