using System.Diagnostics;
using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// The game's pictures: the atlas pages under assets/art, read once at start, and every picture registered in the
/// sprite registry under its <see cref="ArtNames"/> name. A picture's own image is cut from its page the first
/// time it is asked for, so only the pictures a screen shows become textures.
/// </summary>
public sealed class GameArt
{
    public const string IndexFile = "atlas.json";

    /// <summary>One picture's place on a page.</summary>
    public readonly record struct Entry(string Name, int Page, int X, int Y, int Width, int Height, int Border);

    static readonly object Gate = new();
    static readonly Dictionary<string, GameArt> Loaded = new(StringComparer.Ordinal);

    readonly ImageBuffer[] _pages;
    readonly Dictionary<string, Entry> _entries;

    GameArt(string folder, ImageBuffer[] pages, Dictionary<string, Entry> entries, TimeSpan loadTime)
    {
        Folder = folder;
        _pages = pages;
        _entries = entries;
        LoadTime = loadTime;
    }

    /// <summary>The art the game was installed with.</summary>
    public static GameArt? Current { get; private set; }

    /// <summary>The atlas folder next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "art");

    public string Folder { get; }
    /// <summary>How long reading the index and decoding the pages took.</summary>
    public TimeSpan LoadTime { get; }
    public IReadOnlyCollection<string> Names => _entries.Keys;
    public int PageCount => _pages.Length;
    public long PagePixels => _pages.Sum(p => (long)p.Width * p.Height);

    public bool TryGetEntry(string name, out Entry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>
    /// The art of <paramref name="folder"/> (default: <see cref="DefaultFolder"/>), read once per process: every later
    /// call, from any thread, gets the same pages.
    /// </summary>
    public static GameArt Preload(string? folder = null)
    {
        folder = Path.GetFullPath(folder ?? DefaultFolder);
        lock (Gate)
        {
            if (Loaded.TryGetValue(folder, out var art)) return art;
            art = Load(folder);
            Loaded[folder] = art;
            Log.Info($"[Art] {art._entries.Count} pictures on {art._pages.Length} atlas page(s) read in {art.LoadTime.TotalMilliseconds:0} ms");
            return art;
        }
    }

    /// <summary>Reads the index and decodes every page; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static GameArt Load(string folder)
    {
        var clock = Stopwatch.StartNew();
        var indexPath = Path.Combine(folder, IndexFile);
        if (!File.Exists(indexPath)) throw new InvalidDataException($"[Art] {indexPath} is missing: the game's pictures are not installed");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(indexPath));
        var root = doc.RootElement;
        var pageNames = root.GetProperty("pages").EnumerateArray().Select(p => p.GetString() ?? "").ToArray();
        foreach (var page in pageNames)
            if (!IsPageFileName(page)) throw new InvalidDataException($"[Art] {indexPath}: \"{page}\" is not an atlas page name (atlas_N.png)");
        var pages = new ImageBuffer[pageNames.Length];
        Parallel.For(0, pages.Length, i => pages[i] = PngDecoder.Decode(Path.Combine(folder, pageNames[i])));

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in root.GetProperty("sprites").EnumerateArray())
        {
            var entry = new Entry(e.GetProperty("name").GetString() ?? "", e.GetProperty("page").GetInt32(), e.GetProperty("x").GetInt32(),
                e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32(), e.GetProperty("border").GetInt32());
            if (entry.Name.Length == 0) throw new InvalidDataException($"[Art] {indexPath}: a picture without a name");
            if ((uint)entry.Page >= (uint)pages.Length) throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" is on page {entry.Page}, which does not exist");
            var p = pages[entry.Page];
            if (entry.X < 0 || entry.Y < 0 || entry.Width <= 0 || entry.Height <= 0 || entry.X + entry.Width > p.Width || entry.Y + entry.Height > p.Height)
                throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" lies outside its {p.Width}x{p.Height} page");
            if (!entries.TryAdd(entry.Name, entry)) throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" is listed twice");
        }
        return new GameArt(folder, pages, entries, clock.Elapsed);
    }

    static bool IsPageFileName(string name) =>
        name.StartsWith("atlas_", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal)
        && name.Length > "atlas_.png".Length && name["atlas_".Length..^".png".Length].All(char.IsAsciiDigit);

    /// <summary>The picture as its own sprite, one world unit wide.</summary>
    public Sprite MakeSprite(string name)
    {
        if (!_entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"[Art] no picture \"{name}\"");
        var image = PngDecoder.Crop(_pages[e.Page], e.X, e.Y, e.Width, e.Height);
        return new Sprite(name, image) { PixelsPerUnit = e.Width, Border = e.Border > 0 ? SliceBorder.All(e.Border) : default };
    }

    /// <summary>Registers every picture in <paramref name="registry"/> and makes this the current art.</summary>
    public void Register(SpriteRegistry registry)
    {
        foreach (var name in _entries.Keys) registry.Register(name, () => MakeSprite(name));
        Current = this;
    }

    /// <summary>Fills the sprite manager's empty slots from the atlas pictures that fit them.</summary>
    public static void FillSpriteManager(SpriteManager manager, StaticGameData data)
    {
        var registry = SpriteRegistry.Shared;
        Sprite? Get(string name) => registry.TryGet(name, out var s) ? s : null;
        if (manager.attackStyleIcons.Length == 0)
            manager.attackStyleIcons = Enum.GetValues<AttackStyle>().Where(s => s != AttackStyle.None).Select(s => Get(ArtNames.StyleIcon(s.ToString()))).ToArray();
        if (manager.starImage.Length == 0)
            manager.starImage = new[] { "Normal", "Awakened", "Empty" }.Select(k => Get(ArtNames.Star(k))).ToArray();
        if (manager.attributeImage.Length == 0)
            manager.attributeImage = Enum.GetValues<UnitAttribute>().Where(a => a != UnitAttribute.Neutral).Select(a => Get(ArtNames.ElementBadge(a.ToString()))).ToArray();
        manager.circleImage ??= Get(ArtNames.ElementBadge(nameof(UnitAttribute.Neutral)));
        if (manager.itemSpriteDatas.Length == 0)
            manager.itemSpriteDatas = data.items.itemSpriteDatas.Select(i => new SpriteData
            {
                name = i.name,
                sprite = Get(ArtNames.ItemIcon(i.name)),
                borderColor = Hex(i.borderColor),
            }).ToArray();
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the data's colours are checked at load); white for anything else.</summary>
    static Rgba Hex(string? text)
    {
        if (text is not { Length: 7 or 9 } || text[0] != '#' || !text.Skip(1).All(Uri.IsHexDigit)) return Rgba.White;
        byte B(int at) => Convert.ToByte(text.Substring(at, 2), 16);
        return Rgba.FromBytes(B(1), B(3), B(5), text.Length == 9 ? B(7) : (byte)255);
    }
}
