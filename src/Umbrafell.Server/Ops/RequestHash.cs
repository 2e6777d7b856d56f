using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Umbrafell.Server.Ops;

/// <summary>
/// The fingerprint of a request under its operation id: SHA-256 of its canonical JSON (keys sorted, compared
/// ignoring case, the "debug" flag left out), so a resend of the same request matches whatever its key order.
/// </summary>
public static class RequestHash
{
    public static string Of(JsonNode? body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
            Write(w, body);
        return Convert.ToHexStringLower(SHA256.HashData(buffer.WrittenSpan));
    }

    static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonObject obj:
                w.WriteStartObject();
                foreach (var (key, value) in obj
                             .Where(kv => !string.Equals(kv.Key, "debug", StringComparison.OrdinalIgnoreCase))
                             .Select(kv => (Key: kv.Key.ToLowerInvariant(), kv.Value))
                             .OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(key);
                    Write(w, value);
                }
                w.WriteEndObject();
                break;
            case JsonArray array:
                w.WriteStartArray();
                foreach (var item in array) Write(w, item);
                w.WriteEndArray();
                break;
            default:
                node.WriteTo(w);
                break;
        }
    }

    public static string OfText(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
