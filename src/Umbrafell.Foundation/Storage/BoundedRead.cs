namespace Umbrafell.Foundation.Storage;

/// <summary>Reads a stream to its end into one array without ever holding more than a set number of bytes.</summary>
internal static class BoundedRead
{
    const int MinimumGrowth = 16 * 1024;

    /// <summary>
    /// The stream's bytes, or null when it holds more than <paramref name="maxLength"/>. The buffer starts at
    /// <paramref name="expectedLength"/> (clamped to the cap), so a right guess costs one array and no copy.
    /// </summary>
    public static byte[]? ToEnd(Stream stream, long expectedLength, int maxLength)
    {
        var buffer = new byte[Math.Clamp(expectedLength, 0, maxLength)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                int next = stream.ReadByte();
                if (next < 0) return buffer;
                if (length >= maxLength) return null;
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(2L * buffer.Length, MinimumGrowth), maxLength));
                buffer[length++] = (byte)next;
                continue;
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) return buffer.AsSpan(0, length).ToArray();
            length += read;
        }
    }
}
