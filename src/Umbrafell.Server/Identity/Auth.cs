using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Store;

namespace Umbrafell.Server.Identity;

/// <summary>Identity per route: the ticket decides the player; claims in headers or bodies are only checked.</summary>
public static class Auth
{
    /// <summary>The caller of a live ticket, or null with the 401 already written.</summary>
    public static async Task<Caller?> RequireAsync(HttpContext http, ServerServices services, TicketHeader header = TicketHeader.Bearer)
    {
        var caller = Resolve(http, services, header);
        if (caller == null) await Replies.Error(http, StatusCodes.Status401Unauthorized, BackendErrors.Unauthorized);
        return caller;
    }

    public static Caller? Resolve(HttpContext http, ServerServices services, TicketHeader header)
    {
        var ticket = TicketReader.Read(http.Request, header);
        if (ticket == null) return null;
        var hash = Tickets.Hash(ticket);
        string? player;
        using (var db = services.Store.Open())
            player = new AccountRepository(db).ResolveTicket(hash);
        if (player == null) return null;
        Replies.NotePlayer(http, player);
        return new Caller(player, hash);
    }

    /// <summary>
    /// Whether a claimed player id (a header or a body field) may pass: absent or empty passes, the caller's own id
    /// passes, anything else is another player. The 403 is written when it fails.
    /// </summary>
    public static async Task<bool> ClaimAsync(HttpContext http, Caller caller, string? claimed)
    {
        if (string.IsNullOrWhiteSpace(claimed) || string.Equals(claimed.Trim(), caller.PlayerId, StringComparison.Ordinal)) return true;
        await Replies.Error(http, StatusCodes.Status403Forbidden, BackendErrors.IdentityMismatch);
        return false;
    }
}
