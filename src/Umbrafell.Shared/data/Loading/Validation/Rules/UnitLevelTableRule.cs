/*
 * Checks the experience table per rank and the book experience, reporting any fault as one
 * failure.
 */
namespace Umbrafell.Data;

/// <summary>The hero experience table and the experience of level-up books.</summary>
internal sealed class UnitLevelTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var levels = data.unitLevels;
        // The minimum length grows with the row: row 0 needs 10 entries, row 5 needs 60.
        if (levels.unitLevelData.Length != 6 || levels.unitLevelData.Where((row, r) => row.data.Length < 10 * (r + 1) || row.data.Any(x => x <= 0)).Any()
            || levels.matchingAttributeExp <= 0 || levels.nonMatchingAttributeExp <= 0)
            ctx.Fail(StaticDataLoader.UnitLevelsFile, "unitLevelData", "needs 6 ranks with at least 10 x rank positive entries and positive book experience");
    }
}
