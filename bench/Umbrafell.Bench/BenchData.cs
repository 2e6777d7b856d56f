using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>Where the benchmarks find the static data, and the picks they share from it.</summary>
public static class BenchData
{
    /// <summary>The repository's assets/data above the running program; benchmarks run from deep inside bin/.</summary>
    public static string FindDataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "data");
            if (File.Exists(Path.Combine(candidate, StaticDataLoader.ManifestFile))) return candidate;
        }
        throw new DirectoryNotFoundException("assets/data was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The folder that holds Umbrafell.slnx above the running program.</summary>
    public static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Umbrafell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Umbrafell.slnx was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The map with the most walkable cells, the first by id among equals. Chosen from the data rather than
    /// named, so the benchmarks follow the data when a bigger map is added.
    /// </summary>
    public static string LargestMapId(StaticGameData data) =>
        data.maps.Values
            .OrderByDescending(m => m.rows.Sum(r => r.Count(MapFile.IsWalkable)))
            .ThenBy(m => m.id, StringComparer.Ordinal)
            .First().id;
}
