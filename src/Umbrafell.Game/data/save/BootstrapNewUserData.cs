namespace Umbrafell.Data;

/// <summary>What the new-player onboarding hands in: the picked language and the night-push choice.</summary>
public sealed class NewUserOnboardingResult
{
    public string LocaleCode;
    public bool NightPushConsent;

    public NewUserOnboardingResult(string localeCode, bool nightPushConsent)
    {
        LocaleCode = localeCode;
        NightPushConsent = nightPushConsent;
    }
}

/// <summary>The first save of an account that has none on the server yet.</summary>
public static class BootstrapNewUserData
{
    public const string ArenaDefenceDungeonKey = "ArenaDefence_1_1";

    /// <summary>
    /// Makes the starting hero records; by default the unit factory's four starting heroes
    /// (<see cref="UnitDataInitializer.BaseUnits"/>), each with a new id.
    /// </summary>
    public static Func<List<UnitSaveData>> CreateStartingHeroes { get; set; } = UnitDataInitializer.BaseUnits;

    /// <summary>The signed-in account id (it becomes the first nickname); set by the sign-in step.</summary>
    public static Func<string?>? AccountId { get; set; }

    /// <summary>Builds the new save, makes it current and returns the current save.</summary>
    public static SaveData Setup(NewUserOnboardingResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var save = BuildNewSave(r, AccountId?.Invoke(), CreateStartingHeroes());
        var holder = DataManager.EnsureInstance();
        holder.SetSaveData(save);
        return holder.saveData;
    }

    /// <summary>The new save itself, made current nowhere (the server builds the same to check a bootstrap).</summary>
    public static SaveData BuildNewSave(NewUserOnboardingResult r, string? accountId, List<UnitSaveData> heroes)
    {
        var save = new SaveData
        {
            unitSaveData = heroes,
            inventoryEquipmentSaveData = new(),
            dungeonSaveData = new(),
            serverSaveVersion = 0,
        };
        // Before sign-in there is no account id: the default nickname stays rather than none at all.
        if (!string.IsNullOrEmpty(accountId)) save.gameProgress.playerNickname = accountId;
        save.gameProgress.uidSeq = heroes.Count;
        save.gameSettings.gameLocale = r.LocaleCode;
        save.gameSettings.notification = r.NightPushConsent;
        foreach (var hero in heroes)
            save.codexUnitProgressData.TryAddEntry(hero.unitName);
        save.InitializeAllEpisodesAtStart();
        save.dungeonSaveData.Add(Create(ArenaDefenceDungeonKey, heroes.Select(h => h.uniqueId ?? "").ToList()));
        return save;
    }

    /// <summary>A dungeon record whose first slots take the given ids (at most five).</summary>
    public static DungeonSaveData Create(string dungeonKey, IReadOnlyList<string>? unitIdList)
    {
        var record = new DungeonSaveData(dungeonKey);
        if (unitIdList != null)
            for (int i = 0; i < Math.Min(unitIdList.Count, DungeonSaveData.SlotCount); i++)
                record.unitIds[i] = unitIdList[i];
        return record;
    }
}
