/*
 * Checks the shape, characters, theme and cells of the battle maps, then uses a flood fill to
 * prove that the walkable cells form one area.
 */
namespace Umbrafell.Data;

/// <summary>
/// Every battle map: equal rows of known characters, a theme, start and boss cells, and one connected walkable area.
/// </summary>
internal sealed class StageMapRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        // Maps used by arena episodes are collected first because they are exempt from the ally
        // start and boss cell counts below.
        var arenaMaps = new HashSet<string>(data.GetEpisodes(DungeonType.Arena).SelectMany(e => e.episode.stageMapData), StringComparer.Ordinal);
        foreach (var (id, map) in data.maps)
        {
            string file = StaticDataLoader.MapFileName(id);
            // The Count test comes first so that rows[0] exists when the lengths are compared.
            if (map.rows.Count == 0 || map.rows.Any(r => r.Length != map.rows[0].Length)) { ctx.Fail(file, "rows", "needs rows of equal length"); continue; }
            if (map.rows.Any(r => r.Any(c => !MapFile.Legend.Contains(c)))) ctx.Fail(file, "rows", $"only the characters \"{MapFile.Legend}\" are allowed");
            if (string.IsNullOrWhiteSpace(map.theme)) ctx.Fail(file, "theme", "needs a theme");
            if (!arenaMaps.Contains(id) && (map.Count('a') < 5 || map.Count('b') < 1)) ctx.Fail(file, "cells", "needs at least 5 ally start cells and a boss cell");
            if (!IsConnected(map)) ctx.Fail(file, "cells", "every walkable cell must be reachable from every start cell");
        }
    }

    private static bool IsConnected(MapFile map)
    {
        var cells = new HashSet<(int x, int y)>();
        for (int y = 0; y < map.rows.Count; y++)
            for (int x = 0; x < map.rows[y].Length; x++)
                if (MapFile.IsWalkable(map.rows[y][x])) cells.Add((x, y));
        // Without walkable cells the map counts as unconnected, and First() below would throw on
        // the empty set.
        if (cells.Count == 0) return false;
        var seen = new HashSet<(int x, int y)> { cells.First() };
        var queue = new Queue<(int x, int y)>(seen);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            // Steps go in four directions only, so two walkable cells that touch at a corner are
            // not joined: the fill sees 1 of 2 cells and the map fails.
            foreach (var next in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                if (cells.Contains(next) && seen.Add(next)) queue.Enqueue(next);
        }
        return seen.Count == cells.Count;
    }
}
