using Umbrafell.Engine.Core;
using Umbrafell.Engine.Scenes;
using Umbrafell.Engine.Time;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>
/// The loading screen of scene switches: a progress bar with its percentage. It hides itself at once whenever a
/// scene has finished loading, so a switch whose routine ends with the old scene never leaves it up.
/// </summary>
public sealed class SceneLoading : NodeComponent
{
    public UiImage? progressFillImage;
    public UiText? percentText;
    public const float FadeInDuration = 0.1f;
    public const float FadeOutDuration = 0.1f;
    /// <summary>Real seconds after which a hide completes even if its fade was cut short.</summary>
    public const float HideFallbackSeconds = 0.6f;

    FadeGroup? _canvasGroup;
    Tween? _fadeTween;
    Tween? _progressTween;
    SceneDirector? _listeningTo;

    protected override void OnCreated()
    {
        _canvasGroup = Node.Get<FadeGroup>();
        ForceHideImmediate();
    }

    protected override void OnActivated()
    {
        _listeningTo = Host.Scenes;
        _listeningTo.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDeactivated()
    {
        if (_listeningTo is not null) _listeningTo.SceneLoaded -= OnSceneLoaded;
        _listeningTo = null;
        KillTweens();
    }

    void OnSceneLoaded(string _) => ForceHideImmediate();

    public void Show(float initialProgress)
    {
        KillTweens();
        if (_canvasGroup is not null)
        {
            _canvasGroup.BlocksPointer = true;
            _canvasGroup.Interactable = true;
            _canvasGroup.Alpha = 0f;
        }
        SetProgressImmediate(initialProgress);
        if (_canvasGroup is not null) _fadeTween = _canvasGroup.TweenAlpha(1f, FadeInDuration).SetRealTime();
    }

    /// <summary>Sets the bar (clamped to 0..1) and the percentage.</summary>
    public void SetProgress(float value)
    {
        var fill = Math.Clamp(value, 0f, 1f);
        if (progressFillImage is not null) progressFillImage.FillAmount = fill;
        if (percentText is not null && progressFillImage is not null)
            percentText.Text = string.Format("{0}%", (int)Math.Round(progressFillImage.FillAmount * 100.0, MidpointRounding.ToEven));
    }

    public void SetProgressImmediate(float value)
    {
        Kill(ref _progressTween);
        SetProgress(value);
    }

    /// <summary>Fades out; the hide also completes after <see cref="HideFallbackSeconds"/> whatever happens meanwhile.</summary>
    public void Hide()
    {
        KillTweens();
        if (_canvasGroup is not null)
            _fadeTween = _canvasGroup.TweenAlpha(0f, FadeOutDuration).SetRealTime().OnCompleted(CompleteHide);
        Tweens.Delay(HideFallbackSeconds, CompleteHide, TimeBase.Real, new NodeTweenLink(Node), LinkBehaviour.KillOnDestroy);
    }

    void CompleteHide()
    {
        if (_canvasGroup is null || _canvasGroup.IsDestroyed) return;
        _canvasGroup.BlocksPointer = false;
        _canvasGroup.Interactable = false;
        _canvasGroup.Alpha = 0f;
    }

    /// <summary>Hidden at once, with the bar back at 0 and "0%".</summary>
    public void ForceHideImmediate()
    {
        KillTweens();
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksPointer = false;
        _canvasGroup.Interactable = false;
        if (progressFillImage is not null) progressFillImage.FillAmount = 0f;
        if (percentText is not null) percentText.Text = "0%";
    }

    public void KillTweens()
    {
        Kill(ref _fadeTween);
        Kill(ref _progressTween);
    }

    static void Kill(ref Tween? tween)
    {
        if (tween is { IsActive: true }) tween.Kill();
        tween = null;
    }

    /// <summary>Whether the screen currently takes the pointer (shown or fading).</summary>
    public bool IsBlocking => _canvasGroup is { BlocksPointer: true };
}
