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
    /// <param name="opId">The operation id (or unique event id) the body carries, when it has one.</param>
    public static IEnumerator SendRaw(string method, string path, string? jsonBody, Action<string>? onOkRaw, Action<string>? onErr, string? opId = null)
    {
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (string.IsNullOrEmpty(ticket))
        {
            onErr?.Invoke("Missing SessionTicket. PlayFab login first.");
            yield break;
        }
        var call = GameCall.Create(method, ApiEnv.LiveCloudRunUrl + path)
            .Bearer(ticket)
            .Header("Accept", "application/json")
            .WithOpId(opId);
        if (!string.IsNullOrEmpty(jsonBody)) call.WithBody(jsonBody).Header("Content-Type", "application/json");
        GameReply? reply = null;
        yield return GameClient.Send(call, r => reply = r);

        if (reply!.Succeeded) onOkRaw?.Invoke(reply.Body);
        else onErr?.Invoke($"HTTP {reply.Status} {reply.ErrorText}\n{reply.Body}");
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
