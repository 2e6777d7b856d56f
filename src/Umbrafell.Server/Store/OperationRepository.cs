namespace Umbrafell.Server.Store;

public sealed record OperationRow(string RequestHash, string ReplyJson, long SaveVersion);

/// <summary>Processed operation ids and one-time claim keys, each with the first reply.</summary>
public sealed class OperationRepository(Db db)
{
    public OperationRow? Find(string playerId, string scope, string opKey) =>
        db.Single("SELECT request_hash, reply_json, save_version FROM operations WHERE player_id = $p AND scope = $s AND op_key = $k",
            r => new OperationRow(r.GetString(0), r.GetString(1), r.GetInt64(2)), ("$p", playerId), ("$s", scope), ("$k", opKey));

    public void Insert(string playerId, string scope, string opKey, OperationRow row, string nowUtc) =>
        db.Execute("""
            INSERT INTO operations (player_id, scope, op_key, request_hash, reply_json, save_version, created_utc)
            VALUES ($p, $s, $k, $h, $r, $v, $t)
            """,
            ("$p", playerId), ("$s", scope), ("$k", opKey), ("$h", row.RequestHash), ("$r", row.ReplyJson), ("$v", row.SaveVersion), ("$t", nowUtc));

    public long Count(string playerId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM operations WHERE player_id = $p", ("$p", playerId));

    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM operations WHERE player_id = $p", ("$p", playerId));
}
