using System.Collections.Concurrent;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Ops;

/// <summary>A player's stored save that cannot be used: its requests are refused with "SaveDamaged", never served.</summary>
public sealed class SaveDamagedException(string playerId, string reason)
    : Exception($"the save of player {playerId} cannot be used ({reason})")
{
    public string PlayerId { get; } = playerId;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads stored saves with the shared reader and the economy's rules. A save that fails either is that player's
/// refusal alone, said in the log once per player and run; other players are served as before.
/// </summary>
public sealed class StoredSaves
{
    readonly ConcurrentDictionary<string, string> _damaged = new(StringComparer.Ordinal);

    /// <summary>The players whose saves were found damaged in this run.</summary>
    public int DamagedCount => _damaged.Count;

    /// <summary>The save of a stored row; throws <see cref="SaveDamagedException"/> when it cannot be used.</summary>
    public SaveData Read(ServerServices s, PlayerRow row)
    {
        SaveData? save = null;
        if ((row.Unreadable ?? Damage(row.PayloadJson, out save)) is { } reason) throw Damaged(s, row.PlayerId, reason);
        return save!;
    }

    /// <summary>Notes a damaged save (logged the first time only) and returns the exception that refuses it.</summary>
    public SaveDamagedException Damaged(ServerServices s, string playerId, string reason)
    {
        if (_damaged.TryAdd(playerId, reason))
            s.Log($"[Server] the save of player {playerId} cannot be used ({reason}); the player's requests are refused with {Backend.BackendErrors.SaveDamaged}");
        return new SaveDamagedException(playerId, reason);
    }

    /// <summary>Why a stored document cannot be used, or null with its save.</summary>
    public static string? Damage(string json, out SaveData? save)
    {
        save = null;
        SaveData read;
        try
        {
            read = Payloads.Read(json);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return "it does not read: " + OneLine(ex.Message.Split(" LineNumber:")[0]).TrimEnd('.', ' ');
        }
        if (BrokenRule(read) is { } rule) return rule;
        save = read;
        return null;
    }

    /// <summary>
    /// What the reader accepts but no rule of the server can leave: a negative balance, or two records under one id
    /// (the next change would keep only one of them).
    /// </summary>
    static string? BrokenRule(SaveData save)
    {
        var p = save.gameProgress;
        foreach (var (name, value) in new (string, long)[]
                 {
                     ("gem", p.gem), ("gold", p.gold), ("actionEnergy", p.actionEnergy),
                     ("skillKey", p.skillKey), ("arenaKey", p.arenaKey), ("towerKey", p.towerKey),
                 })
            if (value < 0) return $"its {name} balance is negative";
        if (Duplicate(save.unitSaveData?.Select(u => u?.uniqueId)) is { } hero) return $"the hero id {OneLine(hero)} is held twice";
        if (Duplicate(save.inventoryEquipmentSaveData?.Select(e => e?.uniqueId)) is { } item) return $"the equipment id {OneLine(item)} is held twice";
        return null;
    }

    /// <summary>The reader's message may quote the stored text: kept to one short line of the log.</summary>
    static string OneLine(string text)
    {
        var line = new string([.. text.Take(160).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c)]);
        return text.Length > 160 ? line + "…" : line;
    }

    static string? Duplicate(IEnumerable<string?>? ids)
    {
        if (ids == null) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
            if (!string.IsNullOrEmpty(id) && !seen.Add(id)) return id;
        return null;
    }

    /// <summary>
    /// The start's look over every stored save: each damaged one is logged with its player, and the count is
    /// returned for the start's report.
    /// </summary>
    public int CheckAll(ServerServices s)
    {
        using var db = s.Store.Open();
        var players = new PlayerRepository(db);
        // One document in memory at a time.
        foreach (var id in db.Query("SELECT player_id FROM players ORDER BY player_id", r => r.GetString(0)))
            if (players.Get(id) is { } row && (row.Unreadable ?? Damage(row.PayloadJson, out _)) is { } reason) Damaged(s, id, reason);
        return DamagedCount;
    }
}
