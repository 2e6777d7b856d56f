using System.Text.RegularExpressions;
using Umbrafell.Engine.Localization;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>
/// The game's one entry to its texts: lookup by table and key in the selected language, and the game's styling of
/// highlighted arguments, underlined links and inline icons.
/// </summary>
public static partial class LocalizationManager
{
    /// <summary>Colour of highlighted arguments.</summary>
    public const string HighlightColor = "#FFD700";

    static StringTables _tables = new();
    static HashSet<string>? _enabledLocaleCodes;

    /// <summary>The string tables the game reads; set at start-up.</summary>
    public static StringTables Tables
    {
        get => _tables;
        set => _tables = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The codes of every <see cref="GameLocale"/>, compared ignoring case.</summary>
    public static IReadOnlySet<string> EnabledLocaleCodes => _enabledLocaleCodes ??= BuildEnabledCodes();

    static HashSet<string> BuildEnabledCodes()
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < LocaleDisplayName.Count; i++) set.Add(LocaleDisplayName.CodeOf(i));
        return set;
    }

    [GeneratedRegex("<Link=([^>]+)>([^<]+)</Link>")]
    private static partial Regex LinkPattern();

    /// <summary>The entry's text in the selected language, unstyled.</summary>
    public static string GetLocalizedText(string table, string key) => _tables.Get(table, key);

    public static string GetLocalizedTextWithArguments(string table, string key) =>
        ApplyTextStyling(GetLocalizedText(table, key));

    public static string GetLocalizedTextWithArguments(string table, string key, object? a0) =>
        ApplyTextStyling(GetLocalizedText(table, key), a0);

    public static string GetLocalizedTextWithArguments(string table, string key, object? a0, object? a1) =>
        ApplyTextStyling(GetLocalizedText(table, key), a0, a1);

    public static string GetLocalizedTextWithArguments(string table, string key, object? a0, object? a1, object? a2) =>
        ApplyTextStyling(GetLocalizedText(table, key), a0, a1, a2);

    public static string ApplyTextStyling(string text) => Style(text, []);

    public static string ApplyTextStyling(string text, object? a0) => Style(text, [a0]);

    public static string ApplyTextStyling(string text, object? a0, object? a1) => Style(text, [a0, a1]);

    public static string ApplyTextStyling(string text, object? a0, object? a1, object? a2) => Style(text, [a0, a1, a2]);

    /// <summary>Links keep their id; their text is underlined and coloured.</summary>
    public static string ApplyLinkStyling(string text) =>
        LinkPattern().Replace(text ?? "", "<Link=$1><u><color=#FFE3BF>$2</color></u></Link>");

    static string Style(string text, ReadOnlySpan<object?> args)
    {
        var styled = ApplyLinkStyling(text);
        // One placeholder after the other on the text so far, so an argument holding a later placeholder is replaced too.
        for (var i = 0; i < args.Length; i++)
        {
            var value = string.Format("<b><color={0}>{1}</color></b>", HighlightColor, args[i]);
            styled = styled.Replace("{" + i + "}", value, StringComparison.Ordinal);
        }
        return SpriteIndexConverter.ConvertSpriteTags(styled);
    }

    /// <summary>Selects the language of the code; a code the tables do not offer is logged and changes nothing.</summary>
    public static void SetLanguage(string? code)
    {
        if (_tables.FindLocale(code) is { } locale && _tables.AvailableLocales.Contains(locale))
        {
            _tables.Select(locale.Code);
            return;
        }
        Log.Error("언어 코드 '" + code + "' 를 찾을 수 없습니다.");
    }

    /// <summary>The locale's code; a value outside the list gives "en-US".</summary>
    public static string ToCode(GameLocale locale) =>
        (int)locale >= 0 && (int)locale < LocaleDisplayName.Count ? LocaleDisplayName.CodeOf((int)locale) : "en-US";

    /// <summary>True when the saved language is English.</summary>
    public static bool English => PlayerSettings.Current?.GameLocale == "en-US";

    public static bool IsEnabledLocaleCode(string? code) =>
        !string.IsNullOrWhiteSpace(code) && EnabledLocaleCodes.Contains(code);
}
