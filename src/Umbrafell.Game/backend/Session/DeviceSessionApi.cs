/*
 * Asks the server whether this device may hold the player's session and keeps the latest parsed
 * answer in memory. Begin and Touch both go through Run, which posts a signed JSON body with
 * PostJson and hands the parsed reply to BuildDecision. That step stores the snapshot and raises
 * OnUpdated before it returns the decision, so a caller's callback already sees the new Last.
 * Transport and parse failures skip it and reach the caller as a refusal with the error
 * NetworkError. DeviceSessionTtlHelper judges expiry from the same snapshot.
 */
using System.Collections;
using System.Globalization;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>What a session check decided, for the caller.</summary>
public sealed class SessionDecision
{
    /// <summary>
    /// False both when the server refuses and when no readable answer came; the error NetworkError
    /// marks the second case.
    /// </summary>
    public bool allow;
    public int remainingSec;
    /// <summary>
    /// Filled only when a parsed reply refuses. It stays empty after NetworkError, so the caller
    /// has to bring its own text for that case.
    /// </summary>
    public string message = "";
    public string untilUtcIso = "";
    public string serverNowUtc = "";
    public string currentDeviceId = "";
    public string error = "";
}

/// <summary>The last session answer, kept on the device for the run only.</summary>
public sealed class SessionSnapshot
{
    public string deviceId = "";
    public string untilUtcIso = "";
    public string updatedAtUtc = "";
    public string serverNowUtc = "";
    public int remainingSec;
    public bool expired;
    /// <summary>
    /// Worked out on the device from untilUtcIso; 0 when that text is empty or unreadable, which
    /// IsLocallyExpired counts as expired.
    /// </summary>
    public long expiresAtUnixMs;
}

/// <summary>
/// The client of the one-device-per-player rule: begin takes the session for this device, touch renews it. Each
/// parsed answer becomes the local snapshot <see cref="Last"/>; a failed request leaves it as it was.
/// </summary>
public static class DeviceSessionApi
{
    public const string BeginPath = Contracts.SessionRoutes.Begin;
    public const string TouchPath = Contracts.SessionRoutes.Touch;
    public const int TimeoutSeconds = 10;

    public sealed class BeginReq
    {
        public string deviceId = "";
        public int ttlSec;
    }

    public sealed class TouchReq
    {
        public string deviceId = "";
        public int ttlSec;
    }

    public sealed class SessionRes
    {
        public bool ok;
        public string error = "";
        public string errorDetail = "";
        public string deviceId = "";
        public string untilUtcIso = "";
        public int remainingSec;
        public string serverNowUtc = "";
        public string currentDeviceId = "";
        public bool renewed;
        public bool expired;
        public string updatedAtUtc = "";
    }

    public static SessionSnapshot? Last { get; private set; }

    /// <summary>
    /// Raised for refusals as well as grants, synchronously and after Last is set, so a handler
    /// runs before the callback of the request that caused it.
    /// </summary>
    public static event Action<SessionSnapshot>? OnUpdated;

    /// <summary>
    /// Throws until the engine services are installed, so it cannot be called earlier in start-up.
    /// </summary>
    public static string GetDefaultDeviceId() =>
        (EngineServices.Current ?? throw new InvalidOperationException("[DeviceSession] No engine services are installed.")).DeviceId.Value;

    /// <summary>
    /// A null ttlSec goes out as 0, here and in Touch.
    /// </summary>
    public static IEnumerator Begin(string deviceId, int? ttlSec, Action<SessionDecision>? cb) =>
        Run(BeginPath, "Begin", deviceId, PlainJson.ToJson(new BeginReq { deviceId = deviceId, ttlSec = ttlSec ?? 0 }), cb);

    public static IEnumerator Touch(string deviceId, int? ttlSec, Action<SessionDecision>? cb) =>
        Run(TouchPath, "Touch", deviceId, PlainJson.ToJson(new TouchReq { deviceId = deviceId, ttlSec = ttlSec ?? 0 }), cb);

    /// <summary>
    /// Holds the decision back until the Begin routine has ended, then passes it on; cb therefore
    /// runs after the request's own steps are over.
    /// </summary>
    public static IEnumerator LoginGuard(string deviceId, Action<SessionDecision>? cb, int? ttlSec = null)
    {
        SessionDecision? decision = null;
        yield return Begin(deviceId, ttlSec, d => decision = d);
        if (decision is not null) cb?.Invoke(decision);
    }

    static IEnumerator Run(string path, string word, string deviceId, string body, Action<SessionDecision>? cb)
    {
        SessionRes? reply = null;
        string error = "";
        // On failure PostJson reports the error text first and then a null reply. The null reply
        // alone picks the failure branch below; the text only feeds the log.
        yield return PostJson(ApiEnv.BaseUrl + path, body, r => reply = r, e => error = e);
        if (reply is not null)
        {
            cb?.Invoke(BuildDecision(deviceId, reply));
            yield break;
        }
        Log.Warn($"[DeviceSession] {word} failed: {error}");
        // GameStartManager compares this exact string to tell a network failure from a session
        // held elsewhere, so the two must change together.
        cb?.Invoke(new SessionDecision { allow = false, error = "NetworkError" });
    }

    static IEnumerator PostJson(string url, string body, Action<SessionRes?> onOk, Action<string> onErr)
    {
        GameReply? sent = null;
        yield return GameClient.Send(GameCall.Post(url).SignedJson(body).Timeout(TimeoutSeconds), r => sent = r);

        // Send must have delivered its reply by the time it completes: sent is read here without a
        // null check.
        var (code, err, text) = (sent!.Status, sent.ErrorText, sent.Body);
        if (!sent.Succeeded)
        {
            onErr($"HTTP_FAIL url={url} code={code} err={err} body={text}");
            onOk(null);
            yield break;
        }
        SessionRes? reply;
        // A body that does not parse is turned into an ordinary failure, so the exception does not
        // end the waiting routine before its callback runs.
        try
        {
            reply = PlainJson.FromJson<SessionRes>(text);
        }
        catch (Exception ex)
        {
            onErr("ParseError: " + ex.Message);
            onOk(null);
            yield break;
        }
        // Parsing can also give null without throwing. The null is still passed on, and Run treats
        // it like a failed request.
        if (reply is null) onErr("ParseError: empty reply");
        onOk(reply);
    }

    static SessionDecision BuildDecision(string deviceId, SessionRes reply)
    {
        SaveSnapshot(deviceId, reply);
        return new SessionDecision
        {
            allow = reply.ok,
            remainingSec = reply.remainingSec,
            untilUtcIso = reply.untilUtcIso ?? "",
            serverNowUtc = reply.serverNowUtc ?? "",
            currentDeviceId = reply.currentDeviceId ?? "",
            error = reply.error ?? "",
            message = reply.ok ? "" : BuildOtherDeviceAvailableMsgKr(reply.remainingSec),
        };
    }

    /// <summary>
    /// Stores the device id the request was made with, not the one in the reply. Refused replies
    /// are stored too, so Last is no proof that this device holds the session.
    /// </summary>
    static void SaveSnapshot(string deviceId, SessionRes reply)
    {
        var snapshot = new SessionSnapshot
        {
            deviceId = deviceId,
            untilUtcIso = reply.untilUtcIso ?? "",
            updatedAtUtc = reply.updatedAtUtc ?? "",
            serverNowUtc = reply.serverNowUtc ?? "",
            remainingSec = reply.remainingSec,
            expired = reply.expired,
            expiresAtUnixMs = ParseIsoToUnixMs(reply.untilUtcIso),
        };
        Last = snapshot;
        OnUpdated?.Invoke(snapshot);
    }

    /// <summary>0 for empty or unreadable text; a text without an offset counts as device-local time.</summary>
    public static long ParseIsoToUnixMs(string? iso)
    {
        if (string.IsNullOrWhiteSpace(iso)) return 0;
        if (!DateTime.TryParse(iso, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed)) return 0;
        // RoundtripKind gives Utc for a trailing Z, Local for an explicit offset and Unspecified
        // for neither. A Local value was already shifted to the system zone, so ToUniversalTime
        // undoes that; only the last case needs the game's device zone. For example,
        // 1970-01-01T00:01:00Z gives 60000.
        DateTimeOffset instant = parsed.Kind switch
        {
            DateTimeKind.Utc => new DateTimeOffset(parsed, TimeSpan.Zero),
            DateTimeKind.Local => new DateTimeOffset(parsed.ToUniversalTime(), TimeSpan.Zero),
            _ => new DateTimeOffset(parsed, UfTimeService.Device.LocalTimeZone.GetUtcOffset(parsed)),
        };
        return instant.ToUnixTimeMilliseconds();
    }

    public static string BuildOtherDeviceAvailableMsgKr(int remainingSec) =>
        LocalizationManager.GetLocalizedTextWithArguments("System Message", "Account_CanPlayOnOtherDeviceLater", FormatDurationKr(remainingSec));

    public static string FormatDurationKr(int sec)
    {
        static string Word(string key) => LocalizationManager.GetLocalizedText("Common", key);
        if (sec <= 0) return Word("Common_Soon");
        // Splits the seconds into whole units: 3725 gives h = 1, m = 125 / 60 = 2 and s = 5. Units
        // below the largest are shown even when zero, so 3600 reads as 1 hour, 0 minutes, 0
        // seconds, while 59 shows seconds alone.
        int h = sec / 3600, m = sec % 3600 / 60, s = sec % 60;
        var inv = CultureInfo.InvariantCulture;
        if (sec < 60) return string.Format(inv, "{0}{1}", s, Word("Time_Second"));
        if (sec < 3600) return string.Format(inv, "{0}{1} {2}{3}", m, Word("Time_Minute"), s, Word("Time_Second"));
        return string.Format(inv, "{0}{1} {2}{3} {4}{5}", h, Word("Time_Hour"), m, Word("Time_Minute"), s, Word("Time_Second"));
    }

    internal static void ResetForTests() => Last = null;
}

/// <summary>Whether the locally known session is about to run out, without a request.</summary>
public static class DeviceSessionTtlHelper
{
    public const int TtlGraceSec = 5;

    public static bool IsLocallyExpired()
    {
        var last = DeviceSessionApi.Last;
        // Without a usable expiry the session counts as expired.
        if (last is null || last.expiresAtUnixMs <= 0) return true;
        // The kind is set to Utc because DateTimeOffset would read an unspecified time as local
        // and shift the result by the zone's offset.
        var nowMs = new DateTimeOffset(DateTime.SpecifyKind(UfTimeService.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        // The session ends five seconds early here: with an expiry at 100000 ms this turns true at
        // 95000 ms.
        return nowMs >= last.expiresAtUnixMs - TtlGraceSec * 1000L;
    }
}
