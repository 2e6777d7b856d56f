using System.Numerics;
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
    // Each item's sort keys read once a frame, so sorting compares numbers rather than layer names.
    readonly List<WorldKey> _sortedWorld = new();
    WorldDrawContext? _worldContext;

    readonly record struct WorldKey(int Layer, int Order, long Sequence, IWorldRenderable Item);
    readonly List<InputFieldCaret> _carets = new();
    UiDrawContext? _drawContext;
    long _order;
    // The sorted canvases stay valid until a canvas changes order or activity, or a node moves in the hierarchy.
    bool _canvasOrderDirty = true;
    int _sortedAtHierarchy;
    int _laidOutWidth = -1, _laidOutHeight = -1;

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

    internal void Register(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _canvasOrderDirty = true;
        LayoutMarks.Relayout(canvas.Node);
    }

    internal void Unregister(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        _canvasOrderDirty = true;
    }

    /// <summary>A canvas changed its mode, sort order or activity.</summary>
    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal void Register(InputFieldCaret caret) { if (!_carets.Contains(caret)) _carets.Add(caret); }
    internal void Unregister(InputFieldCaret caret) => _carets.Remove(caret);
    internal void Register(IWorldRenderable item) { if (!_worldItems.Contains(item)) _worldItems.Add(item); }
    internal void Unregister(IWorldRenderable item) => _worldItems.Remove(item);

    /// <summary>Canvases in drawing order: world, then camera, then overlay; each by sort order, then creation.</summary>
    internal List<UiCanvas> SortedCanvases()
    {
        var hierarchy = _host.World.HierarchyVersion;
        if (!_canvasOrderDirty && _sortedAtHierarchy == hierarchy) return _sortedCanvases;
        _canvasOrderDirty = false;
        _sortedAtHierarchy = hierarchy;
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

    /// <summary>Lays out every canvas now in full, whatever changed since the last layout.</summary>
    public void ForceUpdate()
    {
        MarkAllCanvases();
        LayoutPass();
    }

    void MarkAllCanvases()
    {
        foreach (var canvas in _canvases)
            if (canvas.NodeUnchecked is { IsDestroyed: false } node) LayoutMarks.Relayout(node);
    }

    /// <summary>
    /// Refits the canvases, arranges the layout groups where something changed since the last pass, then calls the
    /// rect-resized hooks of rects whose size changed, canvas by canvas in drawing order.
    /// </summary>
    void LayoutPass()
    {
        Layout.BeginPass();
        try
        {
            var window = _host.Backend.Window;
            if (window.Width != _laidOutWidth || window.Height != _laidOutHeight)
            {
                _laidOutWidth = window.Width;
                _laidOutHeight = window.Height;
                MarkAllCanvases();
            }
            try
            {
                foreach (var canvas in SortedCanvases())
                {
                    canvas.Refit();
                    Layout.ArrangeMarked(canvas.Node);
                }
            }
            catch
            {
                // A pass cut short leaves marks half cleared: the next one starts from scratch.
                MarkAllCanvases();
                throw;
            }
            // Rect-resized hooks for every rect whose size changed since the last pass.
            foreach (var canvas in _sortedCanvases)
            {
                var node = canvas.Node;
                if ((node.LayoutFlags & LayoutMarks.AnySize) != 0) CheckSizes(node, false);
            }
        }
        finally { Layout.EndPass(); }
    }

    static void CheckSizes(Node node, bool all)
    {
        if (!node.ActiveInHierarchy) return;
        var flags = node.LayoutFlags;
        all |= (flags & LayoutMarks.SizeAll) != 0;
        node.LayoutFlags = (byte)(flags & ~LayoutMarks.AnySize);
        if (all && (node.LayoutRoles & LayoutRole.Rect) != 0)
        {
            var components = node.ComponentsUnchecked;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiRect rect) continue;
                var size = rect.Size;
                if (size == rect.LastSize) continue;
                bool first = float.IsNaN(rect.LastSize.X);
                rect.LastSize = size;
                if (first) continue;
                foreach (var c in rect.Node.ComponentsUnchecked)
                    if (!c.IsDestroyed && c.IsActiveAndEnabled) c.RunRectResized();
            }
        }
        var children = node.ChildrenUnchecked;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (all || (child.LayoutFlags & LayoutMarks.AnySize) != 0) CheckSizes(child, all);
        }
    }

    void RenderPass()
    {
        var backend = _host.Backend;
        var render = backend.Render;
        if (render is HeadlessRender { RecordDraws: false } || !_host.DrawsThisFrame)
        {
            // Nothing would see the drawing; only what drawing changes besides the picture is kept.
            KeepCaretsWithoutDrawing();
            return;
        }
        _drawContext ??= new UiDrawContext { Render = render, Fonts = backend.Fonts };
        DrawWorld(render, backend.Fonts);
        foreach (var canvas in SortedCanvases())
        {
            _drawContext.Canvas = canvas;
            _drawContext.Alpha = 1f;
            _drawContext.Clip = null;
            _drawContext.NearestCanvas = canvas;
            _drawContext.RowsOf = null;
            var top = canvas.Node.ParentUnchecked?.Placement.WorldMatrix ?? Matrix3x2.Identity;
            var topBox = canvas.Rect.ParentRect?.LocalRect ?? default;
            try { DrawNode(canvas.Node, _drawContext, top, topBox); }
            catch (Exception ex) { Log.Exception(ex, $"[UI] drawing canvas \"{canvas.Node.Name}\" failed"); }
        }
    }

    void DrawWorld(IRenderBackend render, IFontBackend fonts)
    {
        var cam = ViewCamera.Main;
        if (cam is null) return;
        _sortedWorld.Clear();
        foreach (var item in _worldItems)
            if (item.IsVisible) _sortedWorld.Add(new WorldKey(SortingLayers.IndexOf(item.SortingLayer), item.SortOrder, item.Sequence, item));
        _sortedWorld.Sort(static (a, b) =>
        {
            int l = a.Layer.CompareTo(b.Layer);
            if (l != 0) return l;
            int o = a.Order.CompareTo(b.Order);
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
            // One context for every frame: a drawn frame makes no garbage.
            var ctx = _worldContext;
            if (ctx is null) _worldContext = ctx = new WorldDrawContext(render, fonts, cam);
            else ctx.Aim(render, fonts, cam);
            foreach (var (_, _, _, item) in _sortedWorld)
            {
                try { item.DrawWorld(ctx); }
                catch (Exception ex) { Log.Exception(ex, $"[Render] drawing {item.GetType().Name} failed"); }
            }
        }
        finally { render.PopScissor(); }
    }

    /// <summary>
    /// An input field's caret keeps the text scrolled to it and counts its blink while it is drawn; without drawing,
    /// the carets that would have been drawn do that alone.
    /// </summary>
    void KeepCaretsWithoutDrawing()
    {
        if (_carets.Count == 0) return;
        var canvases = SortedCanvases();
        foreach (var canvas in canvases)
        {
            for (int i = 0; i < _carets.Count; i++)
            {
                var caret = _carets[i];
                if (WouldDraw(caret, canvas)) caret.KeepWithoutDrawing();
            }
        }
    }

    /// <summary>Whether the canvas's drawing walk would reach the graphic with an alpha above 0.</summary>
    static bool WouldDraw(UiGraphic graphic, UiCanvas canvas)
    {
        if (graphic.IsDestroyed || !graphic.Enabled) return false;
        var node = graphic.NodeUnchecked!;
        if (!node.ActiveInHierarchyUnchecked) return false;
        var top = canvas.NodeUnchecked;
        float alpha = 1f;
        for (var n = node; n is not null; n = n.ParentUnchecked)
        {
            var components = n.ComponentsUnchecked;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is FadeGroup g && !g.IsDestroyed && g.Enabled) alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            if (n == top) return alpha > 0f;
        }
        return false;
    }

    /// <summary>
    /// Draws a node and what is under it. Each node's world matrix and box are built once from its parent's as the walk
    /// goes down, so a graphic's rectangle costs no walk up its parents; the rows of a clipped scroll view's content
    /// that lie wholly outside the clip are skipped before anything in them is placed.
    /// </summary>
    /// <param name="parentBox">The parent's rect in its own space, or an empty box when the parent has none.</param>
    static void DrawNode(Node node, UiDrawContext ctx, in Matrix3x2 parentWorld, in RectF parentBox)
    {
        if (!node.ActiveInHierarchy) return;
        var world = node.Placement.LocalMatrix * parentWorld;
        var (rect, box) = BoxOf(node, parentBox);
        float alphaBefore = ctx.Alpha;
        var clipBefore = ctx.Clip;
        var canvasBefore = ctx.NearestCanvas;
        var rowsBefore = ctx.RowsOf;
        bool pushed = false;
        if ((node.LayoutRoles & LayoutRole.Canvas) != 0 && node.Get<UiCanvas>() is { } own) ctx.NearestCanvas = own;
        var components = node.ComponentsUnchecked;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is FadeGroup g && !g.IsDestroyed && g.Enabled) ctx.Alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        if (ctx.Alpha > 0f)
        {
            ctx.Place(node, world, rect, box);
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiGraphic graphic && !graphic.IsDestroyed && graphic.Enabled) graphic.DrawGuarded(ctx);
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiClip clip && !clip.IsDestroyed && clip.Enabled)
                {
                    var area = (rect ?? node.Get<UiRect>()!).ScreenRectFrom(world, ctx.NearestCanvas, box);
                    var clipped = ctx.Clip is { } outer ? RectF.Intersect(outer, area) : area;
                    ctx.Render.PushScissor(clipped);
                    ctx.Clip = clipped;
                    pushed = true;
                    if (node.Get<UiScrollView>() is { Content: { } content, IsDestroyed: false, Enabled: true }) ctx.RowsOf = content.NodeUnchecked;
                    break;
                }
            }
            var children = node.ChildrenUnchecked;
            bool cullRows = ctx.RowsOf == node && ctx.Clip is not null;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (cullRows && OutsideClip(child, world, box, ctx)) continue;
                // A child canvas under a canvas draws with its parent's tree.
                DrawNode(child, ctx, world, box);
            }
        }
        if (pushed) ctx.Render.PopScissor();
        ctx.Alpha = alphaBefore;
        ctx.Clip = clipBefore;
        ctx.NearestCanvas = canvasBefore;
        ctx.RowsOf = rowsBefore;
    }

    /// <summary>A node's rect and its box from its parent's, as <see cref="UiRect.LocalRect"/> works it out from the parent's own.</summary>
    static (UiRect? Rect, RectF Box) BoxOf(Node node, in RectF parentBox)
    {
        if ((node.LayoutRoles & LayoutRole.Rect) != 0 && node.Get<UiRect>() is { } rect) return (rect, rect.LocalRectIn(parentBox));
        // A canvas always measures its children from a rect, which it makes when it has none yet.
        if ((node.LayoutRoles & LayoutRole.Canvas) != 0 && node.Get<UiCanvas>() is { } canvas) return (null, canvas.Rect.LocalRect);
        return (null, default);
    }

    /// <summary>Whether a list row's rect lies wholly outside the current clip (a row draws inside its rect).</summary>
    static bool OutsideClip(Node row, in Matrix3x2 parentWorld, in RectF parentBox, UiDrawContext ctx)
    {
        if (!row.ActiveSelf || (row.LayoutRoles & LayoutRole.Rect) == 0 || row.Get<UiRect>() is not { } rect) return false;
        var box = rect.ScreenRectFrom(row.Placement.LocalMatrix * parentWorld, ctx.NearestCanvas, rect.LocalRectIn(parentBox));
        return RectF.Intersect(ctx.Clip!.Value, box) is { Width: <= 0 } or { Height: <= 0 };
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
