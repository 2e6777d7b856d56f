using Umbrafell.Foundation.Logging;

namespace Umbrafell.Data;

/// <summary>Loads the static data once at start and sets up the skill and unit managers from it.</summary>
public static class GameDataStartup
{
    /// <summary>
    /// Loads, checks and indexes the static data; on bad data logs why and returns false, and the game must not start.
    /// </summary>
    public static bool TryStart(string? folder, out StaticGameData? data, Action<IReadOnlyList<string>>? registerSkillEffects = null,
        IEquipmentPool? equipmentPool = null)
    {
        try
        {
            data = StaticDataLoader.Load(folder);
        }
        catch (StaticDataException ex)
        {
            Log.Error("[GameData] The static data cannot be used, so the game will not start.\n" + ex.Message);
            data = null;
            return false;
        }
        var skills = SkillDataManager.Create(data, registerSkillEffects);
        UnitDataManager.Create(data, skills, equipmentPool);
        Log.Info($"[GameData] Static data version {data.manifest.dataVersion}: {data.skills.skills.Count} skills, " +
                 $"{UnitDataManager.Instance!.Catalogue.AllUnitData.Count} unit kinds");
        return true;
    }
}
