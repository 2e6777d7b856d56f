using System.Numerics;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Input;

/// <summary>This frame's input as the game reads it (a view over the host's snapshot).</summary>
public sealed class InputState
{
    readonly EngineHost _host;

    internal InputState(EngineHost host) => _host = host;

    InputFrame F => _host.Input;

    public Vector2 Pointer => F.Pointer;
    public bool PrimaryDown => F.PrimaryDown;
    public bool PrimaryPressed => F.PrimaryPressed;
    public bool PrimaryReleased => F.PrimaryReleased;
    public float Wheel => F.Wheel;
    /// <summary>Always 0 on desktop: the mouse is the pointer.</summary>
    public int TouchCount => F.TouchCount;
    public IReadOnlyList<Key> KeysPressed => F.KeysPressed;
    public IReadOnlyList<int> Chars => F.Chars;
    public bool BackPressed => _host.BackPressed;

    public bool IsDown(Key key) => F.KeysDown.Contains(key);
    public bool WasPressed(Key key) => F.KeysPressed.Contains(key);
    public bool Control => IsDown(Key.LeftControl) || IsDown(Key.RightControl);
    public bool Shift => IsDown(Key.LeftShift) || IsDown(Key.RightShift);
}
