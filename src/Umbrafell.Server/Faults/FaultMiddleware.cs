/*
 * Carries out one FaultRule on one request. Without AfterCommit a delay waits and then runs the
 * handler, while the other kinds answer through Spoil and the handler does not run. With
 * AfterCommit the handler first runs against a memory buffer, so its work is done, and its reply
 * is then sent late or replaced by Spoil.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Server.Faults;

/// <summary>Applies a taken fault rule to one request: instead of it, or after it was handled and committed.</summary>
public static class FaultMiddleware
{
    public static async Task Apply(FaultRule fault, HttpContext http, Func<Task> handle)
    {
        http.Items[Replies.OutcomeItem] = "fault:" + fault.Kind;
        if (!fault.AfterCommit)
        {
            if (fault.Kind == FaultKind.Delay)
            {
                // A client that gives up during the wait cancels it, so the handler does not run
                // at all.
                await Task.Delay(fault.DelayMs, http.RequestAborted);
                await handle();
                return;
            }
            await Spoil(fault, http);
            return;
        }

        // The handler writes into memory, so its reply does not start the real response;
        // Response.Clear below throws once a response has started.
        var original = http.Response.Body;
        var buffer = new MemoryStream();
        http.Response.Body = buffer;
        try
        {
            await handle();
        }
        finally
        {
            http.Response.Body = original;
        }
        // The handler may have replaced the outcome set above, so both are joined; if it set none,
        // a drop reads "fault:Drop then fault:Drop".
        var outcome = http.Items.TryGetValue(Replies.OutcomeItem, out var o) ? o : null;
        http.Items[Replies.OutcomeItem] = $"{outcome} then fault:{fault.Kind}";
        if (fault.Kind == FaultKind.Delay)
        {
            await Task.Delay(fault.DelayMs, http.RequestAborted);
            buffer.Position = 0;
            await buffer.CopyToAsync(original);
            return;
        }
        var status = http.Response.StatusCode;
        http.Response.Clear();
        http.Response.StatusCode = status;
        await Spoil(fault, http);
    }

    static Task Spoil(FaultRule fault, HttpContext http)
    {
        switch (fault.Kind)
        {
            case FaultKind.Drop:
                http.Abort();
                return Task.CompletedTask;
            case FaultKind.Status:
                // Without a Body the error depends on the status: 503 gives "ServerBusy", 404
                // gives "Fault".
                return Write(http, fault.StatusCode, fault.Body ?? $"{{\"ok\":false,\"error\":\"{(fault.StatusCode >= 500 ? "ServerBusy" : "Fault")}\"}}");
            case FaultKind.Empty:
                return Write(http, 200, "");
            case FaultKind.NullBody:
                return Write(http, 200, "null");
            case FaultKind.Malformed:
                return Write(http, 200, "{");
            case FaultKind.Refuse:
                return Write(http, 200, System.Text.Json.JsonSerializer.Serialize(new { ok = false, error = fault.Code }));
            // Delay would land here, but Apply returns before calling Spoil for it.
            default:
                return Write(http, 200, "");
        }
    }

    static Task Write(HttpContext http, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes).AsTask();
    }
}
