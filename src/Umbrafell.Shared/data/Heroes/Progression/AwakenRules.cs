namespace Umbrafell.Data;

/// <summary>The potions an awakening step costs and their item names.</summary>
public static class AwakenRules
{
    public const string NeutralPotionPrefix = "NeutralPotion_";

    /// <summary>
    /// "FirePotion_Medium" and the like: the neutral prefix for a neutral potion and for any attribute outside
    /// Earth to Fire; a size outside the three reads as Small.
    /// </summary>
    public static string PotionItemName(UnitAttribute attribute, bool isNeutral, PotionSize size)
    {
        string prefix = isNeutral ? NeutralPotionPrefix : attribute switch
        {
            UnitAttribute.Earth => "EarthPotion_",
            UnitAttribute.Water => "WaterPotion_",
            UnitAttribute.Fire => "FirePotion_",
            _ => NeutralPotionPrefix,
        };
        string word = size switch { PotionSize.Large => "Large", PotionSize.Medium => "Medium", _ => "Small" };
        return prefix + word;
    }

    /// <summary>The three potion names, Small first.</summary>
    public static IReadOnlyList<string> PotionItemNames(UnitAttribute attribute, bool isNeutral) =>
        [PotionItemName(attribute, isNeutral, PotionSize.Small), PotionItemName(attribute, isNeutral, PotionSize.Medium), PotionItemName(attribute, isNeutral, PotionSize.Large)];

    /// <summary>Awakening may rise while below the top awakening and below the rank.</summary>
    public static bool CanAwaken(UnitSaveData unit) => unit.awakenLevel < UnitUpgrade.MaxAwakenLevel && unit.awakenLevel < unit.rank;

    /// <summary>
    /// The potions of the hero's next step, by its rarity and current awakening, as item names and counts; none
    /// when the table has no row for it. A potion with a count of 0 is left out, and a neutral hero whose two
    /// potions share a name needs both counts of that one item.
    /// </summary>
    public static IReadOnlyList<(string itemName, int count)>? StepPotions(SbAwakenData? table, Rarity rarity, UnitAttribute attribute, int awakenLevel)
    {
        if (table?.GetMaterialInfo(rarity, awakenLevel) is not { } row) return null;
        var potions = new List<(string itemName, int count)>(2);
        void Need(string name, int count)
        {
            if (count <= 0) return;
            int i = potions.FindIndex(p => p.itemName == name);
            if (i < 0) potions.Add((name, count));
            else potions[i] = (name, potions[i].count + count);
        }
        Need(PotionItemName(attribute, false, row.attributePotionSize), row.attributePotionCount);
        Need(PotionItemName(attribute, true, row.neutralPotionSize), row.neutralPotionCount);
        return potions;
    }
}
