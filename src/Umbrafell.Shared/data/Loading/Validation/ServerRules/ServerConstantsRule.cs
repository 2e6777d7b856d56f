/*
 * Compares the server's configuration with constants the shared code holds, then with the items
 * and products of the static data, and finally checks plain ranges. ValidateServer runs Check with
 * a context that already indexes the items by name. Each mismatch adds its own message through
 * ctx.Fail and the method goes on, so one run shows the problems together. AllProducts flattens
 * the shop's lists for the product lookup.
 */
namespace Umbrafell.Data;

/// <summary>The server's constants, and the values the client also holds in code, against the shared tables.</summary>
internal sealed class ServerConstantsRule : IServerDataRule
{
    public void Check(ValidationContext ctx, ServerGameData server)
    {
        var c = server.serverConfig;
        const string file = StaticDataLoader.ServerConfigFile;
        // Values the client also holds in code must be the same on both sides.
        if (c.seasonPass.pointsPerStep != SeasonPassProgressData.DefaultPointsPerStep)
            ctx.Fail(file, "seasonPass.pointsPerStep", $"the client counts {SeasonPassProgressData.DefaultPointsPerStep} points per step");
        // One message covers the four values, so a difference in any of them reports the whole
        // capacity entry.
        if (c.capacity.step != CapacityRules.Step || c.capacity.max != CapacityRules.Max
            || c.capacity.baseGold != CapacityRules.BaseGold || c.capacity.baseGem != CapacityRules.BaseGem)
            ctx.Fail(file, "capacity", $"the client prices {CapacityRules.Step} more heroes up to {CapacityRules.Max} from {CapacityRules.BaseGold} gold or {CapacityRules.BaseGem} gems");
        if (c.equipmentStorageLimit != EquipmentRules.StorageLimit)
            ctx.Fail(file, "equipmentStorageLimit", $"the client stops at {EquipmentRules.StorageLimit} pieces");
        // From turns the server's trophy section into the formula's own config type, so the two
        // sides can be compared in one step.
        if (Arena.ArenaTrophyPreviewFormula.From(c.arena.trophy) != Arena.ArenaTrophyPreviewFormula.DefaultConfig)
            ctx.Fail(file, "arena.trophy", "the client previews trophies with other constants");
        // Fails in two cases: the name is not in the item index, or it belongs to an item of
        // another type.
        if (!ctx.Items.TryGetValue(c.energy.refill.itemName, out var refill) || refill != ItemType.ActionEnergyRefill)
            ctx.Fail(file, "energy.refill.itemName", $"'{c.energy.refill.itemName}' is not the energy refill item");
        if (!AllProducts(ctx.Data).Any(p => p.productId == c.seasonPass.premiumProductId)) ctx.Fail(file, "seasonPass.premiumProductId", $"'{c.seasonPass.premiumProductId}' is not a product");
        // The list must hold exactly 6 amounts; zero is allowed.
        if (c.codexGoldByBaseRank.Count != 6 || c.codexGoldByBaseRank.Any(g => g < 0)) ctx.Fail(file, "codexGoldByBaseRank", "needs 6 amounts, none negative");
        if (c.energy.secondsPerEnergy < 1 || c.arena.tenWin.target < 1 || c.craft.needPerCraft < 1 || c.capacity.step < 1)
            ctx.Fail(file, "config", "regeneration, ten-win target, craft count and capacity step must be positive");
        ctx.CheckRewards(file, "arena.tenWin.rewards", c.arena.tenWin.rewards);
    }

    private static IEnumerable<SbPaidProductData> AllProducts(StaticGameData data)
    {
        var s = data.shopProducts;
        // Null entries are dropped here because the caller reads productId from each product.
        return new[] { s.boosterProductData, s.staterProductData, s.gachaProductData, s.goldProductData, s.energyProductData,
            s.exDoubleProductData, s.valueProductData, s.dailyProductData }.SelectMany(l => l).Where(p => p != null);
    }
}
