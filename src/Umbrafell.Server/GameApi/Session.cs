/*
 * Serves begin and touch with one handler, so taking and renewing a lease are the same operation.
 * The handler validates the device id, reads the player's stored lease, and either refuses or
 * overwrites it with a new one. Reading and writing happen inside the player's runner entry and
 * one store transaction, and the reply is sent after both are released.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The single-device lease. A device takes it when it is free, lapsed or already its own, and it is bound to the
/// ticket that took it; while another device holds it, begin and touch are refused with the holder's details.
/// </summary>
public static class Session
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(SessionRoutes.Begin, http => Handle(http, s));
        app.MapPost(SessionRoutes.Touch, http => Handle(http, s));
    }

    static async Task Handle(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<SessionRequest>(http, s) is not { } request) return;
        var caller = request.Caller;
        var deviceId = request.Fields.DeviceId.Trim();
        var ttlSec = request.Fields.TtlSec;
        if (deviceId.Length is 0 or > 200)
        {
            await request.RefuseAsync(new SessionReply { Error = BackendErrors.BadRequest, ErrorDetail = "deviceId is required" }, BackendErrors.BadRequest);
            return;
        }
        // A client can shorten its lease but not lengthen it: with 300 configured, a request for
        // 60 gives 60, while 0, -5 or 900 gives 300.
        var lease = ttlSec > 0 && ttlSec <= s.Options.SessionLeaseSec ? ttlSec : s.Options.SessionLeaseSec;

        SessionReply reply;
        // The check and the write belong inside the same player entry and transaction; splitting
        // them would let the lease change in between.
        using (await s.Runner.EnterAsync(caller.PlayerId))
        using (var db = await s.Store.BeginAsync())
        {
            var sessions = new SessionRepository(db);
            var now = s.Clock.UtcNow;
            var held = sessions.Get(caller.PlayerId);
            // A missing row or an unreadable time counts as long lapsed, so any device may take
            // the lease.
            var heldUntil = held != null && BackendJson.TryReadInstant(held.UntilUtc, out var u) ? u : DateTime.MinValue;
            // The comparison is strict: at the exact end instant the lease is already free.
            var live = held != null && heldUntil > now;
            var mine = held != null && string.Equals(held.DeviceId, deviceId, StringComparison.Ordinal);
            if (live && !mine)
            {
                // Nothing is written or committed on refusal. The remaining time is rounded up, so
                // 0.2 seconds left is reported as 1, not 0.
                reply = new SessionReply
                {
                    Error = BackendErrors.ConcurrentLogin,
                    ErrorDetail = "another device holds the session",
                    DeviceId = deviceId,
                    CurrentDeviceId = held!.DeviceId,
                    RemainingSec = (long)Math.Ceiling((heldUntil - now).TotalSeconds),
                    UntilUtcIso = held.UntilUtc,
                    ServerNowUtc = BackendJson.Instant(now),
                    UpdatedAtUtc = held.UpdatedUtc,
                };
            }
            else
            {
                var until = now.AddSeconds(lease);
                // The caller's ticket hash is stored on every success, so the same device coming
                // back with another ticket rebinds the lease to it.
                var row = new SessionRow(caller.PlayerId, deviceId, caller.TicketHash, BackendJson.Instant(until), BackendJson.Instant(now));
                sessions.Put(row);
                db.Commit();
                // A live lease of this device gives Renewed alone; its own lapsed lease gives
                // Renewed and Expired; a free lease, or one lapsed on another device, gives
                // neither.
                reply = new SessionReply
                {
                    Ok = true,
                    DeviceId = deviceId,
                    CurrentDeviceId = deviceId,
                    UntilUtcIso = row.UntilUtc,
                    RemainingSec = lease,
                    ServerNowUtc = row.UpdatedUtc,
                    Renewed = mine,
                    Expired = mine && !live,
                    UpdatedAtUtc = row.UpdatedUtc,
                };
            }
        }
        await Replies.Json(http, reply, reply.Ok ? null : reply.Error);
    }
}
