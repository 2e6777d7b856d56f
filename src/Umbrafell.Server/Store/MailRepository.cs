namespace Umbrafell.Server.Store;

/// <summary>
/// The mailbox's rows: each player's personal mails, and the player's state of each title news item and custom
/// mail ("Claimed", then "Archived"; no row is "Pending"). Every query names the player, so no reply can reach
/// another player's mails.
/// </summary>
public sealed class MailRepository(Db db)
{
    internal static readonly string[] Migration =
    [
        """
        CREATE TABLE personal_mails (
          player_id TEXT NOT NULL,
          mail_id TEXT NOT NULL,
          news_key TEXT NOT NULL,
          rewards_json TEXT NOT NULL,
          note TEXT NOT NULL,
          state TEXT NOT NULL,
          created_utc TEXT NOT NULL,
          PRIMARY KEY (player_id, mail_id))
        """,
        """
        CREATE TABLE mail_states (
          player_id TEXT NOT NULL,
          kind TEXT NOT NULL,
          mail_id TEXT NOT NULL,
          state TEXT NOT NULL,
          updated_utc TEXT NOT NULL,
          PRIMARY KEY (player_id, kind, mail_id))
        """,
    ];

    public const string News = "news";
    public const string Custom = "custom";

    public sealed record PersonalMailRow(string MailId, string NewsKey, string RewardsJson, string Note, string State, string CreatedUtc);

    /// <summary>Delivers a personal mail to the player once; a second delivery of the same id changes nothing.</summary>
    public bool Send(string playerId, string mailId, string newsKey, string rewardsJson, string note, string nowUtc) =>
        db.Execute("""
            INSERT INTO personal_mails (player_id, mail_id, news_key, rewards_json, note, state, created_utc)
            VALUES ($p, $m, $k, $r, $n, 'Pending', $t) ON CONFLICT (player_id, mail_id) DO NOTHING
            """,
            ("$p", playerId), ("$m", mailId), ("$k", newsKey), ("$r", rewardsJson), ("$n", note), ("$t", nowUtc)) == 1;

    public List<PersonalMailRow> PersonalMails(string playerId) =>
        db.Query("""
            SELECT mail_id, news_key, rewards_json, note, state, created_utc FROM personal_mails
            WHERE player_id = $p ORDER BY created_utc DESC, mail_id
            """,
            r => new PersonalMailRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)),
            ("$p", playerId));

    public PersonalMailRow? PersonalMail(string playerId, string mailId) =>
        db.Query("SELECT mail_id, news_key, rewards_json, note, state, created_utc FROM personal_mails WHERE player_id = $p AND mail_id = $m",
            r => new PersonalMailRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)),
            ("$p", playerId), ("$m", mailId)).FirstOrDefault();

    /// <summary>Moves the player's personal mail from one state to the next; false when it was not in <paramref name="from"/>.</summary>
    public bool MovePersonal(string playerId, string mailId, string from, string to) =>
        db.Execute("UPDATE personal_mails SET state = $to WHERE player_id = $p AND mail_id = $m AND state = $from",
            ("$p", playerId), ("$m", mailId), ("$from", from), ("$to", to)) == 1;

    /// <summary>The player's state of every news item or custom mail of a kind that has one.</summary>
    public Dictionary<string, string> States(string playerId, string kind) =>
        db.Query("SELECT mail_id, state FROM mail_states WHERE player_id = $p AND kind = $k", r => (r.GetString(0), r.GetString(1)),
            ("$p", playerId), ("$k", kind)).ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);

    public string? State(string playerId, string kind, string mailId) =>
        db.Scalar<string>("SELECT state FROM mail_states WHERE player_id = $p AND kind = $k AND mail_id = $m",
            ("$p", playerId), ("$k", kind), ("$m", mailId));

    /// <summary>Records the first claim; false when the player had claimed (or archived) it already.</summary>
    public bool Claim(string playerId, string kind, string mailId, string nowUtc) =>
        db.Execute("""
            INSERT INTO mail_states (player_id, kind, mail_id, state, updated_utc) VALUES ($p, $k, $m, 'Claimed', $t)
            ON CONFLICT (player_id, kind, mail_id) DO NOTHING
            """,
            ("$p", playerId), ("$k", kind), ("$m", mailId), ("$t", nowUtc)) == 1;

    /// <summary>Archives a claimed news item or custom mail; false for one not claimed or archived already.</summary>
    public bool Archive(string playerId, string kind, string mailId, string nowUtc) =>
        db.Execute("UPDATE mail_states SET state = 'Archived', updated_utc = $t WHERE player_id = $p AND kind = $k AND mail_id = $m AND state = 'Claimed'",
            ("$p", playerId), ("$k", kind), ("$m", mailId), ("$t", nowUtc)) == 1;

    public void DeleteForPlayer(string playerId)
    {
        db.Execute("DELETE FROM personal_mails WHERE player_id = $p", ("$p", playerId));
        db.Execute("DELETE FROM mail_states WHERE player_id = $p", ("$p", playerId));
    }
}
