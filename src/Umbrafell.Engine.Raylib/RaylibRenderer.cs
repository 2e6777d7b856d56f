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
    const int CornerSegments = 8;
    const int CircleSegments = 48;

    readonly RaylibFonts _fonts;
    /// <summary>
    /// A texture of its own (at 0, 0) or a slot on a plain shared page, and, once the picture was drawn next to text, a
    /// copy on the text page. The copy serves only draws that grow the picture or keep its size, unturned: the text
    /// page has mip levels, down which a shrunk picture would be filtered, and the software GL filters a turned one from
    /// such a texture up to two steps apart. Grown or at its size, a picture reads its first level alike from both.
    /// </summary>
    readonly record struct Placed(TexturePages.Slot At, bool Shared, ImageBuffer Image, TexturePages.Slot? BesideText = null);

    readonly Dictionary<int, Placed> _textures = new();
    // Pictures drawn from a plain page right before or after text this frame: they get their copy before the next.
    readonly HashSet<int> _drawnBesideText = [];
    int _lastPlainPicture;
    bool _lastWasText, _textPageFull;
    readonly TexturePages _pages;
    readonly Stack<RectF> _scissors = new();
    SpriteShader? _shader;
    BlendMode _blend;
    int _nextTextureId = 1;
    float _height;
    bool _inFrame;

    public RaylibRenderer(RaylibFonts fonts, DrawCallCount calls, TexturePages pages)
    {
        _fonts = fonts;
        _pages = pages;
        Calls = calls;
        _shader = SpriteShader.TryCreate();
        _height = Raylib.GetScreenHeight();
    }

    /// <summary>True when grey draws really desaturate (the shader compiled).</summary>
    public bool HasGreyShader => _shader is not null;

    public bool InFrame => _inFrame;

    public DrawCallCount Calls { get; }

    public void BeginFrame(Rgba clear)
    {
        _height = Raylib.GetScreenHeight();
        _scissors.Clear();
        CopyBesideText();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibConvert.Color(clear));
        // One shader for the whole frame: only clips and blend changes end a batch.
        _shader?.Begin();
        SpriteShader.SetGrey(0);
        _blend = BlendMode.Alpha;
        Calls.Flushed(DrawCallCause.FrameStart);
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        // A frame that forgot to pop its clips or reset the blend must not leak them into the next one.
        if (_scissors.Count > 0) { _scissors.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        SpriteShader.End();
        Raylib.EndDrawing();
        _inFrame = false;
    }

    /// <summary>An untextured draw ends the batch either way: nothing next to it gains by a copy beside the text.</summary>
    void Shape(DrawCallCount.Source kind)
    {
        Calls.Draw(kind);
        (_lastPlainPicture, _lastWasText) = (0, false);
    }

    public void FillRect(RectF rect, Rgba color)
    {
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawRectangleRec(RaylibConvert.Rect(rect, _height), RaylibConvert.Color(color));
    }

    public void OutlineRect(RectF rect, float thickness, Rgba color)
    {
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawRectangleLinesEx(RaylibConvert.Rect(rect, _height), thickness, RaylibConvert.Color(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawRectangleRounded(RaylibConvert.Rect(rect, _height), RaylibConvert.Roundness(rect, radius), CornerSegments, RaylibConvert.Color(color));
    }

    public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        // The library strokes rounded outlines outside the rectangle but square ones inside;
        // shrinking by the thickness keeps every outline inside its rectangle.
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, MathF.Max(0, rect.Width - 2 * thickness), MathF.Max(0, rect.Height - 2 * thickness));
        float innerRadius = MathF.Max(0, radius - thickness);
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawRectangleRoundedLinesEx(RaylibConvert.Rect(inner, _height), RaylibConvert.Roundness(inner, innerRadius), CornerSegments, thickness, RaylibConvert.Color(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        Shape(DrawCallCount.Source.Line);
        Raylib.DrawLineEx(RaylibConvert.Point(from, _height), RaylibConvert.Point(to, _height), thickness, RaylibConvert.Color(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawCircleV(RaylibConvert.Point(center, _height), radius, RaylibConvert.Color(color));
    }

    public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color)
    {
        float inner = MathF.Max(0, radius - thickness);
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawRing(RaylibConvert.Point(center, _height), inner, radius, 0, 360, CircleSegments, RaylibConvert.Color(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        var (p, q, r) = RaylibConvert.TriangleForFill(a, b, c, _height);
        Shape(DrawCallCount.Source.Shape);
        Raylib.DrawTriangle(p, q, r, RaylibConvert.Color(color));
    }

    public TextureHandle CreateTexture(ImageBuffer image)
    {
        int id = _nextTextureId++;
        _textures[id] = Place(image);
        return new TextureHandle(id);
    }

    Placed Place(ImageBuffer image)
    {
        if (TexturePages.Fits(image)) return new Placed(_pages.Add(image), true, image);
        var own = Upload(image);
        return new Placed(new TexturePages.Slot(own, 0, 0, own.Width, own.Height), false, image);
    }

    /// <summary>
    /// Copies the pictures drawn next to text last frame onto the text page, between frames so that no waiting draw
    /// reads a slot as it changes. Once the page is full, the others stay where they are.
    /// </summary>
    void CopyBesideText()
    {
        foreach (int id in _drawnBesideText)
        {
            if (_textPageFull) break;
            if (!_textures.TryGetValue(id, out var placed) || placed.BesideText is not null) continue;
            if (_pages.AddBesideText(placed.Image) is not { } slot)
            {
                _textPageFull = true;
                break;
            }
            _textures[id] = placed with { BesideText = slot };
        }
        _drawnBesideText.Clear();
        (_lastPlainPicture, _lastWasText) = (0, false);
    }

    void Remove(Placed placed)
    {
        if (placed.Shared) _pages.Free(placed.At);
        else Raylib.UnloadTexture(placed.At.Page);
        if (placed.BesideText is { } copy) _pages.Free(copy);
    }

    public void UpdateTexture(TextureHandle texture, ImageBuffer image)
    {
        // A draw still waiting in the batch must show the texture as it was when it was asked for.
        if (_inFrame) Flush();
        if (!_textures.TryGetValue(texture.Id, out var current))
            throw new ArgumentException($"texture {texture.Id} does not exist (released or never created)", nameof(texture));
        if (current.At.Width == image.Width && current.At.Height == image.Height)
        {
            _textures[texture.Id] = current with { Image = image };
            if (current.BesideText is { } copy) _pages.Write(copy, image);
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
        bool readsItsFirstLevel = options.RotationDegrees == 0
            && MathF.Abs(dest.Width) >= MathF.Abs(source.Width) && MathF.Abs(dest.Height) >= MathF.Abs(source.Height);
        var at = readsItsFirstLevel && placed.BesideText is { } copy ? copy : placed.At;
        var src = RaylibConvert.Source(new RectF(source.X + at.X, source.Y + at.Y, source.Width, source.Height), options.FlipX, options.FlipY);
        var (dst, origin, rotation) = RaylibConvert.Dest(dest, options.RotationDegrees, _height);
        float grey = _shader is null ? 0f : options.Grey;
        Calls.Draw(placed.Shared ? DrawCallCount.Source.Page : DrawCallCount.Source.Own, at.Page.Id);
        // Only a draw that could be served from a copy beside the text is worth one.
        bool couldMove = placed.Shared && placed.BesideText is null && readsItsFirstLevel;
        if (couldMove && _lastWasText) _drawnBesideText.Add(texture.Id);
        (_lastPlainPicture, _lastWasText) = (couldMove ? texture.Id : 0, false);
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
        if (_lastPlainPicture != 0) _drawnBesideText.Add(_lastPlainPicture);
        (_lastPlainPicture, _lastWasText) = (0, true);
        _fonts.Draw(font, text, RaylibConvert.Point(topLeft, _height), size, spacing, RaylibConvert.Color(color));
    }

    public void PushScissor(RectF rect)
    {
        var clip = _scissors.Count > 0 ? RectF.Intersect(_scissors.Peek(), rect) : rect;
        _scissors.Push(clip);
        ApplyScissor(clip);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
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
        if (mode != _blend) Calls.Flushed(DrawCallCause.Blend);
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
        foreach (var placed in _textures.Values)
            if (!placed.Shared) Raylib.UnloadTexture(placed.At.Page);
        _textures.Clear();
        _pages.Dispose();
        _shader?.Dispose();
        _shader = null;
    }
}
