using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>The yearly free reward's position and the player's day, read-only (its reply never stamps a version).</summary>
public static class Yearly
{
    public const int StepsPerMonth = 30;
    public const int Months = 12;

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(YearlyRoutes.State, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            YearlyStateReply reply;
            using (var db = s.Store.Open())
            {
                var row = new PlayerRepository(db).Get(caller.PlayerId);
                var now = s.Clock.UtcNow;
                if (row == null)
                {
                    reply = new YearlyStateReply { Error = BackendErrors.NotFound };
                }
                else
                {
                    var save = Payloads.Read(row.PayloadJson);
                    var offset = PlayerState.Offset(db, s, caller.PlayerId);
                    var position = Refresh.Read<YearlyFreeRewardPosition>(new PlayerStateRepository(db).Get(caller.PlayerId, Refresh.YearlyState))
                                   ?? new YearlyFreeRewardPosition();
                    var day = PeriodKeys.Calc(PeriodKeys.DailyCycle, offset, now);
                    var index = Math.Max(0, position.CurrentIndex);
                    reply = new YearlyStateReply
                    {
                        Ok = true,
                        State = new YearlyState
                        {
                            UtcNow = BackendJson.Instant(now),
                            CurrentIndex = index,
                            LastClaimYmd = position.LastClaimYmd,
                            IsClaimedToday = position.LastClaimYmd == day.periodKey,
                            CurrentMonthIndex = Math.Min(Months - 1, index / StepsPerMonth),
                            DayInMonth = index % StepsPerMonth + 1,
                            SecondsUntilReset = Math.Max(1, (long)Math.Ceiling((day.nextResetUtc - now).TotalSeconds)),
                            NextResetUtc = BackendJson.Instant(day.nextResetUtc),
                            NextResetLocal = new DateTime(day.nextResetUtc.AddMinutes(offset).Ticks, DateTimeKind.Unspecified)
                                .ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
                            TodayYmd = day.periodKey ?? "",
                        },
                        SaveVersion = 0,
                        DoubleExpUntilUtcStr = DoubleExperience.WireEnd(save),
                    };
                }
            }
            await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
        });
    }
}
