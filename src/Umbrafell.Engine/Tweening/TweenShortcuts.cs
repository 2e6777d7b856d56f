using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;

namespace Umbrafell.Engine.Tweening;

/// <summary>Lets a tween die with a node: destroyed always counts; deactivated when asked.</summary>
public sealed class NodeTweenLink : ITweenLink
{
    readonly Node _node;
    public NodeTweenLink(Node node) => _node = node;
    public bool IsDestroyed => _node.IsDestroyed;
    public bool IsActiveInHierarchy => !_node.IsDestroyed && _node.ActiveInHierarchy;
}

/// <summary>
/// Ready-made tweens of the values the game animates. Each one's target is the object it changes, so
/// <see cref="Tweens.Kill"/> on that object stops it.
/// </summary>
public static class TweenShortcuts
{
    public static T SetLink<T>(this T tween, Node node, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        tween.LinkTo(new NodeTweenLink(node), behaviour);
        return tween;
    }

    public static T SetLink<T>(this T tween, NodeComponent component, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween =>
        tween.SetLink(component.Node, behaviour);

    static T For<T>(T tween, object target) where T : Tween { tween.Target = target; return tween; }

    // Node placement
    public static ValueTween<Vector2> TweenPosition(this Node node, Vector2 to, float duration) =>
        For(Tweens.To(() => node.Placement.Position, v => node.Placement.Position = v, to, duration), node);
    public static ValueTween<Vector2> TweenLocalPosition(this Node node, Vector2 to, float duration) =>
        For(Tweens.To(() => node.Placement.LocalPosition, v => node.Placement.LocalPosition = v, to, duration), node);
    public static ValueTween<float> TweenPositionX(this Node node, float to, float duration) =>
        For(Tweens.To(() => node.Placement.Position.X, v => node.Placement.Position = node.Placement.Position with { X = v }, to, duration), node);
    public static ValueTween<float> TweenPositionY(this Node node, float to, float duration) =>
        For(Tweens.To(() => node.Placement.Position.Y, v => node.Placement.Position = node.Placement.Position with { Y = v }, to, duration), node);
    public static ValueTween<Vector2> TweenScale(this Node node, Vector2 to, float duration) =>
        For(Tweens.To(() => node.Placement.LocalScale, v => node.Placement.LocalScale = v, to, duration), node);
    public static ValueTween<Vector2> TweenScale(this Node node, float to, float duration) => node.TweenScale(new Vector2(to), duration);
    public static ValueTween<float> TweenScaleX(this Node node, float to, float duration) =>
        For(Tweens.To(() => node.Placement.LocalScale.X, v => node.Placement.LocalScale = node.Placement.LocalScale with { X = v }, to, duration), node);
    public static ValueTween<float> TweenRotation(this Node node, float to, float duration) =>
        For(Tweens.To(() => node.Placement.LocalRotation, v => node.Placement.LocalRotation = v, to, duration), node);

    // UI
    public static ValueTween<Rgba> TweenColor(this UiGraphic g, Rgba to, float duration) =>
        For(Tweens.To(() => g.Color, v => g.Color = v, to, duration), g);
    public static ValueTween<float> TweenAlpha(this UiGraphic g, float to, float duration) =>
        For(Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration), g);
    public static ValueTween<float> TweenAlpha(this FadeGroup group, float to, float duration) =>
        For(Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration), group);
    public static ValueTween<Vector2> TweenAnchoredPosition(this UiRect r, Vector2 to, float duration) =>
        For(Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration), r);
    public static ValueTween<float> TweenAnchoredX(this UiRect r, float to, float duration) =>
        For(Tweens.To(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, to, duration), r);
    public static ValueTween<float> TweenAnchoredY(this UiRect r, float to, float duration) =>
        For(Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, to, duration), r);
    public static ValueTween<Vector2> TweenSizeDelta(this UiRect r, Vector2 to, float duration) =>
        For(Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, to, duration), r);
    public static ValueTween<float> TweenWidth(this UiRect r, float to, float duration) =>
        For(Tweens.To(() => r.Width, r.SetWidth, to, duration), r);
    public static ValueTween<float> TweenFill(this UiImage image, float to, float duration) =>
        For(Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration), image);
    /// <summary>Reveals a text character by character (a typewriter).</summary>
    public static ValueTween<float> TweenVisibleCharacters(this UiText text, int to, float duration)
    {
        var t = Tweens.To(() => Math.Min(text.MaxVisibleCharacters, text.CharacterCount), v => text.MaxVisibleCharacters = (int)MathF.Round(v), (float)to, duration);
        t.Ease = Ease.Linear;
        return For(t, text);
    }

    // World
    public static ValueTween<Rgba> TweenColor(this SpriteView s, Rgba to, float duration) =>
        For(Tweens.To(() => s.Color, v => s.Color = v, to, duration), s);
    public static ValueTween<float> TweenAlpha(this SpriteView s, float to, float duration) =>
        For(Tweens.To(() => s.Color.A, v => s.Color = s.Color.WithAlpha(v), to, duration), s);
    public static ValueTween<float> TweenIntensity(this FlashLight2D light, float to, float duration) =>
        For(Tweens.To(() => light.Intensity, v => light.Intensity = v, to, duration), light);
    public static ValueTween<float> TweenOrthographicSize(this ViewCamera camera, float to, float duration) =>
        For(Tweens.To(() => camera.OrthographicSize, v => camera.OrthographicSize = v, to, duration), camera);
}
