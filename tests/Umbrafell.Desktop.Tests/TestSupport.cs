using System.Runtime.InteropServices;
using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Foundation.Logging;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Umbrafell.Desktop.Tests;

/// <summary>A test that opens a window: skipped, with the reason, when the machine has no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayProbe.FindEnvironmentProblem(Environment.GetEnvironmentVariables()) is not null)
            Skip = "no display (DISPLAY and WAYLAND_DISPLAY are unset); ./test runs these tests under Xvfb";
    }
}

/// <summary>A table of cases that needs a display, skipped like <see cref="DisplayFactAttribute"/> without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = new DisplayFactAttribute().Skip;
}

/// <summary>Opens the backend for one test on the test's own thread and closes it afterwards.</summary>
static class WindowSession
{
    public static void Run(Action<RaylibBackend> body, RaylibSettings? settings = null)
    {
        // Sound probing would only add noise; sound has its own test.
        using var backend = RaylibBackend.Open(settings ?? new RaylibSettings(EnableAudio: false));
        body(backend);
    }

    /// <summary>Draws one frame and returns what it showed, read back as a PNG the way the game saves it.</summary>
    public static Picture DrawAndCapture(RaylibBackend backend, Rgba clear, Action draw)
    {
        string path = Path.Combine(Path.GetTempPath(), $"umbrafell-frame-{Guid.NewGuid():N}.png");
        try
        {
            backend.Render.BeginFrame(clear);
            draw();
            bool saved = backend.Window.SaveScreenshot(path, out var error);
            backend.Render.EndFrame();
            Assert.True(saved, error);
            return Picture.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>The pixels of a PNG file, top row first (decoded by the drawing library, no window needed).</summary>
public sealed class Picture
{
    readonly Color[] _pixels;

    Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color[image.Width * image.Height];
            new ReadOnlySpan<Color>(image.Data, pixels.Length).CopyTo(pixels);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y) counted from the top-left, as image files store them.</summary>
    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>The pixel at (x, y) in the game's y-up coordinates.</summary>
    public Color AtYUp(int x, int y) => At(x, Height - 1 - y);

    public int Count(int left, int top, int width, int height, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
                if (match(At(x, y))) n++;
        return n;
    }

    /// <summary>Pixels of the area (top row first) whose colour differs between two pictures.</summary>
    public static int CountDifferent(Picture a, Picture b, int left, int top, int width, int height)
    {
        int n = 0;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
            {
                Color p = a.At(x, y), q = b.At(x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B) n++;
            }
        return n;
    }

    public static bool Near(Color c, int r, int g, int b, int tolerance = 8) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}

/// <summary>Presses real keys and buttons on the X display through the XTest extension, as a player would.</summary>
static partial class FakeInput
{
    public const ulong Escape = 0xFF1B;
    public const ulong LetterA = 0x61;

    /// <summary>Moves the pointer to (x, y) in the open window's pixels from its top-left corner.</summary>
    public static void MovePointer(int x, int y)
    {
        var window = Raylib.GetWindowPosition();
        WithDisplay(d => XTestFakeMotionEvent(d, -1, (int)window.X + x, (int)window.Y + y, 0));
    }

    /// <summary>Presses and releases a key; keys go to the window under the pointer when no window manager runs.</summary>
    public static void Tap(ulong keysym) => WithDisplay(d =>
    {
        uint keycode = XKeysymToKeycode(d, keysym);
        XTestFakeKeyEvent(d, keycode, 1, 0);
        XFlush(d);
        Thread.Sleep(30);
        XTestFakeKeyEvent(d, keycode, 0, 0);
    });

    /// <summary>Moves the pointer to (x, y) of the X screen (a window of another process sits at its top-left corner).</summary>
    public static void MovePointerOnScreen(int x, int y) => WithDisplay(d => XTestFakeMotionEvent(d, -1, x, y, 0));

    public const ulong F12 = 0xFFC9;

    public static void PressLeftButton(bool down) => WithDisplay(d => XTestFakeButtonEvent(d, 1, down ? 1 : 0, 0));

    /// <summary>
    /// Presses and releases a key at once, with no time between. The next event comes a few milliseconds later:
    /// a release and a press of one key stamped with the same millisecond is how X reports a held key repeating,
    /// and the window reads it so, which under a fast run turned two taps into one.
    /// </summary>
    public static void QuickTap(ulong keysym)
    {
        WithDisplay(d =>
        {
            uint keycode = XKeysymToKeycode(d, keysym);
            XTestFakeKeyEvent(d, keycode, 1, 0);
            XTestFakeKeyEvent(d, keycode, 0, 0);
        });
        Thread.Sleep(3);
    }

    /// <summary>Presses and releases the left button at once, as a touchpad tap does.</summary>
    public static void Click() => WithDisplay(d =>
    {
        XTestFakeButtonEvent(d, 1, 1, 0);
        XTestFakeButtonEvent(d, 1, 0, 0);
    });

    static void WithDisplay(Action<IntPtr> action)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot connect to the X display");
        try
        {
            action(display);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}

/// <summary>Keeps the console quiet during a test and lets it read what was logged.</summary>
sealed class LogCapture : IDisposable
{
    public CaptureLogSink Sink { get; } = new();

    public LogCapture() => Log.SetSinks(Sink);

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
