using Umbrafell.Data;

namespace Umbrafell.Server.Store;

/// <summary>
/// A player's stored row. <paramref name="Unreadable"/> says why its packed document could not be unpacked (the
/// document is then empty); such a save is refused like any other damaged one.
/// </summary>
public sealed record PlayerRow(string PlayerId, long SaveVersion, string PayloadJson, string? Unreadable = null);

/// <summary>
/// The players' save documents with their version, plus copies of a few fields for lookups; the copies are
/// written with the document and never read as the truth. Documents are written packed (<see cref="PackedDocument"/>)
/// into <c>payload_packed</c>, with <c>payload_json</c> left empty; a row from before packing keeps its text in
/// <c>payload_json</c> until its next write, and reads the same.
/// </summary>
public sealed class PlayerRepository(Db db)
{
    /// <summary>Packed documents beside the text ones: rows keep what they hold and are packed at their next write.</summary>
    public static readonly string[] PackedMigration = ["ALTER TABLE players ADD COLUMN payload_packed BLOB NULL"];

    public PlayerRow? Get(string playerId) =>
        db.Single("SELECT player_id, save_version, payload_json, payload_packed FROM players WHERE player_id = $p", Read, ("$p", playerId));

    static PlayerRow Read(Microsoft.Data.Sqlite.SqliteDataReader r)
    {
        if (r.IsDBNull(3)) return new PlayerRow(r.GetString(0), r.GetInt64(1), r.GetString(2));
        var utf8 = PackedDocument.Unpack(r.GetFieldValue<byte[]>(3), out var why);
        return utf8 == null
            ? new PlayerRow(r.GetString(0), r.GetInt64(1), "", why)
            : new PlayerRow(r.GetString(0), r.GetInt64(1), System.Text.Encoding.UTF8.GetString(utf8));
    }

    /// <summary>The version, or null before the bootstrap.</summary>
    public long? Version(string playerId) =>
        db.Scalar<long?>("SELECT save_version FROM players WHERE player_id = $p", ("$p", playerId));

    public void Insert(string playerId, long version, string payloadJson, PlayerColumns columns, string nowUtc) =>
        db.Execute("""
            INSERT INTO players (player_id, save_version, payload_json, payload_packed, nickname, nickname_key, profile_unit,
                                 player_level, tz_offset_min, created_utc, updated_utc)
            VALUES ($p, $v, '', $z, $n, $k, $u, $l, NULL, $t, $t)
            """,
            ("$p", playerId), ("$v", version), ("$z", PackedDocument.Pack(payloadJson)), ("$n", columns.Nickname), ("$k", NicknameKey(columns.Nickname, playerId)),
            ("$u", columns.ProfileUnit), ("$l", columns.PlayerLevel), ("$t", nowUtc));

    /// <summary>Writes a new version; the old one must still be current, or nothing is written.</summary>
    public bool Update(string playerId, long expectedVersion, long version, string payloadJson, PlayerColumns columns, string nowUtc) =>
        db.Execute("""
            UPDATE players SET save_version = $v, payload_json = '', payload_packed = $z, nickname = $n, nickname_key = $k,
                               profile_unit = $u, player_level = $l, updated_utc = $t
            WHERE player_id = $p AND save_version = $e
            """,
            ("$p", playerId), ("$e", expectedVersion), ("$v", version), ("$z", PackedDocument.Pack(payloadJson)), ("$n", columns.Nickname),
            ("$k", NicknameKey(columns.Nickname, playerId)), ("$u", columns.ProfileUnit), ("$l", columns.PlayerLevel), ("$t", nowUtc)) == 1;

    /// <summary>
    /// Writes a new version with its document, already packed (<see cref="PackedDocument"/>), and lookup copies; the
    /// old version must still be current, or nothing is written.
    /// </summary>
    public bool UpdatePacked(string playerId, long expectedVersion, long version, ReadOnlySpan<byte> packed, PlayerColumns columns, string nowUtc)
    {
        var key = NicknameKey(columns.Nickname, playerId);
        // Most changes leave the lookup copies as they are: the row is then written without naming them, so the
        // name's unique index is not rewritten (a page less in the log for every change).
        if (db.ExecuteWithBlob("""
                UPDATE players SET save_version = $v, payload_json = '', payload_packed = $z, updated_utc = $t
                WHERE player_id = $p AND save_version = $e AND nickname = $n AND nickname_key = $k AND profile_unit = $u
                      AND player_level = $l
                """, "$z", packed,
                ("$p", playerId), ("$e", expectedVersion), ("$v", version), ("$n", columns.Nickname), ("$k", key),
                ("$u", columns.ProfileUnit), ("$l", columns.PlayerLevel), ("$t", nowUtc)) == 1)
            return true;
        return db.ExecuteWithBlob("""
            UPDATE players SET save_version = $v, payload_json = '', payload_packed = $z, nickname = $n, nickname_key = $k,
                               profile_unit = $u, player_level = $l, updated_utc = $t
            WHERE player_id = $p AND save_version = $e
            """, "$z", packed,
            ("$p", playerId), ("$e", expectedVersion), ("$v", version), ("$n", columns.Nickname), ("$k", key),
            ("$u", columns.ProfileUnit), ("$l", columns.PlayerLevel), ("$t", nowUtc)) == 1;
    }

    public void SetPinnedOffset(string playerId, int offset) =>
        db.Execute("UPDATE players SET tz_offset_min = $o WHERE player_id = $p", ("$o", offset), ("$p", playerId));

    /// <summary>Whether another player holds the name (compared ignoring case).</summary>
    public bool NicknameTaken(string nickname, string exceptPlayerId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM players WHERE nickname_key = $k AND player_id <> $p",
            ("$k", NicknameKey(nickname, "")), ("$p", exceptPlayerId)) > 0;

    public void Delete(string playerId) => db.Execute("DELETE FROM players WHERE player_id = $p", ("$p", playerId));

    /// <summary>
    /// The name's unique key, compared ignoring case. A starter name is shared by many accounts until each picks its
    /// own, so its key is the account's own, led by a control character no chosen name may hold.
    /// </summary>
    public static string NicknameKey(string nickname, string playerId) =>
        playerId.Length > 0 && StarterNickname.IsStarterOf(nickname, playerId) ? "\u0001" + playerId : nickname.Trim().ToUpperInvariant();
}

/// <summary>The lookup copies written beside a save document.</summary>
public sealed record PlayerColumns(string Nickname, string ProfileUnit, int PlayerLevel);
