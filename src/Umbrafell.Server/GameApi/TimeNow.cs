using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Store;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The server's time and the player's day. The first offset a player's device reports is pinned, and every
/// daily, weekly and monthly rule of that player uses it, whatever later requests carry.
/// </summary>
public static class TimeNow
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(TimeRoutes.Now, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            int? offered = long.TryParse(http.Request.Query["tzOffsetMin"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                ? Offsets.Clamp(n) : null;
            var now = s.Clock.UtcNow;
            int? pinned;
            // A read: only the first offset a player reports is written, and only then is the write turn taken.
            using (var db = s.Store.Open())
                pinned = PlayerState.PinnedOrNull(db, caller.PlayerId);
            if (pinned == null && offered != null)
            {
                using (var db = await s.Store.BeginAsync())
                {
                    // Another request of the player may have pinned one since the read.
                    pinned = PlayerState.PinnedOrNull(db, caller.PlayerId);
                    if (pinned == null)
                    {
                        pinned = offered;
                        new PlayerStateRepository(db).Set(caller.PlayerId, PlayerState.PinnedOffset,
                            offered.Value.ToString(CultureInfo.InvariantCulture), BackendJson.Instant(now));
                        new PlayerRepository(db).SetPinnedOffset(caller.PlayerId, offered.Value);
                        db.Commit();
                    }
                }
            }
            var used = pinned ?? s.Content.DefaultTzOffsetMinutes;
            await Replies.Json(http, new TimeNowReply
            {
                Ok = true,
                ServerNowUtcIso = BackendJson.Instant(now),
                TzOffsetMinutesUsed = used,
                TzOffsetMinutesUsedProvided = pinned != null,
                DailyPeriodKey = PeriodKeys.Calc(PeriodKeys.DailyCycle, used, now).periodKey ?? "",
            });
        });
    }
}
