using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>A question with a confirm and a cancel button; a tap on the background counts as cancel.</summary>
public sealed class ConfirmDialog : NodeComponent
{
    public FadeGroup? canvasGroup;
    public UiRect? rectTransform;
    public UiText? messageText;
    public UiButton? confirmButton;
    public UiButton? cancelButton;
    public UiButton? cancelBgButton;
    public const float FadeDuration = 0.3f;
    public const float MoveDistance = 50f;

    Vector2 _originalAnchoredPos;
    bool _hasCachedOriginalPos;

    public Vector2 OriginalAnchoredPosition => _originalAnchoredPos;

    protected override void OnCreated()
    {
        canvasGroup ??= Node.Get<FadeGroup>();
        rectTransform ??= Node.Get<UiRect>();
        if (!_hasCachedOriginalPos && rectTransform is not null)
        {
            _originalAnchoredPos = rectTransform.AnchoredPosition;
            _hasCachedOriginalPos = true;
        }
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
    }

    /// <summary>
    /// Shows the dialog: the message from the "System Message" table, the button labels from "Common".
    /// Each button first plays the click sound, then runs its action, then hides the dialog.
    /// </summary>
    public void Show(string message, string confirmText, string cancelText, Action? onConfirm, Action? onCancel)
    {
        if (messageText is not null) messageText.Text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, message);
        SetButtonLabel(confirmButton, confirmText);
        SetButtonLabel(cancelButton, cancelText);

        confirmButton?.OnClick.RemoveAllRuntime();
        cancelButton?.OnClick.RemoveAllRuntime();
        cancelBgButton?.OnClick.RemoveAllRuntime();
        confirmButton?.OnClick.Add(() => Answer(onConfirm));
        cancelButton?.OnClick.Add(() => Answer(onCancel));
        cancelBgButton?.OnClick.Add(() => Answer(onCancel));

        if (rectTransform is not null) rectTransform.AnchoredPosition = _originalAnchoredPos - new Vector2(0, MoveDistance);
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        Node.SetActive(true);
        if (canvasGroup is not null) Tweens.Kill(canvasGroup);
        if (rectTransform is not null) Tweens.Kill(rectTransform);
        canvasGroup?.TweenAlpha(1f, FadeDuration).SetRealTime();
        rectTransform?.TweenAnchoredY(_originalAnchoredPos.Y, FadeDuration).SetEase(Ease.OutQuad).SetRealTime();
    }

    void Answer(Action? action)
    {
        AudioManager.PlaySfx("ButtonClick", 1f);
        action?.Invoke();
        Hide();
    }

    static void SetButtonLabel(UiButton? button, string key)
    {
        if (button is null) return;
        var label = button.Node.GetInChildren<UiText>(includeInactive: true);
        if (label is not null) label.Text = LocalizationManager.GetLocalizedText("Common", key);
    }

    /// <summary>Animates the dialog out on game time and then deactivates it, which hands it back to its pool.</summary>
    public void Hide()
    {
        canvasGroup?.TweenAlpha(0f, FadeDuration);
        if (rectTransform is null)
        {
            Node.SetActive(false);
            return;
        }
        rectTransform.TweenAnchoredY(_originalAnchoredPos.Y + MoveDistance, FadeDuration).SetEase(Ease.InQuad)
            .OnCompleted(() =>
            {
                if (!IsDestroyed && !Node.IsDestroyed) Node.SetActive(false);
            });
    }
}
