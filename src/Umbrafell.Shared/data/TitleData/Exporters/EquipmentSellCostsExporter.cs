/*
 * Builds a versioned sell-price document in which every rank block carries as many prices as there
 * are rarity names.
 */
namespace Umbrafell.Data;

public sealed class EquipmentSellCostsExporter
{
    /// <summary>
    /// The length also sets how many prices FirstN writes per rank, so adding a name lengthens
    /// every price list by one.
    /// </summary>
    public static readonly string[] RarityOrder = ["Common", "Uncommon", "Rare", "Epic", "Legendary", "Mythic"];

    public bool isEnable = true;
    public string fileName = "EquipmentSellCosts_v1.json";
    public int schemaVersion = 1;
    public string titleDataKey = "EquipmentSellCosts_v1";
    public SbCostData? source;

    public sealed class Root
    {
        public int schemaVersion;
        public List<string> rarityOrder = new();
        public List<RankBlock> ranks = new();
    }

    public sealed class RankBlock
    {
        public int rank;
        public List<int> price = new();
    }

    public Root BuildRoot() => new() { schemaVersion = schemaVersion, rarityOrder = RarityOrder.ToList(), ranks = MapRanks(source) };

    /// <summary>One block per present rank element; six prices each, at least 0, 0 past the end.</summary>
    public List<RankBlock> MapRanks(SbCostData? data)
    {
        var ranks = new List<RankBlock>();
        var costs = data?.equipmentSellCosts;
        if (costs == null) return ranks;
        for (int i = 0; i < costs.Length; i++)
        {
            // Skipping a null element leaves a gap instead of renumbering: with the second of
            // three missing, the ranks written are 1 and 3.
            if (costs[i] == null) continue;
            ranks.Add(new RankBlock { rank = i + 1, price = TitleDataValues.FirstN(costs[i].price, RarityOrder.Length) });
        }
        return ranks;
    }
}
