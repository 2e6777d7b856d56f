using System.Numerics;
using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Input;

/// <summary>One pointer event as UI components receive it. Positions are y-up screen pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event of this press.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The node the pointer hit (the top hit-testable element).</summary>
    public Node? Hit { get; internal set; }
    public float Wheel { get; internal set; }
    /// <summary>True when the event was made up by <see cref="PointerRouter.SendClick"/>.</summary>
    public bool IsSynthetic { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A control the pointer can press without taking the keyboard focus away from an input field.</summary>
public interface IKeepsFocus { }

/// <summary>Receives keyboard input while focused.</summary>
public interface IKeyboardFocusable
{
    void OnFocusGained();
    void OnFocusLost();
    void OnKeyboard(InputState input);
}
