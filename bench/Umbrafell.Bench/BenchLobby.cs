using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>The lobby scene on a headless host, as the lobby benchmarks start from it.</summary>
static class BenchLobby
{
    /// <summary>
    /// Installs the game on a fresh headless host whose data folder is <paramref name="folder"/> under the temp
    /// directory, gives it a save past the opening tutorial that <paramref name="seed"/> may fill, runs
    /// <paramref name="beforeLoad"/>, and steps until the lobby scene is active.
    /// </summary>
    public static HeadlessHost Open(string folder, Action<SaveData>? seed = null, Action? beforeLoad = null)
    {
        Umbrafell.Foundation.Logging.Log.SetSinks();
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
            throw new InvalidOperationException("the static data did not load");
        var host = new HeadlessHost(new EngineSettings { Seed = 3, DataFolder = Path.Combine(Path.GetTempPath(), folder) });
        var game = GameBoot.Install(host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
        host.Start();
        var save = new SaveData();
        save.TryMarkTutorialCompleted("GameStart");
        seed?.Invoke(save);
        game.Save.SetSaveData(save);
        beforeLoad?.Invoke();
        var load = host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        for (int i = 0; i < 60 && host.Scenes.ActiveSceneName != SceneLoader.LobbyScene; i++) host.Step(1 / 60.0);
        if (LobbyUIManager.Instance is null) throw new InvalidOperationException("the lobby did not load");
        return host;
    }
}
