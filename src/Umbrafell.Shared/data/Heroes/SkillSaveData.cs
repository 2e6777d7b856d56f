namespace Umbrafell.Data;

/// <summary>The state of one skill of one hero: its level, its value at that level and its activation counter.</summary>
public sealed class SkillSaveData
{
    public string skillName = "";
    public SkillTiming skillTiming;
    public int skillLevel;
    public int skillRange;
    public int activationTurns;
    public int durationTurns;
    public int currentActivationCount;
    public int finalValue;
    public int maxLevel;
    public bool isSteal;
    public bool isUnique;
    public bool isEquipmentSkill;

    public SkillSaveData() { }

    /// <summary>A new skill at level 1 with its counter at 1.</summary>
    public SkillSaveData(string skillName, SkillTiming skillTiming, int activationTurns, int durationTurns,
        int finalValue, int skillRange, int maxLevel, bool isUnique, bool isEquipmentSkill)
    {
        this.skillName = skillName;
        this.skillTiming = skillTiming;
        this.activationTurns = activationTurns;
        this.durationTurns = durationTurns;
        this.finalValue = finalValue;
        this.skillRange = skillRange;
        this.maxLevel = Math.Max(1, maxLevel);
        this.isUnique = isUnique;
        this.isEquipmentSkill = isEquipmentSkill;
        skillLevel = 1;
        currentActivationCount = 1;
        isSteal = false;
    }

    /// <summary>A copy taken by another hero: the definition values, restarted at level 1 with counter 1.</summary>
    public SkillSaveData(SkillSaveData original, bool steal)
        : this(original.skillName, original.skillTiming, original.activationTurns, original.durationTurns,
            original.finalValue, original.skillRange, original.maxLevel, original.isUnique, original.isEquipmentSkill)
    {
        maxLevel = original.maxLevel;
        isSteal = steal;
    }

    /// <summary>A copy of every field except the activation counter, which restarts at 1.</summary>
    public SkillSaveData(SkillSaveData other)
    {
        skillName = other.skillName;
        skillTiming = other.skillTiming;
        skillLevel = other.skillLevel;
        skillRange = other.skillRange;
        activationTurns = other.activationTurns;
        durationTurns = other.durationTurns;
        currentActivationCount = 1;
        finalValue = other.finalValue;
        maxLevel = other.maxLevel;
        isSteal = other.isSteal;
        isUnique = other.isUnique;
        isEquipmentSkill = other.isEquipmentSkill;
    }

    public SkillSaveData DeepCopy() => new(this);

    public void IncrementActivationCount()
    {
        if (currentActivationCount < activationTurns) currentActivationCount++;
    }

    public bool IsSkillReady() =>
        skillTiming == SkillTiming.AfterEvasionState || currentActivationCount >= activationTurns;

    public bool SkillTimingSame(SkillTiming timing) => timing == skillTiming;

    public void ResetCurrentActivationCount() => currentActivationCount = 0;

    public bool IsMaxLevel() => skillLevel >= maxLevel;
}
