using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using Umbrafell.SkillEffects;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class ReactionAndMoveEffectTests : SkillFieldTest
{
    [Theory]
    // skill, attacker cell (the caster stands at 2,2), whether the caster dodged; the strike it plays, or none
    [InlineData("CounterAttackLow", 3, 3, false, "Melee")]   // diagonal contact is melee
    [InlineData("CounterAttackMid", 4, 2, false, "Range")]   // one cell farther is thrown
    [InlineData("CounterAttackHigh", 3, 2, true, null)]      // never answers a dodged attack
    [InlineData("EvasionRiposte", 3, 2, true, "Melee")]      // always answers a dodge
    [InlineData("EvasionRiposte", 3, 2, false, null)]        // and only a dodge
    public void Counters_answer_the_attacker_by_chance_and_evasion_in_melee_or_at_range(string skill, int ax, int ay, bool dodged, string? strike)
    {
        Open();
        var caster = Hero(2, 2);
        var attacker = Foe(ax, ay, name: "Brave Knight");
        caster.Status.SetIsEvasion(dodged);
        var record = Charged(skill);
        // Half the counters fire: a counter that did not fire keeps its charge and its attacker, and may roll again.
        for (int i = 0; i < 20 && Charge(record, reset: false); i++)
        {
            caster.Target.SetCounterUnit(attacker);
            Cast(skill, caster, record: record);
        }
        if (strike == null)
        {
            Assert.True(Charge(record, reset: false));
            Assert.Same(attacker, caster.counterTarget);
            Assert.Empty(View.Calls);
            return;
        }
        Assert.True(Charge(record, reset: true));
        Assert.Null(caster.counterTarget);
        Assert.Equal($"{strike} Brave Knight", Assert.Single(View.Calls));
        float raw = record.finalValue / 100f * caster.unitData.stats.Attack();
        Assert.Equal(attacker.unitData.stats.MaxHealth() - Calculate.CalculateSkillDamageWithDefense(caster, attacker, raw),
            attacker.unitData.stats.health, 0.01f);
    }

    [Fact]
    public void A_counter_at_a_fallen_attacker_does_nothing_and_keeps_its_charge()
    {
        Open();
        var caster = Hero(2, 2);
        var attacker = Foe(3, 2);
        attacker.unitData.stats.health = 0f;
        caster.Target.SetCounterUnit(attacker);
        Assert.True(Charge(Cast("EvasionRiposte", caster), reset: false));
    }

    [Theory]
    // retaliation, whether the caster dodged, whether the attacker is a boss; whether its debuff lands, whether it resets
    [InlineData("FlameRetaliation", false, false, true, true)]
    [InlineData("PoisonRetaliation", true, false, false, false)]   // a dodged attack is not answered
    [InlineData("SleepRetaliation", false, true, false, true)]     // a boss does not sleep, yet the answer counts
    public void Retaliations_chain_their_debuff_onto_the_attacker_unless_the_caster_dodged(string skill, bool dodged, bool boss, bool lands, bool reset)
    {
        Open();
        var caster = Hero(2, 2);
        var attacker = Foe(3, 2, boss);
        caster.Status.SetIsEvasion(dodged);
        var record = Charged(skill);
        for (int i = 0; i < 20 && (i == 0 || lands && attacker.Skill.ActiveEffects.Count == 0); i++)
        {
            caster.Target.SetCounterUnit(attacker);
            record.currentActivationCount = record.activationTurns;
            Cast(skill, caster, record: record);
        }
        Assert.Equal(lands, attacker.Skill.ActiveEffects.Count > 0);
        Assert.True(Charge(record, reset));
    }

    [Theory]
    // caster cell, target cell, push distance, a blocking unit's cell (-1: none); where the target ends up
    [InlineData(1, 1, 2, 1, 3, -1, -1, 4, 1)]    // 3 cells toward the wall at x = 5 stops at 4 (the map is 5 wide)
    [InlineData(1, 1, 2, 2, 2, -1, -1, 4, 4)]    // diagonal caster, diagonal push
    [InlineData(1, 1, 2, 1, 3, 3, 1, 2, 1)]      // a unit right behind: no move
    [InlineData(1, 1, 2, 1, 0, -1, -1, 2, 1)]    // distance 0: no move
    [InlineData(1, 2, 1, 1, 2, -1, -1, 1, 0)]    // toward the edge: stops on the last row
    public void A_push_moves_the_target_away_until_a_wall_a_unit_or_its_distance(int cx, int cy, int tx, int ty, int distance, int bx, int by, int ex, int ey)
    {
        Open(".....", ".....", ".....", ".....", ".....");
        var caster = Hero(cx, cy);
        var target = Foe(tx, ty);
        if (bx >= 0) Foe(bx, by);
        var record = Charged("PushBack");
        record.finalValue = distance;
        Cast("PushBack", caster, target, record);
        var end = new GridCell(ex, ey);
        Assert.Equal(end, target.Pos);
        Assert.Same(target, Field.Units.EnemyUnits[end]);
        if (end != new GridCell(tx, ty)) Assert.False(Field.Units.EnemyUnits.ContainsKey(new GridCell(tx, ty)));
        Assert.Equal(TileManager.Instance!.GetTileWorldPosition(end), target.Node.Placement.Position);
        Assert.True(Charge(record, reset: true));
    }

    [Fact]
    public void A_push_into_an_obstacle_stops_in_front_of_it()
    {
        Open("....#", ".....");
        var caster = Hero(0, 0);
        var target = Foe(1, 0);
        var record = Charged("PushBack");
        record.finalValue = 5;
        Cast("PushBack", caster, target, record);
        Assert.Equal(new GridCell(3, 0), target.Pos);
        Assert.Equal(new GridCell(3, 0), PushBack.Destination(new GridCell(0, 0), new GridCell(3, 0), 0));
    }

    [Fact]
    public void A_push_at_a_target_that_has_fallen_leaves_the_registry_alone_and_stays_charged()
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        target.unitData.stats.health = 0f;
        UnitManager.RemoveUnit(target);
        var record = Cast("PushBack", caster, target);
        Assert.Equal(new GridCell(2, 1), target.Pos);
        Assert.Empty(Field.Units.EnemyUnits);
        Assert.True(Charge(record, reset: false));
    }

    [Theory]
    // whether the caster's hit has just killed, whether the target is on the field; whether they trade cells, whether it resets
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, false)]    // after a kill: nothing, charge kept
    [InlineData(false, false, false, true)]   // a fallen target keeps its cell and the caster stays
    public void A_swap_trades_cells_with_a_living_target_only(bool killed, bool onField, bool swaps, bool reset)
    {
        Open();
        var caster = Hero(1, 1);
        var target = Foe(2, 1);
        Flags(caster).targetDeath = killed;
        if (!onField)
        {
            target.unitData.stats.health = 0f;
            UnitManager.RemoveUnit(target);
            target.Node.SetActive(false);
        }
        var record = Cast("PositionSwap", caster, target);
        Assert.Equal(swaps ? new GridCell(2, 1) : new GridCell(1, 1), caster.Pos);
        Assert.Same(caster, Field.Units.AllyUnits[caster.Pos]);
        if (swaps) Assert.Same(target, Field.Units.EnemyUnits[new GridCell(1, 1)]);
        if (!onField) Assert.False(Field.Units.EnemyUnits.ContainsKey(new GridCell(1, 1)));
        Assert.True(Charge(record, reset));
    }
}
