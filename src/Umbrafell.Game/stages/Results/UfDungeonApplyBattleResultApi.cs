using System.Text;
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

    /// <summary>Diagnostic hooks, one line per step; both discard what they get unless a test listens.</summary>
    public static Action<string> ApiLog { get; set; } = static _ => { };
    public static Action<string> ApiErr { get; set; } = static _ => { };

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
        if (baseUrl.Length == 0)
        {
            ApiErr($"PREFLIGHT opId={req.OpId} error=NoBaseUrl");
            return Res.Fail("NoBaseUrl");
        }
        var ticket = StageHttp.Ticket();
        if (ticket.Length == 0)
        {
            ApiErr($"PREFLIGHT opId={req.OpId} error=NoSessionTicket");
            return Res.Fail("NoSessionTicket");
        }
        var url = baseUrl.TrimEnd('/') + Path;
        string json;
        try
        {
            json = StageHttp.ToJson(req);
        }
        catch (Exception ex)
        {
            ApiErr($"SERIALIZE FAIL opId={req.OpId} error={ex.Message}");
            return Res.Fail("SerializeFail:" + ex.Message, url: url);
        }
        ApiLog($">>> POST url={url} opId={req.OpId} reachability=unknown bodyLen={json.Length}");
        var reply = await StageHttp.PostAsync(url, json, TimeoutSeconds, "Bearer " + ticket, accept: true);
        var raw = reply.Body ?? "";
        ApiLog($"<<< status={reply.Status} result={reply.Outcome} error={reply.ErrorText} rawLen={raw.Length} opId={req.OpId}");
        if (!reply.Succeeded)
        {
            var outcome = reply.Outcome == HttpOutcome.Success ? HttpOutcome.ProtocolError : reply.Outcome;
            ApiErr($"HttpFail opId={req.OpId} status={reply.Status} result={outcome} error={reply.ErrorText} raw={Cut(raw)}");
            return Res.Fail($"HttpFail:{outcome}:{reply.ErrorText}", reply.Status, raw, url);
        }
        Res? parsed;
        try
        {
            parsed = StageHttp.FromJson<Res>(raw);
        }
        catch (Exception ex)
        {
            ApiErr($"PARSE FAIL opId={req.OpId} error={ex.Message} raw={Cut(raw)}");
            return Res.Fail("JsonParseFail:" + ex.Message, reply.Status, raw, url);
        }
        if (parsed == null)
        {
            ApiErr($"NULL PARSED opId={req.OpId} raw={Cut(raw)}");
            return Res.Fail("NullParsed", reply.Status, raw, url);
        }
        ApiLog($"PARSED opId={req.OpId} ok={parsed.Ok} err={parsed.Error} dedup={parsed.Dedup}");
        // Whatever the server wrote in these three, they are the client's own account of the send.
        return parsed with { HttpStatus = reply.Status, Raw = raw, Url = url };
    }

    /// <summary>A text shortened for a log line, with line breaks escaped.</summary>
    public static string Cut(string? s, int max = 500)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var text = s.Replace("\r", "\\r").Replace("\n", "\\n");
        return text.Length <= max ? text : new StringBuilder(text, 0, max, max + 16).Append($"...(+{text.Length - max})").ToString();
    }

    /// <summary>The server's verdicts on a result itself: sending it again can never change them.</summary>
    public static readonly IReadOnlySet<string> FinalRefusals = new HashSet<string>(StringComparer.Ordinal)
    {
        DungeonErrors.StartNotFound, DungeonErrors.StartMismatch, DungeonErrors.StartRefunded, DungeonErrors.StartAlreadyUsed, DungeonErrors.BattleTooShort,
        "StartNotConfirmed", Backend.BackendErrors.BadRequest, Backend.BackendErrors.OpIdConflict, "SerializeFail",
    };

    /// <summary>
    /// Whether a failed delivery is kept for another send. A result is given up only on the server's verdict on the
    /// result (or a 403/404 for the route); a lost connection, a 5xx, 401, a taken-over session, a busy server or an
    /// unreadable reply says nothing about the result, whose entry cost is already spent, so it is kept.
    /// </summary>
    public static bool IsRetryableNetFail(Res? res)
    {
        if (res == null) return true;
        if (res.Ok) return false;
        if (res.HttpStatus is 403 or 404) return false;
        var code = res.Error ?? "";
        int colon = code.IndexOf(':');
        return !FinalRefusals.Contains(colon < 0 ? code : code[..colon]);
    }
}
