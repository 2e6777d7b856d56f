/*
 * Registers HTTP endpoints under one /dev group that steer a running server: its clock, injected
 * faults, stored players, title data and two operation-based routes. Every handler closes over the
 * same ServerServices, so a clock or fault change made by one request is seen by later ones.
 * Malformed input is thrown as BadBodyException, which nothing here catches, while expected
 * refusals are written as replies. The commit and gold routes go through GameRequest instead: open
 * the request, form the operation, then refuse or run it.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Dev;

/// <summary>
/// Development routes: mapped only in development mode and answered only to callers on this machine. The gold
/// route is a plain state change with an operation id, the one the replay, soak and load runs drive.
/// </summary>
public static class DevRoutesMap
{
    /// <summary>
    /// The gold route's road without the save: an operation row written and committed by the write turn, the
    /// save neither read nor changed. The load benchmark's floor for what a durable commit costs.
    /// </summary>
    public const string CommitOnly = "/dev/commit";

    public static void Map(WebApplication app, ServerServices s)
    {
        // Routes must be mapped on this group, not on app, to get both the prefix and the caller
        // check.
        var dev = app.MapGroup("/dev").AddEndpointFilter(async (context, next) =>
        {
            var remote = context.HttpContext.Connection.RemoteIpAddress;
            // An unknown address is refused like a remote one, and the 404 looks the same as a
            // route that does not exist.
            if (remote == null || !IPAddress.IsLoopback(remote)) return Results.NotFound();
            return await next(context);
        });

        dev.MapGet("/clock", http => Replies.Json(http, new { ok = true, utc = s.Now() }));
        dev.MapPost("/clock", async http =>
        {
            var request = await Body.ReadAsync<DevClockRequest>(http.Request);
            // Only a FakeServerClock can be moved; on any other clock the request changes nothing
            // and gets status 200 with the error "SystemClock".
            if (s.Clock is not FakeServerClock clock)
            {
                await Replies.Error(http, 200, "SystemClock");
                return;
            }
            // An empty "utc" is allowed and means the current fake time, so a request can carry
            // only an advance; text that is present but unreadable is refused.
            bool set = BackendJson.TryReadInstant(request.Utc, out var utc);
            if (!set && request.Utc.Length > 0) throw new BadBodyException("\"utc\" is not an instant");
            var target = set ? utc : clock.UtcNow;
            // Compared in seconds first: a huge advance must not overflow the date-time.
            var span = (InstantRange.End - InstantRange.Earliest).TotalSeconds;
            // The cast to double comes before Math.Abs, which throws on the smallest value of a
            // signed integer type. Both checks finish before the clock is touched, so a refused
            // request leaves it as it was.
            if (Math.Abs((double)request.AdvanceSec) > span || !InstantRange.Contains(target.AddSeconds(request.AdvanceSec)))
                throw new BadBodyException("the clock stays between 2000 and 2100");
            // Set runs before Advance so the two add up: "utc" at 12:00:00 with 90 seconds of
            // advance ends at 12:01:30, the target checked above.
            if (set) clock.Set(utc);
            if (request.AdvanceSec != 0) clock.Advance(TimeSpan.FromSeconds(request.AdvanceSec));
            await Replies.Json(http, new { ok = true, utc = s.Now() });
        });

        dev.MapGet("/faults", http => Replies.Json(http, new { ok = true, faults = s.Faults.Pending }));
        dev.MapPost("/faults", async http =>
        {
            var request = await Body.ReadAsync<DevFaultRequest>(http.Request);
            if (!Enum.TryParse<FaultKind>(request.Kind, ignoreCase: true, out var kind) || request.Match.Length == 0)
                throw new BadBodyException("a fault needs \"match\" and \"kind\"");
            // A count of zero or less becomes 1, so a rule is not added with nothing to do.
            s.Faults.Add(new FaultRule(request.Match, kind, Math.Max(1, request.Count), request.AfterCommit)
            {
                DelayMs = request.DelayMs,
                StatusCode = request.Status,
                Body = request.Body,
                Code = request.Code,
            });
            await Replies.Json(http, new { ok = true });
        });
        dev.MapDelete("/faults", http =>
        {
            s.Faults.Clear();
            return Replies.Json(http, new { ok = true });
        });

        dev.MapGet("/info", http => Replies.Json(http, new
        {
            ok = true, dataVersion = s.Content.DataVersion, dataSetHash = s.Content.DataSetHash, schema = Store.Schema.Latest,
            leaseSec = s.Options.SessionLeaseSec, titleId = s.Options.TitleId,
        }));

        dev.MapGet("/players/{id}", (HttpContext http, string id) =>
        {
            var p = new Inspector(s).Player(id);
            return Replies.Json(http, new { ok = true, playerId = p.PlayerId, saveVersion = p.SaveVersion, operations = p.Operations, leaseDevice = p.Lease?.DeviceId ?? "", pinnedOffset = p.PinnedOffset });
        });
        dev.MapPost("/players/{id}/logout", (HttpContext http, string id) =>
            Replies.Json(http, new { ok = true, revoked = new Seeder(s).RevokeTickets(id) }));
        // The account level has no level-up of its own yet; this sets it so that level-gated screens can be reached.
        dev.MapPost("/players/{id}/level", async (HttpContext http, string id) =>
        {
            var level = (await Body.ReadAsync<DevLevelRequest>(http.Request)).Level;
            if (level is < 1 or > 999) throw new BadBodyException("\"level\" from 1 to 999 is needed");
            // A player without a save is answered with BadRequest; no save is created here.
            if (new Inspector(s).Player(id).Save is not { } save)
            {
                await Replies.Json(http, new { ok = false, error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            save.gameProgress.playerLevel = level;
            // The edited save is handed to the Seeder, and the version it returns goes back to the
            // caller.
            await Replies.Json(http, new { ok = true, saveVersion = new Seeder(s).Player(id, save) });
        });
        dev.MapPost("/seed/title-data", async http =>
        {
            var request = await Body.ReadAsync<DevTitleDataRequest>(http.Request);
            // The pattern also fails on a null request; an empty key is refused, but only null is
            // refused as a value.
            if (request is not { Key.Length: > 0, Value: { } value }) throw new BadBodyException("\"key\" and \"value\" are needed");
            var key = request.Key;
            new Seeder(s).TitleData(key, value);
            await Replies.Json(http, new { ok = true });
        });

        dev.MapPost("/commit", async http =>
        {
            // On null the handler ends without writing any reply of its own.
            if (await GameRequest.OpenAsync<DevGoldRequest>(http, s) is not { } request) return;
            if (request.Operation(CommitOnly, request.Fields.OpId) is not { } op)
            {
                await request.RefuseAsync(new DevGoldReply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            // The change callback accepts without touching the save or setting SaveChanged. A
            // repeat returns the first reply marked Dedup and ignores the current state, so its
            // SaveVersion stays the first one.
            await request.RunAsync(op,
                code => new DevGoldReply { Error = code },
                change => Outcome<DevGoldReply>.Accept(v => new DevGoldReply { Ok = true, SaveVersion = v }),
                (first, _) => first with { Dedup = true });
        });

        dev.MapPost("/gold/add", async http =>
        {
            if (await GameRequest.OpenAsync<DevGoldRequest>(http, s) is not { } request) return;
            var amount = request.Fields.Amount;
            // An amount out of range stops the test before an operation is formed; a missing
            // operation gets the same refusal.
            if (amount is < 1 or > 1_000_000 || request.Operation(DevRoutes.GoldAdd, request.Fields.OpId) is not { } op)
            {
                await request.RefuseAsync(new DevGoldReply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            // With 200 gold, adding 50 replies Added 50 and GoldLeft 250. If 30 more arrive under
            // another operation, repeating the first adds nothing and replies Added 50, GoldLeft
            // 280.
            await request.RunAsync(op,
                code => new DevGoldReply { Error = code },
                change =>
                {
                    change.Save.gameProgress.gold += amount;
                    // Set together with the edit to mark the save as changed; the commit route
                    // leaves it alone.
                    change.SaveChanged = true;
                    // The reply is built by a callback because the save version is supplied only
                    // when it is called.
                    return Outcome<DevGoldReply>.Accept(v => new DevGoldReply { Ok = true, SaveVersion = v, Added = amount, GoldLeft = change.Save.gameProgress.gold });
                },
                // A repeat gets the first reply, with the balance and the version as they are now.
                (first, now) => first with { Dedup = true, SaveVersion = now.Version, GoldLeft = now.Save.gameProgress.gold });
        });
    }
}
