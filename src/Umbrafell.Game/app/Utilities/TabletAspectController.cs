using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.World;

namespace Umbrafell.App;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The screen's orientation. A desktop window is landscape; tests and platforms that turn set it.</summary>
public static class DisplayOrientation
{
    public static ScreenOrientation Current { get; set; } = ScreenOrientation.LandscapeLeft;
}

/// <summary>
/// Keeps the game's wide picture on screens less elongated than it: the cameras get a centred band with black bars,
/// while screens more elongated than <see cref="fixedViewportMaxAspect"/> are drawn full-screen. Refits when the
/// screen's size or orientation changes.
/// </summary>
public sealed class TabletAspectController : NodeComponent
{
    public Vector2 targetResolution = new(2640, 1080);
    public float fixedViewportMaxAspect = 2.0f;
    public ViewCamera?[] targetCameras = [];
    int _lastWidth, _lastHeight;
    ScreenOrientation _lastOrientation;

    int ScreenWidth => Host.Backend.Window.Width;
    int ScreenHeight => Host.Backend.Window.Height;

    protected override void OnCreated()
    {
        ApplyAspect();
        CacheScreenState();
    }

    protected override void OnFrame()
    {
        if (!HasScreenChanged()) return;
        ApplyAspect();
        CacheScreenState();
    }

    public void ApplyAspect()
    {
        if (targetCameras is null || targetCameras.Length == 0) return;
        RectF viewport;
        if (!ShouldUseFixedViewport())
        {
            viewport = new RectF(0, 0, 1, 1);
        }
        else
        {
            var r = ((float)ScreenWidth / ScreenHeight) / (targetResolution.X / targetResolution.Y);
            viewport = r < 1f
                ? new RectF(0, (1f - r) / 2f, 1, r)
                : new RectF((1f - 1f / r) / 2f, 0, 1f / r, 1);
        }
        foreach (var camera in targetCameras)
            if (camera.IsAlive()) camera.Viewport = viewport;
    }

    /// <summary>True when the long side over the short side is at most the limit (the limit itself included).</summary>
    public bool ShouldUseFixedViewport()
    {
        float w = ScreenWidth, h = ScreenHeight;
        if (w <= 0 || h <= 0) return false;
        return MathF.Max(w, h) / MathF.Min(w, h) <= fixedViewportMaxAspect;
    }

    public bool HasScreenChanged() =>
        ScreenWidth != _lastWidth || ScreenHeight != _lastHeight || DisplayOrientation.Current != _lastOrientation;

    public void CacheScreenState()
    {
        _lastWidth = ScreenWidth;
        _lastHeight = ScreenHeight;
        _lastOrientation = DisplayOrientation.Current;
    }
}
