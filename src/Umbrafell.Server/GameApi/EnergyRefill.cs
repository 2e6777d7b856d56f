/*
 * Raises a player's action energy in exchange for an item, an ad view or gems, and reports what is
 * on offer. Map binds a read-only status route and three POST routes, which share RefillAsync and
 * differ in the method word they pass. The status and the refill both read Config and AdAvailable,
 * so the device is shown the terms that will be applied. The day of the last ad refill lives in
 * the player's state table, while energy, gems and items live in the save.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Identity;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using static Umbrafell.Backend.Contracts.EnergyRefillApiWire;

namespace Umbrafell.Server.GameApi;

/// <summary>
/// The action-energy refills: a refill item, one rewarded ad a day (the player's pinned day) or gems. Each books the
/// energy regeneration due first and answers the new absolute energy, which the device writes as it is.
/// </summary>
public static class EnergyRefill
{
    public const string NoItem = "NoItem";
    public const string AdNotAvailable = "AdNotAvailable";
    public const string NotEnoughGem = "NotEnoughGem";
    /// <summary>
    /// The state entry holding the period key of the day on which the ad refill was last used.
    /// </summary>
    const string AdDayState = "energyrefill.adDay";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapGet(EnergyRefillRoutes.Status, async http =>
        {
            if (await Auth.RequireAsync(http, s) is not { } caller) return;
            // A read: it books nothing, so the device is never stamped with a version whose change it lacks.
            StatusResponse reply;
            // The database handle is held just while the values are gathered; the successful reply
            // is sent after it has been disposed.
            using (var db = s.Store.Open())
            {
                var row = new PlayerRepository(db).Get(caller.PlayerId);
                if (row == null)
                {
                    await Replies.Json(http, new StatusResponse { Error = BackendErrors.NotFound }, BackendErrors.NotFound);
                    return;
                }
                var p = s.Saves.Read(s, row).gameProgress;
                // The energy is the stored amount, without regeneration still to be booked, so the
                // next refill may start from a higher number. The maximum is raised to at least 1.
                reply = new StatusResponse
                {
                    Ok = true,
                    ActionEnergy = p.actionEnergy,
                    MaxActionEnergy = Math.Max(1, p.maxActionEnergy),
                    Gem = p.gem,
                    AdAvailable = AdAvailable(s, db, caller.PlayerId, s.Clock.UtcNow),
                    Config = Config(s),
                };
            }
            await Replies.Json(http, reply);
        });
        app.MapPost(EnergyRefillRoutes.Item, http => RefillAsync(http, s, "item"));
        app.MapPost(EnergyRefillRoutes.Ad, http => RefillAsync(http, s, "ad"));
        app.MapPost(EnergyRefillRoutes.Gem, http => RefillAsync(http, s, "gem"));
    }

    static RefillConfig Config(ServerServices s)
    {
        var r = s.Content.Server.serverConfig.energy.refill;
        return new RefillConfig { ItemName = r.itemName, ItemAmount = r.itemAmount, AdAmount = r.adAmount, GemAmount = r.gemAmount, GemCost = r.gemCost };
    }

    /// <summary>
    /// The daily period key at the player's own offset, so the ad becomes available again at that
    /// player's day change. It is an empty text when no key results.
    /// </summary>
    static string Today(ServerServices s, Db db, string playerId, DateTime now) =>
        PeriodKeys.Calc(PeriodKeys.DailyCycle, PlayerState.Offset(db, s, playerId), now).periodKey ?? "";

    /// <summary>
    /// Compares for inequality, so a player with no stored day gets null here and may use the ad.
    /// </summary>
    static bool AdAvailable(ServerServices s, Db db, string playerId, DateTime now) =>
        new PlayerStateRepository(db).Get(playerId, AdDayState) != Today(s, db, playerId, now);

    /// <summary>
    /// Books regeneration, takes the price of the given method and adds its energy, all in one
    /// change. A repeated operation keeps the first reply's Amount and Method but shows the current
    /// energy, gems and version, so the device does not write back an outdated balance.
    /// </summary>
    static async Task RefillAsync(HttpContext http, ServerServices s, string method)
    {
        if (await GameRequest.OpenAsync<RefillRequest>(http, s) is not { } request) return;
        // The method is part of the operation's name, for example "energyrefill:gem", which keeps
        // the three routes apart.
        if (request.Operation("energyrefill:" + method, request.Fields.OpId) is not { } op)
        {
            await request.RefuseAsync(new RefillResponse { Error = BackendErrors.BadRequest, Method = method }, BackendErrors.BadRequest);
            return;
        }
        var config = Config(s);
        await request.RunAsync(op, code => new RefillResponse { Error = code, Method = method },
            change =>
            {
                var save = change.Save;
                var p = save.gameProgress;
                // Uses the stamp that stage entry also books, so both advance one clock. It runs
                // before the refill is added, so regeneration is worked out from the energy the
                // player had without it.
                Regen.Book(new PlayerStateRepository(change.Db), change, "regen.actionEnergy", ref p.actionEnergy, p.maxActionEnergy, 1,
                    s.Content.Server.serverConfig.energy.secondsPerEnergy);
                Outcome<RefillResponse> No(string code) => Outcome<RefillResponse>.Refuse(code, new RefillResponse
                {
                    Error = code, Method = method, ActionEnergy = p.actionEnergy, MaxActionEnergy = p.maxActionEnergy, GemLeft = p.gem,
                });
                // Worked out once, so the day stored for an ad and the one returned in
                // MarkedYmdLocal are the same.
                var today = Today(s, change.Db, change.PlayerId, change.Now);
                int amount;
                switch (method)
                {
                    case "item":
                        // Comparing with true also covers a save without an inventory, which is
                        // answered like a missing item.
                        if (save.inventoryData?.RemoveItem(config.ItemName, 1) != true) return No(NoItem);
                        amount = config.ItemAmount;
                        break;
                    case "ad":
                        if (!AdAvailable(s, change.Db, change.PlayerId, change.Now)) return No(AdNotAvailable);
                        // The day is marked in the transaction that adds the energy, so a change
                        // that fails does not use up the ad.
                        new PlayerStateRepository(change.Db).Set(change.PlayerId, AdDayState, today, BackendJson.Instant(change.Now));
                        amount = config.AdAmount;
                        break;
                    // Stands for gems: Map passes just three method words, and the other two are
                    // handled above.
                    default:
                        if (!EconomyRules.TrySpendGem(save, config.GemCost)) return No(NotEnoughGem);
                        amount = config.GemAmount;
                        break;
                }
                // No cap: a refill may take the energy above its maximum.
                p.actionEnergy += amount;
                change.SaveChanged = true;
                return Outcome<RefillResponse>.Accept(v => new RefillResponse
                {
                    Ok = true, SaveVersion = v, ActionEnergy = p.actionEnergy, MaxActionEnergy = p.maxActionEnergy, Method = method,
                    Amount = amount, GemLeft = p.gem, MarkedYmdLocal = method == "ad" ? today : "",
                });
            },
            (first, now) => first with
            {
                ActionEnergy = now.Save.gameProgress.actionEnergy, GemLeft = now.Save.gameProgress.gem, SaveVersion = now.Version,
            });
    }
}
