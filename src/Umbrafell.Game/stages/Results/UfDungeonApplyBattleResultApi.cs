using System.Text;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Net;

namespace Umbrafell.Stages;

/// <summary>
/// Sends one battle result to the game server. It never throws: a failure comes back as a reply with ok false and a
/// client code, with the HTTP status, the raw text and the URL, so the caller can decide whether to send again.
/// </summary>
public static class UfDungeonApplyBattleResultApi
{
    public const string Path = "/v1/dungeon/applyBattleResult";
    public static int TimeoutSeconds { get; set; } = 15;

    /// <summary>The server's reply with what the client learned on the way.</summary>
    public sealed record Res(ApplyBattleResultReply Body, long HttpStatus, string Raw, string Url)
    {
        public bool Ok => Body.Ok;
        public string Error => Body.Error ?? "";

        public static Res Fail(string error, long status = 0, string raw = "", string url = "") =>
            new(new ApplyBattleResultReply { Ok = false, Error = error }, status, raw, url);
    }

    public static async Task<Res> RequestAsync(ApplyBattleResultRequest? req)
    {
        req ??= new ApplyBattleResultRequest();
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
        ApplyBattleResultReply? parsed;
        try
        {
            parsed = StageHttp.FromJson<ApplyBattleResultReply>(raw);
        }
        catch (Exception ex)
        {
            return Res.Fail("JsonParseFail:" + ex.Message, reply.Status, raw, url);
        }
        if (parsed == null) return Res.Fail("NullParsed", reply.Status, raw, url);
        return new Res(parsed, reply.Status, raw, url);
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
        DungeonErrors.StartNotFound, DungeonErrors.StartMismatch, DungeonErrors.StartRefunded, DungeonErrors.StartAlreadyUsed,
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
        var code = res.Error;
        int colon = code.IndexOf(':');
        return !FinalRefusals.Contains(colon < 0 ? code : code[..colon]);
    }
}
