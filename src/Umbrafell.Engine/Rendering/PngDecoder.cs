using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;

namespace Umbrafell.Engine.Rendering;

/// <summary>
/// Reads PNG files into <see cref="ImageBuffer"/>s with StbImageSharp. The decoder trusts its input more than a
/// game's files deserve (it reads no chunk checksums), so the chunk layout is walked here first: the signature,
/// one header first, every chunk whole with its CRC-32, the size within <see cref="MaxSide"/> and
/// <see cref="MaxPixels"/>, and enough image data to fill it; only then is anything allocated for the pixels.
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

    readonly record struct Header(int Width, int Height, int Depth, int ColorType);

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
        return new Header((int)width, (int)height, depth, colorType);
    }

    /// <summary>Walks every chunk up to the end chunk: each whole and matching its CRC-32, the header once and first.</summary>
    static Header CheckChunks(byte[] file, string what)
    {
        var header = ReadHeader(file, what);
        long imageData = 0;
        bool hasPalette = false;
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
            if (type.SequenceEqual("PLTE"u8)) hasPalette = true;
            if (type.SequenceEqual("IDAT"u8)) imageData += length;
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        if (header.ColorType == 3 && !hasPalette) throw new InvalidDataException($"{what}: a palette image without a palette");
        // The rows the header promises must fit in what the image data can inflate to, or a small damaged file
        // could make the decoder reserve a large picture's memory.
        int channels = header.ColorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        long rowBytes = ((long)header.Width * channels * header.Depth + 7) / 8 + 1;
        if (imageData == 0 || rowBytes * header.Height > imageData * MaxDeflateRatio)
            throw new InvalidDataException($"{what}: {imageData} bytes of image data cannot hold a {header.Width}x{header.Height} picture");
        return header;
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
