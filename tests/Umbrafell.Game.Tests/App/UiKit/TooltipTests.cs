/*
 * Opens tooltips through the static helper and the shared controller, then checks which ones are
 * active, whether the close layer is up and where the panel lies. Opening takes several frames:
 * the panel starts at zero opacity, and the close layer and the fade follow as the host steps, so
 * the number of steps between a call and its checks matters. A link inside a first-level tooltip
 * opens the second level, and the close layer ends both. The last test works without frames and
 * checks the text built for skill levels.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Tooltips open in two levels, move back on screen, and close from the close layer or a second tap.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TooltipTests : KitHostTest
{
    /// <summary>
    /// Null both when nothing is open and when the open tooltip is of another type.
    /// </summary>
    InformationTooltip? OpenFirst => Tooltips.ActiveTooltipFirst as InformationTooltip;

    [Fact]
    public void A_tooltip_appears_only_once_placed_and_a_second_tap_elsewhere_replaces_it()
    {
        var gold = Anchor("Gold", new Vector2(-200, 0));
        var gem = Anchor("Gem", new Vector2(200, 0));
        UITooltipUtil.ShowFirstRewardTooltip(gold, "Gold", "1,000", true, 0.2f, TableType.Item);
        var first = OpenFirst!;
        Assert.Equal("골드 (1,000)", first.title!.Text);
        // Before the first step the tooltip is already the active one, but it is transparent and
        // the close layer is down, so nobody sees it at an unfinished position.
        Assert.False(Tooltips.tooltipCloseWindow!.ActiveSelf);
        Assert.Equal(0f, first.GetCanvasGroup().Alpha);

        Host.Step(2);
        Assert.True(Tooltips.tooltipCloseWindow.ActiveSelf);
        // The close layer is up after two steps, while the fade needs these further ones to reach
        // full opacity.
        Host.Step(10);
        Assert.Equal(1f, first.GetCanvasGroup().Alpha);

        UITooltipUtil.ShowFirstRewardTooltip(gem, "Gem", "", true, 0.2f, TableType.Item);
        Assert.False(first.Node.ActiveSelf);
        Host.Step(12);
        var second = OpenFirst!;
        Assert.True(second.Node.ActiveSelf);
        // With an empty amount the title has no brackets, but the space after the name stays.
        Assert.Equal("보석 ", second.title!.Text);
        // Centred 40 units right of the tapped element's left edge, just above it.
        var box = second.GetRectTransform().ScreenRect;
        Assert.Equal(gem.ScreenRect.Left + 40, box.Center.X, 1);
        Assert.True(box.Bottom >= gem.ScreenRect.Top - 0.5f);

        Tooltips.tooltipCloseWindow.Get<TooltipCloseWindow>()!.TooltipCloseButton();
        Assert.Null(Tooltips.ActiveTooltipFirst);
        Assert.False(second.Node.ActiveSelf);
        Assert.False(Tooltips.tooltipCloseWindow.ActiveSelf);
    }

    [Fact]
    public void A_tooltip_that_would_leave_the_top_of_the_screen_moves_down_by_its_overflow_and_the_margin()
    {
        var window = Host.Backend.Window;
        // The vertical offset counts up from the middle, so this lies 60 units under the top edge,
        // too little room for a panel that opens above its anchor.
        var top = Anchor("Top", new Vector2(0, window.Height / 2f - 60));
        UITooltipUtil.ShowFirstRewardTooltip(top, "Gold", "5", true, 0.2f, TableType.Item);
        // The first step places the panel at once; the second waits a frame.
        var panel = OpenFirst!.GetRectTransform();
        // Overflow and position must both be read before the next step, because that step moves
        // the panel.
        float overflow = panel.ScreenRect.Top - window.Height;
        float placedY = panel.AnchoredPosition.Y;
        // Guards the setup: if the panel fitted, the checks below would say nothing about the
        // correction.
        Assert.True(overflow > 1, $"the test panel should overflow: {overflow}");
        Host.Step(1);
        // With an overflow of 30, for example, the panel would have to drop by 30 plus the margin.
        // Screen and anchored units are treated as the same scale here.
        Assert.Equal(placedY - (overflow + TooltipController.EdgeMargin), panel.AnchoredPosition.Y, 2);
        Assert.True(panel.ScreenRect.Top <= window.Height - TooltipController.EdgeMargin + 0.5f);
    }

    [Fact]
    public void A_link_in_a_tooltip_opens_a_second_tooltip_that_the_same_text_closes_and_the_close_layer_closes_both()
    {
        var anchor = Anchor("Item", Vector2.Zero);
        UITooltipUtil.ShowFirstRewardTooltip(anchor, "Gold", "", true, 0.2f, TableType.Item);
        Host.Step(3);
        var first = OpenFirst!;
        first.description!.Text = "<br><br>" + LocalizationManager.ApplyLinkStyling("<Link=Attack>공격력</Link>을 올립니다");
        var clickable = first.description.Node.Add<TooltipClickableText>();
        // Lays the new text out at once, since the glyphs and runs read below come from the
        // layout.
        first.description.UpdateNow();
        // Finds the first glyph drawn in a run that carries a link. The test for a negative run
        // comes first because it protects the index into the runs.
        var glyph = first.description.LayoutResult.Glyphs.First(g => g.Run >= 0 && first.description.LayoutResult.Runs[g.Run].Style.LinkId is not null);
        var link = first.description.Rect.ScreenRect;
        var tap = Tap(first.description, glyph);

        clickable.HandleTap(tap);
        var second = Tooltips.ActiveTooltipSecond as InformationTooltip;
        Assert.NotNull(second);
        Assert.Equal("공격력", second!.title!.Text);
        Assert.Contains("공격과 스킬의 피해량", second.description!.Text);
        Host.Step(2);

        // The same tap has the opposite effect while its tooltip is open: it closes the second
        // level and leaves the first alone. The third tap below opens it again, so that the close
        // layer has two levels to end.
        clickable.HandleTap(tap);
        Assert.Null(Tooltips.ActiveTooltipSecond);
        Assert.NotNull(Tooltips.ActiveTooltipFirst);

        clickable.HandleTap(tap);
        Assert.NotNull(Tooltips.ActiveTooltipSecond);
        Tooltips.tooltipCloseWindow!.Get<TooltipCloseWindow>()!.TooltipCloseButton();
        Assert.Null(Tooltips.ActiveTooltipSecond);
        Assert.Null(Tooltips.ActiveTooltipFirst);
        Assert.True(link.Width > 0);
    }

    /// <summary>
    /// Returns the screen point at the centre of a glyph. The line is the one whose glyph range
    /// holds the glyph's index. Layout heights count down from the top while screen heights grow
    /// upward, hence the subtraction: a line at 20 with height 10 under a screen top of 500 gives
    /// 500 - 20 - 5 = 475.
    /// </summary>
    static Vector2 Tap(UiText text, Engine.UI.Text.LaidGlyph glyph)
    {
        var layout = text.LayoutResult;
        var line = layout.Lines.First(l => glyph.CharIndex >= 0 && l.FirstGlyph <= layout.Glyphs.IndexOf(glyph) && layout.Glyphs.IndexOf(glyph) < l.FirstGlyph + l.GlyphCount);
        var screen = text.Rect.ScreenRect;
        return new Vector2(screen.Left + glyph.X + glyph.Width / 2, screen.Top - line.Top - line.Height / 2);
    }

    [Fact]
    public void A_lone_link_tooltip_in_plain_text_brings_up_the_close_layer()
    {
        // No first-level tooltip is open here, yet the layer must come up, and hiding the first
        // level must still take it down.
        Tooltips.SoloShowSecondTooltip();
        Assert.True(Tooltips.tooltipCloseWindow!.ActiveSelf);
        Tooltips.HideFirstTooltip();
        Assert.False(Tooltips.tooltipCloseWindow.ActiveSelf);
    }

    /// <summary>
    /// The columns are level, stolen, maximum, gold lines and grey lines. Level 3 of 5 gives 3 gold
    /// and 2 grey, a stolen skill shows its own level without the grey rest, and a maximum of 1
    /// gives no lines, although five values are supplied.
    /// </summary>
    public static TheoryData<int, bool, int, int, int> LevelLines => new()
    {
        { 3, false, 5, 3, 2 },
        { 1, true, 5, 1, 0 },
        { 1, false, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(LevelLines))]
    public void Skill_level_lines_are_gold_up_to_the_level_and_grey_above(int level, bool stolen, int maxLevel, int gold, int grey)
    {
        var panel = Tooltips.Node.Add<SkillTooltip>();
        var values = new List<string> { "10", "15", "20", "25", "30" };
        var save = new SkillSaveData { skillName = "AtkBoostSelf", skillLevel = level, maxLevel = maxLevel, isSteal = stolen };
        var text = panel.ReturnLevelValue(values, "자신의 <Value>공격력</Value>을 {1}<Mark>%</Mark> 높입니다.", save);
        // Empty pieces are dropped, so a line break at either end, or an empty text, does not
        // count as a line.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(gold, lines.Count(l => l.StartsWith("<color=#FFD97C><sprite=7>")));
        Assert.Equal(grey, lines.Count(l => l.StartsWith("<color=#B2B2B2><sprite=39>")));
        if (gold > 0) Assert.Equal("<color=#FFD97C><sprite=7> Lv.1  공격력 (10%)</color>", lines[0]);
    }
}
