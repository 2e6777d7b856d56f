using Umbrafell.Engine.Core;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// A CPU-side RGBA8 picture that procedural art is painted into before it becomes a texture.
/// Row 0 is the top row, as image files store it.
/// </summary>
public sealed class ImageBuffer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    public ImageBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, c);
    }
}
