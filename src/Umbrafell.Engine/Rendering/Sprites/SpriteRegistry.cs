using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Rendering.Sprites;

/// <summary>
/// Sprites by name. Art is painted in code, so entries are factories run on first use.
/// An unknown name gives a visible placeholder and is logged once.
/// </summary>
public sealed class SpriteRegistry
{
    readonly Dictionary<string, Func<Sprite>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> _made = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>The registry the UI and sprite views look names up in.</summary>
    public static SpriteRegistry Shared { get; set; } = new();

    public void Register(string name, Func<Sprite> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            _factories[name] = factory;
            _made.Remove(name);
        }
    }

    public void Register(Sprite sprite) => Register(sprite.Name, () => sprite);

    public bool Contains(string name)
    {
        lock (_gate) return _factories.ContainsKey(name);
    }

    public bool TryGet(string? name, out Sprite sprite)
    {
        sprite = null!;
        if (string.IsNullOrEmpty(name)) return false;
        Func<Sprite>? factory;
        lock (_gate)
        {
            if (_made.TryGetValue(name, out sprite!)) return true;
            if (!_factories.TryGetValue(name, out factory)) return false;
        }
        sprite = factory();
        lock (_gate) _made[name] = sprite;
        return true;
    }

    /// <summary>The named sprite, or the placeholder (logged the first time the name is asked for).</summary>
    public Sprite Get(string? name)
    {
        if (TryGet(name, out var sprite)) return sprite;
        string key = name ?? "";
        bool first;
        lock (_gate) first = _reported.Add(key);
        if (first) Log.Warn($"[Sprites] unknown sprite \"{key}\"; drawing a placeholder");
        lock (_gate)
        {
            if (!_made.TryGetValue("\0placeholder:" + key, out var placeholder))
                _made["\0placeholder:" + key] = placeholder = SpriteKit.Placeholder(key);
            return placeholder;
        }
    }

    public IReadOnlyList<string> Names
    {
        get { lock (_gate) return _factories.Keys.ToArray(); }
    }
}
