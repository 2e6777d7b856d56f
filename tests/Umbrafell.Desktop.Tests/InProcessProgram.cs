using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.RaylibBackend;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// The program started in-process for a window test, the same way for every such test: the static data loaded, a
/// data folder of its own, the local back end in it ("server") when the test asks for one, a window, the engine host
/// and the driver that plays it. What the game puts on the host is the test's to install. Disposing ends them in turn
/// and forgets the back end's address and credentials, so the next test starts clean.
/// </summary>
sealed class InProcessProgram : IDisposable
{
    readonly Func<EngineHost, GameWindowDriver> _makeWindow;
    readonly int _seed;
    RaylibBackend _backend = null!;
    bool _ended;

    InProcessProgram(string dataFolder, ServerHost? server, Func<EngineHost, GameWindowDriver> makeWindow, int seed)
    {
        DataFolder = dataFolder;
        Server = server;
        _makeWindow = makeWindow;
        _seed = seed;
    }

    public string DataFolder { get; }

    /// <summary>The local back end, when the test asked for one.</summary>
    public ServerHost? Server { get; }

    public EngineHost Host { get; private set; } = null!;

    public GameWindowDriver Window { get; private set; } = null!;

    /// <summary>
    /// Starts it. <paramref name="name"/> names the data folder; <paramref name="server"/>, when given, is how the back
    /// end runs (its folder is set here); <paramref name="window"/> makes the driver with the test's tuning.
    /// </summary>
    public static InProcessProgram Start(string name, Func<EngineHost, GameWindowDriver> window, ServerOptions? server = null, int seed = 7)
    {
        Assert.True(UnitDataManager.Instance is not null || GameBoot.LoadStaticData(), "the static data loads");
        var dataFolder = Path.Combine(Path.GetTempPath(), $"umbrafell-{name}-{Guid.NewGuid():N}");
        ServerHost? host = null;
        if (server is not null)
        {
            server.DataFolder = Path.Combine(dataFolder, "server");
            host = ServerHost.StartAsync(server).GetAwaiter().GetResult();
        }
        var program = new InProcessProgram(dataFolder, host, window, seed);
        program.Open();
        return program;
    }

    /// <summary>
    /// Puts the game's services on the host with the engine's clock and folder under the game clock and the save
    /// snapshots, as a test that plays against the local back end needs them, and starts the host.
    /// </summary>
    public void StartGameServices(Umbrafell.Engine.Core.Rgba clear)
    {
        Host.ClearColor = clear;
        var engine = EngineServices.Install(Host);
        UfTimeService.Device = engine.Clock;
        LocalSnapshotStore.Folder = engine.Folder;
        AppServices.Install(Host);
        Host.Start();
    }

    /// <summary>Points the game's back-end client at the local back end, as the desktop does when it starts its own.</summary>
    public void ConnectToServer(string? titleId = null) =>
        ColdStart.Configure(Server!.BaseAddress.ToString().TrimEnd('/'), Server.PlatformAddress.ToString().TrimEnd('/'), titleId);

    /// <summary>Signs a new player in on the local back end by a custom id of its own, and answers the player's id.</summary>
    public string SignInNewPlayer()
    {
        ConnectToServer("umbrafell-local");
        PlayFabEnv.Apply();
        bool done = false;
        string failure = "";
        PlatformClient.LoginWithCustomId(Guid.NewGuid().ToString("N"), true, _ => done = true, e => failure = e.ErrorMessage);
        Assert.True(Window.StepUntil(() => done || failure.Length > 0), "the sign-in ended");
        Assert.True(done, failure);
        return PlatformClient.PlayerId!;
    }

    /// <summary>Ends this run of the program and starts it again in a new window, on the same data folder and back end.</summary>
    public void StartAgain()
    {
        EndRun();
        Open();
    }

    void Open()
    {
        // Sound probing would only add noise; sound has its own test.
        _backend = RaylibBackend.Open(new RaylibSettings(EnableAudio: false));
        Host = new EngineHost(_backend, new EngineSettings { Seed = _seed, DataFolder = DataFolder });
        Window = _makeWindow(Host);
    }

    void EndRun()
    {
        Host.Shutdown();
        ColdStart.Reset();
        _backend.Dispose();
    }

    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        EndRun();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
