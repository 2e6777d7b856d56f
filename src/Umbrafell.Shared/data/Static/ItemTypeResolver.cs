namespace Umbrafell.Data;

/// <summary>Turns the server's free-text item kinds into <see cref="ItemType"/>.</summary>
public static class ItemTypeResolver
{
    public static readonly IReadOnlyDictionary<string, ItemType> AliasMap = new Dictionary<string, ItemType>(StringComparer.OrdinalIgnoreCase)
    {
        ["General"] = ItemType.General,
        ["Item"] = ItemType.General,
        ["Items"] = ItemType.General,
        ["Consumable"] = ItemType.General,
        ["Gold"] = ItemType.Gold,
        ["Gem"] = ItemType.Gem,
        ["ActionEnergy"] = ItemType.ActionEnergy,
        ["Energy"] = ItemType.ActionEnergy,
        ["ArenaKey"] = ItemType.ArenaKey,
        ["ArenaTicket"] = ItemType.ArenaKey,
        ["PlayerLevelStone"] = ItemType.PlayerLevelStone,
        ["ExpDouble"] = ItemType.ExpDouble,
        ["DoubleExp"] = ItemType.ExpDouble,
        ["RankSkullUnit"] = ItemType.RankSkullUnit,
        ["ActionEnergyRefill"] = ItemType.ActionEnergyRefill,
        ["EnergyRefill"] = ItemType.ActionEnergyRefill,
        ["BattlePassTicket"] = ItemType.BattlePassTicket,
        ["PassTicket"] = ItemType.BattlePassTicket,
        ["Unit"] = ItemType.Unit,
        ["Hero"] = ItemType.Unit,
        ["Character"] = ItemType.Unit,
        ["Equipment"] = ItemType.Equipment,
        ["Equip"] = ItemType.Equipment,
        ["Accessory"] = ItemType.Accessory,
        ["Acc"] = ItemType.Accessory,
    };

    /// <summary>Trimmed, with blanks, hyphens, slashes and underscores removed.</summary>
    public static string NormalizeKey(string s)
    {
        var trimmed = s.Trim();
        var chars = new System.Text.StringBuilder(trimmed.Length);
        foreach (char ch in trimmed)
            if (ch is not (' ' or '-' or '/' or '_')) chars.Append(ch);
        return chars.ToString();
    }

    /// <summary>
    /// A value name (any letter case), a number naming a defined value, or an alias. A number that names no
    /// value is not taken as an item type, so an unknown server kind never becomes an undefined value.
    /// </summary>
    public static bool TryResolveOne(string? raw, out ItemType t)
    {
        t = ItemType.General;
        if (string.IsNullOrWhiteSpace(raw)) return false;
        var k = NormalizeKey(raw);
        if (k.Length > 0 && k.All(char.IsAsciiDigit))
        {
            if (int.TryParse(k, out int n) && Enum.IsDefined(typeof(ItemType), n)) { t = (ItemType)n; return true; }
        }
        else
        {
            foreach (var value in Enum.GetValues<ItemType>())
                if (string.Equals(value.ToString(), k, StringComparison.OrdinalIgnoreCase)) { t = value; return true; }
        }
        if (AliasMap.TryGetValue(k, out var alias)) { t = alias; return true; }
        return false;
    }

    /// <summary>The first kind other than General from the type text, then from the item name.</summary>
    public static ItemType Resolve(string? itemTypeStr, string? itemName)
    {
        if (TryResolveOne(itemTypeStr, out var t) && t != ItemType.General) return t;
        if (TryResolveOne(itemName, out var n) && n != ItemType.General) return n;
        return ItemType.General;
    }
}
