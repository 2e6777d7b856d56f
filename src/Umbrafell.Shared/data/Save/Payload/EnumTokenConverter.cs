/*
 * Turns a JSON value into an EnumToken that is null, a value or unreadable, leaving the parsing to
 * SafeStringEnumConverter.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>Reads an enum member with the payload's enum reader, keeping a JSON null apart from an unreadable value.</summary>
sealed class EnumTokenConverter<TEnum> : JsonConverter<EnumToken<TEnum>> where TEnum : struct, Enum
{
    /// <summary>
    /// Has the serializer pass JSON null to Read, which must see it to return Null.
    /// </summary>
    public override bool HandleNull => true;

    public override EnumToken<TEnum> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return EnumToken<TEnum>.Null;
        var ok = SafeStringEnumConverter.TryRead(ref reader, out TEnum value);
        // Runs whether or not the read succeeded, before the result is chosen.
        SafeStringEnumConverter.SkipValue(ref reader);
        return ok ? EnumToken<TEnum>.Of(value) : EnumToken<TEnum>.Unreadable;
    }

    public override void Write(Utf8JsonWriter writer, EnumToken<TEnum> value, JsonSerializerOptions options)
    {
        // Null and Unreadable both lack a value, so both are written as JSON null.
        if (value.Value is { } present) SafeStringEnumConverter.Write(writer, present);
        else writer.WriteNullValue();
    }
}
