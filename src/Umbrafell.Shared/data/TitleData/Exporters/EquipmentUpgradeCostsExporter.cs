/*
 * Builds a versioned upgrade-cost document in which maxLevel decides how many costs each rank
 * block carries.
 */
namespace Umbrafell.Data;

public sealed class EquipmentUpgradeCostsExporter
{
    public bool isEnable = true;
    public string fileName = "EquipmentUpgradeCosts_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "EquipmentUpgradeCosts_v1";
    public int maxLevel = 16;
    public SbCostData? source;

    public sealed class Root
    {
        public int schemaVersion;
        public int maxLevel = 16;
        public List<RankBlock> ranks = new();
    }

    public sealed class RankBlock
    {
        public int rank;
        public List<int> costs = new();
    }

    public Root BuildRoot() => new() { schemaVersion = schemaVersion, maxLevel = maxLevel, ranks = MapRanks(source) };

    /// <summary>One block per present rank element with the first max(1, maxLevel) costs, at least 0, 0 past the end.</summary>
    public List<RankBlock> MapRanks(SbCostData? data)
    {
        var ranks = new List<RankBlock>();
        var costs = data?.equipmentUpgradeCosts;
        if (costs == null) return ranks;
        for (int i = 0; i < costs.Length; i++)
        {
            // Ranks come from the array position, so a null element leaves its number out and
            // later ranks keep theirs.
            if (costs[i] == null) continue;
            // With maxLevel 3, costs of [10, -5] become [10, 0, 0]. Math.Max keeps the count
            // positive; a negative one would make the list constructor in FirstN throw.
            ranks.Add(new RankBlock { rank = i + 1, costs = TitleDataValues.FirstN(costs[i].costs, Math.Max(1, maxLevel)) });
        }
        return ranks;
    }
}
