using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Data;

/// <summary>
/// Writes single-precision values in exactly the text of <see cref="JsonNumberText.Format(float)"/> (shortest
/// round trip, ".0" when integral), straight into the writer: a large save has ten thousand stat lines, and a
/// text per value was most of what writing one allocated. Reads as <see cref="RoundTripSingleConverter"/> does.
/// </summary>
public sealed class PayloadSingleConverter : JsonConverter<float>
{
    static readonly RoundTripSingleConverter Reader = new();

    // Powers of ten that a float times one of them is still exact in a double (24 + 20 bits).
    static readonly double[] Scales = [1, 10, 100, 1_000, 10_000, 100_000, 1_000_000];

    // Within these bounds the shortest text is positional, never with an exponent.
    const double Largest = 32768;
    const double Smallest = 1e-4;

    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Reader.Read(ref reader, typeToConvert, options);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        Span<byte> text = stackalloc byte[40];
        writer.WriteRawValue(text[..Format(value, text)], skipInputValidation: true);
    }

    /// <summary>The text of <paramref name="value"/> in <paramref name="destination"/> (32 bytes are enough); its length.</summary>
    public static int Format(float value, Span<byte> destination) =>
        TryFormatShort(value, destination, out var written) ? written : Fallback(value, destination);

    /// <summary>
    /// The common stat amounts (12.5, 7, 0.35) without the general formatter: the fewest decimals, up to six, that
    /// read back to the same float. Declines values whose text the general formatter writes another way.
    /// </summary>
    static bool TryFormatShort(float value, Span<byte> destination, out int written)
    {
        written = 0;
        double exact = value;
        double magnitude = Math.Abs(exact);
        if (magnitude >= Largest || (exact == 0 ? double.IsNegative(exact) : magnitude < Smallest)) return false;
        for (int decimals = 0; decimals < Scales.Length; decimals++)
        {
            double scaled = Math.Round(exact * Scales[decimals]);
            if ((float)(scaled / Scales[decimals]) != value) continue;
            written = WriteDecimal((long)scaled, decimals, destination);
            return true;
        }
        return false;
    }

    /// <summary><paramref name="units"/> / 10^<paramref name="decimals"/> as "-12.345", with ".0" when there are no decimals.</summary>
    static int WriteDecimal(long units, int decimals, Span<byte> destination)
    {
        int at = 0;
        if (units < 0)
        {
            destination[at++] = (byte)'-';
            units = -units;
        }
        Span<byte> digits = stackalloc byte[20];
        int count = 0;
        do
        {
            digits[count++] = (byte)('0' + units % 10);
            units /= 10;
        } while (units > 0);
        while (count <= decimals) digits[count++] = (byte)'0';
        for (int i = count - 1; i >= decimals; i--) destination[at++] = digits[i];
        destination[at++] = (byte)'.';
        if (decimals == 0) destination[at++] = (byte)'0';
        for (int i = decimals - 1; i >= 0; i--) destination[at++] = digits[i];
        return at;
    }

    static int Fallback(float value, Span<byte> destination)
    {
        // Refuses what JSON cannot hold with the same error as the general writer.
        if (!float.IsFinite(value)) JsonNumberText.Format(value);
        value.TryFormat(destination, out var written, "R", CultureInfo.InvariantCulture);
        if (destination[..written].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            destination[written++] = (byte)'.';
            destination[written++] = (byte)'0';
        }
        return written;
    }
}
