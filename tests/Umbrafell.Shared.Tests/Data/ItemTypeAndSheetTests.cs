/*
 * Checks two readers of loosely written outside data: the resolver that turns a server's item type
 * and name into an `ItemType`, and the parser for tab-separated special equipment rows. Both must
 * tolerate odd input, the first by falling back to `General`, the second by dropping the row, in
 * several cases with a logged warning.
 */
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Shared.Tests.Data;

public class ItemTypeAndSheetTests
{
    /// <summary>
    /// The type is tried before the name, so "Gold" wins over "Hero", while the meaningless "item"
    /// lets "Hero" decide. Numbers outside the enum and comma lists, both of which `Enum.Parse`
    /// would accept, end as `General`.
    /// </summary>
    [Theory]
    [InlineData("  energy-refill ", null, ItemType.ActionEnergyRefill)]
    [InlineData("item", "Hero", ItemType.Unit)]
    [InlineData("Gold", "Hero", ItemType.Gold)]
    [InlineData(null, "Arena Ticket", ItemType.ArenaKey)]
    [InlineData("TowerKey", null, ItemType.TowerKey)]
    [InlineData("expdouble", null, ItemType.ExpDouble)]
    [InlineData("2", null, ItemType.Gem)]
    [InlineData("99", null, ItemType.General)]
    [InlineData("Gold,Gem", null, ItemType.General)]
    [InlineData("Mystery", "Thing", ItemType.General)]
    public void Server_item_kinds_resolve_by_name_number_or_alias(string? type, string? name, ItemType expected) =>
        Assert.Equal(expected, ItemTypeResolver.Resolve(type, name));

    [Fact]
    public void Numbers_that_name_no_item_kind_are_not_resolved() =>
        Assert.False(ItemTypeResolver.TryResolveOne("99", out _));

    [Fact]
    public void Sheet_rows_parse_with_warnings_for_the_bad_ones()
    {
        var sink = new CatalogueTests.CapturingSink();
        Log.AddSink(sink);
        BattleRewardSpecialEquipment[] rows;
        try
        {
            // Numbering starts at 2 for the first line. That makes the numeric set "5" row 6,
            // where "1e1" reads as 10 and "+2" as 2. Surplus columns are ignored, as the HealthSet
            // row shows.
            rows = GoogleSheetsBattleRewardSpecialEquipmentReader.ParseTsv(
                "Set\tChance\tRank\n \t \r\nAttackSet\t12.5\t3\r\n\r\nattackset\t1\t1\n5\t1e1\t+2\nShieldSet\tx\t1\nShieldSet\t5\t1.5\nShieldSet\t5\n\t5\t1\nHealthSet\t 7 \t 2 \textra");
        }
        finally
        {
            // The log is shared by the whole process, so the sink is removed even when parsing
            // throws.
            Log.RemoveSink(sink);
        }

        Assert.Equal(new[] { (EquipmentSet.AttackSet, 12.5f, 3), (EquipmentSet.FireAmuletSet, 10f, 2), (EquipmentSet.HealthSet, 7f, 2) },
            rows.Select(r => (r.set, r.percentage, r.rank)));
        Assert.Contains(sink.Lines, l => l.Contains("Unknown EquipmentSet \"Set\" at row 2"));
        // The blank-looking line counts as a row; the empty lines between breaks do not.
        Assert.Contains(sink.Lines, l => l.Contains("Unknown EquipmentSet \"attackset\" at row 5"));
        Assert.Contains(sink.Lines, l => l.Contains("Invalid percentage at row 7: \"x\""));
        Assert.Contains(sink.Lines, l => l.Contains("Invalid rank at row 8: \"1.5\""));
        Assert.Contains(sink.Lines, l => l.Contains("Row 9 has less than 3 columns"));
    }
}
