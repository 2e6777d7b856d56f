namespace Umbrafell.Server.Store;

/// <summary>
/// The season-pass progress events a player's missions have counted, one row per event id and mission, so an event
/// sent again (a lost reply, a device restart) counts once. Rows older than the pass's longest period are let go.
/// </summary>
public sealed class SeasonPassEventRepository(Db db)
{
    internal static readonly string[] Migration =
    [
        """
        CREATE TABLE season_pass_events (
          player_id TEXT NOT NULL,
          unique_event_id TEXT NOT NULL,
          mission_id TEXT NOT NULL,
          counted_utc TEXT NOT NULL,
          PRIMARY KEY (player_id, unique_event_id, mission_id))
        """,
        "CREATE INDEX season_pass_events_age ON season_pass_events (player_id, counted_utc)",
    ];

    /// <summary>Records the event; false when it was counted before.</summary>
    public bool TryRecord(string playerId, string uniqueEventId, string missionId, string nowUtc) =>
        db.Execute("""
            INSERT INTO season_pass_events (player_id, unique_event_id, mission_id, counted_utc) VALUES ($p, $e, $m, $t)
            ON CONFLICT DO NOTHING
            """,
            ("$p", playerId), ("$e", uniqueEventId), ("$m", missionId), ("$t", nowUtc)) == 1;

    public void PruneBefore(string playerId, string beforeUtc) =>
        db.Execute("DELETE FROM season_pass_events WHERE player_id = $p AND counted_utc < $t", ("$p", playerId), ("$t", beforeUtc));

    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM season_pass_events WHERE player_id = $p", ("$p", playerId));
}
