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

/// <summary>
/// The member names of one enumeration, looked up without allocating: a save carries thousands of them.
/// Names in another letter case, numbers as text and flag combinations take the general parser.
/// </summary>
static class EnumNames<TEnum> where TEnum : struct, Enum
{
    static readonly Dictionary<string, TEnum> ByName = Enum.GetValues<TEnum>()
        .GroupBy(v => v.ToString(), StringComparer.Ordinal)
        .Where(g => Enum.IsDefined(g.First()))
        .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

    static readonly Dictionary<string, TEnum>.AlternateLookup<ReadOnlySpan<char>> Lookup = ByName.GetAlternateLookup<ReadOnlySpan<char>>();

    public static readonly Dictionary<TEnum, JsonEncodedText> Encoded = Enum.GetValues<TEnum>()
        .Where(v => Enum.IsDefined(v))
        .DistinctBy(v => v)
        .ToDictionary(v => v, v => JsonEncodedText.Encode(v.ToString()));

    public static bool TryFind(ref Utf8JsonReader reader, out TEnum value)
    {
        value = default;
        if (reader.HasValueSequence || reader.ValueSpan.Length > 64) return false;
        Span<char> buffer = stackalloc char[128];
        int length = reader.CopyString(buffer);
        return Lookup.TryGetValue(buffer[..length], out value);
    }
}

/// <summary>A member that must hold a value: anything unreadable (a null list element too) is the safe default.</summary>
public sealed class SafeEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
{
    static readonly TEnum SafeDefault = (TEnum)SafeStringEnumConverter.GetSafeEnumDefault(typeof(TEnum));

    public override bool HandleNull => true;

    public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var ok = SafeStringEnumConverter.TryRead(ref reader, out TEnum value);
        SafeStringEnumConverter.SkipValue(ref reader);
        return ok ? value : SafeDefault;
    }

    public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
        SafeStringEnumConverter.Write(writer, value);
}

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
