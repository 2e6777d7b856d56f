using Raylib_cs;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Small pictures share large textures ("pages"), so that the sprites of a frame seldom change texture: a change of
/// texture ends a draw call, and a software GL spends more on a draw call than on the vertices it carries (a battle's
/// floor alternated between two tile textures, one draw call a tile). Each picture sits in its slot with a border one
/// texel wide copied from its own edge, so that filtering at its rim reads what a texture of its own, clamped at its
/// edges, would read.
/// The game font's atlas may sit on a page of its own kind ("the text page"), mipmaps and all, so that text and the
/// sprites drawn between its lines share one texture and one draw call. Only a picture drawn grown or at its size reads
/// the text page as it would a plain one (from its first level), and a software GL samples a texture with mip levels
/// more slowly, so a picture starts on a plain page and the renderer gives it a copy beside the text once it is drawn
/// next to text, which serves only draws that neither shrink nor turn it.
/// </summary>
internal sealed unsafe class TexturePages : IDisposable
{
    public const int PageSize = 1024;
    /// <summary>Pictures up to this many pixels on a side share pages; larger ones (the atlases) keep a texture of their own.</summary>
    public const int Largest = 128;
    const int Border = 1;

    /// <summary>Where a picture sits: its page and its top-left texel there.</summary>
    public readonly record struct Slot(Texture2D Page, int X, int Y, int Width, int Height);

    /// <summary>Where the font's atlas starts on its page: a border of that many texels, wider than small text's filtering reaches.</summary>
    public const int AtlasAt = 32;

    /// <summary>A page and the shelf being filled on it: pictures side by side, as high as the highest of them.</summary>
    sealed class Page(Texture2D texture, int shelfY = 0)
    {
        public Texture2D Texture { get; } = texture;
        public int ShelfX, ShelfY = shelfY, ShelfHeight;
    }

    readonly List<Page> _pages = [];
    Page? _plain, _text;
    readonly Dictionary<(int Width, int Height, bool BesideText), Stack<Slot>> _freed = new();
    byte[] _padded = [];

    /// <summary>Whether <paramref name="texture"/> is one of these pages.</summary>
    public bool Holds(Texture2D texture) => _pages.Exists(page => page.Texture.Id == texture.Id);

    /// <summary>Whether the slot is on the text page.</summary>
    public bool IsBesideText(Slot slot) => _text is not null && slot.Page.Id == _text.Texture.Id;

    public static bool Fits(ImageBuffer image) => image.Width <= Largest && image.Height <= Largest;

    /// <summary>A slot on a plain page, a new one when the last is full.</summary>
    public Slot Add(ImageBuffer image)
    {
        var slot = Take(image.Width, image.Height, besideText: false)!.Value;
        Write(slot, image);
        return slot;
    }

    /// <summary>A slot on the text page with the picture drawn in it; null when there is none or it is full.</summary>
    public Slot? AddBesideText(ImageBuffer image)
    {
        if (Take(image.Width, image.Height, besideText: true) is not { } slot) return null;
        Write(slot, image);
        return slot;
    }

    /// <summary>Draws the picture into its slot again, border and all; the sizes must agree.</summary>
    public void Write(Slot slot, ImageBuffer image)
    {
        int width = image.Width + 2 * Border, height = image.Height + 2 * Border;
        if (_padded.Length < width * height * 4) _padded = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int from = Math.Clamp(y - Border, 0, image.Height - 1) * image.Width * 4;
            int row = y * width * 4;
            Buffer.BlockCopy(image.Pixels, from, _padded, row + Border * 4, image.Width * 4);
            Buffer.BlockCopy(image.Pixels, from, _padded, row, 4);
            Buffer.BlockCopy(image.Pixels, from + (image.Width - 1) * 4, _padded, row + (width - 1) * 4, 4);
        }
        fixed (byte* pixels = _padded)
            Raylib.UpdateTextureRec(slot.Page, new Rectangle(slot.X - Border, slot.Y - Border, width, height), pixels);
    }

    /// <summary>The slot may be taken again by a picture of the same size on the same kind of page.</summary>
    public void Free(Slot slot)
    {
        var key = (slot.Width, slot.Height, IsBesideText(slot));
        if (!_freed.TryGetValue(key, out var spare)) _freed[key] = spare = new Stack<Slot>();
        spare.Push(slot);
    }

    Slot? Take(int width, int height, bool besideText)
    {
        if (_freed.TryGetValue((width, height, besideText), out var spare) && spare.Count > 0) return spare.Pop();
        if (besideText) return _text is null ? null : OnShelf(_text, width, height);
        if (_plain is not null && OnShelf(_plain, width, height) is { } slot) return slot;
        _plain = new Page(NewPage());
        _pages.Add(_plain);
        return OnShelf(_plain, width, height);
    }

    /// <summary>Room for the picture on the page's shelf, or a new shelf below; null when the page is full.</summary>
    static Slot? OnShelf(Page page, int width, int height)
    {
        int across = width + 2 * Border, down = height + 2 * Border;
        if (page.ShelfX + across > page.Texture.Width)
        {
            page.ShelfY += page.ShelfHeight;
            (page.ShelfX, page.ShelfHeight) = (0, 0);
        }
        if (page.ShelfY + down > page.Texture.Height) return null;
        var slot = new Slot(page.Texture, page.ShelfX + Border, page.ShelfY + Border, width, height);
        page.ShelfX += across;
        page.ShelfHeight = Math.Max(page.ShelfHeight, down);
        return slot;
    }

    /// <summary>
    /// Makes the text page with <paramref name="atlas"/> (grey and alpha, its mipmaps appended) near its top left and
    /// room for a page of sprites below, and returns it; the atlas's texels start at <see cref="AtlasAt"/> on both axes.
    /// Around the atlas, on every level, lies a border wrapped from its opposite edges: the atlas's own texture repeats
    /// at its edges, so that small text at the atlas's rim read the far side, and must go on doing so. Null once there is one.
    /// </summary>
    public Texture2D? StartWithAtlas(Image atlas)
    {
        if (_text is not null || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return null;
        // Multiples of the border, so that the first levels halve evenly and hold the atlas's own levels texel for
        // texel; past them text is under two pixels high.
        int width = RoundUp(Math.Max(atlas.Width + 2 * AtlasAt, PageSize), AtlasAt);
        int height = RoundUp(atlas.Height + 2 * AtlasAt + PageSize, AtlasAt);
        int levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            total += (long)w * h;
        }
        var data = (uint*)Raylib.MemAlloc((uint)(total * 4));
        try
        {
            new Span<uint>(data, (int)total).Fill(SeeThroughWhite);
            uint* level = data;
            byte* from = (byte*)atlas.Data;
            for (int k = 0, w = width, h = height, aw = atlas.Width, ah = atlas.Height; k < levels; k++)
            {
                if (k < atlas.Mipmaps)
                {
                    int border = AtlasAt >> k;
                    for (int y = 0; y < ah + 2 * border && y < h; y++)
                    {
                        byte* row = from + Wrap(y - border, ah) * aw * 2;
                        for (int x = 0; x < aw + 2 * border && x < w; x++)
                        {
                            byte* texel = row + Wrap(x - border, aw) * 2;
                            level[y * w + x] = texel[0] * 0x010101u | (uint)texel[1] << 24;
                        }
                    }
                    from += aw * ah * 2;
                    (aw, ah) = (Math.Max(1, aw / 2), Math.Max(1, ah / 2));
                }
                level += w * h;
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            }
            uint id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0) return null;
            var page = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(page, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(page, TextureWrap.Clamp);
            _text = new Page(page, shelfY: atlas.Height + 2 * AtlasAt);
            _pages.Add(_text);
            return page;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    static int Wrap(int value, int size) => ((value % size) + size) % size;

    static int RoundUp(int value, int step) => (value + step - 1) / step * step;

    // Little-endian RGBA: white, alpha 0 (what the font's grey-and-alpha atlas holds between its glyphs).
    const uint SeeThroughWhite = 0x00FFFFFF;

    static Texture2D NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        var page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        (_plain, _text) = (null, null);
        _freed.Clear();
    }
}
