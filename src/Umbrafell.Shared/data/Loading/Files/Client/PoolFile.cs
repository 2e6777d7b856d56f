using Umbrafell.App;

namespace Umbrafell.Data;

/// <summary>One pool of a scene: the kind and how many instances are made at start-up.</summary>
public sealed class PoolSize
{
    public PoolObject poolTag;
    public int size;
}

public sealed class ScenePools
{
    public string sceneName = "";
    public List<PoolSize> pools = new();
}

public sealed class PoolFile
{
    public List<ScenePools> scenes = new();
}
