using System.Collections;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The full-screen fade to and from black, and the loading screen shown during scene switches.</summary>
public sealed class FadeManager : NodeComponent
{
    static FadeManager? _instance;

    public UiImage? fadeImage;
    public SceneLoading? sceneLoading;
    public const float FadeOutDuration = 0.5f;
    public const float FadeInDuration = 1.0f;

    public static FadeManager? Instance => _instance.IsAlive() ? _instance : null;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    /// <summary>Routine: the screen goes black over <paramref name="duration"/> seconds of real time (0.5 s when not above 0), blocking input.</summary>
    public IEnumerator FadeOut(float duration)
    {
        if (fadeImage is null) yield break;
        fadeImage.PointerTarget = true;
        Tweens.Kill(fadeImage);
        var tween = fadeImage.TweenAlpha(1f, duration > 0 ? duration : FadeOutDuration).SetEase(Ease.InOutSine).SetRealTime();
        yield return Wait.Until(() => !tween.IsActive);
    }

    /// <summary>
    /// Routine: from opaque black, after <paramref name="intervalDelay"/> seconds of game time, back to clear over
    /// <paramref name="duration"/> seconds of game time (1 s when not above 0); then input passes again.
    /// </summary>
    public IEnumerator FadeIn(float duration, float intervalDelay)
    {
        if (fadeImage is null) yield break;
        var fadeTime = duration > 0 ? duration : FadeInDuration;
        Tweens.Kill(fadeImage);
        fadeImage.Color = Rgba.Black;
        if (intervalDelay > 0) yield return Wait.GameSeconds(intervalDelay);
        var tween = fadeImage.TweenAlpha(0f, fadeTime).SetEase(Ease.InOutSine);
        yield return Wait.Until(() => !tween.IsActive);
        fadeImage.PointerTarget = false;
    }

    /// <summary>Back to clear on real time, for a switch that could not start (the game may be paused then).</summary>
    internal IEnumerator FadeBackIn(float duration)
    {
        if (fadeImage is null) yield break;
        Tweens.Kill(fadeImage);
        var tween = fadeImage.TweenAlpha(0f, duration).SetEase(Ease.InOutSine).SetRealTime();
        yield return Wait.Until(() => !tween.IsActive);
        fadeImage.PointerTarget = false;
    }
}
