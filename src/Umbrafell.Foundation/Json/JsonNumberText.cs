using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Foundation.Json;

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
        var ok = reader.TokenType == JsonTokenType.Number
            ? reader.TryGetDouble(out var value)
            : double.TryParse(NumberText(ref reader, options), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        if (!ok || !double.IsFinite(value))
            throw new JsonException("The value is not a finite floating-point number.");
        return value;
    }

    /// <summary>As <see cref="ReadDouble"/>, parsed straight to single precision (no double rounding).</summary>
    internal static float ReadSingle(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        var ok = reader.TokenType == JsonTokenType.Number
            ? reader.TryGetSingle(out var value)
            : float.TryParse(NumberText(ref reader, options), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        if (!ok || !float.IsFinite(value))
            throw new JsonException("The value is not a finite single-precision number.");
        return value;
    }

    static string NumberText(ref Utf8JsonReader reader, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String && (options.NumberHandling & JsonNumberHandling.AllowReadingFromString) != 0)
            return reader.GetString()!;
        throw new JsonException($"Expected a number, found {reader.TokenType}.");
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
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonNumberText.ReadSingle(ref reader, options);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
        writer.WriteRawValue(JsonNumberText.Format(value), skipInputValidation: true);
}
