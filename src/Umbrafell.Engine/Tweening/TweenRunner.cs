using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Tweening;

/// <summary>
/// Advances every live tween once per frame. A tween created in a frame is first advanced in the next one,
/// so its start value is whatever the rest of that frame left.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();
    readonly Func<long> _frame;
    long _ownFrame;
    bool _advancing;

    /// <param name="currentFrame">The host's frame number. Without one the runner counts its own advances,
    /// and a tween created before an advance takes part in it.</param>
    public TweenRunner(Func<long>? currentFrame = null)
    {
        _frame = currentFrame ?? (() => _ownFrame);
    }

    static readonly TweenRunner Standalone = new();

    /// <summary>The runner <see cref="Tweens"/> creates tweens in: the current host's, or a standalone one without a host.</summary>
    public static TweenRunner Default => Umbrafell.Engine.UI.UiSystem.Current?.Tweens ?? Standalone;

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        if (tween.Runner == this || tween.Parent is not null) return tween;
        tween.Runner = this;
        tween.BornFrame = _frame();
        // A tween played again while its earlier play still waits in the list to be swept keeps that place.
        if (!tween.Listed) _tweens.Add(tween);
        tween.Listed = true;
        return tween;
    }

    /// <summary>A sequence takes the tween over: the runner stops advancing it.</summary>
    internal void Adopt(Tween tween)
    {
        tween.Runner = null;
        // During a pass the list is being walked; the adopted tween is skipped and swept at its end.
        if (!_advancing) Unlist(tween);
    }

    internal void Forget(Tween tween)
    {
        if (!_advancing) Unlist(tween);
    }

    void Unlist(Tween tween)
    {
        _tweens.Remove(tween);
        tween.Listed = false;
    }

    static readonly Predicate<Tween> Swept = static t =>
    {
        if (t.IsActive && t.Parent is null) return false;
        t.Listed = false;
        return true;
    };

    /// <summary>Advances game-time tweens by <paramref name="gameDelta"/> and real-time ones by <paramref name="realDelta"/>.</summary>
    public void Advance(float gameDelta, float realDelta)
    {
        if (_advancing) return;
        _ownFrame++;
        long frame = _frame();
        _advancing = true;
        try
        {
            // Tweens added by callbacks during this pass wait for the next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Parent is not null || t.BornFrame >= frame) continue;
                try
                {
                    if (t.LinkSaysDie()) { t.Kill(false); continue; }
                    t.Advance(t.TimeBase == TimeBase.Real ? realDelta : gameDelta);
                }
                catch (Exception ex)
                {
                    // A tween whose target went away (a destroyed node) stops; the others go on.
                    Log.Exception(ex, "[Tween] advancing a tween failed; it was killed");
                    t.KillSilently();
                }
            }
        }
        finally
        {
            _advancing = false;
            _tweens.RemoveAll(Swept);
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTargets(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsActive && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _tweens.ToArray()) t.Kill(complete);
    }
}
