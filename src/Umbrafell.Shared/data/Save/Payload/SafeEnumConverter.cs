using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Data;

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
