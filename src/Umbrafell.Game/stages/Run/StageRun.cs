using System.Collections;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>What one headless run of a stage came to.</summary>
public sealed record StageRunResult(StageStartResult Start, BattleOutcome? Outcome, BattleResultData? Result);

/// <summary>
/// A stage played without a screen, the road a stage screen takes: enter on the server with a party, build and run
/// the battle headless; its end delivers the result and applies the server's answer to the save.
/// </summary>
public static class StageRun
{
    public static async Task<StageRunResult> RunHeadlessAsync(string dungeonKey, IReadOnlyList<string?> partyIds, int multiplier = 1, int maxFrames = 200_000)
    {
        var catalogue = EpisodeDataManager.Instance ?? throw new InvalidOperationException("[StageRun] No stage catalogue is installed.");
        var save = DataManager.Instance?.saveData ?? throw new InvalidOperationException("[StageRun] No save is loaded.");
        if (!catalogue.SetCurrent(dungeonKey)) throw new ArgumentException($"No stage {dungeonKey}.", nameof(dungeonKey));
        var party = partyIds.Select(id => string.IsNullOrEmpty(id) ? null : save.FindUnitSaveDataByUniqueId(id)).ToList();
        EpisodeParty.SetDungeonEntryUnits(save, dungeonKey, party);
        Backend.GameStartManager.Instance?.SetBattleMultiplier(multiplier);

        var start = await StageStartFlow.StartAsync(dungeonKey, catalogue.BuildPartyUnitIdsFromDeployed(), multiplier);
        if (!start.Accepted) return new StageRunResult(start, null, null);

        var results = BattleResultManager.EnsureInstance();
        results.ClearResult();
        var withSave = StageBattleSetup.ForAcceptedStart(save, dungeonKey, presentation: null);
        var end = (StageBattleEnd)withSave.EndHandler!;
        // The battle is built and run from a routine, as a scene load would, not inside an awaited continuation.
        var done = new TaskCompletionSource<BattleOutcome?>();
        Backend.CoroutineRunner.Instance.StartRoutine(Battle(withSave, end, maxFrames, done));
        var outcome = await done.Task;
        return new StageRunResult(start, outcome, results.lastResult);
    }

    /// <summary>Opens the battle scene through the loader, as the deploy popup does; the battle's end delivers and goes back to the lobby.</summary>
    static IEnumerator Battle(BattleSetup setup, StageBattleEnd end, int maxFrames, TaskCompletionSource<BattleOutcome?> done)
    {
        BattleSceneBuilder.Pending = setup;
        var fades = GameContext.Current!.App.Fades;
        fades.StartRoutine(App.SceneLoader.LoadBattleWithTransition());
        int frame = 0;
        while (GameManager.Instance == null && frame++ < maxFrames) yield return null;
        BattleOutcome? outcome = null;
        while (frame++ < maxFrames && (outcome = GameManager.Instance?.Outcome) == null) yield return null;
        while (frame++ < maxFrames && !end.Finished.IsCompleted) yield return null;
        done.TrySetResult(outcome);
    }
}
