using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Umbrafell.Foundation.Json;

/// <summary>
/// The engine's plain serializer: a record is the object of its public fields in declared order, enums are
/// numbers (unless marked <see cref="JsonEnumByNameAttribute"/>), nested records inline. Writing never
/// produces null members ("" / [] / a default object instead). Reading is strict: keys match exactly,
/// numbers must be numbers, a JSON null keeps the member's default, missing keys keep their defaults and
/// unknown keys are ignored. Compact UTF-8 output with non-ASCII text unescaped.
/// </summary>
public static class PlainJson
{
    public static JsonSerializerOptions Options { get; } = Frozen(CreateOptions());

    /// <summary>A fresh, unfrozen copy of the profile's options, for callers that add to it.</summary>
    public static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                JsonContracts.PublicFieldsOnly,
                JsonContracts.EnumsByNameWhereMarked,
                JsonContracts.NeverWriteNull,
                JsonContracts.KeepDefaultOnNull,
                JsonContracts.FieldsThenPropertiesInDeclaredOrder,
            },
        },
        Converters = { new RoundTripDoubleConverter(), new RoundTripSingleConverter(), new IsoDateTimeConverter() },
    };

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a record; "null", an empty or blank text gives no record. Malformed JSON or a value of the
    /// wrong kind throws <see cref="JsonException"/> with a message that says where.
    /// </summary>
    public static T? FromJson<T>(string? text) where T : class =>
        string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<T>(text, Options);

    internal static JsonSerializerOptions Frozen(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
