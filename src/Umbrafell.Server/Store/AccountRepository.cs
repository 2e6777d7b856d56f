/*
 * Stores platform accounts, the hashes of their session tickets and the hashes of used sign-in
 * codes, one SQL statement per call on the Db it was given. Lookups go through Columns and Read
 * and give null when no row matches. A ticket is live while revoked_utc is null: InsertTicket
 * starts it so, ResolveTicket accepts it so, and the revoke methods end it. No method opens a
 * transaction, so steps that belong together need a Db taken with StoreFactory.Begin.
 */
namespace Umbrafell.Server.Store;

public sealed record AccountRow(string PlayerId, string? CustomIdHash, string? GoogleId, string TitleId, string ProfileLanguage, string CreatedUtc);

/// <summary>Platform accounts, their session tickets and the spent sign-in codes.</summary>
public sealed class AccountRepository(Db db)
{
    const string Columns = "player_id, custom_id_hash, google_id, title_id, profile_language, created_utc";

    /// <summary>
    /// Reads by position, so the order must stay that of Columns and of the record. GetString
    /// throws on NULL, hence NullableString for the two optional credentials.
    /// </summary>
    static AccountRow Read(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.NullableString(1), r.NullableString(2), r.GetString(3), r.GetString(4), r.GetString(5));

    public AccountRow? Get(string playerId) =>
        db.Single($"SELECT {Columns} FROM accounts WHERE player_id = $p", Read, ("$p", playerId));

    public AccountRow? FindByCustomIdHash(string hash) =>
        db.Single($"SELECT {Columns} FROM accounts WHERE custom_id_hash = $h", Read, ("$h", hash));

    public AccountRow? FindByGoogleId(string googleId) =>
        db.Single($"SELECT {Columns} FROM accounts WHERE google_id = $g", Read, ("$g", googleId));

    /// <summary>
    /// False holds only until another writer inserts the id, so check and Insert belong in one
    /// write turn.
    /// </summary>
    public bool PlayerIdTaken(string playerId) =>
        db.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE player_id = $p", ("$p", playerId)) > 0;

    public void Insert(AccountRow row) =>
        db.Execute($"INSERT INTO accounts ({Columns}) VALUES ($p, $c, $g, $t, $l, $u)",
            ("$p", row.PlayerId), ("$c", row.CustomIdHash), ("$g", row.GoogleId), ("$t", row.TitleId),
            ("$l", row.ProfileLanguage), ("$u", row.CreatedUtc));

    public void SetCustomIdHash(string playerId, string hash) =>
        db.Execute("UPDATE accounts SET custom_id_hash = $h WHERE player_id = $p", ("$h", hash), ("$p", playerId));

    /// <summary>
    /// Null unlinks the account: Db binds it as NULL, which no comparison in FindByGoogleId
    /// matches.
    /// </summary>
    public void SetGoogleId(string playerId, string? googleId) =>
        db.Execute("UPDATE accounts SET google_id = $g WHERE player_id = $p", ("$g", googleId), ("$p", playerId));

    public void SetProfileLanguage(string playerId, string language) =>
        db.Execute("UPDATE accounts SET profile_language = $l WHERE player_id = $p", ("$l", language), ("$p", playerId));

    public void Delete(string playerId) => db.Execute("DELETE FROM accounts WHERE player_id = $p", ("$p", playerId));

    public void InsertTicket(string ticketHash, string playerId, string issuedUtc) =>
        db.Execute("INSERT INTO tickets (ticket_hash, player_id, issued_utc, revoked_utc) VALUES ($h, $p, $u, NULL)",
            ("$h", ticketHash), ("$p", playerId), ("$u", issuedUtc));

    /// <summary>The player of a live ticket; null for an unknown or revoked one.</summary>
    public string? ResolveTicket(string ticketHash) =>
        db.Scalar<string>("SELECT player_id FROM tickets WHERE ticket_hash = $h AND revoked_utc IS NULL", ("$h", ticketHash));

    /// <summary>
    /// The IS NULL test keeps the first revocation time when a ticket is revoked again.
    /// </summary>
    public void RevokeTicket(string ticketHash, string nowUtc) =>
        db.Execute("UPDATE tickets SET revoked_utc = $u WHERE ticket_hash = $h AND revoked_utc IS NULL", ("$u", nowUtc), ("$h", ticketHash));

    /// <summary>
    /// Returns how many tickets this call ended: with three tickets, one revoked earlier, it gives
    /// 2.
    /// </summary>
    public int RevokeAllTickets(string playerId, string nowUtc) =>
        db.Execute("UPDATE tickets SET revoked_utc = $u WHERE player_id = $p AND revoked_utc IS NULL", ("$u", nowUtc), ("$p", playerId));

    /// <summary>Marks a sign-in code as spent; false when it was spent before.</summary>
    public bool TrySpendAuthCode(string codeHash, string nowUtc) =>
        db.Execute("INSERT INTO auth_codes (code_hash, used_utc) VALUES ($h, $u) ON CONFLICT (code_hash) DO NOTHING",
            ("$h", codeHash), ("$u", nowUtc)) == 1;
}
