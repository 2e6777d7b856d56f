using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>One place the game font was looked for, and why it was not used (null when it was).</summary>
public sealed record FontAttempt(FontCandidate Candidate, string? Failure);

/// <summary>Fonts over the drawing library. Handle 1 is always its built-in Latin font.</summary>
internal sealed unsafe class RaylibFonts : IFontBackend, IDisposable
{
    /// <summary>Large enough that titles stay sharp when drawn big; smaller text is filtered down.</summary>
    public const int GameFontBaseSize = 48;

    /// <summary>A game font must map at least this share of the game's code points (most are Hangul).</summary>
    const double MinimumGlyphShare = 0.9;

    readonly Dictionary<int, LoadedFont> _fonts = new();
    int _nextId = 2;

    /// <summary>
    /// A library font with its own code point index. The library finds glyphs by a linear search over
    /// all of them, which for some 11,500 Hangul glyphs costs milliseconds per screen of text; text is
    /// therefore laid out and drawn here, glyph by glyph, through this index.
    /// </summary>
    sealed class LoadedFont
    {
        public LoadedFont(Font font, bool owned)
        {
            Font = font;
            Owned = owned;
            Index = new Dictionary<int, int>(font.GlyphCount);
            for (int i = 0; i < font.GlyphCount; i++) Index.TryAdd(font.Glyphs[i].Value, i);
            Fallback = Index.TryGetValue('?', out int question) ? question : 0;
        }

        public Font Font { get; }
        public bool Owned { get; }
        public Dictionary<int, int> Index { get; }
        /// <summary>Glyph drawn for code points the font lacks.</summary>
        public int Fallback { get; }

        public int GlyphOf(int codepoint) => Index.TryGetValue(codepoint, out int i) ? i : Fallback;
    }

    /// <summary>Distance between the tops of two lines of a text with line breaks, per pixel of size.</summary>
    const float LineAdvance = 1.2f;
    const int TabSpaces = 4;

    public RaylibFonts()
    {
        var builtIn = Raylib.GetFontDefault();
        _fonts[BuiltIn.Id] = new LoadedFont(builtIn, owned: false);
        Primary = BuiltIn;
    }

    public static FontHandle BuiltIn { get; } = new(1);

    public FontHandle Primary { get; private set; }

    /// <summary>Path of the game font in use, or null when only the built-in font is there.</summary>
    public string? PrimaryPath { get; private set; }
    public int PrimaryGlyphCount => _fonts[Primary.Id].Font.GlyphCount;
    public TimeSpan PrimaryLoadTime { get; private set; }
    public IReadOnlyList<FontAttempt> Attempts { get; private set; } = [];

    /// <summary>
    /// Tries the candidates in order until one loads with the game's glyphs and makes it
    /// <see cref="Primary"/>. When none does, the built-in font stays and a message says what was tried.
    /// </summary>
    public void LoadPrimary(IReadOnlyList<FontCandidate> candidates)
    {
        var codepoints = TextCodepoints.Game;
        var attempts = new List<FontAttempt>();
        foreach (var candidate in candidates)
        {
            var clock = Stopwatch.StartNew();
            var result = Load(candidate.Path, GameFontBaseSize, codepoints);
            if (result.Error is null && result.GlyphCount < codepoints.Count * MinimumGlyphShare)
            {
                Unload(result.Font);
                result = result with { Error = $"it has only {result.GlyphCount} of the {codepoints.Count} glyphs the game needs (no Hangul?)" };
            }
            if (result.Error is not null)
            {
                attempts.Add(new FontAttempt(candidate, result.Error));
                continue;
            }
            // A font the player chose but that could not be used must not be passed over silently.
            foreach (var failed in attempts)
                Log.Warn($"[Font] passed over {failed.Candidate.Path} ({failed.Candidate.Source}): {failed.Failure}");
            attempts.Add(new FontAttempt(candidate, null));
            Primary = result.Font;
            PrimaryPath = candidate.Path;
            PrimaryLoadTime = clock.Elapsed;
            Attempts = attempts;
            Log.Info($"[Font] {candidate.Path} from {candidate.Source}: {result.GlyphCount} glyphs in {clock.ElapsedMilliseconds} ms");
            return;
        }
        Attempts = attempts;
        Log.Warn(DescribeMissingFont(attempts));
    }

    /// <summary>The message shown when no font with Hangul was found: every place tried, and the fix.</summary>
    public static string DescribeMissingFont(IReadOnlyList<FontAttempt> attempts)
    {
        var text = new StringBuilder("[Font] No font with Hangul glyphs was found, so Korean text cannot be shown; using the built-in Latin font.");
        if (attempts.Count == 0) text.Append(" No font file was suggested anywhere.");
        else
        {
            text.Append(" Tried:");
            foreach (var attempt in attempts)
                text.Append($"\n  {attempt.Candidate.Path} ({attempt.Candidate.Source}): {attempt.Failure}");
        }
        text.Append($"\nTo fix it, install a Korean TTF font (on Debian or Ubuntu: sudo apt-get install fonts-nanum) "
                  + $"or set {FontLocator.EnvironmentVariable} to the path of a .ttf or .otf file with Hangul.");
        return text.ToString();
    }

    public FontLoadResult Load(string ttfPath, int baseSize, IReadOnlyList<int> codepoints)
    {
        if (baseSize <= 0) return new FontLoadResult(default, 0, $"font size {baseSize} must be positive");
        if (!File.Exists(ttfPath)) return new FontLoadResult(default, 0, "no such file");
        string extension = Path.GetExtension(ttfPath).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf"))
            return new FontLoadResult(default, 0, $"a {extension} file cannot be loaded, only .ttf or .otf (font collections .ttc are not supported)");

        var (mapped, coverageError) = FontCoverage.Read(ttfPath);
        if (coverageError is not null) return new FontLoadResult(default, 0, coverageError);
        // Only the code points the file really maps are baked; the others would come out as boxes.
        var present = codepoints.Where(mapped!.Contains).Distinct().ToArray();
        if (present.Length == 0) return new FontLoadResult(default, 0, "it has none of the asked glyphs");

        var font = Raylib.LoadFontEx(ttfPath, baseSize, present, present.Length);
        // A file the library cannot read gives back its built-in font instead of an error.
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return new FontLoadResult(default, 0, "not a font the drawing library can read");

        // Mipmaps keep small text (drawn from the large atlas) from breaking up into jagged strokes.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var handle = new FontHandle(_nextId++);
        _fonts[handle.Id] = new LoadedFont(font, owned: true);
        return new FontLoadResult(handle, present.Length, null);
    }

    public void Unload(FontHandle font)
    {
        if (font == BuiltIn || !_fonts.Remove(font.Id, out var loaded)) return;
        if (loaded.Owned) Raylib.UnloadFont(loaded.Font);
        if (Primary == font) { Primary = BuiltIn; PrimaryPath = null; }
    }

    public Vector2 Measure(FontHandle font, string text, float size, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        var loaded = LoadedOrPrimary(font);
        float widest = 0, width = 0;
        int lines = 1, glyphsInLine = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, LineWidth(width, glyphsInLine, spacing));
                width = 0;
                glyphsInLine = 0;
                lines++;
                continue;
            }
            width += Advance(loaded, rune.Value, size);
            glyphsInLine++;
        }
        widest = MathF.Max(widest, LineWidth(width, glyphsInLine, spacing));
        return new Vector2(widest, size + (lines - 1) * size * LineAdvance);
    }

    static float LineWidth(float advances, int glyphs, float spacing) => glyphs == 0 ? 0 : advances + (glyphs - 1) * spacing;

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> in the library's y-down pixels.</summary>
    public void Draw(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color tint)
    {
        var loaded = LoadedOrPrimary(font);
        var f = loaded.Font;
        float scale = size / f.BaseSize, padding = f.GlyphPadding;
        float x = topLeft.X, y = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                x = topLeft.X;
                y += size * LineAdvance;
                continue;
            }
            if (c is not (' ' or '\t'))
            {
                int i = loaded.GlyphOf(c);
                var glyph = f.Glyphs[i];
                var rec = f.Recs[i];
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(x + (glyph.OffsetX - padding) * scale, y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale, source.Height * scale);
                Raylib.DrawTexturePro(f.Texture, source, dest, Vector2.Zero, 0, tint);
            }
            x += Advance(loaded, c, size) + spacing;
        }
    }

    static float Advance(LoadedFont loaded, int codepoint, float size)
    {
        if (codepoint == '\t') return TabSpaces * Advance(loaded, ' ', size);
        int i = loaded.GlyphOf(codepoint);
        var f = loaded.Font;
        int advance = f.Glyphs[i].AdvanceX;
        return (advance > 0 ? advance : f.Recs[i].Width) * size / f.BaseSize;
    }

    public bool HasGlyph(FontHandle font, int codepoint) =>
        _fonts.TryGetValue(font.Id, out var loaded) && loaded.Index.ContainsKey(codepoint);

    /// <summary>Unknown handles draw and measure with the primary font.</summary>
    LoadedFont LoadedOrPrimary(FontHandle font) =>
        _fonts.TryGetValue(font.Id, out var loaded) ? loaded : _fonts[Primary.Id];

    public void Dispose()
    {
        foreach (var loaded in _fonts.Values)
            if (loaded.Owned) Raylib.UnloadFont(loaded.Font);
        _fonts.Clear();
    }
}
