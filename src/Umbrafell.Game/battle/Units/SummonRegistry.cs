/*
 * Groups summoned units by their summoner's unique id and then by skill key, so GetAliveCount can
 * say how many still live. Register adds a unit, Unregister and TryUnregister take it out, and
 * counting first prunes those that are gone or dead. The map is static, so its contents last until
 * they are removed or Clear runs.
 */
using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>Counts the living summons of each summoner and skill.</summary>
public static class SummonRegistry
{
    public static readonly Dictionary<string, Dictionary<string, HashSet<Unit>>> Map = new(StringComparer.Ordinal);

    /// <summary>
    /// An empty result means no usable owner; GetAliveCount then answers 0 and Register does
    /// nothing.
    /// </summary>
    public static string OwnerId(Unit? owner) => owner?.unitData?.unitSaveData?.uniqueId ?? "";

    /// <summary>
    /// A unit whose Health manager is not built yet counts as alive, whatever its health value.
    /// </summary>
    public static bool IsAlive(Unit? u) =>
        u.IsAlive() && u.IsActiveAndEnabled && (u.Health == null || u.unitData.stats.health > 0f);

    public static Dictionary<string, HashSet<Unit>> GetOrAddOwner(string ownerId)
    {
        if (!Map.TryGetValue(ownerId, out var inner)) Map[ownerId] = inner = new Dictionary<string, HashSet<Unit>>(StringComparer.Ordinal);
        return inner;
    }

    public static HashSet<Unit> GetOrAddSet(string ownerId, string skillKey)
    {
        var inner = GetOrAddOwner(ownerId);
        if (!inner.TryGetValue(skillKey, out var set)) inner[skillKey] = set = new HashSet<Unit>();
        return set;
    }

    public static void Prune(string ownerId, string skillKey)
    {
        // Leaves an emptied set in the map; only Unregister drops empty entries.
        if (Map.TryGetValue(ownerId, out var inner) && inner.TryGetValue(skillKey, out var set)) set.RemoveWhere(u => !IsAlive(u));
    }

    public static int GetAliveCount(Unit? owner, string skillKey)
    {
        string id = OwnerId(owner);
        if (id.Length == 0) return 0;
        Prune(id, skillKey);
        return Map.TryGetValue(id, out var inner) && inner.TryGetValue(skillKey, out var set) ? set.Count : 0;
    }

    public static void Register(Unit? owner, string skillKey, Unit? summoned)
    {
        string id = OwnerId(owner);
        if (id.Length == 0 || summoned == null) return;
        GetOrAddSet(id, skillKey).Add(summoned);
    }

    public static void Unregister(string? ownerId, string? skillKey, Unit? summoned)
    {
        if (string.IsNullOrEmpty(ownerId) || string.IsNullOrEmpty(skillKey) || summoned == null) return;
        if (!Map.TryGetValue(ownerId, out var inner) || !inner.TryGetValue(skillKey, out var set)) return;
        set.Remove(summoned);
        // Emptied levels are removed from the inside out, so finished summoners leave no entries
        // behind.
        if (set.Count == 0) inner.Remove(skillKey);
        if (inner.Count == 0) Map.Remove(ownerId);
    }

    /// <summary>
    /// Finds the entry through the ids stored on the summon, so it must run before
    /// ClearSummonOwnership or InitializeUnit sets them to null.
    /// </summary>
    public static void TryUnregister(Unit? summoned)
    {
        if (summoned != null && !string.IsNullOrEmpty(summoned.SummonOwnerId) && !string.IsNullOrEmpty(summoned.SummonSkillKey))
            Unregister(summoned.SummonOwnerId, summoned.SummonSkillKey, summoned);
    }

    /// <summary>Forgets every summon; a new battle starts with none (they would otherwise leak across battles).</summary>
    public static void Clear() => Map.Clear();
}
