using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>The save endpoints of the login (exists, load, bootstrap) over a raw text transport.</summary>
public static class FirestoreLoadManager
{
    public const string ExistsPath = Contracts.UserRoutes.Exists;
    public const string LoadPath = Contracts.UserRoutes.Load;
    public const string BootstrapPath = Contracts.UserRoutes.Bootstrap;

    public static IEnumerator Exists(Action<bool, string>? onOk, Action<string>? onErr) =>
        SendRaw("GET", ExistsPath, null, raw =>
        {
            try
            {
                if (JsonTree.Parse(raw) is not JsonObject obj)
                    throw new FormatException("The reply is not a JSON object.");
                if (!obj.TryGetPropertyValue("exists", out var node))
                {
                    onErr?.Invoke("Exists response missing 'exists' field.\n" + raw);
                    return;
                }
                onOk?.Invoke(node!.GetValue<bool>(), raw);
            }
            catch (Exception ex)
            {
                onErr?.Invoke("Exists parse failed: " + ex.Message + "\n" + raw);
            }
        }, onErr);

    public static IEnumerator LoadMe(Action<string>? onOkRaw, Action<string>? onErr) => SendRaw("GET", LoadPath, null, onOkRaw, onErr);

    public static IEnumerator BootstrapWithPayload(string payloadJson, Action<string>? onOkRaw, Action<string>? onErr) =>
        SendRaw("POST", BootstrapPath, payloadJson, onOkRaw, onErr);

    /// <summary>
    /// Bearer and Accept always; a body and its Content-Type only when there is a body. A call that gets no answer
    /// ends as a transport failure after the unbounded-call limit rather than holding the login for ever.
    /// </summary>
    public static IEnumerator SendRaw(string method, string path, string? jsonBody, Action<string>? onOkRaw, Action<string>? onErr)
    {
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (string.IsNullOrEmpty(ticket))
        {
            onErr?.Invoke("Missing SessionTicket. PlayFab login first.");
            yield break;
        }
        using var request = BackendHttp.Transport.Create(method, ApiEnv.LiveCloudRunUrl + path);
        request.SetHeader("Authorization", "Bearer " + ticket);
        request.SetHeader("Accept", "application/json");
        if (!string.IsNullOrEmpty(jsonBody))
        {
            request.SetBodyText(jsonBody);
            request.SetHeader("Content-Type", "application/json");
        }
        request.TimeoutSeconds = BackendHttp.UnboundedCallTimeoutSeconds;
        request.Send();
        while (!request.IsDone) yield return null;

        var (code, err, body) = BackendHttp.Describe(request);
        if (BackendHttp.Succeeded(request)) onOkRaw?.Invoke(body);
        else onErr?.Invoke($"HTTP {code} {err}\n{body}");
    }

    /// <summary>An integer, a float cut toward zero, or a numeric text; anything else 0.</summary>
    public static long ReadLongSafe(JsonNode? node)
    {
        try
        {
            switch (JsonTree.KindOf(node))
            {
                case JsonTokenKind.Integer:
                    return JsonTree.TryGetInt64(node, out var l) ? l : 0;
                case JsonTokenKind.Float:
                    return (long)Math.Truncate(node!.GetValue<double>());
                case JsonTokenKind.String:
                    return long.TryParse(node!.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
            }
        }
        catch (Exception)
        {
            // Anything unreadable counts as no version.
        }
        return 0;
    }
}
