using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Umbrafell.Foundation.Storage;

/// <summary>
/// Gzip (RFC 1952). The decompressor of the runtime accepts a cut-off stream silently and returns what it
/// got, so the trailer (CRC-32 and length) is checked here: a truncated, damaged or foreign stream is refused,
/// and so is one that inflates past a cap. Streams made of several gzip members are refused as well;
/// <see cref="Compress"/> and <see cref="CompressTo"/> write exactly one. The level changes only the size and
/// the time it takes: every level reads back the same.
/// </summary>
public static class Gzip
{
    const int HeaderAndTrailerLength = 18;

    // The runtime's compressor writes nothing at all for empty input; this is the one-member stream of
    // no bytes: header, an empty final deflate block, CRC-32 0 and length 0.
    static readonly byte[] EmptyStream =
        [0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0xff, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Compress(ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (data.IsEmpty) return (byte[])EmptyStream.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="output"/> as one gzip stream, chunk by chunk, so a large
    /// text never has to be in one block nor its compressed form in memory. <paramref name="output"/> stays open.
    /// </summary>
    public static void CompressTo(Stream output, ReadOnlySequence<byte> data, CompressionLevel level)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (data.IsEmpty)
        {
            output.Write(EmptyStream);
            return;
        }
        using var gzip = new GZipStream(output, level, leaveOpen: true);
        foreach (var chunk in data)
            gzip.Write(chunk.Span);
    }

    /// <summary>
    /// Largest original size <see cref="Decompress"/> accepts by default: far above the largest save (a few MiB
    /// of text), far below what a damaged stream could make us hold.
    /// </summary>
    public const int MaxLength = 64 << 20;

    // Deflate's best case: a 258-byte match in two one-bit codes.
    const int MaxDeflateRatio = 1032;

    /// <summary>
    /// The original bytes; <see cref="InvalidDataException"/> when the stream is not a whole gzip stream or
    /// inflates past <paramref name="maxLength"/> bytes.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> compressed, int maxLength = MaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (compressed.Length < HeaderAndTrailerLength || compressed[0] != 0x1f || compressed[1] != 0x8b)
            throw new InvalidDataException("The data is not a gzip stream.");

        var trailer = compressed[^8..];
        var expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        var expectedLength = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (expectedLength > maxLength) throw TooLarge(maxLength);

        // The trailer's length is only a claim until the stream is inflated: trust it as far as the compressed
        // size can back it, and let the buffer grow past that.
        var initialLength = Math.Min(expectedLength, (long)compressed.Length * MaxDeflateRatio);
        byte[]? data;
        try
        {
            using var input = new MemoryStream(compressed.ToArray(), writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            data = BoundedRead.ToEnd(gzip, initialLength, maxLength);
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException("The gzip stream is truncated or damaged.");
        }
        if (data is null) throw TooLarge(maxLength);
        if (data.Length != expectedLength || expectedCrc != Crc32.HashToUInt32(data))
            throw new InvalidDataException("The gzip stream is truncated or damaged.");
        return data;
    }

    static InvalidDataException TooLarge(int maxLength) => new($"The gzip stream inflates to more than the {FileStore.SizeText(maxLength)} allowed.");

    /// <summary>As <see cref="Decompress"/>, with the failure as a value.</summary>
    public static bool TryDecompress(ReadOnlySpan<byte> compressed, out byte[] data, out string? error, int maxLength = MaxLength)
    {
        try
        {
            data = Decompress(compressed, maxLength);
            error = null;
            return true;
        }
        catch (InvalidDataException ex)
        {
            data = [];
            error = ex.Message;
            return false;
        }
    }
}
