/*
 * Checks text lookup, styling and language choice in LocalizationManager, along with the helpers
 * that normalize device tags, name locales and supply inline icons. Tests that look up text first
 * assign a StringTables to the static LocalizationManager.Tables: small ones built in memory, or
 * the game's own strings folder for the tagline. Dispose puts the earlier tables back and clears
 * the settings source before the host goes down, since both are static.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class LocalizationTests : AppHostTest
{
    /// <summary>
    /// Initializers of a derived class run before the base constructor, so this holds the tables
    /// from before the host starts.
    /// </summary>
    readonly StringTables _previous = LocalizationManager.Tables;

    public override void Dispose()
    {
        LocalizationManager.Tables = _previous;
        PlayerSettings.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// One string is enough for a locale to count as offered, so each code gets a single entry.
    /// </summary>
    static StringTables Offering(params string[] codes)
    {
        var tables = new StringTables();
        foreach (var code in codes) tables.Set(code, "Common", "Common_OK", "OK " + code);
        return tables;
    }

    const string Hi = "<b><color=#FFD700>";
    const string Lo = "</color></b>";

    /// <summary>
    /// Arguments are put in one after another: "{0}" with "{1}" and "x" first becomes a highlighted
    /// "{1}", whose placeholder then becomes a highlighted "x". A placeholder without an argument
    /// stays, written {{1}} in the interpolated strings. Icon names match as a whole, so
    /// EvasionRate gives 12 and is not taken for Evasion, which gives 2; unknown names and plain
    /// numbers pass through unchanged.
    /// </summary>
    public static TheoryData<string, object?[], string> StylingCases => new()
    {
        { "{0} 피해, 대상 {1}", [30, "기사"], $"{Hi}30{Lo} 피해, 대상 {Hi}기사{Lo}" },
        { "{0} 피해, 대상 {1}", [30], $"{Hi}30{Lo} 피해, 대상 {{1}}" },
        { "{0} and {0}", [1.5f], $"{Hi}1.5{Lo} and {Hi}1.5{Lo}" },
        { "no arguments {0}", [], "no arguments {0}" },
        // An argument holding a later placeholder is replaced again.
        { "{0}", ["{1}", "x"], $"{Hi}{Hi}x{Lo}{Lo}" },
        { "<Link=Stun>기절</Link> {0}턴", [2], $"<Link=Stun><u><color=#FFE3BF>기절</color></u></Link> {Hi}2{Lo}턴" },
        // A link text with "<" inside is left as it is.
        { "<Link=Stun><b>기절</b></Link>", [], "<Link=Stun><b>기절</b></Link>" },
        { "<sprite=GemIcon> {0}", [100], $"<sprite=43> {Hi}100{Lo}" },
        { "<sprite=King><sprite=Queen><sprite=EvasionRate><sprite=Evasion><sprite=Nope><sprite=7>", [],
          "<sprite=23><sprite=24><sprite=12><sprite=2><sprite=Nope><sprite=7>" },
    };

    [Theory]
    [MemberData(nameof(StylingCases))]
    public void Styling_highlights_arguments_underlines_links_and_numbers_icons(string text, object?[] args, string expected)
    {
        // The arguments are passed one by one, as callers write them. The last arm hands over
        // exactly three, so a case with a fourth argument would need an arm of its own.
        var styled = args.Length switch
        {
            0 => LocalizationManager.ApplyTextStyling(text),
            1 => LocalizationManager.ApplyTextStyling(text, args[0]),
            2 => LocalizationManager.ApplyTextStyling(text, args[0], args[1]),
            _ => LocalizationManager.ApplyTextStyling(text, args[0], args[1], args[2]),
        };
        Assert.Equal(expected, styled);
    }

    [Fact]
    public void Lookup_styles_the_selected_language_and_an_unoffered_code_keeps_the_selection()
    {
        var tables = new StringTables();
        tables.Set("ko-KR", "System Message", "Level_Open", "{0}레벨에 열립니다");
        tables.Set("en-US", "System Message", "Level_Open", "Opens at level {0}");
        LocalizationManager.Tables = tables;

        // No language has been set yet, and the lookup answers in Korean.
        Assert.Equal($"{Hi}5{Lo}레벨에 열립니다", LocalizationManager.GetLocalizedTextWithArguments("System Message", "Level_Open", 5));
        LocalizationManager.SetLanguage("en-US");
        // The plain lookup fills nothing in, so the placeholder stays visible.
        Assert.Equal("Opens at level {0}", LocalizationManager.GetLocalizedText("System Message", "Level_Open"));

        LocalizationManager.SetLanguage("ja-JP");
        Assert.Equal("en-US", tables.Selected?.Code);
        Assert.True(LogLines.Contains("언어 코드 'ja-JP' 를 찾을 수 없습니다.", LogLevel.Error));
    }

    /// <summary>
    /// A tag that matches an offered code after normalizing wins, as "EN_us" does. Otherwise an
    /// offered locale of the same language is taken, so pt-BR gives pt-PT. With no such locale, or
    /// with an empty or null tag, the answer is en-US.
    /// </summary>
    [Theory]
    [InlineData("zh_Hant_HK", "zh-TW")]
    [InlineData("zh-HK", "zh-TW")]
    [InlineData("zh", "zh-TW")] // zh-CN is not offered here, so the first offered zh- locale is taken
    [InlineData("pt-BR", "pt-PT")]
    [InlineData("en", "en-US")]
    [InlineData("EN_us", "en-US")]
    [InlineData("ko-KR", "ko-KR")]
    [InlineData("ja-JP", "en-US")]
    [InlineData("", "en-US")]
    [InlineData(null, "en-US")]
    public void The_device_language_picks_an_offered_enabled_code(string? deviceTag, string expected)
    {
        LocalizationManager.Tables = Offering("ko-KR", "en-US", "pt-PT", "zh-TW", "xx-YY");
        Assert.Equal(expected, DeviceLocaleUtil.PickSupportedLocaleCode(deviceTag));
    }

    /// <summary>
    /// Spaces are trimmed and underscores become hyphens. Only a two-letter second part is raised:
    /// "br" in "pt-br-x" becomes BR, while "hant" keeps the "tw" behind it in lower case. A tag
    /// with no language part gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("EN_us", "en-US")]
    [InlineData(" es-419 ", "es-419")]
    [InlineData("zh-hant-tw", "zh-hant-tw")]
    [InlineData("pt-br-x", "pt-BR-x")]
    [InlineData("--", "")]
    [InlineData("  ", "")]
    public void Normalize_lowers_the_language_and_raises_a_region(string tag, string expected) =>
        Assert.Equal(expected, DeviceLocaleUtil.Normalize(tag));

    /// <summary>
    /// "EN-us" misses en-US because case counts here, so it gets the same fallbacks as the unknown
    /// "xx": "None" and "en". The Chinese codes are known but have no profile language, and their
    /// null is distinct from that fallback.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", "한국어", "ko")]
    [InlineData("en-US", "English", "en")]
    [InlineData("zh-CN", "简体中文", null)]
    [InlineData("zh-TW", "繁體中文", null)]
    [InlineData("EN-us", "None", "en")]
    [InlineData("xx", "None", "en")]
    public void Codes_give_their_native_name_and_profile_language_by_exact_match(string code, string native, string? profile)
    {
        Assert.Equal(native, LocaleDisplayName.ToCodeText(code));
        Assert.Equal(profile, LocaleDisplayName.ToPlayFabLanguageCode(code));
    }

    [Fact]
    public void Locale_values_map_to_codes_and_names_with_fallbacks_outside_the_list()
    {
        Assert.Equal("ko-KR", LocalizationManager.ToCode(GameLocale.KoKr));
        Assert.Equal("es-ES", LocalizationManager.ToCode(GameLocale.Eses));
        Assert.Equal("pl-PL", LocalizationManager.ToCode(GameLocale.PlPl));
        // The values 16 and -1 lie just outside the list. ToCode falls back to English, while
        // GetNativeName returns the number as text.
        Assert.Equal("en-US", LocalizationManager.ToCode((GameLocale)16));
        Assert.Equal("en-US", LocalizationManager.ToCode((GameLocale)(-1)));
        Assert.Equal("Tiếng Việt", LocaleDisplayName.GetNativeName(GameLocale.ViVn));
        Assert.Equal("16", LocaleDisplayName.GetNativeName((GameLocale)16));
        Assert.Equal(16, LocalizationManager.EnabledLocaleCodes.Count);
        Assert.True(LocalizationManager.IsEnabledLocaleCode("TH-th"));
        Assert.False(LocalizationManager.IsEnabledLocaleCode(" "));
    }

    /// <summary>
    /// The tables hold Korean only, so the English rows depend on the saved locale and not on the
    /// selected table. With no settings record the game does not count as English, and the label is
    /// filled.
    /// </summary>
    [Theory]
    [InlineData("en-US", false, "확인")]
    [InlineData("en-US", true, "")]
    [InlineData("ko-KR", true, "확인")]
    [InlineData(null, true, "확인")]
    public void A_self_localizing_label_is_empty_only_when_asked_and_the_game_is_in_English(string? saved, bool empty, string expected)
    {
        var tables = new StringTables();
        tables.Set("ko-KR", "Common", "Common_OK", "확인");
        LocalizationManager.Tables = tables;
        PlayerSettings.Source = saved is null ? () => null : () => new PlayerSettingsView(true, true, saved);

        // The label goes on the node first because the localization component writes into it. The
        // text is checked without a host step, so it has to be set by the time Add returns.
        var node = new Node("Label");
        var text = node.Add<UiText>();
        node.Add<ButtonTextLocalization>(b => { b.key = "Common_OK"; b.empty = empty; });

        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void The_icon_atlas_paints_every_icon_and_nothing_beyond()
    {
        Assert.Equal(48, InlineIconAtlas.Count);
        for (var i = 0; i < InlineIconAtlas.Count; i++)
        {
            var sprite = InlineIconAtlas.Get(i)!;
            // Every fourth byte from index 3 is a pixel's alpha; one value above 200 proves that
            // something was painted, and the transparent corner shows that the cell is not simply
            // filled.
            Assert.Contains(sprite.Image.Pixels.Where((_, k) => k % 4 == 3), a => a > 200);
            Assert.Equal(0, sprite.Image.GetPixel(0, 0).A);
        }
        Assert.Null(InlineIconAtlas.Get(48));
        Assert.Null(InlineIconAtlas.Get(-1));
    }

    [Theory]
    [InlineData("ko-KR", "그림자 속의 전술 RPG")]
    [InlineData("en-US", "A tactical RPG in the shadows")]
    public void The_title_tagline_comes_from_the_string_tables_in_the_text_language(string locale, string tagline)
    {
        // The language is chosen after the tables are assigned, because the selection belongs to
        // the tables in use.
        LocalizationManager.Tables = StringTables.LoadFolder(AppServices.DefaultStringsFolder);
        LocalizationManager.SetLanguage(locale);
        Assert.Equal(tagline, TitleCard.Tagline);
    }
}
