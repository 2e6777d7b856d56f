/*
 * Reports and grants the free gems. Both routes take the player's counters from the stored
 * FreeGemState and leave caps and days to FreeGemRules, using the player's offset and the server's
 * time. Status reads and replies, while a claim runs as a change that stores the new counters and
 * adds the gems to the save.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using static Umbrafell.Backend.Contracts.FreeGemApiWire;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The free gems: the status (a read, never stamping a version) and the claims by the shared rules in the player's
/// pinned day. A claim carries no operation id: the player's gate runs two at once one after the other, so a second
/// claim meets the first one's counters and is refused past its cap.
/// </summary>
public static class FreeGem
{
    public const string GemItem = "Gem";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(FreeGemRoutes.Status, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            StatusDto reply;
            // The database is closed at the end of this block, before the reply is written, so a
            // slow connection does not hold it open.
            using (var db = s.Store.Open())
            {
                // A player without a record is answered NotFound; otherwise the empty counters
                // that Counters falls back on would look like a real status.
                reply = new PlayerRepository(db).Get(caller.PlayerId) == null
                    ? new StatusDto { Error = BackendErrors.NotFound }
                    : FreeGemRules.Status(s.Content.Server.serverConfig.freeGem, Counters(db, caller.PlayerId), PlayerState.Offset(db, s, caller.PlayerId), s.Clock.UtcNow);
            }
            await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
        });
        app.MapPost(FreeGemRoutes.Claim, http => ClaimAsync(http, s));
    }

    /// <summary>
    /// A player with no stored state gets fresh counters, so a first claim needs no setup
    /// beforehand.
    /// </summary>
    static FreeGemCounters Counters(Db db, string playerId) =>
        Refresh.Read<FreeGemCounters>(new PlayerStateRepository(db).Get(playerId, Refresh.FreeGemState)) ?? new FreeGemCounters();

    static async Task ClaimAsync(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ClaimReqDto>(http, s) is not { } request) return;
        // Only the normalised type is passed on to the rules; null means the type is unknown and
        // is refused before the change begins.
        var type = FreeGemRules.NormalizeType(request.Fields.Type);
        if (type == null)
        {
            await request.RefuseAsync(new ClaimRespDto { Error = FreeGemRules.BadType }, FreeGemRules.BadType);
            return;
        }
        var config = s.Content.Server.serverConfig.freeGem;
        await request.RunAsync(null, code => new ClaimRespDto { Error = code }, change =>
        {
            var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
            var p = change.Save.gameProgress;
            // The rules return the counters as they would be after the claim, and nothing is
            // stored until the refusal has been ruled out. A refusal therefore reports the status
            // from the counters still in the database.
            var (refusal, after, amount) = FreeGemRules.Claim(config, Counters(change.Db, change.PlayerId), type, offset, change.Now);
            if (refusal != null)
                return Outcome<ClaimRespDto>.Refuse(refusal, new ClaimRespDto
                {
                    Error = refusal, GemTotal = p.gem, Status = FreeGemRules.Status(config, Counters(change.Db, change.PlayerId), offset, change.Now),
                });
            // The counters live outside the save, so they are written here separately from the
            // gems added below. Both belong to one claim: gems without counters would let the cap
            // be passed, counters without gems would use up a claim for nothing.
            new PlayerStateRepository(change.Db).Set(change.PlayerId, Refresh.FreeGemState, Arena.Write(after), BackendJson.Instant(change.Now));
            p.gem += amount;
            change.SaveChanged = true;
            // Computed from the new counters already in hand, so the reply shows this claim as
            // used without another read.
            var status = FreeGemRules.Status(config, after, offset, change.Now);
            return Outcome<ClaimRespDto>.Accept(v => new ClaimRespDto
            {
                Ok = true, SaveVersion = v, Granted = [new GrantedDto { Item = GemItem, Amount = amount }], GemTotal = p.gem, Status = status,
            });
        });
    }
}
