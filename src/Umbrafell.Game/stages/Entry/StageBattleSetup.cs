using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Stages;

/// <summary>
/// The battle of an accepted start: the current stage, the stage's party and the standby list of the save; its end
/// delivers the result bound to that start.
/// </summary>
public static class StageBattleSetup
{
    /// <param name="presentation">What draws the battle; none for a battle nobody watches.</param>
    public static BattleSetup ForAcceptedStart(SaveData save, string dungeonKey, IBattlePresentationFactory? presentation)
    {
        var catalogue = EpisodeDataManager.Instance ?? throw new InvalidOperationException("[StageBattleSetup] No stage catalogue is installed.");
        var stage = catalogue.Current;
        var setup = BattleSetup.ForStage(UnitDataManager.Instance!.Data, stage.DungeonType, stage.Main, stage.Sub,
            EpisodeParty.GetDungeonEntryUnits(save, dungeonKey).Select(u => string.IsNullOrEmpty(u.uniqueId) ? null : u));
        setup.BattleStandbyUnits.AddRange(save.battleStandbyUnits ?? []);
        bool arena = stage.DungeonType == DungeonType.Arena;
        // From here the battle is under way: a program closed before its end owes the server a defeat.
        if (arena) AbandonedBattle.BeginArena(Arena.ArenaManager.Instance?.token);
        else AbandonedBattle.BeginStage(BattleResultRequestBuilder.Build(new BattleResultData { isVictory = false, episodeType = stage.EpisodeType }, DungeonStartRuntimeState.CurrentStartOpId));
        return new BattleSetup
        {
            Units = setup.Units, Skills = setup.Skills, Factory = setup.Factory, DungeonType = setup.DungeonType,
            MainStageIndex = setup.MainStageIndex, SubStageIndex = setup.SubStageIndex, Episode = setup.Episode,
            MapTemplates = setup.MapTemplates, Party = setup.Party, BattleStandbyUnits = setup.BattleStandbyUnits,
            FindUnitSaveDataByUniqueId = save.FindUnitSaveDataByUniqueId,
            Presentation = presentation,
            // The arena's enemy side is the chosen opponent's defence deck; its end is the arena report.
            ArenaDefenders = stage.DungeonType == DungeonType.Arena ? Arena.ArenaManager.Instance?.DefenderSaves() ?? [] : [],
            EndHandler = new StageBattleEnd(DungeonStartRuntimeState.CurrentStartOpId ?? "", stage.DungeonType == DungeonType.Arena),
        };
    }
}
