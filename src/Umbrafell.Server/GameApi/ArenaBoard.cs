/*
 * Serves three read-only views of the arena: the caller's fight log, the top of the trophy board
 * and the board around the caller. Each route authenticates first, reads through ArenaRepository
 * on a store handle of its own and maps the rows to its reply. Both boards page through the same
 * Board query, by start position and row count, and Row turns a stored fight to the side of the
 * player who asks.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Arena;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Platform;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// What the arena shows of past fights: each player's log, and the trophy leaderboard, read by the game server's
/// top list and by the platform's board around the player in one ordering, so the two never disagree on a rank.
/// </summary>
public static class ArenaBoard
{
    /// <summary>
    /// Applied to attacks and defences separately, so one reply can hold 50 of each.
    /// </summary>
    public const int LogRows = 50;
    public const int MaxTop = 50;

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(ArenaRoutes.Logs, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            LogsReply reply;
            // The rows are turned into lists inside this block, so the store is closed before the
            // reply is sent and a slow client does not keep it open.
            using (var db = s.Store.Open())
            {
                var arena = new ArenaRepository(db);
                reply = new LogsReply
                {
                    Ok = true,
                    Attacks = [.. arena.Fights(caller.PlayerId, true, LogRows).Select(f => Row(f, asAttacker: true))],
                    Defenses = [.. arena.Fights(caller.PlayerId, false, LogRows).Select(f => Row(f, asAttacker: false))],
                };
            }
            await Replies.Json(http, reply);
        });

        app.MapGet(ArenaRoutes.LeaderboardTop, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            // A count of 0 gives 1 and 500 gives 50; a missing or unreadable count gives the full
            // 50.
            var count = int.TryParse(http.Request.Query["count"].ToString(), out var n) ? Math.Clamp(n, 1, MaxTop) : MaxTop;
            List<BoardRow> rows;
            using (var db = s.Store.Open()) rows = new ArenaRepository(db).Board(0, count);
            await Replies.Json(http, new ArenaGetLeaderboardTopResponse
            {
                Ok = true, Error = "", ErrorDetail = "",
                Items = [.. rows.Select(r => new ArenaRankItem { PlayFabId = r.PlayerId, Position = r.Position, Trophy = Clamp(r.Value), Nickname = r.Nickname, ProfileUnit = r.ProfileUnit })],
            });
        });

        PlatformApi.Map(app, PlatformRoutes.LeaderboardAroundPlayer, async http =>
        {
            if (await PlatformApi.CallerAsync(http, s) is not { } caller) return;
            var request = await Body.ReadAsync<LeaderboardAroundPlayerRequest>(http.Request);
            var max = Math.Clamp(request.MaxResults, 1, 100);
            var entries = new List<LeaderboardEntry>();
            // A request for any other statistic is not an error: it gets a successful reply with
            // no entries.
            if (request.Name == ArenaRepository.Trophy)
            {
                using var db = s.Store.Open();
                // With MaxResults at 10, (10 - 1) / 2 is 4, so a caller at position 20 gets ten
                // rows from position 16. At position 2 the start would be -2 and is raised to 0,
                // so the window is no longer centred.
                var arena = new ArenaRepository(db);
                // A window with the caller in its middle where the board allows; empty when the caller has no count.
                if (arena.Position(caller.PlayerId) is int mine)
                    entries = [.. arena.Board(Math.Max(0, mine - (max - 1) / 2), max)
                        .Select(r => new LeaderboardEntry { PlayerId = r.PlayerId, DisplayName = r.Nickname, Position = r.Position, Value = Clamp(r.Value) })];
            }
            await PlatformApi.Ok(http, new LeaderboardData { Entries = entries });
        });
    }

    /// <summary>
    /// Trophies are stored as long but sent as int: a negative value becomes 0 and one too large
    /// becomes int.MaxValue, where a plain cast could wrap round.
    /// </summary>
    static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);

    /// <summary>One fight as its owner reads it: the opponent, the owner's result and the owner's trophies.</summary>
    static ArenaLogRow Row(FightRow f, bool asAttacker)
    {
        var opponentDeck = ArenaDecks.ReadDeck(asAttacker ? f.DefenderDeckJson : f.AttackerDeckJson);
        // The stored flag is the attacker's. There is no draw, so the defender won whenever the
        // attacker did not.
        var won = asAttacker ? f.AttackerWon : !f.AttackerWon;
        // Delta follows from these two and is negative on a loss: 100 before and 88 after gives
        // -12.
        var (before, after) = asAttacker ? (f.AttackerBefore, f.AttackerAfter) : (f.DefenderBefore, f.DefenderAfter);
        return new ArenaLogRow
        {
            TimeUtc = f.TimeUtc,
            OpponentId = asAttacker ? f.DefenderId : f.AttackerId,
            Result = won ? ArenaErrors.Win : ArenaErrors.Lose,
            Delta = after - before,
            Before = before,
            After = after,
            Reason = asAttacker ? "Attack" : "Defense",
            OpponentNickname = asAttacker ? f.DefenderNickname : f.AttackerNickname,
            OpponentProfileUnit = asAttacker ? f.DefenderProfileUnit : f.AttackerProfileUnit,
            Units = opponentDeck.Units,
            UnitIds = opponentDeck.UnitIds,
        };
    }
}
