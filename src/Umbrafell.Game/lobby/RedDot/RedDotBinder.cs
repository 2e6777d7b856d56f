using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// A badge widget: shows its key's state while it is active, and waits for a manager when there is none yet. On a
/// button with a level lock it stays hidden while the lock is shut, since it would point at nothing to press.
/// </summary>
public sealed class RedDotBinder : NodeComponent
{
    public RedDotKey key;
    public Node? dotObject;
    public UiText? countLabel;
    public bool hideWhenZero = true;
    bool _isBound, _on;
    int _count;
    ButtonLock? _lock;

    /// <summary>A round red dot at the top right of <paramref name="host"/>, bound to <paramref name="key"/>.</summary>
    public static RedDotBinder On(Node host, RedDotKey key, float size = 22f)
    {
        var dot = Dot(host, size);
        return host.Add<RedDotBinder>(b => { b.key = key; b.dotObject = dot; });
    }

    /// <summary>The badge's dot, hidden: at the top right of <paramref name="host"/>, inside its edge.</summary>
    public static Node Dot(Node host, float size = 22f)
    {
        var dot = KitLook.Rect(host, "RedDot", new Vector2(1f, 1f), new Vector2(size, size), new Vector2(-size * 0.2f, -size * 0.2f), new Vector2(1f, 1f));
        dot.Node.Add<UiImage>(i => { i.Color = new Rgba(0.92f, 0.16f, 0.16f); i.CornerRadius = size / 2; i.OutlineColor = Rgba.White; i.OutlineWidth = 2; i.PointerTarget = false; });
        dot.Node.SetActive(false);
        return dot.Node;
    }

    protected override void OnActivated()
    {
        _lock = Node.Get<ButtonLock>();
        if (_lock != null) _lock.LockChanged += Show;
        ManualBind();
    }

    protected override void OnDeactivated()
    {
        if (_lock != null) _lock.LockChanged -= Show;
        ManualUnbind();
    }

    protected override void OnDestroyed() => OnDeactivated();

    public void ManualBind()
    {
        ManualUnbind();
        RedDotManager.OnInitialized -= HandleManagerReady;
        RedDotManager.OnInitialized += HandleManagerReady;
        if (!RedDotManager.TryGet(out var manager)) return;
        manager.Bind(key, OnChanged, invokeNow: true);
        _isBound = true;
    }

    public void ManualUnbind()
    {
        RedDotManager.OnInitialized -= HandleManagerReady;
        if (_isBound && RedDotManager.TryGet(out var manager)) manager.Unbind(key, OnChanged);
        _isBound = false;
    }

    public void HandleManagerReady()
    {
        RedDotManager.OnInitialized -= HandleManagerReady;
        if (!IsActiveAndEnabled || !RedDotManager.TryGet(out var manager)) return;
        manager.Bind(key, OnChanged, invokeNow: true);
        _isBound = true;
    }

    public void OnChanged(bool on, int count)
    {
        _on = on;
        _count = count;
        Show();
    }

    void Show()
    {
        if (countLabel != null) countLabel.Text = _count <= 0 ? "" : _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        dotObject?.SetActive((_on || !hideWhenZero || _count > 0) && _lock?.IsLocked != true);
    }

    /// <summary>Whether the badge shows now (tests and screenshots).</summary>
    public bool IsLit => dotObject?.ActiveSelf ?? false;
}
