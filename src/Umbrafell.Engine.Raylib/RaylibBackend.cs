using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// The desktop backend: one native window with drawing, fonts, input, sound and the clipboard.
/// Only one can be open at a time, and it must be used from the thread that opened it.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    static int _openCount;

    readonly RaylibRenderer _renderer;
    readonly RaylibFonts _fonts;
    readonly RaylibAudio _audio;
    readonly RaylibInput _input;
    bool _disposed;

    RaylibBackend(RaylibSettings settings, Task<RaylibFonts.FontSearch> fontSearch)
    {
        var calls = new DrawCallCount();
        _fonts = new RaylibFonts();
        _renderer = new RaylibRenderer(_fonts, calls);
        Window = new RaylibWindow(settings, _renderer);
        _audio = new RaylibAudio(settings.EnableAudio);
        Input = _input = new RaylibInput();
        Clipboard = new RaylibClipboard();
        _fonts.LoadPrimary(fontSearch.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display to open
    /// it on (checked before any native call, which would otherwise crash the process).
    /// </summary>
    public static RaylibBackend Open(RaylibSettings? settings = null)
    {
        settings ??= RaylibSettings.Default;
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"window size {settings.Width}x{settings.Height} must be positive");
        if (Interlocked.CompareExchange(ref _openCount, 1, 0) != 0)
            throw new InvalidOperationException("a window is already open; close it before opening another");
        using var display = DisplayProbe.Connect(out var problem);
        if (problem is not null)
        {
            Volatile.Write(ref _openCount, 0);
            throw new DisplayUnavailableException(problem);
        }

        RasterThreads.Apply();
        // The font is looked for, read and checked on a worker while the window opens; only baking it needs the window.
        var fontSearch = Task.Run(() => RaylibFonts.FontSearch.Run(FontLocator.Candidates(settings.FontPath), settings.TextInUse?.Invoke()));
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!Raylib.IsWindowReady())
                throw new DisplayUnavailableException(
                    $"Umbrafell could not open a window on the display {DisplayName()}. Check that the display is running and reachable, or use --headless.");
            // Escape is the game's back key: it must never close the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(settings.TargetFps);
            return new RaylibBackend(settings, fontSearch);
        }
        catch
        {
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            Volatile.Write(ref _openCount, 0);
            throw;
        }
    }

    static string DisplayName()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) ? $"\"{wayland}\" (Wayland)" : $"\"{x}\"";
    }

    public bool IsHeadless => false;
    public IWindowBackend Window { get; }
    public IRenderBackend Render => _renderer;
    public IFontBackend Fonts => _fonts;
    public IInputBackend Input { get; }
    public IAudioBackend Audio => _audio;
    public IClipboardBackend Clipboard { get; }

    /// <summary>Where the game font came from, null when only the built-in font is in use.</summary>
    public string? GameFontPath => _fonts.PrimaryPath;
    public int GameFontGlyphCount => _fonts.PrimaryGlyphCount;
    public TimeSpan GameFontLoadTime => _fonts.PrimaryLoadTime;
    /// <summary>Every place the game font was looked for and why each was or was not used.</summary>
    public IReadOnlyList<FontAttempt> GameFontAttempts => _fonts.Attempts;
    public bool HasGreyShader => _renderer.HasGreyShader;
    /// <summary>The draw calls made so far and why each began.</summary>
    public DrawCallCount DrawCalls => _renderer.Calls;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _audio.Dispose();
            _input.Dispose();
            _renderer.Dispose();
            _fonts.Dispose();
            Raylib.CloseWindow();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Window] closing the window");
        }
        finally
        {
            Volatile.Write(ref _openCount, 0);
        }
    }
}
