using System.Buffers.Binary;
using System.IO.Compression;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// Reads PNG files into <see cref="ImageBuffer"/>s: 8-bit grey, grey with alpha, RGB, RGBA and palette images,
/// not interlaced (what image tools write for textures). Anything else, or a damaged file, raises
/// <see cref="InvalidDataException"/> naming the problem.
/// </summary>
public static class PngDecoder
{
    /// <summary>Larger images are refused before anything is allocated for them.</summary>
    public const int MaxSide = 8192;

    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageBuffer Decode(string path) => Decode(File.ReadAllBytes(path), path);

    public static ImageBuffer Decode(byte[] file, string? name = null)
    {
        string what = name ?? "PNG image";
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{what}: not a PNG file");
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        var compressed = new MemoryStream();
        int at = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            if (at + 12 > file.Length) throw new InvalidDataException($"{what}: the file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length > int.MaxValue || at + 12 + (long)length > file.Length) throw new InvalidDataException($"{what}: a chunk runs past the end of the file");
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, (int)length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException($"{what}: short header");
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    int depth = data[8];
                    colorType = data[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw new InvalidDataException($"{what}: size {width}x{height} is outside 1..{MaxSide}");
                    if (depth != 8 || colorType is not (0 or 2 or 3 or 4 or 6) || data[10] != 0 || data[11] != 0 || data[12] != 0)
                        throw new InvalidDataException($"{what}: only 8-bit, non-interlaced grey, RGB, palette and RGBA images are read (depth {depth}, colour type {colorType}, interlace {data[12]})");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
            }
            at += 12 + (int)length;
        }
        if (colorType < 0) throw new InvalidDataException($"{what}: no header");
        if (colorType == 3 && palette == null) throw new InvalidDataException($"{what}: a palette image without a palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * (long)height > int.MaxValue ? throw new InvalidDataException($"{what}: too large") : (stride + 1) * height];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = inflate.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException($"{what}: the image data is shorter than {width}x{height} pixels");
                read += n;
            }
        }
        Unfilter(raw, stride, height, channels, what);

        var image = new ImageBuffer(width, height);
        var px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            int src = y * (stride + 1) + 1, dst = y * width * 4;
            switch (colorType)
            {
                case 6:
                    Buffer.BlockCopy(raw, src, px, dst, stride);
                    break;
                case 2:
                    for (int x = 0; x < width; x++, src += 3, dst += 4)
                    {
                        px[dst] = raw[src]; px[dst + 1] = raw[src + 1]; px[dst + 2] = raw[src + 2]; px[dst + 3] = 255;
                    }
                    break;
                case 0:
                    for (int x = 0; x < width; x++, src++, dst += 4)
                    {
                        px[dst] = px[dst + 1] = px[dst + 2] = raw[src]; px[dst + 3] = 255;
                    }
                    break;
                case 4:
                    for (int x = 0; x < width; x++, src += 2, dst += 4)
                    {
                        px[dst] = px[dst + 1] = px[dst + 2] = raw[src]; px[dst + 3] = raw[src + 1];
                    }
                    break;
                default:
                    for (int x = 0; x < width; x++, src++, dst += 4)
                    {
                        int i = raw[src];
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"{what}: a pixel names colour {i} of a {palette.Length / 3}-colour palette");
                        px[dst] = palette[i * 3]; px[dst + 1] = palette[i * 3 + 1]; px[dst + 2] = palette[i * 3 + 2];
                        px[dst + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    }
                    break;
            }
        }
        return image;
    }

    /// <summary>Undoes the per-row filters in place; each row starts with its filter byte.</summary>
    static void Unfilter(byte[] raw, int stride, int height, int bpp, string what)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1, prev = row - stride; // prev is the previous row's first byte (invalid on row 0)
            switch (filter)
            {
                case 0: break;
                case 1:
                    for (int i = bpp; i < stride; i++) raw[cur + i] += raw[cur + i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < stride; i++) raw[cur + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                    {
                        int left = i >= bpp ? raw[cur + i - bpp] : 0, up = y > 0 ? raw[prev + i] : 0;
                        raw[cur + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? raw[cur + i - bpp] : 0, b = y > 0 ? raw[prev + i] : 0, c = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        raw[cur + i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default:
                    throw new InvalidDataException($"{what}: row {y} has the unknown filter {filter}");
            }
        }
    }

    /// <summary>A copy of a rectangle of <paramref name="source"/> (pixels from its top-left).</summary>
    public static ImageBuffer Crop(ImageBuffer source, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > source.Width || y + height > source.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"rectangle {x},{y} {width}x{height} is outside the {source.Width}x{source.Height} image");
        var image = new ImageBuffer(width, height);
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(source.Pixels, ((y + row) * source.Width + x) * 4, image.Pixels, row * width * 4, width * 4);
        return image;
    }
}
