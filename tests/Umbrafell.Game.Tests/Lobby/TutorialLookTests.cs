using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>How the tutorial's mask looks and moves over the lobby.</summary>
[Collection(AppHostCollection.Name)]
public sealed class TutorialLookTests : LobbyHostTest
{
    TutorialMask NewMask()
    {
        var mask = TutorialMask.Template().Instantiate(Ui.canvasRoot!, ParentMode.KeepLocal).Get<TutorialMask>()!;
        mask.InitializedMask();
        return mask;
    }

    [Fact]
    public void The_mask_dims_to_eight_tenths_and_its_ring_pulses_between_its_two_ends()
    {
        var mask = NewMask();
        Step(20);
        // What the player sees of a band is its own colour under the whole mask's fade.
        Assert.Equal(0.8f, mask.top!.Color.A * mask.canvasGroup!.Alpha, 3);
        var seen = new List<float>();
        for (int i = 0; i < 130; i++)
        {
            Step();
            seen.Add(mask.BorderAlpha);
        }
        Assert.InRange(seen.Min(), 0.05f, 0.1f);
        Assert.InRange(seen.Max(), 0.85f, 0.9f);
    }

    [Fact]
    public void The_hole_eases_out_to_its_target_and_its_ring_stands_there_at_once()
    {
        var mask = NewMask();
        Step(20);
        var target = KitLook.Rect(Ui.canvasRoot!, "Target", new Vector2(0.5f, 0.5f), new Vector2(100, 60), new Vector2(300, 0));
        Step();
        mask.SetMask(target, 100, 60, Vector2.Zero);
        var goal = mask.holeBorder!.Rect.AnchoredPosition;
        Assert.Equal(new Vector2(108, 68), mask.holeBorder.Rect.SizeDelta);
        Assert.True(goal.X > 100, $"the ring stands over the target at once ({goal})");
        Step(6);
        // A tenth of a second into 0.35 s: out-cubic has gone 64 % of the way.
        float t = 0.1f / 0.35f, expected = 1 - MathF.Pow(1 - t, 3);
        Assert.Equal(expected, mask.hole!.AnchoredPosition.X / goal.X, 2);
        Assert.Equal(expected, mask.hole.SizeDelta.X / 100f, 2);
        Step(20);
        Assert.Equal(goal, mask.hole.AnchoredPosition);
    }

    static bool Overlap(Umbrafell.Engine.Rendering.RectF a, Umbrafell.Engine.Rendering.RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(0.5f, 0.1f, false, DialogueBox.Spot.Top)]     // a start button at the bottom
    [InlineData(0.5f, 0.85f, false, DialogueBox.Spot.Bottom)] // a card near the top
    [InlineData(0.08f, 0.5f, false, DialogueBox.Spot.Bottom)] // a list row on the left
    [InlineData(0.5f, 0.5f, true, DialogueBox.Spot.Left)]     // the battle's board stays in view
    [InlineData(0.05f, 0.5f, true, DialogueBox.Spot.Right)]   // ... and so does a control in its left column
    public void The_dialogue_box_stands_clear_of_the_control_it_points_at(float x, float y, bool keepMiddleClear, DialogueBox.Spot expected)
    {
        var box = DialogueBox.Template().Instantiate(Ui.canvasRoot!, ParentMode.KeepLocal).Get<DialogueBox>()!;
        var target = KitLook.Rect(Ui.canvasRoot!, "Target", new Vector2(x, y), new Vector2(160, 90), Vector2.Zero);
        Step();
        box.PlaceClearOf(target, keepMiddleClear);
        box.ShowImmediate("Tut_GameStart_1");
        Step();
        Assert.Equal(expected, box.CurrentSpot);
        Assert.False(Overlap(box.Node.Get<UiRect>()!.ScreenRect, target.ScreenRect), $"the box {box.Node.Get<UiRect>()!.ScreenRect} covers {target.ScreenRect}");
    }
}
