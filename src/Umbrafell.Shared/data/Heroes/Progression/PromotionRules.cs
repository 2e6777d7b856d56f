namespace Umbrafell.Data;

/// <summary>The price and conditions of promoting a hero by its recipe.</summary>
public static class PromotionRules
{
    public const long GoldPerResultRank = 50000;

    /// <summary>The gold a promotion costs: the result hero's base rank times 50000.</summary>
    public static long Price(int resultBaseRank) => Math.Max(0, resultBaseRank) * GoldPerResultRank;

    /// <summary>
    /// The promotion panel's test: the target meets its condition, as many materials are picked as the recipe
    /// names, and the target itself is at least every material condition's rank, awakening and level. The picked
    /// materials' own figures are left to the server (<see cref="MaterialsMeetRecipe"/>).
    /// </summary>
    public static bool IsAllPromotionAvailable(UnitSaveData? target, int selectedMaterialCount, SbPromotionData? recipe)
    {
        if (target == null || recipe?.targetCondition == null || !recipe.targetCondition.IsSatisfiedBy(target)) return false;
        var conditions = recipe.materialConditions ?? new List<PromotionCondition>();
        if (selectedMaterialCount != conditions.Count) return false;
        return conditions.All(c => c != null && target.rank >= c.requiredRank && target.awakenLevel >= c.requiredAwaken && target.level >= c.requiredLevel);
    }

    /// <summary>
    /// Whether the materials meet the recipe's material conditions one to one: as many heroes as conditions, and a
    /// way to give each condition its own hero that satisfies it (so two conditions on the same name need two heroes).
    /// </summary>
    public static bool MaterialsMeetRecipe(SbPromotionData recipe, IReadOnlyList<UnitSaveData> materials)
    {
        var conditions = recipe.materialConditions ?? new List<PromotionCondition>();
        if (materials.Count != conditions.Count || conditions.Any(c => c == null)) return false;
        var conditionOfMaterial = new int[materials.Count];
        Array.Fill(conditionOfMaterial, -1);
        for (int c = 0; c < conditions.Count; c++)
            if (!TryAssign(c, new bool[materials.Count])) return false;
        return true;

        // One augmenting path of a bipartite matching: the recipes are short, so the plain search is enough.
        bool TryAssign(int condition, bool[] seen)
        {
            for (int m = 0; m < materials.Count; m++)
            {
                if (seen[m] || !conditions[condition].IsSatisfiedBy(materials[m])) continue;
                seen[m] = true;
                if (conditionOfMaterial[m] < 0 || TryAssign(conditionOfMaterial[m], seen))
                {
                    conditionOfMaterial[m] = condition;
                    return true;
                }
            }
            return false;
        }
    }
}
