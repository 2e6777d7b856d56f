namespace Umbrafell.Data;

/// <summary>
/// Holds the current save for the whole run. A save becomes current only through <see cref="SetSaveData"/>,
/// which tells the hero roster and the localization service (they subscribe to <see cref="SaveDataChanged"/>).
/// </summary>
public sealed class DataManager
{
    public static DataManager? Instance { get; private set; }

    public SaveData saveData = new();

    /// <summary>Raised after a new save became current: the roster rebuilds its heroes, the text language follows the save.</summary>
    public static event Action<SaveData>? SaveDataChanged;

    /// <summary>The first holder created becomes <see cref="Instance"/>; later ones are not registered.</summary>
    public DataManager()
    {
        Instance ??= this;
    }

    public bool IsRegistered => ReferenceEquals(Instance, this);

    public void SetSaveData(SaveData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        saveData = newData;
        SaveDataChanged?.Invoke(newData);
    }

    /// <summary>Forgets the registered holder (tests and a full restart of the game).</summary>
    internal static void ClearInstance() => Instance = null;
}
