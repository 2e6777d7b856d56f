/*
 * Pins the answers of UnitSearchHelper on a 5 by 5 field with one wall in the middle, cell (2,2).
 * Each test builds the field first, then places allies and enemies by cell, since the searches
 * read the units standing there. Expected lists are compared in order, so the sequence of the
 * results is part of what is checked, and placing units in another order can change the outcome.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using UnitSearchHelper = Umbrafell.Battle.Decisions.UnitSearchHelper;

namespace Umbrafell.Game.Tests.Decisions;

[Collection(BattleHostCollection.Name)]
public sealed class UnitSearchTests : DecisionField
{
    static readonly string[] Field =
    {
        ".....",
        ".....",
        "..#..",
        ".....",
        ".....",
    };

    [Fact]
    public void Skill_range_is_a_diamond_in_offset_order_and_side_lookups_follow_it()
    {
        BuildField(Field);
        var caster = Ally(1, 1);
        var friend = Ally(1, 2);
        var foe = Enemy(2, 1);
        Assert.Equal("1,1", Cells(UnitSearchHelper.GetSkillRange(caster, 0).Keys));
        Assert.Equal("0,1 1,0 1,1 1,2 2,1", Cells(UnitSearchHelper.GetSkillRange(caster, 1).Keys));
        // A full diamond of radius 2 has 1 + 4 + 8 = 13 cells. From (1,1) that takes in (-1,1) and
        // (1,-1), so the range is not clipped to the field, and the wall at (2,2) counts too.
        Assert.Equal(13, UnitSearchHelper.GetSkillRange(caster, 2).Count);
        Assert.Empty(UnitSearchHelper.GetSkillRange(caster, -1));

        Assert.Equal(new[] { caster, friend }, UnitSearchHelper.GetSkillRangeAllyTarget(caster, 1));
        Assert.Equal(new[] { foe }, UnitSearchHelper.GetSkillRangeEnemyTarget(caster, 1));
        // Neither the caster's own cell (a living unit stands there) nor the wall is free for a summon.
        Assert.Equal("0,1 1,0", Cells(UnitSearchHelper.GetAvailableSkillRange(caster, 1)));
        Assert.DoesNotContain(new GridCell(2, 2), UnitSearchHelper.GetAvailableSkillRange(caster, 2));
    }

    [Fact]
    public void Health_questions_compare_ratios_or_absolute_health_as_each_says()
    {
        BuildField(Field);
        var caster = Ally(0, 0);
        Assert.Null(UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, 4)));
        Assert.False(UnitSearchHelper.CanHealAnyTarget(new List<Unit>()));

        var strongHalf = Enemy(4, 4, level: 30, healthRatio: 0.5f);
        var weakQuarter = Enemy(4, 3, healthRatio: 0.25f);
        // Half of more than twice the weak unit's maximum is still more than that unit's full
        // health.
        Assert.True(strongHalf.unitData.stats.MaxHealth() > 2 * weakQuarter.unitData.stats.MaxHealth());
        Assert.Same(weakQuarter, UnitSearchHelper.GetLowestHealthEnemy(new List<Unit> { strongHalf, weakQuarter }));
        Assert.Null(UnitSearchHelper.GetLowestHealthEnemy(new List<Unit>()));

        var big = Ally(1, 0, level: 30, healthRatio: 0.5f);
        var small = Ally(0, 1, healthRatio: 0.9f);
        // By ratio big would win, 0.5 against 0.9; small is returned because its absolute health
        // is lower.
        Assert.Same(small, UnitSearchHelper.GetLowestHealthUnit(caster, UnitSearchHelper.GetSkillRange(caster, 2)));
        Assert.True(UnitSearchHelper.CanHealAnyTarget(new List<Unit> { caster, big }));
    }

    [Fact]
    public void Distance_order_keeps_registry_order_among_equals()
    {
        BuildField(Field);
        var unit = Ally(2, 0);
        var left = Enemy(0, 1);
        var right = Enemy(4, 1);
        var near = Enemy(2, 1);
        // Distances from (2,0) are 1, 3 and 3: near comes first although it was placed last, and
        // left precedes right because it was placed earlier.
        Assert.Equal(new[] { near, left, right }, UnitSearchHelper.GetSortedEnemiesByDistance(unit));
        var friend = Ally(3, 0);
        Assert.Equal(new[] { unit, friend }, UnitSearchHelper.GetSortedAlliesByDistance(unit));
    }

    [Fact]
    public void Race_slash_and_buff_target_choices()
    {
        BuildField(Field);
        var caster = Ally(1, 1);
        var friend = Ally(0, 0);
        var foe = Enemy(2, 1);
        // Same kind, same race: an enemy in the list given is kept, the caster's first occurrence is not.
        Assert.Equal(new[] { foe, friend }, UnitSearchHelper.GetSameRaceUnits(caster, new List<Unit> { caster, foe, friend }));

        // Offsets count from the caster at (1,1): (1,0) hits foe twice and is kept twice, (-1,-1)
        // holds an ally and (0,1) is empty.
        var twice = new List<GridCell> { new(1, 0), new(1, 0), new(-1, -1), new(0, 1) };
        Assert.Equal(new[] { foe, foe }, UnitSearchHelper.GetSlashSkillTargets(caster, twice));
        // Here offsets count from foe at (2,1), so (-1,0) lands on the caster and is skipped.
        Assert.Equal(new[] { foe }, UnitSearchHelper.GetSlashSkillTargets(caster, foe, new List<GridCell> { new(0, 0), new(-1, 0) }));

        Assert.Equal(new[] { caster }, UnitSearchHelper.GetTargetsByType(caster, 0, SkillTargetType.Self));
        Assert.Equal(new[] { caster, friend }, UnitSearchHelper.GetTargetsByType(caster, 2, SkillTargetType.SkillRangeAllAlly));
        // Range 0 would reach the caster alone; AllAlly ignores it.
        Assert.Equal(new[] { caster, friend }, UnitSearchHelper.GetTargetsByType(caster, 0, SkillTargetType.AllAlly));
        Assert.Empty(UnitSearchHelper.GetTargetsByType(caster, 2, (SkillTargetType)7));
        caster.unitData.statusEffects.confusion = true;
        friend.unitData.statusEffects.confusion = true;
        Assert.Empty(UnitSearchHelper.GetTargetsByType(caster, 2, SkillTargetType.RandomAlly));
        friend.unitData.statusEffects.confusion = false;
        // With the caster still confused, friend is the one candidate left, which makes the random
        // pick predictable.
        Assert.Equal(new[] { friend }, UnitSearchHelper.GetTargetsByType(caster, 2, SkillTargetType.RandomAlly));
    }
}
