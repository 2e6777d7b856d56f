using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Input;

/// <summary>
/// Routes the pointer to the UI: the top hit-testable element over every canvas (highest drawn first) gets the
/// press; each event goes to the first component handling it on that node or up its parents. A click is a release
/// on the element pressed, without a drag past <see cref="DragThreshold"/>; a drag goes to the first drag handler
/// above the pressed element and cancels the click.
/// </summary>
public sealed class PointerRouter
{
    readonly EngineHost _host;
    readonly UiSystem _system;
    readonly PointerEvent _event = new();
    Node? _pressHit;
    NodeComponent? _downTarget, _clickTarget, _dragTarget;
    bool _pressing, _clickEligible, _dragging;
    Vector2 _pressPos, _lastPos;
    IKeyboardFocusable? _focused;

    internal PointerRouter(EngineHost host, UiSystem system)
    {
        _host = host;
        _system = system;
        Input = new InputState(host);
    }

    public static PointerRouter? Current => UiSystem.Current?.Pointer;

    public InputState Input { get; }
    /// <summary>Pixels the pointer may move while pressed before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    public bool IsDragging => _dragging;
    public IKeyboardFocusable? Focused => _focused is NodeComponent { IsDestroyed: true } ? null : _focused;

    /// <summary>Any hit-testable UI element under the pointer.</summary>
    public bool IsPointerOverUi() => HitTest(_host.Input.Pointer) is not null;

    /// <summary>The top hit-testable element under a screen point, or null.</summary>
    public Node? HitTest(Vector2 screen)
    {
        var canvases = _system.SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(canvases[i].Node, screen, canvases[i].WorldCamera);
            if (hit is not null) return hit;
        }
        return null;
    }

    static Node? HitNode(Node node, Vector2 screen, Rendering.ViewCamera? camera)
    {
        if (!node.ActiveInHierarchy) return null;
        var components = node.ComponentsUnchecked;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is FadeGroup { BlocksPointer: false }) return null;
            if (c is UiClip && node.Get<UiRect>() is { } r && !r.ContainsScreenPoint(screen, camera)) return null;
        }
        var children = node.ChildrenUnchecked;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], screen, camera);
            if (hit is not null) return hit;
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic { PointerTarget: true } g && !g.IsDestroyed && g.Enabled && g.HitTest(screen)) return node;
        return null;
    }

    /// <summary>The first enabled component of type <typeparamref name="T"/> on the node or up its parents.</summary>
    public static T? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentsUnchecked)
                if (c is T t && !c.IsDestroyed && c.IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>Moves the keyboard focus (null clears it).</summary>
    public void SetFocus(IKeyboardFocusable? target)
    {
        var current = Focused;
        if (ReferenceEquals(current, target)) return;
        _focused = target;
        Guard(() => current?.OnFocusLost(), "focus lost");
        Guard(() => target?.OnFocusGained(), "focus gained");
    }

    /// <summary>Clicks <paramref name="target"/> as a primary press and release at the pointer would.</summary>
    public void SendClick(Node target)
    {
        var handler = FindHandler<IPointerClickHandler>(target);
        if (handler is null) return;
        Fill(_host.Input.Pointer, target);
        _event.IsSynthetic = true;
        Guard(() => handler.OnPointerClick(_event), "click");
        _event.IsSynthetic = false;
    }

    internal void Dispatch()
    {
        var f = _host.Input;
        var pos = f.Pointer;

        if (f.PrimaryPressed) Press(pos);
        if (_pressing && pos != _lastPos) Move(pos);
        if (f.PrimaryReleased && _pressing) Release(pos);
        if (f.Wheel != 0 && !_dragging) Scroll(pos, f.Wheel);
        if (Focused is { } focused) SendKeyboard(focused);
    }

    // Apart from Dispatch, so that a frame with no wheel and no focus makes no closure for them.
    void Scroll(Vector2 pos, float wheel)
    {
        var hit = HitTest(pos);
        if (FindHandler<IScrollHandler>(hit) is { } scroll)
        {
            Fill(pos, hit);
            _event.Wheel = wheel;
            Guard(() => scroll.OnScroll(_event), "scroll");
            _event.Wheel = 0;
        }
    }

    void SendKeyboard(IKeyboardFocusable focused) => Guard(() => focused.OnKeyboard(Input), "keyboard");

    void Press(Vector2 pos)
    {
        var hit = HitTest(pos);
        _pressing = true;
        _dragging = false;
        _clickEligible = true;
        _pressHit = hit;
        _pressPos = _lastPos = pos;
        _downTarget = FindHandler<IPointerDownHandler>(hit) as NodeComponent;
        _clickTarget = FindHandler<IPointerClickHandler>(hit) as NodeComponent;
        _dragTarget = null;

        // Focus stays on a field when a button (or another control that keeps it) is pressed; anything else takes it.
        var focusable = FindHandler<IKeyboardFocusable>(hit);
        if (focusable is not null) SetFocus(focusable);
        else if (FindHandler<IKeepsFocus>(hit) is null) SetFocus(null);

        if (_downTarget is IPointerDownHandler down)
        {
            Fill(pos, hit);
            Guard(() => down.OnPointerDown(_event), "pointer down");
        }
    }

    void Move(Vector2 pos)
    {
        var delta = pos - _lastPos;
        _lastPos = pos;
        if (!_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
        {
            _dragging = true;
            _clickEligible = false;
            _dragTarget = FindHandler<IDragHandler>(_pressHit) as NodeComponent;
            if (_dragTarget is IBeginDragHandler begin)
            {
                Fill(pos, _pressHit);
                _event.Delta = pos - _pressPos;
                Guard(() => begin.OnBeginDrag(_event), "begin drag");
                return;
            }
            delta = pos - _pressPos;
        }
        if (_dragging && _dragTarget is IDragHandler drag && !_dragTarget.IsDestroyed)
        {
            Fill(pos, _pressHit);
            _event.Delta = delta;
            Guard(() => drag.OnDrag(_event), "drag");
        }
    }

    void Release(Vector2 pos)
    {
        _pressing = false;
        var hit = HitTest(pos);
        Fill(pos, hit);
        if (_downTarget is IPointerUpHandler up && !_downTarget.IsDestroyed) Guard(() => up.OnPointerUp(_event), "pointer up");
        if (_dragging && _dragTarget is IEndDragHandler end && !_dragTarget.IsDestroyed) Guard(() => end.OnEndDrag(_event), "end drag");
        if (_clickEligible && _clickTarget is IPointerClickHandler click && !_clickTarget.IsDestroyed
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
            Guard(() => click.OnPointerClick(_event), "click");
        _dragging = false;
        _downTarget = _clickTarget = _dragTarget = null;
        _pressHit = null;
    }

    void Fill(Vector2 pos, Node? hit)
    {
        _event.Position = pos;
        _event.PressPosition = _pressPos;
        _event.Delta = Vector2.Zero;
        _event.Hit = hit;
        _event.Wheel = 0;
        _event.Camera = hit?.Get<UiRect>()?.Canvas?.WorldCamera;
    }

    static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"[UI] {what} handler failed"); }
    }
}
