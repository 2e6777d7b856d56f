namespace Umbrafell.Data;

/// <summary>A pair of skill lists: element i of <see cref="data"/> belongs to element i of <see cref="statData"/>.</summary>
public sealed class SbSkills
{
    public List<SkillBaseStatAndAssetData> data = new();
    public List<SkillBaseStat> statData = new();

    /// <summary>Pairs every element with its own definition, as a skill file holds them.</summary>
    public static SbSkills FromElements(IEnumerable<SkillBaseStatAndAssetData> elements)
    {
        var skills = new SbSkills();
        foreach (var e in elements)
        {
            skills.data.Add(e);
            skills.statData.Add(e.skillBaseStat ?? new SkillBaseStat());
        }
        return skills;
    }
}
