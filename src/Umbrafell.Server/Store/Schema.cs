/*
 * Holds the ordered list of schema steps and brings a store up to the last of them. Migrate reads
 * the version recorded in the meta table, refuses a store newer than the list, then runs each
 * later step and records its number in the same transaction. Repositories supply the statements
 * for their own tables, and the base tables are written out here.
 */
namespace Umbrafell.Server.Store;

/// <summary>
/// The store's tables, built by numbered migrations that run at start. Plain SQL that other relational
/// engines read alike: text keys, integers, times as UTC ISO 8601 text.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Entries must stay in ascending order, since Migrate walks them as listed and Latest takes
    /// the last one. Gaps are harmless because versions are compared, not counted. Later steps
    /// build on earlier ones: 3 renames the table 2 creates, and 91 alters players from 1. A new
    /// step needs a number above the last, or stores already at that version would skip it.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string[] Statements)> Migrations =
    [
        (1,
        [
            """
            CREATE TABLE accounts (
              player_id TEXT PRIMARY KEY,
              custom_id_hash TEXT NULL UNIQUE,
              google_id TEXT NULL UNIQUE,
              title_id TEXT NOT NULL,
              profile_language TEXT NOT NULL DEFAULT '',
              is_bot INTEGER NOT NULL DEFAULT 0,
              created_utc TEXT NOT NULL)
            """,
            """
            CREATE TABLE tickets (
              ticket_hash TEXT PRIMARY KEY,
              player_id TEXT NOT NULL,
              issued_utc TEXT NOT NULL,
              revoked_utc TEXT NULL)
            """,
            "CREATE INDEX tickets_player ON tickets (player_id)",
            """
            CREATE TABLE auth_codes (
              code_hash TEXT PRIMARY KEY,
              used_utc TEXT NOT NULL)
            """,
            """
            CREATE TABLE players (
              player_id TEXT PRIMARY KEY REFERENCES accounts (player_id),
              save_version INTEGER NOT NULL,
              payload_json TEXT NOT NULL,
              nickname TEXT NOT NULL,
              nickname_key TEXT NOT NULL UNIQUE,
              profile_unit TEXT NOT NULL,
              player_level INTEGER NOT NULL,
              tz_offset_min INTEGER NULL,
              created_utc TEXT NOT NULL,
              updated_utc TEXT NOT NULL)
            """,
            """
            CREATE TABLE operations (
              player_id TEXT NOT NULL,
              scope TEXT NOT NULL,
              op_key TEXT NOT NULL,
              request_hash TEXT NOT NULL,
              reply_json TEXT NOT NULL,
              save_version INTEGER NOT NULL,
              created_utc TEXT NOT NULL,
              PRIMARY KEY (player_id, scope, op_key))
            """,
            """
            CREATE TABLE sessions (
              player_id TEXT PRIMARY KEY,
              device_id TEXT NOT NULL,
              ticket_hash TEXT NOT NULL,
              until_utc TEXT NOT NULL,
              updated_utc TEXT NOT NULL)
            """,
            """
            CREATE TABLE nickname_pending (
              player_id TEXT PRIMARY KEY,
              nickname TEXT NOT NULL,
              created_utc TEXT NOT NULL)
            """,
            """
            CREATE TABLE player_state (
              player_id TEXT NOT NULL,
              name TEXT NOT NULL,
              value_json TEXT NOT NULL,
              updated_utc TEXT NOT NULL,
              PRIMARY KEY (player_id, name))
            """,
            """
            CREATE TABLE statistics (
              player_id TEXT NOT NULL,
              name TEXT NOT NULL,
              value INTEGER NOT NULL,
              updated_utc TEXT NOT NULL,
              PRIMARY KEY (player_id, name))
            """,
            "CREATE INDEX statistics_board ON statistics (name, value DESC, updated_utc)",
            """
            CREATE TABLE title_data (
              data_key TEXT PRIMARY KEY,
              value TEXT NOT NULL,
              updated_utc TEXT NOT NULL)
            """,
        ]),
        (2, DungeonStartRepository.Migration),
        (3, DungeonStartRepository.PerPlayerMigration),
        (30, UnitVoteRepository.Migration),
        (50, ArenaRepository.Migration),
        (85, SeasonPassEventRepository.Migration),
        (90, MailRepository.Migration),
        (91, PlayerRepository.PackedMigration),
    ];

    public static int Latest => Migrations[^1].Version;

    /// <summary>Brings the file to the latest version, each migration in its own transaction.</summary>
    public static int Migrate(StoreFactory factory)
    {
        // The meta table must exist before the version can be read from it; on later starts this
        // statement changes nothing.
        using (var db = factory.Open())
            db.Execute("CREATE TABLE IF NOT EXISTS meta (meta_key TEXT PRIMARY KEY, value TEXT NOT NULL)");
        int current;
        // A new store has no schema_version row and counts as version 0, below the first
        // migration, so every step runs.
        using (var db = factory.Open())
            current = int.Parse(db.Scalar<string>("SELECT value FROM meta WHERE meta_key = 'schema_version'") ?? "0",
                System.Globalization.CultureInfo.InvariantCulture);
        // Checked before any step runs, so a store with an unknown newer schema gets no migration.
        if (current > Latest)
            throw new InvalidOperationException($"The store was written by a newer server (schema {current}, this one knows {Latest}).");
        foreach (var (version, statements) in Migrations)
        {
            // With current at 3, for example, steps 1 to 3 are skipped and 30 is the first to run.
            if (version <= current) continue;
            // Opened inside the loop, so each step has its own transaction, disposed before the
            // next begins. If a step throws, earlier steps stay committed and the next start
            // resumes after the last recorded version.
            using var db = factory.Begin();
            foreach (var sql in statements) db.Execute(sql);
            // Recorded before the commit, so the tables and the version change together; otherwise
            // a step could run twice and fail on a table that already exists. The number is
            // written as invariant text, matching how it is parsed above.
            db.Execute("INSERT INTO meta (meta_key, value) VALUES ('schema_version', $v) ON CONFLICT (meta_key) DO UPDATE SET value = $v",
                ("$v", version.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            db.Commit();
            current = version;
        }
        // Equals Latest on a normal return, whether steps ran or the store was already current.
        return current;
    }
}
