/*
 * Sells roster room over one POST route, paid in gold or gems. Map registers the handler, which
 * settles the request's form first and then hands a change callback to request.RunAsync. The
 * callback checks the maximum, takes the payment and raises the capacity on the same save. That
 * save also holds the upgrade count that sets the next price, so capacity and count have to move
 * together.
 */
using Microsoft.AspNetCore.Builder;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Ops;
using static Umbrafell.Backend.Contracts.UnitCapacityApiWire;

namespace Umbrafell.Server.GameApi;

/// <summary>More room in the roster, ten heroes at a time up to two hundred, for gold or gems at a price that doubles.</summary>
public static class Capacity
{
    public const string CapacityMaxed = "CapacityMaxed";
    public const string NotEnoughResource = "NotEnoughResource";

    public static void Map(WebApplication app, ServerServices s)
    {
        app.MapPost(CapacityRoutes.Expand, async http =>
        {
            if (await GameRequest.OpenAsync<ExpandRequest>(http, s) is not { } request) return;
            var pay = request.Fields.Pay.Trim().ToLowerInvariant();
            // Both checks come before the run, so a request without a usable operation id or with
            // another currency word leaves the save alone.
            if (request.Operation(CapacityRoutes.Expand, request.Fields.OpId) is not { } op || pay is not (PayGold or PayGem))
            {
                await request.RefuseAsync(new ExpandResponse { Error = BackendErrors.BadRequest, Pay = pay }, BackendErrors.BadRequest);
                return;
            }
            var config = s.Content.Server.serverConfig.capacity;
            await request.RunAsync(op, code => new ExpandResponse { Error = code, Pay = pay, MaxCapacity = config.max },
                change =>
                {
                    var p = change.Save.gameProgress;
                    // A version of -1 marks a refusal: Ok turns false and SaveVersion becomes 0.
                    // Capacity and count are read from the save when Reply runs, so an accepted
                    // reply shows the raised values.
                    ExpandResponse Reply(long version, long spent, int added) => new()
                    {
                        Ok = version >= 0, SaveVersion = Math.Max(0, version), Pay = pay, Spent = spent, Added = added,
                        UnitCapacity = p.unitCapacity, UnitCapacityUpgradeCount = p.unitCapacityUpgradeCount, MaxCapacity = config.max,
                    };
                    if (p.unitCapacity >= config.max) return Outcome<ExpandResponse>.Refuse(CapacityMaxed, Reply(-1, 0, 0) with { Error = CapacityMaxed });
                    // Priced from the count before it goes up below, so the first purchase is
                    // priced with a count of 0.
                    var price = CapacityRules.Price(pay == PayGem ? config.baseGem : config.baseGold, p.unitCapacityUpgradeCount);
                    var paid = pay == PayGem ? EconomyRules.TrySpendGem(change.Save, price) : EconomyRules.TrySpendGold(change.Save, price);
                    if (!paid) return Outcome<ExpandResponse>.Refuse(NotEnoughResource, Reply(-1, 0, 0) with { Error = NotEnoughResource });
                    // Kept so that Added reports the real gain: with a step of 10 and a maximum of
                    // 200, going from 195 gives 200 and an Added of 5.
                    var before = p.unitCapacity;
                    p.unitCapacity = Math.Min(before + config.step, config.max);
                    p.unitCapacityUpgradeCount++;
                    change.SaveChanged = true;
                    return Outcome<ExpandResponse>.Accept(v => Reply(v, price, p.unitCapacity - before));
                },
                (first, now) => first with
                {
                    UnitCapacity = now.Save.gameProgress.unitCapacity,
                    UnitCapacityUpgradeCount = now.Save.gameProgress.unitCapacityUpgradeCount,
                    SaveVersion = now.Version,
                });
        });
    }
}
