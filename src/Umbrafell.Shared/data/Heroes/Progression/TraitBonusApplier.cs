namespace Umbrafell.Data;

/// <summary>Adds a hero's trait bonuses to its stat blocks, takes them off again, or adds one bought step.</summary>
public static class TraitBonusApplier
{
    public static void ApplyAll(UnitData? unit, SbTraitData? data) => ApplyEachTrack(unit, data, 1f);

    /// <summary>Takes off exactly what <see cref="ApplyAll"/> adds for the current levels; a reset calls it before zeroing them.</summary>
    public static void RemoveAll(UnitData? unit, SbTraitData? data) => ApplyEachTrack(unit, data, -1f);

    /// <summary>One step's bonus, after a trait step from level L with that track's increase at L.</summary>
    public static void ApplyDelta(UnitData? unit, TraitStat stat, float delta, bool isPercent)
    {
        if (unit == null || delta == 0f) return;
        Add(unit, stat, delta, isPercent);
    }

    /// <summary>The stat-block name a trait raises: the member's own name, or its number for a value outside the enumeration.</summary>
    public static string MapTraitToSubStatName(TraitStat stat) =>
        Enum.IsDefined(stat) ? stat.ToString() : ((int)stat).ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void ApplyEachTrack(UnitData? unit, SbTraitData? data, float sign)
    {
        if (unit?.unitSaveData == null || data?.tracks == null) return;
        foreach (var track in data.tracks)
        {
            if (track?.increasePerStep == null || track.increasePerStep.Length == 0) continue;
            float sum = track.SumUpTo(unit.unitSaveData.GetTraitLevel(track.stat));
            if (sum == 0f) continue;
            Add(unit, track.stat, sign * sum, track.isPercent);
        }
    }

    static void Add(UnitData unit, TraitStat stat, float amount, bool isPercent)
    {
        var line = new SubStat(MapTraitToSubStatName(stat), amount);
        if (isPercent) unit.percentStats.Add(line);
        else unit.bonusStats.Add(line);
    }
}
