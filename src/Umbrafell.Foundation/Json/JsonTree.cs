using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Umbrafell.Foundation.Json;

/// <summary>What a token-tree node holds; numbers are told apart by their raw text, not their value.</summary>
public enum JsonTokenKind { Null, Object, Array, String, Integer, Float, Boolean }

/// <summary>
/// Token trees over <see cref="JsonNode"/>. Texts are never turned into dates; a number keeps its raw
/// token, so 8.0 stays a float and 8 an integer. Repeated keys in an object keep the last value.
/// </summary>
public static class JsonTree
{
    static readonly JsonSerializerOptions TextOptions = PlainJson.Frozen(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    });

    /// <summary>Parses a whole document; "null" gives null. Malformed text throws <see cref="JsonException"/>.</summary>
    public static JsonNode? Parse(string text)
    {
        var root = JsonSerializer.Deserialize<JsonElement>(text);
        return FromElement(root);
    }

    static JsonNode? FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var property in element.EnumerateObject())
                    obj[property.Name] = FromElement(property.Value);
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                foreach (var item in element.EnumerateArray())
                    array.Add(FromElement(item));
                return array;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(element);
        }
    }

    public static JsonTokenKind KindOf(JsonNode? node)
    {
        switch (node)
        {
            case null: return JsonTokenKind.Null;
            case JsonObject: return JsonTokenKind.Object;
            case JsonArray: return JsonTokenKind.Array;
        }
        return node.GetValueKind() switch
        {
            JsonValueKind.String => JsonTokenKind.String,
            JsonValueKind.True or JsonValueKind.False => JsonTokenKind.Boolean,
            JsonValueKind.Number => IsIntegerToken(RawText(node)) ? JsonTokenKind.Integer : JsonTokenKind.Float,
            _ => JsonTokenKind.Null,
        };
    }

    static bool IsIntegerToken(string raw) => raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    /// <summary>True for an integer token that fits in 64 bits; false for floats, texts and wider integers.</summary>
    public static bool TryGetInt64(JsonNode? node, out long value)
    {
        value = 0;
        return KindOf(node) == JsonTokenKind.Integer
            && long.TryParse(RawText(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The node as compact JSON text: a parsed number or text keeps its exact token; non-ASCII text is
    /// written unescaped. Null gives "null". Use it in place of <see cref="JsonNode.ToJsonString"/>,
    /// whose default encoder escapes Hangul.
    /// </summary>
    public static string RawText(JsonNode? node)
    {
        if (node is null) return "null";
        if (node is JsonValue value && value.TryGetValue<JsonElement>(out var element))
            return element.GetRawText();
        return node.ToJsonString(TextOptions);
    }

    /// <summary>Looks a key up exactly, else as the first key equal to it ignoring letter case.</summary>
    public static bool TryGetIgnoreCase(JsonObject? obj, string key, out JsonNode? value)
    {
        value = null;
        if (obj is null) return false;
        if (obj.TryGetPropertyValue(key, out value)) return true;
        foreach (var (name, node) in obj)
        {
            if (string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
            {
                value = node;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An object as plain values: integers as long (wider ones as double), other numbers as double, texts,
    /// booleans, nested objects as dictionaries, arrays as lists, null as null.
    /// </summary>
    public static Dictionary<string, object?> ToDictionary(JsonObject obj)
    {
        var map = new Dictionary<string, object?>(obj.Count, StringComparer.Ordinal);
        foreach (var (name, node) in obj)
            map[name] = ToPlainValue(node);
        return map;
    }

    public static object? ToPlainValue(JsonNode? node)
    {
        switch (KindOf(node))
        {
            case JsonTokenKind.Object: return ToDictionary((JsonObject)node!);
            case JsonTokenKind.Array: return ((JsonArray)node!).Select(ToPlainValue).ToList();
            case JsonTokenKind.String: return node!.GetValue<string>();
            case JsonTokenKind.Boolean: return node!.GetValue<bool>();
            case JsonTokenKind.Integer when TryGetInt64(node, out var integer): return integer;
            case JsonTokenKind.Integer:
            case JsonTokenKind.Float:
                return double.Parse(RawText(node), NumberStyles.Float, CultureInfo.InvariantCulture);
            default: return null;
        }
    }
}
