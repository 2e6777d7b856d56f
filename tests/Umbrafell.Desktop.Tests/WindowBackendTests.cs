/*
 * Drives the raylib backend through drawing, fonts, input, screenshots, sound and the clipboard,
 * with each test working inside the callback it hands to WindowSession.Run. Drawing tests pass
 * their commands to DrawAndCapture and then probe single pixels or count lit ones in the picture
 * it returns. Input tests queue events with FakeInput and run frames themselves, in the order
 * BeginFrame, EndFrame, Poll, because raylib gathers window events as a frame ends. Probe points
 * use y-up coordinates through AtYUp, while Count and CountDifferent take image rows running down
 * from the top.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Input;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>The backend in a real window under the test display: what is drawn is read back from a screenshot.</summary>
public class WindowBackendTests
{
    /// <summary>
    /// Pure colours keep each channel at 0 or 1, so a probe expects exactly 0 or 255 and a wrong
    /// blend or a swapped channel stands out.
    /// </summary>
    static readonly Rgba Black = Rgba.Black;
    static readonly Rgba Red = new(1, 0, 0);
    static readonly Rgba Blue = new(0, 0, 1);

    [DisplayFact]
    public void Shapes_land_where_the_y_up_coordinates_put_them()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            Assert.Equal((1280, 720), (backend.Window.Width, backend.Window.Height));
            var r = backend.Render;
            var shot = WindowSession.DrawAndCapture(backend, Black, () =>
            {
                r.FillRect(new RectF(0, 0, 100, 50), Red);                                   // bottom-left corner
                r.FillTriangle(new(200, 100), new(300, 100), new(200, 200), Blue);           // counter-clockwise
                // raylib's own triangle call wants counter-clockwise corners, and turning the y
                // axis over reverses the winding, so both orders are drawn to show that neither
                // gets culled.
                r.FillTriangle(new(400, 100), new(400, 200), new(500, 100), Blue);           // clockwise
                r.FillCircle(new Vector2(700, 600), 30, Red);
                r.FillRoundedRect(new RectF(900, 100, 200, 100), 40, Red);
                r.OutlineRect(new RectF(900, 400, 200, 100), 4, Blue);
                r.OutlineRoundedRect(new RectF(900, 550, 200, 100), 12, 4, Blue);
                r.OutlineCircle(new Vector2(300, 500), 50, 4, Blue);
                r.Line(new(0, 360), new(1280, 360), 3, Red);
            });
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(Picture.Near(shot.AtYUp(10, 10), 255, 0, 0), "the rectangle at the bottom-left");
            Assert.True(Picture.Near(shot.AtYUp(10, 700), 0, 0, 0), "nothing at the top-left");
            Assert.True(Picture.Near(shot.AtYUp(220, 120), 0, 0, 255), "a counter-clockwise triangle is filled");
            Assert.True(Picture.Near(shot.AtYUp(420, 120), 0, 0, 255), "a clockwise triangle is filled too");
            Assert.True(Picture.Near(shot.AtYUp(700, 600), 255, 0, 0), "circle centre");
            Assert.True(Picture.Near(shot.AtYUp(1000, 150), 255, 0, 0), "rounded rectangle middle");
            // The probe is 2 px in from both sides. The corner's arc has its centre at (940, 140)
            // and radius 40, and the probe is about 54 px from that centre, so it must stay
            // background.
            Assert.True(Picture.Near(shot.AtYUp(902, 102), 0, 0, 0), "rounded corner left open");
            // The 4 px outline covers x 900 to 904 when it grows inwards, so 901 is within the
            // band and the middle of the rectangle is not.
            Assert.True(Picture.Near(shot.AtYUp(901, 450), 0, 0, 255), "outline edge");
            Assert.True(Picture.Near(shot.AtYUp(1000, 450), 0, 0, 0), "outline inside empty");
            // Every outline keeps inside its shape: the first pixel in is drawn, the last pixel out is not.
            Assert.True(Picture.Near(shot.AtYUp(901, 600), 0, 0, 255) && Picture.Near(shot.AtYUp(898, 600), 0, 0, 0), "rounded outline edge");
            Assert.True(Picture.Near(shot.AtYUp(1000, 600), 0, 0, 0), "rounded outline inside empty");
            // Radius 50 with a 4 px line drawn inwards fills distances 46 to 50 from the centre at
            // x 300: 348 is at distance 48 and lit, 352 is at distance 52 and dark.
            Assert.True(Picture.Near(shot.AtYUp(348, 500), 0, 0, 255) && Picture.Near(shot.AtYUp(352, 500), 0, 0, 0), "circle outline edge");
            Assert.True(Picture.Near(shot.AtYUp(640, 360), 255, 0, 0), "line");
        });
    }

    [DisplayFact]
    public void Scissors_intersect_while_pushed_and_restore_when_popped()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var r = backend.Render;
            var shot = WindowSession.DrawAndCapture(backend, Black, () =>
            {
                r.PushScissor(new RectF(100, 100, 200, 200));
                r.PushScissor(new RectF(200, 200, 200, 200));
                r.FillRect(new RectF(0, 0, 1280, 720), Red);        // only (200..300, 200..300)
                r.PopScissor();
                r.FillRect(new RectF(0, 0, 1280, 150), Blue);       // only (100..300, 100..150)
                r.PopScissor();
                r.FillRect(new RectF(0, 700, 1280, 20), Blue);      // unclipped again
            });
            Assert.True(Picture.Near(shot.AtYUp(250, 250), 255, 0, 0));
            // This point lies in the second rectangle but not in the first, so it would turn red
            // if a push replaced the clip instead of narrowing it. The next probe is the opposite
            // case, in the first rectangle only.
            Assert.True(Picture.Near(shot.AtYUp(350, 350), 0, 0, 0), "outside the inner clip");
            Assert.True(Picture.Near(shot.AtYUp(150, 250), 0, 0, 0), "outside the intersection");
            Assert.True(Picture.Near(shot.AtYUp(150, 120), 0, 0, 255), "outer clip back after a pop");
            // The blue strip spans the whole width, but x 50 is left of the outer clip's edge at
            // 100, so the pop must have gone back to the outer clip and not to no clip.
            Assert.True(Picture.Near(shot.AtYUp(50, 120), 0, 0, 0));
            Assert.True(Picture.Near(shot.AtYUp(1200, 710), 0, 0, 255), "no clip after the last pop");
        });
    }

    [DisplayFact]
    public void Textures_flip_rotate_grey_and_add()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            // Checked first because the grey probes below mean nothing on a display where the
            // shader did not compile.
            Assert.True(backend.HasGreyShader, "the grey shader compiles on this display");
            var r = backend.Render;
            // One red and one blue pixel, each stretched to 100 px, make left and right easy to
            // tell apart after a flip or a turn.
            var image = new ImageBuffer(2, 1);
            image.SetPixel(0, 0, Red);
            image.SetPixel(1, 0, Blue);
            var texture = r.CreateTexture(image);
            var source = new RectF(0, 0, 2, 1);
            var shot = WindowSession.DrawAndCapture(backend, Black, () =>
            {
                r.DrawTexture(texture, source, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain);
                r.DrawTexture(texture, source, new RectF(300, 0, 200, 100), TextureDrawOptions.Plain with { FlipX = true });
                // A quarter turn counter-clockwise puts the left (red) half at the bottom.
                r.DrawTexture(texture, source, new RectF(600, 100, 200, 100), TextureDrawOptions.Plain with { RotationDegrees = 90 });
                r.DrawTexture(texture, source, new RectF(900, 0, 200, 100), TextureDrawOptions.Plain with { Grey = 1 });
                r.FillRect(new RectF(0, 500, 100, 100), new Rgba(0.5f, 0, 0));
                // Opaque blue in alpha mode would cover the dark red and give (0, 0, 255); adding
                // keeps the red, 0.5 * 255, so about (128, 0, 255). Alpha mode is put back
                // afterwards so that later draws do not add as well.
                r.SetBlendMode(BlendMode.Additive);
                r.FillRect(new RectF(0, 500, 100, 100), new Rgba(0, 0, 1));
                r.SetBlendMode(BlendMode.Alpha);
            });
            Assert.True(Picture.Near(shot.AtYUp(50, 50), 255, 0, 0) && Picture.Near(shot.AtYUp(150, 50), 0, 0, 255), "plain: red left, blue right");
            // If filtering wrapped round the texture, a pixel this close to the left edge would be
            // nearly half blue. The tolerance of 12 allows slight blending but not that.
            Assert.True(Picture.Near(shot.AtYUp(2, 50), 255, 0, 0, 12), "the left edge does not bleed in the right one");
            Assert.True(Picture.Near(shot.AtYUp(350, 50), 0, 0, 255) && Picture.Near(shot.AtYUp(450, 50), 255, 0, 0), "flipped: blue left");
            // The 200 x 100 target turns about its centre (700, 150) and so covers x 650 to 750
            // and y 50 to 250. Red fills the part below y 150 and blue the part above.
            Assert.True(Picture.Near(shot.AtYUp(700, 100), 255, 0, 0) && Picture.Near(shot.AtYUp(700, 200), 0, 0, 255), "rotated: red below, blue above");
            var grey = shot.AtYUp(950, 50);
            // Equal channels show that no hue is left. The common 0.299 weight for red gives about
            // 76, within the accepted 61 to 89.
            Assert.True(grey.R == grey.G && grey.G == grey.B && grey.R is > 60 and < 90, $"grey red is luminance grey, got {grey}");
            Assert.True(Picture.Near(shot.AtYUp(50, 550), 128, 0, 255), "additive adds the colours");

            // Only the left pixel changes, so the probe at (50, 50), red in the first picture, has
            // to turn blue once the new pixels reach the texture.
            image.SetPixel(0, 0, Blue);
            r.UpdateTexture(texture, image);
            var bigger = new ImageBuffer(4, 4);
            bigger.Fill(Red);
            var shot2 = WindowSession.DrawAndCapture(backend, Black, () =>
                r.DrawTexture(texture, source, new RectF(0, 0, 200, 100), TextureDrawOptions.Plain));
            Assert.True(Picture.Near(shot2.AtYUp(50, 50), 0, 0, 255), "updated pixels are drawn");
            r.UpdateTexture(texture, bigger);   // a new size keeps the handle
            r.ReleaseTexture(texture);
            // A released handle is refused with an exception, even though this image was accepted
            // under the same handle earlier.
            Assert.Throws<ArgumentException>(() => r.UpdateTexture(texture, image));
        });
    }

    [DisplayFact]
    public void Grey_draws_in_a_row_share_the_shader_and_whatever_follows_them_is_in_full_colour()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            Assert.True(backend.HasGreyShader, "the grey shader compiles on this display");
            var r = backend.Render;
            var image = new ImageBuffer(1, 1);
            image.SetPixel(0, 0, Red);
            var texture = r.CreateTexture(image);
            var source = new RectF(0, 0, 1, 1);
            var grey = TextureDrawOptions.Plain with { Grey = 1 };
            var shot = WindowSession.DrawAndCapture(backend, Black, () =>
            {
                // The order matters: grey after grey, plain after grey, a different grey strength,
                // then a shape and a scissor change between grey draws. Each step is a place where
                // shader state could leak into the next draw or be dropped too early. Every square
                // is 100 px wide, so the probes at 50, 150, 250 and so on hit the centres.
                r.DrawTexture(texture, source, new RectF(0, 0, 100, 100), grey);
                r.DrawTexture(texture, source, new RectF(100, 0, 100, 100), grey);
                r.DrawTexture(texture, source, new RectF(200, 0, 100, 100), TextureDrawOptions.Plain);
                r.DrawTexture(texture, source, new RectF(300, 0, 100, 100), grey);
                r.DrawTexture(texture, source, new RectF(400, 0, 100, 100), grey with { Grey = 0.5f });
                r.FillRect(new RectF(500, 0, 100, 100), Red);
                r.DrawTexture(texture, source, new RectF(600, 0, 100, 100), grey);
                r.PushScissor(new RectF(700, 0, 100, 100));
                r.FillRect(new RectF(700, 0, 100, 100), Red);
                r.PopScissor();
                // The frame ends on a grey draw: the next frame starts in full colour.
                r.DrawTexture(texture, source, new RectF(800, 0, 100, 100), grey);
            });
            // Drawn as a frame of its own straight after one that ended on grey, so shader state
            // left over from that frame would show up here as a grey square.
            var next = WindowSession.DrawAndCapture(backend, Black, () => r.FillRect(new RectF(0, 0, 100, 100), Red));
            r.ReleaseTexture(texture);

            static bool IsGrey(Raylib_cs.Color c) => c.R == c.G && c.G == c.B && c.R is > 60 and < 90;
            foreach (var x in new[] { 50, 150, 350, 650, 850 }) Assert.True(IsGrey(shot.AtYUp(x, 50)), $"grey at {x}, got {shot.AtYUp(x, 50)}");
            foreach (var x in new[] { 250, 550, 750 }) Assert.True(Picture.Near(shot.AtYUp(x, 50), 255, 0, 0), $"full red at {x}, got {shot.AtYUp(x, 50)}");
            var half = shot.AtYUp(450, 50);
            // Half strength mixes red with its grey of about 76: red comes to (255 + 76) / 2,
            // about 165, and green and blue to about 38. The limits ask for a clear red lead but
            // also for some grey in the other channels.
            Assert.True(half.R > half.G + 60 && half.G == half.B && half.G > 20, $"half grey at 450, got {half}");
            Assert.True(Picture.Near(next.AtYUp(50, 50), 255, 0, 0), "the next frame starts in full colour");
        });
    }

    [DisplayFact]
    public void A_screen_s_worth_of_the_largest_shared_pictures_sits_on_one_page()
    {
        WindowSession.Run(backend =>
        {
            var r = backend.Render;
            // An equipment screen's icons, frames and badges: well over a hundred pictures, many of the largest shared size.
            var image = new ImageBuffer(TexturePages.Largest, TexturePages.Largest);
            // The same image is registered 150 times to get 150 separate handles. Their content is
            // alike, which does not matter here, as only the number of draw calls is checked.
            var pictures = Enumerable.Range(0, 150).Select(_ => r.CreateTexture(image)).ToList();
            var source = new RectF(0, 0, TexturePages.Largest, TexturePages.Largest);
            // Reset after the textures are made and right before the frame, so that the total
            // covers just this frame's drawing.
            backend.DrawCalls.Reset();
            WindowSession.DrawAndCapture(backend, Black, () =>
            {
                // First and last alternately, as rows of icons and frames loaded at different times are drawn.
                for (int i = 0; i < pictures.Count / 2; i++)
                {
                    // Thirty pictures to a row, 40 px apart, in three rows. The second draw counts
                    // from the end of the list: i = 0 pairs picture 0 with 149 and i = 74 pairs 74
                    // with 75, so each picture is drawn once.
                    r.DrawTexture(pictures[i], source, new RectF(i % 30 * 40, i / 30 * 40, 32, 32), TextureDrawOptions.Plain);
                    r.DrawTexture(pictures[^(i + 1)], source, new RectF(i % 30 * 40, 400 + i / 30 * 40, 32, 32), TextureDrawOptions.Plain);
                }
            });
            // Read before the releases, so that nothing they do can enter the count.
            long calls = backend.DrawCalls.Total;
            foreach (var picture in pictures) r.ReleaseTexture(picture);
            // A batch breaks when the texture changes. With the pictures spread over two pages,
            // alternating between the list's ends would switch pages again and again and push this
            // far above 1.
            Assert.Equal(1, calls);
        });
    }

    [DisplayFact]
    public void Shapes_between_a_pages_sprites_stay_in_their_draw_call_and_draw_the_same_colours()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var r = backend.Render;
            var image = new ImageBuffer(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++) image.SetPixel(x, y, Blue);
            var sprite = r.CreateTexture(image);
            var source = new RectF(0, 0, 8, 8);
            // Half transparent, so a shape drawn twice, or blended differently in the sprites'
            // batch, comes out in another colour.
            var see = new Rgba(0.2f, 0.6f, 0.9f, 0.5f);
            // One routine draws the shapes for both pictures, so any difference between them can
            // come only from the sprites around them.
            void Shapes()
            {
                r.FillRect(new RectF(100, 100, 101, 53), see);
                r.FillRoundedRect(new RectF(300, 100, 120, 80), 16, Red);
                r.OutlineRect(new RectF(500, 100, 120, 80), 3, see);
                r.OutlineRoundedRect(new RectF(700, 100, 120, 80), 12, 2, Red);
                r.FillCircle(new Vector2(960, 140), 31, see);
                r.FillTriangle(new(1100, 100), new(1200, 100), new(1100, 190), Red);
            }
            // Alone, the shapes sit in a call on the library's own texture; between sprites, in the page's call.
            var alone = WindowSession.DrawAndCapture(backend, Black, Shapes);
            backend.DrawCalls.Reset();
            var between = WindowSession.DrawAndCapture(backend, Black, () =>
            {
                // The first sprite is grey and the last one plain, so the single call expected
                // below also requires a change of grey to leave the batch unbroken.
                r.DrawTexture(sprite, source, new RectF(0, 400, 64, 64), TextureDrawOptions.Plain with { Grey = 1 });
                Shapes();
                r.DrawTexture(sprite, source, new RectF(100, 400, 64, 64), TextureDrawOptions.Plain);
            });
            long calls = backend.DrawCalls.Total;
            r.ReleaseTexture(sprite);

            Assert.Equal(1, calls);
            // Every third pixel over x 90 to 1209 and y 90 to 198 is compared, an area that holds
            // all the shapes with a margin; the sprites start at y 400 and stay outside it.
            // Equality is exact, with no tolerance as in Picture.Near.
            for (int y = 90; y < 200; y += 3)
                for (int x = 90; x < 1210; x += 3)
                    Assert.True(alone.AtYUp(x, y).Equals(between.AtYUp(x, y)), $"at {x}, {y}: {alone.AtYUp(x, y)} alone, {between.AtYUp(x, y)} between sprites");
            Assert.True(Picture.Near(between.AtYUp(130, 430), 0, 0, 255), "the sprite after the shapes");
        });
    }

    [DisplayFact]
    public void Hangul_font_can_draw_every_syllable_and_draws_them()
    {
        using var log = new LogCapture();
        WindowSession.Run(backend =>
        {
            var fonts = backend.Fonts;
            Assert.NotNull(backend.GameFontPath);
            // Nothing asked for up front: the syllables below are baked as they are first drawn.
            Assert.True(backend.GameFontGlyphCount < TextCodepoints.HangulSyllableCount, $"{backend.GameFontGlyphCount} glyphs baked at start");
            // HasGlyph must answer for what the font can supply and not for what is baked: it has
            // to be true for every syllable although fewer glyphs than that were baked at the
            // start.
            Assert.All(Enumerable.Range(TextCodepoints.HangulSyllableFirst, TextCodepoints.HangulSyllableCount),
                c => Assert.True(fonts.HasGlyph(fonts.Primary, c), $"U+{c:X4}"));
            Assert.False(fonts.HasGlyph(fonts.Primary, 0x1F600));
            Assert.True(backend.GameFontLoadTime < TimeSpan.FromSeconds(10), $"font took {backend.GameFontLoadTime}");
            Assert.Contains(log.Sink.Lines, l => l.Text.StartsWith("[Font] ", StringComparison.Ordinal) && l.Text.Contains("glyphs in"));

            var size = fonts.Measure(fonts.Primary, "그림자", 40);
            Assert.True(size.X > 60 && size.Y >= 40, $"measured {size}");
            Assert.True(fonts.Measure(fonts.Primary, "그림자 속", 40).X > size.X);

            var shot = WindowSession.DrawAndCapture(backend, Black, () =>
                backend.Render.DrawText(fonts.Primary, "그림자", new Vector2(100, 600), 40, Rgba.White));
            // The text hangs below its top-left corner (y-up 600 is image row 120).
            int lit = shot.Count(100, 120, (int)size.X, 40, c => c.R > 200);
            Assert.True(lit > 150, $"{lit} text pixels");
            // Rows 40 to 114 lie above the text's top at row 120. Light there would mean that the
            // text grew upwards from its position.
            Assert.Equal(0, shot.Count(100, 40, (int)size.X, 75, c => c.R > 200));
            // The measured width is the drawn width: nothing lit past it, the last glyph reaching close to it.
            int right = Enumerable.Range(100, 300).Last(x => shot.Count(x, 110, 1, 60, c => c.R > 120) > 0);
            // The rightmost lit column may stop short of the measured width because a glyph has
            // empty space at its side. For a width of 120, anything from column 202 to 221 passes.
            Assert.InRange(right, 100 + size.X * 0.85f, 100 + size.X + 1);
        });
    }

    [DisplayFact]
    public void Text_measures_add_up_over_glyphs_spacing_and_lines()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var fonts = backend.Fonts;
            var font = fonts.Primary;
            float Width(string text, float spacing = 0) => fonts.Measure(font, text, 30, spacing).X;

            // Widths simply add up, so there is no kerning between a pair; code that lays out text
            // glyph by glyph gets the same total as one call.
            Assert.Equal(Width("전") + Width("술"), Width("전술"), 0.01f);
            // Spacing goes between glyphs and not after the last: three glyphs have two gaps,
            // which adds 2 * 5 to the plain widths.
            Assert.Equal(Width("전술") + 2 * 5, Width("전술사", 5) - Width("사"), 0.01f);
            var twoLines = fonts.Measure(font, "전술\n그림자 속", 30);
            // A text of several lines is as wide as its widest line, here the second.
            Assert.Equal(Width("그림자 속"), twoLines.X, 0.01f);
            Assert.True(twoLines.Y > 60 && twoLines.Y < 80, $"two lines are {twoLines.Y} high");
            // Empty text has no width but still one line's height, so an empty label keeps its
            // row.
            Assert.Equal(new System.Numerics.Vector2(0, 30), fonts.Measure(font, "", 30));
            // A character the font lacks (an emoji, two UTF-16 units) takes one stand-in glyph, not two.
            Assert.Equal(Width("?"), Width("\U0001F600"), 0.01f);
            Assert.Equal(2 * Width("a"), fonts.Measure(font, "a", 60).X, 0.01f);   // sizes scale linearly
        });
    }

    [DisplayFact]
    public void A_syllable_baked_on_first_use_draws_as_one_baked_at_load()
    {
        const string text = "뷁꿿";   // far from any shipped text, and in two blocks of code points
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var fonts = (RaylibFonts)backend.Fonts;
            // The later count of 3 depends on this start: one page baked at load plus one for each
            // of the two blocks the text touches.
            Assert.Equal(1, fonts.PrimaryPageCount);
            int before = fonts.PrimaryGlyphCount;
            // The reference font comes from the same file at the same size but asks for both
            // characters up front. Only the moment of baking differs, so the pictures can be
            // compared pixel by pixel.
            var loaded = fonts.Load(backend.GameFontPath!, RaylibFonts.GameFontBaseSize, [.. text.EnumerateRunes().Select(r => r.Value)]);
            Assert.Null(loaded.Error);

            var Draw = (FontHandle font) => WindowSession.DrawAndCapture(backend, Black, () =>
                backend.Render.DrawText(font, text, new Vector2(100, 600), RaylibFonts.GameFontBaseSize, Rgba.White));
            // The first draw with the primary font is what bakes the two blocks, so it must come
            // before the page count is checked.
            var onDemand = Draw(fonts.Primary);
            var atLoad = Draw(loaded.Font);
            Assert.Equal(3, fonts.PrimaryPageCount);
            Assert.True(fonts.PrimaryGlyphCount > before + 2, "each page holds the block around the character");
            Assert.Equal(fonts.Measure(loaded.Font, text, 30), fonts.Measure(fonts.Primary, text, 30));
            int lit = atLoad.Count(90, 110, 200, 70, c => c.R > 200);
            Assert.True(lit > 300, $"{lit} text pixels");
            // The lit-pixel check above is needed first: two blank pictures would also differ in 0
            // pixels.
            Assert.Equal(0, Picture.CountDifferent(onDemand, atLoad, 90, 110, 200, 70));

            // Another character of a baked block, and one the file lacks, bake nothing more.
            Draw(fonts.Primary);
            // 뷀 (U+BDC0) comes just before 뷁 (U+BDC1) and so is already baked. The emoji is not in
            // the font, and asking for it must not add a page.
            fonts.Measure(fonts.Primary, "뷀\U0001F600", 30);
            Assert.Equal(3, fonts.PrimaryPageCount);
            fonts.Unload(loaded.Font);
        });
    }

    [DisplayFact]
    public void A_font_setting_without_hangul_is_passed_over_and_said_why()
    {
        const string latinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var log = new LogCapture();
        WindowSession.Run(backend =>
        {
            // The font from the settings is tried before the others, so its failure is the first
            // entry in the list of attempts.
            var first = backend.GameFontAttempts[0];
            Assert.Equal(latinOnly, first.Candidate.Path);
            // The reason depends on the machine: with the file installed the font lacks needed
            // glyphs, without it there is nothing to open. Either way the game must end up with
            // another font that has Hangul.
            Assert.Contains(File.Exists(latinOnly) ? "glyphs the game needs" : "no such file", first.Failure);
            Assert.NotEqual(latinOnly, backend.GameFontPath);
            Assert.True(backend.Fonts.HasGlyph(backend.Fonts.Primary, '한'));
            Assert.Contains(log.Sink.Lines, l => l.Text.StartsWith($"[Font] passed over {latinOnly} (the font setting)", StringComparison.Ordinal));

            // A font collection is turned down with an invalid handle and a reason in Error, not
            // with an exception, so callers have to look at the result.
            var collection = backend.Fonts.Load("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 20, TextCodepoints.Game);
            Assert.False(collection.Font.IsValid);
            Assert.Contains(File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc") ? ".ttc" : "no such file", collection.Error);
        }, new RaylibSettings(FontPath: latinOnly, EnableAudio: false));
    }

    [DisplayFact]
    public void Escape_reaches_the_game_and_does_not_close_the_window()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var input = new InputFrame();
            bool sawEscape = false;
            for (int frame = 0; frame < 40 && !sawEscape; frame++)
            {
                // The tap waits until the window has run five frames. The loop then allows up to
                // 35 frames for the key to arrive and stops as soon as it is seen.
                if (frame == 5) { FakeInput.MovePointer(640, 360); FakeInput.Tap(FakeInput.Escape); }
                backend.Render.BeginFrame(Black);
                backend.Render.EndFrame();
                backend.Input.Poll(input);
                sawEscape |= input.KeysPressed.Contains(Key.Escape);
                // raylib treats Escape as its exit key by default, so if that default were left
                // on, the window would ask to close here.
                Assert.False(backend.Window.ShouldClose, $"the window asked to close in frame {frame}");
            }
            Assert.True(sawEscape, "the Escape press arrived as the game's back key");
            // A few more frames catch a close request that comes only after the key press itself
            // was seen.
            for (int frame = 0; frame < 3; frame++)
            {
                backend.Render.BeginFrame(Black);
                backend.Render.EndFrame();
            }
            Assert.False(backend.Window.ShouldClose);
        });
    }

    [DisplayFact]
    public void Pointer_buttons_and_typed_text_arrive_in_y_up_terms()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var input = new InputFrame();
            void Frame()
            {
                backend.Render.BeginFrame(Black);
                backend.Render.EndFrame();
                backend.Input.Poll(input);
            }
            // Events take an unknown number of frames to come through the display, so this runs
            // frames until the condition holds and gives up with false at the limit. The condition
            // is checked after each poll, which keeps states lasting a single frame from being
            // missed.
            bool Within(int frames, Func<bool> seen)
            {
                for (int i = 0; i < frames; i++) { Frame(); if (seen()) return true; }
                return false;
            }

            Frame();
            // FakeInput counts from the top of the 720 px window while the game counts from the
            // bottom: 720 - 620 = 100.
            FakeInput.MovePointer(100, 620);   // 100 px above the bottom edge
            Assert.True(Within(20, () => input.Pointer == new Vector2(100, 100)), $"pointer at {input.Pointer}");

            FakeInput.PressLeftButton(true);
            Assert.True(Within(20, () => input.PrimaryPressed), "press seen");
            Frame();
            // Pressed is true only in the frame that sees the button go down; one frame later just
            // Down is left.
            Assert.True(input.PrimaryDown && !input.PrimaryPressed, "held, pressed only once");
            FakeInput.PressLeftButton(false);
            Assert.True(Within(20, () => input.PrimaryReleased), "release seen");
            Assert.False(input.PrimaryDown);

            FakeInput.Tap(FakeInput.LetterA);
            var typed = new List<int>();
            var pressed = new List<Key>();
            // The key and its character are gathered over all the frames, since they need not
            // arrive in the same one. The result is not checked here because the assertions below
            // fail on an empty list.
            Within(20, () => { typed.AddRange(input.Chars); pressed.AddRange(input.KeysPressed); return typed.Count > 0; });
            Assert.Equal(['a'], typed);
            Assert.Contains(Key.A, pressed);
            Assert.Equal(0, input.TouchCount);
        });
    }

    [DisplayFact]
    public void A_press_and_its_release_between_two_frames_are_still_a_click_or_a_key_press()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            var input = new InputFrame();
            int pressed = 0, released = 0;
            void Frame()
            {
                backend.Render.BeginFrame(Black);
                backend.Render.EndFrame();
                backend.Input.Poll(input);
                if (input.PrimaryPressed) pressed++;
                if (input.PrimaryReleased) released++;
            }

            Frame();
            FakeInput.MovePointer(200, 200);
            // Ten frames let the pointer's move arrive before the burst of clicks.
            for (int i = 0; i < 10; i++) Frame();
            // All five clicks are sent with no frame between them. Frame can count at most one
            // press and one release per poll, so reaching five of each takes at least five polls,
            // and the backend has to hold clicks back and hand them out in turn.
            for (int click = 0; click < 5; click++) FakeInput.Click();
            for (int i = 0; i < 20 && released < 5; i++) Frame();
            Assert.Equal((5, 5), (pressed, released));
            Assert.False(input.PrimaryDown);

            int keyPresses = 0;
            for (int tap = 0; tap < 3; tap++) FakeInput.QuickTap(FakeInput.LetterA);
            // Keys come as a list, so several presses may turn up in one frame; counting the
            // entries finds them all, where a yes-or-no check would lose some.
            for (int i = 0; i < 20 && keyPresses < 3; i++) { Frame(); keyPresses += input.KeysPressed.Count(k => k == Key.A); }
            Assert.Equal(3, keyPresses);
        });
    }

    [DisplayFact]
    public void Screenshots_report_failure_instead_of_pretending()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            string file = Path.Combine(Path.GetTempPath(), $"umbrafell-{Guid.NewGuid():N}.png");
            Assert.False(backend.Window.SaveScreenshot(file, out var outside), "outside a frame");
            Assert.Contains("frame", outside);

            // The temp file really exists, so a path below it can never become a folder, and the
            // save has to fail with an error message.
            string blocker = Path.GetTempFileName();   // a file where a folder is needed
            try
            {
                // The frame is opened by hand because both saves must happen between BeginFrame
                // and EndFrame; the refusal above shows what happens outside one.
                backend.Render.BeginFrame(Black);
                Assert.False(backend.Window.SaveScreenshot(Path.Combine(blocker, "shot.png"), out var error));
                Assert.NotNull(error);
                Assert.True(backend.Window.SaveScreenshot(file, out var saveError), saveError);
                backend.Render.EndFrame();
                // No temporary picture named after the target may be left behind once the save is
                // done.
                Assert.Empty(Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + ".*tmp.png"));
            }
            finally
            {
                // Deleting a file that is not there does nothing, so this also works when a check
                // failed before the picture was written.
                File.Delete(blocker);
                File.Delete(file);
            }
        });
    }

    [DisplayFact]
    public void Sound_calls_are_safe_with_or_without_a_device()
    {
        using var log = new LogCapture();
        WindowSession.Run(backend =>
        {
            var audio = backend.Audio;
            // 4410 samples at 44100 Hz last a tenth of a second; a step of 0.1 radians per sample
            // gives a tone of about 702 Hz, and the peak of 8000 stays well inside the 16-bit
            // range.
            var tone = Enumerable.Range(0, 4410).Select(i => (short)(MathF.Sin(i * 0.1f) * 8000)).ToArray();
            var sound = audio.CreateSound(tone, 44100, 1);
            // The handle must be valid even with no audio device, so callers need no separate path
            // for a silent machine.
            Assert.True(sound.IsValid);
            audio.PlaySound(sound, 0.5f);
            audio.PlayMusic(sound, 0.3f, loop: true);
            audio.Update();
            // With a device the music plays, without one it never starts, so the two flags must
            // agree. Looping matters here, as the tone alone would be over in a tenth of a second.
            Assert.Equal(audio.IsReady, audio.IsMusicPlaying);
            audio.SetMusicVolume(0.1f);
            audio.StopMusic();
            Assert.False(audio.IsMusicPlaying);
            audio.ReleaseSound(sound);
            audio.PlaySound(sound, 1f);   // released: ignored
            // With no device, all the calls above together may log just one audio line, not one
            // for each call.
            if (!audio.IsReady) Assert.Single(log.Sink.Lines, l => l.Text.StartsWith("[Audio]", StringComparison.Ordinal));
        }, new RaylibSettings(EnableAudio: true));
    }

    [DisplayFact]
    public void Clipboard_keeps_korean_text()
    {
        using var _ = new LogCapture();
        WindowSession.Run(backend =>
        {
            // Hangul and the star lie outside ASCII, so the text survives the round trip only if
            // it is encoded properly in both directions.
            backend.Clipboard.SetText("초대 코드: UMBRA-7 ★");
            Assert.Equal("초대 코드: UMBRA-7 ★", backend.Clipboard.GetText());
        });
    }

    [DisplayFact]
    public void Only_one_window_at_a_time()
    {
        using var _ = new LogCapture();
        // Run's own window is still open while its callback runs, so this second Open has to
        // throw.
        WindowSession.Run(backend =>
            Assert.Throws<InvalidOperationException>(() => RaylibBackend.Open(new RaylibSettings(EnableAudio: false))));
    }
}
