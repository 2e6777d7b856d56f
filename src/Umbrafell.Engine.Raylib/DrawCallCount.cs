namespace Umbrafell.Engine.RaylibBackend;

/// <summary>Why the library started a new draw call: what the draw before it and the draw itself differ in.</summary>
public enum DrawCallCause
{
    /// <summary>The first draw of a frame.</summary>
    FrameStart,
    /// <summary>Text after a sprite from a shared page, or the other way round.</summary>
    FontAndPage,
    /// <summary>Sprites from two shared pages.</summary>
    PageAndPage,
    /// <summary>Text from two of the font's atlases (one baked on demand).</summary>
    FontAndFont,
    /// <summary>A picture over the shared pages' largest size, on a texture of its own, before or after anything else.</summary>
    OwnTexture,
    /// <summary>An untextured shape or line after a textured draw, the other way round, or a line after a filled shape.</summary>
    Shape,
    /// <summary>A clip pushed or popped.</summary>
    Clip,
    /// <summary>The blend mode changed.</summary>
    Blend,
    /// <summary>A texture was written or released while draws waited in the batch.</summary>
    TextureChange,
}

/// <summary>
/// Counts the draw calls the library makes and why each one began. The library starts a new one when a draw's texture
/// or primitive differs from the one before, and flushes its batch at every clip, blend change or texture update; a
/// draw call costs a software GL more than the vertices it carries, so this is what a frame's batching is judged by.
/// </summary>
public sealed class DrawCallCount
{
    /// <summary>What a draw samples and how its vertices are read, which is what keeps two draws in one call.</summary>
    internal enum Source : byte { Shape, Line, Font, Page, Own }

    readonly long[] _byCause = new long[Enum.GetValues<DrawCallCause>().Length];
    Source _kind;
    uint _texture;
    bool _open;
    DrawCallCause _flushedBy = DrawCallCause.FrameStart;

    /// <summary>Draw calls begun for <paramref name="cause"/> since the count was last reset.</summary>
    public long this[DrawCallCause cause] => _byCause[(int)cause];

    public long Total => _byCause.Sum();

    public void Reset() => Array.Clear(_byCause);

    /// <summary>The texture of the draw call open now, or 0 when none is open or it draws untextured.</summary>
    internal uint OpenTexture => _open ? _texture : 0;

    /// <summary>A draw of <paramref name="kind"/> from <paramref name="texture"/> (0 for shapes and lines) is sent.</summary>
    internal void Draw(Source kind, uint texture = 0)
    {
        // Draws from one texture stay in one call, whatever they draw; shapes and lines differ in how their vertices are read.
        if (!_open) _byCause[(int)_flushedBy]++;
        else if (texture != _texture || (texture == 0 && kind != _kind)) _byCause[(int)Between(_kind, kind)]++;
        (_kind, _texture, _open) = (kind, texture, true);
    }

    /// <summary>
    /// A shape that reads no texture is sent: it stays in the call open now, whatever that samples, or else opens one
    /// on <paramref name="page"/> (0 for the library's own texture). Returns the texture to bind.
    /// </summary>
    internal uint Shape(uint page)
    {
        // Lines are read as triangles, shapes as quads.
        if (_open && _kind != Source.Line) return _texture;
        _byCause[(int)(_open ? DrawCallCause.Shape : _flushedBy)]++;
        (_kind, _texture, _open) = (page != 0 ? Source.Page : Source.Shape, page, true);
        return page;
    }

    /// <summary>The library flushed its batch; the next draw begins a call for <paramref name="cause"/>.</summary>
    internal void Flushed(DrawCallCause cause)
    {
        _open = false;
        _flushedBy = cause;
    }

    static DrawCallCause Between(Source a, Source b)
    {
        if (a is Source.Shape or Source.Line || b is Source.Shape or Source.Line) return DrawCallCause.Shape;
        if (a == Source.Own || b == Source.Own) return DrawCallCause.OwnTexture;
        if (a == b) return a == Source.Page ? DrawCallCause.PageAndPage : DrawCallCause.FontAndFont;
        return DrawCallCause.FontAndPage;
    }
}
