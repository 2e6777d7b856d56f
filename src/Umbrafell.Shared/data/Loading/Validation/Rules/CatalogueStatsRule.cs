/*
 * Builds a unit at its starting state for each catalogue entry, asks it for its four main stats
 * and compares them with the primary values written in the unit file, so a change to the
 * coefficients or skills that moves a starting stat shows up here.
 */
namespace Umbrafell.Data;

/// <summary>
/// The catalogue's health, attack, defence and speed must be what the evaluator gives at the kind's start.
/// </summary>
internal sealed class CatalogueStatsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        // With fewer than 8 coefficient entries the rule ends without a failure of its own, before
        // a unit is evaluated.
        if (data.statsCoefficients.datas.Length < 8) return;
        var skills = data.BuildSkillCatalogue();
        var context = new HeroDataContext(skills, data.statsCoefficients.datas);
        foreach (var (file, units) in data.UnitFiles())
            foreach (var element in units.units ?? new())
            {
                var s = element?.unitBaseStat;
                if (s == null || s.type == UnitType.None) continue;
                // A base rank below 1 is raised to 1 for the evaluation. The element cannot be
                // null here, since s was read through it and is not null.
                var unit = new UnitData(context, new BaseStatAndSkillData(element!, null), new UnitSaveData(s.unitName, 1, Math.Max(1, s.baseRank), 0, 0), false);
                var expected = (unit.stats.MaxHealth(), unit.stats.Attack(), unit.stats.Defense(), unit.stats.AttackSpeed());
                // Each stat may differ by up to 0.5: a computed 120.4 matches a written 120, while
                // 120.6 does not.
                if (Math.Abs(expected.Item1 - s.primaryMaxHealth) > 0.5f || Math.Abs(expected.Item2 - s.primaryAttack) > 0.5f
                    || Math.Abs(expected.Item3 - s.primaryDefense) > 0.5f || Math.Abs(expected.Item4 - s.primaryAttackSpeed) > 0.5f)
                    ctx.Fail(file, $"unit '{s.unitName}'", $"primary values must be the starting stats ({Written(expected)}); the file has "
                        + $"({Written((s.primaryMaxHealth, s.primaryAttack, s.primaryDefense, s.primaryAttackSpeed))})");
            }
    }

    // The files hold these stats to one decimal.
    private static string Written((float health, float attack, float defence, float speed) stats) =>
        string.Join(", ", new[] { stats.health, stats.attack, stats.defence, stats.speed }.Select(v => ValidationContext.Number(MathF.Round(v, 1))));
}
