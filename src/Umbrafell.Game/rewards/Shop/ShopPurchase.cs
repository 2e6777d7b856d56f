using System.Globalization;
using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;
using Umbrafell.Missions;

namespace Umbrafell.Rewards;

/// <summary>The transport outcome of a purchase: whether a success status came back, and its body.</summary>
public sealed record HttpResult(bool ok, long httpCode, string error, string bodyJson);

/// <summary>
/// The purchase route: the same body up to twice when the first got no reply (status 0, a lost connection or
/// body) after 0.35 s of real time; every attempt carries one trace id. A 5xx or an unreadable reply may come after
/// the server took the purchase, so the same body (the same operation id) goes again, and the server's replay
/// answers what happened.
/// </summary>
public static class CloudRunShopPurchaseApi
{
    public const int TimeoutSeconds = 20;
    public const double RetryPauseSeconds = 0.35;
    /// <summary>Rounds of sending while the outcome is unknown (a 5xx, 408, 429 or an unreadable body).</summary>
    public static int UnknownOutcomeRounds { get; set; } = 3;
    static readonly Reachability DeviceReachability = new();

    public static string Url => (ApiEnv.BaseUrl ?? "").TrimEnd('/') + ShopRoutes.Purchase;

    public static async Task<HttpResult> PostPurchase(ShopPurchaseRequest? req, string? ticket, string? uid, int timeoutSec = TimeoutSeconds, int retryOnTransport = 1)
    {
        if (req == null) return new HttpResult(false, 0, "NullRequest", "");
        if (string.IsNullOrWhiteSpace(ticket)) return new HttpResult(false, 0, "MissingSessionTicket", "");
        if (string.IsNullOrWhiteSpace(uid)) return new HttpResult(false, 0, "MissingUid", "");
        var traceId = Guid.NewGuid().ToString("N");
        var body = JsonSerializer.Serialize(req, BackendJson.Options);
        var attemptMax = Math.Max(0, retryOnTransport) + 1;
        var rounds = Math.Max(1, UnknownOutcomeRounds);
        int sent = 0;
        GameReply reply = null!;
        for (int round = 1; round <= rounds; round++)
        {
            reply = await GameClient.SendAsync(GameCall.Post(Url)
                .WithBody(body)
                .WithOpIdOf(req)
                .Timeout(timeoutSec)
                .WithRetry(RetryPolicy.ResendNoReply(attemptMax, RetryPauseSeconds))
                // The rounds below resend the operation id themselves.
                .ResendsItself()
                .Readable(IsReadableReply)
                .BeforeEachSend((call, attempt) =>
                {
                    sent++;
                    Log.Info($"[ShopPurchaseHTTP] SEND traceId={traceId}, attempt={sent}");
                    call.Header("Content-Type", "application/json")
                        .Bearer(ticket.Trim())
                        .Header(ShopRoutes.UidHeader, uid.Trim())
                        .Header(ShopRoutes.TraceIdHeader, traceId)
                        .Header(ShopRoutes.TraceAttemptHeader, sent.ToString(CultureInfo.InvariantCulture))
                        .Header(ShopRoutes.ClientUtcHeader, UfTimeService.DeviceUtcNow.ToString("o", CultureInfo.InvariantCulture))
                        .Header(ShopRoutes.ClientReachabilityHeader, DeviceReachability.Current);
                }));
            // No reply was resent within the round already; a time-out is not waited for again.
            if (!AnsweredWithoutOutcome(reply) || round == rounds) break;
            await Frames.Delay(RetryPauseSeconds, TimeBase.Real);
        }
        if (reply.Kind == ReplyKind.Unreadable) return new HttpResult(false, reply.Status, "ParseError", reply.Body);
        return reply.Succeeded ? new HttpResult(true, reply.Status, "", reply.Body) : new HttpResult(false, reply.Status, reply.ErrorText, reply.Body);
    }

    /// <summary>A reply that came but says nothing of the purchase, which the server may have taken: a 5xx, 408, 429 or an unreadable body.</summary>
    public static bool AnsweredWithoutOutcome(GameReply reply) =>
        reply.Kind is ReplyKind.ServerFault or ReplyKind.Throttled or ReplyKind.Unreadable;

    static bool IsReadableReply(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            return JsonSerializer.Deserialize<ShopPurchaseReply>(text, BackendJson.Options) != null;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>A purchase from the normalised request to the parsed grant; every failure is a grant result with its code.</summary>
public static class CloudRunPurchaseManager
{
    public static async Task<ShopPurchaseReply> Purchase(string? productId, int quantity, string? platform, string? opId, Func<string?>? ticketProvider)
    {
        var id = productId?.Trim() ?? "";
        ShopPurchaseReply Fail(string code) => new() { Ok = false, Error = code, ProductId = id };
        if (id.Length == 0) return Fail("InvalidProductId");
        var ticket = ticketProvider?.Invoke()?.Trim() ?? "";
        if (ticket.Length == 0) return Fail("MissingSessionTicket");
        var uid = PlatformClient.PlayerId?.Trim() ?? "";
        if (uid.Length == 0) return Fail("MissingUid");
        var op = opId?.Trim() is { Length: > 0 } given ? given : Guid.NewGuid().ToString("N");
        var request = new ShopPurchaseRequest
        {
            ProductId = id,
            Quantity = Math.Max(1, quantity),
            TzOffsetMin = (int)TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow).TotalMinutes,
            Platform = platform?.Trim() ?? "",
            OpId = op,
        };
        var http = await CloudRunShopPurchaseApi.PostPurchase(request, ticket, uid);
        if (http is not { ok: true }) return Fail("TransportError");
        if (string.IsNullOrWhiteSpace(http.bodyJson)) return Fail("EmptyResult");
        ShopPurchaseReply? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<ShopPurchaseReply>(http.bodyJson, BackendJson.Options);
        }
        catch (JsonException)
        {
            return Fail("ParseError");
        }
        if (parsed == null) return Fail("NullParsed");
        UfTimeService.SetDriftFromServerUtcIso(parsed.ServerNowUtc);
        return parsed;
    }
}

/// <summary>
/// What the shop's buy button decides before it asks, in the order it checks: the limit of the period, the free
/// packages' level, the gems. The server holds the same rules.
/// </summary>
public static class ShopPurchaseFlow
{
    public const string LimitExceeded = "Purchase_LimitExceeded";
    public const string LevelOpen = "Level_Open";
    public const string NotEnoughGem = "Currency_NotEnough_Gem";
    public const string Failed = "Purchase_Failed_TryLater";
    public const string Thanks = "Purchase_Thanks";
    public const string Title = "Result";

    /// <summary>
    /// Within the limit of the current period, read without touching the book: a shown product must not add a
    /// counter the server does not have, so the saves stay equal.
    /// </summary>
    public static bool CanPurchase(SbPaidProductData product) =>
        ShopRules.WithinLimit(DataManager.Instance?.saveData?.limitedPurchaseBook, product, UfTimeService.UtcNow, UfTimeService.TzOffsetMinutesUsed);

    /// <summary>The purchases of the product counted in the current period.</summary>
    public static int CurrentCount(SbPaidProductData product) =>
        ShopRules.CountInPeriod(DataManager.Instance?.saveData?.limitedPurchaseBook, product, UfTimeService.UtcNow, UfTimeService.TzOffsetMinutesUsed);

    public static bool IsLevelLocked(SbPaidProductData product, SaveData save) =>
        product.isFree && save.gameProgress.playerLevel <= 1 && ShopRules.IsLevelLockedFreeProduct(product.productId);

    /// <summary>The message a click shows instead of a request; none when the purchase may be sent.</summary>
    public static string? Check(SbPaidProductData product, SaveData save)
    {
        if (!CanPurchase(product)) return LimitExceeded;
        if (IsLevelLocked(product, save)) return LevelOpen;
        if (product.isGemProduct && !EconomyManager.CanAffordGem(ShopRules.GemCost(product))) return NotEnoughGem;
        return null;
    }

    /// <summary>Checks, buys and applies one product of the current save; the task ends with the message shown.</summary>
    public static async Task<string> BuyAsync(SbPaidProductData product)
    {
        var save = DataManager.Instance?.saveData;
        if (save == null) return Failed;
        if (Check(product, save) is { } refused) return refused;
        var result = await CloudRunPurchaseManager.Purchase(product.productId, 1, ShopRules.PlatformOf(product), "",
            UfCloudRunAuthUtil.GetBearerTokenOrEmpty);
        // A replay answers a purchase the server took while its first reply was lost: it grants nothing again and
        // carries no grant, so the device takes the server's save before it says anything.
        if (result is { Ok: true, Dedup: true } && !await DownloadSaveAsync())
            Log.Warn("[ShopPurchaseFlow] the save could not be downloaded after a replayed purchase");
        return PurchaseRewardApplier.Apply(product, result);
    }

    /// <summary>Replaces the device's save with the server's; false when the download failed.</summary>
    public static async Task<bool> DownloadSaveAsync()
    {
        var ok = await CoTask.Run<bool?>(done => FirestoreExistingUserLoader.RunOnce(() => done(true), error =>
        {
            Log.Warn("[ShopPurchaseFlow] download failed: " + error);
            done(false);
        }));
        return ok == true;
    }
}

/// <summary>A grant the server made, mirrored in the save: the counter, the items, the gems, the pass, the snapshot.</summary>
public static class PurchaseRewardApplier
{
    /// <summary>Applies the result and returns the message it shows (thanks, or the failure).</summary>
    public static string Apply(SbPaidProductData? product, ShopPurchaseReply? result)
    {
        if (result == null)
        {
            Log.Warn("[PurchaseRewardApplier] result is null");
            return Failed(ShopPurchaseFlow.Failed);
        }
        LocalSnapshotStore.ApplySaveVersion(result.SaveVersion, "ShopPurchase");
        if (!result.Ok)
        {
            Log.Warn("[PurchaseRewardApplier] result.ok == false, error=" + result.Error);
            return Failed(ShopPurchaseFlow.Failed);
        }
        var serverNow = BackendJson.TryReadInstant(result.ServerNowUtc, out var parsed) ? parsed : UfTimeService.UtcNow;
        // A replayed purchase was applied by the download that came before this.
        if (!result.Dedup)
        {
            if (product != null && DataManager.Instance?.saveData is { } counted) ShopRules.Count(counted, product, serverNow, UfTimeService.TzOffsetMinutesUsed);
            if (result.Granted.Count > 0)
            {
                DataManager.Instance?.saveData.gameProgress.SetDoubleExpUntilFromServer(result.DoubleExpUntilUtcStr);
                foreach (var item in result.Granted)
                {
                    Log.Info($"[PurchaseRewardApplier] Grant: {item.ItemName} x{item.Count} ({item.ItemType})");
                    EconomyManager.GiveItem(item.ItemName, item.Count, 0);
                }
            }
            else if (product != null)
            {
                foreach (var line in product.bundleItems)
                {
                    Log.Info($"[PurchaseRewardApplier] Fallback reward: {line.reward.rewardId} / {line.reward.rewardType}");
                    EconomyManager.GiveReward(line.reward);
                }
            }
            if (product is { isGemProduct: true }) EconomyManager.TrySpendGem(ShopRules.GemCost(product));
        }
        if (result.IsSeasonPassPurchased is { } purchased && DataManager.Instance?.saveData is { } save)
            (save.seasonPassProgressData ??= new SeasonPassProgressData()).ApplyPurchaseSnapshotFromServer(purchased, result.PurchasedAtLocalIso);
        EconomyManager.NotifyCurrencyChanged();
        Lobby.RedDotManager.TryRefreshAll();
        if (product is { bundleItems.Count: > 0 }) UIRewardResultUtil.PopRewardResult(product.bundleItems, ShopPurchaseFlow.Title);
        UISystemMessageUtil.ShowSystemMessage(ShopPurchaseFlow.Thanks);
        TavernRedDot.Refresh();
        LocalSnapshotStore.SavePayload("ShopPurchase");
        return ShopPurchaseFlow.Thanks;
    }

    static string Failed(string key)
    {
        UISystemMessageUtil.ShowSystemMessage(key);
        return key;
    }
}
