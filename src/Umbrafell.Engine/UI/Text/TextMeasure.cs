using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI.Text;

/// <summary>Widths of single glyphs, which the line layout adds up.</summary>
public interface ITextMeasure
{
    float Advance(int codepoint, float size);
    bool HasGlyph(int codepoint);
}

/// <summary>Fixed metrics: wide (Hangul, CJK) glyphs one em, the rest half an em. Tests and headless runs use it.</summary>
public sealed class FixedTextMeasure : ITextMeasure
{
    public static readonly FixedTextMeasure Instance = new();
    public float Advance(int codepoint, float size) => TextLayout.IsWide(codepoint) ? size : size * 0.5f;
    public bool HasGlyph(int codepoint) => true;
}

/// <summary>Measures through the font backend, one glyph at a time, remembering each width.</summary>
public sealed class FontTextMeasure : ITextMeasure
{
    readonly IFontBackend _fonts;
    readonly FontHandle _font;
    readonly Dictionary<(int, float), float> _widths = new();
    readonly Dictionary<int, bool> _has = new();
    static readonly HashSet<int> ReportedMissing = new();

    public FontTextMeasure(IFontBackend fonts, FontHandle font)
    {
        _fonts = fonts;
        _font = font;
    }

    public float Advance(int codepoint, float size)
    {
        if (_widths.TryGetValue((codepoint, size), out float w)) return w;
        w = _fonts.Measure(_font, char.ConvertFromUtf32(codepoint), size).X;
        _widths[(codepoint, size)] = w;
        return w;
    }

    public bool HasGlyph(int codepoint)
    {
        if (_has.TryGetValue(codepoint, out bool has)) return has;
        has = codepoint <= 0x20 || _fonts.HasGlyph(_font, codepoint);
        _has[codepoint] = has;
        if (!has)
        {
            bool first;
            lock (ReportedMissing) first = ReportedMissing.Add(codepoint);
            if (first) Log.Warn($"[Text] no glyph for U+{codepoint:X4} in the game font; drawn as a box");
        }
        return has;
    }
}
