/*
 * Checks the two stages of rich text without a host: RichText.Parse turns a source string into
 * styled runs, and TextLayout.Build arranges those runs into lines. Describe and StyleMarks
 * flatten runs into one string, so that a case can state its whole result as a literal. The layout
 * cases use a fixed text measure, which keeps the wrap points independent of real fonts.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI.Text;

namespace Umbrafell.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Separates runs with a bar and puts style marks after the content: in "a|b+b|c" the middle
    /// run is the text b in bold.
    /// </summary>
    static string Describe(List<TextRun> runs) => string.Join("|", runs.Select(r => r.Kind switch
    {
        RunKind.LineBreak => "BR",
        RunKind.Icon => $"icon{r.IconIndex}{StyleMarks(r.Style)}",
        _ => r.Text + StyleMarks(r.Style),
    }));

    /// <summary>
    /// Marks come in a fixed order whatever the nesting of the tags, and unset values add nothing.
    /// Colours print as RGBA bytes, so #F00 becomes FF0000FF.
    /// </summary>
    static string StyleMarks(TextStyle s) =>
        (s.Bold ? "+b" : "") + (s.Underline ? "+u" : "") + (s.Size is { } z ? $"+{z}" : "")
        + (s.Color is { } c ? $"+{c.ToBytes().R:X2}{c.ToBytes().G:X2}{c.ToBytes().B:X2}{c.ToBytes().A:X2}" : "")
        + (s.LinkId is { } l ? $"+link:{l}" : "");

    /// <summary>
    /// Closing a nested colour brings back the outer one. Unknown tags, bad values and closing tags
    /// with nothing open stay in the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b+b|c")]
    [InlineData("<B>x</B><u>y</U>", "x+b|y+u")]
    [InlineData("<color=#F00>r</color>", "r+FF0000FF")]
    [InlineData("<color=#00FF0080>g</color>", "g+00FF0080")]
    [InlineData("<color=#112233><color=#445566>in</color>out</color>", "in+445566FF|out+112233FF")]
    [InlineData("<size=35f>big</size><size=35>same</size>", "big+35|same+35")]
    [InlineData("a<br>b\nc", "a|BR|b|BR|c")]
    [InlineData("<Link=hero_3>name</Link> rest", "name+link:hero_3| rest")]
    [InlineData("cost <sprite=2> 10 <Sprite=43>", "cost |icon2| 10 |icon43")]
    [InlineData("<Value>30</Value> <Mark>", "<Value>30</Value> <Mark>")]
    [InlineData("stray </b> and </color>", "stray </b> and </color>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<sprite=x> 1 < 2 <b", "<sprite=x> 1 < 2 <b")]
    [InlineData("a <<b>b</b>", "a <|b+b")]
    public void Tags_become_runs_and_anything_else_stays_literal(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(source)));
    }

    [Fact]
    public void With_rich_text_off_tags_are_text()
    {
        Assert.Equal("<b>x</b>", Describe(RichText.Parse("<b>x</b>", richText: false)));
    }

    [Fact]
    public void Plain_text_shows_icons_as_private_use_characters()
    {
        // An icon becomes the character U+E000 plus its index, here U+E002, and a break tag
        // becomes a newline.
        Assert.Equal("a\uE002b\nc", RichText.PlainText(RichText.Parse("<b>a</b><sprite=2>b<br>c")));
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// At size 10 a Latin letter is 5 wide and a Hangul syllable 10, so a width of 25 holds five
    /// letters.
    /// </summary>
    static TextLayoutResult Lay(string text, float width, float size = 10) =>
        TextLayout.Build(RichText.Parse(text), size, width, FixedTextMeasure.Instance);

    /// <summary>
    /// Spaces at a wrap stay in the line's glyphs, so they are trimmed before comparing.
    /// </summary>
    static string[] Lines(TextLayoutResult r) =>
        r.Lines.Select(l => TextLayout.TextOf(r, l.FirstGlyph, l.GlyphCount).TrimEnd()).ToArray();

    /// <summary>
    /// A width of 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("hello world", 0f, new[] { "hello world" })]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]
    [InlineData("aaaaaaaaaaaa", 25f, new[] { "aaaaa", "aaaaa", "aa" })]
    [InlineData("안녕하세요 반갑습니다", 50f, new[] { "안녕하세요", "반갑습니다" })]
    [InlineData("가나다라마바사", 30f, new[] { "가나다", "라마바", "사" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("ab  cd", 20f, new[] { "ab", "cd" })]
    public void Wraps_at_spaces_and_breaks_long_words_between_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Surrogate_pairs_are_never_split()
    {
        // Each emoji is two UTF-16 units. Even at this narrow width a line takes a whole one,
        // giving three lines and no lone surrogate.
        var r = Lay("😀😀😀", 6f);
        Assert.Equal(3, r.LineCount);
        Assert.All(r.Glyphs, g => Assert.Equal(0x1F600, g.Codepoint));
    }

    [Fact]
    public void Line_height_follows_the_largest_size_and_icons_count_as_one_character()
    {
        var r = Lay("a<size=20>B</size><br>c<sprite=4>", 0f);
        Assert.Equal(2, r.LineCount);
        Assert.Equal(20 * TextLayout.LineSpacing, r.Lines[0].Height, 3);
        // The second line has only size 10 content, so the heights add up as 20 + 10 before
        // spacing.
        Assert.Equal((20 + 10) * TextLayout.LineSpacing, r.Height, 3);
        // The letters a, B and c plus the icon; the line break is not counted.
        Assert.Equal(4, r.CharacterCount);
        // This 4 is the sprite index from the tag, not a count.
        Assert.Equal(4, r.Glyphs[^1].Icon);
    }
}
