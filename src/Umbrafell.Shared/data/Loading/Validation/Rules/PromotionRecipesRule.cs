/*
 * Checks each promotion recipe against ctx.Units, which gives the file a unit comes from. The
 * target must come from the ally file, the result from the promotion file, and each condition must
 * stay within its rank.
 */
namespace Umbrafell.Data;

/// <summary>The promotion recipes: an ally target, a promotion-file result and conditions on known units.</summary>
internal sealed class PromotionRecipesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        foreach (var p in data.promotions.promotionData)
        {
            string entry = $"recipe for '{p?.targetCondition?.unitName}'";
            // The recipe is dropped after this failure, because the checks below read the target
            // condition.
            if (p == null || !ctx.Units.TryGetValue(p.targetCondition?.unitName ?? "", out var t) || t.file != StaticDataLoader.AllyUnitsFile)
                { ctx.Fail(StaticDataLoader.PromotionsFile, entry, "target must be an ally-file unit"); continue; }
            if (!ctx.Units.TryGetValue(p.resultUnitName, out var res) || res.file != StaticDataLoader.PromotionUnitsFile)
                ctx.Fail(StaticDataLoader.PromotionsFile, entry, $"result '{p.resultUnitName}' must be a promotion-file unit");
            // The target condition is put in front so that it obeys the same limits as the
            // materials. A required rank of 3 allows awakening up to 3 and level up to 30.
            foreach (var cond in p.materialConditions.Prepend(p.targetCondition!))
                if (!ctx.Units.ContainsKey(cond.unitName) || cond.requiredRank < 1 || cond.requiredRank > 6 || cond.requiredAwaken > Math.Min(6, cond.requiredRank) || cond.requiredLevel > 10 * cond.requiredRank)
                    ctx.Fail(StaticDataLoader.PromotionsFile, entry, $"condition on '{cond.unitName}' needs a known unit, rank 1-6, awakening and level within the rank");
        }
    }
}
