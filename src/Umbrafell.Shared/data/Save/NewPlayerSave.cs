namespace Umbrafell.Data;

/// <summary>The first save of an account: the same on the device and on the server, which builds it to check a bootstrap.</summary>
public static class NewPlayerSave
{
    public const string ArenaDefenceDungeonKey = "ArenaDefence_1_1";

    /// <summary>The new save itself, made current nowhere.</summary>
    public static SaveData Build(NewUserOnboardingResult r, string? accountId, List<UnitSaveData> heroes)
    {
        var save = new SaveData
        {
            unitSaveData = heroes,
            inventoryEquipmentSaveData = new(),
            dungeonSaveData = new(),
            serverSaveVersion = 0,
        };
        // Before sign-in there is no account id: the default nickname stays rather than none at all. The account id
        // itself is no name to show: the player starts with a readable one until they pick their own.
        if (!string.IsNullOrEmpty(accountId)) save.gameProgress.playerNickname = StarterNickname.For(accountId, r.LocaleCode);
        save.gameProgress.uidSeq = heroes.Count;
        save.gameSettings.gameLocale = r.LocaleCode;
        save.gameSettings.notification = r.NightPushConsent;
        foreach (var hero in heroes)
            save.codexUnitProgressData.TryAddEntry(hero.unitName);
        save.InitializeAllEpisodesAtStart();
        save.dungeonSaveData.Add(CreateDungeonRecord(ArenaDefenceDungeonKey, heroes.Select(h => h.uniqueId ?? "").ToList()));
        return save;
    }

    /// <summary>A dungeon record whose first slots take the given ids (at most five).</summary>
    public static DungeonSaveData CreateDungeonRecord(string dungeonKey, IReadOnlyList<string>? unitIdList)
    {
        var record = new DungeonSaveData(dungeonKey);
        if (unitIdList != null)
            for (int i = 0; i < Math.Min(unitIdList.Count, DungeonSaveData.SlotCount); i++)
                record.unitIds[i] = unitIdList[i];
        return record;
    }
}
