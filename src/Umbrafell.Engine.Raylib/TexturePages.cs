using Raylib_cs;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Small pictures share large textures ("pages"), so that the sprites of a frame seldom change texture: a change of
/// texture ends a draw call, and a software GL spends more on a draw call than on the vertices it carries (a battle's
/// floor alternated between two tile textures, one draw call a tile). Each picture sits in its slot with a border one
/// texel wide copied from its own edge, so that filtering at its rim reads what a texture of its own, clamped at its
/// edges, would read.
/// </summary>
internal sealed unsafe class TexturePages : IDisposable
{
    // A page holds 225 of the largest shared pictures: a screen's icons, frames and badges sit on one, where on pages a
    // quarter the size an equipment screen's rows alternated between two, a draw call at each switch.
    public const int PageSize = 2048;
    /// <summary>Pictures up to this many pixels on a side share pages; larger ones (the atlases) keep a texture of their own.</summary>
    public const int Largest = 128;
    const int Border = 1;

    /// <summary>Where a picture sits: its page and its top-left texel there.</summary>
    public readonly record struct Slot(Texture2D Page, int X, int Y, int Width, int Height);

    readonly List<Texture2D> _pages = [];
    // Each page's white block, where shapes drawn between its sprites sample plain white without leaving its texture.
    readonly Dictionary<uint, Rectangle> _white = new();
    // The shelf being filled on the last page: pictures side by side, as high as the highest of them.
    int _shelfX, _shelfY, _shelfHeight;
    readonly Dictionary<(int Width, int Height), Stack<Slot>> _freed = new();
    byte[] _padded = [];

    public static bool Fits(ImageBuffer image) => image.Width <= Largest && image.Height <= Largest;

    /// <summary>White texels this many a side open each page; shapes sample only their middle two.</summary>
    const int WhiteBlock = 8;

    /// <summary>
    /// A page's white rectangle for the library's shapes, or null for a texture that is no page. The rectangle keeps
    /// three white texels to each side, so filtering (and the coarser levels a sub-texel shape could read) stays white.
    /// </summary>
    public Rectangle? WhiteOf(uint texture) => _white.TryGetValue(texture, out var rect) ? rect : null;

    public Slot Add(ImageBuffer image)
    {
        var slot = Take(image.Width, image.Height);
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

    /// <summary>The slot may be taken again by a picture of the same size.</summary>
    public void Free(Slot slot)
    {
        if (!_freed.TryGetValue((slot.Width, slot.Height), out var spare)) _freed[(slot.Width, slot.Height)] = spare = new Stack<Slot>();
        spare.Push(slot);
    }

    Slot Take(int width, int height)
    {
        if (_freed.TryGetValue((width, height), out var spare) && spare.Count > 0) return spare.Pop();
        int across = width + 2 * Border, down = height + 2 * Border;
        if (_pages.Count > 0 && _shelfX + across > PageSize)
        {
            _shelfY += _shelfHeight;
            (_shelfX, _shelfHeight) = (0, 0);
        }
        if (_pages.Count == 0 || _shelfY + down > PageSize)
        {
            var page = NewPage();
            _pages.Add(page);
            (_shelfX, _shelfY, _shelfHeight) = (WhiteBlock, 0, WhiteBlock);
            _white[page.Id] = new Rectangle((WhiteBlock - 2) / 2f, (WhiteBlock - 2) / 2f, 2, 2);
        }
        var slot = new Slot(_pages[^1], _shelfX + Border, _shelfY + Border, width, height);
        _shelfX += across;
        _shelfHeight = Math.Max(_shelfHeight, down);
        return slot;
    }

    static Texture2D NewPage()
    {
        var blank = Raylib.GenImageColor(PageSize, PageSize, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref blank, 0, 0, WhiteBlock, WhiteBlock, Color.White);
        var page = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
        _white.Clear();
        _freed.Clear();
    }
}
