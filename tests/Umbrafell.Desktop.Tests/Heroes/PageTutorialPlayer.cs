using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Desktop.Tests.Heroes;

/// <summary>
/// Plays a hero page's first-visit tutorial by taps through the test's window driver: each line read to its end with
/// the control it speaks of ringed (it fits its box and stands clear of that control), then a tap on the dimmed
/// screen. The first step's words and ring are kept as a picture.
/// </summary>
sealed class PageTutorialPlayer(GameWindowDriver window)
{
    public void Play(string id, string locale, List<string> shots)
    {
        var runner = TutorialProcessManager.Instance!;
        Assert.True(window.StepUntil(() => runner.CurrentTutorialId == id), id + " starts on the page's first visit");
        var keys = UnitDataManager.Instance!.Data.tutorials.sequences.Single(s => s.tutorialId == id).steps.Select(s => s.anchorKey).ToList();
        for (int n = 0; n < keys.Count; n++)
        {
            var target = TutorialAnchor.Get(keys[n])!;
            bool Ringed() => runner.Mask?.holeButton is { Interactable: true } h && h.Node.Get<UiRect>()!.ScreenRect.Contains(target.ScreenRect.Center);
            Assert.True(window.StepUntil(() => runner.Dialogue is { IsShown: true, IsTyping: false } && Ringed()), $"{id} step {n + 1}: the line is typed beside its ringed control");
            window.Step(30);
            var box = runner.Dialogue!;
            Assert.True(box.text!.PreferredHeight <= box.text.Node.Get<UiRect>()!.LocalRect.Height + 0.5f, $"{id} step {n + 1}: the line fits its box");
            Assert.False(Overlap(box.Node.Get<UiRect>()!.ScreenRect, target.ScreenRect), $"{id} step {n + 1}: the words cover {keys[n]}");
            if (n == 0) shots.Add(window.Take($"tutorial-{id}-words-{locale}"));
            // A tap on the dimmed screen, away from the words and the ring, moves on.
            window.Press(40, 40);
            window.Step(10);
        }
        Assert.True(window.StepUntil(() => !runner.IsRunning && DataManager.Instance!.saveData.IsTutorialCompleted(id)), id + " ends and is recorded");
        window.Step(20);
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
