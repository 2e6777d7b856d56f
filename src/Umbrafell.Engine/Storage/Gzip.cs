using System.Buffers.Binary;
using System.IO.Compression;

namespace Umbrafell.Engine.Storage;

/// <summary>
/// Gzip (RFC 1952). The decompressor of the runtime accepts a cut-off stream silently and returns what it
/// got, so the trailer (CRC-32 and length) is checked here: a truncated, damaged or foreign stream is refused.
/// Streams made of several gzip members are refused as well; <see cref="Compress"/> writes exactly one.
/// </summary>
public static class Gzip
{
    const int HeaderAndTrailerLength = 18;

    // The runtime's compressor writes nothing at all for empty input; this is the one-member stream of
    // no bytes: header, an empty final deflate block, CRC-32 0 and length 0.
    static readonly byte[] EmptyStream =
        [0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0xff, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return (byte[])EmptyStream.Clone();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>The original bytes; <see cref="InvalidDataException"/> when the stream is not a whole gzip stream.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> compressed)
    {
        if (compressed.Length < HeaderAndTrailerLength || compressed[0] != 0x1f || compressed[1] != 0x8b)
            throw new InvalidDataException("The data is not a gzip stream.");

        byte[] data;
        using (var input = new MemoryStream(compressed.ToArray(), writable: false))
        using (var gzip = new GZipStream(input, CompressionMode.Decompress))
        using (var output = new MemoryStream())
        {
            gzip.CopyTo(output);
            data = output.ToArray();
        }

        var trailer = compressed[^8..];
        var expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        var expectedLength = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        if (expectedLength != unchecked((uint)data.Length) || expectedCrc != Crc32(data))
            throw new InvalidDataException("The gzip stream is truncated or damaged.");
        return data;
    }

    /// <summary>As <see cref="Decompress"/>, with the failure as a value.</summary>
    public static bool TryDecompress(ReadOnlySpan<byte> compressed, out byte[] data, out string? error)
    {
        try
        {
            data = Decompress(compressed);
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

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
