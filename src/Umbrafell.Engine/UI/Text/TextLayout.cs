using System.Text;

namespace Umbrafell.Engine.UI.Text;

/// <summary>One laid-out glyph or icon. X is from the left of its line.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    /// <summary>Inline icon index, or -1 for a text glyph.</summary>
    public int Icon;
    public int Run;
    public int Line;
    public float X, Width, Size;
    /// <summary>Counted in <see cref="TextLayoutResult.CharacterCount"/> order: tags never count, an icon counts once.</summary>
    public int CharIndex;
    public bool Missing;
    public bool IsSpace => Icon < 0 && (Codepoint == ' ' || Codepoint == '\t' || Codepoint == 0x3000);
}

public struct LaidLine
{
    /// <summary>Distance from the top of the text block down to the top of this line.</summary>
    public float Top;
    public float Height, Width, MaxSize;
    public int FirstGlyph, GlyphCount;
}

public sealed class TextLayoutResult
{
    public readonly List<LaidGlyph> Glyphs = new();
    public readonly List<LaidLine> Lines = new();
    public List<TextRun> Runs = new();
    public int CharacterCount;
    public float Width, Height;
    public int LineCount => Lines.Count;
}

/// <summary>
/// Lays runs out in lines: wraps at spaces, breaks a word longer than the line between characters
/// (a surrogate pair stays whole), hangs trailing spaces and drops the spaces a wrap leaves at a line start.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the largest size on the line.</summary>
    public const float LineSpacing = 1.2f;
    /// <summary>Inline icons are line-sized squares with a little air.</summary>
    public const float IconAdvance = 1.1f;

    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3000 and <= 0x303F or >= 0x3130 and <= 0x318F
            or >= 0xAC00 and <= 0xD7A3 or >= 0x4E00 and <= 0x9FFF or >= 0xFF00 and <= 0xFFEF;

    public static TextLayoutResult Build(List<TextRun> runs, float defaultSize, float maxWidth, ITextMeasure measure,
        TextLayoutResult? reuse = null)
    {
        var r = reuse ?? new TextLayoutResult();
        r.Glyphs.Clear();
        r.Lines.Clear();
        r.Runs = runs;
        bool wrap = maxWidth > 0 && !float.IsInfinity(maxWidth);
        int lineStart = 0, lastBreak = -1, charIndex = 0;
        float x = 0;
        bool wrappedLine = false;

        void EndLine(int end)
        {
            r.Lines.Add(new LaidLine { FirstGlyph = lineStart, GlyphCount = end - lineStart });
            lineStart = end;
            lastBreak = -1;
        }

        void Place(LaidGlyph g)
        {
            if (wrappedLine && g.IsSpace && r.Glyphs.Count == lineStart) return; // no leading space after a wrap
            if (wrap && !g.IsSpace && x + g.Width > maxWidth && r.Glyphs.Count > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    // Move the word after the last space to a new line.
                    int breakAt = lastBreak;
                    EndLine(breakAt);
                    float shift = breakAt < r.Glyphs.Count ? r.Glyphs[breakAt].X : 0;
                    for (int k = breakAt; k < r.Glyphs.Count; k++)
                    {
                        var m = r.Glyphs[k];
                        m.X -= shift;
                        m.Line = r.Lines.Count;
                        r.Glyphs[k] = m;
                    }
                    x = r.Glyphs.Count > lineStart ? r.Glyphs[^1].X + r.Glyphs[^1].Width : 0;
                }
                else
                {
                    EndLine(r.Glyphs.Count);
                    x = 0;
                }
                wrappedLine = true;
            }
            g.X = x;
            g.Line = r.Lines.Count;
            x += g.Width;
            r.Glyphs.Add(g);
            if (g.IsSpace) lastBreak = r.Glyphs.Count;
        }

        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            float size = run.Style.Size ?? defaultSize;
            switch (run.Kind)
            {
                case RunKind.LineBreak:
                    EndLine(r.Glyphs.Count);
                    x = 0;
                    wrappedLine = false;
                    continue;
                case RunKind.Icon:
                    Place(new LaidGlyph { Codepoint = RichText.IconCharBase + run.IconIndex, Icon = run.IconIndex, Run = ri,
                        Width = size * IconAdvance, Size = size, CharIndex = charIndex++ });
                    continue;
            }
            string s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                bool missing = !measure.HasGlyph(cp);
                float w = missing ? size * 0.6f : measure.Advance(cp, size);
                Place(new LaidGlyph { Codepoint = cp, Icon = -1, Run = ri, Width = w, Size = size, CharIndex = charIndex++, Missing = missing });
            }
        }
        EndLine(r.Glyphs.Count);
        r.CharacterCount = charIndex;

        // Line boxes: each line as tall as its largest glyph; an empty line keeps the size in force.
        float top = 0, widest = 0;
        for (int li = 0; li < r.Lines.Count; li++)
        {
            var line = r.Lines[li];
            float maxSize = 0, width = 0;
            for (int k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var g = r.Glyphs[k];
                maxSize = Math.Max(maxSize, g.Size);
                if (!g.IsSpace) width = Math.Max(width, g.X + g.Width);
            }
            if (maxSize == 0) maxSize = defaultSize;
            line.MaxSize = maxSize;
            line.Height = maxSize * LineSpacing;
            line.Width = width;
            line.Top = top;
            top += line.Height;
            widest = Math.Max(widest, width);
            r.Lines[li] = line;
        }
        r.Width = widest;
        r.Height = top;
        return r;
    }

    /// <summary>The text of a glyph range as a string, icons as private-use characters.</summary>
    public static string TextOf(TextLayoutResult layout, int first, int count, Func<LaidGlyph, bool>? include = null)
    {
        var sb = new StringBuilder();
        for (int k = first; k < first + count && k < layout.Glyphs.Count; k++)
        {
            var g = layout.Glyphs[k];
            if (include is not null && !include(g)) continue;
            sb.Append(char.ConvertFromUtf32(g.Codepoint));
        }
        return sb.ToString();
    }
}
