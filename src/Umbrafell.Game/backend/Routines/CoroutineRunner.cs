using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Backend;

/// <summary>
/// The shared routine host that outlives every scene: network clients, pumps and the new-day refresh run their
/// routines here so that a screen closing mid-request does not cut them off.
/// </summary>
public sealed class CoroutineRunner : NodeComponent
{
    static CoroutineRunner? _instance;

    public static CoroutineRunner Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var found = EngineHost.Current?.FindAny<CoroutineRunner>();
            if (found.IsAlive())
            {
                _instance = found;
                return found;
            }
            if (EngineHost.Current is null) throw new InvalidOperationException("[CoroutineRunner] No engine host is running.");
            return new Node("CoroutineRunner").Add<CoroutineRunner>();
        }
    }

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        Host.Scenes.KeepAcrossLoads(Node);
    }

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
}
