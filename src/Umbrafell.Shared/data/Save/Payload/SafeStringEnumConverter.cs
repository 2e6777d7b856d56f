using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// The payload's enum reader: a number or a name in any letter case ("gold", "3", "A, B" for flags). A value
/// that names no member, a blank text or any other token never fails the read: an optional member becomes
/// absent, any other the safe default (<see cref="GetSafeEnumDefault"/>). Writes the member name, or the
/// number for a value without one.
/// </summary>
public sealed class SafeStringEnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsEnum || Nullable.GetUnderlyingType(typeToConvert)?.IsEnum == true;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var underlying = Nullable.GetUnderlyingType(typeToConvert);
        return underlying is null
            ? (JsonConverter)Activator.CreateInstance(typeof(SafeEnumConverter<>).MakeGenericType(typeToConvert))!
            : (JsonConverter)Activator.CreateInstance(typeof(SafeNullableEnumConverter<>).MakeGenericType(underlying), [true])!;
    }

    /// <summary>0 for a flags enum or when 0 is a value; else the lowest value; 0 for an enum without values.</summary>
    public static object GetSafeEnumDefault(Type enumType)
    {
        var zero = Enum.ToObject(enumType, 0);
        if (enumType.IsDefined(typeof(FlagsAttribute), inherit: false) || Enum.IsDefined(enumType, zero)) return zero;
        var values = Enum.GetValuesAsUnderlyingType(enumType).Cast<object>().Select(Convert.ToDecimal).OrderBy(v => v).ToList();
        return values.Count == 0 ? zero : Enum.ToObject(enumType, (long)values[0]);
    }

    /// <summary>Reads one token; false when it gives no value of <typeparamref name="TEnum"/>.</summary>
    internal static bool TryRead<TEnum>(ref Utf8JsonReader reader, out TEnum value) where TEnum : struct, Enum
    {
        value = default;
        bool isFlags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), inherit: false);
        try
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    long number;
                    if (!reader.TryGetInt64(out number))
                    {
                        if (!reader.TryGetDouble(out var real)) return false;
                        number = Convert.ToInt64(real);
                    }
                    value = (TEnum)Enum.ToObject(typeof(TEnum), number);
                    return isFlags || Enum.IsDefined(value);
                case JsonTokenType.String:
                    if (EnumNames<TEnum>.TryFind(ref reader, out value)) return true;
                    var text = reader.GetString();
                    if (string.IsNullOrWhiteSpace(text) || !Enum.TryParse(text, ignoreCase: true, out value)) return false;
                    return isFlags || Enum.IsDefined(value);
                default:
                    return false;
            }
        }
        catch (Exception ex) when (ex is OverflowException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    internal static void Write<TEnum>(Utf8JsonWriter writer, TEnum value) where TEnum : struct, Enum
    {
        if (EnumNames<TEnum>.Encoded.TryGetValue(value, out var name))
            writer.WriteStringValue(name);
        else if (Type.GetTypeCode(typeof(TEnum)) is TypeCode.UInt64)
            writer.WriteNumberValue(Convert.ToUInt64(value));
        else
            writer.WriteNumberValue(Convert.ToInt64(value));
    }

    /// <summary>Skips whatever value the reader stands on (an object or array included).</summary>
    internal static void SkipValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
    }
}
