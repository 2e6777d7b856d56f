using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Scenes;

/// <summary>What a scene builder gets: the host and the name of the scene being built.</summary>
public sealed class SceneBuildContext
{
    internal SceneBuildContext(EngineHost host, string sceneName)
    {
        Host = host;
        SceneName = sceneName;
    }

    public EngineHost Host { get; }
    public string SceneName { get; }
}

/// <summary>Scenes by name. A scene is a builder that creates its nodes in code.</summary>
public sealed class SceneCatalog
{
    readonly Dictionary<string, Action<SceneBuildContext>> _builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers (or replaces) a scene. The builder creates the scene's root nodes with <c>new Node(...)</c> and their
    /// components; it runs inside a build, so creation hooks run once the whole scene exists, then activation hooks.
    /// Builders must not read the wall clock: everything they need comes from the host and persistent state.
    /// </summary>
    public void Register(string name, Action<SceneBuildContext> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    /// <summary>Registers a scene whose builder needs no context.</summary>
    public void Register(string name, Action builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(name, _ => builder());
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public bool TryGet(string name, out Action<SceneBuildContext> builder) => _builders.TryGetValue(name, out builder!);

    public IReadOnlyCollection<string> Names => _builders.Keys;
}
