using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// The whole game booted on a headless host as the program boots it, in a data folder of its own, its log captured;
/// disposing puts back what the boot changed for the process and removes the folder.
/// </summary>
public sealed class BootedGame : IDisposable
{
    public const double Frame = BattleHostTest.Frame;

    readonly TimeProvider _previousClock = UfTimeService.Device;
    readonly DataFolder _previousFolder = LocalSnapshotStore.Folder;
    readonly string _folder;

    public CaptureLogSink Log { get; } = new();
    public HeadlessHost Host { get; }
    public AppServices App { get; }

    public BootedGame(string name)
    {
        _folder = Path.Combine(Path.GetTempPath(), "umbrafell-" + name, Guid.NewGuid().ToString("N"));
        Foundation.Logging.Log.SetSinks(Log);
        Host = new HeadlessHost(new EngineSettings { Seed = BattleHostTest.Seed, DataFolder = _folder });
        Assert.True(GameBoot.LoadStaticData());
        App = GameBoot.Install(Host, new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero)).App;
        Host.Start();
    }

    /// <summary>Starts the switch on the persistent fade manager and steps until the battle scene is built.</summary>
    public void OpenBattle(BattleSetup setup)
    {
        BattleSceneBuilder.Pending = setup;
        App.Fades.StartRoutine(SceneLoader.LoadBattleWithTransition());
        Assert.True(Host.StepUntil(() => Host.Scenes.ActiveSceneName == SceneLoader.BattleScene, 60, Frame, 0));
    }

    public void Dispose()
    {
        BattleSceneBuilder.Pending = null;
        PlayerSettings.Source = null;
        Host.Shutdown();
        UfTimeService.Device = _previousClock;
        LocalSnapshotStore.Folder = _previousFolder;
        Foundation.Logging.Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
