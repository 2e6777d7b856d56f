/*
 * Pins the JSON text and the reading rules of PlainJson and RecordJson, mostly by sending one
 * Sample type through both so that their differences show. PlainJson writes fields only, fills
 * null lists and records, and reads keys by exact spelling. RecordJson also writes properties,
 * keeps nulls, and reads keys and enum names leniently. The JsonTree tests work a level lower, on
 * parsed nodes whose original token text must survive. Expected strings are compared whole, so
 * member order, number format and escaping are all part of the contract.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Engine.Tests.Json;

/// <summary>
/// The expected JSON holds these members' numbers (Rare is 2, Epic is 3), so reordering them breaks
/// the tests.
/// </summary>
public enum Grade { None, Common, Rare, Epic }

public sealed class Inner
{
    /// <summary>
    /// The non-zero default makes a freshly built Inner visible: PlainJson writes a null inner as
    /// {"level":1}.
    /// </summary>
    public int level = 1;
}

public sealed class Sample
{
    /// <summary>
    /// The default of 5 separates "left alone" from "set to zero" when a key is null, missing or
    /// spelled in another case.
    /// </summary>
    public int hp = 5;
    public float amount;
    public string? name;
    public int[]? tags;
    public List<string>? names;
    public Inner? inner;
    public Grade grade;
    /// <summary>
    /// The attribute makes both writers emit the name. Reading still takes a name in any case, and
    /// RecordJson takes the number as well.
    /// </summary>
    [JsonEnumByName] public Grade gradeByName;
    public bool flag;

    // Declared between fields on purpose: it must still come after every field.
    public int DoubleHp => hp * 2;

    public double rate;
}

public sealed class Dated
{
    public DateTime at;
}

/// <summary>Two members that differ only in case: the exact key must win, the other spelling must still land.</summary>
public sealed class CaseTwins
{
    public string id = "";
    public string ID = "";
    public int score;
}

public class PlainJsonTests
{
    [Fact]
    public void Writes_fields_in_order_with_no_nulls_exact_floats_and_plain_hangul()
    {
        // tags, names and inner stay null here, so the expected text shows what the writer puts in
        // their place: empty lists and a default Inner.
        var record = new Sample { amount = 8f, name = "한글 <b>&'+", grade = Grade.Rare, gradeByName = Grade.Epic, rate = 0.1 };

        var json = PlainJson.ToJson(record);

        Assert.Equal(
            """{"hp":5,"amount":8.0,"name":"한글 <b>&'+","tags":[],"names":[],"inner":{"level":1},"grade":2,"gradeByName":"Epic","flag":false,"rate":0.1}""",
            json);
    }

    [Fact]
    public void Reads_strictly_keeping_defaults_for_null_missing_and_miscased_keys()
    {
        // Each key tests one rule: null leaves hp at 5, "HP" does not match hp, and the unknown
        // array is skipped. Enum text is looser than keys, since "epic" still gives Epic.
        var record = PlainJson.FromJson<Sample>("""{"hp":null,"HP":9,"amount":1.5,"name":null,"grade":3,"gradeByName":"epic","unknown":[1]}""")!;

        Assert.Equal(5, record.hp);
        Assert.Equal(1.5f, record.amount);
        Assert.Null(record.name);
        Assert.Equal(Grade.Epic, record.grade);
        Assert.Equal(Grade.Epic, record.gradeByName);
    }

    /// <summary>
    /// One broken rule per row: text for an int, text for a float, a name for an enum without the
    /// by-name attribute, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("""{"hp":"7"}""")]
    [InlineData("""{"amount":"1.5"}""")]
    [InlineData("""{"grade":"Rare"}""")]
    [InlineData("""{"hp":1""")]
    public void Refuses_numbers_as_text_enum_names_and_torn_documents(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the library's own parser
        // may throw for torn text.
        Assert.ThrowsAny<JsonException>(() => PlainJson.FromJson<Sample>(json));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Refuses_to_write_non_finite_numbers(double value)
    {
        // JSON has no token for NaN or infinity, so both writers must fail rather than emit text
        // that no reader takes back.
        Assert.Throws<JsonException>(() => PlainJson.ToJson(new Sample { rate = value }));
        Assert.Throws<JsonException>(() => RecordJson.ToJson(new Sample { rate = value }));
    }
}

public class RecordJsonTests
{
    [Fact]
    public void Writes_fields_then_properties_with_nulls_and_exact_floats()
    {
        // 1e20 forces exponent notation and 8f is a whole float. The text must keep "1E+20" and
        // "8.0", and both must read back to the same value.
        var record = new Sample { amount = 8f, name = "전투 <x>", rate = 1e20, gradeByName = Grade.Rare };

        var json = RecordJson.ToJson(record);

        Assert.Equal(
            """{"hp":5,"amount":8.0,"name":"전투 <x>","tags":null,"names":null,"inner":null,"grade":0,"gradeByName":"Rare","flag":false,"rate":1E+20,"DoubleHp":10}""",
            json);
        // The text being read contains "DoubleHp", which has no setter, so the reader has to pass
        // over such a key without failing.
        var back = RecordJson.FromJson<Sample>(json)!;
        Assert.Equal(8f, back.amount);
        Assert.Equal(1e20, back.rate);
        Assert.Equal("전투 <x>", back.name);
    }

    [Fact]
    public void Reads_keys_ignoring_case_numbers_as_text_and_enums_by_name_or_number()
    {
        // grade is read from a name although it lacks the attribute, and gradeByName from a number
        // although it has it: the attribute decides writing, not what this reader accepts.
        var record = RecordJson.FromJson<Sample>("""{"HP":"12","Amount":"2.5","NAME":"a","grade":"rare","gradeByName":3,"Flag":true,"tags":[1,2]}""")!;

        Assert.Equal(12, record.hp);
        Assert.Equal(2.5f, record.amount);
        Assert.Equal("a", record.name);
        Assert.Equal(Grade.Rare, record.grade);
        Assert.Equal(Grade.Epic, record.gradeByName);
        Assert.True(record.flag);
        Assert.Equal([1, 2], record.tags!);
    }

    [Fact]
    public void Exact_key_wins_over_a_member_differing_only_in_case()
    {
        // Both spellings are present, so matching on case-folded keys alone would let one value
        // overwrite the other. "SCORE" has no exact member and falls back to score.
        var twins = RecordJson.FromJson<CaseTwins>("""{"ID":"upper","id":"lower","SCORE":3}""")!;

        Assert.Equal("lower", twins.id);
        Assert.Equal("upper", twins.ID);
        Assert.Equal(3, twins.score);
    }

    /// <summary>
    /// A null for hp throws here, while PlainJson keeps the default for the same input. An unknown
    /// enum name is an error too, not a fallback to None.
    /// </summary>
    [Theory]
    [InlineData("""{"hp":null}""")]
    [InlineData("""{"flag":null}""")]
    [InlineData("""{"grade":"NoSuchGrade"}""")]
    [InlineData("""{"hp":"seven"}""")]
    public void Refuses_null_into_integers_and_booleans_and_unreadable_values(string json)
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Sample>(json));
    }

    [Fact]
    public void Null_clears_texts_lists_and_records()
    {
        var record = RecordJson.FromJson<Sample>("""{"name":null,"tags":null,"inner":null}""")!;

        Assert.Null(record.name);
        Assert.Null(record.tags);
        Assert.Null(record.inner);
    }

    /// <summary>
    /// Blank text is not valid JSON, yet both readers answer null for it, just as they do for the
    /// literal null, so callers must check the result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("null")]
    public void Null_or_empty_text_gives_no_record(string? text)
    {
        Assert.Null(RecordJson.FromJson<Sample>(text));
        Assert.Null(PlainJson.FromJson<Sample>(text));
    }

    /// <summary>
    /// A tick is 100 ns, so 1,234,500 ticks are 0.12345 s and the trailing zeros are dropped, while
    /// a single tick needs all seven digits. Utc ends in Z; Unspecified has no suffix.
    /// </summary>
    public static TheoryData<DateTime, string> DatesByKind => new()
    {
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), "2026-03-04T05:06:07Z" },
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1_234_500), "2026-03-04T05:06:07.12345Z" },
        { new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Unspecified).AddTicks(1), "2026-03-04T05:06:07.0000001" },
    };

    [Theory]
    [MemberData(nameof(DatesByKind))]
    public void Dates_keep_their_kind_and_a_trimmed_fraction(DateTime value, string expected)
    {
        var json = RecordJson.ToJson(new Dated { at = value });

        Assert.Equal($$"""{"at":"{{expected}}"}""", json);
        var back = RecordJson.FromJson<Dated>(json)!.at;
        Assert.Equal(value, back);
        // DateTime equality compares ticks and ignores Kind, so the check above would pass even if
        // the kind were lost.
        Assert.Equal(value.Kind, back.Kind);
    }

    [Fact]
    public void A_local_date_carries_its_offset_and_reads_back_local()
    {
        var local = new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Local);

        var json = RecordJson.ToJson(new Dated { at = local });

        // The expected offset is taken from the value itself with zzz, so the test holds in
        // whatever time zone the machine uses.
        Assert.Equal($$"""{"at":"2026-07-01T12:00:00{{local:zzz}}"}""", json);
        var back = RecordJson.FromJson<Dated>(json)!.at;
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, back);
    }
}

public class JsonTreeTests
{
    /// <summary>
    /// Form decides the kind, not value: 1e3 is a Float though it is whole, 24 digits are an
    /// Integer though no long holds them, and a quoted date stays a String.
    /// </summary>
    [Theory]
    [InlineData("8", JsonTokenKind.Integer)]
    [InlineData("-12", JsonTokenKind.Integer)]
    [InlineData("8.0", JsonTokenKind.Float)]
    [InlineData("1e3", JsonTokenKind.Float)]
    [InlineData("2E-2", JsonTokenKind.Float)]
    [InlineData("123456789012345678901234", JsonTokenKind.Integer)]
    [InlineData("\"2026-01-01T00:00:00Z\"", JsonTokenKind.String)]
    [InlineData("true", JsonTokenKind.Boolean)]
    [InlineData("null", JsonTokenKind.Null)]
    [InlineData("[1]", JsonTokenKind.Array)]
    [InlineData("{}", JsonTokenKind.Object)]
    public void Kind_comes_from_the_raw_token_and_the_text_is_kept(string token, JsonTokenKind kind)
    {
        var node = JsonTree.Parse(token);

        Assert.Equal(kind, JsonTree.KindOf(node));
        Assert.Equal(token, JsonTree.RawText(node));
    }

    /// <summary>
    /// The third row is long.MaxValue plus one. A refusal also sets the out value to 0, and "5.0"
    /// is refused even though its value is whole.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", true, long.MaxValue)]
    [InlineData("-9223372036854775808", true, long.MinValue)]
    [InlineData("9223372036854775808", false, 0L)]
    [InlineData("5.0", false, 0L)]
    [InlineData("\"5\"", false, 0L)]
    public void Integers_beyond_64_bits_are_not_integers(string token, bool ok, long expected)
    {
        Assert.Equal(ok, JsonTree.TryGetInt64(JsonTree.Parse(token), out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Lookup_prefers_the_exact_key_and_repeated_keys_keep_the_last()
    {
        // "Name" comes first in the text, so a search that stopped at the first case-insensitive
        // hit would return "upper". "CODE" has no exact key and folds to Code, whose last value is
        // 2.
        var obj = (JsonObject)JsonTree.Parse("""{"Name":"upper","name":"lower","Code":1,"Code":2}""")!;

        Assert.True(JsonTree.TryGetIgnoreCase(obj, "name", out var exact));
        Assert.Equal("lower", exact!.GetValue<string>());
        Assert.True(JsonTree.TryGetIgnoreCase(obj, "CODE", out var folded));
        Assert.Equal("2", JsonTree.RawText(folded));
        Assert.False(JsonTree.TryGetIgnoreCase(obj, "missing", out _));
    }

    [Fact]
    public void Objects_become_plain_maps_and_text_stays_unescaped()
    {
        var obj = (JsonObject)JsonTree.Parse("""{"n":3,"big":123456789012345678901234,"f":2.5,"s":"보상","b":false,"z":null,"m":{"k":[1,"x"]}}""")!;

        var map = JsonTree.ToDictionary(obj);

        // Integers that fit 64 bits become long. The 24-digit one falls back to double and loses
        // its last digits, so exact large numbers have to be read through RawText.
        Assert.Equal(3L, map["n"]);
        Assert.Equal(1.2345678901234568E+23, map["big"]);
        Assert.Equal(2.5, map["f"]);
        Assert.Equal("보상", map["s"]);
        Assert.Equal(false, map["b"]);
        Assert.Null(map["z"]);
        // Conversion is recursive: inner objects become dictionaries of the same type and arrays
        // become lists of object.
        var nested = Assert.IsType<Dictionary<string, object?>>(map["m"]);
        Assert.Equal(new List<object?> { 1L, "x" }, nested["k"]);
        Assert.Equal("""{"s":"보상 <&>"}""", JsonTree.RawText(new JsonObject { ["s"] = "보상 <&>" }));
    }
}

public class BaseRecord
{
    public int baseField;
    public bool HasData => baseField > 0;
}

public sealed class DerivedRecord : BaseRecord
{
    public string derivedField = "";
    public bool IsCurrency => true;
}

public class InheritedOrderTests
{
    [Fact]
    public void Base_fields_come_first_and_properties_after_every_field()
    {
        // Fields of the whole hierarchy come before any property. Writing type by type would put
        // HasData ahead of derivedField.
        Assert.Equal("""{"baseField":1,"derivedField":"","HasData":true,"IsCurrency":true}""",
            RecordJson.ToJson(new DerivedRecord { baseField = 1 }));
        Assert.Equal("""{"baseField":1,"derivedField":""}""", PlainJson.ToJson(new DerivedRecord { baseField = 1 }));
    }
}
