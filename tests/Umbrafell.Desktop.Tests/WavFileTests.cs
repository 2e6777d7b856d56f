/*
 * Checks WavFile.FromPcm16 from both ends: the bytes built for good input, read back at fixed
 * offsets, and the ArgumentException thrown for a zero rate, three channels or samples that fill
 * no whole number of stereo frames.
 */
using System.Buffers.Binary;
using Umbrafell.Engine.RaylibBackend;

namespace Umbrafell.Desktop.Tests;

public class WavFileTests
{
    [Fact]
    public void Pcm_becomes_a_wav_file_with_the_right_header_and_little_endian_samples()
    {
        short[] stereo = [1, -1, short.MaxValue, short.MinValue];
        var file = WavFile.FromPcm16(stereo, 22050, 2);
        var s = file.AsSpan();
        // Four 16-bit samples make 8 bytes after the 44-byte header; the RIFF size then leaves out
        // its first 8 bytes, 52 - 8 = 44.
        Assert.Equal(44 + 8, file.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 2 channels of 2 bytes make a 4-byte frame, so 22050 * 4 = 88200.
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        Assert.Equal(stereo, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(file, 44 + i * 2)));
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(44100, 3, 3)]
    [InlineData(44100, 2, 3)]   // an odd sample count cannot be stereo
    public void Bad_formats_are_refused(int rate, int channels, int samples) =>
        Assert.ThrowsAny<ArgumentException>(() => WavFile.FromPcm16(new short[samples], rate, channels));
}
