using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Small helpers for building screen objects in code.</summary>
public static class UiBuild
{
    public static readonly Rgba PanelColor = new(0.09f, 0.1f, 0.14f);
    public static readonly Rgba PanelEdge = new(0.55f, 0.47f, 0.3f);
    public static readonly Rgba TextColor = new(0.95f, 0.93f, 0.88f);

    /// <summary>
    /// An overlay canvas. Its rect gets the canvas's bottom-left pivot at once, so children placed before the canvas's
    /// creation hook runs (inside a scene build) are measured from the same corner the canvas later uses.
    /// </summary>
    public static UiCanvas Canvas(Node? parent, string name, int sortOrder)
    {
        var node = new Node(name, parent);
        node.Add<UiRect>(r => r.Pivot = Vector2.Zero);
        return node.Add<UiCanvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A node with a rect anchored (with its pivot) at <paramref name="anchor"/> of the parent.</summary>
    public static UiRect Rect(Node? parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = new Node(name, parent);
        var rect = node.Add<UiRect>();
        rect.Place(anchor, size, position);
        return rect;
    }

    /// <summary>A rect that fills its parent, grown by <paramref name="outset"/> on every side.</summary>
    public static UiRect Fill(Node? parent, string name, float outset = 0f)
    {
        var node = new Node(name, parent);
        var rect = node.Add<UiRect>();
        rect.Stretch(-outset);
        return rect;
    }

    public static UiImage Image(Node node, Rgba color, float cornerRadius = 0f, Rgba? outline = null)
    {
        var image = node.Add<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.OutlineColor = outline;
        return image;
    }

    public static UiText Label(Node parent, string name, float fontSize, TextAlign align = TextAlign.MiddleCenter, float inset = 0f)
    {
        var rect = Fill(parent, name, -inset);
        var text = rect.Node.Add<UiText>();
        text.FontSize = fontSize;
        text.Align = align;
        text.Color = TextColor;
        return text;
    }

    /// <summary>A button with a rounded face and a centred label.</summary>
    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Rgba face, out UiText label)
    {
        var rect = Rect(parent, name, anchor, size, position);
        Image(rect.Node, face, 10f, face.WithAlpha(1f) * new Rgba(0.7f, 0.7f, 0.7f));
        var button = rect.Node.Add<UiButton>();
        label = Label(rect.Node, "Label", 26f);
        return button;
    }
}
