/*
 * Stands in for the render and font backends so that tests can check drawing without a window or
 * real fonts. Each drawing call adds a line to Calls in the order it arrives, and some also store
 * their arguments in typed lists for exact comparison. The font side answers from fixed rules,
 * which makes text layout predictable. A small log sink collects log lines in the same spirit.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Tests.Rendering;

/// <summary>A render and font backend that writes down what it was asked to draw; fonts use fixed metrics.</summary>
public sealed class RecordingRender : IRenderBackend, IFontBackend
{
    /// <summary>
    /// Use this list to check order across kinds of calls; the typed lists keep order only within
    /// their own kind. The lists grow until a test clears them, so several draws add up.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(RectF Source, RectF Dest, TextureDrawOptions Options)> Textures = new();
    public readonly List<(string Text, Vector2 TopLeft, float Size, Rgba Color)> Texts = new();
    public readonly List<RectF> Fills = new();
    int _nextTexture;

    public void BeginFrame(Rgba clear) => Calls.Add("begin");
    public void EndFrame() => Calls.Add("end");
    /// <summary>
    /// Plain and rounded fills share Fills, and only the text in Calls tells them apart.
    /// </summary>
    public void FillRect(RectF rect, Rgba color) { Fills.Add(rect); Calls.Add($"fill {rect}"); }
    public void OutlineRect(RectF rect, float thickness, Rgba color) => Calls.Add($"outline {rect}");
    public void FillRoundedRect(RectF rect, float radius, Rgba color) { Fills.Add(rect); Calls.Add($"fillround {rect}"); }
    public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color) => Calls.Add("outlineround");
    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) => Calls.Add($"line {from}->{to}");
    public void FillCircle(Vector2 center, float radius, Rgba color) => Calls.Add($"circle {center} {radius}");
    public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color) => Calls.Add("ocircle");
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) => Calls.Add("tri");
    /// <summary>
    /// Counting up before use makes the first handle 1 and gives each created texture its own
    /// number.
    /// </summary>
    public TextureHandle CreateTexture(ImageBuffer image) { Calls.Add("texture+"); return new TextureHandle(++_nextTexture); }
    public void UpdateTexture(TextureHandle texture, ImageBuffer image) => Calls.Add("texture~");
    public void ReleaseTexture(TextureHandle texture) => Calls.Add("texture-");
    public void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options)
    {
        // The handle is not kept, so tests identify a piece by its rectangles and its position in
        // the list.
        Textures.Add((source, dest, options));
        Calls.Add($"draw {dest}");
    }
    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0)
    {
        Texts.Add((text, topLeft, size, color));
        Calls.Add($"text {text}");
    }
    public readonly List<RectF> Scissors = new();
    public void PushScissor(RectF rect) { Scissors.Add(rect); Calls.Add($"scissor {rect}"); }
    public void PopScissor() => Calls.Add("unscissor");
    public void SetBlendMode(BlendMode mode) => Calls.Add($"blend {mode}");

    public FontHandle Primary => new(1);
    /// <summary>
    /// Reads no file: it reports all requested codepoints as loaded and returns the same handle, 2,
    /// whatever the path.
    /// </summary>
    public FontLoadResult Load(string ttfPath, int baseSize, IReadOnlyList<int> codepoints) => new(new FontHandle(2), codepoints.Count, null);
    public void Unload(FontHandle font) { }
    /// <summary>
    /// Wide characters take the full size and others half of it, so one of each at size 20 measures
    /// 30 by 20. Spacing is ignored, and empty text has width 0 but still the full height.
    /// </summary>
    public Vector2 Measure(FontHandle font, string text, float size, float spacing = 0)
    {
        float w = 0;
        // Going by runes counts a surrogate pair as one character, not two.
        foreach (var r in text.EnumerateRunes()) w += Umbrafell.Engine.UI.Text.TextLayout.IsWide(r.Value) ? size : size * 0.5f;
        return new Vector2(w, size);
    }
    public bool HasGlyph(FontHandle font, int codepoint) => codepoint != 0x2603; // the snowman is "missing"
}

/// <summary>Collects log lines for assertions.</summary>
public sealed class ListLogSink : Umbrafell.Foundation.Logging.ILogSink
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// The lock keeps writers on different threads from corrupting the list.
    /// </summary>
    public void Write(Umbrafell.Foundation.Logging.LogLevel level, string text) { lock (Lines) Lines.Add(text); }
}
