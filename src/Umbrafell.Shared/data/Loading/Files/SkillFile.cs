/*
 * Wraps the skill list of skills.json, read after the unit files in the same group.
 */
namespace Umbrafell.Data;

public sealed class SkillFile
{
    public List<SkillBaseStatAndAssetData> skills = new();
}
