using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// The nullable form, for list elements and values outside a record: a JSON null is absent; anything
/// unreadable is absent too (<c>optional</c> true) or the safe default (<c>optional</c> false). Record
/// members are read through <see cref="EnumToken{TEnum}"/>, which also tells a null from an unreadable value.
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
