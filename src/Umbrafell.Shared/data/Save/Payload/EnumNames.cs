using System.Text.Json;

namespace Umbrafell.Data;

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
