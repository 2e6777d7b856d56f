using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// One frame (headless, or drawn with <see cref="BenchLobby.DrawVariable"/> set) of the lobby with a hero's equipment tab open on its weapon slot over a full storage of
/// 2,000 pieces (the aim is under 4 ms), and one where a tap on another slot rebuilds the tab's list. The floor:
/// as many plain engine images as the tab has, one of its texts changing every frame, on a canvas of their own with
/// the lobby's canvases hidden (<see cref="PlainFloor"/>).
/// </summary>
[MemoryDiagnoser]
public class EquipmentTabBenchmark
{
    public const int Pieces = EquipmentRules.StorageLimit;

    EngineHost _host = null!;
    PlainFloor _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Ten heroes, some of them wearing pieces, as a player's storage has them.
        _host = BenchLobby.Open("umbrafell-bench-equipment", drawn: true, seed: static save => BenchLobby.Seed(save, 10, Pieces));
        OpenTab();
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
        _floor = new PlainFloor(_host, LobbyUIManager.Instance!.uiCanvas!.Node, 8, false);
        _host.Step(1 / 60.0);
    }

    static HeroEquipmentWindow Tab => LobbyUIManager.Instance!.Window<HeroEquipmentWindow>()!;

    static void OpenTab()
    {
        if (LobbyUIManager.Instance!.mainState == nameof(LobbyScreens.HeroWindowEquipmentState)) return;
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
        EquipmentSelectionManager.Instance.ResetAllData();
        EquipmentSelectionManager.Instance.currentSelectSlotType = EquipmentType.Weapon;
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowEquipmentState), false, null);
    }

    [Benchmark(Baseline = true, Description = "plain images as many as the equipment tab's, one frame")]
    public void PlainFrame()
    {
        _floor.Frame();
    }

    [Benchmark(Description = "the equipment tab over 2,000 pieces, one frame")]
    public void EquipmentTabFrame()
    {
        _floor.Hide();
        OpenTab();
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the equipment tab over 2,000 pieces, a slot tapped (the list rebuilt) and one frame")]
    public void EquipmentTabSlotTapFrame()
    {
        _floor.Hide();
        OpenTab();
        var tab = Tab;
        var next = (EquipmentType)(((int)EquipmentSelectionManager.Instance.currentSelectSlotType + 1) % 6);
        tab.OnClick(null, next);
        _host.Step(1 / 60.0);
    }

    /// <summary>A frame's time in milliseconds, the median of many, after the tab is open (for the budget check).</summary>
    public double MedianFrameMs(Action frame, int frames = 41)
    {
        _floor.Hide();
        OpenTab();
        for (int i = 0; i < 5; i++) frame();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    /// <summary>How many pieces the open tab lists, to show it holds a real list.</summary>
    public int ListedPieces() => Tab.SetBlocks.Sum(b => b.Slots().Count());

    [GlobalCleanup]
    public void Cleanup()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        EquipmentSelectionManager.Instance.ResetAllData();
        EquipmentSelectionManager.Instance.currentSelectSlotType = EquipmentType.Weapon;
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
