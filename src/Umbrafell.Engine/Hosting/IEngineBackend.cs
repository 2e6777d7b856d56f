using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Hosting;

/// <summary>
/// Everything the engine needs from the machine: a window, drawing, fonts, input, sound and the clipboard.
/// The desktop build implements it over the drawing library; tests use the headless backend.
/// All coordinates are y-up pixels with the origin at the bottom-left of the window;
/// the implementation flips them to its own convention. Native calls happen on the main thread only.
/// </summary>
public interface IEngineBackend : IDisposable
{
    bool IsHeadless { get; }
    IWindowBackend Window { get; }
    IRenderBackend Render { get; }
    IFontBackend Fonts { get; }
    IInputBackend Input { get; }
    IAudioBackend Audio { get; }
    IClipboardBackend Clipboard { get; }
}

public interface IWindowBackend
{
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>The user asked to close the window (title-bar close). Escape never closes it.</summary>
    bool ShouldClose { get; }
    bool IsMinimized { get; }
    bool IsFocused { get; }
    int TargetFps { get; set; }
    string Title { get; set; }
    /// <summary>Seconds the last frame took, as the backend measured it.</summary>
    double LastFrameSeconds { get; }
    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG file. Call it after drawing and before
    /// <see cref="IRenderBackend.EndFrame"/>. Returns false with a reason when it cannot.
    /// </summary>
    bool SaveScreenshot(string pngPath, out string? error);
}

public enum BlendMode { Alpha, Additive }

public interface IRenderBackend
{
    void BeginFrame(Rgba clear);
    void EndFrame();

    void FillRect(RectF rect, Rgba color);
    void OutlineRect(RectF rect, float thickness, Rgba color);
    void FillRoundedRect(RectF rect, float radius, Rgba color);
    void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color);
    void Line(Vector2 from, Vector2 to, float thickness, Rgba color);
    void FillCircle(Vector2 center, float radius, Rgba color);
    void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color);

    TextureHandle CreateTexture(ImageBuffer image);
    void UpdateTexture(TextureHandle texture, ImageBuffer image);
    void ReleaseTexture(TextureHandle texture);
    /// <summary>Draws <paramref name="source"/> (pixels, y-down from the image's top-left) into <paramref name="dest"/> (y-up screen).</summary>
    void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options);

    /// <summary>Draws one line of text; <paramref name="topLeft"/> is the top-left corner of its box (y-up).</summary>
    void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0f);

    /// <summary>Clips later drawing to the rectangle, intersected with the current clip.</summary>
    void PushScissor(RectF rect);
    void PopScissor();

    void SetBlendMode(BlendMode mode);
}

public readonly record struct TextureHandle(int Id)
{
    public bool IsValid => Id > 0;
}

public readonly record struct FontHandle(int Id)
{
    public bool IsValid => Id > 0;
}

public readonly record struct TextureDrawOptions(Rgba Tint, bool FlipX = false, bool FlipY = false,
    float RotationDegrees = 0f, float Grey = 0f)
{
    public static TextureDrawOptions Plain => new(Rgba.White);
}

/// <param name="Font">Invalid when loading failed.</param>
/// <param name="GlyphCount">Glyphs actually loaded; a font file without the asked glyphs loads fewer.</param>
/// <param name="Error">Why loading failed, or null.</param>
public readonly record struct FontLoadResult(FontHandle Font, int GlyphCount, string? Error);

public interface IFontBackend
{
    /// <summary>The game's text font: one with Hangul glyphs, found and loaded when the backend opened.</summary>
    FontHandle Primary { get; }
    FontLoadResult Load(string ttfPath, int baseSize, IReadOnlyList<int> codepoints);
    void Unload(FontHandle font);
    /// <summary>Size of one line of text in pixels.</summary>
    Vector2 Measure(FontHandle font, string text, float size, float spacing = 0f);
    bool HasGlyph(FontHandle font, int codepoint);
}

/// <summary>Raw input of one frame, filled by <see cref="IInputBackend.Poll"/>. Reused between frames.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in y-up window pixels.</summary>
    public Vector2 Pointer;
    public bool PrimaryDown, PrimaryPressed, PrimaryReleased;
    public bool SecondaryDown, SecondaryPressed, SecondaryReleased;
    /// <summary>Wheel movement this frame; positive scrolls up.</summary>
    public float Wheel;
    public int TouchCount;
    public readonly List<Key> KeysPressed = new();
    public readonly HashSet<Key> KeysDown = new();
    /// <summary>Typed characters this frame as Unicode code points, in order.</summary>
    public readonly List<int> Chars = new();

    public void ClearEdges()
    {
        PrimaryPressed = PrimaryReleased = SecondaryPressed = SecondaryReleased = false;
        Wheel = 0;
        KeysPressed.Clear();
        Chars.Clear();
    }
}

public interface IInputBackend
{
    void Poll(InputFrame into);
}

public readonly record struct SoundHandle(int Id)
{
    public bool IsValid => Id > 0;
}

public interface IAudioBackend
{
    /// <summary>False when no sound device could be opened; every call is then a silent no-op.</summary>
    bool IsReady { get; }
    SoundHandle CreateSound(short[] pcm, int sampleRate, int channels);
    void ReleaseSound(SoundHandle sound);
    void PlaySound(SoundHandle sound, float volume, float pitch = 1f);
    /// <summary>One music channel: starts the clip (replacing any other), optionally looping.</summary>
    void PlayMusic(SoundHandle sound, float volume, bool loop);
    void StopMusic();
    void SetMusicVolume(float volume);
    bool IsMusicPlaying { get; }
    /// <summary>Called once per frame to feed streamed music.</summary>
    void Update();
}

public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}
