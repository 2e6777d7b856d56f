using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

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
