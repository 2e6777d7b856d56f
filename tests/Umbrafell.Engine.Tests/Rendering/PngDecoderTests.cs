/*
 * Builds PNG files in memory and checks what PngDecoder makes of them, both pixels and refusals.
 * Raw samples go through Filtered, are compressed and split into chunks by Png, and File adds the
 * signature while Chunk adds lengths and checksums. Chunks takes a finished file apart again, so
 * that Spoiled can change one thing and reassemble it with valid checksums, whereas Flipped
 * damages the bytes directly. The broken files are paired with the part of the error message that
 * each must produce.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Engine.Tests.Rendering;

public class PngDecoderTests
{
    /// <summary>A PNG written here row by row with the given filters, so every filter and colour type is read back.</summary>
    static byte[] Png(int width, int height, int colorType, byte[] samples, int[] filters, byte[]? palette = null, byte[]? alpha = null,
        int depth = 8, int interlace = 0)
        => Png(width, height, colorType, Filtered(width, height, colorType, samples, filters), palette, alpha, depth, interlace);

    /// <summary>
    /// Takes rows that already carry their filter bytes, so callers can lay out 16-bit, packed or
    /// interlaced data that Filtered does not produce.
    /// </summary>
    static byte[] Png(int width, int height, int colorType, byte[] filtered, byte[]? palette, byte[]? alpha, int depth, int interlace)
    {
        // The header holds width at 0, height at 4, then depth, colour type, compression, filter
        // method and interlace. Bytes 10 and 11 stay zero, the one value PNG defines for
        // compression and filter method.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)depth; header[9] = (byte)colorType; header[12] = (byte)interlace;
        var z = new MemoryStream();
        // Disposing the zlib stream writes its last block and the Adler-32, so this must finish
        // before the bytes are taken from z.
        using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(filtered);
        var data = z.ToArray();
        var chunks = new List<(string, byte[])> { ("IHDR", header) };
        // PNG wants the palette before the transparency and both before the image data, so the
        // order of these additions matters.
        if (palette != null) chunks.Add(("PLTE", palette));
        if (alpha != null) chunks.Add(("tRNS", alpha));
        // Split image data over two chunks, as writers may.
        chunks.Add(("IDAT", data[..(data.Length / 2)]));
        chunks.Add(("IDAT", data[(data.Length / 2)..]));
        chunks.Add(("IEND", []));
        return File(chunks);
    }

    static byte[] File(IEnumerable<(string Type, byte[] Data)> chunks)
    {
        var file = new MemoryStream();
        // The eight signature bytes are why Chunks starts reading at offset 8.
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, data) in chunks) Chunk(file, type, data);
        return file.ToArray();
    }

    /// <summary>
    /// Applies the PNG row filters to samples of one byte each, putting the filter number in front
    /// of each row. The filters are used in turn and start over when there are more rows than
    /// filters.
    /// </summary>
    static byte[] Filtered(int width, int height, int colorType, byte[] samples, int[] filters)
    {
        // Samples per pixel, which is also the distance in bytes to the left neighbour at depth 8.
        // Colour types not listed count as four channels, so a file with an unknown type can still
        // be built.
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
                // The left (a), upper (b) and upper-left (c) neighbours come from the unfiltered
                // samples, which is what a decoder has rebuilt by then. Neighbours outside the
                // picture count as 0.
                int a = i >= channels ? samples[y * stride + i - channels] : 0, b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 is Paeth: it takes the neighbour closest to a + b - c, and ties go to
                // a, then b, then c. For the grey row 10, 200 the second sample has a = 10 and b =
                // c = 0, so the prediction is 10 and 190 is stored. An unknown filter number
                // predicts 0 but is still written to the row.
                int predicted = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast wraps modulo 256: sample 5 with prediction 10 is stored as 251, and
                // adding 10 gives 5 again.
                filtered.WriteByte((byte)(x - predicted));
            }
        }
        return filtered.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the CRC
    /// covers type and data, which is why those two are joined first.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        s.Write(length);
        var typeAndData = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typeAndData));
        s.Write(crc);
    }

    /// <summary>The chunks of a PNG file, each with its data.</summary>
    static List<(string Type, byte[] Data)> Chunks(byte[] file)
    {
        var chunks = new List<(string, byte[])>();
        // Each chunk takes 12 bytes besides its data: length, type and CRC. The CRC is skipped
        // unchecked, and the file must be whole, since a cut one would make the slice throw.
        for (int at = 8; at < file.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            chunks.Add((System.Text.Encoding.ASCII.GetString(file, at + 4, 4), file[(at + 8)..(at + 8 + length)]));
            at += 12 + length;
        }
        return chunks;
    }

    /// <summary>
    /// The same seed gives the same bytes on each call, so a file can be rebuilt identically.
    /// </summary>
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
        // Ten rows over five filters use each filter twice, once in the first five rows and once
        // in the last five.
        var image = PngDecoder.Decode(Png(w, h, 6, rgba, [0, 1, 2, 3, 4]));
        Assert.Equal((w, h), (image.Width, image.Height));
        Assert.Equal(rgba, image.Pixels);
    }

    [Fact]
    public void Grey_rgb_and_palette_images_become_rgba()
    {
        var grey = PngDecoder.Decode(Png(2, 1, 0, [10, 200], [4]));
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 255 }, grey.Pixels);
        // With the Up filter the second row is stored as differences: 70 - 50 and 80 - 60 both
        // become 20.
        var greyAlpha = PngDecoder.Decode(Png(1, 2, 4, [50, 60, 70, 80], [2]));
        Assert.Equal(new byte[] { 50, 50, 50, 60, 70, 70, 70, 80 }, greyAlpha.Pixels);
        var rgb = PngDecoder.Decode(Png(2, 2, 2, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [3, 1]));
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255, 7, 8, 9, 255, 10, 11, 12, 255 }, rgb.Pixels);
        // The transparency chunk has one entry for two colours, so colour 0 gets alpha 128 and
        // colour 1 stays at 255.
        var indexed = PngDecoder.Decode(Png(3, 1, 3, [0, 1, 1], [0], palette: [255, 0, 0, 0, 0, 255], alpha: [128]));
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 0, 255, 255, 0, 0, 255, 255 }, indexed.Pixels);
    }

    [Fact]
    public void The_transparency_key_of_grey_and_rgb_pictures_is_transparent()
    {
        // The key is a 16-bit sample per channel; pixels of exactly that colour get alpha 0, the others stay opaque.
        var grey = PngDecoder.Decode(Png(2, 1, 0, [10, 200], [0], alpha: [0, 200]));
        Assert.Equal(new byte[] { 10, 10, 10, 255, 200, 200, 200, 0 }, grey.Pixels);
        // The key holds three big-endian samples, 4, 5 and 6, so the second pixel matches in all
        // channels and the first in none.
        var rgb = PngDecoder.Decode(Png(2, 1, 2, [1, 2, 3, 4, 5, 6], [1], alpha: [0, 4, 0, 5, 0, 6]));
        Assert.Equal(new byte[] { 1, 2, 3, 255, 4, 5, 6, 0 }, rgb.Pixels);
    }

    [Fact]
    public void Sixteen_bit_and_interlaced_pictures_are_read_too()
    {
        // The leading 0 is the filter byte, then come four big-endian 16-bit samples; 0x1234 is
        // expected back as 0x12.
        var deep = PngDecoder.Decode(Png(1, 1, 6, [0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xFF, 0xFF], null, null, depth: 16, interlace: 0));
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 0xFF }, deep.Pixels);
        var rgba = Noise(3 * 3 * 4, 5);
        // The same pixels without interlacing serve as the reference for the Adam7 version below.
        var flat = PngDecoder.Decode(Png(3, 3, 6, rgba, [0]));
        // Adam7 of a 3x3 picture: passes 1, 4, 5, 6 and 7 hold (0,0); (2,0); (0,2) (2,2); (1,0) over (1,2); row 1.
        int[][] passes = [[0], [2], [6, 8], [1, 7], [3, 4, 5]];
        // Pixels per row in each pass, so a pass's length divided by it gives the rows: [1, 7]
        // with width 1 is two rows, [6, 8] with width 2 is one. Pixel numbers are y * 3 + x.
        // Passes 2 and 3 start at column 4 and row 4, so they hold nothing here.
        int[] widths = [1, 1, 2, 1, 3];
        var interlacedRows = new MemoryStream();
        for (int p = 0; p < passes.Length; p++)
            for (int row = 0; row < passes[p].Length / widths[p]; row++)
            {
                // Each row of each pass begins with its own filter byte, here 0 for none.
                interlacedRows.WriteByte(0);
                foreach (var pixel in passes[p].Skip(row * widths[p]).Take(widths[p])) interlacedRows.Write(rgba, pixel * 4, 4);
            }
        Assert.Equal(flat.Pixels, PngDecoder.Decode(Png(3, 3, 6, interlacedRows.ToArray(), null, null, depth: 8, interlace: 1)).Pixels);
    }

    /// <summary>
    /// Rebuilding through File computes fresh checksums, so the decoder gets past them and meets
    /// the fault the case is about.
    /// </summary>
    static byte[] Spoiled(byte[] file, Func<List<(string Type, byte[] Data)>, IEnumerable<(string, byte[])>> change) => File(change(Chunks(file)));

    /// <summary>
    /// Changes the lowest bit of one byte and leaves the checksums as they were, so a change in a
    /// chunk's data no longer matches its CRC.
    /// </summary>
    static byte[] Flipped(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    /// <summary>
    /// Only the size in the header changes; the image data still belongs to the old size.
    /// </summary>
    static byte[] WithSize(byte[] file, uint width, uint height) => Spoiled(file, c =>
    {
        var header = (byte[])c[0].Data.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        c[0] = ("IHDR", header);
        return c;
    });

    /// <summary>
    /// Built anew on each read, but from a fixed seed, so the byte offsets used in the cases below
    /// stay valid.
    /// </summary>
    static byte[] Small => Png(4, 4, 6, Noise(64, 2), [0, 4]);

    /// <summary>The file with one byte of its compressed image data changed, the chunk checksums made right again.</summary>
    static byte[] WithCompressedByte(byte[] file, Index at, Func<byte, byte> change) => Spoiled(file, c =>
    {
        // The image data chunks are joined so that an index counts over the whole zlib stream: ^1
        // is the last byte of the Adler-32 and ^4 its first.
        var data = c.Where(x => x.Type == "IDAT").SelectMany(x => x.Data).ToArray();
        data[at] = change(data[at]);
        // The end chunk is taken out and added again so that the merged image data comes before
        // it.
        return c.Where(x => x.Type != "IDAT" && x.Type != "IEND").Append(("IDAT", data)).Append(("IEND", []));
    });

    /// <summary>
    /// Entry 0 is red and entry 1 blue, so 1 is the highest valid index.
    /// </summary>
    static readonly byte[] TwoColours = [255, 0, 0, 0, 0, 255];

    // A 3x3 palette image in Adam7, every row unfiltered: passes 1, 4, 5, 6 (two rows) and 7.
    static byte[] InterlacedPalette(byte lastPixel) =>
        Png(3, 3, 3, [0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 0, 1, 0, lastPixel], TwoColours, null, 8, 1);

    /// <summary>
    /// Each case has a name, a function that builds the file, and text the error must contain.
    /// Offsets follow the layout: 8 signature bytes, then 25 for the header chunk, so 33 starts the
    /// first image chunk. Cutting at 40 leaves 7 of the 8 bytes of its length and type, and 8 + 25
    /// + 8 + 3 is its fourth data byte. In the header, 8 + 8 + 3 is the last byte of the width and
    /// 8 + 8 + 13 the first of the CRC.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenFiles => new()
    {
        { "not a png", () => "GIF89a-and-more"u8.ToArray(), "not a PNG file" },
        { "cut inside a chunk's length", () => Small[..40], "ends inside a chunk" },
        { "cut inside the image data", () => Small[..60], "runs past the end of the file" },
        { "no end chunk", () => Spoiled(Small, c => c.Where(x => x.Type != "IEND")), "ends inside a chunk" },
        { "a bit flipped in the image data", () => Flipped(Small, 8 + 25 + 8 + 3), "checksum of chunk 1 (IDAT) is wrong" },
        { "a bit flipped in the header", () => Flipped(Small, 8 + 8 + 3), "checksum of chunk 0 (IHDR) is wrong" },
        { "a bit flipped in a checksum", () => Flipped(Small, 8 + 8 + 13), "checksum of chunk 0 (IHDR) is wrong" },
        { "two headers", () => Spoiled(Small, c => c.Take(1).Concat(c)), "a second header" },
        { "image data before the header", () => Spoiled(Small, c => c.Skip(1).Take(1).Concat(c.Take(1)).Concat(c.Skip(2))), "does not start with its header" },
        { "no image data", () => Spoiled(Small, c => c.Where(x => x.Type != "IDAT")), "0 bytes of image data" },
        { "width of 2^31", () => WithSize(Small, 1u << 31, 4), "size 2147483648x4 is outside" },
        { "height of 2^32-1", () => WithSize(Small, 4, uint.MaxValue), "size 4x4294967295 is outside" },
        { "zero width", () => WithSize(Small, 0, 4), "size 0x4 is outside" },
        { "past the longest side", () => WithSize(Small, 8193, 1), "is outside" },
        { "past the pixel cap", () => WithSize(Small, 4097, 4096), "is outside" },
        // A 100-byte file claiming a picture of 64 MiB is refused before the decoder reserves any of it.
        { "a small file claiming a large picture", () => WithSize(Small, 4096, 4096), "bytes of image data cannot hold a 4096x4096 picture" },
        { "unknown colour type", () => Png(1, 1, 5, new byte[4], [0]), "the header is not a PNG one" },
        { "a palette image without a palette", () => Png(1, 1, 3, [0], [0]), "a palette image without a palette" },
        { "unknown filter", () => Png(2, 2, 6, new byte[16], [7]), "the image data cannot be decoded" },
        { "a wrong Adler-32 at the end of the image data", () => WithCompressedByte(Small, ^1, x => (byte)(x ^ 1)), "checksum of the image data is wrong" },
        { "an Adler-32 off in its first byte", () => WithCompressedByte(Png(3, 1, 3, [0, 1, 1], [0], TwoColours), ^4, x => (byte)(x + 1)), "checksum of the image data is wrong" },
        { "a palette index past the palette", () => Png(3, 1, 3, [0, 1, 2], [0], TwoColours), "entry 2, past the palette's 2" },
        { "a palette index past the palette under a filter", () => Png(3, 2, 3, [0, 1, 1, 1, 0, 255], [4, 4], TwoColours), "entry 255, past the palette's 2" },
        { "a 4-bit palette index past the palette", () => Png(2, 1, 3, [0, 0x12], TwoColours, null, 4, 0), "entry 2, past the palette's 2" },
        { "a 1-bit palette index past a one-colour palette", () => Png(9, 1, 3, [0, 0x00, 0x80], [1, 2, 3], null, 1, 0), "entry 1, past the palette's 1" },
        { "an interlaced palette index past the palette", () => InterlacedPalette(7), "entry 7, past the palette's 2" },
    };

    /// <summary>
    /// In the 2-bit row 01 00 01 11 the three pixels are 1, 0 and 1. The trailing 11 would be index
    /// 3, past the palette, but it is padding and must not cause a refusal.
    /// </summary>
    [Fact]
    public void Palette_images_that_stay_within_their_palette_are_read()
    {
        // The last colour of the palette is a colour; the unused bits after a row's last pixel are not pixels.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 255, 255 },
            PngDecoder.Decode(Png(3, 1, 3, [0, 0b01_00_01_11], TwoColours, null, 2, 0)).Pixels);
        // The same layout is refused when its last pixel is 7, so this shows that the refusal
        // comes from the index and not from the interlacing.
        Assert.Equal(9 * 4, PngDecoder.Decode(InterlacedPalette(1)).Pixels.Length);
        Assert.Equal(2 * 4, PngDecoder.Decode(Png(2, 1, 3, [0, 0x10], TwoColours, null, 4, 0)).Pixels.Length);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Damaged_or_unsupported_files_are_refused_with_the_reason(string what, Func<byte[]> file, string expected)
    {
        // The case name is passed to the decoder as well, because the message must say which
        // picture failed and not just why.
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file(), what));
        Assert.Contains(what, error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_single_bit_flip_of_a_small_picture_is_refused()
    {
        var file = Small;
        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            // A fresh copy for each round keeps the damage to exactly one bit.
            var spoiled = (byte[])file.Clone();
            spoiled[bit / 8] ^= (byte)(1 << (bit % 8));
            // Record.Exception returns null when decoding succeeds, which the message below
            // reports as "decoded". Another exception type, such as an index error, fails the test
            // too.
            var error = Record.Exception(() => PngDecoder.Decode(spoiled, "flipped"));
            Assert.True(error is InvalidDataException, $"bit {bit}: {error?.GetType().Name ?? "decoded"}");
        }
    }

    [Fact]
    public void The_size_is_read_from_the_header_with_the_same_checks()
    {
        Assert.Equal((4, 4), PngDecoder.ReadSize(Small));
        Assert.Throws<InvalidDataException>(() => PngDecoder.ReadSize(WithSize(Small, 1u << 31, 1)));
        // Twenty bytes end right after the width, so the height cannot be read.
        Assert.Throws<InvalidDataException>(() => PngDecoder.ReadSize(Small[..20]));
    }

    [Fact]
    public void A_crop_copies_exactly_its_rectangle()
    {
        var image = new ImageBuffer(4, 3);
        // The 48 bytes all differ, so a crop that starts at a wrong pixel shows up in the corner
        // comparisons.
        for (int i = 0; i < image.Pixels.Length; i++) image.Pixels[i] = (byte)i;
        var part = PngDecoder.Crop(image, 1, 1, 2, 2);
        Assert.Equal(image.GetPixel(1, 1), part.GetPixel(0, 0));
        Assert.Equal(image.GetPixel(2, 2), part.GetPixel(1, 1));
        // Columns 3 and 4 are asked for, but the image ends at column 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngDecoder.Crop(image, 3, 0, 2, 1));
    }
}
