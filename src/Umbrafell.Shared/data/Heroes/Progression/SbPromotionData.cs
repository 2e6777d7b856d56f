namespace Umbrafell.Data;

/// <summary>One promotion recipe: the hero to promote, the heroes consumed and the hero it becomes.</summary>
public sealed class SbPromotionData
{
    public PromotionCondition targetCondition = new();
    public List<PromotionCondition> materialConditions = new();
    public string resultUnitName = "";
}

/// <summary>A hero that satisfies a recipe: that unit name with at least that rank, awakening and level.</summary>
public sealed class PromotionCondition
{
    public string unitName = "";
    public int requiredRank;
    public int requiredAwaken;
    public int requiredLevel;

    public bool IsSatisfiedBy(UnitSaveData? unit) =>
        unit != null
        && string.Equals(unit.unitName, unitName, StringComparison.Ordinal)
        && unit.rank >= requiredRank
        && unit.awakenLevel >= requiredAwaken
        && unit.level >= requiredLevel;
}
