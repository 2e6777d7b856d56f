using Microsoft.AspNetCore.Http;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;

namespace Umbrafell.Server.Ops;

/// <summary>The identity headers a route checks beside its ticket; each must name the ticket's own player when sent.</summary>
[Flags]
public enum IdentityHeaders
{
    None = 0,
    PlayFabId = 1,
    /// <summary>Checked in development mode only; ignored otherwise.</summary>
    Uid = 2,
}

/// <summary>
/// The opening every game route shares: the ticket, the identity claims, the lenient body bound to the route's
/// shared request record. The handler then validates, runs its change through <see cref="RunAsync{TReply}"/>
/// (the player's gate, the operation log and its replay) and the reply record is written. Refusals, a body that
/// cannot be used too, are replies with their codes, never exceptions for the host to catch.
/// </summary>
public static class GameRequest
{
    public const string PlayFabIdHeader = "X-PlayFabId";
    public const string UidHeader = "X-Uid";

    /// <summary>
    /// The opened request, or null with the refusal already written (401 without a live ticket, 403 for a claim
    /// naming another player, a bad request for a body that cannot be used). <paramref name="claim"/> picks a body field that claims the player, checked the same way.
    /// </summary>
    public static async Task<GameRequest<TRequest>?> OpenAsync<TRequest>(HttpContext http, ServerServices s,
        TicketHeader ticket = TicketHeader.Bearer, IdentityHeaders headers = IdentityHeaders.None, Func<TRequest, string?>? claim = null)
        where TRequest : class, new()
    {
        if (await Auth.RequireAsync(http, s, ticket) is not { } caller) return null;
        if (headers.HasFlag(IdentityHeaders.PlayFabId) && !await Auth.ClaimAsync(http, caller, http.Request.Headers[PlayFabIdHeader].ToString())) return null;
        if (headers.HasFlag(IdentityHeaders.Uid) && s.Dev && !await Auth.ClaimAsync(http, caller, http.Request.Headers[UidHeader].ToString())) return null;
        Body body;
        TRequest request;
        try
        {
            body = await Body.ReadAsync(http.Request);
            request = body.Bind<TRequest>();
        }
        catch (BadBodyException ex)
        {
            await ServerHost.RefuseBody(http, ex.Message);
            return null;
        }
        if (claim != null && !await Auth.ClaimAsync(http, caller, claim(request))) return null;
        return new GameRequest<TRequest>(http, s, caller, body, request);
    }

    /// <summary>An operation id as the clients make them: 1 to 64 characters once trimmed; otherwise null.</summary>
    public static string? OpId(string? text) => text?.Trim() is { Length: > 0 and <= 64 } id ? id : null;
}

/// <summary>One opened game request: who calls, what they sent, and the way its change runs and is answered.</summary>
public sealed class GameRequest<TRequest> where TRequest : class, new()
{
    readonly HttpContext _http;
    readonly ServerServices _s;

    internal GameRequest(HttpContext http, ServerServices s, Caller caller, Body body, TRequest fields)
    {
        _http = http;
        _s = s;
        Caller = caller;
        Body = body;
        Fields = fields;
    }

    public Caller Caller { get; }
    /// <summary>The body bound to the route's request record.</summary>
    public TRequest Fields { get; }
    /// <summary>The body as sent: its request hash keys the operation log.</summary>
    public Body Body { get; }

    /// <summary>Whether the body carries a value for one of the record's properties (nameof the property).</summary>
    public bool Has(string property) => Body.Has<TRequest>(property);

    /// <summary>The wire name of one of the record's properties, for refusal details.</summary>
    public string WireName(string property) => RequestBinding.WireName<TRequest>(property);

    /// <summary>
    /// The operation log's key of a route whose repeats replay the first reply, noted on the request's log line;
    /// null when the operation id is missing or malformed.
    /// </summary>
    public OpKey? Operation(string scope, string? opIdText)
    {
        if (GameRequest.OpId(opIdText) is not { } opId) return null;
        Replies.NoteOp(_http, opId);
        return new OpKey(scope, opId, RequestHash.Of(Body.Root));
    }

    /// <summary>Runs the change as one transaction under the player's gate; a repeated operation is answered from the log.</summary>
    public Task<ChangeResult<TReply>> ChangeAsync<TReply>(OpKey? op, Func<string, TReply> refuse, Func<PlayerChange, Outcome<TReply>> rule,
        Func<TReply, PlayerChange, TReply>? replay = null) =>
        _s.Runner.RunAsync(Caller, op, refuse, rule, replay);

    /// <summary><see cref="ChangeAsync{TReply}"/>, then its reply.</summary>
    public async Task RunAsync<TReply>(OpKey? op, Func<string, TReply> refuse, Func<PlayerChange, Outcome<TReply>> rule,
        Func<TReply, PlayerChange, TReply>? replay = null) =>
        await ReplyAsync(await ChangeAsync(op, refuse, rule, replay));

    public Task ReplyAsync<TReply>(ChangeResult<TReply> result) => Replies.Json(_http, result.Reply, result.Refusal);

    public Task ReplyAsync<TReply>(TReply reply) => Replies.Json(_http, reply);

    /// <summary>A body whose fields cannot be used together, refused like a malformed one.</summary>
    public Task RefuseBodyAsync(string detail) => ServerHost.RefuseBody(_http, detail);

    /// <summary>A refusal decided before any change: 200 with its code in the reply record.</summary>
    public Task RefuseAsync<TReply>(TReply reply, string code) => Replies.Json(_http, reply, code);
}
