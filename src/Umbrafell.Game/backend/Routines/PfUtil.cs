/*
 * Reads numbers, flags, texts, nested containers and UTC times out of maps whose value types are
 * not fixed. The integer readers go through TryGetInt to TryToInt, and other scalars become text
 * through TextOf, which ignores the device culture. A missing key or null map gives false, null or
 * the caller's default. TryExtractUtcFromFunctionResult builds on these to find a server time in a
 * map, a JSON text or a plain text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>Lenient readers for the loosely typed maps that platform functions return; they never throw on bad data.</summary>
public static class PfUtil
{
    static readonly DateTime Earliest = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly DateTime Latest = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fractions round to the nearest integer with halves away from zero, so 2.5 gives 3 and -2.5
    /// gives -3. Whenever the method returns false, result is 0.
    /// </summary>
    public static bool TryToInt(object? value, out int result)
    {
        result = 0;
        switch (value)
        {
            case null:
                return false;
            case int i:
                result = i;
                return true;
            case long l:
                // Clamped because a plain cast would wrap: 3000000000 gives 2147483647 here
                // instead of -1294967296.
                result = (int)Math.Clamp(l, int.MinValue, int.MaxValue);
                return true;
            case double d:
                return FromDouble(d, out result);
            case float f:
                return FromDouble(f, out result);
            case decimal m:
                // Rounds before the range test, so 2147483647.4 is accepted and 2147483647.5 is
                // refused. Decimals out of range are refused, while long and double values are
                // clamped.
                var rounded = Math.Round(m, MidpointRounding.AwayFromZero);
                if (rounded < int.MinValue || rounded > int.MaxValue) return false;
                result = (int)rounded;
                return true;
            case bool b:
                result = b ? 1 : 0;
                return true;
            case string s:
                if (string.IsNullOrWhiteSpace(s)) return false;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result)) return true;
                // Catches texts the integer parse rejects: "2.5" gives 3, and "3000000000"
                // overflows int but is clamped by FromDouble. Group separators are not accepted,
                // so "1,000" fails.
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && FromDouble(parsed, out result);
            case IConvertible convertible:
                try
                {
                    // Takes the remaining convertible types, such as short or uint; a uint above
                    // int.MaxValue throws and so counts as unreadable.
                    result = convertible.ToInt32(CultureInfo.InvariantCulture);
                    return true;
                }
                catch (Exception)
                {
                    result = 0;
                    return false;
                }
        }
        return false;
    }

    static bool FromDouble(double d, out int result)
    {
        result = 0;
        if (double.IsNaN(d) || double.IsInfinity(d)) return false;
        var rounded = Math.Round(d, MidpointRounding.AwayFromZero);
        // The limits are compared as doubles before the cast, because casting a double outside the
        // int range has no dependable result.
        result = rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
        return true;
    }

    public static bool TryGetInt(IReadOnlyDictionary<string, object?>? map, string key, out int value)
    {
        value = 0;
        return map is not null && map.TryGetValue(key, out var entry) && TryToInt(entry, out value);
    }

    /// <summary>
    /// Null keeps an absent or unreadable value apart from a real 0.
    /// </summary>
    public static int? GetNullableInt(IReadOnlyDictionary<string, object?>? map, string key) =>
        TryGetInt(map, key, out var value) ? value : null;

    public static int ToInt(IReadOnlyDictionary<string, object?>? map, string key, int def) =>
        TryGetInt(map, key, out var value) ? value : def;

    /// <summary>
    /// Raises negative values to 0 but returns def as given. Rounding is TryToInt's, to the
    /// nearest: 2.1 gives 2.
    /// </summary>
    public static int ToIntCeil(IReadOnlyDictionary<string, object?>? map, string key, int def) =>
        !TryGetInt(map, key, out var value) ? def : value < 0 ? 0 : value;

    public static bool GetBool(IReadOnlyDictionary<string, object?>? map, string key, bool def)
    {
        if (map is null || !map.TryGetValue(key, out var value) || value is null) return def;
        // Other types are compared as text, so a double 1 is true and a double 2 is false, though
        // an int 2 is true. Text that is not recognised gives false, not def.
        return value switch
        {
            bool b => b,
            int i => i != 0,
            long l => l != 0,
            _ => TextOf(value) is var t && (t.Equals("true", StringComparison.OrdinalIgnoreCase) || t == "1"),
        };
    }

    /// <summary>
    /// An empty text that is present is returned as it is; def stands in for a missing or null
    /// value.
    /// </summary>
    public static string ToStr(IReadOnlyDictionary<string, object?>? map, string key, string def) =>
        map is not null && map.TryGetValue(key, out var value) && value is not null ? TextOf(value) : def;

    public static IReadOnlyDictionary<string, object?>? GetDict(IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) ? value as IReadOnlyDictionary<string, object?> : null;

    public static System.Collections.IList? GetList(IReadOnlyDictionary<string, object?>? map, string key) =>
        map is not null && map.TryGetValue(key, out var value) ? value as System.Collections.IList : null;

    /// <summary>
    /// The first name that matches decides, even when its value is empty; later names differing in
    /// case are not tried.
    /// </summary>
    public static bool TryGetCaseInsensitive(IReadOnlyDictionary<string, object?>? map, string key, out string text)
    {
        text = "";
        if (map is null) return false;
        foreach (var (name, value) in map)
        {
            if (!string.Equals(name, key, StringComparison.OrdinalIgnoreCase)) continue;
            text = value is null ? "" : TextOf(value);
            return text.Length > 0;
        }
        return false;
    }

    /// <summary>
    /// The keys are tried in order of preference, and one with an empty value is passed over. The
    /// text is not checked to be a time.
    /// </summary>
    public static bool TryPickString(IReadOnlyDictionary<string, object?>? map, out string text)
    {
        foreach (var key in (ReadOnlySpan<string>)["nowUtc", "now", "serverTime", "time"])
            if (TryGetCaseInsensitive(map, key, out text)) return true;
        text = "";
        return false;
    }

    /// <summary>An instant outside 2000..2100 is taken as a bad clock and replaced by the device's now.</summary>
    public static bool TryParseIsoUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Text without an offset is read as UTC; 09:00 with offset +09:00 becomes 00:00 UTC.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed)) return false;
        utc = parsed.UtcDateTime;
        if (utc < Earliest || utc > Latest) utc = UfTimeService.DeviceUtcNow;
        return true;
    }

    public static bool TryExtractUtcFromFunctionResult(object? result, out DateTime utc)
    {
        utc = default;
        if (result is null) return false;
        // A text picked from a map is final: if it does not parse, the method returns false
        // without trying the other forms.
        if (result is IReadOnlyDictionary<string, object?> map && TryPickString(map, out var picked))
            return TryParseIsoUtc(picked, out utc);
        var text = TextOf(result);
        if (text.Length > 0)
        {
            try
            {
                if (JsonTree.Parse(text) is JsonObject obj)
                {
                    foreach (var key in (ReadOnlySpan<string>)["nowUtc", "now", "serverTime", "time"])
                    {
                        if (!obj.TryGetPropertyValue(key, out var node)) continue;
                        var value = node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node is null ? "" : JsonTree.RawText(node);
                        if (value.Length > 0 && TryParseIsoUtc(value, out utc)) return true;
                        // The first key present settles the search. If its value is unreadable,
                        // the later keys are skipped and the whole text is tried last.
                        break;
                    }
                }
            }
            catch (Exception)
            {
                // Not a JSON object: fall through to the text itself.
            }
        }
        return TryParseIsoUtc(text, out utc);
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on devices that write a decimal comma, so the
    /// parsers above can read it.
    /// </summary>
    static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
