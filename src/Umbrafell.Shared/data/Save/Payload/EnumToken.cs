using System.Text.Json.Serialization;

namespace Umbrafell.Data;

/// <summary>
/// An enum member's value as read: a JSON null (the record keeps the member as it is), a value, or something
/// the enum reader cannot take (neither null nor a value). The record reader decides what that means for the member.
/// </summary>
[JsonConverter(typeof(EnumTokenConverterFactory))]
readonly struct EnumToken<TEnum> where TEnum : struct, Enum
{
    public static readonly EnumToken<TEnum> Null = new(null, isNull: true);
    public static readonly EnumToken<TEnum> Unreadable = new(null, isNull: false);

    EnumToken(TEnum? value, bool isNull)
    {
        Value = value;
        IsNull = isNull;
    }

    public static EnumToken<TEnum> Of(TEnum? value) => value is null ? Null : new(value, isNull: false);

    public bool IsNull { get; }

    /// <summary>The value read; absent for a null and for an unreadable value.</summary>
    public TEnum? Value { get; }
}
