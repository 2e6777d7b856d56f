/*
 * Turns a map's text rows into cell sets, one per layer. Initialized first counts cells to size
 * the two large sets, then scans the rows again and adds each cell to the layers its character
 * calls for. Layers overlap: a start or obstacle cell also enters mainTilemap, and whatever enters
 * mainTilemap is already in deepBaseTile. The scan only adds and clears nothing, so use a fresh
 * instance for each map.
 */
using Umbrafell.Data;

namespace Umbrafell.Battle;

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
        // The two large layers are sized from the rows at once instead of growing as they are read.
        int ground = 0, walkable = 0;
        foreach (string line in map.rows)
            foreach (char c in line)
            {
                if (c == ' ') continue;
                ground++;
                // Obstacles count too, since they also enter mainTilemap: the row "a~ #" gives
                // ground 3 and walkable 2.
                if (c != '~') walkable++;
            }
        deepBaseTile.EnsureCapacity(ground);
        mainTilemap.EnsureCapacity(walkable);
        for (int y = 0; y < map.rows.Count; y++)
        {
            string row = map.rows[y];
            // Each row runs to its own length, so rows may be uneven.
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
                    // By now this cell and the ones before it are already in the layers.
                    default: throw new InvalidDataException($"Map \"{map.id}\" has an unknown cell '{c}' at ({x}, {y}).");
                }
            }
        }
    }
}
