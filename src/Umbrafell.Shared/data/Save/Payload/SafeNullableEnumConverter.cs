using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// The nullable form. For an optional member (<c>optional</c> true) anything unreadable is absent; the
/// payload also reads plain enum members through this form with <c>optional</c> false, so that a JSON null
/// is told apart (and ignored) while an unreadable value still becomes the safe default.
/// </summary>
public sealed class SafeNullableEnumConverter<TEnum>(bool optional) : JsonConverter<TEnum?> where TEnum : struct, Enum
{
    static readonly TEnum SafeDefault = (TEnum)SafeStringEnumConverter.GetSafeEnumDefault(typeof(TEnum));

    public override bool HandleNull => true;

    public override TEnum? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A JSON null on a member is ignored by the record reader: hand it on as absent.
        if (reader.TokenType == JsonTokenType.Null) return null;
        var ok = SafeStringEnumConverter.TryRead(ref reader, out TEnum value);
        SafeStringEnumConverter.SkipValue(ref reader);
        if (ok) return value;
        return optional ? null : SafeDefault;
    }

    public override void Write(Utf8JsonWriter writer, TEnum? value, JsonSerializerOptions options)
    {
        if (value is { } present) SafeStringEnumConverter.Write(writer, present);
        else writer.WriteNullValue();
    }
}
