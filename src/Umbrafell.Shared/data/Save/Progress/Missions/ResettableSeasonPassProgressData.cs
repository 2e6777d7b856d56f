/*
 * Adds copying and a reset by category to the base container, which holds the entries and their
 * map.
 */
namespace Umbrafell.Data;

/// <summary>Daily and weekly season-pass missions, cleared by their reset category.</summary>
public sealed class ResettableSeasonPassProgressData : SeasonPassProgressContainer
{
    public ResettableSeasonPassProgressData() { }

    public ResettableSeasonPassProgressData(ResettableSeasonPassProgressData? other) => CopyEntriesFrom(other);

    public ResettableSeasonPassProgressData DeepCopy() => new(this);

    public void Reset(MissionResetCategory category)
    {
        (entries ??= new()).RemoveAll(e => e != null && e.resetCategory == category);
        // Removal touched only the list; without this, TryGet would still return the removed
        // entries.
        RebuildMap();
    }
}
