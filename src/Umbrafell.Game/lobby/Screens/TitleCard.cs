using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;

namespace Umbrafell;

/// <summary>
/// The title screen's backdrop, under the intro's login and start controls: the game's name, its tagline in the text
/// language and the version over dusk-coloured bands and a faint tile grid, all drawn from code.
/// </summary>
public sealed class TitleCard : NodeComponent, IDrawable
{
    public const string Title = "Umbrafell";
    public const string TaglineKey = "Common_Tagline";

    /// <summary>The tagline in the selected text language.</summary>
    public static string Tagline => LocalizationManager.GetLocalizedText("Common", TaglineKey);

    public static readonly Rgba SkyTop = Rgba.FromBytes(0x0B, 0x0D, 0x1C);
    public static readonly Rgba SkyBottom = Rgba.FromBytes(0x26, 0x17, 0x33);
    public static readonly Rgba TitleColor = Rgba.FromBytes(0xF0, 0xC8, 0x6A);
    public static readonly Rgba TaglineColor = Rgba.FromBytes(0xC9, 0xC3, 0xE6);
    public static readonly Rgba VersionColor = Rgba.FromBytes(0x8C, 0x88, 0xA6);
    static readonly Rgba GridColor = new(0.75f, 0.72f, 1f, 0.045f);
    static readonly Rgba GlowColor = Rgba.FromBytes(0x6A, 0x3E, 0x8C);
    static readonly Rgba RuleColor = TitleColor.WithAlpha(0.55f);

    const int Bands = 24;
    const float GridCell = 64f;
    const float TitleShare = 0.13f;     // title height as a share of the window height
    const float TaglineShare = 0.045f;
    const float VersionShare = 0.03f;

    /// <summary>The frame the card was last drawn in (0: never).</summary>
    public long DrawnInFrame { get; private set; }

    /// <summary>Whether the card was drawn in <paramref name="frame"/> with the screen's fade not hiding it: a player sees the title.</summary>
    public bool ShownIn(long frame) =>
        DrawnInFrame == frame && App.FadeManager.Instance?.fadeImage is not { Enabled: true, Node.ActiveInHierarchy: true, Color.A: >= 0.999f };

    public void Draw(DrawContext context)
    {
        float w = context.Width, h = context.Height;
        if (w <= 0 || h <= 0) return;
        DrawnInFrame = Host.Clock.FrameCount;
        DrawBackdrop(context.Render, w, h);
        DrawTexts(context, w, h);
    }

    static void DrawBackdrop(IRenderBackend render, float w, float h)
    {
        // Bands from the night sky at the top to a violet dusk at the bottom.
        float band = h / Bands;
        for (int i = 0; i < Bands; i++)
        {
            float t = i / (float)(Bands - 1);
            float top = h - i * band;
            render.FillRect(new RectF(0, MathF.Floor(top - band), w, MathF.Ceiling(band) + 1), Rgba.Lerp(SkyTop, SkyBottom, t * t));
        }

        // A low glow behind the title: many faint discs, so their edges blend into a soft falloff.
        const int glowSteps = 14;
        for (int i = 0; i < glowSteps; i++)
            render.FillCircle(new Vector2(w / 2, h * 0.18f), h * (0.62f - i * 0.04f), GlowColor.WithAlpha(0.018f));

        // The faint grid of a battle map, anchored at the bottom-left.
        for (float x = GridCell; x < w; x += GridCell) render.Line(new(x, 0), new(x, h), 1, GridColor);
        for (float y = GridCell; y < h; y += GridCell) render.Line(new(0, y), new(w, y), 1, GridColor);
    }

    static void DrawTexts(DrawContext context, float w, float h)
    {
        var render = context.Render;
        var font = context.Fonts.Primary;

        float titleSize = MathF.Round(h * TitleShare);
        var titleBox = context.Fonts.Measure(font, Title, titleSize, titleSize * 0.04f);
        float titleTop = h * 0.60f + titleBox.Y / 2;
        var titleCorner = new Vector2((w - titleBox.X) / 2, titleTop);
        render.DrawText(font, Title, titleCorner + new Vector2(3, -4), titleSize, Rgba.Black.WithAlpha(0.45f), titleSize * 0.04f);
        render.DrawText(font, Title, titleCorner, titleSize, TitleColor, titleSize * 0.04f);

        float ruleY = titleTop - titleBox.Y - h * 0.025f;
        float ruleHalf = MathF.Min(w * 0.2f, titleBox.X * 0.6f);
        render.Line(new(w / 2 - ruleHalf, ruleY), new(w / 2 + ruleHalf, ruleY), 2, RuleColor);
        render.FillRect(new RectF(w / 2 - 4, ruleY - 4, 8, 8), TitleColor);

        float taglineSize = MathF.Round(h * TaglineShare);
        string tagline = Tagline;
        var taglineBox = context.Fonts.Measure(font, tagline, taglineSize);
        render.DrawText(font, tagline, new Vector2((w - taglineBox.X) / 2, ruleY - h * 0.03f), taglineSize, TaglineColor);

        float versionSize = MathF.Round(h * VersionShare);
        string version = GameVersion.Label;
        var versionBox = context.Fonts.Measure(font, version, versionSize);
        float margin = MathF.Round(h * 0.025f);
        render.DrawText(font, version, new Vector2(w - versionBox.X - margin, margin + versionBox.Y), versionSize, VersionColor);
    }
}
