using System.Buffers.Binary;
using System.IO.Compression;

namespace Umbrafell.Server.Store;

/// <summary>
/// A save document as the store keeps it: one format byte, the document's length in UTF-8 bytes (four bytes, little
/// endian) and the document compressed. A document is about a fifth of its size packed, so a player's row fits in one
/// page of the store file: a change then writes that page instead of a chain of overflow pages, and the write-ahead log
/// grows that much slower. Unpacking gives back the very bytes that were packed.
/// </summary>
public static class PackedDocument
{
    const byte BrotliFormat = 1;
    const int HeaderLength = 5;
    // The fastest level: a tenth of the time the document takes to write, and within a few percent of the smallest.
    const int Quality = 1;
    const int Window = 22;
    // Far above any save (a request body is at most 4 MiB); a damaged length is refused before anything is allocated.
    const int MaxDocumentBytes = 64 * 1024 * 1024;

    [ThreadStatic] static byte[]? _buffer;

    /// <summary>The packed document in the thread's own buffer: valid until the thread's next pack.</summary>
    public static ReadOnlySpan<byte> PackSpan(ReadOnlySpan<byte> utf8)
    {
        // Never stored when it could not be read back.
        if (utf8.Length > MaxDocumentBytes) throw new InvalidOperationException($"a save document of {utf8.Length:N0} bytes is past what the store keeps");
        var needed = HeaderLength + BrotliEncoder.GetMaxCompressedLength(utf8.Length);
        var buffer = _buffer is { } kept && kept.Length >= needed ? kept : _buffer = new byte[Math.Max(needed, 16 * 1024)];
        buffer[0] = BrotliFormat;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1), utf8.Length);
        if (!BrotliEncoder.TryCompress(utf8, buffer.AsSpan(HeaderLength), out var written, Quality, Window))
            throw new InvalidOperationException("the save document did not compress into its bound");
        return buffer.AsSpan(0, HeaderLength + written);
    }

    public static byte[] Pack(ReadOnlySpan<byte> utf8) => PackSpan(utf8).ToArray();

    public static byte[] Pack(string json) => Pack(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>The document's UTF-8 bytes, or null with why the stored bytes are not a packed document.</summary>
    public static byte[]? Unpack(ReadOnlySpan<byte> packed, out string? why)
    {
        why = null;
        if (packed.Length < HeaderLength || packed[0] != BrotliFormat)
        {
            why = "its stored document is not in a known packed form";
            return null;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(packed[1..]);
        if (length is < 0 or > MaxDocumentBytes)
        {
            why = "its stored document names an impossible length";
            return null;
        }
        var utf8 = new byte[length];
        if (!BrotliDecoder.TryDecompress(packed[HeaderLength..], utf8, out var written) || written != length)
        {
            why = "its stored document does not unpack";
            return null;
        }
        return utf8;
    }
}
