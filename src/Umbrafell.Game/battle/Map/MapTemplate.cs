using System.Text.Json;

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
