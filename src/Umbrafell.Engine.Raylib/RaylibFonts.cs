using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Logging;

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

    sealed record LoadedFont(Font Font, HashSet<int> Codepoints, bool Owned);

    public RaylibFonts()
    {
        var builtIn = Raylib.GetFontDefault();
        _fonts[BuiltIn.Id] = new LoadedFont(builtIn, GlyphSet(builtIn), Owned: false);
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

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var handle = new FontHandle(_nextId++);
        _fonts[handle.Id] = new LoadedFont(font, [.. present], Owned: true);
        return new FontLoadResult(handle, present.Length, null);
    }

    public void Unload(FontHandle font)
    {
        if (font == BuiltIn || !_fonts.Remove(font.Id, out var loaded)) return;
        if (loaded.Owned) Raylib.UnloadFont(loaded.Font);
        if (Primary == font) { Primary = BuiltIn; PrimaryPath = null; }
    }

    public Vector2 Measure(FontHandle font, string text, float size, float spacing = 0f) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Raylib.MeasureTextEx(Resolve(font), text, size, spacing);

    public bool HasGlyph(FontHandle font, int codepoint) =>
        _fonts.TryGetValue(font.Id, out var loaded) && loaded.Codepoints.Contains(codepoint);

    /// <summary>The library font for a handle; unknown handles draw with the primary font.</summary>
    public Font Resolve(FontHandle font) =>
        _fonts.TryGetValue(font.Id, out var loaded) ? loaded.Font : _fonts[Primary.Id].Font;

    static HashSet<int> GlyphSet(Font font)
    {
        var set = new HashSet<int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++) set.Add(font.Glyphs[i].Value);
        return set;
    }

    public void Dispose()
    {
        foreach (var loaded in _fonts.Values)
            if (loaded.Owned) Raylib.UnloadFont(loaded.Font);
        _fonts.Clear();
    }
}
