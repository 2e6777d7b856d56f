/*
 * Runs an arena fight over three requests that must come in order. Candidates serves or renews the
 * player's stored batch, prepare checks the chosen defender against that batch and issues a token,
 * and report looks the token up by its hash, settles the trophies and stores the reply in the
 * token's row. The steps share nothing in memory but the random source: batches, tokens, trophies
 * and fights go through ArenaRepository on the change's own Db. The JSON and instant helpers at
 * the end are also used by ArenaDecks.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The arena's fight road: a batch of opponents with its refresh cool-down, the preparation that issues a
/// single-use battle token, and the report that settles both players' trophies once. The device's word is taken
/// only as far as the token binds it: to this attacker, this defender, one outcome, before the token expires.
/// </summary>
public static class Arena
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(ArenaRoutes.Candidates, http => CandidatesAsync(http, s));
        app.MapPost(ArenaRoutes.Prepare, http => PrepareAsync(http, s));
        app.MapPost(ArenaRoutes.Report, http => ReportAsync(http, s));
        ArenaDefence.Map(app, s);
        ArenaRewards.Map(app, s);
        ArenaBoard.Map(app, s);
    }

    static ArenaConfig Config(ServerServices s) => s.Content.Server.serverConfig.arena;

    static FormulaConfig Formula(ServerServices s) => ArenaTrophyPreviewFormula.From(Config(s).trophy);

    static async Task CandidatesAsync(HttpContext http, ServerServices s)
    {
        if (await Auth.RequireAsync(http, s) is not { } caller) return;
        // Only the text "true", in any letter case, forces a refresh; a missing value or "1"
        // counts as false.
        var force = string.Equals(http.Request.Query["force"].ToString(), "true", StringComparison.OrdinalIgnoreCase);
        var result = await s.Runner.RunAsync<CandidatesResponse>(caller, null, code => new CandidatesResponse { Error = code }, change =>
        {
            var arena = new ArenaRepository(change.Db);
            var now = change.Now;
            ArenaWeek.Touch(change, arena);
            var batch = arena.Batch(change.PlayerId);
            // A stored batch is served again however old it is, unless the caller forces a
            // refresh. A forced refresh before RefreshAfterUtc is refused, and a player without a
            // batch gets one at once, with no cool-down to wait for.
            bool fromCache = batch != null && !force;
            if (batch != null && force && Instant(batch.RefreshAfterUtc) > now)
            {
                var wait = RemainingSec(batch, now);
                return Outcome<CandidatesResponse>.Refuse(ArenaErrors.RefreshCooldown, new CandidatesResponse
                {
                    Error = ArenaErrors.RefreshCooldown, ErrorDetail = $"refresh allowed in {wait} s", RemainingCooldownSec = wait, BatchId = batch.BatchId,
                });
            }
            var mine = arena.Trophies(change.PlayerId);
            if (batch == null || force) batch = NewBatch(s, arena, change.PlayerId, mine, now);
            // The stored candidates keep the trophies of the moment the batch was made. The
            // attacked mark and the trophies are therefore filled in again for each reply, while
            // the deck shown stays the one stored in the batch.
            var attacked = Read<List<string>>(batch.AttackedJson) ?? [];
            var offered = Read<List<Candidate>>(batch.CandidatesJson) ?? [];
            foreach (var c in offered)
            {
                c.Attacked = attacked.Contains(c.PlayFabId ?? "", StringComparer.Ordinal);
                c.Trophy = arena.Trophies(c.PlayFabId ?? "");
            }
            var reply = new CandidatesResponse
            {
                Ok = true, FromCache = fromCache, RemainingCooldownSec = RemainingSec(batch, now), BatchId = batch.BatchId,
                MyTrophy = mine, Candidates = [.. offered],
            };
            return Outcome<CandidatesResponse>.Accept(_ => reply);
        });
        await Replies.Json(http, result.Reply, result.Refusal);
    }

    /// <summary>
    /// Rounded up, so 0.2 s left is told as 1 and the client is not sent back too early; a time
    /// already past gives 0.
    /// </summary>
    static int RemainingSec(BatchRow batch, DateTime now) =>
        (int)Math.Max(0, Math.Ceiling((Instant(batch.RefreshAfterUtc) - now).TotalSeconds));

    /// <summary>
    /// Opponents around the player's trophies: the closest twice over, of which a random half is offered, so a
    /// refresh shows other faces while staying fair. Shown strongest first.
    /// </summary>
    static BatchRow NewBatch(ServerServices s, ArenaRepository arena, string playerId, int mine, DateTime now)
    {
        // With candidatesPerBatch at 5, the ten fightable decks closest in trophies form the pool
        // and five of them are drawn. A setting below 1 counts as 1. Equal distances are ordered
        // by player id, so the pool itself does not depend on the order of the rows.
        var perBatch = Math.Max(1, Config(s).candidatesPerBatch);
        var pool = arena.Opponents(playerId).Where(o => Fightable(o.Deck))
            .OrderBy(o => Math.Abs(o.Trophy - mine)).ThenBy(o => o.Deck.PlayerId, StringComparer.Ordinal)
            .Take(perBatch * 2).ToList();
        List<(DefenceRow Deck, long Trophy)> chosen;
        // The random source is shared between requests, so it is used under its lock. The list
        // must be filled inside the lock, because the sort calls Next only when it is enumerated.
        lock (s.Random) chosen = [.. pool.OrderBy(_ => s.Random.Next()).Take(perBatch)];
        var candidates = chosen.OrderByDescending(o => o.Trophy).ThenBy(o => o.Deck.PlayerId, StringComparer.Ordinal)
            .Select((o, i) => ToCandidate(o.Deck, (int)o.Trophy, i)).ToList();
        // The attacked list starts empty, so an opponent fought in the last batch can be fought
        // again if the new one offers them. A negative cool-down counts as zero.
        var row = new BatchRow(playerId, NewId(), Write(candidates), "[]", BackendJson.Instant(now),
            BackendJson.Instant(now.AddSeconds(Math.Max(0, Config(s).refreshCooldownSec))));
        arena.SetBatch(row);
        return row;
    }

    /// <summary>
    /// Uid joins the player id to at most the first 12 characters of the deck hash, so it changes
    /// when the same player's deck does.
    /// </summary>
    static Candidate ToCandidate(DefenceRow deck, int trophy, int position) => new()
    {
        Uid = deck.PlayerId + ":" + deck.DeckHash[..Math.Min(12, deck.DeckHash.Length)],
        PlayFabId = deck.PlayerId,
        Nickname = deck.Nickname,
        ProfileUnit = deck.ProfileUnit,
        Trophy = trophy,
        Position = position,
        DeckHash = deck.DeckHash,
        UnitIds = Read<List<string?>>(deck.UnitIdsJson) ?? [],
        SnapshotUpdatedAtUtc = deck.UpdatedUtc,
        Units = ArenaDecks.Units(deck),
        Equipments = ArenaDecks.Equipments(deck),
    };

    /// <summary>A deck with at least one hero that a battle can be built from.</summary>
    internal static bool Fightable(DefenceRow deck) =>
        ArenaUtils.BuildSafeUnitsBySlots(Read<List<string?>>(deck.UnitIdsJson), ArenaDecks.Units(deck), out _).Any(u => u != null);

    static async Task PrepareAsync(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<PrepareRequest>(http, s) is not { } request) return;
        var fields = request.Fields;
        var defenderId = fields.DefenderId.Trim();
        // The last callback takes the first reply and changes only SaveVersion and NewArenaKey to
        // the present values. Token and expiry stay as first issued, so a repeated request goes on
        // with the same fight.
        await request.RunAsync(request.Operation("arena.prepare", fields.OpId),
            code => new PrepareResponse { Error = code },
            change =>
            {
                Outcome<PrepareResponse> Refuse(string code, string detail = "") =>
                    Outcome<PrepareResponse>.Refuse(code, new PrepareResponse { Error = code, ErrorDetail = detail, SaveVersion = change.Version });
                var arena = new ArenaRepository(change.Db);
                var nowText = BackendJson.Instant(change.Now);
                if (defenderId.Length == 0) return Refuse(BackendErrors.BadRequest, "defenderId is empty");
                if (defenderId == change.PlayerId) return Refuse(ArenaErrors.SelfTarget);
                var batch = arena.Batch(change.PlayerId);
                var offered = batch == null ? [] : Read<List<Candidate>>(batch.CandidatesJson) ?? [];
                var batchId = fields.BatchId.Trim();
                // An empty batch id stands for the current batch; one that is given must equal it,
                // so a choice made from a replaced list is refused. The defender must be in the
                // list the server stored, whatever the client shows.
                if (batch == null || (batchId.Length > 0 && batchId != batch.BatchId) || !offered.Any(c => c.PlayFabId == defenderId))
                    return Refuse(ArenaErrors.NotInCurrentBatch);
                var attacked = Read<List<string>>(batch.AttackedJson) ?? [];
                if (attacked.Contains(defenderId, StringComparer.Ordinal)) return Refuse(ArenaErrors.AlreadyAttackedInBatch);
                // The deck is read again, since it may have changed since the batch was made; the
                // fight uses this one, not the candidate's copy.
                var deck = arena.Defence(defenderId);
                if (deck == null || !Fightable(deck)) return Refuse(ArenaErrors.UnitsNotFound);
                // The keys are only checked here, not spent: NewArenaKey returns the same count,
                // as the entry is charged at the dungeon start.
                var keys = change.Save.gameProgress.arenaKey;
                if (keys < Config(s).keyCost) return Refuse(ArenaErrors.NotEnoughArenaKey, $"{keys} of {Config(s).keyCost}");
                // Within one batch the attacked list already stops a second preparation. This
                // check matters when a newer batch offers the same defender while an earlier token
                // is still open.
                if (arena.HasOpenToken(change.PlayerId, defenderId, nowText)) return Refuse(ArenaErrors.AlreadyActive);

                var token = NewToken();
                // The lifetime is at least one second, so a setting of zero or less does not issue
                // a token that has already expired.
                var expires = change.Now.AddSeconds(Math.Max(1, s.Options.TokenLifetimeSec));
                arena.InsertToken(new TokenRow(TokenHash(token), change.PlayerId, defenderId, batch.BatchId, nowText, BackendJson.Instant(expires), null));
                // The opponent is marked at preparation, not at the report, so a fight that is
                // abandoned still uses up that opponent for this batch.
                attacked.Add(defenderId);
                arena.SetAttacked(change.PlayerId, batch.BatchId, Write(attacked));
                var attackerTrophy = arena.Trophies(change.PlayerId);
                var defenderTrophy = arena.Trophies(defenderId);
                var block = new DefenderBlock
                {
                    PlayFabId = deck.PlayerId, Nickname = deck.Nickname, ProfileUnit = deck.ProfileUnit,
                    UnitIds = Read<List<string?>>(deck.UnitIdsJson) ?? [], Units = ArenaDecks.Units(deck), Equipments = ArenaDecks.Equipments(deck),
                };
                return Outcome<PrepareResponse>.Accept(v => new PrepareResponse
                {
                    Ok = true, SaveVersion = v, Token = token, ExpireAtUtc = BackendJson.Instant(expires),
                    AttackerTrophy = attackerTrophy, DefenderTrophy = defenderTrophy, NewArenaKey = keys, Defender = block,
                });
            },
            (first, now) => first with { SaveVersion = now.Version, NewArenaKey = now.Save.gameProgress.arenaKey });
    }

    static async Task ReportAsync(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ReportRequest>(http, s) is not { } request) return;
        var fields = request.Fields;
        var token = fields.Token.Trim();
        var result = fields.Result.Trim();
        // The result must match one of the two constants exactly, letter case included. Anything
        // else is refused here, before the token is looked up, so the token stays usable.
        if (token.Length == 0 || (result != ArenaErrors.Win && result != ArenaErrors.Lose))
        {
            await request.RefuseAsync(new ReportResponse { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
            return;
        }
        var hash = TokenHash(token);
        // Keyed by the token, not the op id: every resend makes a new op id, and the token is what settles once.
        await request.RunAsync<ReportResponse>(null,
            code => new ReportResponse { Error = code },
            change =>
            {
                Outcome<ReportResponse> Refuse(string code) => Outcome<ReportResponse>.Refuse(code, new ReportResponse { Error = code, SaveVersion = change.Version });
                var arena = new ArenaRepository(change.Db);
                var row = arena.Token(hash);
                // Another player's token is refused as unknown: it tells the caller nothing about it.
                if (row == null || row.AttackerId != change.PlayerId) return Refuse(ArenaErrors.TokenNotFound);
                // This must come before the expiry check: a resend that arrives after the token
                // has expired still gets its settled reply, with only the save version brought up
                // to date, and the trophies do not move twice.
                if (row.SettledReplyJson != null)
                {
                    var first = JsonSerializer.Deserialize<ReportResponse>(row.SettledReplyJson, BackendJson.Options)!;
                    // The outbox resends the outcome it stored; a different outcome for a settled fight is a second report.
                    if (first.Result != result) return Refuse(ArenaErrors.TokenNotFound);
                    return Outcome<ReportResponse>.Accept(v => first with { SaveVersion = v });
                }
                // A token is already expired at the very instant of its expiry. An expiry that
                // cannot be read becomes DateTime.MinValue and is refused as well.
                if (Instant(row.ExpiresUtc) <= change.Now) return Refuse(ArenaErrors.TokenExpired);

                ArenaWeek.Touch(change, arena);
                var win = result == ArenaErrors.Win;
                // The trophies are read now and may differ from those the prepare reply showed, if
                // either player fought in between. Both are read before either is written, so the
                // settlement sees one consistent pair.
                var before = (Attacker: arena.Trophies(row.AttackerId), Defender: arena.Trophies(row.DefenderId));
                var (attacker, defender) = ArenaSettlement.Settle(win, before.Attacker, before.Defender, Formula(s));
                var nowText = BackendJson.Instant(change.Now);
                arena.SetTrophies(row.AttackerId, attacker.After, nowText);
                arena.SetTrophies(row.DefenderId, defender.After, nowText);
                if (win) ArenaRewards.AddWin(change);
                var deck = arena.Defence(row.DefenderId);
                // Must run before BindArenaStart: both look for the last arena start without a
                // result, and once that start is bound the party could no longer be found.
                var party = ArenaDecks.AttackParty(change);
                arena.InsertFight(new FightRow(0, row.AttackerId, row.DefenderId, nowText, win, attacker.Before, attacker.After,
                    defender.Before, defender.After, party, deck == null ? "{}" : ArenaDecks.DeckJson(deck),
                    change.Save.gameProgress.playerNickname ?? "", change.Save.gameProgress.profileUnit ?? "", deck?.Nickname ?? "", deck?.ProfileUnit ?? ""));
                BindArenaStart(change);
                // Runs the formula again without the settlement to see whether the settlement cut
                // the change. If the formula gives 12 and 8 was settled, Capped is true. The tier
                // is taken from the losing side: the defender's trophies on a win, the attacker's
                // on a loss.
                var formulaAttacker = ArenaTrophyPreviewFormula.CalcAsymmetricPreviewDelta(win, before.Attacker, before.Defender,
                    ArenaRanks.TierId(win ? before.Defender : before.Attacker), Formula(s)).Attacker;
                var reply = new ReportResponse
                {
                    Ok = true, Result = result, Delta = attacker.Delta, Capped = attacker.Delta != formulaAttacker,
                    Attacker = new StatDelta { Before = attacker.Before, After = attacker.After },
                    Defender = new StatDelta { Before = defender.Before, After = defender.After },
                };
                // The stored reply carries no save version yet; it is filled in when the reply is
                // accepted or repeated. If the token cannot be settled, the exception keeps the
                // report from being accepted.
                if (!arena.Settle(hash, JsonSerializer.Serialize(reply, BackendJson.Options)))
                    throw new InvalidOperationException("the token was settled under the player's gate");
                return Outcome<ReportResponse>.Accept(v => reply with { SaveVersion = v });
            });
    }

    /// <summary>The fight's entry was charged at its start; its result is this report, so a reconcile never refunds it.</summary>
    static void BindArenaStart(PlayerChange change)
    {
        var starts = new DungeonStartRepository(change.Db);
        // Only the newest start that has neither a result nor a refund is bound; with none open,
        // the report still counts and nothing is bound.
        var open = starts.ForPlayer(change.PlayerId).LastOrDefault(r => r.DungeonKey == ArenaStageKey && r.ResultOpId == null && r.RefundedUtc == null);
        if (open != null) starts.BindResult(change.PlayerId, open.StartOpId, "arena-report", BackendJson.Instant(change.Now));
    }

    /// <summary>
    /// ArenaDecks.AttackParty searches by this key too, so that the logged party and the bound
    /// start are the same one.
    /// </summary>
    public const string ArenaStageKey = "Arena_1_1";

    /// <summary>
    /// 32 random bytes, written as 64 lowercase hex characters.
    /// </summary>
    static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>Only the hash is stored: the store alone never lets anyone report someone's fight.</summary>
    internal static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Text that cannot be read gives the earliest date, so a cool-down counts as over and a token
    /// as expired.
    /// </summary>
    internal static DateTime Instant(string text) =>
        BackendJson.TryReadInstant(text, out var utc) ? utc : DateTime.MinValue;

    /// <summary>
    /// The JSON text "null" gives null, which is why callers add an empty list; malformed text
    /// throws.
    /// </summary>
    internal static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, BackendJson.Options);

    internal static string Write<T>(T value) => JsonSerializer.Serialize(value, BackendJson.Options);
}
