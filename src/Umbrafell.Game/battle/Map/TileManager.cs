using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The battle map: world positions of cells, walkable and blocked cells and the start cells.</summary>
public sealed class TileManager : NodeComponent
{
    static TileManager? _instance;
    public static TileManager? Instance => _instance.IsAlive() ? _instance : null;

    public GameField? currentGameField;
    readonly CellSet _walkableTiles = new(128);
    readonly CellSet _nonWalkableTiles = new(32);
    readonly Dictionary<GridCell, Vector2> _tileWorldPositionCache = new();
    readonly CellSet _allyStartTiles = new();
    readonly CellSet _enemyStartTiles = new();
    readonly CellSet _enemyBossStartTiles = new();

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        MapInitialized();
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    /// <summary>Picks the stage's template: the sub-stage's, or a random one in the arena.</summary>
    public void MapInitialized()
    {
        var setup = GameManager.Instance?.Setup;
        if (setup == null || setup.MapTemplates.Count == 0) return;
        int index = setup.Episode.episodeName == "Arena"
            ? Rng.Shared.Range(0, setup.MapTemplates.Count)
            : setup.SubStageIndex;
        currentGameField = new GameField();
        currentGameField.Initialized(setup.MapTemplates[index]);
    }

    /// <summary>The grid's world point of a cell: x to the right, rows downwards.</summary>
    static Vector2 GridPoint(GridCell cell) => new(cell.x, -cell.y);

    /// <summary>Obstacle floor one draws 0.5 above its cells in sorting order 1, floor two 0.75 above in order 3.</summary>
    const float ObstacleOneHeight = 0.5f, ObstacleTwoHeight = 0.75f;
    const int ObstacleOneOrder = 1, ObstacleTwoOrder = 3;

    public void ProcessTiles()
    {
        var field = currentGameField;
        if (field == null) return;
        // Sized once for every layer's cells, so the cache does not grow step by step while the map is read.
        _tileWorldPositionCache.EnsureCapacity(field.obstacleFloorOneTilemap.Count + field.obstacleFloorTwoTilemap.Count + field.mainTilemap.Count);
        CachePositions(field.obstacleFloorOneTilemap);
        CachePositions(field.obstacleFloorTwoTilemap);
        CachePositions(field.mainTilemap);
        foreach (var cell in field.allyStartPosition) _allyStartTiles.Add(cell);
        foreach (var cell in field.enemyStartPosition) _enemyStartTiles.Add(cell);
        foreach (var cell in field.enemyBossStartPosition) _enemyBossStartTiles.Add(cell);
        ExtractNonWalkableTiles(field.obstacleFloorOneTilemap, ObstacleSprite(field, 1), ObstacleOneOrder, ObstacleOneHeight);
        ExtractNonWalkableTiles(field.obstacleFloorTwoTilemap, ObstacleSprite(field, 2), ObstacleTwoOrder, ObstacleTwoHeight);
        ExtractWalkableTiles(field.mainTilemap, 0.25f);
    }

    void CachePositions(CellSet layer)
    {
        foreach (var cell in layer) _tileWorldPositionCache.TryAdd(cell, GridPoint(cell));
    }

    /// <summary>The obstacle sprite of a map's theme for one of its two obstacle floors.</summary>
    static string ObstacleSprite(GameField field, int floor) =>
        $"{(string.IsNullOrEmpty(field.template?.theme) ? "default" : field.template!.theme)}/obstacle{floor}";

    /// <summary>Every tile of an obstacle layer blocks its cell and is drawn by a pooled obstacle.</summary>
    void ExtractNonWalkableTiles(CellSet tilemap, string sprite, int sortingOrder, float offset)
    {
        foreach (var cell in tilemap)
        {
            var obstacle = ObjectPooler.SpawnFromPool<ObstacleTile>(PoolObject.ObstacleTile, GetTileWorldPosition(cell, offset));
            obstacle.UpdateTile(sprite, cell);
            obstacle.spriteRenderer.color = Rgba.White;
            obstacle.spriteRenderer.sortingOrder = sortingOrder;
            _nonWalkableTiles.Add(cell);
        }
    }

    /// <summary>Floor cells without an obstacle are walkable, each with a pooled tile a tap can find.</summary>
    void ExtractWalkableTiles(CellSet tilemap, float offset)
    {
        foreach (var cell in tilemap)
        {
            if (_nonWalkableTiles.Contains(cell)) continue;
            _walkableTiles.Add(cell);
            ObjectPooler.SpawnFromPool<Tile>(PoolObject.Tile, GetTileWorldPosition(cell, offset)).UpdateTile(cell);
        }
    }

    public Vector2 GetTileWorldPosition(GridCell gridPosition) => GetTileWorldPosition(gridPosition, 0.25f);

    public Vector2 GetTileWorldPosition(GridCell gridPosition, float offset) =>
        _tileWorldPositionCache.TryGetValue(gridPosition, out var p) ? p + new Vector2(0f, offset) : Vector2.Zero;

    public bool IsWalkable(GridCell position) => _walkableTiles.Contains(position);
    public bool IsObstacle(GridCell position) => _nonWalkableTiles.Contains(position);

    public CellSet AllyStartTiles => _allyStartTiles;
    public CellSet EnemyStartTiles => _enemyStartTiles;
    public CellSet EnemyBossStartTiles => _enemyBossStartTiles;
    public CellSet WalkablePosition() => _walkableTiles;
    public CellSet NonWalkablePosition() => _nonWalkableTiles;

    public void RemoveTilesInArea(IEnumerable<GridCell> areaPositions)
    {
        foreach (var cell in areaPositions)
        {
            currentGameField?.mainTilemap.Remove(cell);
            _walkableTiles.Remove(cell);
            _nonWalkableTiles.Add(cell);
        }
    }

    /// <summary>Lays one pooled outline of a kind on a world point, recording a cell.</summary>
    static void LayOutline(Vector2 world, MovableOutline.ColorType type, GridCell cell)
    {
        if (ObjectPooler.Instance == null) return;
        ObjectPooler.SpawnFromPool<MovableOutline>(PoolObject.MovableOutline, world).PointerColorChange(type, cell);
    }

    static Vector2 WorldOf(GridCell cell) => Instance?.GetTileWorldPosition(cell) ?? Vector2.Zero;

    /// <summary>The unit's cell and its attack cells; nothing at all when it has none.</summary>
    public static void ShowAttackHighlightTile(Unit unit, Action? onComplete) =>
        ShowReach(unit, attack: true, MovableOutline.ColorType.Attack, onComplete);

    /// <summary>The unit's cell and its move cells; nothing at all when it has none.</summary>
    public static void ShowMoveHighlightTile(Unit unit, Action? onComplete) =>
        ShowReach(unit, attack: false, MovableOutline.ColorType.Move, onComplete);

    // Shown every turn: the cells are worked out into a borrowed map, not a new one.
    static void ShowReach(Unit unit, bool attack, MovableOutline.ColorType type, Action? onComplete)
    {
        var cells = Scratch.CellMap();
        if (attack) unit.AttackOrMove.FillAttackPositions(cells);
        else unit.AttackOrMove.FillMovePositions(cells);
        if (cells.Count > 0 && unit.IsAlive())
        {
            LayOutline(WorldOf(unit.Pos), MovableOutline.ColorType.Hero, unit.Pos);
            foreach (var (cell, world) in cells) LayOutline(world, type, cell);
        }
        Scratch.Return(cells);
        onComplete?.Invoke();
    }

    /// <summary>Manual control's view of the unit on turn: opponents in reach lit and outlined, its cell, its moves.</summary>
    public static void ShowManualCurrentHighlightTile(Unit unit, Action? onComplete) =>
        ShowManual(unit, MovableOutline.ColorType.Attack, MovableOutline.ColorType.Move, onComplete);

    /// <summary>Manual control's view of any other selected unit, in the inspection colours.</summary>
    public static void ShowManualHighlightTile(Unit unit, Action? onComplete) =>
        ShowManual(unit, MovableOutline.ColorType.ManualAttack, MovableOutline.ColorType.ManualMove, onComplete);

    static void ShowManual(Unit unit, MovableOutline.ColorType attack, MovableOutline.ColorType move, Action? onComplete)
    {
        if (unit.IsAlive())
        {
            var moves = unit.AttackOrMove.GetMovePositions();
            var attacks = unit.AttackOrMove.GetAttackPositions();
            var opponents = UnitManager.GetEnemyTargets(unit);
            if (opponents != null)
            {
                foreach (var (_, opponent) in opponents) opponent.Status.ChangeTurnColor(false);
                foreach (var (cell, opponent) in opponents)
                    if (attacks.TryGetValue(cell, out var world))
                    {
                        LayOutline(world, attack, cell);
                        opponent.Status.ChangeTurnColor(true);
                    }
            }
            LayOutline(WorldOf(unit.Pos), MovableOutline.ColorType.Hero, unit.Pos);
            foreach (var (cell, world) in moves) LayOutline(world, move, cell);
        }
        onComplete?.Invoke();
    }

    // The pauses of the outlines, made once (a wait keeps no state of its own).
    static readonly Engine.Routines.Wait MarkGap = Engine.Routines.Wait.GameSeconds(0.01f);
    static readonly Engine.Routines.Wait SkillRangeShown = Engine.Routines.Wait.GameSeconds(0.2f);

    /// <summary>Cells outlined one by one (the hazard's marks), 0.01 s of game time apart.</summary>
    public IEnumerator ShowMoveHighlightTile(CellSet positions)
    {
        foreach (var cell in positions.Each())
        {
            LayOutline(GetTileWorldPosition(cell), MovableOutline.ColorType.Attack, cell);
            yield return MarkGap;
        }
    }

    /// <summary>A skill's range around a unit; every outline records the unit's own cell.</summary>
    /// <summary>The skill's range around the unit; <paramref name="laid"/> runs as soon as it is on the board, before the pause.</summary>
    public static IEnumerator ShowSkillRangeHighlightTile(Unit unit, int skillRange, Action? laid = null)
    {
        if (!unit.IsAlive()) yield break;
        var centre = unit.Pos;
        foreach (var offset in Directions.Diamond(skillRange))
            LayOutline(WorldOf(Directions.Add(centre, offset)), MovableOutline.ColorType.Skill, centre);
        laid?.Invoke();
        yield return SkillRangeShown;
    }

    /// <summary>The cells of a skill's targets, one outline per cell, left standing; done by the time it returns.</summary>
    public static IEnumerator HighlightTargetTilesStatic(IEnumerable<Unit?>? units)
    {
        if (units != null) LayTargets(units);
        return StateRunner.NoSteps;
    }

    /// <summary>The same for two units (an attacker and its target), with no list made.</summary>
    internal static void HighlightTargetTilesStatic(Unit? first, Unit? second)
    {
        var pair = Scratch.Units();
        pair.Add(first!);
        pair.Add(second!);
        LayTargets(pair);
        Scratch.Return(pair);
    }

    static int LayTargets(IEnumerable<Unit?> units)
    {
        var done = Scratch.CellsInOrder();
        if (units is IReadOnlyList<Unit?> list)
        {
            for (int i = 0; i < list.Count; i++) LayTarget(list[i], done);
        }
        else
        {
            foreach (var unit in units) LayTarget(unit, done);
        }
        int laid = done.Count;
        Scratch.Return(done);
        return laid;
    }

    static void LayTarget(Unit? unit, CellSet done)
    {
        if (!unit.IsAlive() || !unit!.IsActiveAndEnabled || unit.Health.DeathCheck()) return;
        var world = WorldOf(unit.Pos);
        if (world == Vector2.Zero || !done.Add(unit.Pos)) return;
        LayOutline(world, MovableOutline.ColorType.Skill, unit.Pos);
    }

    /// <summary>The targets' cells shown briefly, then every outline cleared.</summary>
    public static IEnumerator HighlightTargetTiles(IEnumerable<Unit?>? units)
    {
        if (units == null || LayTargets(units) == 0) yield break;
        yield return BattleTime.Wait05;
        yield return ClearHighlightTilesCoroutine();
    }

    /// <summary>Takes every outline away (each goes back to its pool); then reports back.</summary>
    public static void ClearHighlightTiles(Action? onComplete)
    {
        MovableOutline.DeactivateAll();
        onComplete?.Invoke();
    }

    /// <summary>As <see cref="ClearHighlightTiles(Action?)"/>, for a routine to yield; the outlines are gone by the time it returns.</summary>
    public static IEnumerator ClearHighlightTilesCoroutine()
    {
        ClearHighlightTiles(null);
        return StateRunner.NoSteps;
    }

    public static IEnumerator SkillHighLightTile(Unit caster, int skillRange)
    {
        yield return ShowSkillRangeHighlightTile(caster, skillRange);
        yield return BattleTime.Wait05;
        yield return ClearHighlightTilesCoroutine();
    }
}
