using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Shows the application's version in its label.</summary>
public sealed class AppVersionLabel : NodeComponent
{
    public UiText? versionText;
    public string format = "v{0}";

    protected override void OnCreated()
    {
        if (!versionText.IsAlive()) versionText = Node.Get<UiText>();
        if (versionText is null)
        {
            Log.Warn("[AppVersionLabel] the text label reference is missing; no version is shown.");
            return;
        }
        versionText.Text = string.Format(format, Host.Device.AppVersion);
    }
}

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

/// <summary>The frame-rate overlay of development builds; it switches itself off.</summary>
public sealed class FpsOverlay : NodeComponent
{
    protected override void OnCreated() => Node.SetActive(false);
}

/// <summary>Waits until a piece of the interface has stopped moving.</summary>
public static class AnchorLayoutUtils
{
    /// <summary>
    /// Ends when the rectangle kept its world position and size for <paramref name="neededStableFrames"/> frames in a row,
    /// or after <paramref name="timeout"/> seconds of real time (at once for 0). Frames spent inside a layout rebuild do not count.
    /// </summary>
    public static IEnumerator WaitForLayoutStable(UiRect? rt, float timeout, int neededStableFrames)
    {
        if (!rt.IsAlive()) yield break;
        var root = rt.Node;
        while (root.Parent is { } parent && root.Get<UiCanvas>() is null) root = parent;
        var ui = UiSystem.Of(rt.Host);
        ui.ForceUpdate();
        if (root.Get<UiRect>() is { } rootRect) Layout.RebuildNow(rootRect);

        var clock = rt.Host.Clock;
        double t = 0;
        var stable = 0;
        var lastPosition = rt.Node.Placement.Position;
        var lastSize = rt.Size;
        while (t < timeout && stable < neededStableFrames)
        {
            if (Layout.IsRebuilding)
            {
                yield return null;
                continue;
            }
            yield return Wait.EndOfFrame;
            if (!rt.IsAlive()) yield break;
            ui.ForceUpdate();
            var position = rt.Node.Placement.Position;
            var size = rt.Size;
            if (Vector2.DistanceSquared(position, lastPosition) < 0.0001f && Vector2.DistanceSquared(size, lastSize) < 0.0001f)
            {
                stable++;
            }
            else
            {
                stable = 0;
                lastPosition = position;
                lastSize = size;
            }
            t += clock.RealDelta;
        }
    }
}
