using System.Globalization;

namespace Umbrafell.Data;

/// <summary>
/// The times the server's files carry: empty for no bound, or a UTC instant ("...Z") of this century.
/// </summary>
internal static class UtcText
{
    public static bool IsUtcTime(string text) => text.Length == 0 || (text.EndsWith('Z')
        && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
        && t.Year is >= 2000 and < 2100);
}
