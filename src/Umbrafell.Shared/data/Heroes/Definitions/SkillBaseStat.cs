/*
 * Holds a skill's fixed values and copies them so that a copy can be changed without touching its
 * source. DeepCopy hands the instance to the copy constructor, which assigns the fields one by one
 * and rebuilds the level value list.
 */
namespace Umbrafell.Data;

/// <summary>The static definition of one skill.</summary>
public sealed class SkillBaseStat
{
    public string skillName = "";
    public SkillStyle skillStyle;
    public SkillTiming skillTiming;
    public SkillMode skillMode;
    public SkillAdd skillAdd;
    public int skillRange;
    public int activationTurns;
    public int durationTurns;
    public bool isUnique;
    public bool isEquipmentSkill;
    public List<string> levelValues = new();

    public SkillBaseStat() { }

    public SkillBaseStat(SkillBaseStat other)
    {
        skillName = other.skillName;
        skillStyle = other.skillStyle;
        skillTiming = other.skillTiming;
        skillMode = other.skillMode;
        skillAdd = other.skillAdd;
        skillRange = other.skillRange;
        activationTurns = other.activationTurns;
        durationTurns = other.durationTurns;
        isUnique = other.isUnique;
        isEquipmentSkill = other.isEquipmentSkill;
        // Assigning the list itself would let an edit to one copy show in the other; a null source
        // list becomes an empty one.
        levelValues = other.levelValues == null ? new List<string>() : new List<string>(other.levelValues);
    }

    public SkillBaseStat DeepCopy() => new(this);
}
