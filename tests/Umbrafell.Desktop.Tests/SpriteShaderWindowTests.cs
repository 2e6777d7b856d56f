using Raylib_cs;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Engine.Rendering;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// Dimmed sprites carry their grey in their vertices and share the frame's one shader, and small pictures sit on a
/// shared page beside others: drawn that way they must look exactly as the library's own textured quads of a texture
/// of their own, drawn with a grey shader switched on around each dimmed one.
/// </summary>
public class SpriteShaderWindowTests
{
    // The grey pass each dimmed sprite used to get: the library's default colour sum, blended toward luminance.
    const string GreyPassSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float greyAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(texel.rgb, vec3(luminance), clamp(greyAmount, 0.0, 1.0)), texel.a);
        }
        """;

    // A grey background, so that a dimmed sprite's see-through texels stay grey over it.
    static readonly Rgba Back = new(0.2f, 0.2f, 0.2f);
    static readonly Rgba Orange = new(1f, 0.5f, 0f);

    /// <summary>A sprite draw, or (when Options is null) a shape between them, which must never take a sprite's grey.</summary>
    sealed record Draw(RectF Dest, TextureDrawOptions? Options, RectF Source = default, Action<IRenderBackend>? Shape = null);

    static Draw Shape(Action<IRenderBackend> shape) => new(default, null, Shape: shape);

    static readonly TextureDrawOptions Plain = TextureDrawOptions.Plain;

    // Dimmed and full-colour sprites interleaved, with tints, flips, turns, scaling, a sub-rectangle and shapes between,
    // so that a grey that leaked into a neighbour or a corner out of place would show.
    static readonly Draw[] Scene =
    [
        new(new RectF(0, 0, 160, 160), Plain),
        new(new RectF(170, 0, 160, 160), Plain with { Grey = 1 }),
        new(new RectF(340, 0, 160, 160), Plain with { Grey = 0.5f, Tint = new Rgba(1f, 0.8f, 0.6f, 0.7f) }),
        new(new RectF(510, 0, 160, 160), Plain with { Grey = 0.25f, FlipX = true }),
        Shape(r => r.FillRect(new RectF(680, 0, 160, 160), Orange)),
        new(new RectF(850, 0, 160, 160), Plain with { Grey = 0.8f, FlipY = true, RotationDegrees = 30 }),
        new(new RectF(1020, 0, 160, 160), Plain with { Tint = new Rgba(0.5f, 1f, 1f, 0.5f), RotationDegrees = 90 }),
        new(new RectF(0, 200, 320, 80), Plain with { Grey = 1, FlipX = true, FlipY = true }),
        Shape(r => r.FillRoundedRect(new RectF(330, 200, 160, 160), 30, Orange)),
        Shape(r => r.FillCircle(new(410, 420), 40, Orange)),
        new(new RectF(500, 200, 90, 170), Plain with { Grey = 0.6f, RotationDegrees = -45 }, new RectF(2, 1, 5, 6)),
        new(new RectF(700, 200, 160, 160), Plain, new RectF(1, 1, 4, 4)),
        new(new RectF(880, 200, 120, 120), Plain with { Grey = 0.35f, Tint = new Rgba(1f, 1f, 1f, 0.4f) }),
        new(new RectF(950, 250, 160, 160), Plain with { Grey = 1 }),
        Shape(r => r.FillTriangle(new(1000, 300), new(1160, 300), new(1080, 440), Orange)),
        new(new RectF(1100, 450, 120, 120), Plain with { Grey = 1 }),
        Shape(r => r.Line(new(1050, 600), new(1270, 700), 6, Orange)),
        new(new RectF(20, 660, 50, 50), Plain with { Grey = 1 }),
        Shape(r => r.OutlineCircle(new(45, 600), 30, 5, Orange)),
        Shape(r => r.OutlineRoundedRect(new RectF(90, 560, 200, 80), 16, 4, Orange)),
        new(new RectF(100, 450, 400, 200), Plain with { Grey = 0.1f, RotationDegrees = 12 }),
        new(new RectF(600, 450, 400, 200), Plain),
    ];

    [DisplayFact]
    public void Dimmed_and_full_colour_sprites_look_as_they_did_with_a_grey_pass_around_each_dimmed_one()
    {
        WindowSession.Run(backend =>
        {
            Assert.True(backend.HasGreyShader, "the sprite shader compiles on this display");
            var render = (RaylibRenderer)backend.Render;
            var image = Pattern(8, 8);
            // A white neighbour on the page, which any filtering across the picture's rim would bring in.
            var neighbour = Solid(8, 8, Rgba.White);
            var beside = render.CreateTexture(neighbour);
            var texture = render.CreateTexture(image);
            var gpu = RaylibRenderer.Upload(image);
            var greyPass = Raylib.LoadShaderFromMemory(null, GreyPassSource);
            int amount = Raylib.GetShaderLocation(greyPass, "greyAmount");
            Assert.True(amount >= 0, "the reference grey pass compiles");
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var batched = Raylib.LoadRenderTexture(width, height);
            var reference = Raylib.LoadRenderTexture(width, height);
            try
            {
                render.BeginFrame(Back);
                Raylib.BeginTextureMode(batched);
                Raylib.ClearBackground(RaylibConvert.Color(Back));
                foreach (var draw in Scene)
                {
                    if (draw.Options is { } options) render.DrawTexture(texture, SourceOf(draw), draw.Dest, options);
                    else draw.Shape!(render);
                }
                Raylib.EndTextureMode();
                render.EndFrame();

                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(reference);
                Raylib.ClearBackground(RaylibConvert.Color(Back));
                foreach (var draw in Scene)
                {
                    if (draw.Options is not { } options)
                    {
                        // A shape alone, as the frame's shader draws it, between the library's own sprite draws.
                        render.ShapesWithFrameShader(() => draw.Shape!(render));
                        continue;
                    }
                    var src = RaylibConvert.Source(SourceOf(draw), options.FlipX, options.FlipY);
                    var (dst, origin, rotation) = RaylibConvert.Dest(draw.Dest, options.RotationDegrees, height);
                    if (options.Grey > 0)
                    {
                        Raylib.BeginShaderMode(greyPass);
                        Raylib.SetShaderValue(greyPass, amount, options.Grey, ShaderUniformDataType.Float);
                    }
                    Raylib.DrawTexturePro(gpu, src, dst, origin, rotation, RaylibConvert.Color(options.Tint));
                    if (options.Grey > 0) Raylib.EndShaderMode();
                }
                Raylib.EndTextureMode();
                Raylib.EndDrawing();

                var a = Pixels(batched.Texture);
                var b = Pixels(reference.Texture);
                int worst = 0, worstAt = 0;
                for (int i = 0; i < a.Length; i++)
                {
                    int step = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)),
                        Math.Max(Math.Abs(a[i].B - b[i].B), Math.Abs(a[i].A - b[i].A)));
                    if (step > worst) (worst, worstAt) = (step, i);
                }
                // Two levels is the software rasteriser's rounding of a turned sprite sampled off a page rather than its
                // own texture (it moved with the page's white block); a grey out of place differs by tens.
                Assert.True(worst <= 2, $"pixel ({worstAt % width}, {worstAt / width}) differs by {worst}: {a[worstAt]} against {b[worstAt]}");
                // The comparison means something only when the grey showed: the same texel is grey in the fully dimmed
                // sprite and coloured in the plain one.
                var plain = a[PixelIndex(20, 20, width)];
                var dimmed = a[PixelIndex(190, 20, width)];
                Assert.True(Spread(dimmed) <= 1, $"the fully dimmed sprite is grey, got {dimmed}");
                Assert.True(Spread(plain) > 40, $"the plain sprite keeps its colours, got {plain}");
            }
            finally
            {
                Raylib.UnloadRenderTexture(batched);
                Raylib.UnloadRenderTexture(reference);
                Raylib.UnloadShader(greyPass);
                Raylib.UnloadTexture(gpu);
                render.ReleaseTexture(texture);
                render.ReleaseTexture(beside);
            }
        });
    }

    static int Spread(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    static RectF SourceOf(Draw draw) => draw.Source.Width > 0 ? draw.Source : new RectF(0, 0, 8, 8);

    /// <summary>Colours and alphas that differ from texel to texel, so that every corner and filter step shows.</summary>
    static ImageBuffer Pattern(int width, int height)
    {
        var image = new ImageBuffer(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                image.SetPixel(x, y, new Rgba(x / (width - 1f), y / (height - 1f), (x + y) % 3 / 2f, 0.4f + 0.6f * ((x * 5 + y * 3) % 7) / 6f));
        return image;
    }

    static ImageBuffer Solid(int width, int height, Rgba color)
    {
        var image = new ImageBuffer(width, height);
        image.Fill(color);
        return image;
    }

    /// <summary>The index of a y-up point in a render texture's pixels, which are read back bottom row first.</summary>
    static int PixelIndex(int x, int yUp, int width) => yUp * width + x;

    static unsafe Color[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color[image.Width * image.Height];
            new ReadOnlySpan<Color>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
