/*
 * Takes a button from hidden, through a delayed slide and fade, to pressable. Showing measures the
 * resting place after layout, sets the button below it, and lets a tween sequence bring it back;
 * presses are accepted once that sequence completes. Hiding and showing both settle the resting
 * place first and only then kill a running sequence.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A confirm button that slides up and fades in after a delay (reward popups), pressable once shown.</summary>
public sealed class DelayedAppearButton
{
    public const float Delay = 0.7f;
    public const float MoveOffset = 30f;
    public const float Duration = 0.25f;

    public UiButton? button;
    public UiText? text;
    public FadeGroup? canvasGroup;
    public Rgba activeColor = Rgba.White;
    public Rgba disabledColor = new(0.4f, 0.4f, 0.4f, 1f);
    Vector2 _originalAnchoredPos;
    bool _initialized;
    TweenSequence? _seq;

    public bool IsAppearing => _seq is { IsActive: true };

    void EnsureInitialized()
    {
        if (button is null) return;
        // Cut short while it slid in, the button is below its resting place: put it back before reading that place.
        if (_seq is { IsActive: true } && button.Node.Get<UiRect>() is { } sliding) sliding.AnchoredPosition = _originalAnchoredPos;
        // Runs once and replaces whatever canvasGroup held with the group on the button's own
        // node, adding one if needed.
        if (!_initialized)
        {
            _initialized = true;
            canvasGroup = button.Node.Get<FadeGroup>() ?? button.Node.Add<FadeGroup>();
        }
        CaptureOriginalPos();
    }

    void CaptureOriginalPos()
    {
        if (button?.Node.Get<UiRect>() is { } rect) _originalAnchoredPos = rect.AnchoredPosition;
    }

    /// <summary>
    /// Call it after EnsureInitialized, which needs the still active sequence to tell a position in
    /// mid-slide from the resting place.
    /// </summary>
    void KillTween()
    {
        _seq?.Kill();
        _seq = null;
    }

    /// <summary>
    /// Relies on EnsureInitialized having filled canvasGroup, and on the caller having checked
    /// button for null.
    /// </summary>
    void Hidden()
    {
        canvasGroup!.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksPointer = false;
        button!.Interactable = false;
    }

    public void InitializeHidden()
    {
        if (button is null) return;
        EnsureInitialized();
        KillTween();
        Hidden();
        button.Node.SetActive(false);
    }

    public void ShowWithDelay(string? label, float? customDelay = null)
    {
        if (button is null) return;
        EnsureInitialized();
        KillTween();
        if (!string.IsNullOrEmpty(label) && text is not null) text.Text = label;
        // A new label can move the button, so layout is brought up to date before the resting
        // place is read again.
        Canvases.ForceUpdate();
        if (button.Node.Parent?.Get<UiRect>() is { } parentRect) Layout.RebuildNow(parentRect);
        CaptureOriginalPos();

        var rect = button.Node.Get<UiRect>()!;
        button.Node.SetActive(true);
        rect.AnchoredPosition = _originalAnchoredPos - new Vector2(0, MoveOffset);
        Hidden();

        var group = canvasGroup!;
        // With the defaults the wait is 0.7 s and the slide and fade run together for 0.25 s, so
        // the button becomes pressable after 0.95 s.
        _seq = Tweens.Sequence()
            .AppendInterval(customDelay ?? Delay)
            .Append(rect.TweenAnchoredPosition(_originalAnchoredPos, Duration).SetEase(Ease.OutCubic))
            .Join(group.TweenAlpha(1f, Duration).SetEase(Ease.OutCubic));
        _seq.SetRealTime().SetLink(button.Node, LinkBehaviour.KillOnDeactivate);
        _seq.OnComplete += () => UpdateButtonState(true, activeColor);
    }

    /// <summary>
    /// Leaves the group's alpha alone, so it changes colour and pressability but does not reveal a
    /// hidden button.
    /// </summary>
    public void UpdateButtonState(bool isActive, Rgba targetColor)
    {
        if (button is null) return;
        button.Interactable = isActive;
        if (button.Node.Get<UiImage>() is { } image) image.Color = isActive ? targetColor : disabledColor;
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = isActive;
            canvasGroup.BlocksPointer = isActive;
        }
    }

    public void HideImmediate()
    {
        if (button is null) return;
        EnsureInitialized();
        KillTween();
        // Undoes a slide cut short, so that the next show does not measure from a lowered
        // position.
        if (button.Node.Get<UiRect>() is { } rect) rect.AnchoredPosition = _originalAnchoredPos;
        Hidden();
        button.Node.SetActive(false);
    }
}
