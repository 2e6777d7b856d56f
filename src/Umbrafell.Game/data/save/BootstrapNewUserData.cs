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

    /// <summary>The four heroes every player starts with (unit name, rank), in this order.</summary>
    public static readonly IReadOnlyList<(string UnitName, int Rank)> StartingHeroKinds =
    [
        ("Brave Knight", 3),
        ("Fine Bowman", 3),
        ("Jovial Friar", 2),
        ("Wise Wizard", 3),
    ];

    /// <summary>
    /// Makes the starting hero records. The unit factory sets it so the records carry their skills; without
    /// it the records are plain: level 1, awakening 0, a new id each.
    /// </summary>
    public static Func<List<UnitSaveData>>? CreateStartingHeroes { get; set; }

    /// <summary>The signed-in account id (it becomes the first nickname); set by the sign-in step.</summary>
    public static Func<string?>? AccountId { get; set; }

    /// <summary>Builds the new save, makes it current and returns the current save.</summary>
    public static SaveData Setup(NewUserOnboardingResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var save = BuildNewSave(r, AccountId?.Invoke(), CreateStartingHeroes?.Invoke() ?? PlainStartingHeroes());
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

    static List<UnitSaveData> PlainStartingHeroes() =>
        StartingHeroKinds.Select(k => new UnitSaveData(k.UnitName, 1, k.Rank, 0, 0)).ToList();
}
