using System.Text.RegularExpressions;

namespace Umbrafell.App;

/// <summary>Cleans a link's visible text: markup tags and the font's private-use icon glyphs go.</summary>
public static partial class TmpSanitizer
{
    [GeneratedRegex("[\uE000-\uF8FF]")]
    private static partial Regex PuaPattern();

    [GeneratedRegex("<.*?>")]
    private static partial Regex TagPattern();

    /// <summary>One character of the private-use range U+E000..U+F8FF.</summary>
    public static Regex Pua => PuaPattern();

    public static string StripTags(string? s) => TagPattern().Replace(s ?? "", "");

    public static string StripPua(string? s) => PuaPattern().Replace(s ?? "", "");
}
