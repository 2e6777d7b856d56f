/*
 * Plays the lobby's tutorials through TutorialProcessManager, with the completion report answered
 * by a TutorialReportStandIn. The base class opens the lobby on a save whose first tutorial is not
 * done, so GameStart is already running when a test begins. Tests that need their own steps first
 * press through GameStart, then swap the runner's sequences for a "Probe" one and put the old ones
 * back in a finally block. Time passes only through Step, and the waits are counted in frames.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>
/// The first lobby tutorial on a new save, with stand-in buttons for the stage screens it walks through: it plays
/// every step, reports its completion once and does not play again.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class TutorialTests : LobbyHostTest
{
    TutorialReportStandIn _reports = null!;
    /// <summary>
    /// Static, so it outlives a single test; BeforeLobby empties it before each one.
    /// </summary>
    static readonly List<string> Pressed = new();

    /// <summary>
    /// The base heroes give the deploy steps someone to pick, and firstTutorialDone: false lets the
    /// lobby start GameStart by itself.
    /// </summary>
    public TutorialTests() : base(save => save.unitSaveData = UnitDataInitializer.BaseUnits(), firstTutorialDone: false) { }

    protected override void BeforeLobby()
    {
        Pressed.Clear();
        // Has to be in place before the lobby starts the tutorial, since it replaces the static
        // Post that the completion report goes through.
        _reports = new TutorialReportStandIn();
    }

    public override void Dispose()
    {
        _reports?.Dispose();
        base.Dispose();
    }

    void StandInButtons()
    {
        var steps = Game.Data.tutorials.sequences.Single(s => s.tutorialId == "GameStart").steps;
        int i = 0;
        foreach (var key in steps.Select(s => s.anchorKey).Where(k => k.Length > 0 && TutorialAnchor.Get(k) is null))
        {
            var rect = KitLook.Rect(Ui.canvasRoot!.Parent!, key, new Vector2(0.5f, 0.5f), new Vector2(120, 50), new Vector2(-400 + 130 * i++, -200));
            rect.Node.Add<UiImage>();
            var k = key;
            rect.Node.Add<UiButton>().OnClick.Add(() => Pressed.Add(k));
            TutorialAnchor.On(rect.Node, key);
        }
    }

    [Fact]
    public void The_first_tutorial_runs_from_a_new_save_to_its_completion_report_once()
    {
        var runner = TutorialProcessManager.Instance!;
        Assert.True(runner.IsRunning);
        Assert.Equal("GameStart", runner.CurrentTutorialId);
        // Each frame tries both kinds of press, since the loop does not know which one the current
        // step waits for. The frame limit turns a stuck tutorial into a failed assertion instead
        // of an endless loop.
        for (int frame = 0; frame < 3000 && runner.IsRunning; frame++)
        {
            runner.OnBackgroundClicked();
            runner.OnHoleClicked();
            Step();
        }
        Assert.False(runner.IsRunning);
        Step(2);
        Assert.Equal(["GameStart"], _reports.Reports);
        Assert.True(DataManager.Instance!.saveData.IsTutorialCompleted("GameStart"));
        // Every step presses the real screens: the battlefield card, the campaign's first rows, the stage's start,
        // the first hero of the roster and the deploy popup's start.
        Assert.Equal("EarthlyCampaignNormal_1_1", Umbrafell.Stages.EpisodeDataManager.Instance!.GetDungeonKey());
        Assert.Equal("PopStageDeployUnitState", Ui.mainState);
        Assert.Contains(Umbrafell.Stages.EpisodeParty.GetDungeonEntryUnits(DataManager.Instance.saveData, "EarthlyCampaignNormal_1_1"), u => !u.IsEmpty());

        // Without forceReplay a completed id does not start: the runner is idle right after the
        // call, and 30 frames later there is still one report and no mask.
        runner.TutorialPlay("GameStart", Ui.canvasRoot, forceReplay: false);
        Assert.False(runner.IsRunning);
        Step(30);
        Assert.Single(_reports.Reports);
        Assert.Empty(Ui.canvasRoot!.GetAllInChildren<TutorialMask>());
    }

    /// <summary>
    /// Presses until the run ends or the frames are used up. It does not assert which of the two
    /// happened, so a caller that depends on the end checks IsRunning.
    /// </summary>
    void PressThrough(TutorialProcessManager runner, int frames = 3000)
    {
        for (int frame = 0; frame < frames && runner.IsRunning; frame++)
        {
            runner.OnBackgroundClicked();
            runner.OnHoleClicked();
            Step();
        }
    }

    /// <summary>
    /// Leaves out masks that still exist but are inactive in the tree.
    /// </summary>
    List<TutorialMask> ShownMasks() => Ui.canvasRoot!.GetAllInChildren<TutorialMask>().Where(m => m.Node.ActiveInHierarchy).ToList();

    [Fact]
    public void The_mask_goes_at_the_last_press_and_a_reply_that_comes_after_the_scene_went_still_marks_the_tutorial()
    {
        // Keeps the answer back, so the test can see the state between a sent report and its
        // reply: recorded, but not yet marked in the save.
        _reports.HoldReply = true;
        var runner = TutorialProcessManager.Instance!;
        PressThrough(runner);
        Assert.False(runner.IsRunning);
        Step(30);
        Assert.Empty(ShownMasks());
        Assert.Equal(["GameStart"], _reports.Reports);
        Assert.False(DataManager.Instance!.saveData.IsTutorialCompleted("GameStart"));

        // The scene's runner goes; the report's own runner stays and lands the answer.
        runner.Node.Destroy();
        // Lets the runner's removal take effect before the answer is released; otherwise the reply
        // could still find the runner there.
        Step(2);
        _reports.HoldReply = false;
        Step(3);
        Assert.True(DataManager.Instance.saveData.IsTutorialCompleted("GameStart"));
        // Writes the pending snapshot out, so that the next line reads what was stored and not
        // only the save in memory.
        LocalSnapshotStore.Flush();
        Assert.True(LocalSnapshotStore.TryLoadMatchingSave(2, out var stored));
        Assert.True(stored!.IsTutorialCompleted("GameStart"));
    }

    static SbTutorialSequence Probe(TutorialStepData step) => new() { tutorialId = "Probe", steps = [step] };

    [Fact]
    public void A_step_waits_for_a_late_target_and_one_that_never_comes_ends_the_run_uncompleted_with_its_step_named()
    {
        var runner = TutorialProcessManager.Instance!;
        PressThrough(runner);
        Step(30);
        // The sequences belong to the running manager, so they are kept here and put back in the
        // finally block even when an assertion fails.
        var sequences = runner.tutorialSequences;
        runner.tutorialSequences = new TutorialSequences([Probe(new TutorialStepData { anchorKey = "Probe.Late", actionKey = "NoneAction" })]);
        try
        {
            // The target comes a second after the step asked for it: the hole is cut over it. Until then nothing dims.
            runner.TutorialPlay("Probe", Ui.canvasRoot, forceReplay: false);
            // 60 frames are one second, and the run must still be waiting after them.
            Step(60);
            Assert.True(runner.IsRunning);
            Assert.Empty(ShownMasks());
            var late = KitLook.Rect(Ui.canvasRoot!.Parent!, "Probe.Late", new Vector2(0.5f, 0.5f), new Vector2(120, 50), new Vector2(200, 100));
            TutorialAnchor.On(late.Node, "Probe.Late");
            Step(60);
            Assert.True(runner.Mask!.holeButton!.Interactable);
            // The target is 120 wide, so a hole wider than 100 has opened over it and not stayed
            // at nothing.
            Assert.True(runner.Mask.hole!.SizeDelta.X > 100);
            runner.OnHoleClicked();
            Step(30);
            Assert.False(runner.IsRunning);
            Assert.Contains("Probe", _reports.Reports);

            // A target that never comes: the run ends after a bounded wait, unmarked, and the log names the step.
            _reports.Reports.Clear();
            runner.tutorialSequences = new TutorialSequences([Probe(new TutorialStepData { anchorKey = "Probe.Never", actionKey = "NoneAction" })]);
            // The run above completed Probe, so its mark is removed before the same id is played
            // with another step.
            DataManager.Instance!.saveData.completedTutorialIds?.Remove("Probe");
            runner.TutorialPlay("Probe", Ui.canvasRoot, forceReplay: true);
            Step(60);
            Assert.Empty(ShownMasks());
            // Comes on top of the 60 frames already waited, so the whole wait passes the limit by
            // about a second.
            Step((int)(TutorialProcessManager.MissingTargetWaitSeconds * 60));
            Assert.False(runner.IsRunning);
            Assert.Empty(ShownMasks());
            Assert.Empty(_reports.Reports);
            // Steps are counted from 0 in the log, so the only step of the sequence is step 0.
            Assert.Contains(LogLines.Lines, l => l.Text.Contains("Probe step 0") && l.Text.Contains("Probe.Never"));
        }
        finally
        {
            runner.tutorialSequences = sequences;
        }
    }

    [Fact]
    public void Each_step_speaks_with_its_target_lit_takes_only_the_press_it_asks_for_and_leaves_no_blank_dimmed_screen()
    {
        var runner = TutorialProcessManager.Instance!;
        PressThrough(runner);
        Step(30);
        var target = KitLook.Rect(Ui.canvasRoot!.Parent!, "Probe.Target", new Vector2(0.5f, 0.5f), new Vector2(160, 60), new Vector2(300, 150));
        target.Node.Add<UiImage>();
        target.Node.Add<UiButton>().OnClick.Add(() => Pressed.Add("Probe.Target"));
        TutorialAnchor.On(target.Node, "Probe.Target");
        var sequences = runner.tutorialSequences;
        runner.tutorialSequences = new TutorialSequences([new SbTutorialSequence
        {
            // Three kinds of step: words alone that a background tap ends, words with a target
            // that has to be pressed, and words with neither a target nor an action key.
            tutorialId = "Probe",
            steps =
            [
                new TutorialStepData { dialogues = ["Tut_GameStart_1"], actionKey = "NoneAction", proceedOnBackgroundClick = true },
                new TutorialStepData { dialogues = ["Tut_GameStart_3"], anchorKey = "Probe.Target" },
                new TutorialStepData { dialogues = ["Tut_GameStart_9"] },
            ],
        }]);
        // Counted over all frames and checked once at the end, so the test has to move time with
        // StepWatching; a plain Step would let a blank frame pass unseen.
        int blankFrames = 0;
        void StepWatching(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Step();
                // A mask that still takes taps (not the last one fading out) with no words on it.
                if (runner.IsRunning && ShownMasks().Any(m => m.canvasGroup!.BlocksPointer) && runner.Dialogue is not { IsShown: true }) blankFrames++;
            }
        }
        void Tap() { runner.OnBackgroundClicked(); StepWatching(2); }
        try
        {
            runner.TutorialPlay("Probe", Ui.canvasRoot, forceReplay: true);
            StepWatching(60);
            Assert.Equal(LocalizationManager.GetLocalizedText("Tutorial", "Tut_GameStart_1"), runner.Dialogue!.text!.Text);
            // One tap on the words of a step that only explains ends it: the next step speaks with its target lit.
            runner.Dialogue.CompleteTyping();
            // The typing is finished beforehand, so this single tap is enough to end the step.
            Tap();
            StepWatching(60);
            Assert.Equal(LocalizationManager.GetLocalizedText("Tutorial", "Tut_GameStart_3"), runner.Dialogue!.text!.Text);
            Assert.True(runner.IsSpeaking);
            // Compares on screen: the centre of the hole has to lie inside the target.
            Assert.True(target.ContainsScreenPoint(runner.Mask!.hole!.ScreenRect.Center, null), "the words show with their target lit");

            // It asks for a press on its target: taps on the dark part do not end it, and its words stay.
            for (int i = 0; i < 5; i++) Tap();
            // Only the button on Probe.Target adds to this list in this test, so an empty list
            // means that none of the five taps reached it.
            Assert.Empty(Pressed);
            Assert.True(runner.IsSpeaking);
            // A press on the hole is passed on to the target's own button, which is how its name
            // gets into the list, exactly once.
            runner.OnHoleClicked();
            StepWatching(60);
            Assert.Equal(["Probe.Target"], Pressed);
            Assert.Equal(LocalizationManager.GetLocalizedText("Tutorial", "Tut_GameStart_9"), runner.Dialogue!.text!.Text);
            runner.Dialogue.CompleteTyping();
            Tap();
            StepWatching(30);
            Assert.False(runner.IsRunning);
            Assert.Equal(0, blankFrames);
        }
        finally
        {
            runner.tutorialSequences = sequences;
        }
    }
}
