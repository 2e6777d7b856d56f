/*
 * Looks up an awakening step's potions, first by rarity and then by current awakening level;
 * AwakenRules.StepPotions turns the row into item names and counts.
 */
namespace Umbrafell.Data;

/// <summary>Awakening costs by rarity.</summary>
public sealed class SbAwakenData
{
    public List<RarityMaterialRequirement> rarityRequirements = new();

    /// <summary>The cost of the step taken at <paramref name="awakenLevel"/>, or absent outside the table.</summary>
    public AwakeningMaterialInfo? GetMaterialInfo(Rarity rarity, int awakenLevel)
    {
        // The first entry wins if a rarity is listed twice.
        var req = rarityRequirements?.FirstOrDefault(r => r != null && r.rarity == rarity);
        if (req == null)
        {
            Foundation.Logging.Log.Warn($"AwakenManager: 해당 레어리티({rarity}) 데이터가 없습니다.");
            return null;
        }
        // The level is the index: with three rows, levels 0 to 2 have a cost and 3 gives null,
        // without the warning logged above.
        if (req.materialsPerRank == null || awakenLevel < 0 || awakenLevel >= req.materialsPerRank.Count) return null;
        return req.materialsPerRank[awakenLevel];
    }
}

public sealed class RarityMaterialRequirement
{
    public Rarity rarity;
    public List<AwakeningMaterialInfo> materialsPerRank = new();
}

public sealed class AwakeningMaterialInfo
{
    public PotionSize attributePotionSize;
    public int attributePotionCount;
    public PotionSize neutralPotionSize;
    /// <summary>
    /// For a neutral hero with both sizes Small, counts of 5 and 3 become one entry of 8.
    /// </summary>
    public int neutralPotionCount;
}
