using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>Turns a battle's outcome into its result record and the apply request that carries it to the server.</summary>
public static class BattleResultRequestBuilder
{
    /// <summary>A new result of the outcome: the survivors, the fallen, the stars and turns, the episode from the catalogue.</summary>
    public static BattleResultData NewResult(BattleOutcome outcome) => new()
    {
        isVictory = outcome.IsVictory,
        episodeType = EpisodeDataManager.Instance?.CurrentEpisodeType ?? EpisodeType.EarthlyCampaign,
        turnCount = outcome.TurnsPlayed,
        starAmount = outcome.Stars,
        survivingUnits = outcome.Survivors.ToList(),
        deadAllayUnits = outcome.Fallen.ToList(),
        deadEnemyUnits = outcome.FallenEnemies.ToList(),
    };

    /// <summary>The apply request of a result: a new operation id bound to the start, the stage, party and multiplier.</summary>
    public static UfDungeonApplyBattleResultApi.Req Build(BattleResultData result, string? startOpId)
    {
        var catalogue = EpisodeDataManager.Instance;
        var req = new UfDungeonApplyBattleResultApi.Req
        {
            OpId = StageHttp.MakeOpId(),
            StartOpId = startOpId ?? "",
            DungeonKey = catalogue?.GetDungeonKey() ?? "",
            IsVictory = result.isVictory,
            StarAmount = result.starAmount,
            Times = GameStartManager.Instance?.BattleMultiplier == 5 ? 5 : 1,
            TurnCount = result.turnCount,
            SkipDungeonProgress = false,
            EpisodeType = result.episodeType.ToString(),
            PartyUnitIds = catalogue?.BuildPartyUnitIdsFromDeployed(DungeonSaveData.SlotCount) ?? [null, null, null, null, null],
            Debug = false,
        };
        if (catalogue != null && catalogue.TryBuildEpisodeProgressPreviewAfterBattle(result.isVictory, out var preview))
            req = req with { TopEpisodeTypeIndex = preview.TypeIndex, TopMainStageNumber = preview.Main, TopSubStageNumber = preview.Sub };
        return req;
    }
}
