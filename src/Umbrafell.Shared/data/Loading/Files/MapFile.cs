namespace Umbrafell.Data;

/// <summary>
/// A battle map template as a text grid: row i is y = i, column j is x = j, one character per cell:
/// ' ' no cell, '.' floor, 'a' / 'e' / 'b' ally, enemy and boss start cells, '#' low obstacle,
/// '^' tall obstacle, '%' double obstacle, '~' decoration only (not a cell).
/// </summary>
public sealed class MapFile
{
    public const string Legend = " .aeb#^%~";

    public string id = "";
    public string theme = "";
    public List<string> rows = new();

    /// <summary>Cells a unit can stand on (floor and start cells).</summary>
    public static bool IsWalkable(char c) => c is '.' or 'a' or 'e' or 'b';

    public int Count(char c) => rows.Sum(r => r.Count(x => x == c));
}
