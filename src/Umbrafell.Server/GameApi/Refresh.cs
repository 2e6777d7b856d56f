/*
 * Handles the refresh in two steps that belong in order. Total runs inside RunAsync and rolls the
 * save's limited purchase counters in place; TotalSync then opens the store itself and builds one
 * reply from the save and two JSON values in the player state. The sync does not roll purchase
 * counters but shows them as last saved, so a device gets today's numbers only after Total has
 * run. The free gem counters are different: they are brought to the current day on reading.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The new-day refresh: the total refresh applies the period rollovers due in the player's pinned offset, and its
/// sync hands back the counters the device then overwrites.
/// </summary>
public static class Refresh
{
    /// <summary>
    /// Both names are keys in the player state and hold JSON that goes through Read. Changing the
    /// text would leave values stored under the old key unread, and the sync would fall back to
    /// empty counters.
    /// </summary>
    public const string FreeGemState = "freeGem";
    public const string YearlyState = "yearly";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(RefreshRoutes.Total, async http =>
        {
            if (await GameRequest.OpenAsync<TotalRefreshRequest>(http, s, TicketHeader.XAuthorization, claim: r => r.Uid) is not { } request) return;
            await request.RunAsync(null,
                code => new TotalRefreshReply { Error = code, ServerNowUtc = s.Now() },
                change =>
                {
                    // The offset comes from the player state, not from the request, so a device
                    // cannot move its own period boundaries by sending another one.
                    var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                    foreach (var counter in change.Save.limitedPurchaseBook ?? [])
                    {
                        if (counter == null || counter.resetCycle == PurchaseResetCycle.None) continue;
                        // EnsureFresh changes the counter in place, so the old count and key are
                        // copied first; they are the only way to tell whether it rolled.
                        var (count, key) = (counter.count, counter.lastPeriodKeyLocal);
                        counter.EnsureFresh(change.Now, offset);
                        // The key is compared as well as the count: a counter standing at 0 that
                        // enters a new period changes only its key, and that still has to be
                        // saved. The flag is only ever raised here, so one changed counter is
                        // enough.
                        if (counter.count != count || counter.lastPeriodKeyLocal != key) change.SaveChanged = true;
                    }
                    return Outcome<TotalRefreshReply>.Accept(_ => new TotalRefreshReply { Ok = true, ServerNowUtc = BackendJson.Instant(change.Now) });
                });
        });

        app.MapPost(RefreshRoutes.TotalSync, async http =>
        {
            if (await GameRequest.OpenAsync<TotalSyncRequest>(http, s, TicketHeader.XAuthorization, claim: r => r.Uid) is not { } request) return;
            var caller = request.Caller;
            TotalSyncReply reply;
            using (var db = s.Store.Open())
            {
                var row = new PlayerRepository(db).Get(caller.PlayerId);
                // The clock is read once, so the free gem day and the times in the reply belong to
                // the same moment.
                var now = s.Clock.UtcNow;
                var nowText = BackendJson.Instant(now);
                if (row == null)
                {
                    reply = new TotalSyncReply { Error = BackendErrors.NotFound, ServerNowUtc = nowText };
                }
                else
                {
                    var save = s.Saves.Read(s, row);
                    var offset = PlayerState.Offset(db, s, caller.PlayerId);
                    var state = new PlayerStateRepository(db);
                    // The day's counts as they stand today: a day that turned since the last claim counts 0.
                    var freeGem = Rewards.FreeGemRules.OnDay(Read<FreeGemCounters>(state.Get(caller.PlayerId, FreeGemState)) ?? new FreeGemCounters(), offset, now);
                    // The updated-at fields carry the time of this reply, not the time the values
                    // last changed.
                    reply = new TotalSyncReply
                    {
                        Ok = true,
                        ServerNowUtc = nowText,
                        PurchaseUpdatedAtUtcIso = nowText,
                        LimitedPurchaseBook = (save.limitedPurchaseBook ?? []).Where(c => c != null).Select(c => new PurchaseBookEntry
                        {
                            ProductId = c.productId ?? "",
                            Count = c.count,
                            ResetCycle = PeriodKeys.ToCycCode(c.resetCycle),
                            LastPeriodKeyLocal = c.lastPeriodKeyLocal ?? "",
                        }).ToList(),
                        FreeGem = freeGem,
                        FreeGemUpdatedAtUtcIso = nowText,
                        YearlyFreeReward = Read<YearlyFreeRewardPosition>(state.Get(caller.PlayerId, YearlyState)) ?? new YearlyFreeRewardPosition(),
                        YearlyFreeRewardUpdatedAtUtcIso = nowText,
                    };
                }
            }
            await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
        });
    }

    /// <summary>
    /// Gives null for a missing value and also for the JSON text "null", so callers supply their
    /// own default with ??. Malformed JSON throws.
    /// </summary>
    public static T? Read<T>(string? json) where T : class =>
        json == null ? null : JsonSerializer.Deserialize<T>(json, BackendJson.Options);
}
