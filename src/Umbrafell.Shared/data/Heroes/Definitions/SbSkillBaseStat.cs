/*
 * Holds bare skill definitions, without assets, in one array that starts empty.
 */
namespace Umbrafell.Data;

public sealed class SbSkillBaseStat
{
    public SkillBaseStat[] datas = Array.Empty<SkillBaseStat>();
}
