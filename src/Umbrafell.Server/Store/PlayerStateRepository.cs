/*
 * Reads and writes two tables keyed by player: player_state, with one JSON text per name, and
 * nickname_pending, with at most one row per player. Writes are upserts, so callers need not check
 * first whether a value exists, and the last write wins. The JSON is stored and returned as text
 * without being parsed here.
 */
namespace Umbrafell.Server.Store;

/// <summary>
/// Server-only counters of a player that are not in the save (pinned offset, period stamps, regeneration
/// stamps, the pending nickname), each a small JSON value under a name.
/// </summary>
public sealed class PlayerStateRepository(Db db)
{
    public string? Get(string playerId, string name) =>
        db.Scalar<string>("SELECT value_json FROM player_state WHERE player_id = $p AND name = $n", ("$p", playerId), ("$n", name));

    public void Set(string playerId, string name, string valueJson, string nowUtc) =>
        db.Execute("""
            INSERT INTO player_state (player_id, name, value_json, updated_utc) VALUES ($p, $n, $v, $t)
            ON CONFLICT (player_id, name) DO UPDATE SET value_json = $v, updated_utc = $t
            """,
            ("$p", playerId), ("$n", name), ("$v", valueJson), ("$t", nowUtc));

    public void Remove(string playerId, string name) =>
        db.Execute("DELETE FROM player_state WHERE player_id = $p AND name = $n", ("$p", playerId), ("$n", name));

    /// <summary>
    /// Clears player_state only; a pending nickname lives in its own table and goes through
    /// ClearPendingNickname.
    /// </summary>
    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM player_state WHERE player_id = $p", ("$p", playerId));

    /// <summary>
    /// The list pattern matches exactly one row, and the primary key on player_id allows no more,
    /// so null means no name is pending.
    /// </summary>
    public (string Nickname, string CreatedUtc)? PendingNickname(string playerId) =>
        db.Query("SELECT nickname, created_utc FROM nickname_pending WHERE player_id = $p",
            r => (r.GetString(0), r.GetString(1)), ("$p", playerId)) is [var row] ? row : null;

    /// <summary>
    /// A second request replaces both the name and created_utc, so the time is that of the latest
    /// request.
    /// </summary>
    public void SetPendingNickname(string playerId, string nickname, string nowUtc) =>
        db.Execute("""
            INSERT INTO nickname_pending (player_id, nickname, created_utc) VALUES ($p, $n, $t)
            ON CONFLICT (player_id) DO UPDATE SET nickname = $n, created_utc = $t
            """,
            ("$p", playerId), ("$n", nickname), ("$t", nowUtc));

    public void ClearPendingNickname(string playerId) =>
        db.Execute("DELETE FROM nickname_pending WHERE player_id = $p", ("$p", playerId));
}
