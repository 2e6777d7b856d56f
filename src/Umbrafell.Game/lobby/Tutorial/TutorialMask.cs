using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// Darkens the screen around a hole over the object the step points at, with a pulsing ring around the hole;
/// pressing the hole or the dark part is reported through the two buttons. The hole eases to each new target.
/// </summary>
public sealed class TutorialMask : NodeComponent
{
    public FadeGroup? canvasGroup;
    public UiButton? bgButton, holeButton;
    public UiRect? hole;
    public UiImage? top, bottom, left, right;
    /// <summary>The ring around the hole; it pulses and never takes a press.</summary>
    public UiImage? holeBorder;

    public float borderBlinkPeriod = 1f, borderMinAlpha = 0.05f, borderMaxAlpha = 0.9f, borderExtraSize = 8f;
    public float targetAlpha = 0.8f, fadeDuration = 0.25f, moveDuration = 0.35f, sizeDuration = 0.35f;
    public Ease moveEase = Ease.OutCubic, sizeEase = Ease.OutCubic;

    Tween? _fadeTween, _moveTween, _sizeTween, _borderPulseTween;

    /// <summary>The ring's alpha now, between the pulse's two ends.</summary>
    public float BorderAlpha => holeBorder?.OutlineColor?.A ?? 0;

    T Own<T>(T tween) where T : Tween => tween.SetRealTime().SetLink(Node, LinkBehaviour.KillOnDeactivate | LinkBehaviour.KillOnDestroy);

    void StopAll()
    {
        _fadeTween?.Kill();
        _moveTween?.Kill();
        _sizeTween?.Kill();
        _borderPulseTween?.Kill();
    }

    public void InitializedMask()
    {
        Node.SetActive(true);
        StopAll();
        if (canvasGroup is { } g)
        {
            g.Alpha = 0;
            g.Interactable = true;
            g.BlocksPointer = true;
            _fadeTween = Own(g.TweenAlpha(targetAlpha, fadeDuration));
        }
        CollapseHole(true);
        if (holeBorder is { } border)
        {
            float alpha = borderMinAlpha;
            SetBorderAlpha(border, alpha);
            _borderPulseTween = Own(Tweens.To(() => alpha, a => SetBorderAlpha(border, alpha = a), borderMaxAlpha, borderBlinkPeriod)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.YoYo));
        }
    }

    static void SetBorderAlpha(UiImage border, float alpha) => border.OutlineColor = KitLook.GoldBright.WithAlpha(alpha);

    /// <summary>A hole of no size in the middle; not pressable when asked.</summary>
    public void CollapseHole(bool disableButton)
    {
        if (hole is null) return;
        _moveTween?.Kill();
        _sizeTween?.Kill();
        hole.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        holeBorder?.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (holeButton is not null) holeButton.Interactable = !disableButton;
        Layout();
    }

    /// <summary>The anchor's size as it shows on the mask, so a target inside a shrunk window gets a hole its own size.</summary>
    public Vector2 SizeOnMask(UiRect anchor)
    {
        var parent = hole?.Node.Parent?.Get<UiRect>();
        Span<Vector2> corners = stackalloc Vector2[4];
        anchor.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in corners)
        {
            var p = parent is null ? corner : parent.WorldToLocal(corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return max - min;
    }

    public void SetMask(UiRect anchor, float width, float height, Vector2 offset)
    {
        if (hole is null) return;
        var parent = hole.Node.Parent?.Get<UiRect>();
        var center = parent is null ? anchor.WorldCenter : parent.WorldToLocal(anchor.WorldCenter) - parent.LocalRect.Center;
        center += offset;
        var size = new Vector2(width, height);
        _moveTween?.Kill();
        _sizeTween?.Kill();
        _moveTween = Own(hole.TweenAnchoredPosition(center, moveDuration).SetEase(moveEase));
        _sizeTween = Own(hole.TweenSizeDelta(size, sizeDuration).SetEase(sizeEase));
        // The ring stands at its place at once; the hole grows into it.
        holeBorder?.Rect.Place(new Vector2(0.5f, 0.5f), size + new Vector2(borderExtraSize), center);
        if (holeButton is not null) holeButton.Interactable = true;
    }

    protected override void OnLateFrame() => Layout();

    /// <summary>Four dark bands around the hole.</summary>
    void Layout()
    {
        if (hole is null || top is null || bottom is null || left is null || right is null) return;
        var parent = hole.Node.Parent?.Get<UiRect>();
        if (parent is null) return;
        var lr = parent.LocalRect;
        var size = new Vector2(lr.Width, lr.Height);
        var c = hole.AnchoredPosition + size / 2;
        var h = hole.SizeDelta / 2;
        float x0 = c.X - h.X, x1 = c.X + h.X, y0 = c.Y - h.Y, y1 = c.Y + h.Y;
        Band(bottom, 0, 0, size.X, MathF.Max(0, y0));
        Band(top, 0, y1, size.X, MathF.Max(0, size.Y - y1));
        Band(left, 0, y0, MathF.Max(0, x0), y1 - y0);
        Band(right, x1, y0, MathF.Max(0, size.X - x1), y1 - y0);
    }

    static void Band(UiImage image, float x, float y, float w, float h) =>
        image.Rect.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), Vector2.Zero);

    public void EndTutorial(float fade)
    {
        StopAll();
        if (canvasGroup is { } g && fade > 0)
        {
            g.Interactable = false;
            g.BlocksPointer = false;
            // The scene may be gone when the fade ends (the last step started a battle); then there is nothing to hide.
            _fadeTween = Tweens.To(() => g.Alpha, a => { if (!g.IsDestroyed) g.Alpha = a; }, 0f, fade).SetRealTime();
            _fadeTween.OnComplete = () =>
            {
                if (!IsDestroyed) Node.SetActive(false);
            };
        }
        else Node.SetActive(false);
    }

    public static ObjectTemplate Template() => new("TutorialMask", root =>
    {
        var rect = root.Add<UiRect>();
        rect.Stretch();
        var group = root.Add<FadeGroup>();
        var bg = root.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.001f));
        var bgButton = root.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        UiImage Dark(string name) => KitLook.Rect(root, name, Vector2.Zero, Vector2.Zero, Vector2.Zero).Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 1f); i.PointerTarget = false; });
        var top = Dark("Top");
        var bottom = Dark("Bottom");
        var left = Dark("Left");
        var right = Dark("Right");
        var hole = KitLook.Rect(root, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hole.Node.Add<UiImage>(i => i.Color = new Rgba(1, 1, 1, 0.001f));
        var holeButton = hole.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        // A fill just above what is drawn, so the ring itself shows; the ring never takes a press.
        var border = KitLook.Rect(root, "Border", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Node.Add<UiImage>(i =>
        {
            i.Color = new Rgba(1, 1, 1, 0.01f); i.OutlineColor = KitLook.GoldBright; i.OutlineWidth = 3; i.CornerRadius = 10; i.PointerTarget = false;
        });
        root.Add<TutorialMask>(m =>
        {
            m.canvasGroup = group;
            m.bgButton = bgButton;
            m.holeButton = holeButton;
            m.hole = hole;
            m.holeBorder = border;
            m.top = top; m.bottom = bottom; m.left = left; m.right = right;
        });
        root.Add<ReturnToPool>();
    });
}
