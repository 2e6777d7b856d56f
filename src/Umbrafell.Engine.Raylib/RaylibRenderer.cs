using System.Numerics;
using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using BlendMode = Umbrafell.Engine.Hosting.BlendMode;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>Draws the engine's y-up commands with the drawing library (y-down).</summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    // A small corner is as round with four segments as with eight (within a quarter of a pixel up to a radius of 12),
    // at under two thirds of the vertices: most rounded boxes on screen are bars and buttons with small corners.
    const int SmallCornerSegments = 4, CornerSegments = 8;
    const float SmallCornerRadius = 12f;

    static int CornerSegmentsFor(float radius) => radius <= SmallCornerRadius ? SmallCornerSegments : CornerSegments;
    const int CircleSegments = 48;

    readonly RaylibFonts _fonts;
    // A texture of its own (at 0, 0) or a slot on a shared page.
    readonly Dictionary<int, (TexturePages.Slot At, bool Shared)> _textures = new();
    readonly TexturePages _pages = new();
    readonly Stack<RectF> _scissors = new();
    readonly WaitingText _text = new();
    SpriteShader? _shader;
    BlendMode _blend;
    // The page whose white block the library's shapes sample now (0: the library's own white texel).
    uint _shapesTexture;
    // The shared page the last sprite came from (0: none yet this run).
    uint _lastPage;
    int _nextTextureId = 1;
    float _height;
    bool _inFrame;

    public RaylibRenderer(RaylibFonts fonts, DrawCallCount calls)
    {
        _fonts = fonts;
        // The waiting glyphs and the library's batch both still read the font's atlases: both go out before they are freed.
        _fonts.BeforeUnload = () =>
        {
            DrawWaitingText();
            if (_inFrame) Flush();
        };
        Calls = calls;
        _shader = SpriteShader.TryCreate();
        _height = Raylib.GetScreenHeight();
    }

    /// <summary>True when grey draws really desaturate (the shader compiled).</summary>
    public bool HasGreyShader => _shader is not null;

    public bool InFrame => _inFrame;

    public DrawCallCount Calls { get; }

    /// <summary>Whether text may wait for the pictures after it that it does not overlap (off only to compare against).</summary>
    internal bool TextWaits { get; set; } = true;

    /// <summary>Whether shapes are one quad each that the shader cuts out (off only to compare against the library's fans).</summary>
    internal bool ShapesAsQuads { get; set; } = true;

    // Quads need the frame's shader, which is on only between BeginFrame and EndFrame (or in ShapesWithFrameShader).
    bool QuadShapes => ShapesAsQuads && _shaderOn;
    bool _shaderOn;

    /// <summary>Draws shapes as a frame draws them, with its shader, while the caller holds the library's drawing open.</summary>
    internal void ShapesWithFrameShader(Action draw)
    {
        if (_shader is null || _shaderOn)
        {
            draw();
            return;
        }
        _shader.Begin();
        _shaderOn = true;
        try { draw(); }
        finally
        {
            _shaderOn = false;
            SpriteShader.End();
        }
    }

    public void BeginFrame(Rgba clear)
    {
        _height = Raylib.GetScreenHeight();
        _scissors.Clear();
        _text.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibConvert.Color(clear));
        // One shader for the whole frame: only clips and blend changes end a batch.
        _shader?.Begin();
        _shaderOn = _shader is not null;
        SpriteShader.SetGrey(0);
        _blend = BlendMode.Alpha;
        Calls.Flushed(DrawCallCause.FrameStart);
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        DrawWaitingText();
        // A frame that forgot to pop its clips or reset the blend must not leak them into the next one.
        if (_scissors.Count > 0) { _scissors.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        SpriteShader.End();
        _shaderOn = false;
        Raylib.EndDrawing();
        _inFrame = false;
    }

    public void FillRect(RectF rect, Rgba color)
    {
        var bounds = RaylibConvert.Rect(rect, _height);
        Before(bounds);
        if (QuadShapes)
        {
            Shape(bounds, new Vector2(bounds.Width / 2, bounds.Height / 2), 0, 0, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawRectangleRec(bounds, RaylibConvert.Color(color));
    }

    public void OutlineRect(RectF rect, float thickness, Rgba color)
    {
        var bounds = RaylibConvert.Rect(rect, _height);
        Before(Grow(bounds, thickness));
        OutlineBox(bounds, thickness, color);
    }

    /// <summary>The library's square outline: bands of the thickness inside <paramref name="bounds"/> (y-down).</summary>
    void OutlineBox(Rectangle bounds, float thickness, Rgba color)
    {
        if (QuadShapes && thickness > 0 && bounds.Width > 0 && bounds.Height > 0)
        {
            var half = new Vector2(bounds.Width / 2, bounds.Height / 2);
            // Bands thicker than the box is wide or high meet in the middle, as the library's do.
            float band = thickness > bounds.Width || thickness > bounds.Height ? MathF.Min(half.X, half.Y) : thickness;
            Shape(bounds, half, 0, band >= MathF.Min(half.X, half.Y) ? 0 : band, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawRectangleLinesEx(bounds, thickness, RaylibConvert.Color(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        var bounds = RaylibConvert.Rect(rect, _height);
        Before(bounds);
        float roundness = RaylibConvert.Roundness(rect, radius);
        // Below a pixel a side the library draws the plain rectangle too.
        if (QuadShapes && roundness > 0 && bounds.Width >= 1 && bounds.Height >= 1)
        {
            float corner = MathF.Min(bounds.Width, bounds.Height) * roundness / 2;
            Shape(bounds, new Vector2(bounds.Width / 2 - corner, bounds.Height / 2 - corner), corner, 0, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawRectangleRounded(bounds, roundness, CornerSegmentsFor(radius), RaylibConvert.Color(color));
    }

    public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        // The library strokes rounded outlines outside the rectangle but square ones inside;
        // shrinking by the thickness keeps every outline inside its rectangle.
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, MathF.Max(0, rect.Width - 2 * thickness), MathF.Max(0, rect.Height - 2 * thickness));
        float innerRadius = MathF.Max(0, radius - thickness);
        Before(Grow(RaylibConvert.Rect(rect, _height), thickness));
        var within = RaylibConvert.Rect(inner, _height);
        float roundness = RaylibConvert.Roundness(inner, innerRadius);
        // A stroke of a pixel or less is the library's one-pixel lines, which a quad does not reproduce.
        if (QuadShapes && thickness > 1)
        {
            if (roundness <= 0)
            {
                OutlineBox(Grow(within, thickness), thickness, color);
                return;
            }
            float corner = MathF.Min(within.Width, within.Height) * roundness / 2;
            var box = new Vector2(within.Width / 2 - corner, within.Height / 2 - corner);
            Shape(Grow(within, thickness), box, corner + thickness, thickness, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawRectangleRoundedLinesEx(within, roundness, CornerSegmentsFor(radius), thickness, RaylibConvert.Color(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        var (a, b) = (RaylibConvert.Point(from, _height), RaylibConvert.Point(to, _height));
        Before(Grow(Bounds(a, b, a), thickness));
        if (QuadShapes)
        {
            // The library's thick line: a strip of two triangles across the ends, here one quad of the same two.
            var along = b - a;
            float length = along.Length();
            if (length <= 0 || thickness <= 0) return;
            var side = new Vector2(-along.Y, along.X) * (thickness / (2 * length));
            PlainShape(a + side, b + side, b - side, a - side, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Line);
        Raylib.DrawLineEx(a, b, thickness, RaylibConvert.Color(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        var at = RaylibConvert.Point(center, _height);
        var bounds = Grow(Bounds(at, at, at), radius);
        Before(bounds);
        if (QuadShapes && radius > 0)
        {
            Shape(bounds, Vector2.Zero, radius, 0, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawCircleV(at, radius, RaylibConvert.Color(color));
    }

    public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color)
    {
        float inner = MathF.Max(0, radius - thickness);
        var at = RaylibConvert.Point(center, _height);
        var bounds = Grow(Bounds(at, at, at), radius);
        Before(bounds);
        if (QuadShapes && radius > 0)
        {
            Shape(bounds, Vector2.Zero, radius, radius - inner, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawRing(at, inner, radius, 0, 360, CircleSegments, RaylibConvert.Color(color));
    }

    /// <summary>
    /// A shape as one quad whose edge the shader works out (<see cref="SpriteShader.WriteShape"/>). It reads no
    /// texture, so it stays in the draw call open now, whatever that samples, or else takes the page drawn last,
    /// which the sprites after it most likely share.
    /// </summary>
    void Shape(Rectangle bounds, Vector2 box, float radius, float thickness, Rgba color)
    {
        BindForShape();
        SpriteShader.WriteShape(bounds, box, radius, thickness, RaylibConvert.Color(color));
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad filled whole (the library splits it into a, b, c and a, c, d), as a shape.</summary>
    void PlainShape(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba color)
    {
        BindForShape();
        SpriteShader.WritePlain(a, b, c, d, RaylibConvert.Color(color));
        Rlgl.SetTexture(0);
    }

    void BindForShape()
    {
        uint texture = Calls.Shape(_lastPage);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        var (p, q, r) = RaylibConvert.TriangleForFill(a, b, c, _height);
        Before(Bounds(p, q, r));
        if (QuadShapes)
        {
            // The library's own triangle is this quad with its second corner twice.
            PlainShape(p, q, q, r, color);
            return;
        }
        Calls.Draw(DrawCallCount.Source.Shape, ShapesTexture());
        Raylib.DrawTriangle(p, q, r, RaylibConvert.Color(color));
    }

    /// <summary>A picture or shape covering <paramref name="bounds"/> is drawn next: waiting text under it goes first.</summary>
    void Before(Rectangle bounds)
    {
        if (_text.Overlaps(bounds)) DrawWaitingText();
    }

    /// <summary>Draws the text still waiting, so that the batch holds everything asked for so far.</summary>
    internal void DrawWaitingText()
    {
        if (!_text.IsEmpty) _text.Draw(Calls);
    }

    static Rectangle Bounds(Vector2 a, Vector2 b, Vector2 c) => Bounds(a, b, c, c);

    static Rectangle Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var (low, high) = (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        return new Rectangle(low.X, low.Y, high.X - low.X, high.Y - low.Y);
    }

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Shapes after a page's sprites sample that page's white block, so they stay in the sprites' draw call; the
    /// picture is the same, white times the colour. Elsewhere they keep the page they last used.
    /// </summary>
    uint ShapesTexture()
    {
        uint open = Calls.OpenTexture;
        if (open != 0 && open != _shapesTexture && _pages.WhiteOf(open) is { } white)
        {
            Raylib.SetShapesTexture(new Texture2D { Id = open, Width = TexturePages.PageSize, Height = TexturePages.PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, white);
            _shapesTexture = open;
        }
        return _shapesTexture;
    }

    public TextureHandle CreateTexture(ImageBuffer image)
    {
        int id = _nextTextureId++;
        _textures[id] = Place(image);
        return new TextureHandle(id);
    }

    (TexturePages.Slot At, bool Shared) Place(ImageBuffer image)
    {
        if (TexturePages.Fits(image)) return (_pages.Add(image), true);
        var own = Upload(image);
        return (new TexturePages.Slot(own, 0, 0, own.Width, own.Height), false);
    }

    void Remove((TexturePages.Slot At, bool Shared) placed)
    {
        if (placed.Shared) _pages.Free(placed.At);
        else Raylib.UnloadTexture(placed.At.Page);
    }

    public void UpdateTexture(TextureHandle texture, ImageBuffer image)
    {
        // A draw still waiting in the batch must show the texture as it was when it was asked for.
        if (_inFrame) Flush();
        if (!_textures.TryGetValue(texture.Id, out var current))
            throw new ArgumentException($"texture {texture.Id} does not exist (released or never created)", nameof(texture));
        if (current.At.Width == image.Width && current.At.Height == image.Height)
        {
            if (current.Shared) _pages.Write(current.At, image);
            else fixed (byte* pixels = image.Pixels) Raylib.UpdateTexture(current.At.Page, pixels);
            return;
        }
        // A new size needs a new place; the handle stays the same for the caller.
        Remove(current);
        _textures[texture.Id] = Place(image);
    }

    public void ReleaseTexture(TextureHandle texture)
    {
        // A draw still waiting in the batch must not reach a texture that is gone.
        if (_inFrame) Flush();
        if (_textures.Remove(texture.Id, out var placed)) Remove(placed);
    }

    public void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options)
    {
        if (!_textures.TryGetValue(texture.Id, out var placed)) return;
        var at = placed.At;
        var src = RaylibConvert.Source(new RectF(source.X + at.X, source.Y + at.Y, source.Width, source.Height), options.FlipX, options.FlipY);
        var (dst, origin, rotation) = RaylibConvert.Dest(dest, options.RotationDegrees, _height);
        float grey = _shader is null ? 0f : options.Grey;
        if (!_text.IsEmpty)
        {
            var (topLeft, topRight, bottomLeft, bottomRight) = RaylibConvert.QuadCorners(dst, origin, rotation);
            Before(Bounds(topLeft, topRight, bottomLeft, bottomRight));
        }
        Calls.Draw(placed.Shared ? DrawCallCount.Source.Page : DrawCallCount.Source.Own, at.Page.Id);
        if (placed.Shared) _lastPage = at.Page.Id;
        DrawQuad(at.Page, src, dst, origin, rotation, RaylibConvert.Color(options.Tint), grey);
    }

    /// <summary>
    /// The library's textured quad (same corners, texture coordinates and order), with the grey amount in its
    /// normal, so that a dimmed sprite joins the batch of the full-colour ones around it.
    /// </summary>
    static void DrawQuad(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint, float grey)
    {
        float width = texture.Width, height = texture.Height;
        bool flipX = source.Width < 0;
        if (flipX) source.Width = -source.Width;
        if (source.Height < 0) source.Y -= source.Height;
        var (topLeft, topRight, bottomLeft, bottomRight) = RaylibConvert.QuadCorners(dest, origin, rotation);
        float left = source.X / width, right = (source.X + source.Width) / width;
        float top = source.Y / height, bottom = (source.Y + source.Height) / height;
        if (flipX) (left, right) = (right, left);

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        SpriteShader.SetGrey(grey);
        Rlgl.TexCoord2f(left, top);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(left, bottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(right, bottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(right, top);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Shapes that set no normal of their own must not inherit the grey.
        if (grey > 0) SpriteShader.SetGrey(0);
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return;
        _text.Added(_fonts.Layout(font, text, RaylibConvert.Point(topLeft, _height), size, spacing, RaylibConvert.Color(color), _text.Glyphs));
        // Outside a frame nothing closes the wait, and a caller comparing against this draw wants it in place.
        if (!_inFrame || !TextWaits) DrawWaitingText();
    }

    public void PushScissor(RectF rect)
    {
        DrawWaitingText();
        var clip = _scissors.Count > 0 ? RectF.Intersect(_scissors.Peek(), rect) : rect;
        _scissors.Push(clip);
        ApplyScissor(clip);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        DrawWaitingText();
        _scissors.Pop();
        if (_scissors.Count > 0) ApplyScissor(_scissors.Peek());
        else
        {
            Raylib.EndScissorMode();
            Calls.Flushed(DrawCallCause.Clip);
        }
    }

    void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Calls.Flushed(DrawCallCause.TextureChange);
    }

    void ApplyScissor(RectF clip)
    {
        Calls.Flushed(DrawCallCause.Clip);
        var (x, y, w, h) = RaylibConvert.Scissor(clip, _height);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void SetBlendMode(BlendMode mode)
    {
        // The library flushes only when the mode really changes.
        if (mode != _blend)
        {
            DrawWaitingText();
            Calls.Flushed(DrawCallCause.Blend);
        }
        _blend = mode;
        if (mode == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    internal static Texture2D Upload(ImageBuffer image)
    {
        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(cpu);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Repeating edges would let filtering bleed the opposite border into scaled sprites.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var (at, shared) in _textures.Values)
            if (!shared) Raylib.UnloadTexture(at.Page);
        _textures.Clear();
        if (_shapesTexture != 0) Raylib.SetShapesTexture(default, default);
        _shapesTexture = 0;
        _lastPage = 0;
        _pages.Dispose();
        _shader?.Dispose();
        _shader = null;
    }
}
