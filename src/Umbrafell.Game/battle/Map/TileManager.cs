using System.Collections;
using System.Numerics;
using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>
/// A battle map template in its text grid form: row i is y = i, column j is x = j, one character per cell.
/// ' ' no cell, '.' floor, 'a'/'e'/'b' ally/enemy/boss start on floor, '#' low obstacle, '^' tall obstacle,
/// '%' both obstacles, '~' decoration only.
/// </summary>
public sealed class MapTemplate
{
    public string id = "";
    public string theme = "";
    public List<string> rows = new();

    public static MapTemplate FromRows(string id, params string[] rows) => new() { id = id, rows = rows.ToList() };

    /// <summary>Reads maps/&lt;id&gt;.json of the data folder; null when the file is missing.</summary>
    public static MapTemplate? Load(string dataFolder, string id)
    {
        string path = Path.Combine(dataFolder, "maps", id + ".json");
        if (!File.Exists(path)) return null;
        var map = JsonSerializer.Deserialize<MapTemplate>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true });
        if (map == null) throw new InvalidDataException($"Map \"{id}\" could not be read.");
        if (string.IsNullOrEmpty(map.id)) map.id = id;
        return map;
    }
}

/// <summary>The seven layers of a map object, as cell sets in scan order (ascending y, within a row ascending x).</summary>
public sealed class GameField
{
    public readonly CellSet deepBaseTile = new();
    public readonly CellSet mainTilemap = new();
    public readonly CellSet obstacleFloorOneTilemap = new();
    public readonly CellSet obstacleFloorTwoTilemap = new();
    public readonly CellSet allyStartPosition = new();
    public readonly CellSet enemyStartPosition = new();
    public readonly CellSet enemyBossStartPosition = new();
    public MapTemplate? template;

    public void Initialized(MapTemplate map)
    {
        template = map;
        for (int y = 0; y < map.rows.Count; y++)
        {
            string row = map.rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                var cell = new GridCell(x, y);
                char c = row[x];
                if (c == ' ') continue;
                deepBaseTile.Add(cell);
                if (c == '~') continue;
                mainTilemap.Add(cell);
                switch (c)
                {
                    case 'a': allyStartPosition.Add(cell); break;
                    case 'e': enemyStartPosition.Add(cell); break;
                    case 'b': enemyBossStartPosition.Add(cell); break;
                    case '#': obstacleFloorOneTilemap.Add(cell); break;
                    case '^': obstacleFloorTwoTilemap.Add(cell); break;
                    case '%': obstacleFloorOneTilemap.Add(cell); obstacleFloorTwoTilemap.Add(cell); break;
                    case '.': break;
                    default: throw new InvalidDataException($"Map \"{map.id}\" has an unknown cell '{c}' at ({x}, {y}).");
                }
            }
        }
    }
}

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

    public void ProcessTiles()
    {
        var field = currentGameField;
        if (field == null) return;
        foreach (var layer in new[] { field.obstacleFloorOneTilemap, field.obstacleFloorTwoTilemap, field.mainTilemap })
            foreach (var cell in layer) _tileWorldPositionCache.TryAdd(cell, GridPoint(cell));
        foreach (var cell in field.allyStartPosition) _allyStartTiles.Add(cell);
        foreach (var cell in field.enemyStartPosition) _enemyStartTiles.Add(cell);
        foreach (var cell in field.enemyBossStartPosition) _enemyBossStartTiles.Add(cell);
        foreach (var cell in field.obstacleFloorOneTilemap) _nonWalkableTiles.Add(cell);
        foreach (var cell in field.obstacleFloorTwoTilemap) _nonWalkableTiles.Add(cell);
        foreach (var cell in field.mainTilemap)
            if (!_nonWalkableTiles.Contains(cell)) _walkableTiles.Add(cell);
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

    // Highlights are drawn by the battle presentation; headless they complete at once.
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
