using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Stages;

/// <summary>What the stage road needs on a host: the catalogue, the confirmation in every battle scene and the lobby's view of the last result.</summary>
public static class StageWiring
{
    public static void Install(EngineHost host, StaticGameData data)
    {
        EpisodeDataManager.Instance = new EpisodeDataManager(data);
        Screens.InfiniteTowerManager.Instance = new Screens.InfiniteTowerManager(data.infiniteTower);
        Lobby.LobbyManager.BattleResults = LobbyBattleResults.Current;
        host.Scenes.SceneLoaded += name =>
        {
            if (name == App.SceneLoader.BattleScene && GameManager.Instance is { } game && game.Node.Get<BattleSceneEnterConfirmBootstrap>() == null)
                game.Node.Add<BattleSceneEnterConfirmBootstrap>();
        };
    }
}
