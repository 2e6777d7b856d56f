/*
 * Casts attack skills on a small field of units and checks who loses health, how much, and whether
 * the skill's charge is spent. Each test calls Open first, places the caster and its allies with
 * Hero and enemies with Foe, then casts. The record that Cast returns goes to Charge, which tells
 * a spent skill from one still charged, while the damage checks read the health left on the
 * enemies. Where a record must be altered or reused between casts, it comes from Charged and is
 * handed to Cast.
 */
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Skills;

[Collection(BattleHostCollection.Name)]
public sealed class AttackEffectTests : SkillFieldTest
{
    /// <summary>
    /// Cells are flattened x, y pairs, so the struck array holds half as many entries. In the
    /// Meteor row, { 3, 0, 5, 0 } with { true, false } puts enemies at (3,0) and (5,0) and expects
    /// a loss only at the first.
    /// </summary>
    public static IEnumerable<object[]> Reaches() => new[]
    {
        // skill, caster cell, the first enemy is the caster's target, enemy cells, which of them are struck,
        // and the percent of the caster's Attack each takes as raw amount (-1: the skill's value; 0: a share of a
        // basic hit, whose critical roll is its own, not checked)
        new object[] { "MeteorAll", 0, 0, new[] { 9, 7, 1, 0 }, new[] { true, true }, -1f },           // far or near, every enemy
        new object[] { "Meteor", 0, 0, new[] { 3, 0, 5, 0 }, new[] { true, false }, -1f },            // range 3 of its record
        new object[] { "Eruption", 0, 0, new[] { 7, 0, 8, 0 }, new[] { true, false }, -1f },           // radius 7, never 8
        new object[] { "AxeThrowAll", 0, 0, new[] { 9, 7, 2, 0 }, new[] { true, true }, 0f },
        new object[] { "RapidFire", 0, 0, new[] { 3, 0, 4, 0 }, new[] { true, false }, 50f },          // 50 % whatever its value
        new object[] { "ShadowAttack", 0, 0, new[] { 2, 1, 5, 0 }, new[] { true, false }, 0f },
        // a cross around the target at (4,4): its four sides, not itself nor its diagonals
        new object[] { "CrossSlash", 4, 2, new[] { 4, 4, 4, 3, 5, 4, 4, 5, 3, 4, 5, 5 }, new[] { false, true, true, true, true, false }, -1f },
        new object[] { "DiagonalSlash", 4, 2, new[] { 4, 4, 5, 5, 3, 3, 4, 5 }, new[] { false, true, true, false }, -1f },
        new object[] { "MoveOmnidirectionalSlash", 4, 4, new[] { 4, 3, 5, 3, 5, 5, 3, 5, 3, 3, 6, 6 }, new[] { true, true, true, true, true, false }, -1f },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void Attack_skills_strike_exactly_their_targets_with_their_raw_amount(string skill, int cx, int cy, int[] cells, bool[] struck, float percent)
    {
        Open();
        var caster = Hero(cx, cy);
        var foes = new List<Unit>();
        for (int i = 0; i < cells.Length; i += 2) foes.Add(Foe(cells[i], cells[i + 1], name: "Brave Knight"));
        // ToList copies the health values now. A lazy query would read them after the cast, and
        // every loss would come out as 0.
        var before = foes.Select(f => f.unitData.stats.health).ToList();
        var record = Cast(skill, caster, foes[0]);

        Assert.True(Charge(record, reset: true));
        for (int i = 0; i < foes.Count; i++)
        {
            float lost = before[i] - foes[i].unitData.stats.health;
            // The comparison binds tighter than the equality, so this reads struck[i] == (lost >
            // 0): an enemy outside the reach that loses anything fails as surely as a listed one
            // that loses nothing.
            Assert.True(struck[i] == lost > 0f, $"enemy {i} lost {lost}");
            if (!struck[i] || percent <= 0f) continue;
            // A negative percent falls back to the record's finalValue. For RapidFire at 50, a
            // caster with 200 Attack gives a raw amount of 100. Defence is then applied by the
            // game's own Calculate method, so the test pins the raw amount and not the defence
            // formula.
            float raw = (percent < 0f ? record.finalValue : percent) / 100f * caster.unitData.stats.Attack();
            Assert.Equal(Calculate.CalculateSkillDamageWithDefense(caster, foes[i], raw), lost, 0.01f);
        }
    }

    [Theory]
    [InlineData("MeteorAll")]
    [InlineData("DivineLight")]
    [InlineData("HeavenlyPillar")]
    [InlineData("AxeThrowAll")]
    [InlineData("FlameEruption")]
    [InlineData("ExplosiveBomb")]
    [InlineData("WoundBlast")]
    [InlineData("CoordinatedAttack")]
    [InlineData("ShadowAttack")]
    [InlineData("StunAll")]
    public void An_attack_with_no_enemy_to_strike_ends_at_once_and_stays_charged(string skill)
    {
        Open();
        var caster = Hero(1, 1);
        var fallen = Foe(2, 1);
        // The target is still handed to the cast, but it has no health, is out of UnitManager and
        // its node is inactive. Each skill must notice that nobody is left rather than rely on a
        // target being set.
        fallen.unitData.stats.health = 0f;
        UnitManager.RemoveUnit(fallen);
        fallen.Node.SetActive(false);
        Assert.True(Charge(Cast(skill, caster, fallen), reset: false));
    }

    [Theory]
    [InlineData("FallingThunder", 3, 2)]   // two of three candidates, never one twice
    [InlineData("FallingThunder", 1, 1)]
    [InlineData("HeavenlySwordOne", 3, 1)]
    public void Random_magic_strikes_as_many_different_enemies_as_it_names(string skill, int candidates, int struck)
    {
        Open();
        var caster = Hero(0, 0);
        // ToList places the enemies once, at (1,0) up to (candidates,0). Left lazy, the later
        // count would place a fresh set.
        var foes = Enumerable.Range(1, candidates).Select(i => Foe(i, 0, name: "Brave Knight")).ToList();
        Cast(skill, caster);
        // This counts enemies, not hits: two strikes on the same enemy would give 1 where the
        // first row expects 2.
        Assert.Equal(struck, foes.Count(f => f.unitData.stats.health < f.unitData.stats.MaxHealth()));
    }

    [Fact]
    public void Range_magic_takes_its_reach_from_the_skills_record_not_from_the_cast()
    {
        Open();
        var caster = Hero(0, 0);
        var near = Foe(3, 0, name: "Brave Knight");
        var far = Foe(5, 0, name: "Brave Knight");
        var record = Charged("Meteor");
        // A reach of 9 in the passed record would cover the enemy at distance 5. It must stay
        // unhurt, so the altered value has no say.
        record.skillRange = 9;
        Cast("Meteor", caster, record: record);
        Assert.True(near.unitData.stats.health < near.unitData.stats.MaxHealth());
        Assert.Equal(far.unitData.stats.MaxHealth(), far.unitData.stats.health);
    }

    [Fact]
    public void A_multi_target_magic_chains_its_debuff_only_on_survivors()
    {
        Open();
        var caster = Hero(0, 0);
        var doomed = Foe(3, 3);
        var survivor = Foe(5, 5, name: "Brave Knight");
        doomed.unitData.stats.health = 1f;
        var record = Charged("HeavenlyPillarAll");
        // One cast may leave the survivor without a stun, so the cast repeats until it shows, ten
        // times at most. With 1 health, the doomed enemy falls on the way.
        for (int i = 0; i < 10 && !Flags(survivor).stun; i++) Cast("HeavenlyPillarAll", caster, null, record);
        Assert.False(doomed.Node.ActiveSelf);
        Assert.DoesNotContain(doomed.Skill.ActiveEffects, e => e.SkillName == "StunLow");
        Assert.True(Flags(survivor).stun);
    }

    [Fact]
    public void A_coordinated_attack_has_each_same_race_ally_in_range_strike_before_the_caster()
    {
        Open();
        var caster = Hero(1, 1);
        Hero(2, 2, name: "Rookie Swordsman");
        Hero(8, 7, name: "Wise Wizard");      // of its race but out of range
        Hero(1, 2, name: "Fine Bowman");      // in range but of another race
        var defender = Foe(3, 1, name: "Brave Knight");
        var record = Cast("CoordinatedAttack", caster);
        Assert.True(Charge(record, reset: true));
        // Comparing whole arrays checks order and number together: the ally's entry must come
        // first, and a strike by either of the other two allies would add an entry and fail.
        Assert.Equal(new[] { "Range Rookie Swordsman", "Range Brave Knight" }, View.Calls);
        Assert.True(defender.unitData.stats.health < defender.unitData.stats.MaxHealth());
    }

    [Fact]
    public void Area_destruction_leaves_the_casters_cell_unwalkable_and_an_icon_on_the_caster()
    {
        Open();
        var caster = Hero(2, 2);
        var record = Cast("AreaDestruction", caster);
        Assert.True(Charge(record, reset: true));
        Assert.False(TileManager.Instance!.IsWalkable(new GridCell(2, 2)));
        Assert.Single(caster.Skill.ActiveEffects, e => e.SkillName == "AreaDestruction");
        Assert.True(caster.Status.GetBuffIcons().Count == 1);
    }

    [Fact]
    public void A_slash_without_a_target_stays_charged_and_one_with_an_empty_pattern_still_resets()
    {
        Open();
        var caster = Hero(2, 2);
        Assert.True(Charge(Cast("CrossSlash", caster), reset: false));
        var lone = Foe(6, 6);
        // The target at (6,6) is outside the pattern and has no neighbours, so nobody is hurt, yet
        // the charge is spent. Only a missing target keeps it.
        Assert.True(Charge(Cast("OmnidirectionalSlash", caster, lone), reset: true));
        Assert.Equal(lone.unitData.stats.MaxHealth(), lone.unitData.stats.health);
    }

    [Fact]
    public void A_thrown_volley_dims_its_caster_when_it_is_done()
    {
        Open();
        var caster = Hero(0, 0);
        Foe(5, 5);
        // The turn colour is switched on before the cast, so the full grey read afterwards is tied
        // to the volley.
        caster.Status.ChangeTurnColor(true);
        Cast("SpearVolleyAll", caster);
        Assert.Equal(1f, caster.unitSpriteRenderer.grayAmount);
    }

    [Fact]
    public void A_throw_that_has_not_landed_by_its_deadline_is_lost_and_never_lands_after_the_volley()
    {
        Open();
        var caster = Hero(0, 0);
        var foe = Foe(5, 5);
        // Held throws are collected in View.Held instead of landing, yet the volley must still
        // finish and reset its charge.
        View.HoldThrows = true;
        var record = Cast("AxeThrowAll", caster);
        Assert.True(Charge(record, reset: true));
        StepFrames(64 * 3);
        // The held landings run only now, 192 frames later. The further four frames give a late
        // hit time to show before health is compared with its maximum.
        foreach (var land in View.Held) land();
        StepFrames(4);
        Assert.Equal(foe.unitData.stats.MaxHealth(), foe.unitData.stats.health);
    }
}
