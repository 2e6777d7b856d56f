/*
 * Turns promotion recipes into rows of a target condition, material conditions and a result unit
 * name. BuildRoot filters with IsValidTarget and IsValidMaterial before it converts through
 * ToCond, so conditions without a unit name do not reach the document. Source order is kept for
 * rows and materials.
 */
namespace Umbrafell.Data;

public sealed class PromotionTitleDataExporterOnAwake
{
    public bool isEnable = true;
    public string fileName = "UnitPromotionTable_v1.json";
    public SbPromotionData[]? promotionData;

    public sealed class Root
    {
        public int schemaVersion = 1;
        public List<PromotionRow> promotions = new();
    }

    public sealed class PromotionRow
    {
        public PromotionConditionJson? target;
        /// <summary>
        /// Can be empty: a recipe with a valid target is written even when none of its materials
        /// pass.
        /// </summary>
        public List<PromotionConditionJson> materials = new();
        public string resultUnitName = "";
    }

    public sealed class PromotionConditionJson
    {
        public string unitName = "";
        public int requiredRank;
        public int requiredAwaken;
        public int requiredLevel;
    }

    /// <summary>
    /// Returns null only for a null condition, which is why BuildRoot may assert non-null after
    /// filtering. The three required numbers are copied unclamped.
    /// </summary>
    public static PromotionConditionJson? ToCond(PromotionCondition? condition) => condition == null ? null : new()
    {
        unitName = condition.unitName ?? "",
        requiredRank = condition.requiredRank,
        requiredAwaken = condition.requiredAwaken,
        requiredLevel = condition.requiredLevel,
    };

    /// <summary>
    /// Tests for null or empty only, so a name made of spaces counts as valid.
    /// </summary>
    public static bool IsValidTarget(PromotionCondition? condition) => condition != null && !string.IsNullOrEmpty(condition.unitName);

    public static bool IsValidMaterial(PromotionCondition? condition) => condition != null && !string.IsNullOrEmpty(condition.unitName);

    /// <summary>One row per recipe with a usable target; unusable materials are left out.</summary>
    public Root BuildRoot() => new()
    {
        promotions = (promotionData ?? []).Where(p => p != null && IsValidTarget(p.targetCondition))
            .Select(p => new PromotionRow
            {
                target = ToCond(p.targetCondition),
                materials = (p.materialConditions ?? new()).Where(IsValidMaterial).Select(m => ToCond(m)!).ToList(),
                resultUnitName = p.resultUnitName ?? "",
            }).ToList(),
    };
}
