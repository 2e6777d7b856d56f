using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using SkiaSharp;
using Umbrafell.Data;

namespace Umbrafell.DataGen.Art;

/// <summary>One picture's place in the atlases, as the committed index lists it.</summary>
internal sealed class AtlasEntry
{
    public string name { get; set; } = "";
    public int page { get; set; }
    public int x { get; set; }
    public int y { get; set; }
    public int w { get; set; }
    public int h { get; set; }
    /// <summary>Nine-slice border in pixels (frames), else 0.</summary>
    public int border { get; set; }
    public string recipe { get; set; } = "";
}

/// <summary>One page file with the SHA-256 of its bytes, which the game checks before decoding it.</summary>
internal sealed class AtlasPage
{
    public string file { get; set; } = "";
    public string sha256 { get; set; } = "";
}

internal sealed class AtlasIndexFile
{
    public string iconSet { get; set; } = "";
    public List<AtlasPage> pages { get; set; } = new();
    public List<AtlasEntry> sprites { get; set; } = new();
}

/// <summary>Packs the pictures into pages, draws them and writes the pages as PNG with their index.</summary>
internal static class AtlasWriter
{
    public const int PageSize = 2048;
    const int Padding = 2;
    public const string IndexFile = "atlas.json";

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string PageFile(int page) => $"atlas_{page}.png";

    /// <summary>The pictures' places: tallest first in shelves, a new page when one is full.</summary>
    public static AtlasIndexFile Pack(IReadOnlyList<PictureSpec> specs)
    {
        var index = new AtlasIndexFile { iconSet = $"{IconSet.Package} {IconSet.Version}" };
        int page = 0, x = 0, y = 0, shelf = 0;
        foreach (var spec in specs.OrderByDescending(s => s.Size).ThenBy(s => s.Name, StringComparer.Ordinal))
        {
            int size = spec.Size + Padding;
            if (x + size > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (y + size > PageSize) { page++; x = 0; y = 0; shelf = 0; }
            index.sprites.Add(new AtlasEntry
            {
                name = spec.Name, page = page, x = x, y = y, w = spec.Size, h = spec.Size,
                border = spec.Kind == PictureKind.Frame ? (int)(spec.Size * 0.17f) : 0,
                recipe = spec.Recipe,
            });
            x += size;
            shelf = Math.Max(shelf, size);
        }
        for (int i = 0; i <= page; i++) index.pages.Add(new AtlasPage { file = PageFile(i) });
        // The index lists pictures by name, so a diff shows what was added or changed.
        index.sprites.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return index;
    }

    /// <summary>The page file's SHA-256, as the index gives it: lower-case hex.</summary>
    public static string PageHash(string pageFile) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(pageFile)));

    /// <summary>
    /// Whether the committed index lists exactly these pictures with these recipes, and every page is there with
    /// the hash the index gives it (a damaged or hand-edited page is drawn again).
    /// </summary>
    public static bool IsCurrent(string artFolder, IReadOnlyList<PictureSpec> specs)
    {
        var path = Path.Combine(artFolder, IndexFile);
        if (!File.Exists(path)) return false;
        AtlasIndexFile? committed;
        try
        {
            committed = JsonSerializer.Deserialize<AtlasIndexFile>(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return false;
        }
        if (committed == null || committed.pages.Any(p => !File.Exists(Path.Combine(artFolder, p.file)) || PageHash(Path.Combine(artFolder, p.file)) != p.sha256))
            return false;
        var want = specs.ToDictionary(s => s.Name, s => s.Recipe, StringComparer.Ordinal);
        return committed.sprites.Count == want.Count
            && committed.sprites.All(e => want.TryGetValue(e.name, out var recipe) && recipe == e.recipe);
    }

    public static void Write(string artFolder, IReadOnlyList<PictureSpec> specs, IconSet icons)
    {
        var missing = specs.Select(s => s.Icon).Append("crown").Where(i => i.Length > 0 && !icons.Contains(i)).Distinct().ToList();
        if (missing.Count > 0) throw new InvalidDataException($"the recipes name icons the set lacks: {string.Join(", ", missing)}");
        var index = Pack(specs);
        var byName = specs.ToDictionary(s => s.Name, StringComparer.Ordinal);
        Directory.CreateDirectory(artFolder);
        foreach (var stale in Directory.EnumerateFiles(artFolder, "atlas_*.png")) File.Delete(stale);
        using var painter = new PicturePainter(icons);
        for (int page = 0; page < index.pages.Count; page++)
        {
            var entries = index.sprites.Where(e => e.page == page).ToList();
            // The last page is cut to the rows it uses.
            int height = Math.Min(PageSize, RoundUp(entries.Max(e => e.y + e.h + Padding), 4));
            using var surface = SKSurface.Create(new SKImageInfo(PageSize, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                ?? throw new InvalidOperationException("could not make a drawing surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            foreach (var entry in entries)
            {
                canvas.Save();
                canvas.ClipRect(new SKRect(entry.x, entry.y, entry.x + entry.w, entry.y + entry.h));
                canvas.Translate(entry.x, entry.y);
                painter.Paint(canvas, byName[entry.name]);
                canvas.Restore();
            }
            using var image = surface.Snapshot();
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            var pageFile = Path.Combine(artFolder, index.pages[page].file);
            using (var file = File.Create(pageFile))
                png.SaveTo(file);
            index.pages[page].sha256 = PageHash(pageFile);
        }
        File.WriteAllText(Path.Combine(artFolder, IndexFile), JsonSerializer.Serialize(index, Json) + "\n", new System.Text.UTF8Encoding(false));
    }

    static int RoundUp(int v, int m) => (v + m - 1) / m * m;

    /// <summary>Where the icon set is cached: beside the tool's build output, never in the committed tree.</summary>
    public static string CacheFolder(string repositoryRoot) => Path.Combine(repositoryRoot, "tools", "Umbrafell.DataGen", "obj", "icon-set");

    public static List<PictureSpec> Plan(StaticGameData data) => PicturePlan.Build(data);
}
