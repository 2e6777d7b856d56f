using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Umbrafell.Data;

/// <summary>
/// The JSON conventions of the static data files: keys are the record field names exactly, enumerations by
/// value name only (numbers are refused), 2D vectors as [x, y], no unknown keys, no duplicate keys.
/// </summary>
public static class StaticDataJson
{
    /// <summary>
    /// The conventions over the compiled contracts of <see cref="StaticDataJsonContext"/>, which the program's
    /// ready-to-run build holds as machine code; building them by reflection took most of a cold start. A type the
    /// context does not list is refused rather than read by reflection, so a forgotten one shows at once.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(StaticDataJsonContext.Default);

    /// <summary>
    /// The same conventions over contracts from <paramref name="resolver"/>; tests read the files by reflection
    /// as well, to catch a type or an option the context gets wrong.
    /// </summary>
    internal static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver resolver)
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            IgnoreReadOnlyProperties = true,
            IgnoreReadOnlyFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            WriteIndented = true,
            IndentSize = 2,
            NumberHandling = JsonNumberHandling.Strict,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new ExactEnumNameConverterFactory());
        options.Converters.Add(new Vector2ArrayConverter());
        options.MakeReadOnly();
        return options;
    }

    public static string Serialize<T>(T value) => Serialize(value, Options);

    internal static string Serialize<T>(T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(value, options).Replace("\r\n", "\n") + "\n";

    public static T Deserialize<T>(string json) => Deserialize<T>(json, Options);

    internal static T Deserialize<T>(string json, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("The file holds null instead of an object.");

    /// <summary>Enumerations by their exact value name; numbers and other letter cases are refused.</summary>
    private sealed class ExactEnumNameConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(ExactEnumNameConverter<>).MakeGenericType(typeToConvert))!;
    }

    // Everything but the typed shell is shared by all enumerations: the data names some thirty of them, and generic
    // code over each enumeration is compiled anew in every fresh process.
    private sealed class ExactEnumNameConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        private readonly EnumNames _names = new(typeof(T));

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => (T)_names.Read(ref reader);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }

    /// <summary>The values of one enumeration by exact name, boxed, built on the first read.</summary>
    private sealed class EnumNames(Type type)
    {
        private Dictionary<string, object>? _byName;

        public object Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException($"{type.Name} values are written by name, not as {reader.TokenType}.");
            var name = reader.GetString()!;
            // The options, and so this converter, serve every thread of a server.
            return LazyInitializer.EnsureInitialized(ref _byName, ByName).TryGetValue(name, out var value)
                ? value
                : throw new JsonException($"\"{name}\" is not one of the {type.Name} names (they are case-sensitive).");
        }

        private Dictionary<string, object> ByName()
        {
            var byName = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var value in Enum.GetValues(type))
                byName.Add(value.ToString()!, value);
            return byName;
        }
    }

    /// <summary>A 2D vector written as a two-number array.</summary>
    private sealed class Vector2ArrayConverter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A 2D vector must be written as [x, y].");
            float x = ReadNumber(ref reader);
            float y = ReadNumber(ref reader);
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("A 2D vector must have exactly two numbers.");
            return new Vector2(x, y);
        }

        private static float ReadNumber(ref Utf8JsonReader reader)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("A 2D vector must hold two numbers.");
            return reader.GetSingle();
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }
}
