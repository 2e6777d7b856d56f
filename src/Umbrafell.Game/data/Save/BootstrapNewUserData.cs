namespace Umbrafell.Data;

/// <summary>The first save of an account that has none on the server yet.</summary>
public static class BootstrapNewUserData
{
    public const string ArenaDefenceDungeonKey = NewPlayerSave.ArenaDefenceDungeonKey;

    /// <summary>
    /// Makes the starting hero records; by default the unit factory's four starting heroes
    /// (<see cref="UnitDataInitializer.BaseUnits"/>) with their skills, each with a new id.
    /// </summary>
    public static Func<List<UnitSaveData>> CreateStartingHeroes { get; set; } = static () =>
        UnitDataManager.Instance is { } units ? UnitDataInitializer.StartingHeroes(units.Catalogue) : UnitDataInitializer.BaseUnits();

    /// <summary>The signed-in account id (it becomes the first nickname); set by the sign-in step.</summary>
    public static Func<string?>? AccountId { get; set; }

    /// <summary>Builds the new save, makes it current and returns the current save.</summary>
    public static SaveData Setup(NewUserOnboardingResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var save = NewPlayerSave.Build(r, AccountId?.Invoke(), CreateStartingHeroes());
        var holder = DataManager.EnsureInstance();
        holder.SetSaveData(save);
        return holder.saveData;
    }

    /// <summary>A dungeon record whose first slots take the given ids (at most five).</summary>
    public static DungeonSaveData Create(string dungeonKey, IReadOnlyList<string>? unitIdList) =>
        NewPlayerSave.CreateDungeonRecord(dungeonKey, unitIdList);
}
