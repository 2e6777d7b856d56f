using Umbrafell.Battle;
using Umbrafell.Battle.Decisions;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Battle;
using UnitSearchHelper = Umbrafell.Battle.Decisions.UnitSearchHelper;

namespace Umbrafell.Game.Tests.Decisions;

[Collection(BattleHostCollection.Name)]
public sealed class DecisionTests : DecisionField
{
    static readonly string[] OpenField =
    {
        ".......",
        ".......",
        ".......",
        ".......",
        ".......",
    };

    [Fact]
    public void Target_in_place_is_the_nearest_by_grid_distance_then_the_highest_aggro_then_attack_map_order()
    {
        BuildField(OpenField);
        var king = Ally(3, 2);
        var diagonal = Enemy(4, 3);
        var orthogonal = Enemy(3, 3);
        // Equal aggro: the first in the attack map, whose order is (0,-1), (1,-1), (1,0), (1,1), (0,1), ...
        AttackOrMoveSelector.SetAttackableTarget(king);
        Assert.Same(diagonal, king.target);

        orthogonal.unitData.bonusStats.aggro = 50;
        AttackOrMoveSelector.SetAttackableTarget(king);
        Assert.Same(orthogonal, king.target);

        // A ranged rook reaches two cells away; the neighbour wins over a farther unit with more aggro.
        var rook = Ally(0, 0, AttackStyle.Rook, reach: 3, melee: false);
        var near = Enemy(1, 0);
        var far = Enemy(0, 2, aggro: 400);
        AttackOrMoveSelector.SetAttackableTarget(rook);
        Assert.Same(near, rook.target);
        Assert.NotSame(far, rook.target);
    }

    [Fact]
    public void A_dead_enemy_on_an_attack_cell_is_no_target_and_style_None_never_finds_one()
    {
        BuildField(OpenField);
        var king = Ally(3, 2);
        var dead = Enemy(3, 1);
        dead.unitData.stats.health = 0;
        AttackOrMoveSelector.SetAttackableTarget(king);
        Assert.Null(king.target);
        dead.unitData.stats.health = dead.unitData.stats.MaxHealth();

        var statue = Ally(0, 0, AttackStyle.None);
        Enemy(1, 0);
        AttackOrMoveSelector.SetAttackableTarget(statue);
        Assert.Null(statue.target);
        Assert.Empty(statue.AttackOrMove.GetMovePositions());
        // Its attack move is the general approach, which steps although its move map is empty.
        var path = new AttackerMoveSelector().SelectMovePositions(statue, MoveMap(statue), 2);
        Assert.Equal(ChessMoveHelper.GetGeneralAStar(statue, MoveMap(statue), UnitSearchHelper.GetSortedEnemiesByDistance(statue), 2), path);
    }

    public static TheoryData<UnitType> AttackRoles => new()
    {
        UnitType.Attacker, UnitType.Defender, UnitType.Supporter, UnitType.Mage, UnitType.Booster, UnitType.Assassin, UnitType.Tanker,
    };

    [Theory]
    [MemberData(nameof(AttackRoles))]
    public void Attack_roles_move_alike_toward_the_nearest_enemies(UnitType role)
    {
        BuildField(OpenField);
        var unit = Ally(0, 2, role: role);
        Enemy(6, 2);
        Enemy(3, 2);
        var strategy = RoleStrategyFactory.GetMoveSelector(role);
        // Nothing is in reach with a move to spare, so the general approach heads for the nearer one.
        Assert.Equal("1,2 2,2", Cells(AttackOrMoveSelector.ReturnMovePositions(unit, strategy)));
    }

    public static TheoryData<string, float, string> HealerCases => new()
    {
        // name, health ratio of the wounded ally, expected path (healer at 0,4; wounded ally at 6,2; enemy at 6,0)
        { "at nine tenths exactly it attacks", 0.9f, "the rook approach" },
        // The safe diagonal post by the ally is (5, 3), two slides away.
        { "below it heals", 0.89f, "5,4 5,3" },
    };

    [Theory]
    [MemberData(nameof(HealerCases))]
    public void Healer_heals_only_below_nine_tenths(string name, float ratio, string expected)
    {
        BuildField(OpenField);
        var healer = Ally(0, 4, AttackStyle.Rook, UnitType.Healer, reach: 6, moves: 3, melee: false);
        Ally(6, 2, healthRatio: ratio);
        Enemy(6, 0);
        var path = AttackOrMoveSelector.ReturnMovePositions(healer, RoleStrategyFactory.GetMoveSelector(UnitType.Healer));
        if (ratio >= 0.9f) expected = Cells(RookApproach.Calculate(healer, MoveMap(healer), UnitSearchHelper.GetSortedEnemiesByDistance(healer), 3));
        Assert.True(expected == Cells(path), $"{name}: {Cells(path)}");
    }

    [Fact]
    public void A_cursed_unit_moves_by_the_role_of_its_new_form_with_its_own_style()
    {
        BuildField(OpenField);
        var rook = Ally(0, 4, AttackStyle.Rook, UnitType.Attacker, reach: 6, moves: 3, melee: false);
        Ally(6, 2, healthRatio: 0.5f);
        Enemy(6, 0);
        var attackPath = Cells(AttackOrMoveSelector.ReturnMovePositions(rook));
        rook.Status.ApplyCurse("Jovial Friar");
        Assert.Equal(AttackStyle.Rook, rook.unitData.UnitBaseStat.attackStyle);
        // Now a healer: two rook slides to the safe post by the wounded ally.
        Assert.Equal("5,4 5,3", Cells(AttackOrMoveSelector.ReturnMovePositions(rook)));
        rook.Status.RemoveCurse();
        Assert.Equal(attackPath, Cells(AttackOrMoveSelector.ReturnMovePositions(rook)));
    }

    [Fact]
    public void A_healer_alone_on_its_side_attacks()
    {
        BuildField(OpenField);
        var healer = Ally(0, 4, AttackStyle.Rook, UnitType.Healer, reach: 6, moves: 3, melee: false, healthRatio: 0.1f);
        Enemy(6, 0);
        var strategy = new HealerMoveSelector();
        Assert.Equal(RookApproach.Calculate(healer, MoveMap(healer), UnitSearchHelper.GetSortedEnemiesByDistance(healer), 3),
            strategy.SelectMovePositions(healer, MoveMap(healer), 3));
    }

    [Fact]
    public void Roles_outside_one_to_eight_and_healers_that_do_not_slide_are_refused()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => RoleStrategyFactory.GetMoveSelector(UnitType.None));
        Assert.Equal("type", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => RoleStrategyFactory.GetMoveSelector((UnitType)9));
        Assert.IsType<HealerMoveSelector>(RoleStrategyFactory.GetMoveSelector(UnitType.Healer));

        BuildField(OpenField);
        var king = Ally(0, 0, AttackStyle.King, UnitType.Healer);
        var ally = Ally(3, 3, healthRatio: 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => BaseMoveSelector.ReturnHealBaseMove(king, MoveMap(king), new List<Unit> { ally }, 2));
        Assert.Equal("0,0", Cells(BaseMoveSelector.ReturnHealBaseMove(king, MoveMap(king), new List<Unit>(), 2)));
        // Without a strategy the unit stays where it is.
        Assert.Equal("0,0", Cells(AttackOrMoveSelector.ReturnMovePositions(king, null)));
    }

    [Fact]
    public void Every_unit_kind_has_a_role_from_one_to_eight()
    {
        var outside = Units.AllUnitData.Values.Select(e => e.unitBaseData.unitBaseStat!)
            .Where(s => s.type is < UnitType.Attacker or > UnitType.Tanker).Select(s => $"{s.unitName}: {s.type}");
        Assert.Empty(outside);
    }

    // The heal move exists only for sliding healers; a healer of another style ends its turn through the
    // stalled-state guard whenever an ally is wounded.
    [Fact]
    public void Every_healer_kind_slides()
    {
        var others = Units.AllUnitData.Values.Select(e => e.unitBaseData.unitBaseStat!)
            .Where(s => s.type == UnitType.Healer && s.attackStyle is not (AttackStyle.Rook or AttackStyle.Bishop or AttackStyle.Queen))
            .Select(s => $"{s.unitName}: {s.attackStyle}");
        Assert.Empty(others);
    }
}
