using System.Numerics;
using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// The game font's atlas sits on a shared page, and a picture drawn next to text gets a copy there before the next
/// frame, so text and the pictures between its lines share one draw call. Drawn from there, text must look as it did
/// from the font's own atlas under the library's plain shader (filtered down the same mip levels, small and large, in
/// both languages), and the pictures as they did from a texture of their own.
/// </summary>
public class SharedPageTextWindowTests
{
    const string English = "Level 12 · 3,450 Gold — Quick brown fox, jumps!";
    const string Korean = "영웅 강화 완료! 전투를 시작합니다 (3/5)";

    // From well below the atlas's size, down several mip levels, to above it, where only the magnifying filter reads.
    static readonly float[] Sizes = [9, 11, 14, 17, 22, 29, 37, 48, 71];

    static readonly Rgba Back = new(0.12f, 0.1f, 0.16f);
    static readonly Rgba[] Tints = [Rgba.White, new(1f, 0.85f, 0.3f, 0.6f)];

    [DisplayFact]
    public void Text_from_the_shared_page_looks_as_it_did_from_the_fonts_own_atlas_in_both_languages()
    {
        var settings = new RaylibSettings(EnableAudio: false, TextInUse: () => (English + Korean).EnumerateRunes().Select(r => r.Value));
        WindowSession.Run(backend =>
        {
            Assert.True(backend.HasGreyShader, "the sprite shader compiles on this display");
            Assert.NotNull(backend.GameFontPath);
            var render = (RaylibRenderer)backend.Render;
            var fonts = (RaylibFonts)backend.Fonts;
            // The same glyphs baked the old way: an atlas of the font's own.
            var own = new RaylibFonts(new DrawCallCount());
            own.LoadPrimary([new FontCandidate(backend.GameFontPath!, "test")], settings.TextInUse!());
            Assert.Equal(backend.GameFontPath, own.PrimaryPath);
            var sprite = render.CreateTexture(Stripes(16, 16));
            var turned = render.CreateTexture(Stripes(16, 16));
            var ownSprite = RaylibRenderer.Upload(Stripes(16, 16));
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var shared = Raylib.LoadRenderTexture(width, height);
            var reference = Raylib.LoadRenderTexture(width, height);
            try
            {
                // The first frame finds the picture next to text, on its plain page: a call of its own. Shrunk or
                // turned, a picture is always drawn from its plain page, which here is not next to text.
                var calls = new long[2];
                for (int frame = 0; frame < calls.Length; frame++)
                {
                    render.BeginFrame(Back);
                    Raylib.BeginTextureMode(shared);
                    Raylib.ClearBackground(RaylibConvert.Color(Back));
                    backend.DrawCalls.Reset();
                    Plain((texture, dest, turn) => render.DrawTexture(texture == 0 ? turned : sprite, new RectF(0, 0, 16, 16), dest,
                        TextureDrawOptions.Plain with { RotationDegrees = turn }));
                    Lines((text, at, size, tint) => render.DrawText(fonts.Primary, text, at, size, tint));
                    foreach (var dest in Pictures) render.DrawTexture(sprite, new RectF(0, 0, 16, 16), dest, TextureDrawOptions.Plain);
                    Lines((text, at, size, tint) => render.DrawText(fonts.Primary, text, at with { Y = at.Y - 8 }, size, tint), only: 2);
                    calls[frame] = backend.DrawCalls.Total;
                    Raylib.EndTextureMode();
                    render.EndFrame();
                }
                Assert.Equal([4, 2], calls);

                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(reference);
                Raylib.ClearBackground(RaylibConvert.Color(Back));
                Plain((_, place, turn) =>
                {
                    var (dest, origin, rotation) = RaylibConvert.Dest(place, turn, height);
                    Raylib.DrawTexturePro(ownSprite, new Rectangle(0, 0, 16, 16), dest, origin, rotation, Color.White);
                });
                Lines((text, at, size, tint) => own.Draw(own.Primary, text, RaylibConvert.Point(at, height), size, 0, RaylibConvert.Color(tint)));
                foreach (var place in Pictures)
                {
                    var (dest, origin, rotation) = RaylibConvert.Dest(place, 0, height);
                    Raylib.DrawTexturePro(ownSprite, new Rectangle(0, 0, 16, 16), dest, origin, rotation, Color.White);
                }
                Lines((text, at, size, tint) => own.Draw(own.Primary, text, RaylibConvert.Point(at with { Y = at.Y - 8 }, height), size, 0, RaylibConvert.Color(tint)), only: 2);
                Raylib.EndTextureMode();
                Raylib.EndDrawing();

                var a = SpriteShaderWindowTests.Pixels(shared.Texture);
                var b = SpriteShaderWindowTests.Pixels(reference.Texture);
                var (worst, worstAt) = SpriteShaderWindowTests.WorstStep(a, b);
                Assert.True(worst <= 1, $"pixel ({worstAt % width}, {worstAt / width}) differs by {worst}: {a[worstAt]} against {b[worstAt]}");
                // The comparison means something only when the text showed, small sizes included.
                int inked = a.Count(p => p.R > 128);
                Assert.True(inked > 20_000, $"the text drew ({inked} bright pixels)");
            }
            finally
            {
                Raylib.UnloadRenderTexture(shared);
                Raylib.UnloadRenderTexture(reference);
                render.ReleaseTexture(sprite);
                render.ReleaseTexture(turned);
                Raylib.UnloadTexture(ownSprite);
                own.Dispose();
            }
        }, settings);
    }

    // Grown by whole and broken steps, and at its size: the draws a copy beside the text serves.
    static readonly RectF[] Pictures =
    [
        new(1100, 40, 64, 64),
        new(1000, 30, 37.3f, 21.6f),
        new(1180, 30, 16, 16),
        new(1200, 120, 16.4f, 30),
    ];

    /// <summary>
    /// The draws served from the plain page: another picture turned, and the copied picture shrunk (as a whole and
    /// on one side) and turned. The first argument is 0 for the other picture, 1 for the copied one.
    /// </summary>
    static void Plain(Action<int, RectF, float> draw)
    {
        draw(0, new RectF(950, 130, 70, 50), 33);
        draw(1, new RectF(1180, 60, 9.5f, 7.2f), 0);
        draw(1, new RectF(1200, 60, 30, 12), 0);
        draw(1, new RectF(1240, 60, 20, 20), 10);
    }

    /// <summary>Every language, size and tint, one line each (y-up top-left corners); <paramref name="only"/> lines when given.</summary>
    static void Lines(Action<string, Vector2, float, Rgba> draw, int only = int.MaxValue)
    {
        float y = 710;
        int drawn = 0;
        foreach (var size in Sizes)
            foreach (var text in new[] { English, Korean })
            {
                if (drawn >= only) return;
                // Fractional positions, so that glyphs fall between pixels as text laid out at run time does.
                draw(text, new Vector2(10 + size * 0.37f, y), size, Tints[drawn++ % Tints.Length]);
                y -= size * 1.15f;
            }
    }

    static ImageBuffer Stripes(int width, int height)
    {
        var image = new ImageBuffer(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                image.SetPixel(x, y, (x + y) % 4 < 2 ? new Rgba(0.9f, 0.3f, 0.2f) : new Rgba(0.2f, 0.6f, 0.9f, 0.8f));
        return image;
    }
}
