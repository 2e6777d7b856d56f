using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The game wired on a headless host with the lobby scene loaded on a fresh save, no server.</summary>
public abstract class LobbyHostTest : IDisposable
{
    protected readonly CaptureLogSink LogLines = new();
    readonly TimeProvider _previousClock = UfTimeService.Device;
    readonly DataFolder _previousFolder = LocalSnapshotStore.Folder;
    protected readonly HeadlessHost Host;
    protected readonly GameContext Game;

    protected LobbyHostTest(Action<SaveData>? prepare = null, bool firstTutorialDone = true)
    {
        Log.SetSinks(LogLines);
        Assert.True(GameBoot.LoadStaticData());
        Host = new HeadlessHost(new EngineSettings { Seed = 5, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-lobby-tests-" + Guid.NewGuid().ToString("N")) });
        Game = GameBoot.Install(Host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
        Host.Start();
        try
        {
            var save = new SaveData();
            // The first tutorial is not what these tests look at.
            if (firstTutorialDone) save.TryMarkTutorialCompleted("GameStart");
            BeforeLobby();
            prepare?.Invoke(save);
            Game.Save.SetSaveData(save);
            var load = Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            for (int i = 0; i < 30 && Host.Scenes.ActiveSceneName != SceneLoader.LobbyScene; i++) Host.Step(1.0 / 60);
            Assert.Equal(SceneLoader.LobbyScene, Host.Scenes.ActiveSceneName);
            Step(5);
        }
        catch
        {
            // A lobby that never came up must not leave its host running: every later test would find it.
            Dispose();
            throw;
        }
    }

    protected LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>Runs before the lobby scene loads.</summary>
    protected virtual void BeforeLobby() { }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1.0 / 60);
    }

    public virtual void Dispose()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        PlayerSettings.Source = null;
        EconomyManager.EquipmentSource = null;
        Host.Shutdown();
        Umbrafell.Lobby.RedDotManager.ResetForTests();
        Umbrafell.Quests.QuestService.ResetForTests();
        Umbrafell.SeasonPass.SeasonPassQuestService.ResetForTests();
        UfTimeService.Device = _previousClock;
        LocalSnapshotStore.Folder = _previousFolder;
        Log.SetSinks(new ConsoleLogSink());
    }
}
