/*
 * Builds the season pass reward document: a month-parity selector and up to two reward tables.
 * BuildRoot assigns ids and parity by array position, BuildTableNode maps a table's steps, and
 * BuildRewardArray maps each step's normal and premium reward. The order of rewardTables therefore
 * matters: swapping the first two swaps the odd and even months.
 */
namespace Umbrafell.Data;

public sealed class SeasonPassRewardTitleDataExporter
{
    /// <summary>
    /// Shared by the selector defaults and the table nodes, so the ids the selector names match
    /// those on the tables.
    /// </summary>
    public const string OddId = "SP_ODD";
    public const string EvenId = "SP_EVEN";

    public bool isEnable = true;
    public string fileName = "SeasonPassRewardTable.json";
    public SeasonPassRewardTable[]? rewardTables;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public Selector selector = new();
        public List<TableNode> tables = new();
    }

    /// <summary>Odd months read "SP_ODD", even months "SP_EVEN", as the game picks its reward tables.</summary>
    public sealed class Selector
    {
        public string mode = "MonthParity";
        public string oddId = OddId;
        public string evenId = EvenId;
    }

    public sealed class TableNode
    {
        public string id = "";
        public string parity = "";
        public List<StepNode> steps = new();
        public List<RewardNode> repeat = new();
    }

    public sealed class StepNode
    {
        /// <summary>
        /// Zero-based position in the source array. Null steps are skipped without renumbering, so
        /// a null second step of three leaves indexes 0 and 2.
        /// </summary>
        public int index;
        public List<RewardNode> normal = new();
        public List<RewardNode> premium = new();
    }

    public sealed class RewardNode
    {
        public string itemType = "";
        public string itemName = "";
        public int count;
        public int rank;
        /// <summary>
        /// Null when the reward has EquipmentSet.None.
        /// </summary>
        public string? equipmentSet;
    }

    /// <summary>The game uses the first table in odd months and the second in even months.</summary>
    public Root BuildRoot()
    {
        var root = new Root();
        var tables = rewardTables ?? [];
        if (tables.Length > 0) root.tables.Add(BuildTableNode(OddId, "odd", tables[0]));
        // Tables after the second are ignored. With one table only the odd node is written, though
        // the selector still names both ids.
        if (tables.Length > 1) root.tables.Add(BuildTableNode(EvenId, "even", tables[1]));
        return root;
    }

    /// <summary>
    /// A null table still yields a node with its id and parity, but no steps.
    /// </summary>
    public static TableNode BuildTableNode(string id, string parity, SeasonPassRewardTable? table)
    {
        var node = new TableNode { id = id, parity = parity };
        var steps = table?.rewardSteps ?? [];
        for (int i = 0; i < steps.Length; i++)
            if (steps[i] != null)
                node.steps.Add(new StepNode { index = i, normal = BuildRewardArray(steps[i].normalReward), premium = BuildRewardArray(steps[i].premiumReward) });
        return node;
    }

    /// <summary>
    /// Wraps a single reward in a list, giving one element, or none when the wrapper or its inner
    /// reward is null. A negative amount is written as 0.
    /// </summary>
    public static List<RewardNode> BuildRewardArray(RewardData? reward)
    {
        var r = reward?.reward;
        if (r == null) return new();
        return
        [
            new RewardNode
            {
                itemType = TitleDataJson.Name(r.rewardType),
                itemName = r.rewardId ?? "",
                count = Math.Max(0, r.amount),
                rank = r.rank,
                equipmentSet = r.equipmentSet == EquipmentSet.None ? null : TitleDataJson.Name(r.equipmentSet),
            },
        ];
    }
}
