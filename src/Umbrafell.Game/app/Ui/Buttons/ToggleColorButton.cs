/*
 * Fades an icon between the colour it had at creation and a shared grey, following Value. Setting
 * Value alone draws nothing: UIUpdate starts the fade, killing one still running.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>An on/off icon: its own colour when on, grey when off, fading between them (0.2 s, real time).</summary>
public sealed class ToggleColorButton : NodeComponent
{
    public const float FadeDuration = 0.2f;
    public UiImage? toggleColorTransform;
    Rgba _originalColor;
    Tween? _fadeTween;

    public bool Value { get; set; }

    protected override void OnCreated()
    {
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
        // A later update may have stored a newer tween, so the field is cleared only if it still
        // holds this one.
        tween.OnComplete += () => { if (ReferenceEquals(_fadeTween, tween)) _fadeTween = null; };
    }
}
