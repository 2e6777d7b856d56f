/*
 * Checks which cells the highlight calls of TileManager outline, and in which colour, on an open 7
 * × 5 board. Each case places units through Rook, calls a view and compares the text from Shown
 * with the expected outlines. The callbacks share one counter per case, which proves that every
 * call reports back exactly once. Outlines stay until cleared, so a case clears them before it
 * looks at another view.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The cell outlines the rules lay: reach, manual views, skill range, targets, and clearing.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class HighlightTests : BattleHostTest
{
    readonly BattleField _field;

    public HighlightTests() => _field = new BattleField(StageSetup(heroes: Array.Empty<string>()),
        ".......",
        ".......",
        ".......",
        ".......",
        ".......");

    /// <summary>
    /// Sets the style, attack type and reach on the placed unit itself, so the expected cells do
    /// not hang on the hero's own data.
    /// </summary>
    Unit Rook(int x, int y, string tag = BattleUtil.Ally, int reach = 1, AttackType type = AttackType.MeleeAttack) =>
        _field.Place("Brave Knight", x, y, tag, s => { s.attackStyle = AttackStyle.Rook; s.attackType = type; s.movementDistance = reach; });

    /// <summary>
    /// Sorted by colour, then x, then y, so the text does not depend on the order in which the
    /// outlines were laid.
    /// </summary>
    static string Shown() => string.Join(" ", MovableOutline.Shown()
        .OrderBy(o => o.colorType).ThenBy(o => o.pos.x).ThenBy(o => o.pos.y).Select(o => $"{o.colorType}@{o.pos.x},{o.pos.y}"));

    [Fact]
    public void The_manual_view_lights_opponents_in_reach_dims_the_others_and_outlines_no_empty_attack_cell()
    {
        var hero = Rook(3, 2);
        var near = Rook(3, 1, BattleUtil.Enemy);
        var far = Rook(6, 4, BattleUtil.Enemy);
        int calls = 0;

        TileManager.ShowManualCurrentHighlightTile(hero, () => calls++);

        Assert.Equal(1, calls);
        // The rook's moves are the free cells next to it; its only attack cell with an opponent is (3, 1).
        Assert.Equal("Attack@3,1 Move@2,2 Move@3,3 Move@4,2 Hero@3,2", Shown());
        Assert.Equal(0f, near.unitSpriteRenderer.grayAmount);
        // The opponent out of reach is fully greyed, while the one that can be attacked keeps its
        // colours.
        Assert.Equal(1f, far.unitSpriteRenderer.grayAmount);

        TileManager.ClearHighlightTiles(() => calls++);
        TileManager.ShowManualHighlightTile(near, () => calls++);
        Assert.Equal(3, calls);
        // The attack outline is taken out first, so the check holds wherever its colour sorts
        // relative to the move outlines.
        Assert.StartsWith("Hero@3,1 ManualMove", Shown().Replace("ManualAttack@3,2 ", ""));
        Assert.Contains("ManualAttack@3,2", Shown());
    }

    [Fact]
    public void Reach_views_draw_nothing_without_cells_and_report_once_either_way()
    {
        // Reach 0 in a corner, with allies on both neighbouring cells, leaves neither a move nor
        // an attack cell.
        var boxed = Rook(0, 0, reach: 0, type: AttackType.RangeAttack);
        _field.Place("Brave Knight", 1, 0);
        _field.Place("Brave Knight", 0, 1);
        int calls = 0;

        TileManager.ShowAttackHighlightTile(boxed, () => calls++);
        TileManager.ShowMoveHighlightTile(boxed, () => calls++);

        Assert.Equal(2, calls);
        // Not even the unit's own Hero outline is drawn when the view has no cells.
        Assert.Empty(MovableOutline.Shown());

        var free = Rook(4, 3, reach: 1);
        TileManager.ShowMoveHighlightTile(free, () => calls++);
        Assert.Equal(3, calls);
        Assert.Equal("Move@3,3 Move@4,2 Move@4,4 Move@5,3 Hero@4,3", Shown());
    }

    [Fact]
    public void Targets_get_one_outline_per_cell_and_a_brief_skill_range_leaves_nothing_behind()
    {
        var a = Rook(1, 1);
        var dead = Rook(2, 2);
        dead.Node.SetActive(false);
        // The list holds a duplicate, a null and a unit whose node is inactive; only one outline
        // may come of it, and the routine ends without needing a frame.
        var run = a.StartRoutine(TileManager.HighlightTargetTilesStatic(new Unit?[] { a, a, null, dead }));
        Assert.False(run.IsRunning);
        Assert.Equal("Skill@1,1", Shown());

        // Range 1 on the map's corner: the cells off the map vanish at once, and after 0.7 s nothing is left.
        var corner = Rook(0, 0);
        TileManager.ClearHighlightTiles(null);
        var brief = corner.StartRoutine(TileManager.SkillHighLightTile(corner, 1));
        StepFrames(2);
        Assert.Equal(3, MovableOutline.Shown().Count);
        // 64 frames are one second, enough for the outlines to be gone and the routine to end.
        StepFrames(64);
        Assert.False(brief.IsRunning);
        Assert.Empty(MovableOutline.Shown());
    }
}
