using System.Runtime.CompilerServices;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// The owned heroes of the current save as the lobby's hero lists show them. A hero's view is built once and again
/// only when its level, rank or awakening changed, so reopening a list does not rebuild the whole roster.
/// </summary>
public static class OwnedRoster
{
    sealed record Entry(UnitData Unit, int Level, int Rank, int Awaken);

    static readonly ConditionalWeakTable<UnitSaveData, Entry> Views = new();

    public static IReadOnlyList<UnitData> Units()
    {
        var roster = DataManager.Instance?.saveData.unitSaveData;
        var init = UnitDataManager.Instance?.Initializer;
        if (roster == null || init == null) return [];
        var units = new List<UnitData>(roster.Count);
        foreach (var record in roster)
        {
            if (record == null || string.IsNullOrEmpty(record.uniqueId)) continue;
            if (!Views.TryGetValue(record, out var entry) || entry.Level != record.level || entry.Rank != record.rank || entry.Awaken != record.awakenLevel)
            {
                if (init.CreateUnitData(record, false) is not { } unit) continue;
                entry = new Entry(unit, record.level, record.rank, record.awakenLevel);
                Views.AddOrUpdate(record, entry);
            }
            units.Add(entry.Unit);
        }
        return units;
    }
}
