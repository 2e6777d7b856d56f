namespace Umbrafell.Data;

/// <summary>Flat bonuses: equipment and trait lines without "Rate", and the few skill effects that change them.</summary>
public sealed class UnitBonusFlatStatBlock
{
    public float health;
    public float attack;
    public float defense;
    public float attackSpeed;
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
    public int movementCount;
    public int movementDistance;

    public UnitBonusFlatStatBlock() { }


    /// <summary>Every member is a number, so a member-wise copy is a deep one.</summary>
    public UnitBonusFlatStatBlock DeepCopy() => (UnitBonusFlatStatBlock)MemberwiseClone();

    public void Reset()
    {
        health = attack = defense = attackSpeed = 0f;
        strength = intelligence = endurance = dexterity = quickness = aggro = 0f;
        movementCount = movementDistance = 0;
    }

    public void Add(SubStat stat) => Apply(stat, 1f);

    public void Subtract(SubStat stat) => Apply(stat, -1f);

    private void Apply(SubStat? stat, float sign)
    {
        if (stat == null) return;
        float v = sign * stat.amount;
        switch (stat.subStatName)
        {
            case "Strength": strength += v; break;
            case "Intelligence": intelligence += v; break;
            case "Endurance": endurance += v; break;
            case "Dexterity": dexterity += v; break;
            case "Quickness": quickness += v; break;
            case "Aggro": aggro += v; break;
        }
    }
}
