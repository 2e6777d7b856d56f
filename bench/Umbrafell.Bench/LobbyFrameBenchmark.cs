using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// One frame (headless, or drawn with <see cref="BenchLobby.DrawVariable"/> set) of the lobby scene as the game builds it (home screen, currency bar, player panel, dock, with
/// or without the settings or the arena window open); headless the renderer draws nothing, so the figure covers input, the
/// components, routines, tweens and layout. The floor: as many plain engine images and texts as the lobby has, one
/// of them changing every frame, on a canvas of their own with the lobby's canvases hidden (<see cref="PlainFloor"/>).
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBenchmark
{
    EngineHost _host = null!;
    PlainFloor _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-lobby", null, null, drawn: true);
        for (int i = 0; i < 90; i++) _host.Step(1 / 60.0);

        var lobbyCanvas = LobbyUIManager.Instance!.uiCanvas!.Node;
        _floor = new PlainFloor(_host, LobbyUIManager.Instance!.uiCanvas!.Node, 4, true);
        _host.Step(1 / 60.0);
    }

    static int Count<T>(Node root) where T : class => root.GetAllInChildren<T>(includeInactive: false).Count;

    [Benchmark(Baseline = true, Description = "plain images and texts as many as the lobby's, one frame")]
    public void PlainFrame()
    {
        _floor.Frame();
    }

    [Benchmark(Description = "the lobby home screen, one frame")]
    public void LobbyHomeFrame()
    {
        _floor.Hide();
        if (LobbyUIManager.Instance!.mainState != "LobbyIdleState") StateChanger.ChangeState("LobbyIdleState", false, null);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the settings window open, one frame")]
    public void LobbySettingsFrame()
    {
        _floor.Hide();
        if (LobbyUIManager.Instance!.mainState != "SettingState") StateChanger.ChangeState("SettingState", false, null);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the arena window open, one frame")]
    public void LobbyArenaFrame()
    {
        _floor.Hide();
        if (LobbyUIManager.Instance!.mainState != "ArenaState") StateChanger.ChangeState("ArenaState", false, null);
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
