namespace Umbrafell.Data;

/// <summary>The event point table: five arrays by rank and the arena points, none negative.</summary>
internal sealed class EventPointsRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        var p = data.eventPoints;
        if (new[] { p.summonPointsByRank, p.levelUpPointsByRank, p.rankUpPoints, p.equipmentLevelUpPoints, p.equipmentHuntPoints }.Any(a => a.Length != 6 || a.Any(x => x < 0))
            || p.arenaPoint.Length != 2 || p.arenaPoint.Any(x => x < 0))
            ctx.Fail(StaticDataLoader.EventPointsFile, "points", "five arrays of 6 and arenaPoint of 2, none negative");
    }
}
