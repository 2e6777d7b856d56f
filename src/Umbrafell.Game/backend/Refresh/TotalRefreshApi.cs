/*
 * Sends the two total-refresh POST calls and installs the reply of the second. Each Call starts a
 * routine on the shared CoroutineRunner and passes TotalRefreshTransport.Send its JSON together
 * with small functions that parse the reply, judge it and build a failed one. Send turns
 * transport, parse and server failures into one onFail text, so onDone sees just replies whose ok
 * is true. Nothing here chains the steps: the caller orders the reset before the sync and hands
 * the sync reply to TotalRefreshSnapshotApplier.Apply.
 */
using System.Collections;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;
using Umbrafell.Rewards;

namespace Umbrafell.Backend;

/// <summary>Asks the server to apply the period resets due for the player (daily counters and limits).</summary>
public static class TotalRefreshApi
{
    public const string Path = Contracts.RefreshRoutes.Total;

    public sealed class Req
    {
        public string uid = "";
        public int tzOffsetMin;
    }

    public sealed class Res
    {
        public bool ok;
        public string error = "";
        public string serverNowUtc = "";
    }

    /// <summary>
    /// Returns at once; the outcome arrives later through one of the callbacks. A null player id
    /// goes out as an empty uid.
    /// </summary>
    public static void Call(Action<Res>? onDone, Action<string>? onFail) =>
        CoroutineRunner.Instance.StartRoutine(TotalRefreshTransport.Send(Path,
            PlainJson.ToJson(new Req { uid = (PlatformClient.PlayerId ?? "").Trim(), tzOffsetMin = UfTimeApi.DeviceOffsetMinutes() }),
            static body => PlainJson.FromJson<Res>(body), static r => (r.ok, r.error), static error => new Res { ok = false, error = error },
            onDone, onFail));
}

/// <summary>Reads the server's purchase-limit book and the free-gem and yearly-reward states after the reset.</summary>
public static class TotalRefreshSyncApi
{
    public const string Path = Contracts.RefreshRoutes.TotalSync;

    public sealed class Req
    {
        public string uid = "";
    }

    public sealed class LimitedPurchaseEntry
    {
        public string productId = "";
        public int count;
        public int resetCycle;
        public string lastPeriodKeyLocal = "";
    }

    public sealed class FreeGemState
    {
        public string dayKeyLocal = "";
        public int dailyCount;
        public int adCount;
        public int repeatCount;
        public string lastDailyUtc = "";
        public string lastAdUtc = "";
    }

    public sealed class YearlyFreeRewardState
    {
        public int currentIndex;
        public string lastClaimYmd = "";
    }

    public sealed class Res
    {
        public bool ok;
        public string error = "";
        public string serverNowUtc = "";
        public string purchaseUpdatedAtUtcIso = "";
        public List<LimitedPurchaseEntry>? limitedPurchaseBook;
        public FreeGemState? freeGem;
        public string freeGemUpdatedAtUtcIso = "";
        public YearlyFreeRewardState? yearlyFreeReward;
        public string yearlyFreeRewardUpdatedAtUtcIso = "";
    }

    public static void Call(Action<Res>? onDone, Action<string>? onFail) =>
        CoroutineRunner.Instance.StartRoutine(TotalRefreshTransport.Send(Path,
            PlainJson.ToJson(new Req { uid = (PlatformClient.PlayerId ?? "").Trim() }),
            static body => Read(body), static r => (r.ok, r.error), static error => new Res { ok = false, error = error },
            onDone, onFail));

    /// <summary>Presence of the two state blocks matters, so a missing block must stay absent on reading.</summary>
    static Res? Read(string body)
    {
        // A parse error thrown here or by the tree below is caught in Send and becomes
        // ClientJsonParseFail.
        var res = PlainJson.FromJson<Res>(body);
        if (res is null) return null;
        // The same text is parsed a second time as a tree, because the tree tells whether a key
        // was sent, whatever the typed reader put in the field. For {"ok":true} all three blocks
        // end as null, and Apply then leaves the free-gem and yearly-reward caches alone.
        if (Foundation.Json.JsonTree.Parse(body) is System.Text.Json.Nodes.JsonObject obj)
        {
            if (!obj.ContainsKey("limitedPurchaseBook") || obj["limitedPurchaseBook"] is null) res.limitedPurchaseBook = null;
            if (!obj.ContainsKey("freeGem") || obj["freeGem"] is null) res.freeGem = null;
            if (!obj.ContainsKey("yearlyFreeReward") || obj["yearlyFreeReward"] is null) res.yearlyFreeReward = null;
        }
        return res;
    }
}

/// <summary>The shared request of both total-refresh calls: the raw ticket in X-Authorization, no bearer scheme.</summary>
static class TotalRefreshTransport
{
    /// <summary>
    /// The two early exits report through onFail directly, before any request is made. After a
    /// successful HTTP reply, client-side failures are wrapped by failed so that they take the same
    /// verdict path as server refusals. TRes must be a class because a null from read means an
    /// empty reply.
    /// </summary>
    public static IEnumerator Send<TRes>(string path, string json, Func<string, TRes?> read, Func<TRes, (bool ok, string error)> verdict,
        Func<string, TRes> failed, Action<TRes>? onDone, Action<string>? onFail) where TRes : class
    {
        // Trailing slashes are cut before path is appended, and a null or blank setting ends as
        // ClientMissingBaseUrl.
        var baseUrl = (ApiEnv.LiveCloudRunUrl ?? "").Trim().TrimEnd('/');
        if (baseUrl.Length == 0)
        {
            onFail?.Invoke("ClientMissingBaseUrl");
            yield break;
        }
        var ticket = UfCloudRunAuthUtil.GetBearerTokenOrEmpty();
        if (string.IsNullOrEmpty(ticket))
        {
            onFail?.Invoke("ClientMissingTicket");
            yield break;
        }
        GameReply? reply = null;
        yield return GameClient.Send(GameCall.Post(baseUrl + path).WithBody(json)
            .Header("Content-Type", "application/json")
            .Header("X-Authorization", ticket), r => reply = r);

        // The null-forgiving access relies on GameClient.Send having invoked its callback by the
        // time the yield resumes.
        var (code, err, body) = (reply!.Status, reply.ErrorText, reply.Body);
        // On an HTTP failure the body is not parsed; it goes into the message as raw text.
        if (!reply.Succeeded)
        {
            onFail?.Invoke($"HttpFail code={code} err={err} body={body}");
            yield break;
        }
        TRes res;
        // The try covers parsing alone, so an exception from onDone or onFail is not mistaken for
        // a bad reply.
        try
        {
            res = read(body ?? "") ?? failed("ClientEmptyResponse");
        }
        catch (Exception)
        {
            res = failed("ClientJsonParseFail");
        }
        // A reply built by failed has ok false, so its code reaches onFail here. A server reply
        // with ok false and no error text is reported as ServerFail.
        var (ok, error) = verdict(res);
        if (ok) onDone?.Invoke(res);
        else onFail?.Invoke(string.IsNullOrEmpty(error) ? "ServerFail" : error);
    }
}

/// <summary>Writes the sync reply into the save: the purchase-limit book is replaced whole.</summary>
public static class TotalRefreshSnapshotApplier
{
    /// <summary>
    /// Returns false, with nothing changed, when the reply is missing or refused or no save is
    /// loaded; true means the book was handed over.
    /// </summary>
    public static bool Apply(TotalRefreshSyncApi.Res? reply)
    {
        if (reply is null || !reply.ok) return false;
        if (DataManager.Instance?.saveData is null) return false;
        // A null book counts as an empty list and null entries are dropped. The query is lazy: it
        // runs when the book is enumerated.
        var entries = (reply.limitedPurchaseBook ?? [])
            .Where(e => e is not null)
            .Select(e => (e.productId, e.count, MapResetCycle(e.resetCycle), e.lastPeriodKeyLocal));
        // Item3 is the mapped reset cycle; a tuple element made from a method call gets no
        // inferred name.
        LimitedPurchaseManager.ReplaceBookFromServer(entries.Select(e => ((string?)e.productId, e.count, e.Item3, (string?)e.lastPeriodKeyLocal)));
        // The values in the two state blocks are not copied. Their presence just invalidates the
        // caches.
        if (reply.freeGem is not null)
        {
            FreeGemApi.MarkDirty();
            FreeGemBadgeCache.Reset();
        }
        if (reply.yearlyFreeReward is not null) YearlyFreeRewardApi.ResetCache();
        return true;
    }

    /// <summary>
    /// Keeps 1, 2 and 3 and turns any other number into 0, so 4 and -1 both give 0.
    /// </summary>
    public static int MapResetCycle(int resetCycle) => resetCycle is 1 or 2 or 3 ? resetCycle : 0;
}
