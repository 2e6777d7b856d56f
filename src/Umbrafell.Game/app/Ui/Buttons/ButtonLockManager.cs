/*
 * Locks add themselves here when activated and leave when deactivated, and a refresh pushes the
 * saved player level to those still listed.
 */
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.App;

/// <summary>The scene's registry of enabled button locks, refreshed when the account levels up.</summary>
public sealed class ButtonLockManager : NodeComponent
{
    static ButtonLockManager? _instance;
    readonly List<ButtonLock> _locks = new();

    public static ButtonLockManager? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<ButtonLock> Locks => _locks;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    public void Register(ButtonLock? buttonLock)
    {
        // Each lock is held once, so a single removal is enough.
        if (buttonLock is null || _locks.Contains(buttonLock)) return;
        _locks.Add(buttonLock);
    }

    public void Unregister(ButtonLock? buttonLock)
    {
        if (buttonLock is not null) _locks.Remove(buttonLock);
    }

    public void RefreshAll()
    {
        if (DataManager.Instance is not { } data) return;
        int level = data.saveData.gameProgress?.playerLevel ?? 0;
        // Walks a copy, because an update can raise LockChanged, and a handler that registers or
        // unregisters a lock would break enumeration of the live list.
        foreach (var l in _locks.ToArray())
            if (l.IsAlive()) l.UpdateLockIcon(level);
    }
}
