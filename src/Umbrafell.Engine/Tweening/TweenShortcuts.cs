/*
 * Builds value tweens over properties of nodes, UI elements, sprites, lights and cameras, and ties
 * tweens to a node's lifetime. Most shortcuts pass a getter, a setter and a lerp to On, which
 * creates the tween through Tweens.To and records the changed object as its Target. Tweens that
 * share an object can run together, and a kill by target stops them together. SetLink is separate:
 * a shortcut sets no link itself, so a caller who wants the tween to die with a node chains it on.
 */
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
    /// <summary>
    /// Tests for destruction first, so ActiveInHierarchy is never read from a destroyed node.
    /// </summary>
    public bool IsActiveInHierarchy => !_node.IsDestroyed && _node.ActiveInHierarchy;
}

/// <summary>
/// Ready-made tweens of the values the game animates. Each one's target is the object it changes, so
/// <see cref="Tweens.Kill"/> on that object stops it.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// A tween holds one link, so a second call replaces the first. The runner checks links only on
    /// tweens without a Parent: for a tween inside a sequence, link the sequence. Returning T keeps
    /// the concrete type for further chaining.
    /// </summary>
    public static T SetLink<T>(this T tween, Node node, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
    {
        tween.LinkTo(new NodeTweenLink(node), behaviour);
        return tween;
    }

    /// <summary>
    /// Reads the component's node once, at the call; from then on the tween follows that node's
    /// state and not the component's.
    /// </summary>
    public static T SetLink<T>(this T tween, NodeComponent component, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween =>
        tween.SetLink(component.Node, behaviour);

    /// <summary>
    /// KillTargets compares this value with Equals, so it must be the same object that callers
    /// later pass to the kill.
    /// </summary>
    static T For<T>(T tween, object target) where T : Tween { tween.Target = target; return tween; }

    /// <summary>
    /// The target goes in twice: Tweens.To hands it to the accessors, and For stores it for kills.
    /// Because the accessors receive it as an argument, they capture nothing and need no closure
    /// per tween. The price is a cast from object in each accessor, which must match the type the
    /// shortcut extends.
    /// </summary>
    static ValueTween<TValue> On<TValue>(object target, Func<object, TValue> get, Action<object, TValue> set, TValue to, float duration,
        Func<TValue, TValue, float, TValue> lerp) => For(Tweens.To(target, get, set, to, duration, lerp), target);

    // Node placement. The accessors are static: a shortcut makes its tween and nothing else.
    public static ValueTween<Vector2> TweenPosition(this Node node, Vector2 to, float duration) =>
        On(node, static n => ((Node)n).Placement.Position, static (n, v) => ((Node)n).Placement.Position = v, to, duration, Lerps.Vec2);
    public static ValueTween<Vector2> TweenLocalPosition(this Node node, Vector2 to, float duration) =>
        On(node, static n => ((Node)n).Placement.LocalPosition, static (n, v) => ((Node)n).Placement.LocalPosition = v, to, duration, Lerps.Vec2);
    /// <summary>
    /// The setter reads the position again at each step and replaces X only, so a TweenPositionY
    /// running beside it, or other code moving Y, keeps its effect. Storing the whole vector at the
    /// start would undo those changes.
    /// </summary>
    public static ValueTween<float> TweenPositionX(this Node node, float to, float duration) =>
        On(node, static n => ((Node)n).Placement.Position.X,
            static (n, v) => ((Node)n).Placement.Position = ((Node)n).Placement.Position with { X = v }, to, duration, Lerps.Float);
    public static ValueTween<float> TweenPositionY(this Node node, float to, float duration) =>
        On(node, static n => ((Node)n).Placement.Position.Y,
            static (n, v) => ((Node)n).Placement.Position = ((Node)n).Placement.Position with { Y = v }, to, duration, Lerps.Float);
    public static ValueTween<Vector2> TweenScale(this Node node, Vector2 to, float duration) =>
        On(node, static n => ((Node)n).Placement.LocalScale, static (n, v) => ((Node)n).Placement.LocalScale = v, to, duration, Lerps.Vec2);
    /// <summary>
    /// Uses the same number for both axes, so a node scaled (2, 1) and sent to 1 ends at (1, 1).
    /// </summary>
    public static ValueTween<Vector2> TweenScale(this Node node, float to, float duration) => node.TweenScale(new Vector2(to), duration);
    public static ValueTween<float> TweenScaleX(this Node node, float to, float duration) =>
        On(node, static n => ((Node)n).Placement.LocalScale.X,
            static (n, v) => ((Node)n).Placement.LocalScale = ((Node)n).Placement.LocalScale with { X = v }, to, duration, Lerps.Float);
    /// <summary>
    /// Interpolates the rotation as a plain number, with no wrap to the shorter way round: from 350
    /// to 10 it runs down through 180.
    /// </summary>
    public static ValueTween<float> TweenRotation(this Node node, float to, float duration) =>
        On(node, static n => ((Node)n).Placement.LocalRotation, static (n, v) => ((Node)n).Placement.LocalRotation = v, to, duration, Lerps.Float);

    // UI
    public static ValueTween<Rgba> TweenColor(this UiGraphic g, Rgba to, float duration) =>
        On(g, static o => ((UiGraphic)o).Color, static (o, v) => ((UiGraphic)o).Color = v, to, duration, Lerps.Color);
    /// <summary>
    /// Replaces alpha in the current colour and leaves the other channels alone. A TweenColor on
    /// the same graphic writes alpha too, so while both run, the one advanced later in the frame
    /// decides it.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this UiGraphic g, float to, float duration) =>
        On(g, static o => ((UiGraphic)o).Color.A, static (o, v) => ((UiGraphic)o).Color = ((UiGraphic)o).Color.WithAlpha(v), to, duration, Lerps.Float);
    public static ValueTween<float> TweenAlpha(this FadeGroup group, float to, float duration) =>
        On(group, static o => ((FadeGroup)o).Alpha, static (o, v) => ((FadeGroup)o).Alpha = v, to, duration, Lerps.Float);
    public static ValueTween<Vector2> TweenAnchoredPosition(this UiRect r, Vector2 to, float duration) =>
        On(r, static o => ((UiRect)o).AnchoredPosition, static (o, v) => ((UiRect)o).AnchoredPosition = v, to, duration, Lerps.Vec2);
    /// <summary>
    /// Keeps the current Y at each step, so it can run together with TweenAnchoredY on the same
    /// rect.
    /// </summary>
    public static ValueTween<float> TweenAnchoredX(this UiRect r, float to, float duration) =>
        On(r, static o => ((UiRect)o).AnchoredPosition.X,
            static (o, v) => ((UiRect)o).AnchoredPosition = ((UiRect)o).AnchoredPosition with { X = v }, to, duration, Lerps.Float);
    public static ValueTween<float> TweenAnchoredY(this UiRect r, float to, float duration) =>
        On(r, static o => ((UiRect)o).AnchoredPosition.Y,
            static (o, v) => ((UiRect)o).AnchoredPosition = ((UiRect)o).AnchoredPosition with { Y = v }, to, duration, Lerps.Float);
    public static ValueTween<Vector2> TweenSizeDelta(this UiRect r, Vector2 to, float duration) =>
        On(r, static o => ((UiRect)o).SizeDelta, static (o, v) => ((UiRect)o).SizeDelta = v, to, duration, Lerps.Vec2);
    /// <summary>
    /// Reads Width but writes through SetWidth, unlike TweenSizeDelta, which reads and writes one
    /// property.
    /// </summary>
    public static ValueTween<float> TweenWidth(this UiRect r, float to, float duration) =>
        On(r, static o => ((UiRect)o).Width, static (o, v) => ((UiRect)o).SetWidth(v), to, duration, Lerps.Float);
    public static ValueTween<float> TweenFill(this UiImage image, float to, float duration) =>
        On(image, static o => ((UiImage)o).FillAmount, static (o, v) => ((UiImage)o).FillAmount = v, to, duration, Lerps.Float);
    /// <summary>Reveals a text character by character (a typewriter).</summary>
    public static ValueTween<float> TweenVisibleCharacters(this UiText text, int to, float duration)
    {
        // The limit may exceed the text's length, so the start is capped: with a limit of 1000 on
        // 20 characters, a tween to 0 starts hiding at once instead of spending most of its time
        // above 20. Rounding turns the float into a whole count, with halves going to the even
        // number (2.5 gives 2).
        var t = Tweens.To(() => Math.Min(text.MaxVisibleCharacters, text.CharacterCount), v => text.MaxVisibleCharacters = (int)MathF.Round(v), (float)to, duration);
        // Replaces the default ease so that characters appear at an even pace; a caller can still
        // set another ease on the returned tween.
        t.Ease = Ease.Linear;
        return For(t, text);
    }

    // World
    public static ValueTween<Rgba> TweenColor(this SpriteView s, Rgba to, float duration) =>
        On(s, static o => ((SpriteView)o).Color, static (o, v) => ((SpriteView)o).Color = v, to, duration, Lerps.Color);
    /// <summary>
    /// The sprite counterpart of the UI fade: it rewrites alpha on the current colour, so a tint
    /// set meanwhile survives.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this SpriteView s, float to, float duration) =>
        On(s, static o => ((SpriteView)o).Color.A, static (o, v) => ((SpriteView)o).Color = ((SpriteView)o).Color.WithAlpha(v), to, duration, Lerps.Float);
    public static ValueTween<float> TweenIntensity(this FlashLight2D light, float to, float duration) =>
        On(light, static o => ((FlashLight2D)o).Intensity, static (o, v) => ((FlashLight2D)o).Intensity = v, to, duration, Lerps.Float);
    public static ValueTween<float> TweenOrthographicSize(this ViewCamera camera, float to, float duration) =>
        On(camera, static o => ((ViewCamera)o).OrthographicSize, static (o, v) => ((ViewCamera)o).OrthographicSize = v, to, duration, Lerps.Float);
}
