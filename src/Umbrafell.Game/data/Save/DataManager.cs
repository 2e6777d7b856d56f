using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Data;

/// <summary>
/// Holds the current save for the whole run and survives scene loads. A save becomes current only through
/// <see cref="SetSaveData"/>, which tells the hero roster and the localization service (they subscribe to
/// <see cref="SaveDataChanged"/>). The first holder created wins; a later one hands its children over to
/// the live holder and removes itself.
/// </summary>
public sealed class DataManager : NodeComponent
{
    static DataManager? _instance;

    public static DataManager? Instance => _instance.IsAlive() ? _instance : null;

    public SaveData saveData = new();

    /// <summary>Raised after a new save became current: the roster rebuilds its heroes, the text language follows the save.</summary>
    public static event Action<SaveData>? SaveDataChanged;

    protected override void OnCreated()
    {
        var live = Instance;
        if (live != null && !ReferenceEquals(live, this))
        {
            Singleton.Claim(ref _instance, this, destroyDuplicate: false);
            for (int i = Node.ChildCount - 1; i >= 0; i--)
            {
                var child = Node.GetChild(i);
                if (child.Get<DataManager>() == null)
                    child.SetParent(live.Node, ParentMode.KeepLocal);
            }
            Node.Destroy();
            return;
        }
        Singleton.Claim(ref _instance, this);
        Host.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void SetSaveData(SaveData newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        saveData = newData;
        SaveDataChanged?.Invoke(newData);
    }

    /// <summary>The live holder, created on a node of its own when there is none yet (a host must be running).</summary>
    public static DataManager EnsureInstance()
    {
        if (Instance is { } live) return live;
        if (EngineHost.Current == null)
            throw new InvalidOperationException("[DataManager] No engine host is running to hold the save.");
        return new Node(nameof(DataManager)).Add<DataManager>();
    }
}
