/*
 * Lists recommended equipment sets by unit type, as entries that pair a type with an array of
 * sets.
 */
namespace Umbrafell.Data;

public sealed class SbUnitTypeEquipmentRecommendations
{
    public UnitTypeRecommendationEntry[] entries = Array.Empty<UnitTypeRecommendationEntry>();
}

public sealed class UnitTypeRecommendationEntry
{
    public UnitType unitType;
    public EquipmentSet[] recommendedSet = Array.Empty<EquipmentSet>();
}
