/*
 * Runs one toast from show to hide as a chain of callbacks. ShowMessage resets the toast and
 * starts the entry tweens; the end of the entry starts HideRoutine, which waits and starts the
 * exit tweens, and their end calls ForceDeactivate. A held toast skips that chain and the safety
 * timer, so it stays until something deactivates it. Entry and exit share the same tween fields,
 * and deactivation clears them so that a pooled toast carries nothing into its next use.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Time;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>
/// A toast: it rises into place while fading in, rests, then rises on while fading out and goes back to its pool.
/// All of it runs on real time, so toasts work while the game is paused.
/// </summary>
public sealed class SystemMessage : NodeComponent
{
    public FadeGroup? canvasGroup;
    public UiRect? rectTransform;
    public UiText? messageText;
    public float fadeDuration = 0.3f;
    public float displayTime = 1.5f;
    public bool moveOnShow = true;
    public bool moveOnHide = true;
    public float showOffsetY = -50f;
    public float hideOffsetY = 50f;

    Tween? _fadeTween, _moveTween, _safetyTween;
    RoutineHandle? _hideRoutine;
    Vector2 _basePos;
    bool _initialized;

    /// <summary>The resting anchored position.</summary>
    public Vector2 BasePosition => _basePos;

    protected override void OnCreated()
    {
        // Read before Initialize sets the flag: if activation or ShowMessage already initialized
        // the toast, the reset below must not disturb it.
        var first = !_initialized;
        Initialize();
        if (first && canvasGroup is not null && rectTransform is not null)
        {
            canvasGroup.Alpha = 0f;
            rectTransform.AnchoredPosition = _basePos;
        }
    }

    protected override void OnActivated() => Initialize();

    void Initialize()
    {
        // The resting position is captured only once; reading it again on reuse could take a
        // mid-animation position as the new base.
        if (_initialized) return;
        canvasGroup ??= Node.Get<FadeGroup>();
        rectTransform ??= Node.Get<UiRect>();
        if (rectTransform is not null) _basePos = rectTransform.AnchoredPosition;
        _initialized = true;
    }

    public void ShowMessage(string text, bool hold)
    {
        Initialize();
        if (!Node.ActiveSelf) Node.SetActive(true);
        // An earlier show's routine or tweens would otherwise hide the new message too early.
        StopHideRoutine();
        KillAll();

        if (messageText is not null) messageText.Text = text ?? "";
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (rectTransform is not null) rectTransform.AnchoredPosition = moveOnShow ? _basePos + new Vector2(0, showOffsetY) : _basePos;

        if (canvasGroup is not null)
        {
            _fadeTween = canvasGroup.TweenAlpha(1f, fadeDuration).SetEase(Ease.OutQuad).SetRealTime().SetLink(this, LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy);
            // Only one entry tween starts the hide routine: this one when the toast does not move,
            // the move tween otherwise.
            if (!moveOnShow && !hold) _fadeTween.OnCompleted(StartHideRoutine);
        }
        if (moveOnShow && rectTransform is not null)
        {
            _moveTween = rectTransform.TweenAnchoredY(_basePos.Y, fadeDuration).SetEase(Ease.OutQuad).SetRealTime().SetLink(this, LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy);
            if (!hold) _moveTween.OnCompleted(StartHideRoutine);
        }
        if (!hold)
        {
            // Fallback in case the callback chain never finishes, for instance when there is no
            // element to tween. With the defaults it fires after 2 * 0.3 + 1.5 + 0.2 = 2.3
            // seconds, 0.2 after the regular end.
            _safetyTween = Tweens.Delay(2f * fadeDuration + displayTime + 0.2f, ForceDeactivate, TimeBase.Real,
                new NodeTweenLink(Node), LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy);
        }
    }

    void StartHideRoutine()
    {
        if (!IsAlive()) return;
        StopHideRoutine();
        _hideRoutine = StartRoutine(HideRoutine());
    }

    IEnumerator HideRoutine()
    {
        yield return Wait.RealSeconds(displayTime);
        // The safety tween is left running on purpose here, since it also covers the exit.
        Kill(ref _fadeTween);
        Kill(ref _moveTween);
        if (canvasGroup is not null)
        {
            _fadeTween = canvasGroup.TweenAlpha(0f, fadeDuration).SetEase(Ease.InQuad).SetRealTime().SetLink(this, LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy);
            if (!moveOnHide || rectTransform is null) _fadeTween.OnCompleted(ForceDeactivate);
        }
        if (moveOnHide && rectTransform is not null)
        {
            _moveTween = rectTransform.TweenAnchoredY(_basePos.Y + hideOffsetY, fadeDuration).SetEase(Ease.InQuad).SetRealTime()
                .SetLink(this, LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy)
                .OnCompleted(ForceDeactivate);
        }
        // Only the routine ends here; the exit tweens run on and deactivate the toast.
        _hideRoutine = null;
    }

    /// <summary>Stops everything and hides the toast at once, which hands it back to its pool.</summary>
    public void ForceDeactivate()
    {
        if (!IsAlive()) return;
        // Tweens stop before the reset, so none can overwrite the resting values.
        KillAll();
        if (canvasGroup is not null) canvasGroup.Alpha = 0f;
        if (rectTransform is not null) rectTransform.AnchoredPosition = _basePos;
        Node.SetActive(false);
    }

    /// <summary>
    /// Also covers deactivation from outside, which is how a held toast normally ends.
    /// </summary>
    protected override void OnDeactivated()
    {
        StopHideRoutine();
        KillAll();
    }

    protected override void OnDestroyed()
    {
        StopHideRoutine();
        KillAll();
    }

    bool IsAlive() => !IsDestroyed && !Node.IsDestroyed;

    void StopHideRoutine()
    {
        _hideRoutine?.Stop();
        _hideRoutine = null;
    }

    void KillAll()
    {
        Kill(ref _fadeTween);
        Kill(ref _moveTween);
        Kill(ref _safetyTween);
    }

    static void Kill(ref Tween? tween)
    {
        try
        {
            // Stops the tween where it stands instead of jumping to its end value.
            if (tween is { IsActive: true }) tween.Kill(complete: false);
        }
        catch (Exception)
        {
            // A tween that fails while stopping is forgotten all the same.
        }
        tween = null;
    }
}
