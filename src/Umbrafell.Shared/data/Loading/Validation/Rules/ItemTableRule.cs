/*
 * Walks the item list once, collecting names while it checks spelling and currency kinds, then
 * compares the collected names with KnownNames.RequiredItems. Names are compared ordinally, so
 * "Gold" and "gold" are two different items.
 */
namespace Umbrafell.Data;

/// <summary>
/// The item list: unique, clean names, currency kinds on the currency names only, and every item code names.
/// </summary>
internal sealed class ItemTableRule : IDataRule
{
    public void Check(ValidationContext ctx)
    {
        var data = ctx.Data;
        const string file = StaticDataLoader.ItemsFile;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var currencies = new Dictionary<string, ItemType>
        {
            ["Gold"] = ItemType.Gold, ["Gem"] = ItemType.Gem, ["ActionEnergy"] = ItemType.ActionEnergy, ["PlayerLevelStone"] = ItemType.PlayerLevelStone,
            ["ArenaKey"] = ItemType.ArenaKey, ["ExpDouble"] = ItemType.ExpDouble, ["BattlePassTicket"] = ItemType.BattlePassTicket, ["TowerKey"] = ItemType.TowerKey,
        };
        foreach (var item in data.items.itemSpriteDatas)
        {
            if (!names.Add(item.name)) ctx.Fail(file, $"item '{item.name}'", "is listed twice");
            if (item.name != item.name.Trim() || item.name.Contains('/') || item.name.Contains('\\')) ctx.Fail(file, $"item '{item.name}'", "names carry no outer blanks or slashes");
            bool isCurrency = currencies.TryGetValue(item.name, out var ct);
            // The rule works both ways: the item "Gold" must have ItemType.Gold, and an item with
            // a name outside the table must not have any type listed in it.
            if (isCurrency ? item.itemType != ct : currencies.ContainsValue(item.itemType)) ctx.Fail(file, $"item '{item.name}'", "currency kinds belong to the currency names only");
        }
        // Runs after the loop because a required item can be judged missing only once the whole
        // list is in names.
        foreach (var name in KnownNames.RequiredItems().Where(n => !names.Contains(n))) ctx.Fail(file, $"item '{name}'", "is required");
    }
}
