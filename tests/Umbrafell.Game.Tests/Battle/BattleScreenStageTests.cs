/*
 * Builds battles with the drawn presentation straight through BattleSceneBuilder and checks the
 * tutorial and the repeat run on the battle screen. A test puts the save holder or the repeat flag
 * in place first, then builds, then steps frames until the player's turn, the tutorial or an
 * outcome arrives. TutorialProcessManager is driven by hand through its click handlers, as no real
 * pointer exists here. The save holder, the repeat flag and the tutorial report delegate outlive a
 * single test, so tests that change them put them back in a finally block.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>What the battle screen adds for the stage road: the names the battle tutorial points at, the repeat cover.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleScreenStageTests : BattleHostTest
{
    [Fact]
    public void A_manual_turn_shows_the_auto_play_switch_the_first_skill_slot_and_the_end_turn_button_under_their_tutorial_names()
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        setup.AutoPlay = false;
        BattleSceneBuilder.Build(setup);
        // A delegate rather than a value, because the game manager need not exist yet. The loop
        // below calls it only after its pattern on GameManager.Instance has matched.
        var control = () => (ManualModeController)GameManager.Instance!.manualModeController!;
        // Both flags are needed: the game may already accept manual input while the controller has
        // not yet entered manual mode. Running out of frames does not fail here but in the checks
        // that follow.
        for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && control().IsManualModeActive); i++) StepFrames(1);
        StepFrames(2);
        var ui = GameUIManager.Instance!;

        // Compares identity, so the name must lead to the very control the player uses. A missing
        // anchor gives null and fails too.
        Assert.Same(ui.setAutoPlay.autoPlayButton!.Node, TutorialAnchor.Get("Battle.AutoPlay")?.Node);
        Assert.Same(ui.gameUnitStatus.availableSkills[0].slotTransform, TutorialAnchor.Get("Battle.SkillSlot0"));
        Assert.Same(ui.gameUnitStatus.turnEndButton.Node, TutorialAnchor.Get("Battle.TurnEnd")?.Node);
    }

    [Fact]
    public void The_battle_tutorial_runs_on_the_battle_screen_pointing_at_each_anchor_and_its_last_step_ends_the_turn()
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        setup.AutoPlay = false;
        BattleSceneBuilder.Build(setup);
        var control = () => (ManualModeController)GameManager.Instance!.manualModeController!;
        for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && control().IsManualModeActive); i++) StepFrames(1);
        // Kept now, while the player holds the turn; by the end of the test another unit may be on
        // turn.
        var unit = UnitManager.Instance!.currentTurnUnit!;
        var ui = GameUIManager.Instance!;
        var runner = TutorialProcessManager.Instance!;
        // This host installs no catalogue holder, where the game's runner takes its sequences from.
        runner.tutorialSequences = new TutorialSequences(Data.tutorials.sequences);
        runner.TutorialPlay("BattleStart", ui.canvasRoot, forceReplay: true);
        Assert.True(runner.IsRunning);

        // The order counts: the anchors seen are compared with this list element by element at the
        // end.
        string[] keys = ["Battle.SkillSlot0", "Battle.AutoPlay", "Battle.TurnEnd"];
        var pointedAt = new List<string>();
        // Counts the rounds in which words were up, so the checks on the halted clock cannot pass
        // by never being reached.
        int stillWhileSpeaking = 0;
        // One round waits 30 frames, checks the clock if words are up, notes the anchor under the
        // hole and clicks. Sixty rounds are the limit for a tutorial that gets stuck.
        for (int round = 0; round < 60 && runner.IsRunning; round++)
        {
            StepFrames(30);
            // The battle waits while the words are up: its clock does not move.
            if (runner.IsSpeaking)
            {
                float elapsed = ui.battleTimer.Elapsed;
                StepFrames(10);
                Assert.Equal(elapsed, ui.battleTimer.Elapsed);
                // The back key leaves the tutorial's hold alone: no pause window, whose closing would start the battle under the words.
                Assert.True(BattleBackKey.GoBack());
                StepFrames(8);
                Assert.False(ui.pauseWindow.IsPaused);
                Assert.Equal(elapsed, ui.battleTimer.Elapsed);
                stillWhileSpeaking++;
            }
            // The hole counts only once its button can be pressed. Its centre is tested against
            // each anchor's area, and an anchor is noted at its first sighting only, so several
            // rounds on one anchor add one entry.
            if (runner.Mask?.hole is { } hole && runner.Mask.holeButton is { Interactable: true })
                foreach (var key in keys)
                    if (TutorialAnchor.Get(key)!.ContainsScreenPoint(hole.ScreenRect.Center, null) && !pointedAt.Contains(key)) pointedAt.Add(key);
            // Background clicks alone must carry the tutorial past the first two anchors; the hole
            // is clicked only once the end-turn anchor has been noted.
            runner.OnBackgroundClicked();
            if (pointedAt.LastOrDefault() == "Battle.TurnEnd") runner.OnHoleClicked();
        }
        Assert.False(runner.IsRunning);
        Assert.Equal(keys, pointedAt);
        Assert.True(stillWhileSpeaking >= 4, "every line held the battle");
        Assert.True(BattleTime.TimeScale > 0, "the battle goes on once the words are gone");
        Assert.True(unit.turnOff, "the pressed end-turn button ended the player's turn");
        Assert.Empty(ui.canvasRoot.GetAllInChildren<TutorialMask>());
    }

    [Fact]
    public void The_battle_tutorial_starts_only_once_the_bottom_panel_has_faded_in()
    {
        // Nothing in this test calls TutorialPlay: with a fresh save in place the battle has to
        // start the tutorial by itself.
        var holder = Umbrafell.Data.DataManager.EnsureInstance();
        holder.SetSaveData(new Umbrafell.Data.SaveData());
        try
        {
            var setup = StageSetup();
            setup.Presentation = new DrawnPresentationFactory();
            setup.AutoPlay = false;
            BattleSceneBuilder.Build(setup);
            var runner = TutorialProcessManager.Instance!;
            runner.tutorialSequences = new TutorialSequences(Data.tutorials.sequences);
            var ui = GameUIManager.Instance!;
            // Stays at -1 until sampled. The loop ends once the runner is running, so the value
            // comes from the very frame in which the tutorial started.
            float alphaAtStart = -1f;
            int framesFadingBefore = 0;
            for (int i = 0; i < 20_000 && !runner.IsRunning; i++)
            {
                StepFrames(1);
                // Strictly between 0 and 1, so a panel that was opaque from the start counts
                // nothing and fails the check below instead of passing unnoticed.
                if (ui.bottomCanvasGroup.Alpha is > 0f and < 1f) framesFadingBefore++;
                if (runner.IsRunning) alphaAtStart = ui.bottomCanvasGroup.Alpha;
            }
            Assert.True(runner.IsRunning);
            Assert.True(framesFadingBefore > 0, "the panel was seen fading in");
            Assert.True(alphaAtStart >= 0.999f, $"the first step showed over a panel at alpha {alphaAtStart}");
            runner.Stop(true);
        }
        finally
        {
            holder.Node.Destroy();
        }
    }

    [Fact]
    public void The_battle_tutorials_completion_ends_the_players_turn_without_waiting_for_the_server()
    {
        var holder = Umbrafell.Data.DataManager.EnsureInstance();
        holder.SetSaveData(new Umbrafell.Data.SaveData());
        // Kept so that the finally block can give the other tests their own delegate back.
        var post = TutorialCompletedApi.Post;
        var reports = new List<string>();
        // The server never answers: neither the turn nor the mask waits for it.
        TutorialCompletedApi.Post = (id, _) => Silent(id);
        // An iterator runs no code until it is first advanced, so an id in the list proves that
        // the request was really started, not merely created. After that it yields for ever.
        System.Collections.IEnumerator Silent(string id)
        {
            reports.Add(id);
            while (true) yield return null;
        }
        try
        {
            var setup = StageSetup();
            setup.Presentation = new DrawnPresentationFactory();
            setup.AutoPlay = false;
            BattleSceneBuilder.Build(setup);
            var control = () => (ManualModeController)GameManager.Instance!.manualModeController!;
            for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && control().IsManualModeActive); i++) StepFrames(1);
            var unit = UnitManager.Instance!.currentTurnUnit!;
            var ui = GameUIManager.Instance!;
            var runner = TutorialProcessManager.Instance!;
            // A last step of words alone: only the completion can end the turn.
            runner.tutorialSequences = new TutorialSequences([new Umbrafell.Data.SbTutorialSequence
            {
                // Carries the real battle tutorial's id, so its completion counts as that one's,
                // but has a single spoken line and no anchor to press.
                tutorialId = TutorialProcessManager.BattleTutorialId, steps = [new Umbrafell.Data.TutorialStepData { dialogues = ["Tut_GameStart_1"] }],
            }]);
            // The turn's own offer of the real tutorial makes way for this one.
            runner.Stop(true);
            runner.TutorialPlay(TutorialProcessManager.BattleTutorialId, ui.canvasRoot, forceReplay: false);
            for (int round = 0; round < 40 && runner.IsRunning; round++)
            {
                StepFrames(5);
                runner.OnBackgroundClicked();
            }
            Assert.False(runner.IsRunning);
            // Exactly one report, however many background clicks the loop made.
            Assert.Equal([TutorialProcessManager.BattleTutorialId], reports);
            StepFrames(20);
            Assert.True(unit.turnOff, "the tutorial's completion ended the player's turn");
        }
        finally
        {
            TutorialCompletedApi.Post = post;
            holder.Node.Destroy();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_repeat_cover_shows_over_a_repeated_battle_and_lifts_when_it_ends(bool repeat)
    {
        // A start manager left by an earlier test is reused; a new node is made only when there is
        // none.
        var start = GameStartManager.Instance ?? new Node("GameStartManager").Add<GameStartManager>();
        start.SetBattleRepeat(repeat);
        try
        {
            var setup = StageSetup();
            setup.Presentation = new DrawnPresentationFactory();
            BattleSceneBuilder.Build(setup);
            StepFrames(3);
            var cover = GameUIManager.Instance!.repeatBattleCover!;
            Assert.Equal(repeat, cover.IsShown);
            for (int i = 0; i < 200_000 && GameManager.Instance!.Outcome is null; i++) StepFrames(1);
            StepFrames(2);
            // Holds for both rows: the repeated battle must take its cover down, and the plain one
            // must not put one up at its end.
            Assert.False(cover.IsShown);
        }
        finally
        {
            start.SetBattleRepeat(false);
        }
    }

    [Fact]
    public void A_repeat_run_with_auto_play_off_opens_under_auto_play()
    {
        var start = GameStartManager.Instance ?? new Node("GameStartManager").Add<GameStartManager>();
        var holder = Umbrafell.Data.DataManager.EnsureInstance();
        var save = new Umbrafell.Data.SaveData();
        // Starts from false, so the checks below can pass only if the repeat run itself turned
        // auto-play on.
        save.gameSettings.autoPlay = false;
        holder.SetSaveData(save);
        start.SetBattleRepeat(true);
        try
        {
            var setup = StageSetup();
            setup.Presentation = new DrawnPresentationFactory();
            BattleSceneBuilder.Build(setup);
            StepFrames(3);
            // The change must reach the save object itself, while the next line checks what the
            // running battle goes by.
            Assert.True(save.gameSettings.autoPlay);
            Assert.True(GameManager.IsAutoPlay);
        }
        finally
        {
            start.SetBattleRepeat(false);
            // The other battle tests run without a save holder, taking auto-play from their set-up.
            holder.Node.Destroy();
        }
    }
}
