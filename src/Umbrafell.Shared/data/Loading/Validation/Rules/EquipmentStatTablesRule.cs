/*
 * Runs the four value tables through one loop, where the primary flag chooses between the rule for
 * level values and the rule for sub-stat ranges.
 */
namespace Umbrafell.Data;

/// <summary>The four equipment value tables: six ranks of primary levels or sub-stat ranges.</summary>
internal sealed class EquipmentStatTablesRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var stats = data.equipmentStats;
        foreach (var (name, table, primary) in new[] { ("amountBaseValue", stats.amountBaseValue, true), ("rateBaseValue", stats.rateBaseValue, true),
                     ("amountSubBaseValue", stats.amountSubBaseValue, false), ("rateSubBaseValue", stats.rateSubBaseValue, false) })
        {
            // A missing table becomes an empty array and is reported as lacking its 6 ranks.
            var ranks = table?.datas?.ranks ?? Array.Empty<StatValue>();
            if (ranks.Length != 6) { ctx.Fail(StaticDataLoader.EquipmentStatsFile, name, "needs 6 ranks"); continue; }
            for (int r = 0; r < 6; r++)
            {
                var values = ranks[r]?.values ?? Array.Empty<int>();
                // Zip pairs each value with the next: 3, 3, 5 rises properly, while 3, 5, 4 fails
                // on the pair (5, 4). For sub-stats a single value is both first and last and so
                // passes, [5, 2] fails, and the length test keeps an empty array from being
                // indexed.
                bool ok = primary
                    ? values.Length == 17 && values.All(x => x >= 0) && values.Zip(values.Skip(1)).All(p => p.First <= p.Second)
                    : values.Length is 1 or 2 && values.All(x => x >= 0) && values[0] <= values[^1];
                if (!ok) ctx.Fail(StaticDataLoader.EquipmentStatsFile, $"{name} rank {r + 1}", primary ? "needs 17 non-decreasing values of at least 0" : "needs [min, max] or [value]");
            }
        }
    }
}
