using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// Reads PNG files into <see cref="ImageBuffer"/>s with StbImageSharp. The decoder trusts its input more than a
/// game's files deserve (it reads no chunk checksums), so the chunk layout is walked here first: the signature,
/// one header first, every chunk whole with its CRC-32, the size within <see cref="MaxSide"/> and
/// <see cref="MaxPixels"/>, and enough image data to fill it; then the image data's own Adler-32 and, in a palette
/// image, that no pixel names an entry past the palette. Only then is anything allocated for the pixels.
/// Every failure is an <see cref="InvalidDataException"/> naming the file and what is wrong.
/// </summary>
public static class PngDecoder
{
    /// <summary>Longest side read.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest picture read (64 MiB of RGBA); the atlas pages are a sixteenth of it.</summary>
    public const long MaxPixels = 4096L * 4096;

    // Deflate's best case: a 258-byte match in two one-bit codes.
    const long MaxDeflateRatio = 1032;

    static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static ImageBuffer Decode(string path) => Decode(File.ReadAllBytes(path), path);

    /// <summary>The size a PNG file's header gives, checked as <see cref="Decode(byte[], string?)"/> checks it, without decoding it.</summary>
    public static (int Width, int Height) ReadSize(byte[] file, string? name = null)
    {
        var header = ReadHeader(file, name ?? "PNG image");
        return (header.Width, header.Height);
    }

    public static ImageBuffer Decode(byte[] file, string? name = null)
    {
        string what = name ?? "PNG image";
        var header = CheckChunks(file, what);
        ImageResult decoded;
        try
        {
            decoded = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The chunks were whole, so this is damage inside the image data that the checksums could not see.
            throw new InvalidDataException($"{what}: the image data cannot be decoded ({ex.Message})");
        }
        if (decoded.Width != header.Width || decoded.Height != header.Height || decoded.Data.Length != (long)header.Width * header.Height * 4)
            throw new InvalidDataException($"{what}: decoded as {decoded.Width}x{decoded.Height}, not the {header.Width}x{header.Height} of its header");
        var image = new ImageBuffer(header.Width, header.Height);
        Buffer.BlockCopy(decoded.Data, 0, image.Pixels, 0, image.Pixels.Length);
        return image;
    }

    readonly record struct Header(int Width, int Height, int Depth, int ColorType, int Interlace);

    static Header ReadHeader(byte[] file, string what)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{what}: not a PNG file");
        if (file.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)) != 13 || !file.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"{what}: the file does not start with its header");
        var data = file.AsSpan(16, 13);
        long width = BinaryPrimitives.ReadUInt32BigEndian(data), height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || width * height > MaxPixels)
            throw new InvalidDataException($"{what}: size {width}x{height} is outside 1..{MaxSide} a side and {MaxPixels} pixels");
        int depth = data[8], colorType = data[9];
        bool known = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!known || data[10] != 0 || data[11] != 0 || data[12] > 1)
            throw new InvalidDataException($"{what}: the header is not a PNG one (depth {depth}, colour type {colorType}, compression {data[10]}, filter {data[11]}, interlace {data[12]})");
        return new Header((int)width, (int)height, depth, colorType, data[12]);
    }

    /// <summary>Walks every chunk up to the end chunk: each whole and matching its CRC-32, the header once and first.</summary>
    static Header CheckChunks(byte[] file, string what)
    {
        var header = ReadHeader(file, what);
        long imageData = 0;
        int paletteEntries = -1;
        var idat = new List<(int At, int Length)>();
        for (int at = Signature.Length, index = 0; ; index++)
        {
            if (at + 12 > file.Length) throw new InvalidDataException($"{what}: the file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length > int.MaxValue || at + 12 + (long)length > file.Length) throw new InvalidDataException($"{what}: a chunk runs past the end of the file");
            var type = file.AsSpan(at + 4, 4);
            string typeName = string.Concat(type.ToArray().Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?'));
            var typeAndData = file.AsSpan(at + 4, 4 + (int)length);
            if (Crc32.HashToUInt32(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + (int)length)))
                throw new InvalidDataException($"{what}: the checksum of chunk {index} ({typeName}) is wrong: the file is damaged");
            if (type.SequenceEqual("IHDR"u8) && index > 0) throw new InvalidDataException($"{what}: a second header");
            if (type.SequenceEqual("PLTE"u8)) paletteEntries = (int)length / 3;
            if (type.SequenceEqual("IDAT"u8))
            {
                imageData += length;
                idat.Add((at + 8, (int)length));
            }
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        if (header.ColorType == 3 && paletteEntries < 0) throw new InvalidDataException($"{what}: a palette image without a palette");
        // The rows the header promises must fit in what the image data can inflate to, or a small damaged file
        // could make the decoder reserve a large picture's memory.
        int channels = header.ColorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        long rowBytes = ((long)header.Width * channels * header.Depth + 7) / 8 + 1;
        if (imageData == 0 || rowBytes * header.Height > imageData * MaxDeflateRatio)
            throw new InvalidDataException($"{what}: {imageData} bytes of image data cannot hold a {header.Width}x{header.Height} picture");
        CheckImageData(file, idat, header, paletteEntries, what);
        return header;
    }

    // Adam7: where each pass starts and how far apart its pixels are, across and down.
    static readonly (int X, int Y, int Dx, int Dy)[] Passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// What the decoder does not check itself: the Adler-32 that ends the compressed image data, and, in a palette
    /// image, that every pixel names an entry of the palette (the decoder would read past it as black).
    /// </summary>
    static void CheckImageData(byte[] file, List<(int At, int Length)> idat, Header header, int paletteEntries, string what)
    {
        var compressed = new byte[idat.Sum(c => c.Length)];
        int filled = 0;
        foreach (var (at, length) in idat)
        {
            Buffer.BlockCopy(file, at, compressed, filled, length);
            filled += length;
        }
        if (compressed.Length < 6) throw new InvalidDataException($"{what}: the image data is too short to be compressed data");

        bool palette = header.ColorType == 3;
        var passes = header.Interlace == 1 ? Passes : [(0, 0, 1, 1)];
        long expected = 0;
        // A pass with no pixel across or down has no rows at all, not even their filter bytes.
        foreach (var (x, y, dx, dy) in passes)
            if (PassWidth(header, x, dx) > 0)
                expected += (long)PassHeight(header, y, dy) * (PassRowBytes(header, x, dx) + 1);
        // Only a palette image's rows are kept, to look at its indices; the others are checked as they stream by.
        var rows = palette ? new byte[expected] : null;
        long inflated = 0;
        uint a = 1, b = 0;
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(compressed, 2, compressed.Length - 6), CompressionMode.Decompress);
            var buffer = new byte[1 << 16];
            for (int read; (read = inflate.Read(buffer)) > 0;)
            {
                // The sums stay below 2^32 for 5552 bytes, so they are reduced once a block rather than every byte.
                for (int from = 0; from < read; from += 5552)
                {
                    foreach (var value in buffer.AsSpan(from, Math.Min(5552, read - from)))
                    {
                        a += value;
                        b += a;
                    }
                    a %= 65521;
                    b %= 65521;
                }
                if (rows != null && inflated < expected)
                    Buffer.BlockCopy(buffer, 0, rows, (int)inflated, (int)Math.Min(read, expected - inflated));
                inflated += read;
            }
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{what}: the image data cannot be decoded ({ex.Message})");
        }
        uint stored = BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(compressed.Length - 4));
        if (((b << 16) | a) != stored) throw new InvalidDataException($"{what}: the checksum of the image data is wrong: the file is damaged");
        if (rows == null) return;
        if (inflated < expected) throw new InvalidDataException($"{what}: the image data ends before the last row");

        int start = 0;
        foreach (var (x, y, dx, dy) in passes)
        {
            int width = PassWidth(header, x, dx), height = PassHeight(header, y, dy), rowBytes = PassRowBytes(header, x, dx);
            if (width == 0 || height == 0) continue;
            var row = new byte[rowBytes];
            var previous = new byte[rowBytes];
            for (int r = 0; r < height; r++, start += rowBytes + 1)
            {
                Unfilter(rows[start], rows.AsSpan(start + 1, rowBytes), previous, row, what);
                for (int px = 0; px < width; px++)
                {
                    int index = header.Depth == 8 ? row[px] : (row[px * header.Depth / 8] >> (8 - header.Depth - px * header.Depth % 8)) & ((1 << header.Depth) - 1);
                    if (index >= paletteEntries)
                        throw new InvalidDataException($"{what}: a pixel names entry {index}, past the palette's {paletteEntries}: the file is damaged");
                }
                (row, previous) = (previous, row);
            }
        }
    }

    static int PassWidth(Header header, int x, int dx) => header.Width <= x ? 0 : (header.Width - x + dx - 1) / dx;

    static int PassHeight(Header header, int y, int dy) => header.Height <= y ? 0 : (header.Height - y + dy - 1) / dy;

    static int PassRowBytes(Header header, int x, int dx)
    {
        int channels = header.ColorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        return (int)(((long)PassWidth(header, x, dx) * channels * header.Depth + 7) / 8);
    }

    /// <summary>One row of a palette image back from its filter (one byte a pixel at most, so the left neighbour is one byte back).</summary>
    static void Unfilter(byte filter, ReadOnlySpan<byte> filtered, byte[] above, byte[] row, string what)
    {
        for (int i = 0; i < filtered.Length; i++)
        {
            int left = i > 0 ? row[i - 1] : 0, up = above[i], upLeft = i > 0 ? above[i - 1] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) / 2,
                4 => Paeth(left, up, upLeft),
                _ => throw new InvalidDataException($"{what}: the image data cannot be decoded (row filter {filter})"),
            };
            row[i] = (byte)(filtered[i] + predicted);
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
