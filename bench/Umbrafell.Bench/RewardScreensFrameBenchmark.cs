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
/// One frame (headless, or drawn with <see cref="BenchLobby.DrawVariable"/> set) of the lobby with the tavern or the shop open (the goal is under 4 ms each); the floor is as
/// many plain engine images and texts as the lobby with the shop open has, one of them changing every frame, on a
/// canvas of their own with the lobby's canvases hidden (<see cref="PlainFloor"/>).
/// </summary>
[MemoryDiagnoser]
public class RewardScreensFrameBenchmark
{
    EngineHost _host = null!;
    PlainFloor _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-reward-screens", drawn: true, seed: static save =>
        {
            (save.inventoryData ??= new()).AddToInventory(new ItemData("Knight_Orb", 25, 0, ItemType.General));
            save.gameProgress.gem = 3000;
        });
        Open("ShopState");
        var lobbyCanvas = LobbyUIManager.Instance!.uiCanvas!.Node;
        _floor = new PlainFloor(_host, LobbyUIManager.Instance!.uiCanvas!.Node, 4, true);
        _host.Step(1 / 60.0);
    }

    void Open(string state)
    {
        if (LobbyUIManager.Instance!.mainState == state) return;
        StateChanger.ChangeState(state, false, null);
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
    }

    [Benchmark(Baseline = true, Description = "plain images and texts as many as the lobby with the shop open, one frame")]
    public void PlainFrame()
    {
        _floor.Frame();
    }

    [Benchmark(Description = "the lobby with the tavern open, one frame")]
    public void TavernFrame()
    {
        _floor.Hide();
        Open("TavernState");
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the shop open, one frame")]
    public void ShopFrame()
    {
        _floor.Hide();
        Open("ShopState");
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
