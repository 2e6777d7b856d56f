/*
 * Pins down the cells that each attack style can move to and strike, and the order of the
 * direction tables behind them. Mover puts one unit at the centre of a 9 × 9 board and gives it
 * the style, attack type and reach under test. The cases then add allies or opponents and compare
 * the maps from GetMovePositions and GetAttackPositions. Some change the style on the placed unit,
 * which works because the positions are worked out from its current stats.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class MovementStyleTests : BattleHostTest
{
    // 9 × 9 open floor with a wall three cells above the centre (4, 4).
    readonly BattleField _field;

    public MovementStyleTests() => _field = new BattleField(StageSetup(heroes: Array.Empty<string>()),
        ".........",
        "....#....",
        ".........",
        ".........",
        ".........",
        ".........",
        ".........",
        ".........",
        ".........");

    /// <summary>
    /// The default reach of 3 is just enough to touch the wall at (4, 1) and to stay on the board
    /// in every direction.
    /// </summary>
    Unit Mover(AttackStyle style, AttackType type, int reach = 3) =>
        _field.Place("Brave Knight", 4, 4, shape: s => { s.attackStyle = style; s.attackType = type; s.movementDistance = reach; });

    /// <summary>
    /// Keeps the map's own key order, so comparing the text also checks the order in which cells
    /// are listed.
    /// </summary>
    static string Cells(CellMap map) => string.Join(" ", map.Keys.Select(c => $"{c.x},{c.y}"));

    [Fact]
    public void A_rook_slides_past_units_but_stops_only_on_free_cells_before_a_wall()
    {
        var rook = Mover(AttackStyle.Rook, AttackType.MeleeAttack);
        _field.Place("Fine Bowman", 6, 4);
        var moves = rook.AttackOrMove.GetMovePositions();
        // up (y−1): 4,3 and 4,2 then the wall; right: 5,4 and 7,4 around the ally
        Assert.Equal("4,3 4,2 5,4 7,4 4,5 4,6 4,7 3,4 2,4 1,4", Cells(moves));
    }

    [Fact]
    public void A_melee_rook_strikes_up_to_and_including_the_first_opponent()
    {
        var rook = Mover(AttackStyle.Rook, AttackType.MeleeAttack);
        _field.Place("Cave Goblin", 2, 4, BattleUtil.Enemy);
        var attack = rook.AttackOrMove.GetAttackPositions();
        Assert.Contains(new GridCell(3, 4), attack.Keys);
        Assert.Contains(new GridCell(2, 4), attack.Keys);
        Assert.DoesNotContain(new GridCell(1, 4), attack.Keys);
    }

    [Fact]
    public void A_ranged_rook_takes_every_ray_cell_and_a_ranged_queen_skips_only_allies()
    {
        var rook = Mover(AttackStyle.Rook, AttackType.RangeAttack);
        _field.Place("Fine Bowman", 4, 5);
        var rays = rook.AttackOrMove.GetAttackPositions();
        // Four rays of three cells, with nothing taken off for the wall or the ally.
        Assert.Equal(12, rays.Count);
        Assert.Contains(new GridCell(4, 1), rays.Keys); // the wall
        Assert.Contains(new GridCell(4, 5), rays.Keys); // the ally

        rook.unitData.UnitBaseStat.attackStyle = AttackStyle.Queen;
        var queen = rook.AttackOrMove.GetAttackPositions();
        Assert.DoesNotContain(new GridCell(4, 5), queen.Keys);
        Assert.Contains(new GridCell(4, 6), queen.Keys);
        // Eight rays of three cells make 24, less the ally's cell; the cell behind the ally and
        // the wall still count.
        Assert.Equal(23, queen.Count);
    }

    /// <summary>
    /// The bishop strikes one cell further than it moves: reach 2 gives 4 × 2 moves but 4 × 3
    /// attack cells, and reach 0 still gives 4. The pawn has no attack cells here because it lists
    /// only diagonals that hold an opponent.
    /// </summary>
    [Theory]
    // style, attack type, reach, expected move count, expected attack count (no other unit on the field)
    [InlineData(AttackStyle.None, AttackType.MeleeAttack, 3, 0, 0)]
    [InlineData(AttackStyle.Pawn, AttackType.MeleeAttack, 1, 4, 0)]
    [InlineData(AttackStyle.King, AttackType.MeleeAttack, 1, 8, 8)]
    [InlineData(AttackStyle.Knight, AttackType.MeleeAttack, 1, 8, 8)]
    [InlineData(AttackStyle.Bishop, AttackType.MeleeAttack, 0, 0, 4)]
    [InlineData(AttackStyle.Bishop, AttackType.RangeAttack, 2, 8, 12)]
    [InlineData(AttackStyle.Rook, AttackType.MeleeAttack, 0, 0, 0)]
    public void Each_style_lists_its_cells(AttackStyle style, AttackType type, int reach, int moves, int attacks)
    {
        var unit = Mover(style, type, reach);
        Assert.Equal(moves, unit.AttackOrMove.GetMovePositions().Count);
        Assert.Equal(attacks, unit.AttackOrMove.GetAttackPositions().Count);
    }

    [Fact]
    public void A_surrounded_knight_still_jumps_and_a_pawn_strikes_only_diagonal_opponents()
    {
        var knight = Mover(AttackStyle.Knight, AttackType.MeleeAttack, 1);
        foreach (var d in Directions.AllDirections()) _field.Place("Fine Bowman", 4 + d.x, 4 + d.y);
        Assert.Equal(8, knight.AttackOrMove.GetMovePositions().Count);

        knight.unitData.UnitBaseStat.attackStyle = AttackStyle.Pawn;
        Assert.Empty(knight.AttackOrMove.GetAttackPositions());
        // The ally has to leave the map before the goblin can take its cell; the other three
        // diagonals keep their allies and must stay out of the result.
        _field.Units.AllyUnits.Remove(new GridCell(5, 5));
        _field.Place("Cave Goblin", 5, 5, BattleUtil.Enemy);
        Assert.Equal("5,5", Cells(knight.AttackOrMove.GetAttackPositions()));
    }

    [Fact]
    public void Offset_sets_come_in_their_fixed_orders()
    {
        Assert.Equal(new[] { new GridCell(-1, 0), new(0, -1), new(0, 0), new(0, 1), new(1, 0) }, Directions.DiamondDirections(1));
        // The rows of a radius 2 diamond hold 1 + 3 + 5 + 3 + 1 cells, the centre included.
        Assert.Equal(13, Directions.DiamondDirections(2).Count);
        Assert.Empty(Directions.DiamondDirections(-1));
        var first = Directions.AllDirections();
        // Emptying one returned list must not touch the next, so callers may change what they get.
        first.Clear();
        Assert.Equal(new GridCell(0, -1), Directions.AllDirections()[0]);
        // An unknown style gives null instead of throwing, and a known one gives a new object on
        // each call, so units share no style instance.
        Assert.Null(AttackStyleFactory.GetAttackStyle((AttackStyle)99));
        Assert.NotSame(AttackStyleFactory.GetAttackStyle(AttackStyle.Queen), AttackStyleFactory.GetAttackStyle(AttackStyle.Queen));
    }
}
