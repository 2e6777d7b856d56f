/*
 * Plays the manual turn without a screen, mostly by passing cells to HandleClickAt and stepping
 * frames until the controller reacts. The constructor builds a battle with auto-play off and runs
 * it until an allied unit awaits orders, so each case starts in the middle of a player's turn.
 * Control, Active and PlayerTurn read the current GameManager and UnitManager anew each time,
 * which lets a case replace the whole battle. Waits are bounded by frame counts, so a stuck turn
 * fails the test instead of hanging it.
 */
using System.Numerics;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The player's turn, headless: taps on cells become selections, moves, attacks; the turn ends as the rules say.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class ManualControlTests : BattleHostTest
{
    readonly Node _scene;

    public ManualControlTests()
    {
        var setup = StageSetup();
        setup.AutoPlay = false;
        _scene = BattleSceneBuilder.Build(setup);
        Assert.True(WaitFor(() => PlayerTurn, 20_000), "an allied turn comes to the player");
    }

    static ManualModeController Control => (ManualModeController)GameManager.Instance!.manualModeController!;
    static Unit Active => UnitManager.Instance!.currentTurnUnit!;
    /// <summary>
    /// The pattern comes first because Control reads the same instance and would fail without one.
    /// </summary>
    static bool PlayerTurn => GameManager.Instance is { IsManualInputActive: true } && Control.IsManualModeActive;

    /// <summary>
    /// Tests the condition before each step, so nothing moves if it already holds, and once more at
    /// the end, so success on the last allowed frame counts.
    /// </summary>
    bool WaitFor(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) StepFrames(1);
        return done();
    }

    /// <summary>
    /// Reach lists may hold occupied cells, hence the filter; throws if no free cell is left.
    /// </summary>
    static GridCell FreeMove(Unit unit) =>
        unit.AttackOrMove.GetMovePositions().Select(p => p.Key).First(c => !UnitManager.IsUnitAtPosition(c));

    /// <summary>
    /// Throws if every living opponent can be attacked from where the unit stands, so it suits only
    /// the opening of a battle.
    /// </summary>
    static Unit OpponentOutOfReach(Unit unit)
    {
        var attacks = unit.AttackOrMove.GetAttackPositions();
        return UnitManager.GetEnemyTargets(unit)!.Select(p => p.Value).First(e => UnitManager.IsAlive(e) && !attacks.ContainsKey(e.Pos));
    }

    [Fact]
    public void Each_move_costs_one_and_the_last_one_ends_the_turn_without_an_attack()
    {
        var unit = Active;
        int moves = unit.unitData.movementCount;
        Assert.True(moves >= 1);
        for (int i = 1; i <= moves; i++)
        {
            // Asked anew for each move, as the reach changes with the unit's position.
            var cell = FreeMove(unit);
            Control.HandleClickAt(cell);
            // The last move is left out, since it leads into the end of the turn and tap reading
            // does not resume.
            if (i < moves)
            {
                Assert.True(WaitFor(() => Control.IsManualModeActive, 400), "tap reading resumes after a move that leaves moves");
                Assert.Equal(cell, unit.Pos);
                Assert.Equal(moves - i, unit.unitData.movementCount);
            }
        }
        Assert.True(WaitFor(() => GameManager.Instance!.ManualStateEnd, 400), "the last move ends the turn");
        Assert.True(unit.turnOff);
        // Moving alone must not count as a landed attack.
        Assert.False(unit.isLastTurnAttackSuccess);
    }

    [Fact]
    public void An_opponent_outside_the_reach_is_only_selected_and_taps_stay_selections_until_the_unit_is_picked_again()
    {
        var unit = Active;
        var start = unit.Pos;
        var enemy = OpponentOutOfReach(unit);
        Control.HandleClickAt(enemy.Pos);
        StepFrames(2);
        Assert.Same(enemy, Control.GetCurrentSelectUnit());
        Assert.Same(enemy, Headless.UnitStatus.ShownUnit);
        Assert.Contains(MovableOutline.Shown(), o => o.colorType == MovableOutline.ColorType.Hero && o.pos == enemy.Pos);

        // A free cell in the unit's reach is no order now; a tap on the unit selects it again, then the order moves it.
        var cell = FreeMove(unit);
        Control.HandleClickAt(cell);
        StepFrames(2);
        // With the opponent still selected, the same cell that is a valid move further down gives
        // no order.
        Assert.Equal(start, unit.Pos);
        Control.HandleClickAt(unit.Pos);
        StepFrames(2);
        Assert.Same(unit, Control.GetCurrentSelectUnit());
        Control.HandleClickAt(cell);
        Assert.True(WaitFor(() => unit.Pos == cell, 200));
    }

    [Fact]
    public void Skipping_ends_the_turn_and_a_tap_during_a_pause_does_nothing()
    {
        // A camera over the board turns the pointer into a cell, as on screen.
        var camera = new Node("Camera", _scene).Add<ViewCamera>();
        var unit = Active;
        // A cell the unit could really move to, so an unchanged position shows that the tap was
        // ignored and not merely out of reach.
        var cell = FreeMove(unit);
        var screen = camera.WorldToScreen(TileManager.Instance!.GetTileWorldPosition(cell));
        var start = unit.Pos;

        BattleTime.TimeScale = 0;
        // Goes through the pointer input rather than HandleClickAt, so the check for a pause is on
        // the path being tested.
        Host.Backend.Input.Tap(new Vector2(screen.X, screen.Y));
        StepFrames(4);
        Assert.Equal(start, unit.Pos);
        Assert.True(Control.IsManualModeActive);

        BattleTime.TimeScale = 1;
        Control.SkipTurn();
        Assert.True(WaitFor(() => GameManager.Instance!.ManualStateEnd, 400));
        Assert.True(unit.turnOff);
        Assert.Equal(start, unit.Pos);
        Assert.False(unit.isLastTurnAttackSuccess);
    }

    [Fact]
    public void Skipping_while_an_ordered_move_glides_ends_the_turn_once_and_the_landing_changes_nothing()
    {
        // The constructor's battle has the ordinary presentation; it is removed, with one frame
        // for that to take effect, before a second battle is built on the deferred one.
        GameManager.Instance!.Node.Destroy();
        StepFrames(1);
        var deferred = new DeferredPresentation();
        var setup = StageSetup();
        setup.AutoPlay = false;
        setup.Presentation = deferred;
        BattleSceneBuilder.Build(setup);
        Assert.True(WaitFor(() => PlayerTurn, 20_000), "an allied turn comes to the player");
        var unit = Active;
        int turns = unit.totalTurn;
        var cell = FreeMove(unit);

        deferred.Hold = true;
        Control.HandleClickAt(cell);
        StepFrames(2);
        // The glide's completion was handed over under Hold and stays parked, while completions
        // from the turn's end run by themselves again. The skip can thus finish with the unit
        // still in the air.
        deferred.Hold = false;
        Control.SkipTurn();
        // The second skip must add nothing: the turn count below rises by exactly one.
        Control.SkipTurn();
        Assert.True(WaitFor(() => GameManager.Instance!.ManualStateEnd, 400), "the skip ends the turn while the unit glides");
        Assert.Equal(turns + 1, unit.totalTurn);

        deferred.ReleaseAll();
        // Time for the late landing to do harm; it may settle the position but must not end a
        // second turn.
        StepFrames(8);
        Assert.Equal(cell, unit.Pos);
        Assert.Equal(turns + 1, unit.totalTurn);
        Assert.True(unit.turnOff);
    }

    [Fact]
    public void A_tap_on_an_opponent_in_reach_orders_the_attack_and_shows_the_opponent_while_it_plays()
    {
        // Walk towards the opponents until one is in reach, skipping turns that cannot get there.
        for (int turn = 0; turn < 40; turn++)
        {
            Assert.True(WaitFor(() => PlayerTurn || GameManager.Instance!.Outcome != null, 20_000));
            if (GameManager.Instance!.Outcome != null) break;
            var unit = Active;
            var attacks = unit.AttackOrMove.GetAttackPositions();
            var target = UnitManager.GetEnemyTargets(unit)!.Select(p => p.Value).FirstOrDefault(e => UnitManager.IsAlive(e) && attacks.ContainsKey(e.Pos));
            if (target != null)
            {
                var start = unit.Pos;
                Control.HandleClickAt(target.Pos);
                StepFrames(2);
                Assert.Same(target, Control.GetCurrentSelectUnit());
                Assert.Same(target, Headless.UnitStatus.ShownUnit);
                Assert.True(WaitFor(() => GameManager.Instance!.ManualStateEnd, 2000), "the attack runs into the turn end");
                // The attack is made from where the unit stands, without a step towards the
                // target.
                Assert.Equal(start, unit.Pos);
                return;
            }
            var enemies = UnitManager.GetEnemyTargets(unit)!.Where(p => UnitManager.IsAlive(p.Value)).Select(p => p.Key).ToList();
            var free = unit.AttackOrMove.GetMovePositions().Select(p => p.Key).Where(c => !UnitManager.IsUnitAtPosition(c)).ToList();
            if (free.Count == 0) { Control.SkipTurn(); continue; }
            // Greedy approach: takes the free cell with the smallest |dx| + |dy| to any living
            // opponent.
            Control.HandleClickAt(free.OrderBy(c => enemies.Min(e => Math.Abs(e.x - c.x) + Math.Abs(e.y - c.y))).First());
            // Not asserted, because either result is fine: the move used up the turn, or the unit
            // may be given another order.
            WaitFor(() => !GameManager.Instance!.IsManualInputActive || Control.IsManualModeActive, 400);
        }
        Assert.Fail("no opponent came within reach");
    }
}
