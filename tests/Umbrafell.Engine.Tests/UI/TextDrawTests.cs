/*
 * Compares the exact draw calls of one UiText with expected log lines, then measures how much
 * memory repeated drawing allocates. The first test goes through whole host frames and reads the
 * recording backend's log; the second calls DrawGuarded directly with a renderer that does
 * nothing. Both draw once before they start checking, so they look at a text that has not changed
 * since its last draw. The expected strings contain printed RectF and Rgba values, so a change to
 * how those print breaks them as well.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tests.UI;

/// <summary>What a text sends to the renderer, and that a still text sends it without making garbage.</summary>
public class TextDrawTests : UiTest
{
    /// <summary>
    /// Puts the rect's lower-left corner at (100, 100), so its top edge is at 100 + height. The
    /// default maxChars leaves the text unlimited.
    /// </summary>
    UiText Text(string text, float width, float height, TextAlign align, TextOverflow overflow, int maxChars = int.MaxValue)
    {
        var r = Rect(Canvas.Node, "text", Vector2.Zero, new(width, height), new(100, 100), Vector2.Zero);
        return r.Node.Add<UiText>(t =>
        {
            t.Text = text; t.FontSize = 20; t.Align = align; t.Overflow = overflow; t.MaxVisibleCharacters = maxChars;
        });
    }

    /// <summary>
    /// Size 20 gives a 24 px line with the text 2 px below its top, so a rect top of 200 draws at y
    /// 198. Bold is drawn twice, 1 px apart. In the centred case the lines are 24 + 24 + 36 = 84
    /// high, so they start at 150 + 42 = 192; trailing spaces don't count towards the centring.
    /// With a limit of 4 characters the line still starts at 538, where the full line would put it,
    /// so text doesn't shift as it is revealed. A 50 px height fits two lines, and the ellipsis
    /// goes on the second.
    /// </summary>
    public static TheoryData<string, float, float, TextAlign, TextOverflow, int, string[]> Cases => new()
    {
        { "<b>굵게</b> <u>밑줄</u> <color=#ff0000>붉은</color> 끝", 600, 100, TextAlign.UpperLeft, TextOverflow.Overflow, int.MaxValue,
            ["DrawText 1 \"굵게\" <100, 198> 20 white", "DrawText 1 \"굵게\" <101, 198> 20 white", "DrawText 1 \" \" <140, 198> 20 white", "DrawText 1 \"밑줄\" <150, 198> 20 white", "Line <150, 177.6> <190, 177.6> 1.25 white", "DrawText 1 \" \" <190, 198> 20 white", "DrawText 1 \"붉은\" <200, 198> 20 Rgba { R = 1, G = 0, B = 0, A = 1 }", "DrawText 1 \" 끝\" <240, 198> 20 white"] },
        { "가나다라마 바사아자차카타파하 <size=30>큰</size>", 200, 100, TextAlign.MiddleCenter, TextOverflow.Overflow, int.MaxValue,
            ["DrawText 1 \"가나다라마 \" <150, 190> 20 white", "DrawText 1 \"바사아자차카타파하 \" <110, 166> 20 white", "DrawText 1 \"큰\" <185, 141> 30 white"] },
        { "<b>굵게</b><sprite=1>끝 둘째 줄", 600, 100, TextAlign.LowerRight, TextOverflow.Overflow, 4,
            ["DrawText 1 \"굵게\" <538, 122> 20 white", "DrawText 1 \"굵게\" <539, 122> 20 white", "OutlineRect RectF { X = 579, Y = 101, Width = 20, Height = 20, Left = 579, Right = 599, Bottom = 101, Top = 121, Center = <589, 111> } 1.6666666 white", "DrawText 1 \"?\" <585, 121> 18 white", "DrawText 1 \"끝\" <600, 122> 20 white"] },
        { "하나 둘\n셋 넷\n다섯", 200, 50, TextAlign.UpperLeft, TextOverflow.Ellipsis, int.MaxValue,
            ["DrawText 1 \"하나 둘\" <100, 148> 20 white", "DrawText 1 \"셋 넷…\" <100, 124> 20 white"] },
        { "하나\n둘<sprite=2>\n셋", 200, 50, TextAlign.UpperRight, TextOverflow.Ellipsis, int.MaxValue,
            ["DrawText 1 \"하나\" <260, 148> 20 white", "DrawText 1 \"둘\" <258, 124> 20 white", "OutlineRect RectF { X = 279, Y = 103, Width = 20, Height = 20, Left = 279, Right = 299, Bottom = 103, Top = 123, Center = <289, 113> } 1.6666666 white", "DrawText 1 \"?\" <285, 123> 18 white", "DrawText 1 \"…\" <300, 126> 20 white"] },
        { "하나 둘\n셋 넷\n다섯", 200, 50, TextAlign.UpperLeft, TextOverflow.Ellipsis, 2,
            ["DrawText 1 \"하나\" <100, 148> 20 white"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_draws_its_stretches_boxes_and_ellipsis_the_same_every_frame(string text, float width, float height, TextAlign align, TextOverflow overflow, int maxChars, string[] expected)
    {
        var render = Host.Backend.Render;
        render.RecordDraws = true;
        Text(text, width, height, align, overflow, maxChars);
        // The first frame lays the text out; the loop then checks two later frames, so a result
        // that changes on reuse would show.
        Host.Step();
        for (int frame = 0; frame < 2; frame++)
        {
            // Without this the second pass would also see the first pass's calls.
            render.ClearLog();
            Host.Step();
            // Drops the frame markers and shortens the printed white to keep the expected lists
            // readable; other colours stay in full.
            var drawn = render.DrawLog.Where(l => !l.StartsWith("BeginFrame") && l != "EndFrame")
                .Select(l => l.Replace("Rgba { R = 1, G = 1, B = 1, A = 1 }", "white"));
            Assert.Equal(expected, drawn);
        }
    }

    /// <summary>
    /// Covers the ellipsis, styled runs with an icon, and a character limit, since each takes a
    /// different way through drawing.
    /// </summary>
    [Theory]
    [InlineData("하나 둘\n셋 넷\n다섯", TextOverflow.Ellipsis, int.MaxValue)]
    [InlineData("<b>굵게</b> <u>밑줄</u> <color=#ff0000>붉은</color><sprite=1>끝", TextOverflow.Overflow, int.MaxValue)]
    [InlineData("<b>굵게</b> 둘째 셋째 넷째", TextOverflow.Ellipsis, 5)]
    public void A_still_text_is_drawn_without_making_garbage(string text, TextOverflow overflow, int maxChars)
    {
        var t = Text(text, 120, 50, TextAlign.MiddleCenter, overflow, maxChars);
        // Created once and reused, so that the context itself adds nothing to the measured bytes.
        var ctx = new UiDrawContext { Render = new DiscardingRender(), Fonts = Host.Backend.Fonts, Canvas = Canvas };
        // Warms up: whatever the text builds on its first draw is allocated before the count
        // starts.
        t.DrawGuarded(ctx);
        // Counts this thread only, so work on other threads can't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty draws, so that an allocation made only on some of them has more chance to show;
        // the limit is exactly zero bytes.
        for (int i = 0; i < 20; i++) t.DrawGuarded(ctx);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Its empty methods allocate nothing, so the bytes measured come from the text's own drawing
    /// and not from a renderer that logs.
    /// </summary>
    sealed class DiscardingRender : IRenderBackend
    {
        public void BeginFrame(Rgba clear) { }
        public void EndFrame() { }
        public void FillRect(RectF rect, Rgba color) { }
        public void OutlineRect(RectF rect, float thickness, Rgba color) { }
        public void FillRoundedRect(RectF rect, float radius, Rgba color) { }
        public void OutlineRoundedRect(RectF rect, float radius, float thickness, Rgba color) { }
        public void Line(Vector2 from, Vector2 to, float thickness, Rgba color) { }
        public void FillCircle(Vector2 center, float radius, Rgba color) { }
        public void OutlineCircle(Vector2 center, float radius, float thickness, Rgba color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) { }
        /// <summary>
        /// A default handle will do, because DrawTexture here ignores the one it is given.
        /// </summary>
        public TextureHandle CreateTexture(ImageBuffer image) => default;
        public void UpdateTexture(TextureHandle texture, ImageBuffer image) { }
        public void ReleaseTexture(TextureHandle texture) { }
        public void DrawTexture(TextureHandle texture, RectF source, RectF dest, in TextureDrawOptions options) { }
        public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, Rgba color, float spacing = 0f) { }
        public void PushScissor(RectF rect) { }
        public void PopScissor() { }
        public void SetBlendMode(BlendMode mode) { }
    }
}
