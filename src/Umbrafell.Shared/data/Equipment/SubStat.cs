namespace Umbrafell.Data;

/// <summary>A stat line. Lines whose name contains "Rate" are percent bonuses, the others flat bonuses.</summary>
public sealed class SubStat
{
    public string subStatName = "";
    public float amount;

    public SubStat() { }

    public SubStat(string name, float value)
    {
        subStatName = name;
        amount = value;
    }

    public SubStat(SubStat other) : this(other.subStatName, other.amount) { }

    public SubStat DeepCopy() => new(this);

    /// <summary>Whether this line belongs in the percent block rather than the flat block.</summary>
    public bool IsPercent => IsPercentName(subStatName);

    public static bool IsPercentName(string? statName) =>
        statName != null && statName.Contains("Rate", StringComparison.Ordinal);

    public override string ToString() => $"{subStatName} {amount}";
}
