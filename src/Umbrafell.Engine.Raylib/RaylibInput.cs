using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>Reads mouse, keyboard and typed text from the drawing library into the engine's frame.</summary>
internal sealed class RaylibInput : IInputBackend, IDisposable
{
    readonly X11ButtonEvents? _buttonEvents = X11ButtonEvents.TryOpen();
    readonly ButtonEdges _primary = new(), _secondary = new();
    readonly KeyPresses _keyPresses = new();
    // Made once, so reading the buttons makes no delegate each frame.
    readonly Action<int, bool> _onButtonEdge;
    bool _overWindow;

    public RaylibInput() => _onButtonEdge = OnButtonEdge;

    /// <summary>Keys that repeat while held, as text editing expects.</summary>
    static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];

    static readonly (Key Key, KeyboardKey Native)[] Keys = KeyMap.All;

    public void Poll(InputFrame into)
    {
        into.ClearEdges();
        into.KeysDown.Clear();

        var mouse = Raylib.GetMousePosition();
        into.Pointer = RaylibConvert.Point(mouse, Raylib.GetScreenHeight());
        ReadButtons(into);
        into.Wheel = Raylib.GetMouseWheelMove();
        // The mouse is the pointer on the desktop; there are no touches.
        into.TouchCount = 0;

        // The press queue holds every press, also of keys pressed and released again between two frames,
        // which the down-state comparison misses.
        for (var native = (KeyboardKey)Raylib.GetKeyPressed(); native != KeyboardKey.Null; native = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyMap.FromNative(native) is { } key) _keyPresses.Add(key);
        _keyPresses.TakeFrame(into.KeysPressed);

        foreach (var (key, native) in Keys)
        {
            if (Raylib.IsKeyDown(native)) into.KeysDown.Add(key);
            if (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(native) && !into.KeysPressed.Contains(key)) into.KeysPressed.Add(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            into.Chars.Add(c);
    }

    void ReadButtons(InputFrame into)
    {
        if (_buttonEvents is null)
        {
            into.PrimaryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
            into.PrimaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            into.PrimaryReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
            into.SecondaryDown = Raylib.IsMouseButtonDown(MouseButton.Right);
            into.SecondaryPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
            into.SecondaryReleased = Raylib.IsMouseButtonReleased(MouseButton.Right);
            return;
        }
        // Raw events come from the whole screen: a press counts over the window only, a release anywhere,
        // so a press dragged out of the window still ends.
        _overWindow = Raylib.IsCursorOnScreen();
        _buttonEvents.Drain(_onButtonEdge);
        _primary.TakeFrame(out into.PrimaryDown, out into.PrimaryPressed, out into.PrimaryReleased);
        _secondary.TakeFrame(out into.SecondaryDown, out into.SecondaryPressed, out into.SecondaryReleased);
    }

    void OnButtonEdge(int button, bool press)
    {
        var edges = button switch { 1 => _primary, 3 => _secondary, _ => null };
        if (edges is null) return;
        if (!press) edges.Release();
        else if (_overWindow) edges.Press();
    }

    public void Dispose() => _buttonEvents?.Dispose();
}

/// <summary>The engine's keys and the drawing library's key codes, one to one.</summary>
public static class KeyMap
{
    public static (Key Key, KeyboardKey Native)[] All { get; } = Build();

    static readonly Dictionary<KeyboardKey, Key> ByNative = All.ToDictionary(k => k.Native, k => k.Key);

    /// <summary>The engine key for a library key code, or null for keys the game does not read.</summary>
    public static Key? FromNative(KeyboardKey native) => ByNative.TryGetValue(native, out var key) ? key : null;

    public static KeyboardKey ToNative(Key key) => key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Space => KeyboardKey.Space,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        _ => KeyboardKey.Null,
    };

    static (Key, KeyboardKey)[] Build() =>
        Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (k, ToNative(k))).ToArray();
}
