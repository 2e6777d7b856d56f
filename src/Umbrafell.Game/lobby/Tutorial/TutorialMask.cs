using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// Darkens the screen around a hole over the object the step points at; pressing the hole or the dark part is
/// reported through the two buttons. The hole moves and grows with a short tween.
/// </summary>
public sealed class TutorialMask : NodeComponent
{
    public FadeGroup? canvasGroup;
    public UiButton? bgButton, holeButton;
    public UiRect? hole;
    public UiImage? top, bottom, left, right;

    public void InitializedMask()
    {
        Node.SetActive(true);
        if (canvasGroup is { } g)
        {
            g.Alpha = 0;
            g.Interactable = true;
            g.BlocksPointer = true;
            Tweens.To(() => g.Alpha, a => g.Alpha = a, 1f, 0.25f);
        }
        CollapseHole(true);
    }

    /// <summary>A hole of no size in the middle; not pressable when asked.</summary>
    public void CollapseHole(bool disableButton)
    {
        if (hole is null) return;
        hole.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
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
        var from = hole.AnchoredPosition;
        var fromSize = hole.SizeDelta;
        var toSize = new Vector2(width, height);
        float progress = 0;
        Tweens.To(() => progress, t =>
        {
            progress = t;
            hole.AnchoredPosition = Vector2.Lerp(from, center, t);
            hole.SizeDelta = Vector2.Lerp(fromSize, toSize, t);
            Layout();
        }, 1f, 0.3f);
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
        if (canvasGroup is { } g && fade > 0)
        {
            g.Interactable = false;
            // The scene may be gone when the fade ends (the last step started a battle); then there is nothing to hide.
            Tweens.To(() => g.Alpha, a => { if (!g.IsDestroyed) g.Alpha = a; }, 0f, fade).OnComplete = () =>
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
        UiImage Dark(string name) => KitLook.Rect(root, name, Vector2.Zero, Vector2.Zero, Vector2.Zero).Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.62f); i.PointerTarget = false; });
        var top = Dark("Top");
        var bottom = Dark("Bottom");
        var left = Dark("Left");
        var right = Dark("Right");
        var hole = KitLook.Rect(root, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        hole.Node.Add<UiImage>(i => { i.Color = new Rgba(1, 1, 1, 0.001f); i.OutlineColor = KitLook.GoldBright; i.OutlineWidth = 3; i.CornerRadius = 10; });
        var holeButton = hole.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        root.Add<TutorialMask>(m =>
        {
            m.canvasGroup = group;
            m.bgButton = bgButton;
            m.holeButton = holeButton;
            m.hole = hole;
            m.top = top; m.bottom = bottom; m.left = left; m.right = right;
        });
        root.Add<ReturnToPool>();
    });
}
