using Umbrafell.Engine.Core;

namespace Umbrafell.Data;

/// <summary>Holds the gold-cost table of the scene; the first one created wins.</summary>
public sealed class CostManager : NodeComponent
{
    static CostManager? _instance;

    public static CostManager? Instance => _instance.IsAlive() ? _instance : null;

    public SbCostData costDatas = new();

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
}
