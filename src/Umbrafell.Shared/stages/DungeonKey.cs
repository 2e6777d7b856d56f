using System.Globalization;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// One stage by its list and 0-based main and sub stage indexes. Its text form is "{DungeonType}_{main + 1}_{sub + 1}",
/// the name every party record, entry and result uses.
/// </summary>
public readonly record struct DungeonKey(DungeonType DungeonType, int Main, int Sub)
{
    public const string ArenaDefence = "ArenaDefence_1_1";

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{DungeonType}_{Main + 1}_{Sub + 1}");

    /// <summary>
    /// Reads a key strictly: an exact type name (no number, no other case), then two positive numbers without
    /// signs, blanks or leading zeros. Anything else is not a key.
    /// </summary>
    public static bool TryParse(string? text, out DungeonKey key)
    {
        key = default;
        if (string.IsNullOrEmpty(text) || text.Length > 64) return false;
        var parts = text.Split('_');
        if (parts.Length != 3) return false;
        if (!IsTypeName(parts[0], out var type)) return false;
        if (!TryNumber(parts[1], out var main) || !TryNumber(parts[2], out var sub)) return false;
        key = new DungeonKey(type, main - 1, sub - 1);
        return true;
    }

    static bool IsTypeName(string text, out DungeonType type)
    {
        type = default;
        if (text.Length == 0 || !text.All(char.IsAsciiLetter)) return false;
        return Enum.TryParse(text, ignoreCase: false, out type) && Enum.IsDefined(type) && type.ToString() == text;
    }

    static bool TryNumber(string text, out int value)
    {
        value = 0;
        if (text.Length is 0 or > 6 || text[0] == '0' || !text.All(char.IsAsciiDigit)) return false;
        value = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }
}
