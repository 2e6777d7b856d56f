using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Builds the fade image and the loading screen on an overlay canvas above everything else.</summary>
public static class SceneScreens
{
    /// <summary>Draw order of the fade canvas: above every scene canvas.</summary>
    public const int FadeCanvasSortOrder = 10_000;

    /// <summary>Creates the canvas with the fade manager under <paramref name="parent"/> (a root when null).</summary>
    public static FadeManager Build(Node? parent)
    {
        var canvasNode = UiBuild.Canvas(parent, "Screen Fades", FadeCanvasSortOrder).Node;

        // The black image sits behind the loading screen, so the screen stays readable over the black.
        var fadeRect = UiBuild.Fill(canvasNode, "Fade", 2f);
        var fadeImage = UiBuild.Image(fadeRect.Node, Rgba.Black.WithAlpha(0f));
        fadeImage.PointerTarget = false;

        var screen = UiBuild.Fill(canvasNode, "Loading Screen");
        screen.Node.Add<FadeGroup>();
        UiBuild.Image(screen.Node, new Rgba(0.05f, 0.05f, 0.08f, 1f));
        var title = UiBuild.Rect(screen.Node, "Title", new Vector2(0.5f, 0.5f), new Vector2(800, 80), new Vector2(0, 70));
        title.Node.Add<UiText>(t => { t.FontSize = 40f; t.Align = TextAlign.MiddleCenter; t.Color = UiBuild.TextColor; t.Text = "Umbrafell"; });
        var track = UiBuild.Rect(screen.Node, "Bar", new Vector2(0.5f, 0.5f), new Vector2(720, 22), new Vector2(0, -20));
        UiBuild.Image(track.Node, new Rgba(0.16f, 0.16f, 0.2f), 11f, new Rgba(0.4f, 0.36f, 0.28f));
        var fill = UiBuild.Fill(track.Node, "Fill", -3f);
        var fillImage = UiBuild.Image(fill.Node, new Rgba(0.95f, 0.72f, 0.3f), 8f);
        fillImage.Kind = ImageKind.Filled;
        var percent = UiBuild.Rect(screen.Node, "Percent", new Vector2(0.5f, 0.5f), new Vector2(200, 40), new Vector2(0, -60));
        var percentText = percent.Node.Add<UiText>(t => { t.FontSize = 26f; t.Align = TextAlign.MiddleCenter; t.Color = UiBuild.TextColor; });
        var loading = screen.Node.Add<SceneLoading>(l => { l.progressFillImage = fillImage; l.percentText = percentText; });

        return canvasNode.Add<FadeManager>(f => { f.fadeImage = fadeImage; f.sceneLoading = loading; });
    }
}
