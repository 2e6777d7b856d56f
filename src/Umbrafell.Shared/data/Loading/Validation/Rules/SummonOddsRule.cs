/*
 * Recomputes each summon banner's unit odds from its rarity weights and the unit weights, and
 * fails banners that cannot honour them.
 */
using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// Every banner must be able to draw each rarity it gives weight to, and its odds must add up to one.
/// </summary>
internal sealed class SummonOddsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = "summon odds";
        // Units of weight 0 are left out of the pools, so they cannot satisfy a rarity.
        var allyPool = data.allyUnits.units.Concat(data.allyAnimalUnits.units).Select(u => u?.unitBaseStat).Where(u => u is { weight: > 0 }).ToList();
        var enemyPool = data.enemyUnits.units.Select(u => u?.unitBaseStat).Where(u => u is { weight: > 0 }).ToList();
        foreach (var (banner, ally, weights) in KnownNames.SummonBanners)
        {
            var pool = ally ? allyPool : enemyPool;
            double total = weights.Sum(w => w.weight);
            double sum = 0;
            foreach (var (rarity, weight) in weights.Where(w => w.weight > 0))
            {
                var candidates = pool.Where(u => u!.rarity == rarity).ToList();
                // A skipped rarity adds nothing to the sum, so the banner also fails the total
                // below.
                if (candidates.Count == 0) { ctx.Fail(file, banner, $"gives {rarity} weight {weight} but its pool has no {rarity} unit with a weight"); continue; }
                double unitTotal = candidates.Sum(u => (double)u!.weight);
                // With rarity weights 3 and 1, a unit holding 1 of its rarity's 4 weight adds 3/4
                // * 1/4 = 0.1875.
                sum += candidates.Sum(u => weight / total * (u!.weight / unitTotal));
            }
            if (Math.Abs(sum - 1) > 1e-9) ctx.Fail(file, banner, $"the odds add up to {sum.ToString("R", CultureInfo.InvariantCulture)}, not 1");
        }
    }
}
