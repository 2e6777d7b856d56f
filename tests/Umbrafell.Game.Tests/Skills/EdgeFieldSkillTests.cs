/*
 * Runs a long list of support and defence skills through three awkward fields and checks only that
 * each cast ends cleanly, not what the skill does. Cases pairs each name in OurSkills with each
 * FieldKind, and the test builds that field around a badly wounded caster, casts once, then looks
 * for logged errors and for effects left on a fallen target.
 */
using Umbrafell.Battle;
using Umbrafell.Foundation.Logging;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

/// <summary>Every buff, debuff, heal and cleanse ends cleanly on awkward fields: nobody else there, a fallen target, the last unit of a side.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class EdgeFieldSkillTests : SkillTest
{
    /// <summary>
    /// Each name becomes one case per field kind, so a skill added here gains three. A skill
    /// missing from the list is not covered by this test.
    /// </summary>
    static readonly string[] OurSkills =
    [
        "AtkBoostSelf", "AtkBoostLow", "AtkBoostMid", "AtkBoostHigh", "AtkBoostBestHigh", "DefBoostSelf",
        "DefBoostLow", "DefBoostMid", "DefBoostHigh", "DefBoostBestHigh", "AtkDebuffLow", "AtkDebuffMid",
        "AtkDebuffHigh", "DefDebuffLow", "DefDebuffMid", "DefDebuffHigh",
        "CritBoostSelf", "CritBoostLow", "CritBoostMid", "CritBoostHigh", "CritBoostBestHigh", "EvasionBoostSelf",
        "EvasionBoostLow", "EvasionBoostMid", "EvasionBoostHigh", "CritDebuffLow", "CritDebuffMid", "CritDebuffHigh",
        "MarkLow", "MarkMid", "MarkHigh", "ElectricShock", "EvasionDebuffLow", "EvasionDebuffMid",
        "EvasionDebuffHigh",
        "SpdBoostSelf", "SpdBoostLow", "SpdBoostMid", "SpdBoostHigh", "SpdDebuffLow", "SpdDebuffMid", "SpdDebuffHigh",
        "HasteSelf", "HasteAll", "LongRangeForce",
        "RendingStrike", "FierceStrike", "ObliteratingStrike", "IronBash", "RuggedBash", "UnyieldingBash",
        "MightyCrash", "OverwhelmingCrash", "TranscendentCrash", "GaleSlash", "RelentlessSlash", "TempestuousSlash",
        "HyperFocus", "ShadowStep", "DisruptionLow", "DisruptionMid", "DisruptionHigh", "TauntLow", "TauntMid",
        "TauntHigh", "UnkillableLow", "UnkillableMid", "UnkillableHigh",
        "IronBody", "SteelSkin", "RangedGuard", "ManaShield", "MagicSeal", "DeadlyStrike", "Fury", "WeakCrit",
        "WoundGouge", "LoneattackTriple", "LonedamageTaken", "Loneregen",
        "ImmunitySelf", "ImmunityTarget", "ImmunityAll", "InvincibleSelf", "InvincibleBattleStartTwoTurn",
        "InvincibleTarget", "InvincibleAll", "GrandBarrierAll", "IgnoreearthAttacks", "IgnorewaterAttacks",
        "IgnorefireAttacks", "IgnoreDefense", "ImpenetrablePierce", "IndomitablePierce", "RapidPierce",
        "DestructivePierce",
        "RecoveryLow", "RecoveryMid", "RecoveryHigh", "FierceRecovery", "FortifiedRecovery", "RapidRecovery",
        "SharpRecovery", "FullRecoveryLow", "FullRecoveryMid", "FullRecoveryHigh", "CritHealLow", "CritHealMid",
        "CritHealHigh", "SacrificialBurst", "SacrificialStrike", "BloodExplosionHeal", "SacredBlessing",
        "BossFullHeal",
        "RegenLow", "RegenMid", "RegenHigh", "LifeStealLow", "LifeStealMid", "LifeStealHigh", "BloodThirst",
        "PurificationTarget", "PurificationAll", "DebuffCleanseSelf", "DispelAll", "CleansingRebirth",
        "RageAtTheBrink",
    ];

    /// <summary>
    /// Alone has no enemy and leaves the caster's targets unset. The other two place one enemy,
    /// which is killed before the cast only in FallenTarget.
    /// </summary>
    public enum FieldKind { Alone, FallenTarget, LastOfEachSide }

    public static TheoryData<string, FieldKind> Cases()
    {
        var data = new TheoryData<string, FieldKind>();
        foreach (var name in OurSkills)
            foreach (var kind in Enum.GetValues<FieldKind>())
                data.Add(name, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cast_ends_without_error_and_leaves_nothing_on_a_fallen_unit(string skill, FieldKind kind)
    {
        var caster = Ally(0);
        // At a tenth of its health the caster has room to be healed and is under low-health limits
        // such as Fury's, so those skills do not simply stop at their first condition.
        Wound(caster, 0.1f);
        if (kind != FieldKind.Alone)
        {
            var foe = Enemy(1);
            // Damage of 50 is noted on both units, so a skill that works from the last hit has an
            // amount to use.
            foe.unitData.lastDamageTaken = 50f;
            caster.target = foe;
            caster.counterTarget = foe;
            caster.unitData.lastDamageTaken = 50f;
            if (kind == FieldKind.FallenTarget)
            {
                // Health is set to 0 before Die, and 200 frames then pass so that the death can
                // play out before the cast. Casting at once would test a unit still falling.
                foe.unitData.stats.health = 0f;
                HealthManager.Die(foe, null);
                StepFrames(200);
            }
        }

        Cast(caster, skill);

        // A thrown exception fails the test by itself. This catches errors that were only written
        // to the log.
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
        // The caster's target may have been cleared by now, and a null target counts as having no
        // effects.
        if (kind == FieldKind.FallenTarget) Assert.Empty(caster.target?.Skill.ActiveEffects ?? []);
    }
}
