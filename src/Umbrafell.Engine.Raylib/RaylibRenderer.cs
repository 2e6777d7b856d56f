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
    readonly Dictionary<int, Texture2D> _textures = new();
    readonly Stack<RectF> _scissors = new();
    GreyShader? _grey;
    // The amount of the grey shader left on by the last draw, or none: the shader stays on across grey draws of one amount.
    const float NoGrey = -1f;
    float _greyAmount = NoGrey;
    int _nextTextureId = 1;
    float _height;
    bool _inFrame;

    public RaylibRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        _grey = GreyShader.TryCreate();
        _height = Raylib.GetScreenHeight();
    }

    /// <summary>True when grey draws really desaturate (the shader compiled).</summary>
    public bool HasGreyShader => _grey is not null;

    public bool InFrame => _inFrame;

    public void BeginFrame(Rgba clear)
    {
        _height = Raylib.GetScreenHeight();
        _scissors.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibConvert.Color(clear));
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        EndGrey();
        // A frame that forgot to pop its clips or reset the blend must not leak them into the next one.
        if (_scissors.Count > 0) { _scissors.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        _inFrame = false;
    }

    public void FillRect(RectF rect, Rgba color)
    {
        EndGrey();
        Raylib.DrawRectangleRec(RaylibConvert.Rect(rect, _height), RaylibConvert.Color(color));
    }

    public void OutlineRect(RectF rect, float thickness, Rgba color)
    {
        EndGrey();
        Raylib.DrawRectangleLinesEx(RaylibConvert.Rect(rect, _height), thickness, RaylibConvert.Color(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Rgba color)
    {
        EndGrey();
        Raylib.DrawRectangleRounded(RaylibConvert.Rect(rect, _height), RaylibConvert.Roundness(rect, radius), CornerSegments, RaylibConvert.Color(color));
    }

    public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color)
    {
        EndGrey();
        // The library strokes rounded outlines outside the rectangle but square ones inside;
        // shrinking by the thickness keeps every outline inside its rectangle.
        var inner = new RectF(rect.X + thickness, rect.Y + thickness, MathF.Max(0, rect.Width - 2 * thickness), MathF.Max(0, rect.Height - 2 * thickness));
        float innerRadius = MathF.Max(0, radius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(RaylibConvert.Rect(inner, _height), RaylibConvert.Roundness(inner, innerRadius), CornerSegments, thickness, RaylibConvert.Color(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Rgba color)
    {
        EndGrey();
        Raylib.DrawLineEx(RaylibConvert.Point(from, _height), RaylibConvert.Point(to, _height), thickness, RaylibConvert.Color(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        EndGrey();
        Raylib.DrawCircleV(RaylibConvert.Point(center, _height), radius, RaylibConvert.Color(color));
    }

    public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color)
    {
        EndGrey();
        float inner = MathF.Max(0, radius - thickness);
        Raylib.DrawRing(RaylibConvert.Point(center, _height), inner, radius, 0, 360, CircleSegments, RaylibConvert.Color(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        EndGrey();
        var (p, q, r) = RaylibConvert.TriangleForFill(a, b, c, _height);
        Raylib.DrawTriangle(p, q, r, RaylibConvert.Color(color));
    }

    public TextureHandle CreateTexture(ImageBuffer image)
    {
        EndGrey();
        var texture = Upload(image);
        int id = _nextTextureId++;
        _textures[id] = texture;
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, ImageBuffer image)
    {
        // A grey draw still waiting in the batch must show the texture as it was when it was asked for.
        EndGrey();
        if (!_textures.TryGetValue(texture.Id, out var current))
            throw new ArgumentException($"texture {texture.Id} does not exist (released or never created)", nameof(texture));
        if (current.Width == image.Width && current.Height == image.Height)
        {
            fixed (byte* pixels = image.Pixels) Raylib.UpdateTexture(current, pixels);
            return;
        }
        // A new size needs a new GPU texture; the handle stays the same for the caller.
        Raylib.UnloadTexture(current);
        _textures[texture.Id] = Upload(image);
    }

    public void ReleaseTexture(TextureHandle texture)
    {
        EndGrey();
        if (_textures.Remove(texture.Id, out var gpu)) Raylib.UnloadTexture(gpu);
    }

    public void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options)
    {
        if (!_textures.TryGetValue(texture.Id, out var gpu)) return;
        var src = RaylibConvert.Source(source, options.FlipX, options.FlipY);
        var (dst, origin, rotation) = RaylibConvert.Dest(dest, options.RotationDegrees, _height);
        var tint = RaylibConvert.Color(options.Tint);
        if (options.Grey > 0 && _grey is not null)
        {
            // Grey draws of one amount in a row share the shader, and so one batch; it ends at the next other draw.
            if (_greyAmount != options.Grey)
            {
                EndGrey();
                _grey.Begin(options.Grey);
                _greyAmount = options.Grey;
            }
        }
        else
        {
            EndGrey();
        }
        Raylib.DrawTexturePro(gpu, src, dst, origin, rotation, tint);
    }

    /// <summary>Ends the grey shader a run of grey draws left on, so that what follows is drawn in full colour.</summary>
    void EndGrey()
    {
        if (_greyAmount == NoGrey) return;
        GreyShader.End();
        _greyAmount = NoGrey;
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return;
        EndGrey();
        _fonts.Draw(font, text, RaylibConvert.Point(topLeft, _height), size, spacing, RaylibConvert.Color(color));
    }

    public void PushScissor(RectF rect)
    {
        EndGrey();
        var clip = _scissors.Count > 0 ? RectF.Intersect(_scissors.Peek(), rect) : rect;
        _scissors.Push(clip);
        ApplyScissor(clip);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        EndGrey();
        _scissors.Pop();
        if (_scissors.Count > 0) ApplyScissor(_scissors.Peek());
        else Raylib.EndScissorMode();
    }

    void ApplyScissor(RectF clip)
    {
        var (x, y, w, h) = RaylibConvert.Scissor(clip, _height);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    public void SetBlendMode(BlendMode mode)
    {
        EndGrey();
        if (mode == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    static Texture2D Upload(ImageBuffer image)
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
        if (_inFrame) EndGrey();
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        _grey?.Dispose();
        _grey = null;
    }
}
