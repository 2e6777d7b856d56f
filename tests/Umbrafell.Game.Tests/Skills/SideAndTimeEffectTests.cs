/*
 * Runs skill casts on a small open map and checks the effects that change which side a unit fights
 * on, how it looks, or how full its turn gauge and skill charges are. Each test calls Open first,
 * because that builds the field on which Hero and Foe place units. Effects that depend on a roll
 * are cast until they land; RemainingTurns is then cut by hand so that one or two TurnEnd calls
 * reach the expiry. The charge left on the cast's record is checked as well: zero means the cast
 * was spent, full means it was refused.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class SideAndTimeEffectTests : SkillFieldTest
{
    [Fact]
    public void Confusion_never_empties_a_side_and_its_swap_lasts_exactly_as_long_as_the_flag()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        // The target is the only enemy here, so moving it across would leave its side empty. The
        // cast is refused and the charge stays full.
        var single = Cast("ConfusionLow", caster, target);
        Assert.False(Flags(target).confusion);
        Assert.True(Charge(single, reset: false));

        // With a second enemy on the field the swap no longer empties the side, so the same skill
        // can now land.
        Foe(6, 6);
        Assert.True(CastUntil("ConfusionLow", caster, target, () => Flags(target).confusion));
        Assert.Equal(BattleUtil.Ally, target.Tag);
        // The tag and the dictionary that holds the unit by its position have to change together,
        // so both are checked after the swap and again after the return.
        Assert.True(Field.Units.AllyUnits.ContainsKey(target.Pos));

        // A second confusion from the side it now stands against stacks without moving it.
        var enemyCaster = Foe(7, 7);
        enemyCaster.unitData.percentStats.skillRate = 1000f;
        // The count reaches 2 when ConfusionMid joins the ConfusionLow that is still running.
        Assert.True(CastUntil("ConfusionMid", enemyCaster, target, () => target.Skill.ActiveEffects.Count(e => e.SkillName.StartsWith("Confusion", StringComparison.Ordinal)) == 2));
        Assert.Equal(BattleUtil.Ally, target.Tag);

        // The list is copied because the first turn end takes an effect out of ActiveEffects. With
        // 1 and 2 turns left, the first TurnEnd ends one confusion and the flag stays; the second
        // ends the other, clears the flag and sends the unit back.
        var effects = target.Skill.ActiveEffects.ToList();
        effects[0].RemainingTurns = 1;
        effects[1].RemainingTurns = 2;
        TurnEnd(target);
        Assert.True(Flags(target).confusion);
        Assert.Equal(BattleUtil.Ally, target.Tag);
        TurnEnd(target);
        Assert.False(Flags(target).confusion);
        Assert.Equal(BattleUtil.Enemy, target.Tag);
        Assert.True(Field.Units.EnemyUnits.ContainsKey(target.Pos));
    }

    [Fact]
    public void A_confused_unit_whose_former_side_has_fallen_stays_where_it_stands()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        var other = Foe(6, 6);
        Assert.True(CastUntil("ConfusionHigh", caster, target, () => Flags(target).confusion));
        // This has to come after the confusion, which needs a second enemy to land at all. Once
        // the inactive unit is dropped from the dictionaries, the enemy side has nobody left for
        // the target to return to.
        other.Node.SetActive(false);
        Field.Units.SanitizeDictionaries();
        target.Skill.ActiveEffects[0].RemainingTurns = 1;
        TurnEnd(target);
        Assert.False(Flags(target).confusion);
        Assert.Equal(BattleUtil.Ally, target.Tag);
    }

    [Fact]
    public void A_curse_strips_buffs_keeps_debuffs_cannot_land_twice_and_its_end_restores_the_looks()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        // Kept from before the curse, to compare with the looks once it has ended.
        var sprite = target.unitSpriteRenderer.sprite;
        var buff = Charged("AtkBoostSelf");
        Cast("AtkBoostSelf", target, record: buff);
        Assert.True(CastUntil("PoisonLow", caster, target, () => Flags(target).poisoned));
        float attackBuff = Flags(target).attackBuffPercent;
        // Proves there was a buff to lose; without it the zero expected after the curse would show
        // nothing.
        Assert.True(attackBuff > 0f);

        Assert.True(CastUntil("CurseLow", caster, target, () => target.Status.IsCurse));
        Assert.Equal(0f, Flags(target).attackBuffPercent);
        Assert.DoesNotContain(target.Skill.ActiveEffects, e => e.SkillStyle == SkillStyle.Buff);
        Assert.Contains(target.Skill.ActiveEffects, e => e.SkillName == "PoisonLow");
        var rabbit = Units.GetBaseDataForUnit(CurseMonsterName)!.unitBaseData.unitAsset?.unitSprite;
        Assert.Equal(rabbit, target.unitSpriteRenderer.sprite);

        // The full charge tells a refusal from a cast that was spent, and the count below shows
        // that CurseLow was neither joined nor replaced by a second curse.
        var again = Cast("CurseMid", caster, target);
        Assert.True(Charge(again, reset: false));
        Assert.Single(target.Skill.ActiveEffects, e => e.SkillName.StartsWith("Curse", StringComparison.Ordinal));

        var curse = target.Skill.ActiveEffects.First(e => e.SkillName == "CurseLow");
        curse.RemainingTurns = 1;
        TurnEnd(target);
        Assert.False(target.Status.IsCurse);
        Assert.Equal(sprite, target.unitSpriteRenderer.sprite);
    }

    /// <summary>
    /// Taken from the effect's own constant, so the expected sprite follows the monster the curse
    /// uses.
    /// </summary>
    const string CurseMonsterName = Umbrafell.SkillEffects.CurseBase.CurseMonster;

    [Theory]
    // skill, the target's gauge before (100 = ready), caster's gauge before; gauges after, ready after
    [InlineData("AtkGaugeDownLow", 30f, 0f, 10f, 0f, false)]   // finalValue 20 of the data at level 1
    [InlineData("AtkGaugeDownLow", 10f, 0f, 0f, 0f, false)]
    [InlineData("AtkGaugeDownHigh", 100f, 0f, 50f, 0f, false)] // 50 points: a ready unit stops being ready
    [InlineData("AtkGaugeUpLow", 50f, 90f, 50f, 100f, true)]   // the caster's own gauge, never above full
    [InlineData("BindLow", 60f, 0f, 0f, 0f, false)]
    [InlineData("BindHigh", 60f, 0f, 0f, 0f, false)]
    [InlineData("SpeedDrain", 60f, 0f, 0f, 0f, false)]
    [InlineData("VengeanceLow", 50f, 10f, 50f, 25f, false)]     // finalValue 15
    public void Gauge_skills_move_turn_gauges_by_their_points(string skill, float target0, float caster0, float target1, float caster1, bool casterReady)
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        target.unitData.turn.tickProgress = target0;
        // The gauge and the ready flag are separate fields, so a gauge set by hand needs its flag
        // set to match; the row that starts at 100 checks that the flag is dropped again.
        target.unitData.turn.isTurnReady = target0 >= 100f;
        caster.unitData.turn.tickProgress = caster0;
        var record = Charged(skill);
        // A resisted cast changes no gauge: cast again, charged, until one lands.
        for (int i = 0; i < 20 && (target.unitData.turn.tickProgress != target1 || caster.unitData.turn.tickProgress != caster1); i++)
        {
            // The record is reused, so its charge is refilled before each try. The loop stops as
            // soon as both gauges hold the expected values, or a second AtkGaugeDownLow would take
            // 30 past 10 down to 0. Every row starts with at least one gauge off its end value, so
            // there is at least one cast.
            record.currentActivationCount = record.activationTurns;
            Cast(skill, caster, target, record);
        }
        Assert.True(Charge(record, reset: true));
        Assert.Equal(target1, target.unitData.turn.tickProgress);
        Assert.Equal(target1 >= 100f, target.unitData.turn.isTurnReady);
        Assert.Equal(caster1, caster.unitData.turn.tickProgress);
        Assert.Equal(casterReady, caster.unitData.turn.isTurnReady);
    }

    [Fact]
    public void Speed_drain_empties_an_immune_gauge_and_vengeance_stays_charged_when_the_caster_dodged()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        Flags(target).immunity = true;
        target.unitData.turn.tickProgress = 80f;
        // Immunity does not shield the gauge: it falls from 80 to 0 and the charge is spent.
        Assert.True(Charge(Cast("SpeedDrain", caster, target), reset: true));
        Assert.Equal(0f, target.unitData.turn.tickProgress);

        caster.Status.SetIsEvasion(true);
        caster.unitData.turn.tickProgress = 10f;
        // No target is passed, so the caster still aims at the one set by the SpeedDrain cast. The
        // evasion flag alone holds the skill back, leaving the gauge at 10 and the charge full.
        Assert.True(Charge(Cast("VengeanceMid", caster), reset: false));
        Assert.Equal(10f, caster.unitData.turn.tickProgress);
    }

    [Fact]
    public void Charge_skills_reset_or_advance_only_the_skills_they_may_touch()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        var plain = Charged("StunLow");
        var equipment = Charged("StunMid");
        equipment.isEquipmentSkill = true;
        var evasion = Charged("EvasionRiposte");
        target.unitData.unitSaveData.skillSaveData = new List<SkillSaveData> { plain, equipment, evasion };
        // The ordinary skill falling to zero is the sign that the cast landed; the equipment skill
        // and the evasion skill in the same list must still be full afterwards.
        Assert.True(CastUntil("GetSomeRestLow", caster, target, () => plain.currentActivationCount == 0));
        Assert.Equal(equipment.activationTurns, equipment.currentActivationCount);
        Assert.Equal(evasion.activationTurns, evasion.currentActivationCount);

        // Advancing one skill when all are charged changes nothing, yet the cast counts.
        var one = Charged("RandomOneSkillDecrementTurns");
        caster.unitData.unitSaveData.skillSaveData = new List<SkillSaveData> { Charged("StunHigh") };
        Assert.True(Charge(Cast("RandomOneSkillDecrementTurns", caster, record: one), reset: true));
        // Equality with activationTurns also rules out a charge pushed past full.
        Assert.True(Charge(caster.unitData.unitSaveData.skillSaveData[0], reset: false));
    }
}
