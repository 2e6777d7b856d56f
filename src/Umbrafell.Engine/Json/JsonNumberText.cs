using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Engine.Json;

/// <summary>
/// Floating-point texts: the shortest text that reads back to the same value, with ".0" added when it
/// would otherwise look like an integer (8.0 stays "8.0", so readers keep it a float).
/// Infinity and NaN have no JSON form and are refused.
/// </summary>
public static class JsonNumberText
{
    public static string Format(double value)
    {
        if (!double.IsFinite(value))
            throw new JsonException($"Cannot write the non-finite number {value.ToString(CultureInfo.InvariantCulture)} as JSON.");
        return WithFraction(value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static string Format(float value)
    {
        if (!float.IsFinite(value))
            throw new JsonException($"Cannot write the non-finite number {value.ToString(CultureInfo.InvariantCulture)} as JSON.");
        return WithFraction(value.ToString("R", CultureInfo.InvariantCulture));
    }

    static string WithFraction(string text) => text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;

    /// <summary>Reads a number token, or a text holding a number when the options allow numbers as text.</summary>
    internal static double ReadDouble(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        double value;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetDouble(out value))
                throw new JsonException("The number is out of range for a floating-point value.");
        }
        else if (reader.TokenType == JsonTokenType.String && (options.NumberHandling & JsonNumberHandling.AllowReadingFromString) != 0)
        {
            var text = reader.GetString()!;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
                throw new JsonException($"\"{text}\" is not a number.");
        }
        else
        {
            throw new JsonException($"Expected a number, found {reader.TokenType}.");
        }
        if (!double.IsFinite(value))
            throw new JsonException("The number is out of range for a floating-point value.");
        return value;
    }
}

/// <summary>Doubles in the shortest round-trip form with ".0" when integral.</summary>
public sealed class RoundTripDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonNumberText.ReadDouble(ref reader, options);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
        writer.WriteRawValue(JsonNumberText.Format(value), skipInputValidation: true);
}

/// <summary>Singles in the shortest round-trip form with ".0" when integral (0.1f is written "0.1").</summary>
public sealed class RoundTripSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var value = JsonNumberText.ReadDouble(ref reader, options);
        var single = (float)value;
        if (!float.IsFinite(single))
            throw new JsonException("The number is out of range for a single-precision value.");
        return single;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(JsonNumberText.Format(value), skipInputValidation: true);
}
