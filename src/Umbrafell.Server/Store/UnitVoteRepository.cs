namespace Umbrafell.Server.Store;

/// <summary>Hero votes: one per player and hero kind, changeable; the score of a kind is its up votes less its down votes.</summary>
public sealed class UnitVoteRepository(Db db)
{
    internal static readonly string[] Migration =
    [
        """
        CREATE TABLE unit_votes (
          player_id TEXT NOT NULL,
          unit_id TEXT NOT NULL,
          vote INTEGER NOT NULL,
          updated_utc TEXT NOT NULL,
          PRIMARY KEY (player_id, unit_id))
        """,
        "CREATE INDEX unit_votes_unit ON unit_votes (unit_id)",
    ];

    public sealed record Tally(string UnitId, int Up, int Down, string UpdatedUtc)
    {
        public int Score => Up - Down;
    }

    public void Set(string playerId, string unitId, int vote, string nowUtc) =>
        db.Execute("""
            INSERT INTO unit_votes (player_id, unit_id, vote, updated_utc) VALUES ($p, $u, $v, $t)
            ON CONFLICT (player_id, unit_id) DO UPDATE SET vote = $v, updated_utc = $t
            """,
            ("$p", playerId), ("$u", unitId), ("$v", vote), ("$t", nowUtc));

    /// <summary>The tallies of the given kinds, or of every kind with votes when none is given; by id.</summary>
    public List<Tally> Tallies(IReadOnlyCollection<string>? unitIds = null)
    {
        var all = db.Query("""
            SELECT unit_id, SUM(CASE WHEN vote > 0 THEN 1 ELSE 0 END), SUM(CASE WHEN vote < 0 THEN 1 ELSE 0 END), MAX(updated_utc)
            FROM unit_votes GROUP BY unit_id ORDER BY unit_id
            """,
            r => new Tally(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3)));
        return unitIds is { Count: > 0 } ? all.Where(t => unitIds.Contains(t.UnitId)).ToList() : all;
    }

    public Tally TallyOf(string unitId) => Tallies([unitId]).FirstOrDefault() ?? new Tally(unitId, 0, 0, "");

    public List<(string UnitId, int Vote)> Mine(string playerId) =>
        db.Query("SELECT unit_id, vote FROM unit_votes WHERE player_id = $p ORDER BY unit_id", r => (r.GetString(0), r.GetInt32(1)), ("$p", playerId));

    public void DeleteForPlayer(string playerId) => db.Execute("DELETE FROM unit_votes WHERE player_id = $p", ("$p", playerId));
}
