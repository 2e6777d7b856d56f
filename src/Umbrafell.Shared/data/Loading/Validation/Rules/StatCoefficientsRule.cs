/*
 * Checks the role coefficients by position: the place of a row in the array decides which role it
 * must carry.
 */
namespace Umbrafell.Data;

/// <summary>The role coefficient table: one row per role, in role order, every coefficient above 0.</summary>
internal sealed class StatCoefficientsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var coef = data.statsCoefficients.datas;
        if (coef.Length != 8) ctx.Fail(StaticDataLoader.CoefficientsFile, "datas", "needs one row per role (8)");
        // The loop follows the actual length, so rows are still checked when the count is wrong.
        // Roles start at 1: row 0 must hold the UnitType of value 1, row 7 that of value 8.
        for (int i = 0; i < coef.Length; i++)
        {
            var row = coef[i];
            if (row.role != (UnitType)(i + 1)) ctx.Fail(StaticDataLoader.CoefficientsFile, $"datas[{i}]", $"row {i} is the row of {(UnitType)(i + 1)}");
            if (new[] { row.healthCoefficient, row.strengthCoefficient, row.intelligenceCoefficient, row.defenseCoefficient, row.dexterityCoefficient, row.quicknessCoefficient }.Any(x => x <= 0))
                ctx.Fail(StaticDataLoader.CoefficientsFile, $"datas[{i}]", "every coefficient must be above 0");
        }
    }
}
