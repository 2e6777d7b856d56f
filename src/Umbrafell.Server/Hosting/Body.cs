using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Umbrafell.Backend;

namespace Umbrafell.Server.Hosting;

/// <summary>A request body the handler cannot use; answered with a clear refusal that changes nothing.</summary>
public sealed class BadBodyException(string detail) : Exception(detail);

/// <summary>
/// A request body: strict JSON text (no comments, no trailing commas, valid UTF-8 and escapes) holding one object,
/// read leniently: keys matched ignoring case, unknown keys ignored, null anywhere, numbers and flags also as text.
/// A value of the wrong kind is refused rather than guessed.
/// </summary>
public sealed class Body
{
    public const int MaxBytes = 4 << 20;
    /// <summary>
    /// Past <see cref="MaxBytes"/> the rest is read and dropped up to this size, so the client gets the refusal
    /// instead of a reset connection; beyond it the connection is cut.
    /// </summary>
    public const int DrainBytes = 16 << 20;

    static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = true };
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = BackendJson.MaxDepth,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    Body(JsonObject root, byte[] raw)
    {
        Root = root;
        Raw = raw;
    }

    public JsonObject Root { get; }
    public byte[] Raw { get; }

    /// <summary>Reads the whole body (at most <see cref="MaxBytes"/>) and parses it as one JSON object; only routes that take no body read none.</summary>
    public static async Task<Body> ReadAsync(HttpRequest request)
    {
        var raw = await ReadBytesAsync(request);
        return Parse(raw);
    }

    /// <summary>Reads the body and binds it to a shared request record.</summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request) where T : class, new() => (await ReadAsync(request)).Bind<T>();

    public static async Task<byte[]> ReadBytesAsync(HttpRequest request)
    {
        if (request.ContentLength is long length and <= MaxBytes) return await ReadStatedAsync(request, (int)length);
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        bool tooLarge = request.ContentLength > MaxBytes;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk)) > 0)
            {
                if (buffer.Length + read > MaxBytes) tooLarge = true;
                if (!tooLarge) buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            tooLarge = true;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        if (tooLarge) throw new BadBodyException("the body is larger than 4 MiB");
        return buffer.ToArray();
    }

    /// <summary>A body of a stated length that fits, read straight into its own array (the usual case: one small object).</summary>
    static async Task<byte[]> ReadStatedAsync(HttpRequest request, int length)
    {
        var body = new byte[length];
        int filled = 0;
        try
        {
            int read;
            while (filled < length && (read = await request.Body.ReadAsync(body.AsMemory(filled))) > 0) filled += read;
        }
        catch (BadHttpRequestException)
        {
            throw new BadBodyException("the body is larger than 4 MiB");
        }
        return filled == length ? body : body[..filled];
    }

    public static Body Parse(byte[] raw)
    {
        var span = raw.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (span.Trim(" \t\r\n"u8).IsEmpty) throw new BadBodyException("the body is empty");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(span, NodeOptions, DocumentOptions);
            Touch(node);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new BadBodyException("the body is not a JSON object");
        }
        return node is JsonObject obj ? new Body(obj, raw) : throw new BadBodyException("the body is not a JSON object");
    }

    /// <summary>
    /// Objects fill in and texts decode lazily; duplicate keys, invalid UTF-8 and unpaired surrogate escapes must
    /// fail here, not inside a handler.
    /// </summary>
    static void Touch(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var kv in obj) Touch(kv.Value);
                break;
            case JsonArray array:
                foreach (var item in array) Touch(item);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    /// <summary>An object carried inside a body (a cloud function's argument), read by the same rules; anything but an object reads as an empty one.</summary>
    public static Body Of(JsonNode? node) => new(node as JsonObject ?? new JsonObject(NodeOptions), []);

    /// <summary>The body bound to a shared request record (see <see cref="RequestBinding"/>).</summary>
    public T Bind<T>() where T : class, new() => RequestBinding.Bind<T>(this);

    /// <summary>Whether the body carries a value (not null) for one of a request record's properties.</summary>
    public bool Has<T>(string property) where T : class, new() => Node(RequestBinding.WireName<T>(property)) != null;

    public JsonNode? Node(string name) => Root.TryGetPropertyValue(name, out var value) ? value : null;

    public string? String(string name) => Node(name) switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => throw new BadBodyException($"\"{name}\" must be text"),
    };

    public long? Long(string name)
    {
        switch (Node(name))
        {
            case null:
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                if (v.TryGetValue<long>(out var l)) return l;
                if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) return (long)d;
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                if (long.TryParse(v.GetValue<string>().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                break;
        }
        throw new BadBodyException($"\"{name}\" must be a whole number");
    }

    public int? Int(string name)
    {
        var value = Long(name);
        if (value is null) return null;
        if (value < int.MinValue || value > int.MaxValue) throw new BadBodyException($"\"{name}\" is out of range");
        return (int)value;
    }

    public bool? Bool(string name)
    {
        switch (Node(name))
        {
            case null:
                return null;
            case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                return v.GetValue<bool>();
            case JsonValue v when v.GetValueKind() == JsonValueKind.String && bool.TryParse(v.GetValue<string>().Trim(), out var b):
                return b;
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n) && n is 0 or 1:
                return n == 1;
        }
        throw new BadBodyException($"\"{name}\" must be true or false");
    }

    /// <summary>A list of texts; null entries are skipped.</summary>
    public List<string>? Strings(string name)
    {
        switch (Node(name))
        {
            case null:
                return null;
            case JsonArray array:
                var list = new List<string>(array.Count);
                foreach (var item in array)
                {
                    if (item is null) continue;
                    if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
                    else throw new BadBodyException($"\"{name}\" must be a list of texts");
                }
                return list;
        }
        throw new BadBodyException($"\"{name}\" must be a list of texts");
    }

    /// <summary>A list of texts whose null entries keep their places.</summary>
    public List<string?>? TextsOrNulls(string name)
    {
        switch (Node(name))
        {
            case null:
                return null;
            case JsonArray array:
                var list = new List<string?>(array.Count);
                foreach (var item in array)
                {
                    if (item is null) list.Add(null);
                    else if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
                    else throw new BadBodyException($"\"{name}\" must hold texts or nulls");
                }
                return list;
        }
        throw new BadBodyException($"\"{name}\" must be a list");
    }

    /// <summary>One nested object, or null when absent.</summary>
    public Body? Object(string name) => Node(name) switch
    {
        null => null,
        JsonObject obj => new Body(obj, []),
        _ => throw new BadBodyException($"\"{name}\" must be an object"),
    };

    /// <summary>A list of objects; null entries are skipped.</summary>
    public List<Body>? Objects(string name)
    {
        switch (Node(name))
        {
            case null:
                return null;
            case JsonArray array:
                var list = new List<Body>(array.Count);
                foreach (var item in array)
                {
                    if (item is null) continue;
                    if (item is JsonObject obj) list.Add(new Body(obj, []));
                    else throw new BadBodyException($"\"{name}\" must be a list of objects");
                }
                return list;
        }
        throw new BadBodyException($"\"{name}\" must be a list of objects");
    }
}
