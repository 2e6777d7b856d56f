using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Desktop.Tests.Heroes;

/// <summary>
/// Plays a hero page's first-visit tutorial by taps through the test's window driver: each
/// line read to its end (it fits its box and stands clear of what it points at), a tap on the dimmed screen, then a
/// tap on the ringed control. The first step's words and ring are kept as pictures.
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
            Assert.True(window.StepUntil(() => runner.Dialogue is { IsShown: true, IsTyping: false }), $"{id} step {n + 1}: the line is typed");
            var box = runner.Dialogue!;
            var target = TutorialAnchor.Get(keys[n])!;
            Assert.True(box.text!.PreferredHeight <= box.text.Node.Get<UiRect>()!.LocalRect.Height + 0.5f, $"{id} step {n + 1}: the line fits its box");
            Assert.False(Overlap(box.Node.Get<UiRect>()!.ScreenRect, target.ScreenRect), $"{id} step {n + 1}: the words cover {keys[n]}");
            if (n == 0) shots.Add(window.Take($"tutorial-{id}-words-{locale}"));
            // A tap on the dimmed screen, away from the words and from the folded ring.
            window.Press(40, 40);
            Assert.True(window.StepUntil(() => runner.Mask?.holeButton is { Interactable: true }), $"{id} step {n + 1}: the ring is cut");
            window.Step(30);
            var hole = runner.Mask!.holeButton!;
            var cut = hole.Node.Get<UiRect>()!.ScreenRect;
            Assert.True(cut.Contains(target.ScreenRect.Center), $"{id} step {n + 1}: the ring {cut} stands over {keys[n]} {target.ScreenRect}");
            if (n == 0) shots.Add(window.Take($"tutorial-{id}-ring-{locale}"));
            window.Tap(hole);
        }
        Assert.True(window.StepUntil(() => !runner.IsRunning && DataManager.Instance!.saveData.IsTutorialCompleted(id)), id + " ends and is recorded");
        window.Step(20);
    }

    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
