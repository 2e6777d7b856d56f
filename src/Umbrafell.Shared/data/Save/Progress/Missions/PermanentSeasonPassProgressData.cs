/*
 * Adds a step index to the entries managed by SeasonPassProgressContainer; copying and clearing
 * pass the entries to the base class and treat the index here, so the two stay in step.
 */
namespace Umbrafell.Data;

/// <summary>Season missions, walked step by step.</summary>
public sealed class PermanentSeasonPassProgressData : SeasonPassProgressContainer
{
    public int currentStepIndex;

    public PermanentSeasonPassProgressData() { }

    public PermanentSeasonPassProgressData(PermanentSeasonPassProgressData? other)
    {
        CopyEntriesFrom(other);
        if (other != null) currentStepIndex = other.currentStepIndex;
    }

    public PermanentSeasonPassProgressData DeepCopy() => new(this);

    public override void ClearAll()
    {
        base.ClearAll();
        currentStepIndex = 0;
    }
}
