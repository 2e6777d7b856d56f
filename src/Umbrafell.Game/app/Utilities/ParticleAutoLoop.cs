/*
 * Restarts a particle emitter on a timer through a single routine held in _loop, which activation
 * starts if playOnEnable is set and deactivation stops.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>Replays its particle effect from the start: first after a delay, then every period, on game time.</summary>
public sealed class ParticleAutoLoop : NodeComponent
{
    public float repeatTimeSec = 10f;
    public float startDelaySec;
    public bool playOnEnable = true;
    ParticleEmitter? _ps;
    RoutineHandle? _loop;

    protected override void OnCreated() => _ps = Node.Get<ParticleEmitter>();

    protected override void OnActivated()
    {
        if (playOnEnable) Begin();
    }

    protected override void OnDeactivated() => End();

    public void Begin()
    {
        // Stops a running loop first, so calling Begin twice does not leave two loops replaying
        // the effect.
        End();
        _loop = StartRoutine(Repeat());
    }

    public void End()
    {
        _loop?.Stop();
        _loop = null;
    }

    IEnumerator Repeat()
    {
        var delay = MathF.Max(startDelaySec, 0f);
        if (delay > 0f) yield return Wait.GameSeconds(delay);
        PlayOnce();
        // The floor keeps a zero or negative period from becoming an empty wait. With a delay of 2
        // and a period of 10, the effect plays at 2, 12 and 22 seconds.
        var period = Wait.GameSeconds(MathF.Max(repeatTimeSec, 0.01f));
        while (true)
        {
            yield return period;
            PlayOnce();
        }
    }

    public void PlayOnce()
    {
        if (_ps is null || _ps.IsDestroyed) return;
        _ps.Stop(withChildren: true, clear: true);
        _ps.Play(withChildren: true);
    }
}
