/*
 * Runs at most one tracked opacity fade per group and keeps it in FadeTweens until it completes,
 * is killed or is replaced. ToggleCanvasGroupFade stops the old fade, sets the input flags, then
 * either starts a tween or jumps to the end state. The bounce works apart from this, on the node's
 * scale, with the node as its tween target.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Opacity fades of panels (real time, so they play while the game is paused) and the pop-in bounce.</summary>
public static class UIFadeUtil
{
    public const float DefaultFadeDuration = 0.05f;

    /// <summary>The fade running on each group.</summary>
    public static readonly Dictionary<FadeGroup, Tween> FadeTweens = new();

    public static void ToggleCanvasGroupFade(FadeGroup? group, bool show, Action? onComplete = null, float? duration = null)
    {
        // A missing or destroyed group still runs the callback, so a caller waiting on it goes on.
        if (group is null || group.IsDestroyed)
        {
            onComplete?.Invoke();
            return;
        }
        float target = show ? 1f : 0f;
        Tweens.Kill(group);
        FadeTweens.Remove(group);
        if (show) group.BlocksPointer = true;
        // Interaction is off during a fade in either direction. A group being shown blocks the
        // pointer from the start, and one being hidden keeps its blocking state until EndState.
        group.Interactable = false;

        float d = duration ?? DefaultFadeDuration;
        // With no time to spend or the alpha already at its target, the end state and callback run
        // before this method returns; hiding a group at alpha 0 takes that path.
        if (d > 0 && !Approx.Equal(group.Alpha, target))
        {
            var tween = group.TweenAlpha(target, d).SetEase(Ease.InOutSine).SetRealTime().SetLink(group.Node);
            FadeTweens[group] = tween;
            tween.OnComplete += () =>
            {
                Forget(group, tween);
                group.Alpha = target;
                EndState(group, show);
                onComplete?.Invoke();
            };
            // Stopped early: only the entry goes; the alpha stays where it was.
            tween.OnEnd += () => Forget(group, tween);
            return;
        }
        group.Alpha = target;
        EndState(group, show);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Removes the entry only if it still holds this tween, so a late end of a replaced fade can't
    /// drop its successor.
    /// </summary>
    static void Forget(FadeGroup group, Tween tween)
    {
        if (FadeTweens.TryGetValue(group, out var current) && ReferenceEquals(current, tween)) FadeTweens.Remove(group);
    }

    static void EndState(FadeGroup group, bool show)
    {
        if (show) group.Interactable = true;
        else group.BlocksPointer = false;
    }

    public static void KillFade(FadeGroup? group, bool complete)
    {
        if (group is null) return;
        Tweens.Kill(group, complete);
        FadeTweens.Remove(group);
    }

    public static void KillAllFades(bool complete)
    {
        // Killing runs handlers that change FadeTweens, so the loop walks a copy.
        foreach (var tween in FadeTweens.Values.ToArray())
            if (tween.IsActive) tween.Kill(complete);
        FadeTweens.Clear();
    }

    /// <summary>Scale 0.9, then 1.03, then 1 over <paramref name="duration"/> seconds of real time.</summary>
    public static void RectTransformBounce(UiRect? element, float duration)
    {
        if (element is null || element.IsDestroyed) return;
        var node = element.Node;
        Tweens.Kill(node);
        node.Placement.LocalScale = new System.Numerics.Vector2(0.9f);
        // For a duration of 0.2, the rise to 1.03 takes 0.12 seconds and the settling to 1 takes
        // 0.08.
        var seq = Tweens.Sequence()
            .Append(node.TweenScale(1.03f, 0.6f * duration).SetEase(Ease.OutCubic))
            .Append(node.TweenScale(1f, 0.4f * duration).SetEase(Ease.InOutCubic));
        seq.SetRealTime().SetTarget(node).SetLink(node);
    }
}
