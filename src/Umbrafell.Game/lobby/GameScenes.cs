/*
 * Gives the host one builder delegate per scene name, so registering builds no nodes itself; the
 * names of the battle and lobby scenes come from the code that owns them.
 */
using Umbrafell.BattleView;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell;

/// <summary>The game's scenes, registered with a host by name.</summary>
public static class GameScenes
{
    public const string Intro = "Intro Scene";
    public const string Battle = BattleSceneBuilder.SceneName;
    public const string Lobby = App.SceneLoader.LobbyScene;

    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(Intro, _ =>
        {
            var root = new Node("Intro");
            root.Add<TitleCard>();
            Umbrafell.Lobby.IntroScreen.Build(root);
            Backend.ColdStart.AddToIntro(host, root);
        });
        // Read inside the delegate, so the lobby gets the data held when it is built, not at
        // registration.
        host.Scenes.Register(Lobby, _ => Umbrafell.Lobby.LobbyScene.Build(Data.UnitDataManager.Instance?.Data));
        host.Scenes.Register(Battle, _ => BattleSceneBuilder.BuildPending());
    }
}
