/*
 * Shows tutorial lines in a speech box, typed out over time, and puts the box where it leaves the
 * pointed-at object in view. ShowTyped sets the whole line through ShowImmediate, then starts the
 * Type routine, which raises the count of visible characters frame by frame. The routine's handle
 * is shared: IsTyping reads it, and CompleteTyping stops it and reveals the rest. PlaceClearOf
 * compares the target's bounds with each candidate area and passes its choice to MoveTo, which
 * anchors the box.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The tutorial's speech box: each line is typed out, a press completes the typing first.</summary>
public sealed class DialogueBox : NodeComponent
{
    public const float CharactersPerSecond = 40f;

    public UiText? text;
    public FadeGroup? canvasGroup;
    RoutineHandle? _typing;

    public bool IsTyping => _typing is { IsRunning: true };
    /// <summary>
    /// A box without a fade group counts as fully opaque, so only the node's active flag decides
    /// then.
    /// </summary>
    public bool IsShown => Node.ActiveSelf && (canvasGroup?.Alpha ?? 1) > 0;

    /// <summary>Where the box stands on its layer: under the top bar, above the bottom bar, or in a side column.</summary>
    public enum Spot { Bottom, Top, Left, Right }

    /// <summary>
    /// MoveTo and Area both use these sizes and margins; a placement changed in one must change in
    /// the other, or the overlap test checks the wrong place.
    /// </summary>
    static readonly Vector2 WideSize = new(900, 130), ColumnSize = new(330, 240);
    const float EdgeMargin = 90, SideMargin = 14;

    public Spot CurrentSpot { get; private set; } = Spot.Bottom;

    /// <summary>
    /// Moves the box to the first spot that leaves the target clear; with <paramref name="keepMiddleClear"/> only the
    /// side columns are tried, so a board in the middle of the screen stays in view.
    /// </summary>
    public void PlaceClearOf(UiRect? target, bool keepMiddleClear)
    {
        // The order is the preference. Its first entry is also the fallback when there is no
        // target or when every spot overlaps it.
        Spot[] order = keepMiddleClear ? [Spot.Left, Spot.Right] : [Spot.Bottom, Spot.Top, Spot.Left, Spot.Right];
        var parent = Node.Parent?.Get<UiRect>();
        var avoid = target is null || parent is null ? (RectF?)null : Bounds(target, parent);
        var chosen = order[0];
        if (parent is not null && avoid is { } t)
            foreach (var spot in order)
                if (!Overlaps(Area(spot, parent), t)) { chosen = spot; break; }
        MoveTo(chosen);
    }

    public void MoveTo(Spot spot)
    {
        CurrentSpot = spot;
        var rect = Node.Get<UiRect>();
        if (rect is null) return;
        switch (spot)
        {
            case Spot.Bottom: rect.Place(new Vector2(0.5f, 0f), WideSize, new Vector2(0, EdgeMargin)); break;
            case Spot.Top: rect.Place(new Vector2(0.5f, 1f), WideSize, new Vector2(0, -EdgeMargin)); break;
            case Spot.Left: rect.Place(new Vector2(0f, 0.5f), ColumnSize, new Vector2(SideMargin, 0)); break;
            case Spot.Right: rect.Place(new Vector2(1f, 0.5f), ColumnSize, new Vector2(-SideMargin, 0)); break;
        }
    }

    /// <summary>A spot's area in the layer's space, measured from its centre.</summary>
    static RectF Area(Spot spot, UiRect parent)
    {
        // Mirrors MoveTo's anchors with the origin at the layer's centre. On a 1280 by 720 layer,
        // Bottom starts at y = -360 + 90 = -270 and ends at -140, with x from -450 to 450.
        var lr = parent.LocalRect;
        float w = lr.Width / 2, h = lr.Height / 2;
        return spot switch
        {
            Spot.Bottom => new RectF(-WideSize.X / 2, -h + EdgeMargin, WideSize.X, WideSize.Y),
            Spot.Top => new RectF(-WideSize.X / 2, h - EdgeMargin - WideSize.Y, WideSize.X, WideSize.Y),
            Spot.Left => new RectF(-w + SideMargin, -ColumnSize.Y / 2, ColumnSize.X, ColumnSize.Y),
            _ => new RectF(w - SideMargin - ColumnSize.X, -ColumnSize.Y / 2, ColumnSize.X, ColumnSize.Y),
        };
    }

    /// <summary>
    /// Takes the smallest upright box around the four corners, so a scaled or turned target is
    /// still covered. Subtracting the parent's centre gives the same origin that Area uses.
    /// </summary>
    static RectF Bounds(UiRect target, UiRect parent)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        target.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var corner in corners)
        {
            var p = parent.WorldToLocal(corner) - parent.LocalRect.Center;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch at an edge do not overlap.
    /// </summary>
    static bool Overlaps(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public void ShowImmediate(string line)
    {
        Node.SetActive(true);
        if (canvasGroup is { } g) g.Alpha = 1;
        if (text is { } t) { t.Text = line; t.MaxVisibleCharacters = int.MaxValue; }
    }

    public void ShowTyped(string key)
    {
        // The text has to be set before the routine starts, because Type reads its character count
        // once at the beginning.
        ShowImmediate(LocalizationManager.GetLocalizedText("Tutorial", key));
        StopRoutine(_typing);
        _typing = StartRoutine(Type());
    }

    IEnumerator Type()
    {
        if (text is null) yield break;
        int total = text.CharacterCount;
        float shown = 0;
        text.MaxVisibleCharacters = 0;
        while (shown < total)
        {
            // Real time keeps the typing speed independent of the game clock's scale. The fraction
            // is kept in a float because a 60 Hz frame adds only about 0.67 characters, which
            // would be lost if each step were rounded down.
            shown += CharactersPerSecond * (float)Host.Clock.RealDelta;
            text.MaxVisibleCharacters = (int)shown;
            yield return null;
        }
        // Lifts the limit altogether instead of leaving it at the count.
        text.MaxVisibleCharacters = int.MaxValue;
        _typing = null;
    }

    public void CompleteTyping()
    {
        StopRoutine(_typing);
        _typing = null;
        if (text is { } t) t.MaxVisibleCharacters = int.MaxValue;
    }

    public void Hide(bool instant)
    {
        // Ends the typing first, so no routine goes on revealing text in a hidden box. The node
        // itself stays active here; HideAndRelease also switches it off.
        CompleteTyping();
        if (canvasGroup is { } g) g.Alpha = 0;
    }

    public void HideAndRelease(bool instant)
    {
        Hide(instant);
        Node.SetActive(false);
    }

    public static ObjectTemplate Template() => new("DialogueBox", root =>
    {
        var rect = root.Add<UiRect>();
        rect.Place(new Vector2(0.5f, 0f), WideSize, new Vector2(0, EdgeMargin));
        // Neither the group nor the label takes the pointer, so the text does not catch presses
        // meant for what lies beneath.
        var group = root.Add<FadeGroup>(g => g.BlocksPointer = false);
        KitLook.Panel(root, KitLook.GoldBright, 18);
        var label = KitLook.Label(root, "Text", 28, TextAlign.MiddleLeft, KitLook.Text, 28);
        label.Wrap = true;
        label.PointerTarget = false;
        root.Add<DialogueBox>(d => { d.text = label; d.canvasGroup = group; });
        root.Add<ReturnToPool>();
    });
}
