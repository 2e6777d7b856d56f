using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>What a UI graphic needs while its canvas draws.</summary>
public sealed class UiDrawContext
{
    public required IRenderBackend Render { get; init; }
    public required IFontBackend Fonts { get; init; }
    public UiCanvas Canvas { get; internal set; } = null!;
    /// <summary>Product of the enclosing fade groups' alphas.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The current clip in screen pixels, or null.</summary>
    public RectF? Clip { get; internal set; }

    // The node being drawn, its rect, world matrix and box (in its own space) and nearest canvas, as the drawing walk
    // found them on its way down: a graphic's rectangle is then worked out without a walk up its parents.
    Node? _placed;
    UiRect? _placedRect;
    System.Numerics.Matrix3x2 _placedWorld;
    RectF _placedBox;
    RectF? _placedScreenRect;
    internal UiCanvas? NearestCanvas { get; set; }
    /// <summary>The content of the clipped scroll view being drawn, whose rows outside the clip are skipped.</summary>
    internal Node? RowsOf { get; set; }

    internal void Place(Node node, in System.Numerics.Matrix3x2 world, UiRect? rect, in RectF box)
    {
        _placed = node;
        _placedRect = rect;
        _placedWorld = world;
        _placedBox = box;
        _placedScreenRect = null;
    }

    /// <summary>The graphic's rect: the walk's when its node is the one being drawn.</summary>
    internal UiRect RectOf(UiGraphic graphic) => _placedRect is { } rect && graphic.NodeUnchecked == _placed ? rect : graphic.Rect;

    /// <summary>A rect's box in its own space (the pivot is the origin), from the drawing walk's when it is the node being drawn.</summary>
    public RectF LocalRectOf(UiRect rect) => rect == _placedRect ? _placedBox : rect.LocalRect;

    /// <summary>A rect's box on the screen, from the drawing walk's matrix when it is the node being drawn.</summary>
    public RectF ScreenRectOf(UiRect rect)
    {
        if (rect != _placedRect) return rect.ScreenRect;
        return _placedScreenRect ??= rect.ScreenRectFrom(_placedWorld, NearestCanvas, _placedBox);
    }
}

/// <summary>
/// A drawn UI element: colour, pointer target flag, and the grey and colour-weight settings of the game's look
/// (grey desaturates; the colour weight mixes the coloured picture over the grey one, never fading it out).
/// </summary>
public abstract class UiGraphic : NodeComponent
{
    bool _drawFailedLogged;

    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Multiplied over <see cref="Color"/> by controls showing their state (pressed, disabled).</summary>
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Receives the pointer: hit tests stop here.</summary>
    public bool PointerTarget { get; set; } = true;
    /// <summary>0 = full colour, 1 = grey.</summary>
    public float GreyAmount { get; set; }
    /// <summary>Weight of the coloured picture over the grey one (1 = all colour).</summary>
    public float ColorWeight { get; set; } = 1f;

    /// <summary>The grey actually drawn from <see cref="GreyAmount"/> and <see cref="ColorWeight"/>.</summary>
    public float EffectiveGrey => Math.Clamp(1f - Math.Clamp(ColorWeight, 0f, 1f) * (1f - Math.Clamp(GreyAmount, 0f, 1f)), 0f, 1f);

    public UiRect Rect => Node.Get<UiRect>() ?? Node.Add<UiRect>();

    /// <summary>The colour with the fade alpha and the grey look applied, for shape drawing.</summary>
    protected Rgba Shade(Rgba color, UiDrawContext ctx)
    {
        var c = color * Tint;
        return Desaturate(c, EffectiveGrey).WithAlpha(c.A * ctx.Alpha);
    }

    public static Rgba Desaturate(Rgba c, float amount)
    {
        if (amount <= 0) return c;
        float l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        return new Rgba(c.R + (l - c.R) * amount, c.G + (l - c.G) * amount, c.B + (l - c.B) * amount, c.A);
    }

    internal void DrawGuarded(UiDrawContext ctx)
    {
        try { DrawUi(ctx); }
        catch (Exception ex)
        {
            if (_drawFailedLogged) return;
            _drawFailedLogged = true;
            Log.Exception(ex, $"[UI] drawing {GetType().Name} on \"{Node.Name}\" failed");
        }
    }

    protected internal abstract void DrawUi(UiDrawContext ctx);

    /// <summary>Whether a screen point is on this graphic (its rect by default).</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screen) => Rect.ContainsScreenPoint(screen, Rect.Canvas?.WorldCamera);

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every descendant's drawing; without <see cref="Interactable"/>
/// controls below ignore input; without <see cref="BlocksPointer"/> the pointer passes through the subtree.
/// A group at alpha 0 that blocks still blocks.
/// </summary>
public sealed class FadeGroup : NodeComponent
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>Clips the node's children to its rect (scroll viewports, masked panels).</summary>
public sealed class UiClip : NodeComponent
{
    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
    }
}

public static class UiTree
{
    /// <summary>Every fade group from the node up allows interaction.</summary>
    public static bool IsInteractableChain(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            foreach (var c in n.ComponentsUnchecked)
                if (c is FadeGroup { Enabled: true, Interactable: false }) return false;
        return true;
    }

    /// <summary>Every fade group from the node up lets the pointer hit.</summary>
    public static bool BlocksPointerChain(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            foreach (var c in n.ComponentsUnchecked)
                if (c is FadeGroup { Enabled: true, BlocksPointer: false }) return false;
        return true;
    }
}
