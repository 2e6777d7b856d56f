using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;

namespace Umbrafell.Bench;

/// <summary>
/// Reading the picture atlases at start: the index read, every page decoded and every picture's place checked.
/// Against it: reading the page files and inflating their image data, the least any PNG reader does before it
/// undoes the row filters. Cutting pictures from the pages happens later, one picture at a time, as screens ask.
/// </summary>
[MemoryDiagnoser]
public class AtlasLoadBenchmark
{
    string _folder = "";
    string[] _pages = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(BenchData.FindRepositoryRoot(), "assets", "art");
        _pages = Directory.GetFiles(_folder, "atlas_*.png").Order(StringComparer.Ordinal).ToArray();
    }

    [Benchmark(Baseline = true)]
    public long ReadAndInflatePages()
    {
        long bytes = 0;
        var buffer = new byte[1 << 16];
        foreach (var path in _pages)
        {
            var file = File.ReadAllBytes(path);
            var data = new MemoryStream();
            // The image data: every IDAT chunk's payload, in order.
            for (int at = 8; at + 12 <= file.Length;)
            {
                int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
                if (file.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) data.Write(file, at + 8, length);
                at += 12 + length;
            }
            data.Position = 0;
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            for (int n; (n = inflate.Read(buffer)) > 0;) bytes += n;
        }
        return bytes;
    }

    /// <summary>The index checked and every page decoded (the game does the decoding in the background).</summary>
    [Benchmark]
    public TimeSpan Load() => GameArt.Load(_folder).WaitForPages();

    /// <summary>Cutting out every picture as its own image: what all screens together would ask for, at most once each.</summary>
    [Benchmark]
    public int LoadAndCutEveryPicture()
    {
        var art = GameArt.Load(_folder);
        int pixels = 0;
        foreach (var name in art.Names) pixels += art.MakeSprite(name).Image.Width;
        return pixels;
    }
}
