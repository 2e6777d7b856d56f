/*
 * Ties a stat's key and name to the function that reads its current value from a UnitStats.
 */
namespace Umbrafell.Data;

/// <summary>One row of the hero stat list.</summary>
public sealed class StatDisplayInfo
{
    public AllStat statKey { get; }
    public string displayKey { get; }
    public Func<UnitStats, float> StatGetter { get; }

    public StatDisplayInfo(AllStat statKey, Func<UnitStats, float> statGetter)
    {
        this.statKey = statKey;
        displayKey = statKey.ToString();
        StatGetter = statGetter;
    }
}
