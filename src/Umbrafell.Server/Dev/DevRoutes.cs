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
    public static void Map(WebApplication app, ServerServices s)
    {
        var dev = app.MapGroup("/dev").AddEndpointFilter(async (context, next) =>
        {
            var remote = context.HttpContext.Connection.RemoteIpAddress;
            if (remote == null || !IPAddress.IsLoopback(remote)) return Results.NotFound();
            return await next(context);
        });

        dev.MapGet("/clock", http => Replies.Json(http, new { ok = true, utc = s.Now() }));
        dev.MapPost("/clock", async http =>
        {
            var body = await Body.ReadAsync(http.Request);
            if (s.Clock is not FakeServerClock clock)
            {
                await Replies.Error(http, 200, "SystemClock");
                return;
            }
            if (body.String("utc") is { } text && BackendJson.TryReadInstant(text, out var utc)) clock.Set(utc);
            if (body.Long("advanceSec") is { } seconds) clock.Advance(TimeSpan.FromSeconds(seconds));
            await Replies.Json(http, new { ok = true, utc = s.Now() });
        });

        dev.MapGet("/faults", http => Replies.Json(http, new { ok = true, faults = s.Faults.Pending }));
        dev.MapPost("/faults", async http =>
        {
            var body = await Body.ReadAsync(http.Request);
            if (!Enum.TryParse<FaultKind>(body.String("kind"), ignoreCase: true, out var kind) || body.String("match") is not { Length: > 0 } match)
                throw new BadBodyException("a fault needs \"match\" and \"kind\"");
            s.Faults.Add(new FaultRule(match, kind, Math.Max(1, body.Int("count") ?? 1), body.Bool("afterCommit") ?? false)
            {
                DelayMs = body.Int("delayMs") ?? 0,
                StatusCode = body.Int("status") ?? 503,
                Body = body.String("body"),
                Code = body.String("code") ?? "ServerBusy",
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
            var body = await Body.ReadAsync(http.Request);
            if (body.Int("level") is not int level || level is < 1 or > 999) throw new BadBodyException("\"level\" from 1 to 999 is needed");
            if (new Inspector(s).Player(id).Save is not { } save)
            {
                await Replies.Json(http, new { ok = false, error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            save.gameProgress.playerLevel = level;
            await Replies.Json(http, new { ok = true, saveVersion = new Seeder(s).Player(id, save) });
        });
        dev.MapPost("/seed/title-data", async http =>
        {
            var body = await Body.ReadAsync(http.Request);
            if (body.String("key") is not { Length: > 0 } key || body.String("value") is not { } value) throw new BadBodyException("\"key\" and \"value\" are needed");
            new Seeder(s).TitleData(key, value);
            await Replies.Json(http, new { ok = true });
        });

        dev.MapPost("/gold/add", async http =>
        {
            if (await GameRequest.OpenAsync<DevGoldRequest>(http, s) is not { } request) return;
            var amount = request.Fields.Amount;
            if (amount is < 1 or > 1_000_000 || request.Operation(DevRoutes.GoldAdd, request.Fields.OpId) is not { } op)
            {
                await request.RefuseAsync(new DevGoldReply { Error = BackendErrors.BadRequest }, BackendErrors.BadRequest);
                return;
            }
            await request.RunAsync(op,
                code => new DevGoldReply { Error = code },
                change =>
                {
                    change.Save.gameProgress.gold += amount;
                    change.SaveChanged = true;
                    return Outcome<DevGoldReply>.Accept(v => new DevGoldReply { Ok = true, SaveVersion = v, Added = amount, GoldLeft = change.Save.gameProgress.gold });
                },
                // A repeat gets the first reply, with the balance and the version as they are now.
                (first, now) => first with { Dedup = true, SaveVersion = now.Version, GoldLeft = now.Save.gameProgress.gold });
        });
    }
}
