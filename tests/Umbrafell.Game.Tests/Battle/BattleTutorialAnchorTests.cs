/*
 * Builds a battle with auto play off, steps it to a turn that takes manual input, and checks that
 * each tutorial name resolves to the very control on screen, by reference and not by equality.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The battle screen names what the battle tutorial points at.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleTutorialAnchorTests : BattleHostTest
{
    [Fact]
    public void A_manual_turn_shows_the_auto_play_switch_the_first_skill_slot_and_the_end_turn_button_under_their_tutorial_names()
    {
        var setup = StageSetup();
        setup.Presentation = new DrawnPresentationFactory();
        setup.AutoPlay = false;
        BattleSceneBuilder.Build(setup);
        var control = () => (ManualModeController)GameManager.Instance!.manualModeController!;
        // The manager is matched before the controller is read, so the cast never runs on a
        // missing manager; the controller is fetched anew on each pass.
        for (int i = 0; i < 20_000 && !(GameManager.Instance is { IsManualInputActive: true } && control().IsManualModeActive); i++) StepFrames(1);
        StepFrames(2);
        var ui = GameUIManager.Instance!;

        Assert.Same(ui.setAutoPlay.autoPlayButton!.Node, TutorialAnchor.Get("Battle.AutoPlay")?.Node);
        Assert.Same(ui.gameUnitStatus.availableSkills[0].slotTransform, TutorialAnchor.Get("Battle.SkillSlot0"));
        Assert.Same(ui.gameUnitStatus.turnEndButton.Node, TutorialAnchor.Get("Battle.TurnEnd")?.Node);
    }
}
