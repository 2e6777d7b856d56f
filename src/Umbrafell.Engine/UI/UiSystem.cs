using System.Runtime.CompilerServices;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.Tweening;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>
/// The screens' share of a host's frame: pointer and keyboard dispatch (step 4), tweens (step 7), hit boxes (step 9),
/// layout (step 10) and drawing of the world and the canvases (step 11). Made on first use for a host;
/// <see cref="Install"/> makes it at start-up so tweens created before any UI exist are advanced too.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<EngineHost, UiSystem> Systems = new();

    readonly EngineHost _host;
    readonly List<UiCanvas> _canvases = new();
    readonly List<UiCanvas> _sortedCanvases = new();
    readonly List<IWorldRenderable> _worldItems = new();
    readonly List<IWorldRenderable> _sortedWorld = new();
    readonly List<UiRect> _rectScratch = new();
    UiDrawContext? _drawContext;
    long _order;

    UiSystem(EngineHost host)
    {
        _host = host;
        Tweens = new TweenRunner(() => host.Clock.FrameCount);
        Pointer = new PointerRouter(host, this);
        HitWorld = new HitWorld();
        host.AddStepHandler(FrameStep.InputDispatch, Pointer.Dispatch);
        host.AddStepHandler(FrameStep.Tweens, () => Tweens.Advance(host.Clock.GameDeltaF, host.Clock.RealDeltaF));
        host.AddStepHandler(FrameStep.HitBoxes, HitWorld.OverlapPass);
        host.AddStepHandler(FrameStep.Layout, LayoutPass);
        host.AddStepHandler(FrameStep.RenderOverlay, RenderPass);
    }

    public static UiSystem Of(EngineHost host) => Systems.GetValue(host, h => new UiSystem(h));

    /// <summary>The current host's system, or null without a host.</summary>
    public static UiSystem? Current => EngineHost.Current is { } h ? Of(h) : null;

    public static UiSystem Install(EngineHost host) => Of(host);

    public EngineHost Host => _host;
    public TweenRunner Tweens { get; }
    public PointerRouter Pointer { get; }
    public HitWorld HitWorld { get; }
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    internal void Touch() { }
    internal long NextOrder() => ++_order;

    internal void Register(UiCanvas canvas) { if (!_canvases.Contains(canvas)) _canvases.Add(canvas); }
    internal void Unregister(UiCanvas canvas) => _canvases.Remove(canvas);
    internal void Register(IWorldRenderable item) { if (!_worldItems.Contains(item)) _worldItems.Add(item); }
    internal void Unregister(IWorldRenderable item) => _worldItems.Remove(item);

    /// <summary>Canvases in drawing order: world, then camera, then overlay; each by sort order, then creation.</summary>
    internal List<UiCanvas> SortedCanvases()
    {
        _sortedCanvases.Clear();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas) _sortedCanvases.Add(c);
        _sortedCanvases.Sort(static (a, b) =>
        {
            int m = ModeRank(a.Mode).CompareTo(ModeRank(b.Mode));
            if (m != 0) return m;
            int s = a.SortOrder.CompareTo(b.SortOrder);
            return s != 0 ? s : a.CreationOrder.CompareTo(b.CreationOrder);
        });
        return _sortedCanvases;
    }

    static int ModeRank(CanvasMode mode) => mode switch { CanvasMode.World => 0, CanvasMode.Camera => 1, _ => 2 };

    /// <summary>Lays out every canvas now, as the frame's layout step does.</summary>
    public void ForceUpdate() => LayoutPass();

    void LayoutPass()
    {
        Layout.BeginPass();
        try
        {
            foreach (var canvas in SortedCanvases())
            {
                canvas.Refit();
                Layout.ArrangeTree(canvas.Node);
            }
            // Rect-resized hooks for every rect whose size changed since the last pass.
            foreach (var canvas in _sortedCanvases)
            {
                _rectScratch.Clear();
                canvas.Node.GetAllInChildren(includeInactive: false, into: _rectScratch);
                foreach (var rect in _rectScratch)
                {
                    var size = rect.Size;
                    if (size == rect.LastSize) continue;
                    bool first = float.IsNaN(rect.LastSize.X);
                    rect.LastSize = size;
                    if (first) continue;
                    foreach (var c in rect.Node.ComponentsUnchecked)
                        if (!c.IsDestroyed && c.IsActiveAndEnabled) c.RunRectResized();
                }
            }
        }
        finally { Layout.EndPass(); }
    }

    void RenderPass()
    {
        var backend = _host.Backend;
        var render = backend.Render;
        _drawContext ??= new UiDrawContext { Render = render, Fonts = backend.Fonts };
        DrawWorld(render, backend.Fonts);
        foreach (var canvas in SortedCanvases())
        {
            _drawContext.Canvas = canvas;
            _drawContext.Alpha = 1f;
            _drawContext.Clip = null;
            try { DrawNode(canvas.Node, _drawContext); }
            catch (Exception ex) { Log.Exception(ex, $"[UI] drawing canvas \"{canvas.Node.Name}\" failed"); }
        }
    }

    void DrawWorld(IRenderBackend render, IFontBackend fonts)
    {
        var cam = ViewCamera.Main;
        if (cam is null) return;
        _sortedWorld.Clear();
        foreach (var item in _worldItems)
            if (item.IsVisible) _sortedWorld.Add(item);
        _sortedWorld.Sort(static (a, b) =>
        {
            int l = SortingLayers.IndexOf(a.SortingLayer).CompareTo(SortingLayers.IndexOf(b.SortingLayer));
            if (l != 0) return l;
            int o = a.SortOrder.CompareTo(b.SortOrder);
            return o != 0 ? o : a.Sequence.CompareTo(b.Sequence);
        });
        var view = cam.PixelRect;
        var window = _host.Backend.Window;
        // Bars outside a letterboxed viewport stay black.
        if (view.X > 0.5f || view.Y > 0.5f || view.Right < window.Width - 0.5f || view.Top < window.Height - 0.5f)
        {
            render.FillRect(new RectF(0, 0, window.Width, view.Y), Core.Rgba.Black);
            render.FillRect(new RectF(0, view.Top, window.Width, window.Height - view.Top), Core.Rgba.Black);
            render.FillRect(new RectF(0, 0, view.X, window.Height), Core.Rgba.Black);
            render.FillRect(new RectF(view.Right, 0, window.Width - view.Right, window.Height), Core.Rgba.Black);
        }
        render.PushScissor(view);
        try
        {
            var ctx = new WorldDrawContext(render, fonts, cam);
            foreach (var item in _sortedWorld)
            {
                try { item.DrawWorld(ctx); }
                catch (Exception ex) { Log.Exception(ex, $"[Render] drawing {item.GetType().Name} failed"); }
            }
        }
        finally { render.PopScissor(); }
    }

    static void DrawNode(Node node, UiDrawContext ctx)
    {
        if (!node.ActiveInHierarchy) return;
        float alphaBefore = ctx.Alpha;
        var clipBefore = ctx.Clip;
        bool pushed = false;
        var components = node.ComponentsUnchecked;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is FadeGroup g && !g.IsDestroyed && g.Enabled) ctx.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        if (ctx.Alpha > 0f)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiGraphic graphic && !graphic.IsDestroyed && graphic.Enabled) graphic.DrawGuarded(ctx);
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiClip clip && !clip.IsDestroyed && clip.Enabled)
                {
                    var area = node.Get<UiRect>()!.ScreenRect;
                    var clipped = ctx.Clip is { } outer ? RectF.Intersect(outer, area) : area;
                    ctx.Render.PushScissor(clipped);
                    ctx.Clip = clipped;
                    pushed = true;
                    break;
                }
            }
            var children = node.ChildrenUnchecked;
            for (int i = 0; i < children.Count; i++)
            {
                // A child canvas under a canvas draws with its parent's tree.
                DrawNode(children[i], ctx);
            }
        }
        if (pushed) ctx.Render.PopScissor();
        ctx.Alpha = alphaBefore;
        ctx.Clip = clipBefore;
    }
}

/// <summary>Sorting layers of world drawing, back to front. Names not listed sort with "Default".</summary>
public static class SortingLayers
{
    static string[] _names = ["Background", "Default", "Tiles", "Units", "Effects", "Foreground"];

    public static IReadOnlyList<string> Names => _names;

    public static void Set(params string[] names) => _names = [.. names];

    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) name = "Default";
        int i = Array.IndexOf(_names, name);
        return i >= 0 ? i : Math.Max(0, Array.IndexOf(_names, "Default"));
    }
}
