/*
 * Asks the game server for its current UTC time with one GET request and hands the answer to
 * UfTimeService as clock drift and time-zone offset. The routine sends, checks the transport
 * result, parses the body and checks its content before it stores anything, so a failed sync
 * leaves the earlier drift, offset and saved progress as they were. It has to be driven as a
 * routine, because it yields while the request runs.
 */
using System.Collections;
using System.Globalization;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

public sealed class TimeNowResponse
{
    public bool ok;
    public string serverNowUtcIso = "";
    public int tzOffsetMinutesUsed;
    /// <summary>
    /// Needed because 0 is a real offset (UTC) and so can't mark a missing value.
    /// </summary>
    public bool tzOffsetMinutesUsedProvided;
    public string dailyPeriodKey = "";
}

/// <summary>One server time check: the clock's drift, the offset period keys use, and the server's daily key.</summary>
public static class UfTimeApi
{
    public const int TimeoutSeconds = 10;

    /// <summary>The device's UTC offset now, in whole minutes.</summary>
    public static int DeviceOffsetMinutes() =>
        (int)UfTimeService.Device.LocalTimeZone.GetUtcOffset(UfTimeService.DeviceUtcNow).TotalMinutes;

    /// <summary>Success calls onDone(true); every failure calls onErr first and then onDone(false).</summary>
    public static IEnumerator SyncServerNowOnce(Action<bool>? onDone, Action<string>? onErr)
    {
        // Read once, so the offset sent in the query and the one stored as fallback below agree
        // even if the device's zone changes during the request.
        int offset = DeviceOffsetMinutes();
        var baseUrl = (ApiEnv.BaseUrl ?? "").Trim().TrimEnd('/');
        if (baseUrl.Length == 0)
        {
            onErr?.Invoke("NoBaseUrl(ApiEnv.BaseUrl empty)");
            onDone?.Invoke(false);
            yield break;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}?tzOffsetMin={2}", baseUrl, Contracts.TimeRoutes.Now, offset);
        var call = GameCall.Get(url).Timeout(TimeoutSeconds);
        var ticket = (UfCloudRunAuthUtil.GetBearerTokenOrEmpty() ?? "").Trim();
        if (ticket.Length > 0) call.Bearer(ticket);
        GameReply? sent = null;
        yield return GameClient.Send(call, r => sent = r);

        // Relies on Send having called back before its routine ends; sent is still null until
        // then.
        var (code, err, body) = (sent!.Status, sent.ErrorText, sent.Body);
        if (!sent.Succeeded)
        {
            onErr?.Invoke($"HTTP_FAIL url={url} code={code} err={err} body={body}");
            onDone?.Invoke(false);
            yield break;
        }
        TimeNowResponse? reply;
        try
        {
            reply = PlainJson.FromJson<TimeNowResponse>(body);
        }
        catch (Exception ex)
        {
            onErr?.Invoke("ParseError: " + ex.Message);
            onDone?.Invoke(false);
            yield break;
        }
        if (reply is null || !reply.ok || string.IsNullOrEmpty(reply.serverNowUtcIso))
        {
            onErr?.Invoke("BadResponse raw=" + body);
            onDone?.Invoke(false);
            yield break;
        }
        UfTimeService.SetDriftFromServerUtcIso(reply.serverNowUtcIso);
        UfTimeService.SetTzOffsetMinutesUsed(reply.tzOffsetMinutesUsedProvided ? reply.tzOffsetMinutesUsed : offset);
        if (DataManager.Instance?.saveData.gameProgress is { } progress)
        {
            progress.LastSeenServerUtcIso = reply.serverNowUtcIso;
            // A reply without a key keeps the one saved earlier.
            if (!string.IsNullOrEmpty(reply.dailyPeriodKey)) progress.LastDailyPeriodKey = reply.dailyPeriodKey;
        }
        onDone?.Invoke(true);
    }
}
