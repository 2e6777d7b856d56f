using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>Building blocks shared by the stage screens, on top of the kit's look.</summary>
public static class ScreenParts
{
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Rgba LockedGrey = new(0.21f, 0.21f, 0.21f, 1f);
    public static readonly Rgba OpenBlue = new(0.33f, 0.42f, 1f, 1f);

    /// <summary>A full-screen root: a dimmed backdrop that swallows taps, under a framed panel of the given size.</summary>
    public static Node Frame(Node root, Vector2 panelSize, float dim = 0.6f)
    {
        root.Add<UiRect>().Stretch(0);
        root.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, dim));
        var panel = KitLook.Rect(root, "Panel", Center, panelSize, Vector2.Zero);
        KitLook.Panel(panel.Node);
        return panel.Node;
    }

    /// <summary>The room a lobby window has between the currency bar and the navigation bar.</summary>
    public static readonly Vector2 WindowRoom = new(1240, 544);

    /// <summary>
    /// A lobby window's root: a veil over the home screen, under a framed panel of the given size, shrunk as a whole
    /// when it is larger than the room between the lobby's bars, so those stay readable and tappable.
    /// </summary>
    public static Node WindowFrame(Node root, Vector2 panelSize)
    {
        root.Add<UiRect>().Stretch(0);
        root.Add<UiImage>(i => i.Color = new Rgba(0.03f, 0.035f, 0.06f, 0.94f));
        var panel = KitLook.Rect(root, "Panel", Center, panelSize, new Vector2(0, 4));
        float fit = MathF.Min(1f, MathF.Min(WindowRoom.X / panelSize.X, WindowRoom.Y / panelSize.Y));
        panel.Node.Placement.LocalScale = new Vector2(fit);
        KitLook.Panel(panel.Node);
        return panel.Node;
    }

    /// <summary>A text placed from the top-left corner of its parent.</summary>
    public static UiText Text(Node parent, string name, Vector2 position, Vector2 size, float font, TextAlign align = TextAlign.MiddleLeft, Rgba? color = null, bool bold = false)
    {
        var rect = KitLook.Rect(parent, name, TopLeft, size, position, TopLeft);
        return rect.Node.Add<UiText>(t => { t.FontSize = font; t.Align = align; t.Color = color ?? KitLook.Text; t.Wrap = false; t.Bold = bold; t.Overflow = TextOverflow.Ellipsis; });
    }

    public static UiButton Button(Node parent, string name, Vector2 position, Vector2 size, Rgba face, out UiText label) =>
        KitTemplates.Button(parent, name, TopLeft, size, position, face, out label);

    /// <summary>A button with an item icon and a number: the entry cost of a stage.</summary>
    public static UiButton CostButton(Node parent, string name, Vector2 position, Vector2 size, Rgba face, out UiImage icon, out UiText amount)
    {
        var button = Button(parent, name, position, size, face, out amount);
        // The number sits right of the icon.
        amount.Node.Get<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(size.X - size.Y, size.Y), new Vector2(-4, 0), new Vector2(1f, 0.5f));
        amount.Align = TextAlign.MiddleCenter;
        var iconRect = KitLook.Rect(button.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(size.Y - 14, size.Y - 14), new Vector2(10, 0), new Vector2(0f, 0.5f));
        icon = iconRect.Node.Add<UiImage>(i => i.PointerTarget = false);
        return button;
    }

    /// <summary>Space kept between a cost button's icon and its words.</summary>
    public const float IconGap = 12f;

    /// <summary>
    /// A cost button that says what it does: the icon at the left, the label over the number in the space right of
    /// it, a gap apart, so neither touches the icon.
    /// </summary>
    public static UiButton LabelledCostButton(Node parent, string name, Vector2 position, Vector2 size, Rgba face, string label,
        out UiImage icon, out UiText labelText, out UiText amount)
    {
        var button = CostButton(parent, name, position, size, face, out icon, out amount);
        float left = 10 + (size.Y - 14) + IconGap, width = size.X - left - 10, half = (size.Y - 12) / 2;
        labelText = Text(button.Node, "Label", new Vector2(left, -6), new Vector2(width, half), Math.Min(24, half * 0.8f), TextAlign.MiddleCenter, bold: true);
        labelText.Text = label;
        amount.Node.Get<UiRect>()!.Place(TopLeft, new Vector2(width, half), new Vector2(left, -6 - half), TopLeft);
        amount.FontSize = Math.Min(22, half * 0.75f);
        return button;
    }

    /// <summary>A clipped, scrolling column; rows go under the returned content, which fits them.</summary>
    public static UiRect ScrollList(Node parent, string name, Vector2 position, Vector2 size, float spacing = 8f, ListAxis axis = ListAxis.Vertical)
    {
        var view = KitLook.Rect(parent, name, TopLeft, size, position, TopLeft);
        view.Node.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.18f));
        view.Node.Add<UiClip>();
        var scroll = view.Node.Add<UiScrollView>(s => { s.Vertical = axis == ListAxis.Vertical; s.Horizontal = axis == ListAxis.Horizontal; });
        var content = KitLook.Rect(view.Node, "Content", TopLeft, axis == ListAxis.Vertical ? new Vector2(size.X, 0) : new Vector2(0, size.Y), Vector2.Zero, TopLeft);
        content.Node.Add<ListLayout>(l => { l.Axis = axis; l.Spacing = spacing; l.Padding = Padding.All(6); l.FitsContent = true; l.StretchAcross = false; });
        scroll.Content = content;
        scroll.Viewport = view;
        return content;
    }

    /// <summary>Hides every row of a list content before it is filled again.</summary>
    public static void HideChildren(Node content)
    {
        for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).SetActive(false);
    }

    /// <summary>The row at a position of a list: the one already there, shown again, or a new one appended.</summary>
    public static T RowAt<T>(Node content, int index, ObjectTemplate template) where T : class
    {
        Node row = index < content.ChildCount ? content.GetChild(index) : template.Instantiate(content, ParentMode.KeepLocal);
        row.SetActive(true);
        return row.Get<T>() ?? throw new InvalidOperationException($"{template.Name} has no {typeof(T).Name}");
    }

    public static T Place<T>(ObjectTemplate template, Node parent, Vector2 position) where T : class
    {
        var node = template.Instantiate(parent, ParentMode.KeepLocal);
        var rect = node.Get<UiRect>()!;
        rect.Place(TopLeft, rect.SizeDelta, position, TopLeft);
        return node.Get<T>() ?? throw new InvalidOperationException($"{template.Name} has no {typeof(T).Name}");
    }

    /// <summary>Replaces a button's tap, with the click sound first.</summary>
    public static void OnTap(UiButton? button, Action action, string sound = "ButtonClick")
    {
        if (button is null) return;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(() =>
        {
            if (sound.Length > 0) AudioManager.PlaySfx(sound);
            action();
        });
    }

    public static void SetItemIcon(UiImage? image, string? itemName)
    {
        if (image is null) return;
        image.Sprite = KitSprites.Item(itemName);
        image.Color = image.Sprite is null ? Rgba.Clear : Rgba.White;
    }

    public static string Common(string key) => LocalizationManager.GetLocalizedText("Common", key);

    /// <summary>A stage's title in the player's language ("STAGE 1-1").</summary>
    public static string StageTitle(string stageName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Common("Stage_Title"), stageName);

    public static SaveData Save => DataManager.Instance?.saveData ?? throw new InvalidOperationException("no save is loaded");

    public static EpisodeDataManager Catalogue => EpisodeDataManager.Instance ?? throw new InvalidOperationException("no stage catalogue is installed");

    /// <summary>A hero of an enemy line-up at a stage's enemy level and ranks, for its portrait.</summary>
    public static UnitData? Enemy(string name, StageInfomationData? info)
    {
        var init = UnitDataManager.Instance?.Initializer;
        var save = init?.CreateInitialUnitSaveData(name, info?.enemyLevel ?? 1, info?.enemyRank ?? 1, info?.enemyAwakenRank ?? 0);
        return save is null ? null : init!.CreateUnitData(save, false);
    }
}
