/*
 * Runs EmptyEntryCheck over the shipped client and server data, then has StaticDataLoader.ReadFile
 * read small temporary files containing a null and checks which place its StaticDataException
 * names.
 */
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Data;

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

    /// <summary>
    /// Places are written as a path from the root with zero-based indexes: the second skill is
    /// skill[1]. A list that is itself null is named without an index.
    /// </summary>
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
            // The second argument is the name used in messages, so the error must start with it
            // and not with the temporary path.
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
