/*
 * Keeps the arena's state in SQLite: defence decks, offered batches, battle tokens, fight logs,
 * and the trophy count, which is a row in the statistics table. A token starts open, counts in
 * HasOpenToken until it expires, and is closed once by Settle with the reply to keep. Settle,
 * InsertFight and SetTrophies are separate statements and open no transaction, so a settlement
 * lands as a whole only on a Db from StoreFactory.Begin that is then committed. SQLite compares
 * the times as text, so callers must pass one UTC format that sorts by time. JSON is stored as
 * handed in and not parsed here.
 */
namespace Umbrafell.Server.Store;

/// <summary>A player's defence deck as opponents fight it: the heroes and the gear they wore when it was taken.</summary>
public sealed record DefenceRow(string PlayerId, string UnitIdsJson, string UnitsJson, string EquipmentsJson, string DeckHash,
    string Nickname, string ProfileUnit, string UpdatedUtc);

/// <summary>The opponents a player was offered, and which of them were attacked since.</summary>
public sealed record BatchRow(string PlayerId, string BatchId, string CandidatesJson, string AttackedJson, string CreatedUtc, string RefreshAfterUtc);

/// <summary>One issued battle token (only its hash is kept) and, once reported, the reply that settled it.</summary>
public sealed record TokenRow(string TokenHash, string AttackerId, string DefenderId, string BatchId, string IssuedUtc, string ExpiresUtc,
    string? SettledReplyJson);

/// <summary>One settled fight, kept for both players' logs.</summary>
public sealed record FightRow(long Id, string AttackerId, string DefenderId, string TimeUtc, bool AttackerWon,
    int AttackerBefore, int AttackerAfter, int DefenderBefore, int DefenderAfter, string AttackerDeckJson, string DefenderDeckJson,
    string AttackerNickname, string AttackerProfileUnit, string DefenderNickname, string DefenderProfileUnit);

/// <summary>One line of the trophy leaderboard; positions count from 0.</summary>
public sealed record BoardRow(int Position, string PlayerId, long Value, string Nickname, string ProfileUnit);

/// <summary>The arena's tables and the trophy statistic as the settlement writes it and both leaderboards read it.</summary>
public sealed class ArenaRepository(Db db)
{
    /// <summary>
    /// The name under which a player's count is stored in statistics. The trophy queries filter on
    /// it, so changing it would leave the stored counts unread and show players without trophies.
    /// </summary>
    public const string Trophy = "ArenaTrophy";

    /// <summary>
    /// Statements in the order they must run, each index after its table. The primary keys on
    /// player_id are what the upserts of decks and batches conflict on, which gives one row per
    /// player. settled_reply_json allows NULL because NULL marks a token as open. The pair index
    /// serves HasOpenToken, and the two log indexes serve Fights, one for each side. The
    /// statistics, players and accounts tables are used below but not created here.
    /// </summary>
    internal static readonly string[] Migration =
    [
        """
        CREATE TABLE arena_defence (
          player_id TEXT PRIMARY KEY,
          unit_ids_json TEXT NOT NULL,
          units_json TEXT NOT NULL,
          equipments_json TEXT NOT NULL,
          deck_hash TEXT NOT NULL,
          nickname TEXT NOT NULL,
          profile_unit TEXT NOT NULL,
          updated_utc TEXT NOT NULL)
        """,
        """
        CREATE TABLE arena_batches (
          player_id TEXT PRIMARY KEY,
          batch_id TEXT NOT NULL,
          candidates_json TEXT NOT NULL,
          attacked_json TEXT NOT NULL,
          created_utc TEXT NOT NULL,
          refresh_after_utc TEXT NOT NULL)
        """,
        """
        CREATE TABLE arena_tokens (
          token_hash TEXT PRIMARY KEY,
          attacker_id TEXT NOT NULL,
          defender_id TEXT NOT NULL,
          batch_id TEXT NOT NULL,
          issued_utc TEXT NOT NULL,
          expires_utc TEXT NOT NULL,
          settled_reply_json TEXT NULL)
        """,
        "CREATE INDEX arena_tokens_pair ON arena_tokens (attacker_id, defender_id)",
        """
        CREATE TABLE arena_logs (
          id INTEGER PRIMARY KEY AUTOINCREMENT,
          attacker_id TEXT NOT NULL,
          defender_id TEXT NOT NULL,
          time_utc TEXT NOT NULL,
          attacker_won INTEGER NOT NULL,
          attacker_before INTEGER NOT NULL,
          attacker_after INTEGER NOT NULL,
          defender_before INTEGER NOT NULL,
          defender_after INTEGER NOT NULL,
          attacker_deck_json TEXT NOT NULL,
          defender_deck_json TEXT NOT NULL,
          attacker_nickname TEXT NOT NULL,
          attacker_profile_unit TEXT NOT NULL,
          defender_nickname TEXT NOT NULL,
          defender_profile_unit TEXT NOT NULL)
        """,
        "CREATE INDEX arena_logs_attacker ON arena_logs (attacker_id, time_utc)",
        "CREATE INDEX arena_logs_defender ON arena_logs (defender_id, time_utc)",
    ];

    // Defence decks.

    const string DefenceColumns = "player_id, unit_ids_json, units_json, equipments_json, deck_hash, nickname, profile_unit, updated_utc";

    /// <summary>
    /// Positions 0 to 7 follow DefenceColumns. Opponents appends the trophies as column 8, so a
    /// column added to the list also moves that index.
    /// </summary>
    static DefenceRow ReadDefence(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7));

    public DefenceRow? Defence(string playerId) =>
        db.Single($"SELECT {DefenceColumns} FROM arena_defence WHERE player_id = $p", ReadDefence, ("$p", playerId));

    /// <summary>Every deck but the caller's, with its owner's trophies (0 when they have none yet).</summary>
    public List<(DefenceRow Deck, long Trophy)> Opponents(string exceptPlayerId) =>
        db.Query($"""
            SELECT {string.Join(", ", DefenceColumns.Split(", ").Select(c => "d." + c))}, COALESCE(s.value, 0)
            FROM arena_defence d LEFT JOIN statistics s ON s.player_id = d.player_id AND s.name = $n
            WHERE d.player_id <> $p ORDER BY d.player_id
            """, r => (ReadDefence(r), r.GetInt64(8)), ("$p", exceptPlayerId), ("$n", Trophy));

    /// <summary>
    /// Replaces the whole deck of a player who already has one, so the row must carry every value,
    /// not just the changed ones. Deck, hash, nickname and profile unit therefore date from the
    /// same moment.
    /// </summary>
    public void SetDefence(DefenceRow row) =>
        db.Execute($"""
            INSERT INTO arena_defence ({DefenceColumns}) VALUES ($p, $ids, $u, $e, $h, $n, $pu, $t)
            ON CONFLICT (player_id) DO UPDATE SET unit_ids_json = $ids, units_json = $u, equipments_json = $e, deck_hash = $h,
              nickname = $n, profile_unit = $pu, updated_utc = $t
            """,
            ("$p", row.PlayerId), ("$ids", row.UnitIdsJson), ("$u", row.UnitsJson), ("$e", row.EquipmentsJson), ("$h", row.DeckHash),
            ("$n", row.Nickname), ("$pu", row.ProfileUnit), ("$t", row.UpdatedUtc));

    // Candidate batches.

    public BatchRow? Batch(string playerId) =>
        db.Single("SELECT player_id, batch_id, candidates_json, attacked_json, created_utc, refresh_after_utc FROM arena_batches WHERE player_id = $p",
            r => new BatchRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ("$p", playerId));

    /// <summary>
    /// A player has one batch at a time: a new one overwrites the old, its attacked list included.
    /// The row must therefore bring the attacked list that fits the new candidates.
    /// </summary>
    public void SetBatch(BatchRow row) =>
        db.Execute("""
            INSERT INTO arena_batches (player_id, batch_id, candidates_json, attacked_json, created_utc, refresh_after_utc)
            VALUES ($p, $b, $c, $a, $t, $r)
            ON CONFLICT (player_id) DO UPDATE SET batch_id = $b, candidates_json = $c, attacked_json = $a, created_utc = $t, refresh_after_utc = $r
            """,
            ("$p", row.PlayerId), ("$b", row.BatchId), ("$c", row.CandidatesJson), ("$a", row.AttackedJson), ("$t", row.CreatedUtc), ("$r", row.RefreshAfterUtc));

    /// <summary>
    /// The batch id in the condition protects a newer batch. If a fight began from batch A and the
    /// player has since been given batch B, no row matches and B's list stays as it is. The JSON
    /// replaces the stored list, so the caller passes the earlier entries along with the new one.
    /// </summary>
    public void SetAttacked(string playerId, string batchId, string attackedJson) =>
        db.Execute("UPDATE arena_batches SET attacked_json = $a WHERE player_id = $p AND batch_id = $b",
            ("$p", playerId), ("$b", batchId), ("$a", attackedJson));

    // Battle tokens.

    const string TokenColumns = "token_hash, attacker_id, defender_id, batch_id, issued_utc, expires_utc, settled_reply_json";

    /// <summary>
    /// Follows the order of TokenColumns. The reply is null until the token is settled, and
    /// GetString would throw on it.
    /// </summary>
    static TokenRow ReadToken(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.NullableString(6));

    /// <summary>
    /// Finds expired and settled tokens too, so the caller has to check ExpiresUtc and
    /// SettledReplyJson. For a settled token the row holds the reply that Settle stored.
    /// </summary>
    public TokenRow? Token(string tokenHash) =>
        db.Single($"SELECT {TokenColumns} FROM arena_tokens WHERE token_hash = $h", ReadToken, ("$h", tokenHash));

    /// <summary>Whether the attacker holds an unsettled, unexpired token against this defender.</summary>
    public bool HasOpenToken(string attackerId, string defenderId, string nowUtc) =>
        db.Scalar<long>("""
            SELECT COUNT(*) FROM arena_tokens
            WHERE attacker_id = $a AND defender_id = $d AND settled_reply_json IS NULL AND expires_utc > $t
            """, ("$a", attackerId), ("$d", defenderId), ("$t", nowUtc)) > 0;

    /// <summary>
    /// Writes NULL for the reply whatever the row's SettledReplyJson says, so a token starts open
    /// and Settle can close it. A hash that is already stored breaks the primary key and throws.
    /// </summary>
    public void InsertToken(TokenRow row) =>
        db.Execute($"INSERT INTO arena_tokens ({TokenColumns}) VALUES ($h, $a, $d, $b, $i, $e, NULL)",
            ("$h", row.TokenHash), ("$a", row.AttackerId), ("$d", row.DefenderId), ("$b", row.BatchId), ("$i", row.IssuedUtc), ("$e", row.ExpiresUtc));

    /// <summary>Settles a token once; false when it was settled already.</summary>
    public bool Settle(string tokenHash, string replyJson) =>
        db.Execute("UPDATE arena_tokens SET settled_reply_json = $r WHERE token_hash = $h AND settled_reply_json IS NULL",
            ("$h", tokenHash), ("$r", replyJson)) == 1;

    // Fights.

    const string FightColumns = """
        id, attacker_id, defender_id, time_utc, attacker_won, attacker_before, attacker_after, defender_before, defender_after,
        attacker_deck_json, defender_deck_json, attacker_nickname, attacker_profile_unit, defender_nickname, defender_profile_unit
        """;

    /// <summary>
    /// Ignores f.Id: SQLite assigns a rising id, which Fights uses to order fights with the same
    /// time. The outcome is stored as 1 or 0, and Fights reads it back as "not 0".
    /// </summary>
    public void InsertFight(FightRow f) =>
        db.Execute("""
            INSERT INTO arena_logs (attacker_id, defender_id, time_utc, attacker_won, attacker_before, attacker_after, defender_before, defender_after,
              attacker_deck_json, defender_deck_json, attacker_nickname, attacker_profile_unit, defender_nickname, defender_profile_unit)
            VALUES ($a, $d, $t, $w, $ab, $aa, $db, $da, $ad, $dd, $an, $ap, $dn, $dp)
            """,
            ("$a", f.AttackerId), ("$d", f.DefenderId), ("$t", f.TimeUtc), ("$w", f.AttackerWon ? 1 : 0), ("$ab", f.AttackerBefore), ("$aa", f.AttackerAfter),
            ("$db", f.DefenderBefore), ("$da", f.DefenderAfter), ("$ad", f.AttackerDeckJson), ("$dd", f.DefenderDeckJson),
            ("$an", f.AttackerNickname), ("$ap", f.AttackerProfileUnit), ("$dn", f.DefenderNickname), ("$dp", f.DefenderProfileUnit));

    /// <summary>The player's fights on one side, newest first.</summary>
    public List<FightRow> Fights(string playerId, bool asAttacker, int limit) =>
        db.Query($"""
            SELECT {FightColumns} FROM arena_logs WHERE {(asAttacker ? "attacker_id" : "defender_id")} = $p
            ORDER BY time_utc DESC, id DESC LIMIT $n
            """,
            r => new FightRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0, r.GetInt32(5), r.GetInt32(6),
                r.GetInt32(7), r.GetInt32(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14)),
            ("$p", playerId), ("$n", limit));

    /// <summary>
    /// Includes fights of players who left, since DeleteForPlayer blanks log rows instead of
    /// deleting them.
    /// </summary>
    public long FightCount() => db.Scalar<long>("SELECT COUNT(*) FROM arena_logs");

    // Trophies.

    public int Trophies(string playerId) =>
        (int)Math.Clamp(db.Scalar<long?>("SELECT value FROM statistics WHERE player_id = $p AND name = $n", ("$p", playerId), ("$n", Trophy)) ?? 0,
            0, int.MaxValue);

    /// <summary>
    /// The time is part of the ranking: BoardOrder puts the earlier one first among equal counts.
    /// Writing an unchanged count with a later time therefore drops the player behind others who
    /// have the same count.
    /// </summary>
    public void SetTrophies(string playerId, int value, string nowUtc) =>
        db.Execute("""
            INSERT INTO statistics (player_id, name, value, updated_utc) VALUES ($p, $n, $v, $t)
            ON CONFLICT (player_id, name) DO UPDATE SET value = $v, updated_utc = $t
            """, ("$p", playerId), ("$n", Trophy), ("$v", value), ("$t", nowUtc));

    /// <summary>Creates a missing count only: a restart never moves trophies that fights already moved.</summary>
    public void EnsureTrophies(string playerId, int value, string nowUtc) =>
        db.Execute("""
            INSERT INTO statistics (player_id, name, value, updated_utc) VALUES ($p, $n, $v, $t)
            ON CONFLICT (player_id, name) DO NOTHING
            """, ("$p", playerId), ("$n", Trophy), ("$v", value), ("$t", nowUtc));

    // The one ordering both leaderboards share: more trophies first, then who reached the count earlier, then the id.
    const string BoardOrder = "s.value DESC, s.updated_utc ASC, s.player_id ASC";

    /// <summary>
    /// The left joins keep a count on the board when its owner has no players row or no deck. The
    /// name then falls back from the player to the deck to the bare id, and the profile unit ends
    /// at an empty string, so Board can read both with GetString.
    /// </summary>
    const string BoardSelect = $"""
        SELECT s.player_id, s.value, COALESCE(p.nickname, d.nickname, s.player_id), COALESCE(p.profile_unit, d.profile_unit, '')
        FROM statistics s
        LEFT JOIN players p ON p.player_id = s.player_id
        LEFT JOIN arena_defence d ON d.player_id = s.player_id
        WHERE s.name = $n
        """;

    /// <summary>The board from <paramref name="offset"/> on, at most <paramref name="count"/> lines.</summary>
    public List<BoardRow> Board(int offset, int count)
    {
        var position = offset;
        // The player id as last sort key leaves no ties, so successive pages neither repeat nor
        // skip a player while the counts stand still.
        return db.Query($"{BoardSelect} ORDER BY {BoardOrder} LIMIT $c OFFSET $o",
            r => new BoardRow(position++, r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3)),
            ("$n", Trophy), ("$c", count), ("$o", offset));
    }

    /// <summary>The player's position on the board, counted from 0; null without a count.</summary>
    public int? Position(string playerId)
    {
        // A Tuple and not a value tuple, because Single takes reference types only and reports a
        // missing row as null.
        var mine = db.Single("SELECT value, updated_utc FROM statistics WHERE player_id = $p AND name = $n",
            r => new Tuple<long, string>(r.GetInt64(0), r.GetString(1)), ("$p", playerId), ("$n", Trophy));
        // A stored count of 0 still has a position; only a missing row gives null.
        if (mine == null) return null;
        // Counts the players who sort ahead, which is the position from 0. The condition spells
        // out BoardOrder and must change together with it, or Position and Board disagree. With
        // 1200 trophies, one rival at 1500, one who reached 1200 earlier and one who reached it
        // later, the count is 2.
        return (int)db.Scalar<long>("""
            SELECT COUNT(*) FROM statistics s WHERE s.name = $n
              AND (s.value > $v OR (s.value = $v AND (s.updated_utc < $t OR (s.updated_utc = $t AND s.player_id < $p))))
            """, ("$n", Trophy), ("$v", mine.Item1), ("$t", mine.Item2), ("$p", playerId));
    }

    // Stand-in defenders.

    /// <summary>An account that cannot sign in (no credential) and only defends.</summary>
    public void EnsureBotAccount(string playerId, string titleId, string nowUtc) =>
        db.Execute("""
            INSERT INTO accounts (player_id, title_id, is_bot, created_utc) VALUES ($p, $t, 1, $n)
            ON CONFLICT (player_id) DO NOTHING
            """, ("$p", playerId), ("$t", titleId), ("$n", nowUtc));

    /// <summary>
    /// Opens no transaction of its own, so the five statements land together only inside the
    /// caller's. It leaves the player's statistics and accounts rows alone.
    /// </summary>
    public void DeleteForPlayer(string playerId)
    {
        // Opponents reads this table, so from here on the player is no longer offered to others.
        db.Execute("DELETE FROM arena_defence WHERE player_id = $p", ("$p", playerId));
        db.Execute("DELETE FROM arena_batches WHERE player_id = $p", ("$p", playerId));
        // A fight against someone who left is not settled: their count would come back as a ghost on the board.
        db.Execute("DELETE FROM arena_tokens WHERE attacker_id = $p OR defender_id = $p", ("$p", playerId));
        // The opponents' logs keep their fights, without the name of who left.
        db.Execute("UPDATE arena_logs SET attacker_id = '', attacker_nickname = '', attacker_deck_json = '{}' WHERE attacker_id = $p", ("$p", playerId));
        // The same for fights where the player defended. The columns are NOT NULL, hence blanks
        // and an empty JSON object. The attacker's id stays, so Fights still finds the row for
        // them.
        db.Execute("UPDATE arena_logs SET defender_id = '', defender_nickname = '', defender_deck_json = '{}' WHERE defender_id = $p", ("$p", playerId));
    }
}
