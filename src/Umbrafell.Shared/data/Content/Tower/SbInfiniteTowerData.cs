/*
 * Stores a tower as an array of floors, each with a race text and a list of enemy unit names.
 */
namespace Umbrafell.Data;

/// <summary>One tower: its floors in order.</summary>
public sealed class SbInfiniteTowerData
{
    public SbInfiniteTowerFloorData[] infiniteTowerDatas = Array.Empty<SbInfiniteTowerFloorData>();
}

public sealed class SbInfiniteTowerFloorData
{
    public string race = "";
    public List<string> enemyUnits = new();
}
