using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Net;

namespace Umbrafell.Stages;

/// <summary>
/// Sends one battle result to the game server. It never throws: a failure comes back as a reply with ok false and a
/// client code, with the HTTP status, the raw text and the URL, so the caller can decide whether to send again.
/// </summary>
public abstract class UfDungeonApplyBattleResultApi : ApplyBattleResultApiWire
{
    public const string Path = "/v1/dungeon/applyBattleResult";
    public static int TimeoutSeconds { get; set; } = 15;

    /// <summary>The server's reply with what the client learned on the way: the HTTP status, the raw text and the URL.</summary>
    public sealed record Res : Reply
    {
        public long HttpStatus { get; init; }
        public string Raw { get; init; } = "";
        public string Url { get; init; } = "";

        public static Res Fail(string error, long status = 0, string raw = "", string url = "") =>
            new() { Ok = false, Error = error, HttpStatus = status, Raw = raw, Url = url };
    }

    public static async Task<Res> RequestAsync(Req? req)
    {
        req ??= new Req();
        var baseUrl = (Backend.ApiEnv.BaseUrl ?? "").Trim();
        if (baseUrl.Length == 0) return Res.Fail("NoBaseUrl");
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0) return Res.Fail("NoSessionTicket");
        var url = baseUrl.TrimEnd('/') + Path;
        string json;
        try
        {
            json = StageHttp.ToJson(req);
        }
        catch (Exception ex)
        {
            return Res.Fail("SerializeFail:" + ex.Message, url: url);
        }
        var reply = await StageHttp.PostAsync(url, json, TimeoutSeconds, "Bearer " + ticket, accept: true, opId: req.OpId);
        var raw = reply.Body ?? "";
        if (!reply.Succeeded)
        {
            var outcome = reply.Outcome == HttpOutcome.Success ? HttpOutcome.ProtocolError : reply.Outcome;
            return Res.Fail($"HttpFail:{outcome}:{reply.ErrorText}", reply.Status, raw, url);
        }
        Res? parsed;
        try
        {
            parsed = StageHttp.FromJson<Res>(raw);
        }
        catch (Exception ex)
        {
            return Res.Fail(UnreadableReply + ":" + ex.Message, reply.Status, raw, url);
        }
        if (parsed == null) return Res.Fail(NullReply, reply.Status, raw, url);
        // Whatever the server wrote in these three, they are the client's own account of the send.
        return parsed with { HttpStatus = reply.Status, Raw = raw, Url = url };
    }

    /// <summary>
    /// The codes that say nothing about the result itself: no ticket or address yet, a busy server, a session taken
    /// over. The server never applied it, and its replay by operation id makes a later send safe.
    /// </summary>
    public static readonly IReadOnlySet<string> RetryableCodes = new HashSet<string>(StringComparer.Ordinal)
    {
        "NoSessionTicket", "NoBaseUrl", Backend.BackendErrors.ServerBusy, Backend.BackendErrors.ConcurrentLogin,
    };

    /// <summary>
    /// Whether a failed delivery is kept for another send: no reply, a lost connection or a body cut short, a 401,
    /// 408, 429 or 5xx, a 2xx that could not be read, or one of <see cref="RetryableCodes"/>. Every other refusal,
    /// and every other 4xx, is final, so no result is sent for ever.
    /// </summary>
    public static bool IsRetryableNetFail(Res? res)
    {
        if (res == null) return true;
        if (res.Ok) return false;
        if (res.HttpStatus is 0 or 401 or 408 or 429 or >= 500) return true;
        var error = res.Error ?? "";
        if (error.Contains(nameof(HttpOutcome.ConnectionError), StringComparison.OrdinalIgnoreCase)
            || error.Contains(nameof(HttpOutcome.DataProcessingError), StringComparison.OrdinalIgnoreCase)) return true;
        int colon = error.IndexOf(':');
        var code = colon < 0 ? error : error[..colon];
        if (res.HttpStatus is >= 200 and < 300 && code is UnreadableReply or NullReply) return true;
        return RetryableCodes.Contains(code);
    }

    const string UnreadableReply = "JsonParseFail";
    const string NullReply = "NullParsed";
}
