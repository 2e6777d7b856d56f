/*
 * Holds unit records, their asset records, and the coefficient, level, promotion and equipment
 * recommendation data as plain public fields, with no logic. Unit and asset arrays come in pairs
 * by group: ally, ally animal, enemy, skull and promotion.
 */
namespace Umbrafell.Data;

/// <summary>The inputs of the unit catalogue, as the data set provides them.</summary>
public sealed class UnitCatalogueSources
{
    /// <summary>
    /// Starts empty rather than null, like the fields below, so a group left unset reads as having
    /// no entries.
    /// </summary>
    public SbUnits[] allyUnitData = Array.Empty<SbUnits>();
    public SbUnits[] allyAnimalUnitData = Array.Empty<SbUnits>();
    public SbUnits[] enemyUnitData = Array.Empty<SbUnits>();
    public SbUnits[] skullUnitData = Array.Empty<SbUnits>();
    public SbUnits[] promotionUnitData = Array.Empty<SbUnits>();
    public SbUnitAssets[] allyUnitAssetData = Array.Empty<SbUnitAssets>();
    public SbUnitAssets[] allyAnimalUnitAssetData = Array.Empty<SbUnitAssets>();
    public SbUnitAssets[] enemyUnitAssetData = Array.Empty<SbUnitAssets>();
    public SbUnitAssets[] skullUnitAssetData = Array.Empty<SbUnitAssets>();
    public SbUnitAssets[] promotionAssetData = Array.Empty<SbUnitAssets>();
    public SbUnitStatsCoefficient statsCoefficientData = new();
    public SbUnitLevelData unitExpData = new();
    public SbPromotionData[] promotionData = Array.Empty<SbPromotionData>();
    public SbUnitTypeEquipmentRecommendations equipmentRecommendation = new();
}
