/*
 * Tests EmptyEntryCheck, which lists the places where loaded data holds null although its type
 * does not allow it, and the refusal that StaticDataLoader.ReadFile builds for such a file. The
 * check is run on the shipped data, on a small Holder object made for the purpose, and through
 * JSON text written to a temporary file.
 */
using Umbrafell.Data;

namespace Umbrafell.Shared.Tests.Data;

/// <summary>A data file that writes null where its record needs an entry is refused with the place named, not crashed on.</summary>
public sealed class EmptyEntryTests
{
    [Fact]
    public void The_shipped_data_has_no_empty_entries()
    {
        var data = StaticDataLoader.Load();
        Assert.Empty(EmptyEntryCheck.Find(data));
        Assert.Empty(EmptyEntryCheck.Find(StaticDataLoader.LoadServer(data)));
    }

    public sealed class Inner { public string name = ""; }
    public struct Tag { public string label; }
    /// <summary>
    /// The initializers fill the fields that may not be null, so a new Holder counts as complete.
    /// The nullable count and optional stay null in both holders below and must not be reported.
    /// </summary>
    public sealed class Holder
    {
        public Dictionary<string, Inner> byName = new();
        public List<Inner> list = [];
        public Tag tag = new() { label = "" };
        public int? count;
        public Inner? optional;
        public System.Numerics.Vector2 at;
    }

    [Fact]
    public void Places_inside_dictionaries_lists_and_our_own_structs_are_named_and_optional_ones_pass()
    {
        // Assigning default replaces the initializer's Tag, so its label is null again. That makes
        // three empty places: one in a dictionary value, one in a list and one in a struct.
        var holder = new Holder { byName = { ["a"] = new Inner(), ["b"] = new Inner { name = null! } }, list = [new Inner(), null!], tag = default };
        Assert.Equal(["byName[b].name", "list[1]", "tag.label"], EmptyEntryCheck.Find(holder));
        Assert.Empty(EmptyEntryCheck.Find(new Holder()));
    }

    public static TheoryData<string, string> EmptyPlaces => new()
    {
        { """{ "category": "ally", "units": [ null ] }""", "units[0]" },
        { """{ "category": "ally", "units": [ { "unitBaseStat": { "unitName": "A", "skill": [ "Slash", null ] } } ] }""", "units[0].unitBaseStat.skill[1]" },
        { """{ "category": "ally", "units": [ { "unitBaseStat": { "unitName": "A", "skill": null } } ] }""", "units[0].unitBaseStat.skill" },
        { """{ "category": "ally", "units": [ { "unitBaseStat": { "unitName": null } } ] }""", "units[0].unitBaseStat.unitName" },
        { """{ "category": null, "units": [] }""", "category" },
    };

    [Theory]
    [MemberData(nameof(EmptyPlaces))]
    public void A_file_with_null_where_an_entry_is_needed_is_refused_with_the_place(string json, string place)
    {
        var path = Path.Combine(Path.GetTempPath(), $"umbrafell-empty-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            // The second argument is the name used in the message; the temporary path is only
            // where the text is read from.
            var error = Assert.Throws<StaticDataException>(() => StaticDataLoader.ReadFile<UnitFile>(path, "units/ally_units.json"));
            Assert.StartsWith("units/ally_units.json: ", error.Message);
            Assert.Contains(place, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
