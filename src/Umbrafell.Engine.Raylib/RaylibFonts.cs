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
    /// A font as one or more baked atlases ("pages") with its own code point index. The library finds glyphs by a
    /// linear search over all of them, which for thousands of Hangul glyphs costs milliseconds per screen of text;
    /// text is therefore laid out and drawn here, glyph by glyph, through this index.
    /// The first page holds what was asked for at load. A code point the file has but no page holds yet (a name
    /// the player typed) is baked on first use, with the rest of its block of code points, into a new page.
    /// </summary>
    sealed class LoadedFont
    {
        /// <summary>Code points per page baked on demand: a typed name touches few blocks, and each bakes in milliseconds.</summary>
        public const int BlockSize = 128;

        readonly List<Font> _pages = [];
        readonly Dictionary<int, (int Page, int Glyph)> _index = new();
        // What on-demand baking needs: the file's bytes and which code points it maps.
        readonly byte[]? _file;
        readonly HashSet<int>? _mapped;
        readonly HashSet<int> _blocksTried = [];
        readonly (int Page, int Glyph) _fallback;

        public LoadedFont(Font first, bool owned, byte[]? file = null, HashSet<int>? mapped = null)
        {
            Owned = owned;
            _file = file;
            _mapped = mapped;
            AddPage(first);
            _fallback = _index.TryGetValue('?', out var question) ? question : (0, 0);
        }

        public bool Owned { get; }
        public int BaseSize => _pages[0].BaseSize;
        public int GlyphCount => _index.Count;
        public int PageCount => _pages.Count;

        /// <summary>Whether the code point can be drawn: baked already, or in the file and bakeable now.</summary>
        public bool Has(int codepoint) => _index.ContainsKey(codepoint) || _mapped?.Contains(codepoint) == true;

        /// <summary>The page and glyph that draw the code point; the fallback glyph when the font has none.</summary>
        public (Font Page, int Glyph) GlyphOf(int codepoint)
        {
            if (!_index.TryGetValue(codepoint, out var at) && !(BakeBlockOf(codepoint) && _index.TryGetValue(codepoint, out at)))
                at = _fallback;
            return (_pages[at.Page], at.Glyph);
        }

        bool BakeBlockOf(int codepoint)
        {
            if (_file is null || _mapped is null || !_mapped.Contains(codepoint)) return false;
            int first = codepoint - codepoint % BlockSize;
            if (!_blocksTried.Add(first)) return false;
            var wanted = Enumerable.Range(first, BlockSize).Where(c => _mapped.Contains(c) && !_index.ContainsKey(c)).ToArray();
            if (wanted.Length == 0) return false;
            if (Bake(_file, BaseSize, wanted) is not { } font || font.Texture.Id == 0)
            {
                Log.Warn($"[Font] could not bake U+{first:X4}..U+{first + BlockSize - 1:X4} on demand; those characters show as '?'");
                return false;
            }
            AddPage(font);
            return true;
        }

        void AddPage(Font font)
        {
            int page = _pages.Count;
            _pages.Add(font);
            for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, (page, i));
        }

        public void Unload()
        {
            if (Owned) foreach (var page in _pages) Raylib.UnloadFont(page);
            _pages.Clear();
            _index.Clear();
        }
    }

    /// <summary>
    /// Appends the mipmap levels to a grey-and-alpha image, each pixel the mean of the four below it: what the GPU's
    /// mipmap pass computes, so text looks as it did when the GPU made them.
    /// </summary>
    internal static void AddMipmaps(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1) return;
        const int channels = 2;
        int levels = 1, total = image.Width * image.Height * channels;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * channels;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        int size = image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, data, total, size);
        byte* from = data, to = data + size;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                byte* row0 = from + (2 * y) * w * channels;
                byte* row1 = h > 1 ? row0 + w * channels : row0;
                byte* outRow = to + y * nw * channels;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = 2 * x * channels, x1 = w > 1 ? x0 + channels : x0;
                    for (int c = 0; c < channels; c++)
                        outRow[x * channels + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            from = to;
            to += nw * nh * channels;
            (w, h) = (nw, nh);
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>Space around each glyph in the atlas, as the library's own font loading leaves.</summary>
    const int GlyphPadding = 4;

    /// <summary>
    /// Bakes <paramref name="codepoints"/> of a TTF/OTF file into one atlas, as the library's font loading does, but
    /// with the mipmaps computed before the upload: mipmaps keep small text (drawn from the large atlas) from breaking
    /// up into jagged strokes, and the GPU's own mipmap pass took longer than the baking under a software renderer.
    /// Null when the library cannot read the file.
    /// </summary>
    static Font? Bake(byte[] file, int baseSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, baseSize, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        AddMipmaps(ref atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        // Owned by the library from here: UnloadFont frees the glyphs, the rectangles and the texture.
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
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
    /// <summary>Glyphs of the primary font baked so far (at load, and on demand since).</summary>
    public int PrimaryGlyphCount => _fonts[Primary.Id].GlyphCount;
    /// <summary>Atlases of the primary font: the one baked at load, then one per block baked on demand.</summary>
    internal int PrimaryPageCount => _fonts[Primary.Id].PageCount;
    public TimeSpan PrimaryLoadTime { get; private set; }
    public IReadOnlyList<FontAttempt> Attempts { get; private set; } = [];

    /// <summary>A font file read and checked, ready to bake: its bytes, the code points it maps, those to bake now.</summary>
    internal sealed record FontFile(string Extension, byte[] Bytes, HashSet<int> Mapped, int[] BakeNow);

    /// <summary>
    /// The half of finding the game font that needs no window, so it can run while the window opens: the
    /// candidates read and checked in order, up to the first that may do.
    /// </summary>
    internal sealed record FontSearch(IReadOnlyList<FontCandidate> Candidates, IReadOnlyList<int> BakeNow,
        IReadOnlyList<(FontFile? File, string? Error)> Checked)
    {
        public static FontSearch Run(IReadOnlyList<FontCandidate> candidates, IEnumerable<int>? textInUse)
        {
            // Only the glyphs the game's own texts use are baked up front; any other the file has is baked when first
            // drawn. Baking every Hangul syllable took about half a second of each start.
            var bakeNow = TextCodepoints.BakedAtStart(textInUse ?? []);
            var checkedFiles = new List<(FontFile?, string?)>();
            foreach (var candidate in candidates)
            {
                var read = ReadFontFile(candidate.Path, GameFontBaseSize, bakeNow, TextCodepoints.Game, MinimumGlyphShare);
                checkedFiles.Add(read);
                if (read.File is not null) break;
            }
            return new FontSearch(candidates, bakeNow, checkedFiles);
        }
    }

    /// <summary>
    /// Tries the candidates in order until one loads with the game's glyphs and makes it
    /// <see cref="Primary"/>. When none does, the built-in font stays and a message says what was tried.
    /// </summary>
    public void LoadPrimary(IReadOnlyList<FontCandidate> candidates, IEnumerable<int>? textInUse = null) =>
        LoadPrimary(FontSearch.Run(candidates, textInUse));

    internal void LoadPrimary(FontSearch search)
    {
        var attempts = new List<FontAttempt>();
        for (int i = 0; i < search.Candidates.Count; i++)
        {
            var candidate = search.Candidates[i];
            var clock = Stopwatch.StartNew();
            // A file that checked out but that the drawing library then refuses sends the search on from here.
            var (file, error) = i < search.Checked.Count
                ? search.Checked[i]
                : ReadFontFile(candidate.Path, GameFontBaseSize, search.BakeNow, TextCodepoints.Game, MinimumGlyphShare);
            var result = file is null ? new FontLoadResult(default, 0, error) : Add(file, GameFontBaseSize, onDemand: true);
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
            Log.Info($"[Font] {candidate.Path} from {candidate.Source}: {result.GlyphCount} glyphs in {clock.ElapsedMilliseconds} ms, the others when first drawn");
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
        var (file, error) = ReadFontFile(ttfPath, baseSize, codepoints, required: null, 0);
        return file is null ? new FontLoadResult(default, 0, error) : Add(file, baseSize, onDemand: false);
    }

    /// <summary>
    /// Reads a TTF/OTF file and picks the <paramref name="codepoints"/> it maps, without the drawing library. A file that
    /// maps less than <paramref name="share"/> of <paramref name="required"/> is refused.
    /// </summary>
    static (FontFile? File, string? Error) ReadFontFile(string ttfPath, int baseSize, IReadOnlyList<int> codepoints,
        IReadOnlyList<int>? required, double share)
    {
        if (baseSize <= 0) return (null, $"font size {baseSize} must be positive");
        if (!File.Exists(ttfPath)) return (null, "no such file");
        string extension = Path.GetExtension(ttfPath).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf"))
            return (null, $"a {extension} file cannot be loaded, only .ttf or .otf (font collections .ttc are not supported)");

        byte[] bytes;
        try { bytes = File.ReadAllBytes(ttfPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return (null, $"cannot read it: {e.Message}");
        }
        var (mapped, coverageError) = FontCoverage.Parse(bytes);
        if (coverageError is not null) return (null, coverageError);
        if (required is not null)
        {
            int has = required.Count(mapped!.Contains);
            if (has < required.Count * share)
                return (null, $"it has only {has} of the {required.Count} glyphs the game needs (no Hangul?)");
        }
        // Only the code points the file really maps are baked; the others would come out as boxes.
        var present = codepoints.Where(mapped!.Contains).Distinct().ToArray();
        if (present.Length == 0) return (null, "it has none of the asked glyphs");
        return (new FontFile(extension, bytes, mapped, present), null);
    }

    /// <summary>Bakes a checked file. With <paramref name="onDemand"/> the font keeps the file to bake any other mapped code point when first drawn.</summary>
    FontLoadResult Add(FontFile file, int baseSize, bool onDemand)
    {
        if (Bake(file.Bytes, baseSize, file.BakeNow) is not { } font || font.Texture.Id == 0)
            return new FontLoadResult(default, 0, "not a font the drawing library can read");
        var handle = new FontHandle(_nextId++);
        _fonts[handle.Id] = onDemand
            ? new LoadedFont(font, owned: true, file.Bytes, file.Mapped)
            : new LoadedFont(font, owned: true);
        return new FontLoadResult(handle, file.BakeNow.Length, null);
    }

    /// <summary>Called before a font's atlases are freed, so that text laid out from them and not yet drawn is drawn first.</summary>
    internal Action? BeforeUnload { get; set; }

    public void Unload(FontHandle font)
    {
        if (font == BuiltIn || !_fonts.ContainsKey(font.Id)) return;
        BeforeUnload?.Invoke();
        _fonts.Remove(font.Id, out var loaded);
        loaded!.Unload();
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

    /// <summary>One glyph's textured quad, as the library's textured draw takes it.</summary>
    internal readonly record struct GlyphQuad(Texture2D Atlas, Rectangle Source, Rectangle Dest, Color Tint)
    {
        public void Draw(DrawCallCount calls)
        {
            calls.Draw(DrawCallCount.Source.Font, Atlas.Id);
            Raylib.DrawTexturePro(Atlas, Source, Dest, Vector2.Zero, 0, Tint);
        }
    }

    /// <summary>
    /// Lays text out with its top-left corner at <paramref name="topLeft"/> in the library's y-down pixels: its glyphs'
    /// quads are added to <paramref name="into"/>, and the rectangle they cover (empty when none) is returned.
    /// </summary>
    public Rectangle Layout(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color tint, List<GlyphQuad> into)
    {
        var loaded = LoadedOrPrimary(font);
        float scale = size / loaded.BaseSize;
        float x = topLeft.X, y = topLeft.Y;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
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
                var (f, i) = loaded.GlyphOf(c);
                var glyph = f.Glyphs[i];
                var rec = f.Recs[i];
                float padding = f.GlyphPadding;
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding);
                var dest = new Rectangle(x + (glyph.OffsetX - padding) * scale, y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale, source.Height * scale);
                into.Add(new GlyphQuad(f.Texture, source, dest, tint));
                left = MathF.Min(left, dest.X);
                top = MathF.Min(top, dest.Y);
                right = MathF.Max(right, dest.X + dest.Width);
                bottom = MathF.Max(bottom, dest.Y + dest.Height);
            }
            x += Advance(loaded, c, size) + spacing;
        }
        return right < left ? default : new Rectangle(left, top, right - left, bottom - top);
    }

    static float Advance(LoadedFont loaded, int codepoint, float size)
    {
        if (codepoint == '\t') return TabSpaces * Advance(loaded, ' ', size);
        var (f, i) = loaded.GlyphOf(codepoint);
        int advance = f.Glyphs[i].AdvanceX;
        return (advance > 0 ? advance : f.Recs[i].Width) * size / f.BaseSize;
    }

    public bool HasGlyph(FontHandle font, int codepoint) =>
        _fonts.TryGetValue(font.Id, out var loaded) && loaded.Has(codepoint);

    /// <summary>Unknown handles draw and measure with the primary font.</summary>
    LoadedFont LoadedOrPrimary(FontHandle font) =>
        _fonts.TryGetValue(font.Id, out var loaded) ? loaded : _fonts[Primary.Id];

    public void Dispose()
    {
        foreach (var loaded in _fonts.Values) loaded.Unload();
        _fonts.Clear();
    }
}
