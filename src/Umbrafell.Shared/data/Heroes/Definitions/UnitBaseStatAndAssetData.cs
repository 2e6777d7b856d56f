/*
 * Joins a unit's definition, visuals, codex state and art recipe, and copies them to different
 * depths.
 */
namespace Umbrafell.Data;

/// <summary>One element of a unit data file.</summary>
public sealed class UnitBaseStatAndAssetData
{
    public UnitBaseStat? unitBaseStat;
    public UnitAssets? unitAsset;
    public CodexProgress? codexProgress;
    public UnitLook? look;

    public UnitBaseStatAndAssetData() { }

    public UnitBaseStatAndAssetData(UnitBaseStatAndAssetData other)
    {
        unitBaseStat = other.unitBaseStat?.DeepCopy();
        unitAsset = other.unitAsset?.DeepCopy();
        // Unlike the two parts above, a null here becomes a fresh state with both flags false.
        codexProgress = other.codexProgress != null ? other.codexProgress.DeepCopy() : new CodexProgress();
        // The recipe stays shared between copies, although UnitLook has a copy constructor.
        look = other.look;
    }

    public UnitBaseStatAndAssetData DeepCopy() => new(this);
}
