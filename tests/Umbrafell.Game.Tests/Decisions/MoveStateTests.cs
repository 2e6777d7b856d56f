using System.Collections;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Game.Tests.Battle;
using MoveState = Umbrafell.Battle.Decisions.MoveState;
using Umbrafell.App;

namespace Umbrafell.Game.Tests.Decisions;

/// <summary>
/// The move state run on its own: where the unit ends up, the moves it used, and its target (set exactly when
/// the state goes on to the attack).
/// </summary>
[Collection(BattleHostCollection.Name)]
public sealed class MoveStateTests : DecisionField
{
    static readonly string[] OpenField =
    {
        ".......",
        ".......",
        ".......",
        ".......",
        ".......",
        ".......",
        ".......",
    };

    void RunMove(Unit unit)
    {
        var handle = GameManager.Instance!.StartRoutine(new MoveState(unit).Start());
        for (int i = 0; i < 600 && handle.IsRunning; i++) StepFrames(1);
        Assert.False(handle.IsRunning, "the move state did not finish");
    }

    public static TheoryData<string, AttackStyle, bool, int, int, int, string, int, bool> Cases => new()
    {
        // name, style, melee, moves, unit x, enemy x (unit and enemy on row 2, reach 3), expected cell, moves left, strikes
        { "a melee walk that uses both moves does not strike", AttackStyle.King, true, 2, 0, 3, "2,2", 0, false },
        { "in reach after the first step it strikes at once", AttackStyle.King, true, 2, 0, 2, "1,2", 1, true },
        { "a single move: the approach stays and the turn ends", AttackStyle.King, true, 1, 0, 3, "0,2", 1, false },
        // Already in reach with a reserve of two: one slide back to the edge of its range, then the strike.
        { "a ranged rook steps back, then strikes", AttackStyle.Rook, false, 3, 3, 4, "1,2", 2, true },
        { "with two moves it strikes where it stands", AttackStyle.Rook, false, 2, 3, 4, "3,2", 2, true },
        { "a ranged king never steps back", AttackStyle.King, false, 3, 3, 4, "3,2", 3, true },
        // The closest cell would put the enemy in reach: the unit commits to it, keeps its one move and stays.
        { "a lock target with a single move keeps the unit in place", AttackStyle.Rook, false, 1, 0, 6, "0,2", 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Move_state(string name, AttackStyle style, bool melee, int moves, int ux, int ex, string expected, int left,
        bool strikes)
    {
        BuildField(OpenField);
        var unit = Ally(ux, 2, style, reach: 3, moves: moves, melee: melee);
        var enemy = Enemy(ex, 2);
        RunMove(unit);
        Assert.True(expected == Cells(new[] { unit.Pos }), $"{name}: at {Cells(new[] { unit.Pos })}");
        Assert.Equal(left, unit.unitData.movementCount);
        Assert.Equal(strikes ? enemy : null, unit.target);
    }

    [Fact]
    public void Equally_near_lock_candidates_go_by_aggro_then_registry_order()
    {
        BuildField(OpenField);
        var rook = Ally(3, 0, AttackStyle.Rook, reach: 3, melee: false);
        var left = Enemy(1, 3);
        var right = Enemy(5, 3);
        var path = new List<GridCell> { C(3, 3) };
        Assert.Same(left, MoveState.InferLockedTargetForPath(rook, path));
        right.unitData.bonusStats.aggro = 30;
        Assert.Same(right, MoveState.InferLockedTargetForPath(rook, path));
        // Measured from where the unit stands, not from the path's end.
        var nearer = Enemy(3, 1);
        Assert.Same(nearer, MoveState.InferLockedTargetForPath(rook, path));
        Assert.Null(MoveState.InferLockedTargetForPath(rook, new List<GridCell>()));
    }

    [Fact]
    public void A_dead_unit_moves_nowhere()
    {
        BuildField(OpenField);
        var unit = Ally(0, 2);
        Enemy(2, 2);
        unit.unitData.stats.health = 0;
        RunMove(unit);
        Assert.Equal(C(0, 2), unit.Pos);
        Assert.Null(unit.target);
    }

    /// <summary>The move state run as a turn's opening state, so the turn's own first request is refused.</summary>
    sealed class MoveAsTurnStart : BaseState
    {
        readonly Unit _unit;
        public MoveAsTurnStart(Unit unit) : base(nameof(TurnStartState)) => _unit = unit;
        public override IEnumerator Start()
        {
            // One frame first, so the turn is being processed when the state fails.
            yield return null;
            yield return new MoveState(_unit).Start();
        }
    }

    [Fact]
    public void A_strategy_that_throws_ends_the_turn_and_the_battle_goes_on()
    {
        BuildField(true, OpenField);
        // A healer of the King style has no heal move: with an ally wounded its strategy refuses.
        var cleric = Place(BattleUtil.Ally, 0, 0, AttackStyle.King, UnitType.Healer, kind: "Radiant Cleric");
        Ally(0, 4, healthRatio: 0.5f);
        Enemy(6, 4);
        UnitManager.Instance!.currentTurnUnit = cleric;
        var battle = BattleManager.Instance!;
        UnitStateManager.Instance!.ChangeState(new MoveAsTurnStart(cleric));
        battle.ProcessTurn(cleric);
        StepFrames(10);
        Assert.True(battle.IsComplete);
        Assert.True(cleric.turnOff);
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ended without a successor"));
    }

    [Fact]
    public void A_step_takes_the_cell_at_once_and_counts_the_move_only_once_the_figure_has_landed()
    {
        var root = BuildField(OpenField);
        var late = new DeferredPresentation { Hold = true };
        GameManager.Instance!.Presentation = late.Build(root);
        var unit = Ally(0, 2, moves: 2);
        _ = Enemy(6, 2);
        var start = unit.Node.Placement.Position;

        GameManager.Instance.StartRoutine(MoveState.MoveAlongPathThenTryAttack(unit, new List<GridCell> { C(1, 2) }, null));
        StepFrames(12);
        Assert.Equal(C(1, 2), unit.Pos);
        Assert.Same(unit, Registry.AllyUnits[C(1, 2)]);
        Assert.Equal(start, unit.Node.Placement.Position);
        Assert.Equal(2, unit.unitData.movementCount);

        late.ReleaseAll();
        StepFrames(2);
        Assert.Equal(Tiles.GetTileWorldPosition(C(1, 2)), unit.Node.Placement.Position);
        Assert.Equal(1, unit.unitData.movementCount);
        Assert.Equal(0, late.Waiting);
    }
}
