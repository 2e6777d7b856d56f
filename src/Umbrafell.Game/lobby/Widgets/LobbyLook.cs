using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The front end's small building blocks over the kit's look: panels, captions, buttons and check boxes.</summary>
public static class LobbyLook
{
    public static readonly Rgba Dim = new(0, 0, 0, 0.6f);
    public static readonly Rgba TabActive = new(0.8f, 0.58f, 0.22f);
    public static readonly Rgba TabInactive = new(0.22f, 0.25f, 0.33f);

    /// <summary>A full-screen layer with a fade group, hidden by the caller when needed.</summary>
    public static FadeGroup Layer(Node parent, string name, bool dim)
    {
        var rect = KitLook.Fill(parent, name);
        if (dim)
        {
            var back = rect.Node.Add<UiImage>();
            back.Color = Dim;
        }
        return rect.Node.Add<FadeGroup>();
    }

    public static UiRect Panel(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rect = KitLook.Rect(parent, name, anchor, size, position);
        KitLook.Panel(rect.Node, KitLook.Gold.WithAlpha(0.8f), 18);
        return rect;
    }

    /// <summary>A localized caption along the top of a panel.</summary>
    public static UiText Caption(Node panel, string table, string key, float size = 30f, float top = 16f)
    {
        var rect = KitLook.Rect(panel, "Caption", new Vector2(0.5f, 1f), new Vector2(0, 44), new Vector2(0, -top), new Vector2(0.5f, 1f));
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(-40, 44);
        var text = rect.Node.Add<UiText>(t => { t.FontSize = size; t.Align = TextAlign.MiddleCenter; t.Color = KitLook.GoldBright; t.Bold = true; t.Wrap = false; });
        LocalizedLabel.On(text, table, key);
        return text;
    }

    /// <summary>A kit button whose label follows the language.</summary>
    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Rgba face, string table, string key, out UiText label)
    {
        var button = KitTemplates.Button(parent, name, anchor, size, position, face, out label);
        if (key.Length > 0) LocalizedLabel.On(label, table, key);
        return button;
    }

    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Rgba face, string table, string key) =>
        Button(parent, name, anchor, size, position, face, table, key, out _);

    /// <summary>A square check box: a framed button with a gold mark shown while checked.</summary>
    public static CheckMarkToggleButton CheckBox(Node parent, string name, Vector2 anchor, Vector2 position, float size = 40f)
    {
        var rect = KitLook.Rect(parent, name, anchor, new Vector2(size, size), position);
        var face = rect.Node.Add<UiImage>();
        face.Color = KitLook.SlotBack;
        face.CornerRadius = 6;
        face.OutlineColor = KitLook.Gold;
        var button = rect.Node.Add<UiButton>();
        var mark = KitLook.Rect(rect.Node, "CheckMark", new Vector2(0.5f, 0.5f), new Vector2(size - 14, size - 14), Vector2.Zero);
        var markImage = mark.Node.Add<UiImage>(i => { i.Color = KitLook.GoldBright; i.CornerRadius = 4; i.PointerTarget = false; });
        mark.Node.SetActive(false);
        return rect.Node.Add<CheckMarkToggleButton>(t => { t.button = button; t.checkMark = markImage; });
    }

    /// <summary>Stretches a rect over its parent with the given margins.</summary>
    public static void Inset(UiRect rect, float left, float right, float bottom, float top)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>A plain label placed in a rect of its own.</summary>
    public static UiText Text(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, TextAlign align, Rgba? color = null)
    {
        var rect = KitLook.Rect(parent, name, anchor, size, position);
        return rect.Node.Add<UiText>(t => { t.FontSize = fontSize; t.Align = align; t.Color = color ?? KitLook.Text; t.Wrap = false; });
    }
}
