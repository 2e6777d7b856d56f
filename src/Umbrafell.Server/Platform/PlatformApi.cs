/*
 * Gives the platform routes their common reply shape, caller check and route prefix, and holds the
 * account deletion that the cloud function runs. A handler registered through Map first calls
 * CallerAsync, then ends with one Ok or Fail.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Platform;

/// <summary>The platform stand-in's envelope and its ticket check.</summary>
public static class PlatformApi
{
    public static Task Ok<T>(HttpContext http, T data) => Replies.Json(http, new PlatformReply<T> { Ok = true, Data = data });

    public static Task Ok(HttpContext http) => Ok(http, new EmptyData());

    public static Task Fail(HttpContext http, string name, string message)
    {
        // A name missing from the code table is sent with code 0, so its report reads "Name (0):
        // message".
        var code = PlatformErrors.Codes.TryGetValue(name, out var c) ? c : 0;
        return Replies.Json(http, new PlatformReply<EmptyData>
        {
            Error = new PlatformErrorBody { Name = name, Code = code, Message = message, Report = $"{name} ({code}): {message}" },
        }, name);
    }

    /// <summary>The caller of a live ticket, or null with the refusal written.</summary>
    public static async Task<Caller?> CallerAsync(HttpContext http, ServerServices s)
    {
        // On null the failure reply has already been written, so the handler must return without
        // writing another.
        var caller = Auth.Resolve(http, s, TicketHeader.Bearer);
        if (caller == null) await Fail(http, "InvalidSessionTicket", "The session ticket is missing, unknown or revoked.");
        return caller;
    }

    public static void Map(WebApplication app, string operation, Func<HttpContext, Task> handler) =>
        app.MapPost(ServerHost.PlatformPrefix + "/" + operation, handler);

    /// <summary>Deletes a player's whole game state and account and revokes every ticket, in one transaction.</summary>
    public static void DeleteAccount(Db db, string playerId, string nowUtc)
    {
        // Works on the caller's transaction and does not commit; the deletion lasts only once the
        // caller does. A new store of per-player rows needs its own delete here, or its rows may
        // outlive the account.
        new OperationRepository(db).DeleteForPlayer(playerId);
        new SessionRepository(db).Delete(playerId);
        var state = new PlayerStateRepository(db);
        state.DeleteForPlayer(playerId);
        state.ClearPendingNickname(playerId);
        new StatisticsRepository(db).DeleteForPlayer(playerId);
        new DungeonStartRepository(db).DeleteForPlayer(playerId);
        new ArenaRepository(db).DeleteForPlayer(playerId);
        new UnitVoteRepository(db).DeleteForPlayer(playerId);
        new SeasonPassEventRepository(db).DeleteForPlayer(playerId);
        new MailRepository(db).DeleteForPlayer(playerId);
        new PlayerRepository(db).Delete(playerId);
        var accounts = new AccountRepository(db);
        // Tickets are revoked before the account itself is deleted.
        accounts.RevokeAllTickets(playerId, nowUtc);
        accounts.Delete(playerId);
    }
}
