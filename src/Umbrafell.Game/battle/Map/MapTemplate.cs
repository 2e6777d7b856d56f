using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Text.Json;

namespace Umbrafell.Battle;

/// <summary>
/// A battle map template in its text grid form: row i is y = i, column j is x = j, one character per cell.
/// ' ' no cell, '.' floor, 'a'/'e'/'b' ally/enemy/boss start on floor, '#' low obstacle, '^' tall obstacle,
/// '%' both obstacles, '~' decoration only. A template cannot change once made, so one read from disk serves
/// every battle of the process.
/// </summary>
public sealed class MapTemplate
{
    static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Templates read from disk, by full file path: the data files do not change while the game runs.</summary>
    static readonly ConcurrentDictionary<string, MapTemplate> Loaded = new(StringComparer.Ordinal);

    readonly ReadOnlyCollection<string> _rows = ReadOnlyCollection<string>.Empty;

    public string id { get; init; } = "";
    public string theme { get; init; } = "";

    public IReadOnlyList<string> rows
    {
        get => _rows;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            _rows = Array.AsReadOnly(value.ToArray());
        }
    }

    public static MapTemplate FromRows(string id, params string[] rows) => new() { id = id, rows = rows };

    /// <summary>Reads maps/&lt;id&gt;.json of the data folder, once per file; null when the file is missing.</summary>
    public static MapTemplate? Load(string dataFolder, string id)
    {
        string path = Path.GetFullPath(Path.Combine(dataFolder, "maps", id + ".json"));
        if (Loaded.TryGetValue(path, out var known)) return known;
        // A missing file is not remembered: it may still be written, and asking again costs one look.
        if (!File.Exists(path)) return null;
        var map = JsonSerializer.Deserialize<MapTemplate>(File.ReadAllText(path), ReadOptions)
            ?? throw new InvalidDataException($"Map \"{id}\" could not be read.");
        if (string.IsNullOrEmpty(map.id)) map = new MapTemplate { id = id, theme = map.theme, rows = map.rows };
        return Loaded.GetOrAdd(path, map);
    }
}
