/*
 * Joins a skill's definition, assets and icon recipe, any of which may be null, and copies them to
 * different depths.
 */
namespace Umbrafell.Data;

/// <summary>One element of the skill data file.</summary>
public sealed class SkillBaseStatAndAssetData
{
    public SkillBaseStat? skillBaseStat;
    public SkillAssets? skillAssets;
    public SkillIcon? icon;

    public SkillBaseStatAndAssetData() { }

    public SkillBaseStatAndAssetData(SkillBaseStatAndAssetData other)
    {
        skillBaseStat = other.skillBaseStat?.DeepCopy();
        skillAssets = other.skillAssets?.DeepCopy();
        // Shared by reference, so changing the recipe through a copy changes it for the source
        // too.
        icon = other.icon;
    }

    public SkillBaseStatAndAssetData DeepCopy() => new(this);
}
