/*
 * Tests the gold cost arrays in a single condition, so one failure stands for the whole table,
 * whichever array is wrong.
 */
namespace Umbrafell.Data;

/// <summary>The gold costs: six ranks of material, rank-up, upgrade and sell costs.</summary>
internal sealed class CostTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var c = data.costs;
        // Upgrade rows may run past 16 steps, but a step of 0 fails wherever it stands; sell,
        // material and rank-up costs may be 0.
        if (c.unitMaterialCosts.Length != 6 || c.rankUpCosts.Length != 6 || c.equipmentUpgradeCosts.Length != 6 || c.equipmentSellCosts.Length != 6
            || c.equipmentUpgradeCosts.Any(u => u.costs.Length < 16 || u.costs.Any(x => x <= 0)) || c.equipmentSellCosts.Any(s => s.price.Length != 6 || s.price.Any(x => x < 0))
            || c.unitMaterialCosts.Concat(c.rankUpCosts).Any(x => x < 0))
            ctx.Fail(StaticDataLoader.CostsFile, "costs", "needs 6 ranks of material, rank-up, upgrade (16 positive steps) and sell (6 rarities) costs, none negative");
    }
}
