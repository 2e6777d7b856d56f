using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// The title is drawn while the static data is still read: what the program does between its first frames and the
/// moment the data is in, with the load held back by the test.
/// </summary>
public sealed class TitleBeforeDataTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-title-before-data-{Guid.NewGuid():N}");
    readonly TaskCompletionSource<bool> _load = new();
    readonly LogCapture _logs = new();
    ServerHost? _server;
    HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Shutdown();
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ColdStart.Reset();
        _logs.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The title of a run whose back end is already up, its data load held until the test lets it end.</summary>
    (PendingGame Game, PendingBackend Backend) StartTitle()
    {
        // The wiring the test completes reads the process's catalogues, loaded here as a run loads them.
        Assert.True(UnitDataManager.Instance is not null || GameBoot.LoadStaticData(), "the static data loads");
        _server = ServerHost.StartAsync(new ServerOptions { DataFolder = Path.Combine(_folder, "server"), Log = _ => { } }).GetAwaiter().GetResult();
        var started = BackendRun.Started(_server.BaseAddress.ToString().TrimEnd('/'), _server.PlatformAddress.ToString().TrimEnd('/'), null);
        var backend = new PendingBackend(Task.FromResult<(BackendRun?, string?)>((started, null)), new BackendSettings());
        _host = new HeadlessHost(new EngineSettings { Seed = 3, DataFolder = _folder });
        var game = backend.Game = new PendingGame(_load.Task, GameBoot.InstallTitle(_host));
        backend.ConnectOrAwait();
        _host.Start();
        game.Title.App.OpenIntro();
        return (game, backend);
    }

    bool StepUntil(PendingGame game, PendingBackend backend, Func<bool> condition, int frames = 1800)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (!game.Poll() || !backend.Poll()) return false;
            _host!.Step(1.0 / 60.0);
            // The replies come from the server's threads.
            Thread.Sleep(1);
        }
        return condition();
    }

    void TapStart()
    {
        var button = IntroManager.Instance!.gameStartButton!;
        ((HeadlessInput)_host!.Backend.Input).Tap(button.Node.Get<UiRect>()!.ScreenRect.Center);
    }

    bool Logged(string text) => _logs.Sink.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_press_on_the_title_before_the_data_is_in_waits_and_the_start_goes_on_once_it_is()
    {
        var (game, backend) = StartTitle();
        Assert.True(StepUntil(game, backend, () => IntroManager.Instance is not null && PlayFabLogin.Instance is not null));
        TapStart();
        StepUntil(game, backend, () => false, frames: 60);

        // The server is up, but nothing signs in or leaves the title while the data is still read.
        Assert.Null(game.Game);
        Assert.True(ColdStart.IsWaitingForBackend);
        Assert.Equal(0, EngineServices.Of(_host!).Http.InFlightCount);
        Assert.Equal(GameScenes.Intro, _host!.Scenes.ActiveSceneName);
        Assert.False(Logged("Logged in"));

        _load.SetResult(true);
        Assert.True(StepUntil(game, backend, () => Logged("game-ready")), "the cold start reaches game-ready once the data is in");
        Assert.Empty(GameContext.FindUnwired());
        Assert.Same(GameContext.Current, game.Game);
        TapStart();
        Assert.True(StepUntil(game, backend, () => _host.Scenes.ActiveSceneName == GameScenes.Lobby), "the start button leads to the lobby");
    }

    [Fact]
    public void A_data_load_that_fails_under_the_title_ends_the_run_with_the_back_end_never_used()
    {
        var (game, backend) = StartTitle();
        Assert.True(StepUntil(game, backend, () => PlayFabLogin.Instance is not null));

        _load.SetResult(false);
        Assert.False(game.Poll());
        Assert.False(game.Finish());
        Assert.Null(game.Game);
        backend.Poll();
        Assert.False(ColdStart.IsConnected);
        Assert.Equal(0, EngineServices.Of(_host!).Http.InFlightCount);
    }
}
