namespace Umbrafell.Data;

/// <summary>Adds a hero's trait bonuses to its stat blocks.</summary>
public static class TraitBonusApplier
{
    public static void ApplyAll(UnitData? unit, SbTraitData? data)
    {
        if (unit?.unitSaveData == null || data?.tracks == null) return;
        foreach (var track in data.tracks)
        {
            if (track?.increasePerStep == null || track.increasePerStep.Length == 0) continue;
            float sum = track.SumUpTo(unit.unitSaveData.GetTraitLevel(track.stat));
            if (sum == 0f) continue;
            var line = new SubStat(track.stat.ToString(), sum);
            if (track.isPercent) unit.percentStats.Add(line);
            else unit.bonusStats.Add(line);
        }
    }
}
