using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Decisions;

/// <summary>
/// A hand-built battle field: the map from text rows ('.' floor, '#' obstacle, ' ' no cell; row i is y = i) and
/// units placed where a case wants them, with the movement style, role, reach, moves and health it sets.
/// No battle flow runs and, unless asked for, no state machine takes requests: cases ask the decisions directly,
/// and a move state run here walks and sets its target but its request for the next state goes nowhere.
/// </summary>
public abstract class DecisionField : BattleHostTest
{
    protected BattleSetup Setup = null!;
    protected TileManager Tiles => TileManager.Instance!;
    protected UnitManager Registry => UnitManager.Instance!;

    protected Node BuildField(params string[] rows) => BuildField(false, rows);

    /// <summary>With turnFlow the unit turn machine and the battle manager are there to take a turn's states.</summary>
    protected Node BuildField(bool turnFlow, params string[] rows)
    {
        Setup = StageSetup(heroes: Array.Empty<string>());
        Setup.MapTemplates.Clear();
        Setup.MapTemplates.Add(MapTemplate.FromRows("hand-built", rows));
        var root = new Node(BattleSceneBuilder.SceneName);
        root.Add<GameManager>(g =>
        {
            g.Setup = Setup;
            g.Presentation = new HeadlessPresentation();
        });
        BattlePools.AddPooler(root, new HeadlessPresentationFactory());
        root.Add<AttackStyleManager>();
        if (turnFlow)
        {
            root.Add<BattleManager>();
            root.Add<UnitStateManager>();
        }
        root.Add<UnitManager>();
        new Node("Field", root).Add<TileManager>();
        Tiles.ProcessTiles();
        return root;
    }

    protected Unit Place(string side, int x, int y, AttackStyle style = AttackStyle.King, UnitType role = UnitType.Attacker,
        int reach = 3, int moves = 2, bool melee = true, float healthRatio = 1f, float aggro = 0f, int level = 1, string kind = "Brave Knight")
    {
        var record = Setup.Factory.CreateInitialUnitSaveData(kind, level, 3, 0)!;
        var cell = new GridCell(x, y);
        var unit = UnitManager.CreateUnit(record, cell, side, false)!;
        var stat = unit.unitData.UnitBaseStat;
        stat.attackStyle = style;
        stat.type = role;
        stat.attackType = melee ? AttackType.MeleeAttack : AttackType.RangeAttack;
        unit.unitData.movementDistance = reach;
        unit.unitData.originalMovementCount = moves;
        unit.Status.ResetMovementCount();
        unit.unitData.stats.health = unit.unitData.stats.MaxHealth() * healthRatio;
        unit.unitData.bonusStats.aggro = aggro;
        (side == BattleUtil.Ally ? Registry.AllyUnits : Registry.EnemyUnits)[cell] = unit;
        return unit;
    }

    protected Unit Ally(int x, int y, AttackStyle style = AttackStyle.King, UnitType role = UnitType.Attacker, int reach = 3, int moves = 2,
        bool melee = true, float healthRatio = 1f, float aggro = 0f, int level = 1) =>
        Place(BattleUtil.Ally, x, y, style, role, reach, moves, melee, healthRatio, aggro, level);

    protected Unit Enemy(int x, int y, AttackStyle style = AttackStyle.King, UnitType role = UnitType.Attacker, int reach = 3, int moves = 2,
        bool melee = true, float healthRatio = 1f, float aggro = 0f, int level = 1) =>
        Place(BattleUtil.Enemy, x, y, style, role, reach, moves, melee, healthRatio, aggro, level);

    protected static GridCell C(int x, int y) => new(x, y);

    /// <summary>The unit's move map as the strategies receive it.</summary>
    protected static CellSet MoveMap(Unit unit)
    {
        var set = new CellSet();
        foreach (var cell in unit.AttackOrMove.GetMovePositions().Keys) set.Add(cell);
        return set;
    }

    /// <summary>Cells as "x,y x,y" for compact expectations.</summary>
    protected static string Cells(IEnumerable<GridCell>? cells) =>
        cells == null ? "none" : string.Join(" ", cells.Select(c => $"{c.x},{c.y}"));
}
