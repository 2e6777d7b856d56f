/*
 * Serves the shop's purchase route. Map binds it to Purchase, which opens the request, rejects
 * unusable fields or op ids, then hands RunAsync a change over the player's save. That change runs
 * in a fixed order: ShopRules.Refusal first, then the gem spend, the period count, the bundle
 * grants and the season pass, because the later steps rely on what the check has settled. Refusals
 * made here all go through one local function, so they echo the trimmed product id and the
 * server's time.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Rewards;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Rules;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// Shop purchases paid with gems or free: the product of the server's catalogue, its platform, the free packages'
/// level, the limit of its period in the player's pinned offset and the gems are checked by the shared shop rules;
/// the bundle is granted by name the way the device gives it. The same op id again answers a dedup that grants nothing.
/// </summary>
public static class Shop
{
    public static void Map(WebApplication app, ServerServices s) =>
        app.MapPost(ShopRoutes.Purchase, http => Purchase(http, s));

    static async Task Purchase(HttpContext http, ServerServices s)
    {
        if (await GameRequest.OpenAsync<ShopPurchaseRequest>(http, s, headers: IdentityHeaders.Uid) is not { } request) return;
        var fields = request.Fields;
        var productId = fields.ProductId.Trim();
        ShopPurchaseReply Refusal(string code) => new() { Error = code, ProductId = productId, ServerNowUtc = s.Now() };
        // Quantity only has to be 0 or 1, and both buy one bundle: the value is not read again and
        // the reply's GrantedCount is fixed at 1. A quantity of 2 or -1 is a bad request.
        if (productId.Length == 0 || fields.Quantity is < 0 or > 1)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest), BackendErrors.BadRequest);
            return;
        }
        if (request.Operation(ShopRoutes.Purchase, fields.OpId) is not { } op)
        {
            await request.RefuseAsync(Refusal(BackendErrors.BadRequest), BackendErrors.BadRequest);
            return;
        }
        // An unknown id is not refused here. The null travels into ShopRules.Refusal inside the
        // change, and the lines after that check dereference product, so it must yield a code for
        // null.
        var product = ShopRules.Find(s.Content.Shared.shopProducts, productId);
        var config = s.Content.Server.serverConfig;
        await request.RunAsync(op, code => Refusal(code),
            change =>
            {
                var save = change.Save;
                // One offset serves the limit check, the count and the next reset; mixing offsets
                // could check a purchase in one period and count it in another.
                var offset = PlayerState.Offset(change.Db, s, change.PlayerId);
                if (ShopRules.Refusal(product, fields.Platform, save, change.Now, offset) is { } code)
                    return Outcome<ShopPurchaseReply>.Refuse(code, Refusal(code));
                // The result of the spend is not read, so having enough gems is a precondition
                // that ShopRules.Refusal must settle first.
                EconomyRules.TrySpendGem(save, ShopRules.GemCost(product!));
                ShopRules.Count(save, product!, change.Now, offset);
                var granted = new List<PurchaseGrantItem>();
                var expDoubleItems = 0;
                foreach (var line in product!.bundleItems)
                {
                    var reward = line?.reward;
                    // A bundle line with no reward, a blank id or an amount of zero or less is
                    // skipped and left out of the reply's list; it does not refuse the purchase.
                    if (reward == null || string.IsNullOrWhiteSpace(reward.rewardId) || reward.amount <= 0) continue;
                    var type = EconomyRules.ReturnItemType(reward.rewardId);
                    if (type == ItemType.ExpDouble) expDoubleItems += reward.amount;
                    EconomyRules.AddItem(save, new ItemData(reward.rewardId, reward.amount, 0, type));
                    granted.Add(new PurchaseGrantItem { ItemName = reward.rewardId, Count = reward.amount, ItemType = type.ToString() });
                }
                // Summed over the whole bundle so that the end time moves once: lines of 2 and 1
                // items at 30 minutes each would add 90 minutes.
                if (expDoubleItems > 0) DoubleExperience.Extend(save, change.Now, expDoubleItems * config.expDoubleMinutesPerItem);
                // Stays null for other products, so the reply tells "not about the pass" apart
                // from a pass that was bought.
                bool? passBought = null;
                var purchasedAt = "";
                // The +09:00 text also supplies the period key, its first seven characters (year
                // and month). A purchase at 15:30 UTC on 31 January reads 00:30 on 1 February
                // there, so it counts for February.
                if (string.Equals(product.productId, config.seasonPass.premiumProductId, StringComparison.Ordinal))
                {
                    // The pass of the current month at +09:00, the season pass's own calendar.
                    purchasedAt = new DateTimeOffset(change.Now.Ticks, TimeSpan.Zero).ToOffset(TimeSpan.FromHours(9)).ToString("o", System.Globalization.CultureInfo.InvariantCulture);
                    (save.seasonPassProgressData ??= new SeasonPassProgressData()).ApplyPurchaseSnapshotFromServer(true, purchasedAt);
                    passBought = true;
                }
                change.SaveChanged = true;
                var cycle = PeriodKeys.ToCycCode(product.resetCycle);
                var next = cycle == PeriodKeys.NoCycle ? "" : BackendJson.Instant(PeriodKeys.Calc(cycle, offset, change.Now).nextResetUtc);
                return Outcome<ShopPurchaseReply>.Accept(v => new ShopPurchaseReply
                {
                    Ok = true,
                    SaveVersion = v,
                    ProductId = product.productId,
                    GrantedCount = 1,
                    Granted = granted,
                    ServerNowUtc = BackendJson.Instant(change.Now),
                    FeatureId = ShopRoutes.FeatureId(product.resetCycle),
                    NextResetUtc = next,
                    DoubleExpUntilUtcStr = DoubleExperience.WireEnd(save),
                    IsSeasonPassPurchased = passBought,
                    SeasonPassPeriodKey_v1 = passBought == true ? purchasedAt[..7] : "",
                    PurchasedAtLocalIso = purchasedAt,
                });
            },
            // A retry of the same purchase: nothing again, and no version the device may lack.
            (first, now) => first with { Dedup = true, Granted = [], SaveVersion = 0, ServerNowUtc = BackendJson.Instant(now.Now) });
    }
}
