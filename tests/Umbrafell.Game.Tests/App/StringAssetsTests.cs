/*
 * Guards the translated text that ships with the game, loading the string folder once into a
 * static set that both tests just read: one walks the Korean tables and holds the English ones to
 * the same keys and placeholders, the other checks the Korean texts character by character.
 */
using System.Text.RegularExpressions;
using Umbrafell.Engine.Localization;

namespace Umbrafell.Game.Tests.App;

/// <summary>Checks over the shipped string tables.</summary>
public sealed partial class StringAssetsTests
{
    static readonly StringTables Shipped = StringTables.LoadFolder(Path.Combine(AppContext.BaseDirectory, "assets", "strings"));

    /// <summary>
    /// Matches a single digit in braces, such as {0}; a mark like {10} or {0:N0} is not seen.
    /// </summary>
    [GeneratedRegex(@"\{\d\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Both_languages_load_with_the_same_tables_keys_and_placeholders()
    {
        Assert.False(Shipped.Initialization.Failed, Shipped.Initialization.Error);
        Assert.Equal(["ko-KR", "en-US"], Shipped.AvailableLocales.Select(l => l.Code));
        Assert.Equal(Shipped.TableNames("ko-KR").Order(), Shipped.TableNames("en-US").Order());
        Assert.Contains("System Message", Shipped.TableNames("ko-KR"));
        Assert.Contains("Common", Shipped.TableNames("ko-KR"));

        foreach (var table in Shipped.TableNames("ko-KR"))
        {
            var ko = Shipped.Entries("ko-KR", table)!;
            var en = Shipped.Entries("en-US", table)!;
            Assert.Equal(ko.Keys.Order(), en.Keys.Order());
            foreach (var (key, text) in ko)
            {
                // Distinct and sorted, so a translation may reorder or repeat marks but not drop
                // or add one.
                var marks = Placeholder().Matches(text).Select(m => m.Value).Distinct().Order();
                Assert.True(key.StartsWith("Mode_", StringComparison.Ordinal) || en[key].Length > 0, $"{table}/{key} is empty in en-US");
                if (en[key].Length > 0) Assert.Equal(marks, Placeholder().Matches(en[key]).Select(m => m.Value).Distinct().Order());
                Assert.NotEqual("", text);
            }
        }
    }

    [Fact]
    public void Korean_texts_use_only_characters_the_game_font_has()
    {
        // Checked per UTF-16 unit: printable ASCII, Hangul syllables, U+2019 and U+2026 pass, so a
        // line break or a single jamo such as U+3131 fails.
        foreach (var table in Shipped.TableNames("ko-KR"))
            foreach (var (key, text) in Shipped.Entries("ko-KR", table)!)
                Assert.All(text, c => Assert.True(
                    c is >= ' ' and <= '~' || c is >= '\uAC00' and <= '\uD7A3' || c is '\u2019' or '\u2026',
                    $"{table}/{key} holds U+{(int)c:X4}"));
    }
}
