using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// The game's pictures: the atlas pages under assets/art, read once at start, and every picture registered in the
/// sprite registry under its <see cref="ArtNames"/> name. The index is read and checked at once; the pages are
/// decoded in the background from there, and a picture's own image is cut from its page the first time it is asked
/// for (waiting for that page if it is still being decoded), so only the pictures a screen shows become textures.
/// </summary>
public sealed class GameArt
{
    public const string IndexFile = "atlas.json";

    /// <summary>One picture's place on a page.</summary>
    public readonly record struct Entry(string Name, int Page, int X, int Y, int Width, int Height, int Border);

    static readonly object Gate = new();
    static readonly Dictionary<string, GameArt> Loaded = new(StringComparer.Ordinal);

    readonly Task<ImageBuffer>[] _pages;
    readonly (int Width, int Height)[] _pageSizes;
    readonly Dictionary<string, Entry> _entries;
    readonly Task<TimeSpan> _decoded;
    int _reportedFailure;

    GameArt(string folder, Task<ImageBuffer>[] pages, (int, int)[] pageSizes, Dictionary<string, Entry> entries, TimeSpan indexTime, Stopwatch clock)
    {
        Folder = folder;
        _pages = pages;
        _pageSizes = pageSizes;
        _entries = entries;
        IndexTime = indexTime;
        _decoded = Task.WhenAll(pages).ContinueWith(_ => clock.Elapsed, TaskScheduler.Default);
    }

    /// <summary>The art the game was installed with.</summary>
    public static GameArt? Current { get; private set; }

    /// <summary>The atlas folder next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "art");

    public string Folder { get; }
    /// <summary>How long reading and checking the index (and the page files' headers) took; decoding goes on after it.</summary>
    public TimeSpan IndexTime { get; }
    public IReadOnlyCollection<string> Names => _entries.Keys;
    public int PageCount => _pages.Length;
    public long PagePixels => _pageSizes.Sum(p => (long)p.Width * p.Height);

    public bool TryGetEntry(string name, out Entry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>Waits until every page is decoded; the time from the start of loading. Throws what a page's decoding threw.</summary>
    public TimeSpan WaitForPages()
    {
        foreach (var page in _pages) page.GetAwaiter().GetResult();
        return _decoded.GetAwaiter().GetResult();
    }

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
            var loaded = art;
            art._decoded.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                    Log.Info($"[Art] {loaded._entries.Count} pictures on {loaded._pages.Length} atlas page(s): index read in {loaded.IndexTime.TotalMilliseconds:0} ms, pages decoded {t.Result.TotalMilliseconds:0} ms after the start of loading");
            }, TaskScheduler.Default);
            return art;
        }
    }

    /// <summary>
    /// Reads and checks the index against the pages' sizes, then starts decoding the pages in the background.
    /// Throws <see cref="InvalidDataException"/> naming what is wrong with the index or a page's header. A page that
    /// is missing or whose bytes are not the ones the index's SHA-256 names is refused with a log line naming it:
    /// the game goes on without it, and its pictures show as placeholders.
    /// </summary>
    public static GameArt Load(string folder)
    {
        var clock = Stopwatch.StartNew();
        var indexPath = Path.Combine(folder, IndexFile);
        if (!File.Exists(indexPath)) throw new InvalidDataException($"[Art] {indexPath} is missing: the game's pictures are not installed");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(indexPath));
        var root = doc.RootElement;
        var pageList = root.GetProperty("pages").EnumerateArray().Select(p =>
        {
            string? Text(string key) => p.ValueKind == JsonValueKind.Object && p.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return (Name: Text("file") ?? throw new InvalidDataException($"[Art] {indexPath}: a page without its file name"), Hash: Text("sha256") ?? "");
        }).ToArray();
        foreach (var (page, hash) in pageList)
        {
            if (!IsPageFileName(page)) throw new InvalidDataException($"[Art] {indexPath}: \"{page}\" is not an atlas page name (atlas_N.png)");
            if (hash.Length != 64 || !hash.All(char.IsAsciiHexDigitLower)) throw new InvalidDataException($"[Art] {indexPath}: \"{page}\" has no SHA-256 (64 lower-case hex digits)");
        }
        var pageNames = pageList.Select(p => p.Name).ToArray();
        var files = pageList.Select(p => ReadPage(folder, p.Name, p.Hash)).ToArray();
        var sizes = files.Select((f, i) => f is null ? (0, 0) : PngDecoder.ReadSize(f, pageNames[i])).ToArray();

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in root.GetProperty("sprites").EnumerateArray())
        {
            var entry = new Entry(e.GetProperty("name").GetString() ?? "", e.GetProperty("page").GetInt32(), e.GetProperty("x").GetInt32(),
                e.GetProperty("y").GetInt32(), e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32(), e.GetProperty("border").GetInt32());
            if (entry.Name.Length == 0) throw new InvalidDataException($"[Art] {indexPath}: a picture without a name");
            if ((uint)entry.Page >= (uint)files.Length) throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" is on page {entry.Page}, which does not exist");
            var (w, h) = sizes[entry.Page];
            // A refused page has no size to check against: its pictures are placeholders anyway.
            if (files[entry.Page] is not null && (entry.X < 0 || entry.Y < 0 || entry.Width <= 0 || entry.Height <= 0 || entry.X + entry.Width > w || entry.Y + entry.Height > h))
                throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" lies outside its {w}x{h} page");
            if (!entries.TryAdd(entry.Name, entry)) throw new InvalidDataException($"[Art] {indexPath}: \"{entry.Name}\" is listed twice");
        }
        var indexTime = clock.Elapsed;
        var pages = files.Select((f, i) =>
        {
            var path = Path.Combine(folder, pageNames[i]);
            return f is null
                ? Task.FromException<ImageBuffer>(new InvalidDataException($"{path} was refused at start (missing or damaged)"))
                : Task.Run(() => PngDecoder.Decode(f, path));
        }).ToArray();
        return new GameArt(folder, pages, sizes, entries, indexTime, clock);
    }

    /// <summary>The page's bytes, or null (logged, naming the file) when it is missing or not the page the index names.</summary>
    static byte[]? ReadPage(string folder, string name, string sha256)
    {
        var path = Path.Combine(folder, name);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Art] {path} cannot be read ({ex.Message}); the game starts without it and its pictures show as placeholders");
            return null;
        }
        if (Convert.ToHexStringLower(SHA256.HashData(file)) != sha256)
        {
            Log.Error($"[Art] {path} is damaged: its SHA-256 is not the one {IndexFile} gives; the game starts without it and its pictures show as placeholders");
            return null;
        }
        return file;
    }

    static bool IsPageFileName(string name) =>
        name.StartsWith("atlas_", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal)
        && name.Length > "atlas_.png".Length && name["atlas_".Length..^".png".Length].All(char.IsAsciiDigit);

    /// <summary>The picture as its own sprite, one world unit wide; the placeholder (logged once) if its page cannot be read.</summary>
    public Sprite MakeSprite(string name)
    {
        if (!_entries.TryGetValue(name, out var e)) throw new KeyNotFoundException($"[Art] no picture \"{name}\"");
        ImageBuffer page;
        try
        {
            page = _pages[e.Page].GetAwaiter().GetResult();
        }
        catch (InvalidDataException ex)
        {
            if (Interlocked.Exchange(ref _reportedFailure, 1) == 0) Log.Error($"[Art] an atlas page cannot be read; its pictures show as placeholders. {ex.Message}");
            return SpriteKit.Placeholder(name);
        }
        var image = PngDecoder.Crop(page, e.X, e.Y, e.Width, e.Height);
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
