namespace Umbrafell.Data;

/// <summary>What an awakening potion or skill stone craft turns into and costs: ten of a tier make one of the next.</summary>
public static class CraftRules
{
    public const int NeedPerCraft = 10;
    public const long BaseCost = 10000;
    public const long AdvancedCost = 100000;

    public const string BadRequest = "BadRequest";
    public const string MaterialNotEnough = "Material_NotEnough";
    public const string GoldNotEnough = "Currency_NotEnough_Gold";

    static readonly string[] SizeWords = ["Small", "Medium", "Large"];
    static readonly string[] PotionFamilies = ["EarthPotion_", "WaterPotion_", "FirePotion_", AwakenRules.NeutralPotionPrefix];
    static readonly string[] StoneFamilies = ["Earth_SkillStone_", "Water_SkillStone_", "Fire_SkillStone_"];

    /// <summary>Gold for <paramref name="count"/> crafts from a source tier: Small into Medium, Medium into Large; nothing else crafts.</summary>
    public static long Cost(int sourceTier, int count) => sourceTier switch
    {
        0 => Math.Max(0, count) * BaseCost,
        1 => Math.Max(0, count) * AdvancedCost,
        _ => 0,
    };

    /// <summary>How many crafts the owned source items allow; none from the Large tier.</summary>
    public static int MaxCraftCount(long owned, int sourceTier) =>
        sourceTier is 0 or 1 && owned > 0 ? (int)Math.Min(owned / NeedPerCraft, int.MaxValue) : 0;

    /// <summary>The tier (0 Small, 1 Medium, 2 Large) and the tier's family prefix of a craftable item, or none.</summary>
    public static (string family, int tier)? ParseTier(CraftKind kind, string? itemName)
    {
        if (string.IsNullOrEmpty(itemName)) return null;
        foreach (var family in kind == CraftKind.Potion ? PotionFamilies : StoneFamilies)
        {
            if (!itemName.StartsWith(family, StringComparison.Ordinal)) continue;
            int tier = Array.IndexOf(SizeWords, itemName[family.Length..]);
            return tier < 0 ? null : (family, tier);
        }
        return null;
    }

    /// <summary>
    /// The server's and popup's test of a craft: the source is the Small or Medium tier of its kind, at least one
    /// craft, ten of the source per craft owned, and the gold for them.
    /// </summary>
    public static CraftCheck Check(CraftKind kind, string? sourceItemName, int craftCount, Func<string, long> ownedCount, long gold)
    {
        if (craftCount < 1 || ParseTier(kind, sourceItemName) is not { } source || source.tier > 1) return CraftCheck.Refused(BadRequest);
        long spent = (long)craftCount * NeedPerCraft;
        if (ownedCount(sourceItemName!) < spent) return CraftCheck.Refused(MaterialNotEnough);
        long cost = Cost(source.tier, craftCount);
        if (gold < cost) return CraftCheck.Refused(GoldNotEnough);
        return new CraftCheck(null, new CraftPlan(sourceItemName!, spent, source.family + SizeWords[source.tier + 1], craftCount, cost));
    }
}

public enum CraftKind
{
    Potion = 0,
    SkillStone = 1,
}

/// <summary>An allowed craft: <see cref="SourceSpent"/> of the source go, <see cref="ResultCount"/> of the next tier come, for the gold.</summary>
public sealed record CraftPlan(string SourceItemName, long SourceSpent, string ResultItemName, int ResultCount, long GoldCost);

/// <summary>Either a refusal key or the craft.</summary>
public sealed record CraftCheck(string? Refusal, CraftPlan? Plan)
{
    public static CraftCheck Refused(string key) => new(key, null);
}
