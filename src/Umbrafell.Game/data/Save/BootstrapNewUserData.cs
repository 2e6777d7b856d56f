namespace Umbrafell.Data;

/// <summary>The first save of an account that has none on the server yet.</summary>
public static class BootstrapNewUserData
{
    public const string ArenaDefenceDungeonKey = NewPlayerSave.ArenaDefenceDungeonKey;

    /// <summary>The signed-in account id (the first nickname is made from it); set by the sign-in step.</summary>
    public static Func<string?>? AccountId { get; set; }

    /// <summary>
    /// Builds the new save with the unit factory's four starting heroes (<see cref="UnitDataInitializer.BaseUnits"/>),
    /// each with its skills and a new id, makes it current and returns the current save.
    /// </summary>
    public static SaveData Setup(NewUserOnboardingResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var save = NewPlayerSave.Build(r, AccountId?.Invoke(), StartingHeroes());
        var holder = DataManager.EnsureInstance();
        holder.SetSaveData(save);
        return holder.saveData;
    }

    static List<UnitSaveData> StartingHeroes() =>
        UnitDataManager.Instance is { } units ? UnitDataInitializer.StartingHeroes(units.Catalogue) : UnitDataInitializer.BaseUnits();

    /// <summary>A dungeon record whose first slots take the given ids (at most five).</summary>
    public static DungeonSaveData Create(string dungeonKey, IReadOnlyList<string>? unitIdList) =>
        NewPlayerSave.CreateDungeonRecord(dungeonKey, unitIdList);
}
