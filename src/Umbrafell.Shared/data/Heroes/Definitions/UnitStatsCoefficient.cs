namespace Umbrafell.Data;

/// <summary>One row of the role coefficient table; row = role - 1.</summary>
public sealed class UnitStatsCoefficient
{
    /// <summary>The role this row is written for, kept in the data file for readability and checked on load.</summary>
    public UnitType role;
    public float healthCoefficient;
    public float strengthCoefficient;
    public float intelligenceCoefficient;
    public float defenseCoefficient;
    public float dexterityCoefficient;
    public float quicknessCoefficient;

    public UnitStatsCoefficient() { }

    public UnitStatsCoefficient(UnitStatsCoefficient other)
    {
        role = other.role;
        healthCoefficient = other.healthCoefficient;
        strengthCoefficient = other.strengthCoefficient;
        intelligenceCoefficient = other.intelligenceCoefficient;
        defenseCoefficient = other.defenseCoefficient;
        dexterityCoefficient = other.dexterityCoefficient;
        quicknessCoefficient = other.quicknessCoefficient;
    }
}
