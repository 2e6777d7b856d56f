namespace Umbrafell.Data;

/// <summary>Adds the heroes of a summoning reply to the save.</summary>
public static class SaveDataPatcherGachaUnit
{
    /// <summary>
    /// Adds the summoned heroes to <paramref name="sd"/>. <paramref name="addServerHero"/> (save, unit name, the
    /// server's id) is the hero roster's way to append a record with its codex entry and runtime hero; without it a
    /// plain record with the reply's level, rank and awakening is appended with its codex entry.
    /// </summary>
    public static void ApplyGachaDelta(SaveData? sd, GachaSaveDelta? result, Action<SaveData, string, string>? addServerHero = null)
    {
        if (sd == null || result == null) return;
        sd.unitSaveData ??= new();
        sd.codexUnitProgressData ??= new CodexUnitProgressData();

        if (result.created?.created != null)
        {
            foreach (var hero in result.created.created)
            {
                if (hero == null || string.IsNullOrEmpty(hero.uniqueId) || string.IsNullOrEmpty(hero.unitName)) continue;
                if (sd.FindUnitSaveDataByUniqueId(hero.uniqueId) != null) continue;
                if (addServerHero != null)
                    addServerHero(sd, hero.unitName, hero.uniqueId);
                else
                {
                    sd.unitSaveData.Add(new UnitSaveData(hero.unitName, Math.Max(1, hero.level), Math.Max(1, hero.rank), 0, hero.awakenLevel)
                    {
                        uniqueId = hero.uniqueId,
                    });
                    sd.codexUnitProgressData.TryAddEntry(hero.unitName);
                }
            }
        }

        var codexNames = result.created?.codexAddedUnitNames is { Count: > 0 } added ? added : result.resultUnitNames;
        if (codexNames != null)
            foreach (var name in codexNames)
                if (!string.IsNullOrEmpty(name)) sd.codexUnitProgressData.TryAddEntry(name);
    }
}
