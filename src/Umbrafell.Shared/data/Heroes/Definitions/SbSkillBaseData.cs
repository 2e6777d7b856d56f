/*
 * Holds skill definitions paired with their assets in one array that starts empty.
 */
namespace Umbrafell.Data;

public sealed class SbSkillBaseData
{
    public SkillBaseStatAndAssetData[] datas = Array.Empty<SkillBaseStatAndAssetData>();
}
