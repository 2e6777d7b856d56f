using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Umbrafell.Data;

namespace Umbrafell.Bench;

/// <summary>
/// Loading the static data at start: every file read, turned into records and checked, and the check on its own.
/// Against it: reading the same files and parsing each into a JSON document, the least any loader does before it
/// builds anything. All run warm, in a process that has loaded before; the cold start of a fresh process is the program's
/// --cold-start mode.
/// </summary>
[MemoryDiagnoser]
public class StaticDataBenchmark
{
    string _folder = "";
    StaticGameData _loaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchData.FindDataFolder();
        _loaded = StaticDataLoader.Load(_folder);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndParseEveryFile()
    {
        int elements = 0;
        foreach (var path in ClientFiles(_folder))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            elements += document.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return elements;
    }

    [Benchmark]
    public StaticGameData Load() => StaticDataLoader.Load(_folder);

    /// <summary>The data rules over a loaded data set: the share of <see cref="Load"/> that is checking.</summary>
    [Benchmark]
    public int Validate() => StaticDataValidator.Validate(_loaded).Count;

    /// <summary>Every data file the client loads: all of them but the server's own folder.</summary>
    public static IEnumerable<string> ClientFiles(string folder)
    {
        var server = Path.Combine(folder, StaticDataLoader.ServerFolder) + Path.DirectorySeparatorChar;
        return Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(server, StringComparison.Ordinal));
    }
}
