namespace Umbrafell.App;

/// <summary>The game's languages; <see cref="LocalizationManager.ToCode"/> gives each one's code.</summary>
public enum GameLocale
{
    KoKr = 0,
    EnUs = 1,
    JaJp = 2,
    ZhCn = 3,
    ZhTw = 4,
    FrFr = 5,
    DeDe = 6,
    PtPt = 7,
    Eses = 8,
    RuRu = 9,
    ThTh = 10,
    ViVn = 11,
    ItIt = 12,
    IdId = 13,
    TrTr = 14,
    PlPl = 15,
}

/// <summary>Language names as shown in the language menu, and the profile language codes.</summary>
public static class LocaleDisplayName
{
    static readonly (string Code, string Native, string? Profile)[] Table =
    [
        ("ko-KR", "한국어", "ko"),
        ("en-US", "English", "en"),
        ("ja-JP", "日本語", "ja"),
        ("zh-CN", "简体中文", null),
        ("zh-TW", "繁體中文", null),
        ("fr-FR", "Français", "fr"),
        ("de-DE", "Deutsch", "de"),
        ("pt-PT", "Português", "pt"),
        ("es-ES", "Español", "es"),
        ("ru-RU", "Русский", "ru"),
        ("th-TH", "ไทย", "th"),
        ("vi-VN", "Tiếng Việt", "vi"),
        ("it-IT", "Italiano", "it"),
        ("id-ID", "Indonesia", "id"),
        ("tr-TR", "Türkçe", "tr"),
        ("pl-PL", "Polski", "pl"),
    ];

    internal static string CodeOf(int index) => Table[index].Code;
    internal static int Count => Table.Length;

    /// <summary>The language's own name; a value outside the list gives its enumeration name.</summary>
    public static string GetNativeName(GameLocale locale) =>
        (int)locale >= 0 && (int)locale < Table.Length ? Table[(int)locale].Native : locale.ToString();

    /// <summary>The native name of an exact code, or "None".</summary>
    public static string ToCodeText(string? code)
    {
        foreach (var row in Table)
            if (string.Equals(row.Code, code, StringComparison.Ordinal)) return row.Native;
        return "None";
    }

    /// <summary>The profile language of an exact code; Chinese has none; any other code gives "en".</summary>
    public static string? ToPlayFabLanguageCode(string? code)
    {
        foreach (var row in Table)
            if (string.Equals(row.Code, code, StringComparison.Ordinal)) return row.Profile;
        return "en";
    }
}
