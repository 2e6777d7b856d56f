using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A button's click listeners. Template listeners belong to how the button was built and are never removed by code;
/// runtime listeners come and go. Both run on a click, template ones first.
/// </summary>
public sealed class ClickEvent
{
    readonly List<Action> _template = new();
    readonly List<Action> _runtime = new();

    public void AddTemplate(Action listener) => _template.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void Add(Action listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void Remove(Action listener) => _runtime.Remove(listener);
    /// <summary>Removes every runtime listener; template listeners stay.</summary>
    public void RemoveAllRuntime() => _runtime.Clear();
    public int TemplateCount => _template.Count;
    public int RuntimeCount => _runtime.Count;

    /// <summary>Runs every listener now; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _template.ToArray()) Run(l);
        foreach (var l in _runtime.ToArray()) Run(l);
    }

    static void Run(Action l)
    {
        try { l(); }
        catch (Exception ex) { Log.Exception(ex, "[UI] click listener failed"); }
    }
}

public enum ButtonTransition { None, ColorTint }

/// <summary>
/// A click target. A click is a release on the button that got the press, interactable at both ends, without a drag.
/// With the colour transition the target graphic is tinted for the pressed and disabled states.
/// </summary>
public sealed class UiButton : NodeComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IKeepsFocus
{
    bool _pressed, _pressedInteractable;

    public ClickEvent OnClick { get; } = new();
    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    /// <summary>The graphic tinted by the transition; the node's own image when unset.</summary>
    public UiGraphic? TargetGraphic { get; set; }
    public Rgba NormalTint { get; set; } = Rgba.White;
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Own flag and every fade group above allow input.</summary>
    public bool IsInteractable => Interactable && UiTree.IsInteractableChain(Node);

    /// <summary>Runs the click listeners as a click would (used for scripted presses).</summary>
    public void Invoke() => OnClick.Invoke();

    public void OnPointerDown(PointerEvent e)
    {
        _pressed = true;
        _pressedInteractable = IsInteractable;
    }

    public void OnPointerUp(PointerEvent e) => _pressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (!e.IsSynthetic && !_pressedInteractable) return;
        OnClick.Invoke();
    }

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
    }

    protected override void OnDeactivated() => _pressed = false;

    protected override void OnLateFrame()
    {
        var target = TargetGraphic.IsAlive() ? TargetGraphic : Node.Get<UiGraphic>();
        if (target is null || Transition == ButtonTransition.None) return;
        target.Tint = !IsInteractable ? DisabledTint : _pressed ? PressedTint : NormalTint;
    }
}
