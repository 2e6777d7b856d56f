/*
 * Small button components that redraw from one piece of view state, and one that only opens a
 * tooltip. The sort arrow, the affinity button and the status switch subscribe to clicks when
 * created; the check mark, the tab and the on/off icon are driven by calls from outside. Colour
 * changes run as tweens, and an older one is ended before the next starts.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A button with a check mark: checked while the mark's object is active.</summary>
public sealed class CheckMarkToggleButton : NodeComponent
{
    public UiButton? button;
    public UiImage? checkMark;

    public bool IsChecked
    {
        // The mark's own active flag is the state, with no copy kept; without a mark this reads
        // false and setting it does nothing.
        get => checkMark is { } m && m.Node.ActiveSelf;
        set => checkMark?.Node.SetActive(value);
    }

    public void SetState(bool isOn) => IsChecked = isOn;
    public void Toggle() => IsChecked = !IsChecked;
    public void Reset() => IsChecked = false;
}

/// <summary>A tab: the selected one cannot be pressed again and turns purple, the others grey (0.2 s).</summary>
public sealed class PurpleOneTextButton : NodeComponent
{
    public const float ColorDuration = 0.2f;
    public OneTextButton tishButton = new();

    public void ToggleButton(bool value)
    {
        var button = tishButton.button;
        if (button is null) return;
        // The selected tab (value true) stops taking presses, and the others become pressable
        // again.
        button.Interactable = !value;
        if (button.Node.Get<UiImage>() is not { } image) return;
        // Two fades on one image would fight over its colour, so the earlier one ends here.
        Tweens.Kill(image);
        image.TweenColor(value ? UIStyleUtil.PurpleButtonColor : UIStyleUtil.GrayButtonColor, ColorDuration).SetLink(image.Node);
    }

    /// <summary>
    /// Overrides only pressability; a later ToggleButton call sets it again from the selection.
    /// </summary>
    public void ToggleButtonLock(bool value)
    {
        if (tishButton.button is { } button) button.Interactable = value;
    }
}

/// <summary>The sort direction arrow beside a sort drop-down.</summary>
public sealed class SortDirectionButton : NodeComponent
{
    public UiImage? arrowIcon;
    public Sprite? ascendingIcon, descendingIcon;
    public bool isDescending = true;
    public UnitSortDropdown? linkedSortDropdown;

    protected override void OnCreated()
    {
        if (Node.Get<UiButton>() is { } button) button.OnClick.AddTemplate(ToggleSortDirection);
    }

    /// <summary>
    /// Stores and draws without sorting. The drop-down's ApplyCurrentSort calls this in turn, so a
    /// sort started here would loop.
    /// </summary>
    public void ResetIcon(bool value)
    {
        isDescending = value;
        ShowArrow();
    }

    public void ToggleSortDirection()
    {
        isDescending = !isDescending;
        ShowArrow();
        // The flag is already flipped, so the sort gets the new direction: a click while
        // descending passes false, with the sort type the drop-down already holds.
        if (linkedSortDropdown.IsAlive()) linkedSortDropdown!.ApplyCurrentSort(linkedSortDropdown.CurrentSortType, isDescending);
    }

    void ShowArrow()
    {
        if (arrowIcon is null) return;
        // Without arrow pictures of its own it shows the kit's.
        arrowIcon.Sprite = isDescending ? descendingIcon ?? KitArt.Arrow(1) : ascendingIcon ?? KitArt.Arrow(2);
    }
}

/// <summary>An on/off icon: its own colour when on, grey when off, fading between them (0.2 s, real time).</summary>
public sealed class ToggleColorButton : NodeComponent
{
    public const float FadeDuration = 0.2f;
    public UiImage? toggleColorTransform;
    Rgba _originalColor;
    Tween? _fadeTween;

    /// <summary>
    /// Setting this does not redraw; call UIUpdate afterwards, or use Initialize, which does both.
    /// </summary>
    public bool Value { get; set; }

    protected override void OnCreated()
    {
        // Read at creation as the colour of the on state, before a fade can change the image; a
        // later read could pick up the grey.
        if (toggleColorTransform is not null) _originalColor = toggleColorTransform.Color;
    }

    public void Initialize(bool value)
    {
        Value = value;
        UIUpdate();
    }

    public void UIUpdate()
    {
        if (toggleColorTransform is null) return;
        var target = Value ? _originalColor : UIStyleUtil.GrayButtonColor;
        _fadeTween?.Kill();
        var tween = toggleColorTransform.TweenColor(target, FadeDuration).SetEase(Ease.Linear).SetRealTime();
        _fadeTween = tween;
        // Clears the field only while it still holds this tween; a newer one stored by a later
        // call must stay there so that it can be killed.
        tween.OnComplete += () => { if (ReferenceEquals(_fadeTween, tween)) _fadeTween = null; };
    }
}

/// <summary>Opens the affinity rules below itself.</summary>
public sealed class AffinityButton : NodeComponent
{
    UiButton? _button;
    UiRect? _rectTransform;

    protected override void OnCreated()
    {
        _button = Node.Get<UiButton>();
        _rectTransform = Node.Get<UiRect>();
        _button?.OnClick.AddTemplate(OnClick);
    }

    public void OnClick()
    {
        var tooltip = ObjectPooler.SpawnFromPool(PoolObject.AffinityTooltip, System.Numerics.Vector2.Zero);
        UITooltipUtil.ShowFirstTooltip(tooltip, Node, _rectTransform, false, 0.3f);
    }
}

/// <summary>Switches a hero panel between its skills and its equipment; the label names the other view.</summary>
public sealed class StatusSwitchButton : NodeComponent
{
    public UiText? text;
    public UiButton? button;
    public Node? equipmentRect, skillRect;
    /// <summary>
    /// When true, the chosen view survives reactivation; when false, each activation goes back to
    /// the skills.
    /// </summary>
    public bool heroWindow;
    bool _isShowingEquipment;

    public bool IsShowingEquipment => _isShowingEquipment;

    protected override void OnCreated()
    {
        button?.OnClick.AddTemplate(ToggleView);
        // Draws once at creation so that the panels and label match the flag before the first
        // click.
        UpdateUI();
    }

    protected override void OnActivated()
    {
        if (heroWindow) return;
        _isShowingEquipment = false;
        UpdateUI();
    }

    public void ToggleView()
    {
        _isShowingEquipment = !_isShowingEquipment;
        UpdateUI();
    }

    public void UpdateUI()
    {
        // One flag drives both panels, so they are never switched on together: false shows the
        // skills and labels the button "Common_Equipment".
        equipmentRect?.SetActive(_isShowingEquipment);
        skillRect?.SetActive(!_isShowingEquipment);
        if (text is not null) text.Text = LocalizationManager.GetLocalizedText("Common", _isShowingEquipment ? "Common_Skill" : "Common_Equipment");
    }
}
