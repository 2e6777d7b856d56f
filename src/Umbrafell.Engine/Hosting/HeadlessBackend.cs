/*
 * Stands in for a real platform by answering the host's window, drawing, font, input, sound and
 * clipboard calls from plain memory. One backend builds each part once and hands out the same
 * instance twice: as its concrete type, which a test scripts and inspects, and as the interface
 * the engine calls. Input flows through a queue of frames: scripting methods append actions, and
 * each poll runs the first entry, then copies the resulting pointer, button and key state into the
 * host's input frame. Drawing and sound flow the other way, from the engine into logs the test
 * reads afterwards. Handle numbers come from counters that only go up, so runs making the same
 * calls get the same ids.
 */
using System.Numerics;
using System.Text;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Hosting;

/// <summary>
/// A backend without a window, for tests and headless runs: a fixed-size window that never closes, drawing that does
/// nothing (optionally logged), fixed font metrics, scripted input, recorded sound and an in-memory clipboard.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Window = new HeadlessWindow(width, height);
        Render = new HeadlessRender();
        Fonts = new HeadlessFonts();
        Input = new HeadlessInput();
        Audio = new HeadlessAudio();
        Clipboard = new HeadlessClipboard();
    }

    public bool IsHeadless => true;
    public HeadlessWindow Window { get; }
    public HeadlessRender Render { get; }
    public HeadlessFonts Fonts { get; }
    public HeadlessInput Input { get; }
    public HeadlessAudio Audio { get; }
    public HeadlessClipboard Clipboard { get; }

    /// <summary>
    /// These return the very objects above, so a value a test sets on the concrete window or input
    /// is what the host reads.
    /// </summary>
    IWindowBackend IEngineBackend.Window => Window;
    IRenderBackend IEngineBackend.Render => Render;
    IFontBackend IEngineBackend.Fonts => Fonts;
    IInputBackend IEngineBackend.Input => Input;
    IAudioBackend IEngineBackend.Audio => Audio;
    IClipboardBackend IEngineBackend.Clipboard => Clipboard;

    /// <summary>
    /// The parts hold only managed memory, so there is nothing to release.
    /// </summary>
    public void Dispose() { }
}

/// <summary>
/// Setters raise no event. The host compares IsMinimized and IsFocused with its remembered values
/// once per frame, so a flag flipped and flipped back between two frames gives no notice.
/// </summary>
public sealed class HeadlessWindow : IWindowBackend
{
    internal HeadlessWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>
    /// A loop waiting on this value has to end another way, such as the host's QuitRequested.
    /// </summary>
    public bool ShouldClose => false;
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    public string Title { get; set; } = "Umbrafell";
    /// <summary>
    /// Stays at this value until set, so a loop passing it to Step advances 1/60 s per frame
    /// however long the frame really took.
    /// </summary>
    public double LastFrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>
    /// Writes no file. The host turns the false into a ScreenshotResult with Ok false and the error
    /// "headless", and logs a warning.
    /// </summary>
    public bool SaveScreenshot(string pngPath, out string? error)
    {
        error = "headless";
        return false;
    }
}

/// <summary>Draws nothing. With <see cref="RecordDraws"/> on, each call adds a line to <see cref="DrawLog"/>.</summary>
public sealed class HeadlessRender : IRenderBackend
{
    readonly List<string> _log = new();
    int _nextTexture;

    public bool RecordDraws { get; set; }
    /// <summary>
    /// A live view of the list, not a snapshot: ClearLog empties it for whoever still holds it.
    /// </summary>
    public IReadOnlyList<string> DrawLog => _log;
    public int FramesRendered { get; private set; }
    public void ClearLog() => _log.Clear();

    /// <summary>
    /// Callers that format values test RecordDraws themselves first, because the interpolated
    /// string would otherwise be built before this check. Calls passing a constant rely on this
    /// check alone.
    /// </summary>
    void Record(string line)
    {
        if (RecordDraws) _log.Add(line);
    }

    public void BeginFrame(Rgba clear) { if (RecordDraws) Record($"BeginFrame {clear}"); }
    /// <summary>
    /// Counts with recording off too. A frame the host replaces through InsteadOfUnseenFrame never
    /// gets here and is not counted.
    /// </summary>
    public void EndFrame()
    {
        FramesRendered++;
        Record("EndFrame");
    }

    public void FillRect(RectF rect, Rgba color) { if (RecordDraws) Record($"FillRect {rect} {color}"); }
    public void OutlineRect(RectF rect, float thickness, Rgba color) { if (RecordDraws) Record($"OutlineRect {rect} {thickness} {color}"); }
    public void FillRoundedRect(RectF rect, float radius, Rgba color) { if (RecordDraws) Record($"FillRoundedRect {rect} {radius} {color}"); }
    public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color) { if (RecordDraws) Record($"OutlineRoundedRect {rect} {radius} {thickness} {color}"); }
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) { if (RecordDraws) Record($"Line {from} {to} {thickness} {color}"); }
    public void FillCircle(Vector2 center, float radius, Rgba color) { if (RecordDraws) Record($"FillCircle {center} {radius} {color}"); }
    public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color) { if (RecordDraws) Record($"OutlineCircle {center} {radius} {thickness} {color}"); }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { if (RecordDraws) Record($"FillTriangle {a} {b} {c} {color}"); }

    public TextureHandle CreateTexture(ImageBuffer image)
    {
        // Incremented before use, so the first id is 1. The id is taken whether or not recording
        // is on, which keeps ids the same in both modes.
        var handle = new TextureHandle(++_nextTexture);
        if (RecordDraws) Record($"CreateTexture {handle.Id}");
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, ImageBuffer image) { if (RecordDraws) Record($"UpdateTexture {texture.Id}"); }
    public void ReleaseTexture(TextureHandle texture) { if (RecordDraws) Record($"ReleaseTexture {texture.Id}"); }
    public void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options)
    {
        if (RecordDraws) Record($"DrawTexture {texture.Id} {source} {dest} {options}");
    }
    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0f)
    {
        // Spacing is not part of the line, so calls differing only in spacing log the same text.
        if (RecordDraws) Record($"DrawText {font.Id} \"{text}\" {topLeft} {size} {color}");
    }
    public void PushScissor(RectF rect) { if (RecordDraws) Record($"PushScissor {rect}"); }
    public void PopScissor() => Record("PopScissor");
    public void SetBlendMode(BlendMode mode) { if (RecordDraws) Record($"SetBlendMode {mode}"); }
}

/// <summary>Fixed metrics: CJK characters are 1 em wide, all others 0.5 em; a line is 1.2 em high.</summary>
public sealed class HeadlessFonts : IFontBackend
{
    public const float LineHeightEm = 1.2f;
    /// <summary>
    /// Starts at 1 because Primary already uses that id; the first loaded font gets 2.
    /// </summary>
    int _nextFont = 1;

    public FontHandle Primary { get; } = new(1);

    /// <summary>
    /// The path is never opened, and each requested codepoint counts as loaded, duplicates
    /// included.
    /// </summary>
    public FontLoadResult Load(string ttfPath, int baseSize, IReadOnlyList<int> codepoints) =>
        new(new FontHandle(++_nextFont), codepoints.Count, null);

    public void Unload(FontHandle font) { }

    /// <summary>
    /// The font is ignored. One half-width and one wide character at size 20 with spacing 2 give
    /// 1.5 × 20 + 2 = 32 wide and 1.2 × 20 = 24 high. Empty text has width 0 but keeps the line
    /// height, and a line break counts as a half-width character without adding a line.
    /// </summary>
    public Vector2 Measure(FontHandle font, string text, float size, float spacing = 0f)
    {
        var ems = 0f;
        var glyphs = 0;
        // Runes rather than chars, so an ideograph stored as a surrogate pair is measured once, as
        // one wide glyph.
        foreach (var rune in text.EnumerateRunes())
        {
            ems += IsWide(rune.Value) ? 1f : 0.5f;
            glyphs++;
        }
        var width = ems * size + (glyphs > 1 ? spacing * (glyphs - 1) : 0f);
        return new Vector2(width, LineHeightEm * size);
    }

    public bool HasGlyph(FontHandle font, int codepoint) => true;

    /// <summary>Hangul, kana, CJK ideographs and symbols, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF
        or >= 0x2E80 and <= 0x303F
        or >= 0x3040 and <= 0x30FF
        or >= 0x3130 and <= 0x318F
        or >= 0x3400 and <= 0x4DBF
        or >= 0x4E00 and <= 0x9FFF
        or >= 0xA960 and <= 0xA97F
        or >= 0xAC00 and <= 0xD7AF
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFF;
}

/// <summary>
/// Scripted input: each scripted action lands in a coming frame's poll. <see cref="Tap"/> presses in the next frame and
/// releases in the one after; <see cref="Drag"/> presses, moves over the given frames and releases.
/// </summary>
public sealed class HeadlessInput : IInputBackend
{
    /// <summary>
    /// Index 0 is the next poll. Actions within one entry run in the order they were added.
    /// </summary>
    readonly List<List<Action<InputFrame>>> _script = new();
    readonly HashSet<Key> _keysHeld = new();
    Vector2 _pointer;
    readonly ButtonEdges _primary = new();

    public Vector2 Pointer => _pointer;

    /// <summary>
    /// Offsets count from the next poll, and missing frames are filled with empty lists: on an
    /// empty script, offset 2 creates three. Gestures scripted without a poll between them
    /// therefore overlap instead of queueing up.
    /// </summary>
    List<Action<InputFrame>> FrameAt(int offset)
    {
        while (_script.Count <= offset) _script.Add(new List<Action<InputFrame>>());
        return _script[offset];
    }

    /// <summary>Frames of script not yet polled.</summary>
    public int PendingFrames => _script.Count;

    /// <summary>
    /// Takes effect during the poll; until then Pointer keeps its old value.
    /// </summary>
    public void MovePointer(Vector2 position) => FrameAt(0).Add(_ => _pointer = position);

    /// <summary>
    /// Two calls before a poll put both presses in one frame and both releases in the next. Step a
    /// frame pair between them for separate taps, or use QuickClicks.
    /// </summary>
    public void Tap(Vector2 position)
    {
        FrameAt(0).Add(_ => { _pointer = position; _primary.Press(); });
        FrameAt(1).Add(_ => { _pointer = position; _primary.Release(); });
    }

    /// <summary>Clicks <paramref name="count"/> times before the next frame, each press and release between the same two frames.</summary>
    public void QuickClicks(Vector2 position, int count = 1) => FrameAt(0).Add(_ =>
    {
        _pointer = position;
        // A count of zero or less only moves the pointer.
        for (var i = 0; i < count; i++) { _primary.Press(); _primary.Release(); }
    });

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="moveFrames"/> steps and releases at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 5)
    {
        // Guarantees a move frame between press and release; a value below -1 would otherwise give
        // FrameAt a negative index.
        moveFrames = Math.Max(1, moveFrames);
        FrameAt(0).Add(_ => { _pointer = from; _primary.Press(); });
        for (var i = 1; i <= moveFrames; i++)
        {
            // The cast avoids integer division, which would hold the pointer at the start until
            // the last step. From x 0 to 100 in 5 moves, frames 1 to 5 see 20, 40, 60, 80 and 100,
            // and the release follows in frame 6.
            var p = Vector2.Lerp(from, to, i / (float)moveFrames);
            FrameAt(i).Add(_ => _pointer = p);
        }
        FrameAt(moveFrames + 1).Add(_ => { _pointer = to; _primary.Release(); });
    }

    /// <summary>The key is pressed (and down) in the next frame and up again in the one after.</summary>
    public void PressKey(Key key)
    {
        FrameAt(0).Add(f => { _keysHeld.Add(key); f.KeysPressed.Add(key); });
        // Pressing the same key again after one poll appends to this same frame: the removal runs
        // first, then the new add, so the key stays down one frame longer.
        FrameAt(1).Add(_ => _keysHeld.Remove(key));
    }

    /// <summary>The text's characters arrive in the next frame.</summary>
    public void TypeText(string text) =>
        FrameAt(0).Add(f => { foreach (var r in text.EnumerateRunes()) f.Chars.Add(r.Value); });

    /// <summary>Scrolls the wheel in the next frame; positive scrolls up.</summary>
    public void Scroll(float amount) => FrameAt(0).Add(f => f.Wheel += amount);

    /// <summary>
    /// Adds to KeysPressed, Chars and Wheel without resetting them, so the caller must clear the
    /// edges first, as the host does. With no script left, the pointer and held keys simply
    /// persist.
    /// </summary>
    public void Poll(InputFrame into)
    {
        if (_script.Count > 0)
        {
            var actions = _script[0];
            // Removed before its actions run, so anything an action scripts lands in the following
            // poll.
            _script.RemoveAt(0);
            foreach (var a in actions) a(into);
        }
        into.Pointer = _pointer;
        _primary.TakeFrame(out into.PrimaryDown, out into.PrimaryPressed, out into.PrimaryReleased);
        // Derived from PrimaryDown, so it must come after TakeFrame has filled that in.
        into.TouchCount = into.PrimaryDown ? 1 : 0;
        // Rebuilt from the held set each poll, which is how a released key drops out.
        into.KeysDown.Clear();
        foreach (var k in _keysHeld) into.KeysDown.Add(k);
    }
}

public enum PlayedKind { Sound, Music }

/// <summary>One recorded playback.</summary>
public sealed record PlayedAudio(PlayedKind Kind, SoundHandle Sound, float Volume, float Pitch, bool Loop);

/// <summary>Records what played instead of making sound.</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    readonly List<PlayedAudio> _played = new();
    int _nextSound;
    SoundHandle _music;

    public bool IsReady => true;
    public IReadOnlyList<PlayedAudio> Played => _played;
    /// <summary>
    /// Follows PlayMusic and SetMusicVolume; stopping leaves it unchanged, and later changes do not
    /// alter entries already in Played.
    /// </summary>
    public float MusicVolume { get; private set; }
    public SoundHandle CurrentMusic => _music;
    public void ClearPlayed() => _played.Clear();

    /// <summary>
    /// The samples are not kept; only a new id is handed out, starting at 1.
    /// </summary>
    public SoundHandle CreateSound(short[] pcm, int sampleRate, int channels) => new(++_nextSound);
    public void ReleaseSound(SoundHandle sound) { }
    public void PlaySound(SoundHandle sound, float volume, float pitch = 1f) => _played.Add(new(PlayedKind.Sound, sound, volume, pitch, false));

    /// <summary>
    /// Replaces the current music. A track that does not loop also stays current until StopMusic or
    /// another PlayMusic, since nothing here tracks its length.
    /// </summary>
    public void PlayMusic(SoundHandle sound, float volume, bool loop)
    {
        _music = sound;
        MusicVolume = volume;
        _played.Add(new(PlayedKind.Music, sound, volume, 1f, loop));
    }

    public void StopMusic() => _music = default;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
    public bool IsMusicPlaying => _music.IsValid;
    public void Update() { }
}

public sealed class HeadlessClipboard : IClipboardBackend
{
    string _text = "";
    public string GetText() => _text;
    /// <summary>
    /// Null is stored as empty text, so GetText never returns null.
    /// </summary>
    public void SetText(string text) => _text = text ?? "";
}
