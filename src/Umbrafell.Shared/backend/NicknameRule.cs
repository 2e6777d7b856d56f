using System.Globalization;
using System.Text;

namespace Umbrafell.Backend;

/// <summary>
/// What a player's own nickname must keep, the same on the device (which says so before anything is spent) and on
/// the server (which decides): 2 to 12 UTF-16 units after trimming, and no control, format or separator characters
/// (invisible ones: direction overrides, zero-width spaces, tags) nor the markup brackets '&lt;' and '&gt;'.
/// </summary>
public static class NicknameRule
{
    public const int MinLength = 2;
    public const int MaxLength = 12;
    public const string InvalidLength = "InvalidLength";
    public const string InvalidCharacters = "InvalidCharacters";

    /// <summary>The refusal code of a trimmed name the game does not allow, or null.</summary>
    public static string? Check(string name, int maxLength = MaxLength)
    {
        if (name.Length < MinLength || name.Length > maxLength) return InvalidLength;
        foreach (var rune in name.EnumerateRunes())
            if (Rune.IsControl(rune) || rune.Value is '<' or '>' || Rune.GetUnicodeCategory(rune) is
                    UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return InvalidCharacters;
        return null;
    }
}
