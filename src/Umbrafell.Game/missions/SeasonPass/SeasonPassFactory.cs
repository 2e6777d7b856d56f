/*
 * Finds a mission class by exact name in this assembly and returns a new instance per call, which
 * SeasonPassManager then initializes and binds to its progress.
 */
using Umbrafell.Foundation.Logging;

namespace Umbrafell.SeasonPass;

/// <summary>Makes the season-pass mission class a node of the server's sync names; the names are part of its format.</summary>
public static class SeasonPassFactory
{
    public const string Namespace = "Umbrafell.SeasonPass.";

    static readonly Dictionary<string, Type> Cache = new(StringComparer.Ordinal);

    public static ISeasonPassMission? Create(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            Log.Warn("[SeasonPassFactory] A season-pass mission names no class.");
            return null;
        }
        if (!Cache.TryGetValue(typeName, out var type))
        {
            var found = typeof(SeasonPassFactory).Assembly.GetType(Namespace + typeName, throwOnError: false);
            // Abstract bases such as RaceKillSeasonPass implement the interface too, but
            // CreateInstance would throw on them.
            if (found == null || !typeof(ISeasonPassMission).IsAssignableFrom(found) || found.IsAbstract)
            {
                Log.Error($"[SeasonPassFactory] {Namespace + typeName} is not a season-pass mission class.");
                return null;
            }
            // Only valid types are cached, so a bad name is looked up and logged again each time.
            Cache[typeName] = type = found;
        }
        return (ISeasonPassMission)Activator.CreateInstance(type)!;
    }
}
