using Raylib_cs;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Text laid out but not yet drawn. Text samples the font's atlas and pictures the sprite pages, so a screen that
/// alternates labels and pictures paid a draw call for each switch. Text waits here while the pictures and shapes
/// after it cover none of its pixels, and is drawn in one go when one would, or at a clip, a blend change or the
/// frame's end: what overlaps keeps its order, so the picture is the same.
/// </summary>
internal sealed class WaitingText
{
    /// <summary>How far past a quad's rectangle its pixels may reach (the rasteriser rounds edges to whole pixels).</summary>
    const float Margin = 1f;

    readonly List<Rectangle> _runs = [];
    Rectangle _all;

    /// <summary>The glyphs waiting, in the order they were asked for.</summary>
    public List<RaylibFonts.GlyphQuad> Glyphs { get; } = [];

    public bool IsEmpty => Glyphs.Count == 0;

    /// <summary>A text whose glyphs were just added to <see cref="Glyphs"/> covers <paramref name="bounds"/>.</summary>
    public void Added(Rectangle bounds)
    {
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _all = _runs.Count == 0 ? bounds : Union(_all, bounds);
        _runs.Add(bounds);
    }

    /// <summary>Whether a draw covering <paramref name="bounds"/> could touch a pixel of the waiting text.</summary>
    public bool Overlaps(Rectangle bounds)
    {
        if (_runs.Count == 0 || !Touch(_all, bounds)) return false;
        foreach (var run in _runs)
            if (Touch(run, bounds)) return true;
        return false;
    }

    public void Draw(DrawCallCount calls)
    {
        foreach (var glyph in Glyphs) glyph.Draw(calls);
        Clear();
    }

    public void Clear()
    {
        Glyphs.Clear();
        _runs.Clear();
    }

    static bool Touch(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width + Margin && b.X < a.X + a.Width + Margin && a.Y < b.Y + b.Height + Margin && b.Y < a.Y + a.Height + Margin;

    static Rectangle Union(Rectangle a, Rectangle b)
    {
        float left = MathF.Min(a.X, b.X), top = MathF.Min(a.Y, b.Y);
        return new Rectangle(left, top, MathF.Max(a.X + a.Width, b.X + b.Width) - left, MathF.Max(a.Y + a.Height, b.Y + b.Height) - top);
    }
}
