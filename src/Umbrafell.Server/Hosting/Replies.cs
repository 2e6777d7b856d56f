/*
 * Sends JSON replies and leaves the player, operation and outcome in HttpContext.Items under the
 * keys below for the request log. Json and Error both end in Raw, which sets the outcome, status
 * and headers before writing the body.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;

namespace Umbrafell.Server.Hosting;

/// <summary>Writes replies and records what the request log line says about them.</summary>
public static class Replies
{
    internal const string PlayerItem = "umbrafell.player";
    internal const string OpItem = "umbrafell.op";
    internal const string OutcomeItem = "umbrafell.outcome";

    public static Task Json<T>(HttpContext http, T reply, string? refusal = null, int status = StatusCodes.Status200OK)
    {
        // Serialized in full first, so a failure here leaves the response untouched.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(reply, BackendJson.Options);
        return Raw(http, status, bytes, refusal);
    }

    public static Task Raw(HttpContext http, int status, ReadOnlyMemory<byte> utf8, string? refusal = null)
    {
        // The refusal code wins over the status: 409 with a code logs the code, 404 without one
        // logs "404", and plain 200 logs "ok".
        http.Items[OutcomeItem] = refusal ?? (status == 200 ? "ok" : status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = utf8.Length;
        return http.Response.Body.WriteAsync(utf8).AsTask();
    }

    /// <summary>{"ok":false,"error":code} with a status.</summary>
    public static Task Error(HttpContext http, int status, string code) =>
        Json(http, new ErrorReply { Error = code }, code, status);

    public static void NotePlayer(HttpContext http, string playerId) => http.Items[PlayerItem] = playerId;

    public static void NoteOp(HttpContext http, string? opKey)
    {
        // An empty key keeps whatever was noted before.
        if (!string.IsNullOrEmpty(opKey)) http.Items[OpItem] = opKey;
    }

    public sealed record ErrorReply
    {
        /// <summary>
        /// Stays false unless set, and Error does not set it.
        /// </summary>
        public bool Ok { get; init; }
        public string Error { get; init; } = "";
        public string ErrorDetail { get; init; } = "";
    }
}
