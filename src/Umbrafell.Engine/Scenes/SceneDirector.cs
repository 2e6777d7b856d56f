using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Scenes;

/// <summary>
/// Loads scenes by name, one pending load at a time. Activation happens at the end of a frame: every object not kept
/// across loads is deactivated and destroyed, the new scene is built, then <see cref="ActiveSceneChanged"/> and
/// <see cref="SceneLoaded"/> are raised.
/// </summary>
public sealed class SceneDirector
{
    readonly EngineHost _host;
    SceneLoadOperation? _pending;

    internal SceneDirector(EngineHost host) => _host = host;

    public SceneCatalog Catalog { get; } = new();

    /// <summary>Name of the scene built last; empty before the first.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene was built, with the old and the new scene's names.</summary>
    public event Action<string, string>? ActiveSceneChanged;

    /// <summary>Raised after <see cref="ActiveSceneChanged"/>, with the loaded scene's name.</summary>
    public event Action<string>? SceneLoaded;

    public bool IsLoading => _pending is not null;

    /// <inheritdoc cref="SceneCatalog.Register(string, Action{SceneBuildContext})"/>
    public void Register(string name, Action<SceneBuildContext> builder) => Catalog.Register(name, builder);

    /// <inheritdoc cref="SceneCatalog.Register(string, Action)"/>
    public void Register(string name, Action builder) => Catalog.Register(name, builder);

    /// <summary>
    /// Starts loading a scene. Unknown names and requests while another load is pending give an operation that
    /// never started (and a log line).
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var frame = _host.Clock.FrameCount;
        if (!Catalog.Contains(name))
        {
            Log.Error($"[SceneDirector] Scene \"{name}\" is not registered; the load did not start.");
            return new SceneLoadOperation(name, false, frame);
        }
        if (_pending is not null)
        {
            Log.Warn($"[SceneDirector] Load of \"{name}\" refused: \"{_pending.SceneName}\" is still loading.");
            return new SceneLoadOperation(name, false, frame);
        }
        _pending = new SceneLoadOperation(name, true, frame);
        return _pending;
    }

    /// <summary>Marks the root of <paramref name="node"/> to survive scene loads, with its whole tree.</summary>
    public void KeepAcrossLoads(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Root.KeepAcrossLoadsFlag = true;
    }

    /// <summary>Frame step 1: a load requested in an earlier frame becomes ready.</summary>
    internal void BeginFrame()
    {
        if (_pending is { IsReady: false } p && _host.Clock.FrameCount > p.RequestFrame) p.Progress = 0.9f;
    }

    /// <summary>Frame step 12: activates a ready, allowed load.</summary>
    internal void ActivatePending()
    {
        if (_pending is not { IsReady: true, AllowActivation: true } op) return;
        _pending = null;
        DestroySceneObjects();
        Build(op.SceneName);
        op.Progress = 1f;
        op.IsDone = true;
    }

    /// <summary>Builds a scene at once, without unloading anything (the host's first scene).</summary>
    internal void BuildFirst(string name)
    {
        if (!Catalog.Contains(name)) throw new InvalidOperationException($"Scene \"{name}\" is not registered.");
        Build(name);
    }

    void DestroySceneObjects()
    {
        foreach (var root in _host.World.Roots.ToArray())
            if (!root.IsDestroyed && !root.KeepAcrossLoadsFlag) root.Destroy();
    }

    void Build(string name)
    {
        Catalog.TryGet(name, out var builder);
        var old = ActiveSceneName;
        using (_host.BeginBuild())
        {
            try { builder(new SceneBuildContext(_host, name)); }
            catch (Exception ex) { Log.Exception(ex, $"[SceneDirector] Building scene \"{name}\" failed"); }
        }
        ActiveSceneName = name;
        Raise(ActiveSceneChanged, h => h(old, name));
        Raise(SceneLoaded, h => h(name));
    }

    static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception ex) { Log.Exception(ex, "[SceneDirector] scene event handler failed"); }
        }
    }

    /// <summary>At quit: a pending load will never activate.</summary>
    internal void Abandon() => _pending = null;
}
