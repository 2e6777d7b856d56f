/*
 * Keeps per-player statistics and title data shared by all players in two tables. Both reads load
 * the rows first and filter by the requested names in memory, so a name without a row is simply
 * absent from the result. Statistics are only inserted or deleted here, while title data is
 * overwritten in place.
 */
namespace Umbrafell.Server.Store;

/// <summary>Player statistics (the arena trophies) and the title data the platform serves.</summary>
public sealed class StatisticsRepository(Db db)
{
    public List<(string Name, long Value)> Get(string playerId, IReadOnlyCollection<string> names)
    {
        var all = db.Query("SELECT name, value FROM statistics WHERE player_id = $p ORDER BY name",
            r => (r.GetString(0), r.GetInt64(1)), ("$p", playerId));
        return all.Where(s => names.Contains(s.Item1)).ToList();
    }

    /// <summary>
    /// An existing statistic keeps its value: the conflict clause inserts nothing, so the affected
    /// row count is 0 and the result false.
    /// </summary>
    public bool TryCreate(string playerId, string name, long value, string nowUtc) =>
        db.Execute("""
            INSERT INTO statistics (player_id, name, value, updated_utc) VALUES ($p, $n, $v, $t)
            ON CONFLICT (player_id, name) DO NOTHING
            """,
            ("$p", playerId), ("$n", name), ("$v", value), ("$t", nowUtc)) == 1;

    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM statistics WHERE player_id = $p", ("$p", playerId));
}

public sealed class TitleDataRepository(Db db)
{
    public Dictionary<string, string> Get(IReadOnlyCollection<string> keys)
    {
        var all = db.Query("SELECT data_key, value FROM title_data", r => (r.GetString(0), r.GetString(1)));
        // ToDictionary throws on a repeated key; the uniqueness of data_key that Set's conflict
        // clause relies on rules that out.
        return all.Where(kv => keys.Contains(kv.Item1)).ToDictionary(kv => kv.Item1, kv => kv.Item2, StringComparer.Ordinal);
    }

    public void Set(string key, string value, string nowUtc) =>
        db.Execute("""
            INSERT INTO title_data (data_key, value, updated_utc) VALUES ($k, $v, $t)
            ON CONFLICT (data_key) DO UPDATE SET value = $v, updated_utc = $t
            """,
            ("$k", key), ("$v", value), ("$t", nowUtc));
}
