namespace Umbrafell.Data;

/// <summary>A hero's base values, taken from its definition when the runtime hero is built.</summary>
public sealed class UnitBaseStatBlock
{
    public float strength;
    public float intelligence;
    public float endurance;
    public float dexterity;
    public float quickness;
    public float aggro;
    public float pierceRate;
    public int movementCount;
    public int movementDistance;

    public UnitBaseStatBlock() { }

    public UnitBaseStatBlock(UnitBaseStat stat)
    {
        strength = stat.strength;
        intelligence = stat.intelligence;
        endurance = stat.endurance;
        dexterity = stat.dexterity;
        quickness = stat.quickness;
        pierceRate = stat.pierceRate;
        movementCount = stat.movementCount;
        movementDistance = stat.movementDistance;
        aggro = BaseAggro(stat.type);
    }


    /// <summary>Every member is a number, so a member-wise copy is a deep one.</summary>
    public UnitBaseStatBlock DeepCopy() => (UnitBaseStatBlock)MemberwiseClone();

    /// <summary>The aggro a role starts with; the battle's aggro rules use the same table.</summary>
    public static float BaseAggro(UnitType role) => role switch
    {
        UnitType.Attacker => 20f,
        UnitType.Defender => 20f,
        UnitType.Supporter => 30f,
        UnitType.Mage => 30f,
        UnitType.Booster => 40f,
        UnitType.Healer => 60f,
        UnitType.Assassin => 10f,
        UnitType.Tanker => 40f,
        _ => 0f,
    };
}
