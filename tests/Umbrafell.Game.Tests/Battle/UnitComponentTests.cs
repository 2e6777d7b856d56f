/*
 * Exercises single battle units on a small board: health changes, status flags, skill values and
 * dodged attacks, checked through unit data and the battle log. xUnit creates the class anew for
 * every test, so each one starts with its own BattleField and places units through Hero or
 * _field.Place. Health and status calls are checked straight after they return. Coroutines and
 * attack states advance only with frames, so those tests call StepFrames before reading a result.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// xUnit runs tests of one collection one after another. That matters here because attacks go
/// through static instances such as UnitStateManager.Instance and TileManager.Instance, which
/// parallel tests would share.
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class UnitComponentTests : BattleHostTest
{
    readonly BattleField _field;

    /// <summary>
    /// The hero list is empty so that the tests choose their own heroes and cells. They use x from
    /// 0 to 3 and y 0 or 1, which the two rows of five must keep covering.
    /// </summary>
    public UnitComponentTests() => _field = new BattleField(StageSetup(heroes: Array.Empty<string>()), ".....", ".....");

    /// <summary>
    /// Places the unit on row 0, so two units in one test need different x values. The shape
    /// callback is handed on to Place and edits the base stats, such as attack type, size or race.
    /// </summary>
    Unit Hero(int x, string tag = BattleUtil.Ally, Action<UnitBaseStat>? shape = null) => _field.Place("Brave Knight", x, 0, tag, shape);

    /// <summary>
    /// The two halves tell the rounding rules apart: rounding half up would turn 2.5 into 3, and
    /// cutting off the fraction would turn 3.5 into 3. 12.49 lies below the half and goes down.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(12.49f, 12f)]
    public void Shown_numbers_round_halves_to_even(float value, float shown) => Assert.Equal(shown, BattleUtil.ShownAmount(value));

    [Fact]
    public void A_hit_on_a_fallen_unit_only_reports_back()
    {
        var attacker = Hero(0);
        var defender = Hero(1, BattleUtil.Enemy);
        defender.unitData.stats.health = 0f;
        // A counter rather than a flag, so that a callback run twice fails as well as one that is
        // never run.
        int done = 0;
        defender.Health.ApplyDamage(attacker, defender, () => done++);
        Assert.Equal(1, done);
        Assert.False(attacker.isLastTurnAttackSuccess);
        Assert.Empty(_field.View.BattleLog.Lines);
    }

    /// <summary>
    /// The unit misses 10 health and is healed by 500: health stops at the maximum, while the log
    /// line ends in "+ 500" and not "+ 10".
    /// </summary>
    [Fact]
    public void A_heal_is_capped_at_maximum_health_but_logs_the_requested_amount()
    {
        var unit = Hero(0);
        float max = unit.unitData.stats.MaxHealth();
        unit.unitData.stats.health = max - 10f;
        bool done = false;
        unit.Health.Heal(500f, () => done = true);
        Assert.True(done);
        Assert.Equal(max, unit.unitData.stats.health);
        Assert.EndsWith("+ 500", _field.View.BattleLog.Lines[^1]);
    }

    [Fact]
    public void A_life_steal_logs_like_a_heal_but_leaves_aggro_and_colour()
    {
        var unit = Hero(0);
        unit.unitData.stats.health = 1f;
        // Aggro starts at a non-zero value so that any change made by the life steal would show;
        // health goes from 1 to 31.
        unit.unitData.bonusStats.aggro = 50f;
        bool done = false;
        unit.Health.LifeSteal(30f, () => done = true);
        Assert.True(done);
        Assert.Equal(31f, unit.unitData.stats.health);
        Assert.Equal(50f, unit.unitData.bonusStats.aggro);
        Assert.EndsWith("+ 30", _field.View.BattleLog.Lines[^1]);
    }

    [Fact]
    public void A_killing_damage_over_time_tick_leaves_the_caster_alone()
    {
        var caster = Hero(0);
        var victim = Hero(1, BattleUtil.Enemy);
        victim.unitData.stats.health = 1f;
        bool ended = false;
        // Waits on the tick as a battle routine would. The flag is set only if control comes back
        // after the victim has died, so it proves that a kill does not leave the waiting routine
        // stuck.
        System.Collections.IEnumerator Tick()
        {
            yield return victim.Health.ApplyDotDamage(50f, caster, victim, Rgba.White);
            ended = true;
        }
        // The routine belongs to the caster because the kill switches the victim's node off, as
        // the last assertion shows.
        caster.StartRoutine(Tick());
        StepFrames(2);
        Assert.True(ended);
        Assert.False(caster.unitData.statusEffects.targetDeath);
        Assert.False(victim.Node.ActiveSelf);
    }

    [Fact]
    public void Flags_hold_one_particle_and_movement_follows_haste_frozen_and_shackle()
    {
        var unit = Hero(0);
        unit.Status.SetStun(true);
        // Setting the same flag again must not add a second particle, or clearing it once would
        // leave one behind.
        unit.Status.SetStun(true);
        Assert.Equal(1, unit.particleBox.ChildCount);
        unit.Status.SetStun(false);
        // Sleep was never set, so clearing it must be harmless and leave the particle count at 0.
        unit.Status.SetSleep(false);
        Assert.Equal(0, unit.particleBox.ChildCount);

        // Three base moves plus two haste stacks make 5. Frozen then overrides haste and leaves 1,
        // and shackle overrides frozen and leaves 0.
        unit.unitData.originalMovementCount = 3;
        unit.Status.AddHasteStack();
        unit.Status.AddHasteStack();
        Assert.Equal(5, unit.Status.CalculateCurrentMaxMovementCount());
        unit.Status.SetFrozen(true);
        Assert.Equal(1, unit.unitData.movementCount);
        unit.Status.SetShackle(true);
        Assert.Equal(0, unit.unitData.movementCount);
        // Spending a move at 0 must stay at 0 and not go to -1.
        unit.Status.DecreaseMovementCount();
        Assert.Equal(0, unit.unitData.movementCount);
        unit.Status.SetShackle(false);
        unit.Status.SetFrozen(false);
        // Four removals meet only two stacks, so the count has to stop at 0. With both flags
        // cleared before this, movement is back at the original 3.
        for (int i = 0; i < 4; i++) unit.Status.RemoveHasteStack();
        Assert.Equal(0, unit.unitData.statusEffects.hasteStackCount);
        Assert.Equal(3, unit.unitData.movementCount);
    }

    /// <summary>
    /// Shackle stops a melee unit but not a ranged one, while stun and sleep stop even the ranged
    /// one. Silence leaves the action free and blocks only skills.
    /// </summary>
    [Theory]
    [InlineData(AttackType.MeleeAttack, "shackle", true)]
    [InlineData(AttackType.RangeAttack, "shackle", false)]
    [InlineData(AttackType.RangeAttack, "stun", true)]
    [InlineData(AttackType.RangeAttack, "sleep", true)]
    [InlineData(AttackType.MeleeAttack, "silence", false)]
    public void Who_cannot_act(AttackType attackType, string flag, bool disabled)
    {
        var unit = Hero(0, shape: s => s.attackType = attackType);
        var status = unit.unitData.statusEffects;
        // Writes the fields directly instead of calling the Set methods, so the result depends
        // only on the two queries under test.
        switch (flag)
        {
            case "shackle": status.shackle = true; break;
            case "stun": status.stun = true; break;
            case "sleep": status.sleep = true; break;
            case "silence": status.silence = true; break;
        }
        Assert.Equal(disabled, unit.Status.IsActionDisabled());
        Assert.Equal(flag != "shackle", unit.Status.IsSkillUseDisabled());
    }

    /// <summary>
    /// The same size gives different scales by race: Large is 1.03 for an elf and 1.1 for an orc.
    /// The scale does not simply grow with size, since an ExtraLarge orc is back at 1.
    /// </summary>
    [Theory]
    [InlineData(Size.ExtraSmall, Race.Animal, 0.75f)]
    [InlineData(Size.ExtraSmall, Race.Human, 0.85f)]
    [InlineData(Size.Large, Race.Elf, 1.03f)]
    [InlineData(Size.Large, Race.Orc, 1.1f)]
    [InlineData(Size.ExtraLarge, Race.Orc, 1f)]
    public void Bodies_are_sized_by_size_and_race(Size size, Race race, float scale)
    {
        var unit = Hero(0, shape: s => { s.size = size; s.race = race; });
        Assert.Equal(scale, unit.Status.VisualScale);
    }

    [Fact]
    public void Skill_values_follow_the_level_and_a_fraction_gives_zero()
    {
        var unit = Hero(0);
        var baseData = unit.unitData.baseStatAndSkillData;
        var record = unit.unitData.unitSaveData.skillSaveData![0];
        // Looks the skill up by the name in the save record, then takes its level texts. The first
        // and last must be whole numbers for int.Parse below.
        var values = baseData.skillBaseDatas[baseData.GetSkillIndexByName(record.skillName)].skillBaseStat!.levelValues;
        record.skillLevel = 1;
        Unit.SetSkillFinalValue(unit.unitData);
        Assert.Equal(int.Parse(values[0]), record.finalValue);
        // Level 1 reads the first entry; a level past the end of the list, such as 99, reads the
        // last one instead of failing.
        record.skillLevel = 99;
        Unit.SetSkillFinalValue(unit.unitData);
        Assert.Equal(int.Parse(values[^1]), record.finalValue);
        string kept = values[^1];
        // The list is edited in place, so the old text is put back even when the assertion fails;
        // otherwise later readers of the same base data would see "2.5".
        try
        {
            values[^1] = "2.5";
            Unit.SetSkillFinalValue(unit.unitData);
            Assert.Equal(0, record.finalValue);
        }
        finally
        {
            values[^1] = kept;
        }
    }

    [Theory]
    // perfect evasion, stunned defender, expected evasion
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Perfect_evasion_dodges_without_a_roll_unless_the_defender_cannot_act(bool perfect, bool stunned, bool evaded)
    {
        var attacker = Hero(0);
        var defender = Hero(1, BattleUtil.Enemy);
        defender.unitData.statusEffects.shadowStep = perfect;
        defender.unitData.statusEffects.stun = stunned;
        attacker.target = defender;
        float before = defender.unitData.stats.health;
        UnitStateManager.Instance!.ChangeState(new DuringAttackState(attacker));
        StepFrames(3);
        // Unchanged health means a dodge, so the comparison has to equal the expected value in
        // both rows.
        Assert.Equal(evaded, defender.unitData.stats.health == before);
        Assert.Equal(evaded, _field.View.BattleLog.Lines.Any(l => l.EndsWith("Evasion")));
        // Holds in both rows: a dodge must not leave the flag set for the next attack.
        Assert.False(defender.Status.IsEvasion);
    }

    /// <summary>
    /// The attacker stands on 1,0. A defender on 2,0 moves away to 3,0, and one on 2,1 also ends
    /// there when an ally holds 2,0. In the corner 0,0 the attacker and the allies on 0,1 and 1,1
    /// take the surrounding cells, so the defender stays put.
    /// </summary>
    [Theory]
    // the attacker's type, the defender's cell, cells held by its allies; where the defender ends the attack
    [InlineData(AttackType.MeleeAttack, 2, 0, "", 3, 0)]
    [InlineData(AttackType.RangeAttack, 2, 0, "", 3, 0)]
    [InlineData(AttackType.RangeAttack, 2, 1, "2,0", 3, 0)]
    [InlineData(AttackType.MeleeAttack, 0, 0, "0,1 1,1", 0, 0)]
    [InlineData(AttackType.RangeAttack, 0, 0, "0,1 1,1", 0, 0)]
    public void A_dodging_defender_ends_the_attack_on_its_dodge_cell(AttackType type, int dx, int dy, string held, int ex, int ey)
    {
        var attacker = Hero(1, shape: s => s.attackType = type);
        var defender = _field.Place("Brave Knight", dx, dy, BattleUtil.Enemy);
        // Turns "0,1 1,1" into two allies of the defender, placed before the attack so that their
        // cells count as taken.
        foreach (var cell in held.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split(',')))
            _field.Place("Brave Knight", int.Parse(cell[0]), int.Parse(cell[1]), BattleUtil.Enemy);
        defender.unitData.statusEffects.shadowStep = true;
        attacker.target = defender;
        UnitStateManager.Instance!.ChangeState(new DuringAttackState(attacker));
        StepFrames(3);

        // A move has to agree in four places: the unit's Pos, its new key in EnemyUnits, the old
        // key removed, and the node's world position. If the defender stays, the old key is also
        // the new one and must remain.
        var from = new GridCell(dx, dy);
        var to = new GridCell(ex, ey);
        Assert.Equal(to, defender.Pos);
        Assert.Same(defender, _field.Units.EnemyUnits[to]);
        Assert.Equal(from == to, _field.Units.EnemyUnits.ContainsKey(from));
        Assert.Equal(TileManager.Instance!.GetTileWorldPosition(to), defender.Node.Placement.Position);
    }
}
