namespace Umbrafell.Server.Store;

public sealed record OperationRow(string RequestHash, string ReplyJson, long SaveVersion);

/// <summary>
/// What a change looks at before its rule: the player's save version (null before the bootstrap), the first reply
/// of its operation (null for a new one) and the player's lease (null when none is held).
/// </summary>
public sealed record ChangeLookup(long? SaveVersion, OperationRow? Operation, LeaseRow? Lease);

/// <summary>Processed operation ids and one-time claim keys, each with the first reply.</summary>
public sealed class OperationRepository(Db db)
{
    /// <summary>
    /// The three rows a change reads before its rule, in one statement; the operation is looked for only when a
    /// scope and key are given. The players table is read as the store holds it.
    /// </summary>
    public ChangeLookup Lookup(string playerId, string? scope, string? opKey) =>
        db.Single("""
            SELECT (SELECT save_version FROM players WHERE player_id = $p), o.request_hash, o.reply_json, o.save_version,
                   s.ticket_hash, s.until_utc
            FROM (SELECT 1)
            LEFT JOIN operations o ON o.player_id = $p AND o.scope = $s AND o.op_key = $k
            LEFT JOIN sessions s ON s.player_id = $p
            """,
            r => new ChangeLookup(r.IsDBNull(0) ? null : r.GetInt64(0),
                r.IsDBNull(1) ? null : new OperationRow(r.GetString(1), r.GetString(2), r.GetInt64(3)),
                r.IsDBNull(4) ? null : new LeaseRow(r.GetString(4), r.GetString(5))),
            ("$p", playerId), ("$s", scope), ("$k", opKey))!;

    public void Insert(string playerId, string scope, string opKey, OperationRow row, string nowUtc) =>
        db.ExecuteBound("""
            INSERT INTO operations (player_id, scope, op_key, request_hash, reply_json, save_version, created_utc)
            VALUES ($p, $s, $k, $h, $r, $v, $t)
            """,
            ("$p", playerId), ("$s", scope), ("$k", opKey), ("$h", row.RequestHash), ("$r", row.ReplyJson), ("$v", row.SaveVersion), ("$t", nowUtc));

    public long Count(string playerId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM operations WHERE player_id = $p", ("$p", playerId));

    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM operations WHERE player_id = $p", ("$p", playerId));
}
