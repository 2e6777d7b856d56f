/*
 * Runs actions queued by other threads in the engine's frame callback, and separately sends a
 * development request that grants a hero. Post adds to one static queue, which OnFrame empties.
 * TestUnitGrantClient does not use that queue: its routine checks the address and ticket, posts
 * the name, waits for the reply and reports the outcome only through the log.
 */
using System.Collections;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>A locked queue of actions, drained once per frame on the main thread, for code running elsewhere.</summary>
public sealed class MainThread : NodeComponent
{
    /// <summary>
    /// Shared by all instances and also the lock object; actions wait here until some instance gets
    /// a frame.
    /// </summary>
    static readonly Queue<Action?> Q = new();

    public static void Post(Action? action)
    {
        if (action is null) return;
        lock (Q) Q.Enqueue(action);
    }

    /// <summary>
    /// The lock is held while actions run, so other threads wait in Post until the drain ends. An
    /// action may itself call Post, as the lock is re-entrant, and what it adds runs in this same
    /// drain.
    /// </summary>
    protected override void OnFrame()
    {
        // An action that throws ends this frame's draining; the rest waits for the next frame.
        lock (Q)
        {
            while (Q.Count > 0) Q.Dequeue()?.Invoke();
        }
    }
}

/// <summary>A development helper: asks the server to grant one hero by name, and logs the answer.</summary>
public sealed class TestUnitGrantClient : NodeComponent
{
    public const int TimeoutSeconds = 15;

    public string endpointPath = Contracts.TestGrantRoutes.GrantUnit;
    public string unitName = "Fairy Drake";
    public string debugUid = "";

    public sealed class Req
    {
        public string unitName = "";
    }

    public sealed class Res
    {
        public bool ok;
        public string error = "";
        public long saveVersion;
        public string errorDetail = "";
    }

    /// <summary>
    /// Each call starts its own routine, so calling twice sends two requests.
    /// </summary>
    public void Send() => StartRoutine(CoSend());

    IEnumerator CoSend()
    {
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');
        if (baseUrl.Length == 0)
        {
            Log.Error("[TestUnitGrant] NoBaseUrl (ApiEnv.BaseUrl empty)");
            yield break;
        }
        var ticket = (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();
        if (ticket.Length == 0)
        {
            Log.Error("[TestUnitGrant] NoSessionTicket (Bearer token empty)");
            yield break;
        }
        // The base has lost its trailing slash, so a path of "grant" becomes "/grant" and joins
        // correctly.
        var path = (endpointPath ?? "").Trim();
        if (!path.StartsWith('/')) path = "/" + path;
        var name = (unitName ?? "").Trim();
        var call = GameCall.Post(baseUrl + path)
            .WithBody(PlainJson.ToJson(new Req { unitName = name }))
            .Header("Content-Type", "application/json; charset=utf-8")
            .Bearer(ticket)
            .Timeout(TimeoutSeconds);
        if (!string.IsNullOrEmpty(PlatformClient.PlayerId)) call.Header("X-PlayFabId", PlatformClient.PlayerId);
        if (!string.IsNullOrWhiteSpace(debugUid)) call.Header("X-Uid", debugUid.Trim());
        GameReply? reply = null;
        yield return GameClient.Send(call, r => reply = r);

        // Relies on Send having delivered its reply before the routine resumes.
        var (code, err, body) = (reply!.Status, reply.ErrorText, reply.Body);
        if (!reply.Succeeded)
        {
            Log.Error($"[TestUnitGrant] FAIL http={code} err={err} body={body}");
            yield break;
        }
        // The transfer has already succeeded here, so a body that cannot be parsed is still logged
        // as OK, marked raw; a null result or a false ok is a warning.
        try
        {
            var res = PlainJson.FromJson<Res>(body);
            if (res is { ok: true }) Log.Info($"[TestUnitGrant] OK (unitName='{name}') body={body}");
            else Log.Warn($"[TestUnitGrant] NOT OK (unitName='{name}') body={body}");
        }
        catch (Exception)
        {
            Log.Info($"[TestUnitGrant] OK (raw) (unitName='{name}') body={body}");
        }
    }
}
