/*
 * Checks UiText through its public surface: line count, preferred height, link lookup, the visible
 * character limit and overflow. The measuring and link tests read their results straight after a
 * property changes, without a host step. The drawing tests switch on RecordDraws, step the host
 * and search the log for DrawText lines.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

public class TextTests : UiTest
{
    /// <summary>
    /// The rect's lower-left corner is at (100, 100), so the default height puts the top edge at y
    /// 200.
    /// </summary>
    UiText Text(string text, float width = 200, float height = 100, TextAlign align = TextAlign.UpperLeft)
    {
        var r = Rect(Canvas.Node, "text", Vector2.Zero, new(width, height), new(100, 100), Vector2.Zero);
        return r.Node.Add<UiText>(t => { t.Text = text; t.FontSize = 20; t.Align = align; });
    }

    [Fact]
    public void Line_count_and_preferred_height_follow_wrapping()
    {
        // Headless metrics: Hangul 1 em (20), Latin half an em (10); 200 wide fits 10 Hangul.
        var t = Text("가나다라마 바사아자차카타파하");
        // 5 syllables, a space and 9 syllables are 100 + 10 + 180 = 290 wide, over the 200
        // available, so the text wraps at the space.
        Assert.Equal(2, t.LineCount);
        Assert.Equal(2 * 20 * 1.2f, t.PreferredHeight, 3);
        t.Text = "짧은 글";
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void Link_under_a_point_gives_its_id_and_text_with_icons_as_private_use_characters()
    {
        var t = Text("보상: <Link=reward_7>골드 <sprite=3>100</Link> 받기");
        // Line 1 top at y = 200 (rect 100..200). "보상: " is 2 Hangul + ": " → 20+20+10+10 = 60.
        var hit = t.FindLinkAt(new Vector2(100 + 65, 190));
        // The x of 165 lies just past the 60 px before the link. The returned text keeps the icon
        // as U+E003.
        Assert.Equal(new LinkHit("reward_7", "골드 \uE003100"), hit);
        Assert.Null(t.FindLinkAt(new Vector2(100 + 5, 190)));   // on "보"
        Assert.Null(t.FindLinkAt(new Vector2(100 + 65, 110)));  // below the text
        // The text before the link is exactly 4 characters long, so the link begins with the
        // fifth.
        t.MaxVisibleCharacters = 4;                               // the link is not shown yet
        Assert.Null(t.FindLinkAt(new Vector2(100 + 65, 190)));
    }

    [Fact]
    public void Typewriter_limit_counts_icons_once_and_never_splits_tags()
    {
        Host.Backend.Render.RecordDraws = true;
        var t = Text("<b>굵게</b><sprite=1>끝");
        // Two syllables, the icon and the last syllable; tags count for nothing, so a limit of 3
        // hides just the last one.
        Assert.Equal(4, t.CharacterCount);
        t.MaxVisibleCharacters = 3;
        Host.Backend.Render.ClearLog();
        Host.Step();
        var texts = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("DrawText")).ToList();
        Assert.All(texts, l => Assert.DoesNotContain("끝", l));
        Assert.Contains(texts, l => l.Contains("\"굵게\""));
        // An opening quote followed by "<" would mean that part of a tag was drawn as text.
        Assert.DoesNotContain(texts, l => l.Contains("\"<"));
    }

    [Fact]
    public void Malformed_tags_are_drawn_as_text_and_an_unknown_icon_as_a_placeholder_logged_once()
    {
        Host.Backend.Render.RecordDraws = true;
        Text("<color=oops>x</color> <sprite=44><sprite=44>", width: 600);
        Host.Step(2);
        Assert.Contains(Host.Backend.Render.DrawLog, l => l.Contains("<color=oops>x</color>"));
        // Two uses of the icon over two frames must still leave a single log line.
        Assert.Single(LogLines.Lines, l => l.Text.Contains("no inline icon 44"));
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 3)]
    [InlineData(TextOverflow.Truncate, 2)]
    [InlineData(TextOverflow.Ellipsis, 2)]
    public void Overflow_decides_how_many_lines_are_drawn(TextOverflow overflow, int drawnLines)
    {
        Host.Backend.Render.RecordDraws = true;
        // Three lines need 3 * 24 = 72 px and the rect has 50, so two fit; only Overflow draws the
        // third.
        var t = Text("하나\n둘\n셋", height: 50);
        t.Overflow = overflow;
        Host.Backend.Render.ClearLog();
        Host.Step();
        var texts = Host.Backend.Render.DrawLog.Where(l => l.StartsWith("DrawText")).ToList();
        Assert.Equal(drawnLines, texts.Count);
        // Truncate drops the extra line without a mark, while Ellipsis marks the last line drawn.
        Assert.Equal(overflow == TextOverflow.Ellipsis, texts[^1].Contains('…'));
    }
}
