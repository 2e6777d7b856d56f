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
        var reply = await StageHttp.PostAsync(url, json, TimeoutSeconds, "Bearer " + ticket, accept: true);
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
            return Res.Fail("JsonParseFail:" + ex.Message, reply.Status, raw, url);
        }
        if (parsed == null) return Res.Fail("NullParsed", reply.Status, raw, url);
        // Whatever the server wrote in these three, they are the client's own account of the send.
        return parsed with { HttpStatus = reply.Status, Raw = raw, Url = url };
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
