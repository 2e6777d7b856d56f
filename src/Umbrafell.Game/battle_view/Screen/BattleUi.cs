/*
 * Holds the colours and small factory methods that the battle screen builds its widgets from, and
 * finds the camera its board is seen through. Rect makes a child node and places it by anchor,
 * size, position and pivot; Text builds on it, while Button leaves the node to UiBuild and then
 * sets label, font and click action. Nothing here remembers the widgets it made, so the caller
 * keeps the returned reference.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>What the battle's screen objects share: the camera the board is seen through.</summary>
public static class BattleScreenContext
{
    /// <summary>
    /// Looked up anew on each read: the battle view's own camera while it is alive, otherwise the
    /// main one. The result can be null.
    /// </summary>
    public static ViewCamera? Camera => GameUIManager.Instance?.WorldView?.Camera is { } c && c.IsAlive() ? c : ViewCamera.Main;
}

/// <summary>Small builders of the battle screen's widgets, in the battle's colours.</summary>
public static class BattleUi
{
    public static readonly Rgba Panel = new(0.08f, 0.09f, 0.13f, 0.94f);
    public static readonly Rgba Edge = new(0.55f, 0.47f, 0.3f);
    public static readonly Rgba ButtonFace = new(0.2f, 0.22f, 0.3f);
    public static readonly Rgba Gold = new(1f, 0.84f, 0.4f);
    public static readonly Rgba Grey = new(0.45f, 0.45f, 0.48f);

    /// <summary>A word of the battle screen in the selected language.</summary>
    public static string Word(string key) => LocalizationManager.GetLocalizedText("Common", "BattleScreen_" + key);

    /// <summary>A word with one number in it, such as "range 3".</summary>
    public static string Word(string key, int value) => Word(key).Replace("{0}", value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static UiRect Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var rect = node.Add<UiRect>();
        rect.Place(anchor, size, position, pivot);
        return rect;
    }

    public static UiImage PanelBox(Node node, Rgba? fill = null, float radius = 10f) =>
        UiBuild.Image(node, fill ?? Panel, radius, Edge);

    /// <summary>
    /// Turns RichText on, which the colour tags in the stat lines and the hazard caption rely on.
    /// </summary>
    public static UiText Text(Node parent, string name, float size, TextAlign align, Vector2 anchor, Vector2 box, Vector2 position, Vector2? pivot = null)
    {
        var rect = Rect(parent, name, anchor, box, position, pivot);
        var text = rect.Node.Add<UiText>();
        text.FontSize = size;
        text.Align = align;
        text.Color = UiBuild.TextColor;
        text.RichText = true;
        return text;
    }

    public static UiButton Button(Node parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Action onClick,
        out UiText text, Rgba? face = null, float fontSize = 20f)
    {
        var button = UiBuild.Button(parent, name, anchor, size, position, face ?? ButtonFace, out text);
        text.FontSize = fontSize;
        text.Text = label;
        text.Bold = true;
        // The action is added as a template, whereas skill and buff slots use Add and clear
        // themselves with RemoveAllRuntime.
        button.OnClick.AddTemplate(onClick);
        return button;
    }
}
