using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Foundation.Json;

/// <summary>
/// Date-times as ISO 8601 texts that keep their kind: "Z" for UTC, the local offset (+09:00) for local
/// time and nothing for an unspecified kind; the fraction of a second has at most seven digits, trailing
/// zeros trimmed, and is left out when zero. Reading gives UTC for "Z", local time for an offset
/// (converted into the process time zone) and an unspecified kind without a zone.
/// </summary>
public sealed class IsoDateTimeConverter : JsonConverter<DateTime>
{
    public const string Format = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK";

    public static string ToText(DateTime value) => value.ToString(Format, CultureInfo.InvariantCulture);

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"Expected a date-time text, found {reader.TokenType}.");
        if (reader.TryGetDateTime(out var value))
            return value;
        throw new JsonException($"\"{reader.GetString()}\" is not an ISO 8601 date-time.");
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(ToText(value));
}
