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
        foreach (var layer in new[] { field.obstacleFloorOneTilemap, field.obstacleFloorTwoTilemap, field.mainTilemap })
            foreach (var cell in layer) _tileWorldPositionCache.TryAdd(cell, GridPoint(cell));
        foreach (var cell in field.allyStartPosition) _allyStartTiles.Add(cell);
        foreach (var cell in field.enemyStartPosition) _enemyStartTiles.Add(cell);
        foreach (var cell in field.enemyBossStartPosition) _enemyBossStartTiles.Add(cell);
        ExtractNonWalkableTiles(field.obstacleFloorOneTilemap, ObstacleSprite(field, 1), ObstacleOneOrder, ObstacleOneHeight);
        ExtractNonWalkableTiles(field.obstacleFloorTwoTilemap, ObstacleSprite(field, 2), ObstacleTwoOrder, ObstacleTwoHeight);
        ExtractWalkableTiles(field.mainTilemap, 0.25f);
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

    // Cell highlights are not shown yet: each reports back at once.
    public static void ShowAttackHighlightTile(Unit unit, Action? onComplete) => onComplete?.Invoke();
    public static void ShowMoveHighlightTile(Unit unit, Action? onComplete) => onComplete?.Invoke();
    public static IEnumerator HighlightTargetTilesStatic(IEnumerable<Unit?>? units) { yield break; }
    public static void ClearHighlightTiles(Action? onComplete) => onComplete?.Invoke();

    public static IEnumerator ClearHighlightTilesCoroutine()
    {
        ClearHighlightTiles(null);
        yield break;
    }

    public static IEnumerator SkillHighLightTile(Unit caster, int skillRange)
    {
        yield return BattleTime.Wait05;
        yield return ClearHighlightTilesCoroutine();
    }
}
