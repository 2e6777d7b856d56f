using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// Text waits for the pictures after it that it does not overlap and is then drawn in one go: rows of a card, a
/// label and an icon cost a few draw calls instead of two a row, and the frame looks exactly as when each text is
/// drawn where it was asked for, also where a badge, a shape or a turned sprite lies over a label.
/// </summary>
public class WaitingTextWindowTests
{
    const int Rows = 8;
    static readonly Rgba Back = new(0.1f, 0.1f, 0.15f);
    static readonly Rgba Badge = new(0.9f, 0.2f, 0.1f);

    static void DrawRows(RaylibRenderer render, FontHandle font, TextureHandle card, TextureHandle icon)
    {
        var whole = new RectF(0, 0, 8, 8);
        for (int i = 0; i < Rows; i++)
        {
            float y = 640 - i * 80;
            render.DrawTexture(card, whole, new RectF(20, y, 500, 70), TextureDrawOptions.Plain);
            render.DrawText(font, $"Hero {i} Lv.{i * 7}", new(40, y + 60), 26, Rgba.White);
            render.DrawTexture(icon, whole, new RectF(540, y, 70, 70), TextureDrawOptions.Plain with { Grey = i % 3 / 2f });
            // Over three of the labels: a badge with text of its own, a rounded frame or a turned sprite, which must stay on top.
            switch (i)
            {
                case 0:
                    render.FillRect(new RectF(60, y + 20, 50, 44), Badge);
                    render.DrawText(font, $"{i}", new(70, y + 60), 22, Rgba.Black);
                    break;
                case 3:
                    render.OutlineRoundedRect(new RectF(30, y + 4, 200, 62), 12, 3, Badge);
                    break;
                case 6:
                    render.DrawTexture(icon, whole, new RectF(150, y + 10, 50, 50), TextureDrawOptions.Plain with { RotationDegrees = 30 });
                    break;
            }
        }
        // A label under nothing at all, drawn at the frame's end; its Hangul sits on another of the font's atlases.
        render.DrawText(font, "끝 the end", new(700, 300), 30, Badge);
    }

    [DisplayFact]
    public void Rows_of_cards_labels_and_icons_share_draw_calls_and_look_as_drawn_in_order()
    {
        WindowSession.Run(backend =>
        {
            var render = (RaylibRenderer)backend.Render;
            var font = ((RaylibFonts)backend.Fonts).Primary;
            var card = render.CreateTexture(Pattern(0.3f));
            var icon = render.CreateTexture(Pattern(0.9f));
            try
            {
                (Picture Shot, long Calls) Frame(bool textWaits)
                {
                    render.TextWaits = textWaits;
                    backend.DrawCalls.Reset();
                    var shot = WindowSession.DrawAndCapture(backend, Back, () => DrawRows(render, font, card, icon));
                    return (shot, backend.DrawCalls.Total);
                }
                var inOrder = Frame(textWaits: false);
                var waiting = Frame(textWaits: true);

                int width = waiting.Shot.Width, height = waiting.Shot.Height;
                Assert.Equal(0, Picture.CountDifferent(inOrder.Shot, waiting.Shot, 0, 0, width, height));
                // The comparison means something only when the labels and the badges over them showed.
                // (Picture rows count from the top: the first row's label spans rows 20 to 46, its badge rows 16 to 60.)
                Assert.True(waiting.Shot.Count(40, 15, 480, 40, c => c.R > 200 && c.G > 200 && c.B > 200) > 50, "the first label shows");
                Assert.True(Picture.Near(waiting.Shot.At(62, 30), 230, 51, 26, 12), $"the badge lies over the first label, got {waiting.Shot.At(62, 30)}");
                // In order each row switches between the font and the page at least twice; waiting, text goes out only
                // where something is drawn over it (three rows, each then back to the page) and at the end.
                Assert.True(inOrder.Calls >= 2 * Rows, $"drawn in order the rows take {inOrder.Calls} draw calls");
                Assert.True(waiting.Calls <= inOrder.Calls / 2, $"with the text waiting the rows take {waiting.Calls} draw calls, against {inOrder.Calls} in order");
            }
            finally
            {
                render.TextWaits = true;
                render.ReleaseTexture(card);
                render.ReleaseTexture(icon);
            }
        });
    }

    [DisplayFact]
    public void Text_drawn_with_a_font_that_is_unloaded_later_in_the_frame_still_shows()
    {
        WindowSession.Run(backend =>
        {
            var render = (RaylibRenderer)backend.Render;
            var fonts = (RaylibFonts)backend.Fonts;
            Assert.True(fonts.PrimaryPath is not null, "no game font on this machine");
            var loaded = fonts.Load(fonts.PrimaryPath!, 32, [.. "UNLOAD".Select(c => (int)c)]);
            Assert.Null(loaded.Error);
            // Both the waiting glyphs and the drawing library's batch still read the font's atlas when it goes.
            var shot = WindowSession.DrawAndCapture(backend, Back, () =>
            {
                render.DrawText(loaded.Font, "UNLOAD", new(40, 700), 48, Rgba.White);
                fonts.Unload(loaded.Font);
            });
            Assert.True(shot.Count(40, 15, 300, 60, c => c.R > 200 && c.G > 200 && c.B > 200) > 50, "the text drawn before the unload shows");
        });
    }

    static ImageBuffer Pattern(float light)
    {
        var image = new ImageBuffer(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                image.SetPixel(x, y, new Rgba(light * x / 7f, light * (0.5f + y / 14f), light * (x + y) % 3 / 2f, 0.6f + 0.4f * ((x + y) % 2)));
        return image;
    }
}
