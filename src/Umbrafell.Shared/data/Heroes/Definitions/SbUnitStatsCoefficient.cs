namespace Umbrafell.Data;

/// <summary>The role coefficient table: one row per role, row = role - 1.</summary>
public sealed class SbUnitStatsCoefficient
{
    public UnitStatsCoefficient[] datas = Array.Empty<UnitStatsCoefficient>();
}
