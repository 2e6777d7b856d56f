using System.Globalization;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Routines;

namespace Umbrafell.BattleView;

/// <summary>Opens a drawn battle of a campaign stage with the starting party, straight from the program's start.</summary>
public static class BattleLaunch
{
    public const DungeonType Campaign = DungeonType.EarthlyCampaignNormal;

    /// <summary>Reads "M-S" (main and sub-stage, counted from 1), e.g. "1-1".</summary>
    public static bool TryParseStage(string text, out int main, out int sub)
    {
        main = sub = -1;
        var parts = text.Split('-');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int s)
            || m < 1 || s < 1) return false;
        main = m - 1;
        sub = s - 1;
        return true;
    }

    /// <summary>The drawn battle of a campaign stage (0-based indexes) with the starting heroes.</summary>
    public static BattleSetup StageSetup(GameContext game, int main, int sub)
    {
        var setup = BattleSetup.ForStage(game.Data, Campaign, main, sub, Array.Empty<UnitSaveData?>(),
            units: game.Units.Catalogue, skills: game.Skills.Catalogue);
        var stages = setup.Episode.stages;
        if (sub >= stages.Count) throw new ArgumentOutOfRangeException(nameof(sub), $"{Campaign} {main + 1} has no sub-stage {sub + 1}.");
        foreach (var hero in UnitDataInitializer.BaseUnits())
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(hero.unitName, 1, hero.rank, 0));
        setup.Presentation = new DrawnPresentationFactory();
        return setup;
    }

    /// <summary>Switches to the battle scene of <paramref name="setup"/> behind the fade.</summary>
    public static RoutineHandle Open(GameContext game, BattleSetup setup)
    {
        BattleSceneBuilder.Pending = setup;
        return game.App.OpenScene(SceneLoader.BattleScene);
    }
}
