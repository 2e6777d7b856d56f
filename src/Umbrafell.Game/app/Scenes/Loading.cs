/*
 * Fades the node's FadeGroup on real time and keeps the node inactive while hidden. FadeIn blocks
 * the pointer at once, whereas FadeOut goes on blocking until its tween completes. Both first stop
 * the tween in _seq, so the latest call wins; calls are not counted, and one FadeOut ends several
 * FadeIns.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The light overlay that blocks input while a screen waits for the game server.</summary>
public sealed class Loading : NodeComponent
{
    public float fadeInDuration = 0.25f;
    public float fadeOutDuration = 0.2f;
    /// <summary>
    /// While this is null, the fades only switch the node on or off.
    /// </summary>
    FadeGroup? _canvasGroup;
    Tween? _seq;

    protected override void OnCreated()
    {
        _canvasGroup = Node.Get<FadeGroup>();
        HideImmediate();
        Node.SetActive(false);
    }

    public void FadeIn(float? duration = null)
    {
        // A fade-out left running would complete later and deactivate the node under this fade-in.
        StopAnimation();
        if (_canvasGroup is not null) Tweens.Kill(_canvasGroup);
        Node.SetActive(true);
        if (_canvasGroup is null) return;
        _canvasGroup.BlocksPointer = true;
        _canvasGroup.Interactable = true;
        _seq = _canvasGroup.TweenAlpha(1f, duration ?? fadeInDuration).SetRealTime().SetLink(Node, LinkBehaviour.KillOnDestroy);
    }

    public void FadeOut(float? duration = null)
    {
        StopAnimation();
        if (_canvasGroup is null)
        {
            Node.SetActive(false);
            return;
        }
        var group = _canvasGroup;
        // Only null selects the default duration; an explicit 0 is passed on.
        _seq = group.TweenAlpha(0f, duration ?? fadeOutDuration).SetRealTime().SetLink(Node, LinkBehaviour.KillOnDestroy)
            .OnCompleted(() =>
            {
                if (group.IsDestroyed) return;
                group.BlocksPointer = false;
                group.Interactable = false;
                Node.SetActive(false);
            });
    }

    /// <summary>Transparent and not blocking at once; the active state stays as it is.</summary>
    public void HideImmediate()
    {
        // A fade still running would overwrite the alpha set below.
        StopAnimation();
        if (_canvasGroup is null) return;
        _canvasGroup.Alpha = 0f;
        _canvasGroup.BlocksPointer = false;
        _canvasGroup.Interactable = false;
    }

    void StopAnimation()
    {
        if (_seq is { IsActive: true }) _seq.Kill();
        _seq = null;
    }
}
