using System.Buffers.Binary;
using System.IO.Compression;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Tests.Rendering;

public class PngDecoderTests
{
    /// <summary>A PNG written here row by row with the given filters, so every filter and colour type is read back.</summary>
    static byte[] Png(int width, int height, int colorType, byte[] samples, int[] filters, byte[]? palette = null, byte[]? alpha = null,
        int depth = 8, int interlace = 0)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var filtered = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            int f = filters[y % filters.Length];
            filtered.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                int a = i >= channels ? samples[y * stride + i - channels] : 0, b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                filtered.WriteByte((byte)(x - predicted));
            }
        }
        var z = new MemoryStream();
        using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(filtered.ToArray());
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth; header[9] = (byte)colorType; header[12] = (byte)interlace;
        Chunk(file, "IHDR", header);
        if (palette != null) Chunk(file, "PLTE", palette);
        if (alpha != null) Chunk(file, "tRNS", alpha);
        // Split image data over two chunks, as writers may.
        var data = z.ToArray();
        Chunk(file, "IDAT", data[..(data.Length / 2)]);
        Chunk(file, "IDAT", data[(data.Length / 2)..]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader leaves the CRC to the zlib check of the data
    }

    static byte[] Noise(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Every_row_filter_reads_back_the_exact_pixels()
    {
        const int w = 7, h = 10;
        var rgba = Noise(w * h * 4, 1);
        var image = PngDecoder.Decode(Png(w, h, 6, rgba, [0, 1, 2, 3, 4]));
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Pixels);
    }

    [Fact]
    public void Grey_rgb_and_palette_images_become_rgba()
    {
        var grey = PngDecoder.Decode(Png(2, 1, 0, [10, 200], [4]));
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 255 }, grey.Pixels);
        var greyAlpha = PngDecoder.Decode(Png(1, 2, 4, [50, 60, 70, 80], [2]));
        Assert.Equal(new byte[] { 50, 50, 50, 60, 70, 70, 70, 80 }, greyAlpha.Pixels);
        var rgb = PngDecoder.Decode(Png(2, 2, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [3, 1]));
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 10, 11, 12, 255 }, rgb.Pixels);
        var indexed = PngDecoder.Decode(Png(3, 1, 3, [0, 1, 1], [0], palette: [255, 0, 0, 0, 0, 255], alpha: [128]));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 0, 255, 255, 0, 0, 255, 255 }, indexed.Pixels);
    }

    public static TheoryData<string, Func<byte[]>, string> BrokenFiles => new()
    {
        { "not a png", () => "GIF89a-and-more"u8.ToArray(), "not a PNG file" },
        { "cut short", () => Png(4, 4, 6, Noise(64, 2), [0])[..40], "ends inside a chunk" },
        { "sixteen-bit", () => Png(1, 1, 6, new byte[8], [0], depth: 16), "only 8-bit" },
        { "interlaced", () => Png(1, 1, 6, new byte[4], [0], interlace: 1), "only 8-bit, non-interlaced" },
        { "palette index past the palette", () => Png(1, 1, 3, [5], [0], palette: [1, 2, 3]), "names colour 5" },
        { "unknown filter", () => Png(2, 2, 6, new byte[16], [7]), "unknown filter 7" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_or_unsupported_files_are_refused_with_the_reason(string what, Func<byte[]> file, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file(), what));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Huge_sizes_are_refused_before_anything_is_allocated()
    {
        var file = Png(1, 1, 6, new byte[4], [0]);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), 100_000);
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        Assert.Contains("outside 1..", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_crop_copies_exactly_its_rectangle()
    {
        var image = new ImageBuffer(4, 3);
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)i;
        var part = PngDecoder.Crop(image, 1, 1, 2, 2);
        Assert.Equal(image.GetPixel(1, 1), part.GetPixel(0, 0));
        Assert.Equal(image.GetPixel(2, 2), part.GetPixel(1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngDecoder.Crop(image, 3, 0, 2, 1));
    }
}
