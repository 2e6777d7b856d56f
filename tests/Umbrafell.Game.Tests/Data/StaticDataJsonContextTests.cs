using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Umbrafell.Data;
using Umbrafell.DataGen;

namespace Umbrafell.Game.Tests.Data;

/// <summary>
/// The compiled contracts the game reads its data with agree with reflection over the same conventions: every file
/// reads into the same records, writes the same text, and a broken document is refused with the same message.
/// </summary>
public sealed class StaticDataJsonContextTests
{
    static readonly JsonSerializerOptions ByReflection = StaticDataJson.CreateOptions(new DefaultJsonTypeInfoResolver());

    static string DataFolder => StaticDataLoader.DefaultFolder;

    [Fact]
    public void Every_data_file_reads_the_same_through_the_context_and_by_reflection()
    {
        var compiled = StaticDataLoader.Load(DataFolder);
        var reflected = StaticDataLoader.Load(DataFolder, ByReflection);
        var compiledServer = StaticDataLoader.LoadServer(compiled, DataFolder);
        var reflectedServer = StaticDataLoader.LoadServer(reflected, DataFolder, ByReflection);

        var documents = Documents(compiled, reflected).Concat(Documents(compiledServer, reflectedServer)).ToList();
        foreach (var (name, fromContext, fromReflection) in documents)
        {
            var expected = StaticDataJson.Serialize(fromReflection, ByReflection);
            Assert.True(expected == StaticDataJson.Serialize(fromContext, ByReflection), $"{name} reads differently through the context");
            Assert.True(expected == StaticDataJson.Serialize(fromContext, StaticDataJson.Options), $"{name} writes differently through the context");
        }
        // One document per file: a file the loader stopped reading, or one left out here, shows in the count.
        Assert.Equal(Directory.EnumerateFiles(DataFolder, "*.json", SearchOption.AllDirectories).Count(), documents.Count);
    }

    [Fact]
    public void Every_data_file_reads_into_the_records_the_generator_builds()
    {
        // The generator builds the records in code, so a converter that reads a wrong value shows here even when
        // both ways of reading share it.
        var loaded = StaticDataLoader.Load(DataFolder);
        var built = DataSetGenerator.Build();
        var documents = Documents(loaded, built)
            .Concat(Documents(StaticDataLoader.LoadServer(loaded, DataFolder), DataSetGenerator.BuildServer(built)));
        foreach (var (name, read, expected) in documents)
            Assert.True(StaticDataJson.Serialize(expected, ByReflection) == StaticDataJson.Serialize(read, ByReflection), $"{name} does not read as built");
    }

    /// <summary>The file records of two data sets side by side: the fields, and each entry of the keyed ones (episodes, maps).</summary>
    static IEnumerable<(string name, object first, object second)> Documents<TData>(TData first, TData second)
    {
        foreach (var field in typeof(TData).GetFields())
        {
            object a = field.GetValue(first)!, b = field.GetValue(second)!;
            if (a is IDictionary keyed)
            {
                var other = (IDictionary)b;
                var keys = keyed.Keys.Cast<object>().OrderBy(k => k.ToString(), StringComparer.Ordinal).ToList();
                Assert.Equal(keys, other.Keys.Cast<object>().OrderBy(k => k.ToString(), StringComparer.Ordinal));
                foreach (var key in keys)
                    yield return ($"{field.Name}[{key}]", keyed[key]!, other[key]!);
            }
            else
            {
                yield return (field.Name, a, b);
            }
        }
    }

    // Refused documents, and one that is read although its key names a member the data does not keep.
    public static TheoryData<string> OddUnits => new()
    {
        """{ "unitName": "A", "rarity": 3 }""",
        """{ "unitName": "A", "rarity": "rare" }""",
        """{ "unitName": "A", "rarity": null }""",
        """{ "unitName": "A", "wieght": 6 }""",
        """{ "unitName": "A", "weight": 6, "weight": 7 }""",
        """{ "unitName": "A", "weight": "6" }""",
        """{ "unitName": "A", "rank": 1.5 }""",
        """{ "unitName": "A", "skill": [ "Slash", ] }""",
        """{ "unitName": "A" /* note */ }""",
        """{ "unitName": 7 }""",
        """{ "unitName": "A", "CanPromote": true }""",
        """null""",
    };

    [Theory]
    [MemberData(nameof(OddUnits))]
    public void An_odd_unit_is_read_or_refused_the_same_way_by_both(string json) =>
        AssertReadAlike<UnitBaseStat>(json);

    public static TheoryData<string> OddTutorialSteps => new()
    {
        """{ "fixedSize": [ 1, 2, 3 ] }""",
        """{ "fixedSize": [ 1 ] }""",
        """{ "fixedSize": { "X": 1, "Y": 2 } }""",
        """{ "padding": [ "1", 2 ] }""",
        """{ "waitTimeout": "NaN" }""",
        """{ "fixedSize": [ 1e3, -0.5 ], "waitTimeout": 0.1 }""",
    };

    [Theory]
    [MemberData(nameof(OddTutorialSteps))]
    public void An_odd_vector_or_number_is_read_or_refused_the_same_way_by_both(string json) =>
        AssertReadAlike<TutorialStepData>(json);

    static void AssertReadAlike<T>(string json) =>
        Assert.Equal(Outcome<T>(json, ByReflection), Outcome<T>(json, StaticDataJson.Options));

    static string Outcome<T>(string json, JsonSerializerOptions options)
    {
        try
        {
            return "read " + StaticDataJson.Serialize(StaticDataJson.Deserialize<T>(json, options), ByReflection);
        }
        catch (JsonException e)
        {
            return $"refused ({e.GetType().Name}) at {e.Path} line {e.LineNumber}: {e.Message}";
        }
    }

    [Fact]
    public void A_record_with_a_null_text_is_written_the_same_way_by_both()
    {
        var item = new TitleNewsItem { title = "T", body = null, timestampUtc = "2026-01-01T00:00:00Z" };
        var entry = new NewsRewardEntry { target = null };
        Assert.Equal(StaticDataJson.Serialize(item, ByReflection), StaticDataJson.Serialize(item));
        Assert.Equal(StaticDataJson.Serialize(entry, ByReflection), StaticDataJson.Serialize(entry));
    }
}
