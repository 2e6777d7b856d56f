/*
 * Validates its arguments, then fills one exactly sized array front to back: a header whose sizes
 * and rates are derived from the arguments, then the samples, with every number little-endian as
 * RIFF requires.
 */
using System.Buffers.Binary;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>Builds a 16-bit PCM WAV file in memory, the form the library streams music from.</summary>
public static class WavFile
{
    const int HeaderSize = 44;

    public static byte[] FromPcm16(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} must be positive");
        // Must come before the remainder check below, which would divide by zero with no channels.
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels: only mono or stereo");
        // The length counts samples across both channels, so five stereo samples would end in half
        // a frame. An empty span passes and yields the 44-byte header alone.
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));

        int dataBytes = samples.Length * 2;
        var file = new byte[HeaderSize + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and size field, 8 bytes: four samples give 36 + 8 =
        // 44 in a 52-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);           // format chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);            // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // For example, 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2); // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));     // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);           // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], samples[i]);
        return file;
    }
}
