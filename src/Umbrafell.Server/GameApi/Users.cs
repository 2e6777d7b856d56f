/*
 * Registers the three save routes for a player. Each handler first asks Auth.RequireAsync for the
 * caller and ends there when it gets null. The two GET routes read through a store handle that is
 * closed before the reply is written. The POST route goes from raw bytes to a parsed save, then
 * under the player's gate checks that no save exists, has the content checked, inserts it as
 * version 1 and commits.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.GameApi;

/// <summary>The player's save on the server: whether it exists, the full download and the first upload.</summary>
public static class Users
{
    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(UserRoutes.Exists, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            long? version;
            using (var db = s.Store.Open())
                version = new PlayerRepository(db).Version(caller.PlayerId);
            // Exists false goes out with SaveVersion 0; a row at version 1 gives true and 1.
            await Replies.Json(http, new UserExistsReply { Exists = version != null, SaveVersion = version ?? 0 });
        });

        app.MapGet(UserRoutes.Load, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            PlayerRow? row;
            using (var db = s.Store.Open())
                row = new PlayerRepository(db).Get(caller.PlayerId);
            if (row == null)
            {
                await Replies.Error(http, StatusCodes.Status404NotFound, BackendErrors.NotFound);
                return;
            }
            // A save that cannot be used never reaches a device: it would become the device's snapshot.
            s.Saves.Read(s, row);
            await Replies.Raw(http, StatusCodes.Status200OK, Encoding.UTF8.GetBytes(row.PayloadJson));
        });

        app.MapPost(UserRoutes.Bootstrap, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            // The bytes are kept because they are read twice: Body.Parse runs for its
            // BadBodyException alone and its result is dropped.
            var raw = await Body.ReadBytesAsync(http.Request);
            // The save document is strict JSON like every body, before the payload reader sees it.
            Body.Parse(raw);
            SaveData uploaded;
            try
            {
                uploaded = FirestorePayloadApplierV1.BuildSaveDataFromPayloadUtf8(raw);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // Any failure in the payload reader except running out of memory becomes a 422,
                // not an unhandled error.
                await Refuse(http, "the payload cannot be read");
                return;
            }
            // Entered after parsing, so an unreadable upload does not wait here. The version
            // check, insert and commit stay inside it; db is disposed before the gate.
            using var gate = await s.Runner.EnterAsync(caller.PlayerId);
            using var db = await s.Store.BeginAsync();
            var players = new PlayerRepository(db);
            if (players.Version(caller.PlayerId) != null)
            {
                await Replies.Json(http, new BootstrapReply { Error = BackendErrors.PlayerExists }, BackendErrors.PlayerExists, StatusCodes.Status409Conflict);
                return;
            }
            var now = s.Clock.UtcNow;
            if (!NewPlayerCheck.TryAccept(uploaded, caller.PlayerId, now, s.Content.Units, out var canonical, out var reason))
            {
                await Refuse(http, reason);
                return;
            }
            // Set before Payloads.Write, so the stored document, the row and the reply agree on
            // version 1.
            canonical.serverSaveVersion = 1;
            players.Insert(caller.PlayerId, 1, Payloads.Write(canonical, now), Payloads.Columns(canonical), BackendJson.Instant(now));
            // Committed before replying, so Ok is not sent for a save that failed to commit.
            db.Commit();
            await Replies.Json(http, new BootstrapReply { Ok = true, SaveVersion = 1 });
        });
    }

    static Task Refuse(HttpContext http, string detail) =>
        Replies.Json(http, new Replies.ErrorReply { Error = BackendErrors.PayloadRefused, ErrorDetail = detail },
            BackendErrors.PayloadRefused, StatusCodes.Status422UnprocessableEntity);
}
