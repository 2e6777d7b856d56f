using Umbrafell.App;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Backend;

/// <summary>
/// Connects the game to its back end for a run: the addresses, and the managers that carry a cold start from the
/// intro to game-ready and stay for the whole run.
/// </summary>
public static class ColdStart
{
    public const string ManagersNodeName = "BackendManagers";

    static bool _awaited;

    /// <summary>True once the program named a game server or one is starting; without one the intro stays a title card.</summary>
    public static bool IsConfigured => IsConnected || _awaited;

    /// <summary>True once the clients know the back end's addresses: nothing goes out on the wire before.</summary>
    public static bool IsConnected => ApiEnv.BaseUrl.Length > 0;

    /// <summary>
    /// A back end is starting while the first frames are drawn: the intro gets its login, which waits for
    /// <see cref="Configure"/> before it signs in.
    /// </summary>
    public static void AwaitBackend() => _awaited = true;

    /// <summary>True while a back end that <see cref="AwaitBackend"/> announced has not been connected yet.</summary>
    public static bool IsWaitingForBackend => _awaited && !IsConnected;

    public static void Configure(string serverBaseUrl, string platformBaseUrl, string? titleId = null)
    {
        ApiEnv.LiveCloudRunUrl = serverBaseUrl;
        PlatformClient.BaseUrl = platformBaseUrl;
        if (!string.IsNullOrWhiteSpace(titleId)) PlayFabEnv.LiveTitleId = titleId.Trim();
    }

    public static void Reset()
    {
        _awaited = false;
        ApiEnv.LiveCloudRunUrl = "";
        PlatformClient.BaseUrl = "";
        PlatformClient.ForgetAllCredentials();
        PlayFabEnv.LiveTitleId = PlayFabEnv.DefaultTitleId;
    }

    /// <summary>The run's persistent managers (start-up, time refresher, midnight nudge, main-thread queue), made once.</summary>
    public static GameStartManager EnsureManagers(EngineHost host)
    {
        if (GameStartManager.Instance is { } live) return live;
        FirebaseInitializer.Bootstrap();
        var node = new Node(ManagersNodeName);
        host.Scenes.KeepAcrossLoads(node);
        var manager = node.Add<GameStartManager>();
        node.Add<ServerTimeRefresher>();
        manager.midnightRefreshNudge = node.Add<MidnightRefreshNudge>();
        node.Add<MainThread>();
        return manager;
    }

    /// <summary>
    /// Adds the login to the intro scene being built, when a server is configured, with the pool of the messages the
    /// cold start shows (a network error, a session held elsewhere) unless the scene has one.
    /// </summary>
    public static void AddToIntro(EngineHost host, Node introRoot)
    {
        if (!IsConfigured) return;
        EnsureManagers(host);
        if (introRoot.GetInChildren<ObjectPooler>(includeInactive: true) is null)
            new Node("Object Pooler", introRoot).Add<ObjectPooler>(p => p.pools = AppPools.MessagePools(SceneLoader.IntroScene));
        introRoot.Add<PlayFabLogin>();
    }
}
