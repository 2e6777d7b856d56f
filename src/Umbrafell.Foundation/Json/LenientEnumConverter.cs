/*
 * Converts enumerations to and from JSON. The factory accepts an enum or nullable enum type and
 * builds, by reflection, the converter closed over that enum, handing it the WriteNames setting.
 * The nullable converter deals with null itself and passes the rest to an inner plain converter.
 * The setting steers only writing: reading takes numbers and names either way.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Foundation.Json;

/// <summary>
/// Enumerations (and nullable enumerations) read from a number or from a member name in any letter case
/// ("gold", "Gold", "3", "A, B" for flags). Written as numbers, or as member names when
/// <paramref name="writeNames"/> is set; a value without a name is always written as its number.
/// </summary>
public sealed class LenientEnumConverter(bool writeNames = false) : JsonConverterFactory
{
    public bool WriteNames { get; } = writeNames;

    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsEnum || Nullable.GetUnderlyingType(typeToConvert)?.IsEnum == true;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var underlying = Nullable.GetUnderlyingType(typeToConvert);
        // The generic argument is the bare enum in both cases, because the struct constraint on
        // TEnum rules out a nullable type.
        var converterType = underlying is null
            ? typeof(LenientEnumConverter<>).MakeGenericType(typeToConvert)
            : typeof(LenientNullableEnumConverter<>).MakeGenericType(underlying);
        return (JsonConverter)Activator.CreateInstance(converterType, [WriteNames])!;
    }
}

/// <summary>The converter <see cref="LenientEnumConverter"/> makes for one enumeration.</summary>
public sealed class LenientEnumConverter<TEnum>(bool writeNames) : JsonConverter<TEnum> where TEnum : struct, Enum
{
    /// <summary>
    /// For an enum type this is the code of its underlying integer, so an enum over ulong gives
    /// UInt64.
    /// </summary>
    static readonly TypeCode Code = Type.GetTypeCode(typeof(TEnum));

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // Values above long.MaxValue, such as 18446744073709551615, fit only this unsigned
                // path.
                if (Code is TypeCode.UInt64 && reader.TryGetUInt64(out var unsigned))
                    return (TEnum)Enum.ToObject(typeof(TEnum), unsigned);
                // A number without a member is kept, not refused; a fraction such as 1.5 fails
                // here and throws.
                if (reader.TryGetInt64(out var number))
                    return (TEnum)Enum.ToObject(typeof(TEnum), number);
                throw new JsonException($"{System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is not a value of {typeof(TEnum).Name}.");
            case JsonTokenType.String:
                var text = reader.GetString()!;
                // TryParse also takes digits and comma lists: with A = 1 and B = 2, "a, b" gives
                // 3.
                if (!string.IsNullOrWhiteSpace(text) && Enum.TryParse<TEnum>(text, ignoreCase: true, out var value))
                    return value;
                throw new JsonException($"\"{text}\" is not a value of {typeof(TEnum).Name}.");
            default:
                throw new JsonException($"Expected a number or a name of {typeof(TEnum).Name}, found {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options)
    {
        // A flags combination without its own member is not defined, so A | B goes out as 3, not
        // "A, B".
        if (writeNames && Enum.IsDefined(value))
        {
            writer.WriteStringValue(value.ToString());
            return;
        }
        // ToInt64 would overflow on large ulong values, and ToUInt64 on negative ones.
        if (Code is TypeCode.UInt64 or TypeCode.UInt32)
            writer.WriteNumberValue(Convert.ToUInt64(value));
        else
            writer.WriteNumberValue(Convert.ToInt64(value));
    }
}

/// <summary>The nullable form: JSON null is an absent value.</summary>
public sealed class LenientNullableEnumConverter<TEnum>(bool writeNames) : JsonConverter<TEnum?> where TEnum : struct, Enum
{
    readonly LenientEnumConverter<TEnum> _inner = new(writeNames);

    /// <summary>
    /// Makes the serializer pass nulls to this converter, so the null branches below run.
    /// </summary>
    public override bool HandleNull => true;

    public override TEnum? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : _inner.Read(ref reader, typeof(TEnum), options);

    public override void Write(Utf8JsonWriter writer, TEnum? value, JsonSerializerOptions options)
    {
        if (value is { } present) _inner.Write(writer, present, options);
        else writer.WriteNullValue();
    }
}
