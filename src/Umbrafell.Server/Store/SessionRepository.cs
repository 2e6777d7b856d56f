/*
 * Reads, replaces and deletes rows of the sessions table by player id. Put writes a whole
 * SessionRow and Get rebuilds one by column position, so the record, both column lists and the
 * ordinals must change together.
 */
namespace Umbrafell.Server.Store;

public sealed record SessionRow(string PlayerId, string DeviceId, string TicketHash, string UntilUtc, string UpdatedUtc);

/// <summary>What a lease check reads of a session: whose ticket holds it and until when.</summary>
public sealed record LeaseRow(string TicketHash, string UntilUtc);

/// <summary>The single-device lease of each player.</summary>
public sealed class SessionRepository(Db db)
{
    public SessionRow? Get(string playerId) =>
        db.Single("SELECT player_id, device_id, ticket_hash, until_utc, updated_utc FROM sessions WHERE player_id = $p",
            r => new SessionRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)), ("$p", playerId));

    /// <summary>
    /// A conflict on player_id overwrites the row in place, so a second device's ticket replaces
    /// the first one's, whatever ticket or expiry the old row held.
    /// </summary>
    public void Put(SessionRow row) =>
        db.Execute("""
            INSERT INTO sessions (player_id, device_id, ticket_hash, until_utc, updated_utc) VALUES ($p, $d, $h, $u, $t)
            ON CONFLICT (player_id) DO UPDATE SET device_id = $d, ticket_hash = $h, until_utc = $u, updated_utc = $t
            """,
            ("$p", row.PlayerId), ("$d", row.DeviceId), ("$h", row.TicketHash), ("$u", row.UntilUtc), ("$t", row.UpdatedUtc));

    public void Delete(string playerId) => db.Execute("DELETE FROM sessions WHERE player_id = $p", ("$p", playerId));
}
