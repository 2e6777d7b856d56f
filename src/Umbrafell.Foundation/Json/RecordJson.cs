using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Umbrafell.Foundation.Json;

/// <summary>
/// The reader/writer defaults for request, response and save records: public fields in declared order,
/// then readable properties; absent values written as null; enums as numbers unless marked
/// <see cref="JsonEnumByNameAttribute"/>; floats in shortest round-trip form with ".0" when integral;
/// date-times as ISO texts that keep their kind. Reading matches keys exactly, else ignoring case; a JSON
/// null clears texts, lists and records but is an error for integers and booleans; numbers written as
/// text are accepted; enums read from a number or a name in any case.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = PlainJson.Frozen(CreateOptions());

    /// <summary>A fresh, unfrozen copy of the profile's options, for callers that add to it.</summary>
    public static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                JsonContracts.EnumsByNameWhereMarked,
                JsonContracts.FieldsThenPropertiesInDeclaredOrder,
                JsonContracts.CaseInsensitiveFallback,
            },
        },
        Converters =
        {
            new RoundTripDoubleConverter(), new RoundTripSingleConverter(), new IsoDateTimeConverter(),
            new LenientEnumConverter(writeNames: false),
        },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a record; "null", an empty or blank text gives no record. Malformed JSON or a value of the
    /// wrong kind throws <see cref="JsonException"/> with a message that says where.
    /// </summary>
    public static T? FromJson<T>(string? text) where T : class =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text, Options);
}
