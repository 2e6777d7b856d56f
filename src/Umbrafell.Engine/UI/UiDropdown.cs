/*
 * Keeps a list of texts and a chosen index into it, and builds the popup afresh at each opening. A
 * click on the button goes to Show, which measures the button on screen, then makes a separate
 * root canvas with a blocker, a panel and one row per option. A row's click goes through Pick to
 * Hide and then to the Value setter, which clamps, updates the caption and raises the event. Add
 * the options before setting a value, since an index is clamped to the options present at that
 * moment.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Input;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.UI;

/// <summary>
/// A choice among text options. A click opens the list on a canvas above everything, behind which a transparent
/// blocker catches every other tap: a pick sets the value, any tap outside closes the list.
/// </summary>
public sealed class UiDropdown : NodeComponent, IPointerClickHandler, IKeepsFocus
{
    readonly List<string> _options = new();
    /// <summary>
    /// Stays within 0 to _options.Count - 1, or 0 with no options: writes go through Clamp or reset
    /// it to 0.
    /// </summary>
    int _value;
    Node? _listRoot;

    /// <summary>Highest canvas order: the open list sits above every other canvas.</summary>
    public const int ListSortOrder = 30000;

    public IReadOnlyList<string> Options => _options;
    /// <summary>The text that shows the chosen option; made on creation when not given.</summary>
    public UiText? Caption { get; set; }
    public bool Interactable { get; set; } = true;
    public float ItemHeight { get; set; } = 40f;
    public float FontSize { get; set; } = 22f;
    public Rgba ListColor { get; set; } = new(0.13f, 0.14f, 0.19f, 0.98f);
    public Rgba ItemColor { get; set; } = new(0.2f, 0.22f, 0.29f);
    public Rgba SelectedItemColor { get; set; } = new(0.32f, 0.42f, 0.7f);
    public Rgba TextColor { get; set; } = Rgba.White;

    public event Action<int>? ValueChanged;

    public bool IsOpen => _listRoot.IsAlive();

    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            // The same index raises no event, but a newly assigned Caption still gets its text
            // this way.
            if (v == _value) { RefreshShown(); return; }
            _value = v;
            RefreshShown();
            // The value is already stored, so a listener that reads Value sees the new choice. A
            // listener that throws ends the round for those after it, and the new value stays.
            try { ValueChanged?.Invoke(v); }
            catch (Exception ex) { Log.Exception(ex, "[UI] drop-down listener failed"); }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueSilently(int value)
    {
        _value = Clamp(value);
        RefreshShown();
    }

    /// <summary>
    /// Math.Clamp throws when the maximum is below the minimum, hence the separate empty case. With
    /// three options, 7 becomes 2 and -1 becomes 0.
    /// </summary>
    int Clamp(int v) => _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);

    /// <summary>
    /// Goes back to index 0 without raising ValueChanged. A list that is already open keeps its old
    /// rows until it is opened again.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShown();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options.Select(o => o ?? ""));
        RefreshShown();
    }

    /// <summary>Shows the chosen option's text in the caption.</summary>
    public void RefreshShown()
    {
        if (Caption.IsAlive()) Caption.Text = _options.Count > 0 && _value < _options.Count ? _options[_value] : "";
    }

    public bool IsInteractable => Interactable && UiTree.IsInteractableChain(Node);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsOpen) Hide(); else Show();
    }

    protected override void OnCreated()
    {
        if (Node.Get<UiRect>() is null) Node.Add<UiRect>();
        if (Node.Get<UiImage>() is null) Node.Add<UiImage>(i => { i.Color = ItemColor; i.CornerRadius = 6; });
        // A caption supplied beforehand also means that no arrow is made.
        if (Caption is null)
        {
            var captionNode = new Node("Caption", Node);
            captionNode.Add<UiRect>(r => r.Stretch());
            Caption = captionNode.Add<UiText>(t =>
            {
                t.FontSize = FontSize;
                t.Color = TextColor;
                t.Align = TextAlign.MiddleLeft;
                t.Wrap = false;
                t.Overflow = TextOverflow.Ellipsis;
            });
            captionNode.Get<UiRect>()!.SizeDelta = new Vector2(-44, 0);
            captionNode.Get<UiRect>()!.AnchoredPosition = new Vector2(-10, 0);
            var arrowNode = new Node("Arrow", Node);
            arrowNode.Add<UiRect>(r => r.Place(new Vector2(1, 0.5f), new Vector2(30, 30), new Vector2(-8, 0), new Vector2(1, 0.5f)));
            arrowNode.Add<UiText>(t => { t.Text = "▼"; t.FontSize = FontSize * 0.7f; t.Color = TextColor; t.Align = TextAlign.MiddleCenter; t.Wrap = false; });
        }
        RefreshShown();
    }

    public void Show()
    {
        if (IsOpen) return;
        var canvas = Node.Get<UiRect>()!.Canvas;
        // Taking over an overlay canvas's scale gives rows and text the same size as the button's
        // own units; for other modes one list unit is one screen pixel. Screen measures below are
        // divided by it.
        float scale = canvas?.Mode == CanvasMode.Overlay ? canvas.ScaleFactor : 1f;
        var own = Node.Get<UiRect>()!.ScreenRect;

        _listRoot = new Node("Dropdown List");
        var listCanvas = _listRoot.Add<UiCanvas>(c => { c.SortOrder = ListSortOrder; c.ReferenceResolution = null; c.FixedScale = scale; });
        listCanvas.Refit();
        var blockerNode = new Node("Blocker", _listRoot);
        blockerNode.Add<UiRect>(r => r.Stretch());
        blockerNode.Add<UiImage>(i => i.Color = Rgba.Clear);
        blockerNode.Add<UiButton>(b => { b.Transition = ButtonTransition.None; b.OnClick.AddTemplate(Hide); });

        float width = own.Width / scale;
        float screenH = listCanvas.CanvasSize.Y;
        float below = own.Y / scale, above = screenH - own.Top / scale;
        // The 8 is the content's padding of 4 above and below the rows.
        float wanted = ItemHeight * _options.Count + 8;
        // Open downwards when it fits (or when there is more room below), else upwards; a list taller than
        // the room scrolls.
        bool down = below >= wanted || below >= above;
        // Keeps 4 units off the screen edge but leaves room for at least one row. Ten rows of 40
        // want 408; with 300 below and 200 above, the list opens down at height 296 and scrolls.
        float height = MathF.Min(wanted, MathF.Max(ItemHeight + 8, (down ? below : above) - 4));
        // The panel hangs from its top-left corner: at the button's bottom edge, or one panel
        // height above its top edge.
        float top = down ? own.Y / scale : own.Top / scale + height;

        var panel = new Node("List", _listRoot);
        panel.Add<UiRect>(r => r.Place(Vector2.Zero, new Vector2(width, height), new Vector2(own.X / scale, top), new Vector2(0, 1)));
        panel.Add<UiImage>(i => { i.Color = ListColor; i.CornerRadius = 6; i.OutlineColor = new Rgba(0.45f, 0.5f, 0.65f); i.OutlineWidth = 1.5f; });
        panel.Add<UiClip>();
        var scroll = panel.Add<UiScrollView>(v => v.ScrollingEnabled = wanted > height);
        var content = new Node("Items", panel);
        content.Add<UiRect>(r => r.Place(new Vector2(0, 1), new Vector2(width, wanted), Vector2.Zero, new Vector2(0, 1)));
        content.Add<ListLayout>(l => { l.Padding = Padding.All(4); l.FitsContent = true; });
        scroll.Content = content.Get<UiRect>();

        for (int i = 0; i < _options.Count; i++)
        {
            // A copy per row, because the click runs after the loop, when i has moved on.
            int index = i;
            var item = new Node($"Item {i}", content);
            item.Add<UiRect>(r => r.SizeDelta = new Vector2(width - 8, ItemHeight));
            // With 408 wanted and 296 shown, 112 can scroll: option 1 gives 1 - 40/112, about
            // 0.64, and option 5 clamps to 0, the bottom.
            item.Add<UiImage>(img => { img.Color = i == _value ? SelectedItemColor : ItemColor; img.CornerRadius = 4; });
            item.Add<UiButton>(b => b.OnClick.AddTemplate(() => Pick(index)));
            var label = new Node("Label", item);
            label.Add<UiRect>(r => { r.Stretch(); r.SizeDelta = new Vector2(-20, 0); });
            label.Add<UiText>(t => { t.Text = _options[index]; t.FontSize = FontSize; t.Color = TextColor; t.Align = TextAlign.MiddleLeft; t.Wrap = false; t.Overflow = TextOverflow.Ellipsis; });
        }
        Layout.RebuildNow(panel.Get<UiRect>()!);
        // Show the chosen option: scrolled so it sits in view.
        if (wanted > height) scroll.VerticalNormalizedPosition = 1f - Math.Clamp((_value * ItemHeight) / (wanted - height), 0f, 1f);
    }

    public void Hide()
    {
        if (_listRoot.IsAlive()) _listRoot.Destroy();
        _listRoot = null;
    }

    void Pick(int index)
    {
        // Closed first, so listeners find IsOpen false and may open the list again.
        Hide();
        Value = index;
    }

    /// <summary>
    /// The list root has no parent, so it would stay on screen if the dropdown went away without
    /// this.
    /// </summary>
    protected override void OnDeactivated() => Hide();
    protected override void OnDestroyed() => Hide();
}
