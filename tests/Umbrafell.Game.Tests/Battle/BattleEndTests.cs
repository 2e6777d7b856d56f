/*
 * Runs battles from a stage set-up and checks what they report as they go and when they finish.
 * One test plays a battle through with a recording handler, then drives the end state by hand. The
 * other steps frames and watches a flag on the state manager. Both reach the battle's state
 * through static manager instances.
 */
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;
using Umbrafell.Lobby;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>The battle's end: its set-up's handler is called once, with the outcome whole.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class BattleEndTests : BattleHostTest
{
    internal sealed class RecordingEnd : IBattleEndHandler
    {
        public readonly List<BattleOutcome> Calls = new();
        public bool ShuttingDownWhenTold;

        public void OnBattleEnd(BattleOutcome outcome)
        {
            Calls.Add(outcome);
            // Sampled inside the call, because the flag is true by the end of the test and a later
            // read could not show the order.
            ShuttingDownWhenTold = BattleManager.Instance!.IsShuttingDown;
        }
    }

    [Fact]
    public void The_set_ups_end_handler_gets_the_whole_outcome_once_and_a_later_retreat_calls_it_no_more()
    {
        var end = new RecordingEnd();
        var setup = StageSetup();
        setup.EndHandler = end;
        var partyIds = setup.Party.Select(u => u!.uniqueId).ToList();

        var outcome = RunBattle(setup);

        Assert.NotNull(outcome);
        var told = Assert.Single(end.Calls);
        Assert.Same(outcome, told);
        Assert.False(end.ShuttingDownWhenTold);
        Assert.True(told.TurnsPlayed > 0);
        Assert.Equal(GameManager.Instance!.TurnsPlayed, told.TurnsPlayed);
        // Each party hero is either standing or fallen, never both, and the stars count the heroes standing.
        var standing = told.Survivors.Select(u => u.unitSaveData.uniqueId).Where(partyIds.Contains).ToList();
        var fallen = told.Fallen.Select(u => u.unitSaveData.uniqueId).Where(partyIds.Contains).ToList();
        // With heroes A, B and C, standing A, C and fallen B match; a hero in both lists or in
        // neither breaks the equality.
        Assert.Equal(partyIds.Order(), standing.Concat(fallen).Order());
        Assert.Equal(StarRules.Stars(told.IsVictory, standing.Count), told.Stars);
        Assert.NotEmpty(told.FallenEnemies);

        // The pause window's retreat runs the end state again once the battle is over: nothing more is told.
        var retreat = new GameEndState(victory: false).Start();
        // Start returns an enumerator, so its steps run only as MoveNext is called.
        while (retreat.MoveNext()) { }
        Assert.Single(end.Calls);
        Assert.True(BattleManager.Instance!.IsShuttingDown);
    }

    [Fact]
    public void Every_turn_end_tells_the_state_manager_that_the_battle_is_between_turns()
    {
        var root = BattleSceneBuilder.Build(StageSetup());
        var states = root.Find("State Manager")!.Get<StateManager>()!;
        for (int turn = 0; turn < 2; turn++)
        {
            // Cleared each round, so the second pass needs a fresh turn end.
            states.BetweenTurns = false;
            // The frame cap makes a stalled battle fail the assertion below instead of looping
            // forever.
            for (int i = 0; i < 20_000 && !states.BetweenTurns && GameManager.Instance!.Outcome == null; i++) StepFrames(1);
            Assert.True(states.BetweenTurns);
            Assert.Null(GameManager.Instance!.Outcome);
        }
    }
}
