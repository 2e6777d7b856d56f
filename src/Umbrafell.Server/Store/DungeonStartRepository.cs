/*
 * Keeps one row per stage entry in dungeon_starts and moves it forward through guarded updates.
 * Insert creates the row with its confirmation, result and refund columns null; Confirm,
 * BindResult and MarkRefunded then state their preconditions in the WHERE clause and return
 * whether exactly one row changed. The check and the write are thus one statement, and a caller
 * learns from the boolean whether its step took effect. A bound result blocks a refund and a
 * refund blocks a result. Each query names the player as well, since a start id is unique only
 * within one player.
 */
namespace Umbrafell.Server.Store;

/// <summary>One accepted stage entry: what it charged and what a result must match.</summary>
public sealed record DungeonStartRow(
    string StartOpId,
    string PlayerId,
    string DungeonKey,
    string UnitIdsJson,
    int Multiplier,
    string ChargedKey,
    int ChargedAmount,
    string CreatedUtc,
    string? ConfirmedUtc,
    string? ResultOpId,
    string? RefundedUtc);

/// <summary>Stage entries, their confirmation, their one result and their refund.</summary>
public sealed class DungeonStartRepository(Db db)
{
    /// <summary>
    /// Run as version 2, with start_op_id alone as the key. PerPlayerMigration renames this table
    /// and copies its rows by name, so each name in Columns must exist here. A store already at
    /// version 2 or later does not run it again, so an edit here would not reach that store.
    /// </summary>
    internal static readonly string[] Migration =
    [
        """
        CREATE TABLE dungeon_starts (
          start_op_id TEXT PRIMARY KEY,
          player_id TEXT NOT NULL,
          dungeon_key TEXT NOT NULL,
          unit_ids_json TEXT NOT NULL,
          multiplier INTEGER NOT NULL,
          charged_key TEXT NOT NULL,
          charged_amount INTEGER NOT NULL,
          created_utc TEXT NOT NULL,
          confirmed_utc TEXT NULL,
          result_op_id TEXT NULL,
          refunded_utc TEXT NULL)
        """,
        "CREATE INDEX dungeon_starts_player ON dungeon_starts (player_id, created_utc)",
    ];

    /// <summary>Start ids are the player's own: the same id from two players is two starts.</summary>
    internal static readonly string[] PerPlayerMigration =
    [
        "ALTER TABLE dungeon_starts RENAME TO dungeon_starts_global",
        """
        CREATE TABLE dungeon_starts (
          player_id TEXT NOT NULL,
          start_op_id TEXT NOT NULL,
          dungeon_key TEXT NOT NULL,
          unit_ids_json TEXT NOT NULL,
          multiplier INTEGER NOT NULL,
          charged_key TEXT NOT NULL,
          charged_amount INTEGER NOT NULL,
          created_utc TEXT NOT NULL,
          confirmed_utc TEXT NULL,
          result_op_id TEXT NULL,
          refunded_utc TEXT NULL,
          PRIMARY KEY (player_id, start_op_id))
        """,
        $"INSERT INTO dungeon_starts ({Columns}) SELECT {Columns} FROM dungeon_starts_global",
        "DROP TABLE dungeon_starts_global",
        "CREATE INDEX dungeon_starts_player ON dungeon_starts (player_id, created_utc)",
    ];

    /// <summary>
    /// The order is a contract with Read, which takes values by position. PerPlayerMigration also
    /// builds its copy statement from this text, so a column added here would be missing from both
    /// tables of that migration and a fresh store would fail at version 3.
    /// </summary>
    const string Columns =
        "start_op_id, player_id, dungeon_key, unit_ids_json, multiplier, charged_key, charged_amount, created_utc, confirmed_utc, result_op_id, refunded_utc";

    /// <summary>
    /// Positions follow Columns: 4 and 6 are integers, and 8 to 10 are the outcome columns that may
    /// be null. The rest are text, so swapping two of those, such as 0 and 1, would mix up ids
    /// without an error.
    /// </summary>
    static DungeonStartRow Read(Microsoft.Data.Sqlite.SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetString(5), r.GetInt32(6),
        r.GetString(7), r.NullableString(8), r.NullableString(9), r.NullableString(10));

    /// <summary>One of the player's starts by its id.</summary>
    public DungeonStartRow? Get(string playerId, string startOpId) =>
        db.Single($"SELECT {Columns} FROM dungeon_starts WHERE player_id = $p AND start_op_id = $s", Read, ("$p", playerId), ("$s", startOpId));

    /// <summary>
    /// Writes eight of the eleven columns: ConfirmedUtc, ResultOpId and RefundedUtc of the given
    /// row are ignored and start as NULL. There is no conflict clause, so repeating a start id for
    /// the same player violates the primary key instead of being skipped.
    /// </summary>
    public void Insert(DungeonStartRow row) =>
        db.Execute("""
            INSERT INTO dungeon_starts (start_op_id, player_id, dungeon_key, unit_ids_json, multiplier, charged_key, charged_amount, created_utc)
            VALUES ($s, $p, $k, $u, $m, $ck, $ca, $t)
            """,
            ("$s", row.StartOpId), ("$p", row.PlayerId), ("$k", row.DungeonKey), ("$u", row.UnitIdsJson), ("$m", row.Multiplier),
            ("$ck", row.ChargedKey), ("$ca", row.ChargedAmount), ("$t", row.CreatedUtc));

    /// <summary>Marks the start confirmed; false when it already was.</summary>
    public bool Confirm(string playerId, string startOpId, string nowUtc) =>
        db.Execute("UPDATE dungeon_starts SET confirmed_utc = $t WHERE player_id = $p AND start_op_id = $s AND confirmed_utc IS NULL",
            ("$p", playerId), ("$s", startOpId), ("$t", nowUtc)) == 1;

    /// <summary>Binds the start to its one result, confirming it when the confirmation never arrived.</summary>
    public bool BindResult(string playerId, string startOpId, string resultOpId, string nowUtc) =>
        db.Execute("""
            UPDATE dungeon_starts SET result_op_id = $r, confirmed_utc = COALESCE(confirmed_utc, $t)
            WHERE player_id = $p AND start_op_id = $s AND result_op_id IS NULL AND refunded_utc IS NULL
            """,
            ("$p", playerId), ("$s", startOpId), ("$r", resultOpId), ("$t", nowUtc)) == 1;

    /// <summary>The player's starts a refund may take back: unconfirmed, without a result, not refunded, created at or before the bound; oldest first.</summary>
    public List<DungeonStartRow> Refundable(string playerId, string createdAtOrBeforeUtc, int limit) =>
        db.Query($"""
            SELECT {Columns} FROM dungeon_starts
            WHERE player_id = $p AND confirmed_utc IS NULL AND result_op_id IS NULL AND refunded_utc IS NULL AND created_utc <= $t
            ORDER BY created_utc, start_op_id LIMIT $n
            """, Read, ("$p", playerId), ("$t", createdAtOrBeforeUtc), ("$n", limit));

    /// <summary>
    /// Repeats the state conditions of Refundable, because a start may be confirmed or bound to a
    /// result after it was listed; the update then matches no row and returns false. One call at
    /// most gets true for a start. Only the stamp is written here, so giving back ChargedAmount of
    /// ChargedKey is up to the caller.
    /// </summary>
    public bool MarkRefunded(string playerId, string startOpId, string nowUtc) =>
        db.Execute("""
            UPDATE dungeon_starts SET refunded_utc = $t
            WHERE player_id = $p AND start_op_id = $s AND refunded_utc IS NULL AND confirmed_utc IS NULL AND result_op_id IS NULL
            """,
            ("$p", playerId), ("$s", startOpId), ("$t", nowUtc)) == 1;

    /// <summary>
    /// Returns starts in every state, refunded and finished ones included. The start id breaks ties
    /// between equal times, which keeps the order stable.
    /// </summary>
    public List<DungeonStartRow> ForPlayer(string playerId) =>
        db.Query($"SELECT {Columns} FROM dungeon_starts WHERE player_id = $p ORDER BY created_utc, start_op_id", Read, ("$p", playerId));

    /// <summary>
    /// Removes open starts too, so Refundable has nothing left to offer for this player afterwards.
    /// </summary>
    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM dungeon_starts WHERE player_id = $p", ("$p", playerId));
}
