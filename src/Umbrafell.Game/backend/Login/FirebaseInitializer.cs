/*
 * Puts a component on a node that is kept across scene loads and has the platform's analytics
 * check its dependencies; only a status of 0 turns collection on, logs app_open and sets IsReady,
 * and without a running host nothing is created.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Platform;

namespace Umbrafell.Backend;

/// <summary>Starts the app analytics once per run, before the first scene.</summary>
public sealed class FirebaseInitializer : NodeComponent
{
    public static bool IsReady { get; private set; }

    public static void Bootstrap()
    {
        if (EngineHost.Current is not { } host) return;
        var node = new Node(nameof(FirebaseInitializer));
        host.Scenes.KeepAcrossLoads(node);
        node.Add<FirebaseInitializer>();
    }

    protected override void OnCreated()
    {
        var analytics = PlatformStandIns.Analytics;
        analytics.SetLogLevelErrorsOnly();
        analytics.CheckAndFixDependencies(status =>
        {
            // Any other status ends here, with IsReady left as it was.
            if (status != 0) return;
            analytics.SetCollectionEnabled(true);
            analytics.LogEvent("app_open");
            IsReady = true;
        });
    }

    internal static void ResetForTests() => IsReady = false;
}

public sealed class FirebaseDebugChecker : NodeComponent { }
