using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;
using Umbrafell.Game.Tests.Battle;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>Closing the window: at once outside a battle; during one, the quit question first, saying the battle is lost.</summary>
[Collection(BattleHostCollection.Name)]
public sealed class WindowCloseTests : IDisposable
{
    const double Frame = BattleHostTest.Frame;

    readonly CaptureLogSink _log = new();
    readonly TimeProvider _previousClock = UfTimeService.Device;
    readonly DataFolder _previousFolder = LocalSnapshotStore.Folder;
    readonly HeadlessHost _host;
    readonly AppServices _app;
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-window-close-tests", Guid.NewGuid().ToString("N"));

    public WindowCloseTests()
    {
        Log.SetSinks(_log);
        _host = new HeadlessHost(new EngineSettings { Seed = BattleHostTest.Seed, DataFolder = _folder });
        Assert.True(GameBoot.LoadStaticData());
        _app = GameBoot.Install(_host, new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero)).App;
        _host.Start();
    }

    public void Dispose()
    {
        BattleSceneBuilder.Pending = null;
        PlayerSettings.Source = null;
        _host.Shutdown();
        UfTimeService.Device = _previousClock;
        LocalSnapshotStore.Folder = _previousFolder;
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static List<ConfirmDialog> OpenDialogs() => ObjectPooler.Instance is null ? [] :
        ObjectPooler.GetAllPools<ConfirmDialog>(PoolObject.ConfirmDialog).Where(d => d.Node.ActiveInHierarchy).ToList();

    [Fact]
    public void Closing_during_a_battle_asks_once_says_the_battle_is_lost_and_a_cancel_plays_on()
    {
        var manager = new Node("Start-up").Add<GameStartManager>();
        _host.Scenes.KeepAcrossLoads(manager.Node);
        // Outside a battle the window just closes.
        Assert.False(manager.OnWindowCloseRequested());
        Assert.Empty(OpenDialogs());

        DataManager.Instance!.saveData.gameSettings.autoPlay = true;
        BattleSceneBuilder.Pending = BattleHostTest.StageSetup();
        _app.Fades.StartRoutine(SceneLoader.LoadBattleWithTransition());
        Assert.True(_host.StepUntil(() => _host.Scenes.ActiveSceneName == SceneLoader.BattleScene, 60, Frame, 0));
        float speed = Umbrafell.Battle.BattleManager.Instance!.BattleSpeed;

        Assert.True(manager.OnWindowCloseRequested());
        var dialog = Assert.Single(OpenDialogs());
        Assert.Equal(LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "QuitGameNow_InBattle"), dialog.messageText!.Text);
        Assert.Equal(0f, _host.Clock.Scale);
        // A second close while it asks keeps the one question open.
        Assert.True(manager.OnWindowCloseRequested());
        Assert.Single(OpenDialogs());

        dialog.cancelButton!.Invoke();
        _host.StepUntil(() => OpenDialogs().Count == 0, 60, Frame, 0);
        Assert.Empty(OpenDialogs());
        Assert.Equal(speed, _host.Clock.Scale);
        Assert.False(_host.QuitRequested);

        Assert.True(manager.OnWindowCloseRequested());
        Assert.Single(OpenDialogs()).confirmButton!.Invoke();
        Assert.True(_host.QuitRequested);
    }
}
