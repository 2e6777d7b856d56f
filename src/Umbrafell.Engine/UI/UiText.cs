using System.Numerics;
using System.Runtime.InteropServices;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.UI.Text;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextOverflow
{
    /// <summary>Lines past the rect are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,
    /// <summary>As truncate, with "…" closing the last line shown.</summary>
    Ellipsis,
}

/// <summary>A link under a point: its id and its text as shown (icons as private-use characters).</summary>
public readonly record struct LinkHit(string Id, string VisibleText);

/// <summary>Where inline icons come from: the game registers one for its icon atlas.</summary>
public static class InlineIcons
{
    static Func<int, Sprite?>? _provider;
    static readonly HashSet<int> Reported = new();

    public static void Register(Func<int, Sprite?> provider) => _provider = provider;
    public static void Clear() => _provider = null;

    /// <summary>Whether the game registered where its icons come from.</summary>
    public static bool IsRegistered => _provider != null;

    /// <summary>The icon's sprite, or null (drawn as a placeholder box, logged once per index).</summary>
    public static Sprite? Get(int index)
    {
        Sprite? sprite = null;
        try { sprite = _provider?.Invoke(index); }
        catch (Exception ex) { Log.Exception(ex, $"[Text] icon provider failed for {index}"); }
        if (sprite is null)
        {
            bool first;
            lock (Reported) first = Reported.Add(index);
            if (first) Log.Warn($"[Text] no inline icon {index}; drawing a placeholder");
        }
        return sprite;
    }
}

/// <summary>
/// Text in a rect: rich-text tags, wrapping (Hangul included), alignment, overflow, a visible-character limit
/// for typewriter reveals, and link hit tests. Laid out again only when something that matters changes.
/// </summary>
public sealed class UiText : UiGraphic, ILayoutElement
{
    string _text = "";
    float _fontSize = 24f;
    bool _wrap = true, _richText = true, _dirty = true;
    float _laidWidth = -1;
    List<TextRun> _runs = new();
    readonly TextLayoutResult _layout = new();
    FontTextMeasure? _measure;

    public UiText() => PointerTarget = false;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (value != _text) { _text = value; Changed(); } }
    }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; Changed(); } } }
    public bool Wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; Changed(); } } }
    public bool RichText { get => _richText; set { if (value != _richText) { _richText = value; Changed(); } } }

    // Laid out again on next use; a group sizing by the text arranges again.
    void Changed()
    {
        _dirty = true;
        if (NodeUnchecked is { } node) LayoutMarks.OwnLayoutChanged(node);
    }
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.UpperLeft;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Characters shown, counted without tags; an icon counts as one.</summary>
    public int MaxVisibleCharacters { get; set; } = int.MaxValue;

    /// <summary>Lines after wrapping.</summary>
    public int LineCount { get { UpdateNow(); return _layout.LineCount; } }
    /// <summary>Characters without tags (icons count one).</summary>
    public int CharacterCount { get { UpdateNow(); return _layout.CharacterCount; } }
    /// <summary>Height the text needs at the rect's width.</summary>
    public float PreferredHeight { get { UpdateNow(); return _layout.Height; } }
    /// <summary>Width of the longest line without wrapping constraints beyond the rect's.</summary>
    public float PreferredWidth { get { UpdateNow(); return _layout.Width; } }
    public Vector2 PreferredSize => new(Rect.Width, PreferredHeight);
    public TextLayoutResult LayoutResult { get { UpdateNow(); return _layout; } }

    /// <summary>Lays the text out now if anything changed, so line counts and sizes are current.</summary>
    public void UpdateNow() => UpdateFor(_wrap ? Rect.Width : 0);

    void UpdateFor(float width)
    {
        if (!_dirty && width == _laidWidth) return;
        _measure ??= new FontTextMeasure(Host.Backend.Fonts, Host.Backend.Fonts.Primary);
        _runs = Umbrafell.Engine.UI.Text.RichText.Parse(_text, _richText);
        TextLayout.Build(_runs, _fontSize, width, _measure, _layout);
        _stretchesFor = null;
        _dirty = false;
        _laidWidth = width;
    }

    /// <summary>Number of lines that fit the rect whole (all of them when overflowing is allowed).</summary>
    int ShownLines(float height)
    {
        if (Overflow == TextOverflow.Overflow) return _layout.LineCount;
        int n = 0;
        foreach (var line in _layout.Lines)
        {
            if (line.Top + line.Height > height + 0.5f) break;
            n++;
        }
        return Math.Max(n, Math.Min(1, _layout.LineCount));
    }

    Vector2 BlockOffset(RectF local, int shownLines)
    {
        float blockHeight = shownLines > 0 ? _layout.Lines[shownLines - 1].Top + _layout.Lines[shownLines - 1].Height : 0;
        int v = (int)Align / 3;
        float top = v switch
        {
            0 => 0,
            1 => (local.Height - blockHeight) / 2,
            _ => local.Height - blockHeight,
        };
        return new Vector2(0, top);
    }

    float LineOffset(in LaidLine line, float width)
    {
        int h = (int)Align % 3;
        return h switch { 0 => 0, 1 => (width - line.Width) / 2, _ => width - line.Width };
    }

    /// <summary>
    /// A piece of a line drawn by one call: a stretch of one run's glyphs, or one icon or missing glyph as a box.
    /// Worked out once per layout and visible-character limit, so a still text only places its pieces each frame.
    /// </summary>
    struct Stretch
    {
        public int Line, First, Count;
        public bool Box, EndsLine;
        public string? Text, EllipsisText;
    }

    readonly List<Stretch> _stretches = new();
    // The visible-character limit the stretches were worked out for; null once a new layout makes them stale.
    int? _stretchesFor;
    // The line whose glyph first passes the visible-character limit: drawing stops there.
    int _stopLine;

    void UpdateStretches(int maxChars)
    {
        if (_stretchesFor == maxChars) return;
        _stretches.Clear();
        _stopLine = int.MaxValue;
        var glyphs = CollectionsMarshal.AsSpan(_layout.Glyphs);
        var lines = CollectionsMarshal.AsSpan(_layout.Lines);
        for (int li = 0; li < lines.Length && _stopLine == int.MaxValue; li++)
        {
            int end = lines[li].FirstGlyph + lines[li].GlyphCount;
            int k = lines[li].FirstGlyph;
            while (k < end)
            {
                ref readonly var g = ref glyphs[k];
                if (g.CharIndex >= maxChars) { _stopLine = li; break; }
                if (g.Icon >= 0 || g.Missing)
                {
                    _stretches.Add(new Stretch { Line = li, First = k, Count = 1, Box = true });
                    k++;
                    continue;
                }
                int s = k, run = g.Run;
                while (k < end && glyphs[k].Run == run && glyphs[k].Icon < 0 && !glyphs[k].Missing && glyphs[k].CharIndex < maxChars) k++;
                _stretches.Add(new Stretch { Line = li, First = s, Count = k - s, EndsLine = k == end, Text = TextLayout.TextOf(_layout, s, k - s) });
            }
        }
        _stretchesFor = maxChars;
    }

    protected internal override void DrawUi(UiDrawContext ctx)
    {
        var rect = ctx.RectOf(this);
        var local = ctx.LocalRectOf(rect);
        UpdateFor(_wrap ? local.Width : 0);
        if (_layout.Glyphs.Count == 0) return;
        var screen = ctx.ScreenRectOf(rect);
        // Outside the clip nothing shows, unless the text spills out of its rect.
        bool staysInside = Overflow != TextOverflow.Overflow || (_layout.Height <= local.Height + 0.5f && _layout.Width <= local.Width + 0.5f);
        if (staysInside && ctx.Clip is { } clip && RectF.Intersect(clip, screen) is { Width: <= 0 } or { Height: <= 0 }) return;
        float scale = screen.Height / MathF.Max(1e-3f, local.Height);
        if (local.Height <= 0) scale = ctx.Canvas.ScaleFactor;
        int shown = ShownLines(local.Height);
        var offset = BlockOffset(local, shown);
        var baseColor = Color;
        var font = ctx.Fonts.Primary;
        bool ellipsis = Overflow == TextOverflow.Ellipsis && shown < _layout.LineCount;
        UpdateStretches(MaxVisibleCharacters);
        var glyphs = CollectionsMarshal.AsSpan(_layout.Glyphs);
        var lines = CollectionsMarshal.AsSpan(_layout.Lines);
        var stretches = CollectionsMarshal.AsSpan(_stretches);

        int lineOf = -1;
        float lineX = 0, lineTop = 0;
        for (int i = 0; i < stretches.Length; i++)
        {
            ref var piece = ref stretches[i];
            if (piece.Line >= shown) break;
            ref readonly var line = ref lines[piece.Line];
            if (piece.Line != lineOf)
            {
                lineOf = piece.Line;
                lineX = LineOffset(line, local.Width);
                lineTop = offset.Y + line.Top;
            }
            ref readonly var g = ref glyphs[piece.First];
            var run = _layout.Runs[g.Run];
            var color = run.Style.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A) : baseColor;
            var shade = Shade(color, ctx);
            // Baselines line up: smaller glyphs sit lower in a tall line.
            float glyphTop = lineTop + (line.MaxSize - g.Size) * 0.8f + (line.Height - line.MaxSize) / 2;
            var topLeft = new Vector2(screen.X + (lineX + g.X) * scale, screen.Top - glyphTop * scale);
            if (piece.Box)
            {
                DrawBox(ctx, g, topLeft, scale, shade);
                continue;
            }
            var text = piece.Text!;
            if (ellipsis && piece.Line == shown - 1 && piece.EndsLine) text = piece.EllipsisText ??= text.TrimEnd() + "…";
            float size = g.Size * scale;
            if (shade.A > 0)
            {
                ctx.Render.DrawText(font, text, topLeft, size, shade);
                if (Bold || run.Style.Bold) ctx.Render.DrawText(font, text, topLeft + new Vector2(MathF.Max(1f, size / 24f), 0), size, shade);
                if (run.Style.Underline)
                {
                    ref readonly var last = ref glyphs[piece.First + piece.Count - 1];
                    float y = topLeft.Y - size * 1.02f;
                    ctx.Render.Line(new Vector2(topLeft.X, y), new Vector2(screen.X + (lineX + last.X + last.Width) * scale, y), MathF.Max(1f, size / 16f), shade);
                }
            }
        }
        // A last shown line that ends on an icon closes with "…" after it, unless the limit stopped drawing first.
        if (ellipsis && shown > 0 && _stopLine > shown - 1)
        {
            ref readonly var line = ref lines[shown - 1];
            int end = line.FirstGlyph + line.GlyphCount;
            if (end > line.FirstGlyph && glyphs[end - 1].Icon >= 0)
            {
                ref readonly var last = ref glyphs[end - 1];
                float lastLineX = LineOffset(line, local.Width);
                ctx.Render.DrawText(font, "…", new Vector2(screen.X + (lastLineX + last.X + last.Width) * scale, screen.Top - (offset.Y + line.Top) * scale), last.Size * scale, Shade(baseColor, ctx));
            }
        }
    }

    void DrawBox(UiDrawContext ctx, in LaidGlyph g, Vector2 topLeft, float scale, Rgba shade)
    {
        float size = g.Size * scale;
        if (g.Icon >= 0)
        {
            var box = new RectF(topLeft.X + size * 0.05f, topLeft.Y - size * 1.05f, size, size);
            if (InlineIcons.Get(g.Icon) is { } sprite)
                SpriteDraw.Draw(ctx.Render, ctx.Fonts, sprite, box, new TextureDrawOptions(Rgba.White.WithAlpha(shade.A), Grey: EffectiveGrey));
            else
            {
                ctx.Render.OutlineRect(box, MathF.Max(1f, size / 12f), shade);
                ctx.Render.DrawText(ctx.Fonts.Primary, "?", new Vector2(box.X + size * 0.3f, box.Top), size * 0.9f, shade);
            }
            return;
        }
        // A glyph the font lacks: an empty box, as the font chain does for missing characters.
        ctx.Render.OutlineRect(new RectF(topLeft.X + size * 0.08f, topLeft.Y - size * 0.95f, g.Width * scale * 0.8f, size * 0.85f), MathF.Max(1f, size / 14f), shade);
    }

    /// <summary>
    /// The link under a screen point, if any. With a camera the point goes through it (camera and world canvases).
    /// </summary>
    public LinkHit? FindLinkAt(Vector2 screen, ViewCamera? camera = null)
    {
        UpdateNow();
        if (!Rect.ScreenToLocal(screen, camera, out var p)) return null;
        var local = Rect.LocalRect;
        int shown = ShownLines(local.Height);
        var offset = BlockOffset(local, shown);
        float down = local.Top - p.Y - offset.Y;
        float right = p.X - local.Left;
        for (int li = 0; li < shown; li++)
        {
            var line = _layout.Lines[li];
            if (down < line.Top || down > line.Top + line.Height) continue;
            float x = right - LineOffset(line, local.Width);
            for (int k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var g = _layout.Glyphs[k];
                if (g.CharIndex >= MaxVisibleCharacters) break;
                if (x < g.X || x > g.X + g.Width) continue;
                var style = _layout.Runs[g.Run].Style;
                if (style.LinkId is null) return null;
                int span = style.LinkSpan;
                string text = TextLayout.TextOf(_layout, 0, _layout.Glyphs.Count, q => _layout.Runs[q.Run].Style.LinkSpan == span);
                return new LinkHit(style.LinkId, text);
            }
        }
        return null;
    }
}
