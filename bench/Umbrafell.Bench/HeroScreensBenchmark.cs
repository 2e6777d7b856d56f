using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// One frame (headless, or drawn with <see cref="BenchLobby.DrawVariable"/> set) of the lobby with the heroes window open on a roster of 200 heroes, and one with a hero's
/// page open. The floor: as many plain engine images as the window has, one of its texts changing every frame, on a
/// canvas of their own with the lobby's canvases hidden (<see cref="PlainFloor"/>).
/// </summary>
[MemoryDiagnoser]
public class HeroScreensBenchmark
{
    public const int Heroes = 200;

    EngineHost _host = null!;
    PlainFloor _floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-heroes", drawn: true, seed: static save =>
        {
            save.gameProgress.unitCapacity = Heroes;
            var kinds = UnitDataManager.Instance!.Catalogue.AllAllyUnitData.Keys.Order(StringComparer.Ordinal).ToList();
            var init = UnitDataManager.Instance.Initializer;
            save.unitSaveData = [.. Enumerable.Range(0, Heroes).Select(i => init.CreateInitialUnitSaveData(kinds[i % kinds.Count], 1 + i % 30, 1 + i % 6, 0)!)];
        });
        OpenRoster();
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
        _floor = new PlainFloor(_host, LobbyUIManager.Instance!.uiCanvas!.Node, 8, false);
        _host.Step(1 / 60.0);
    }

    static void OpenRoster()
    {
        if (LobbyUIManager.Instance!.mainState != nameof(LobbyScreens.HeroWindowRosterListState))
            StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
    }

    [Benchmark(Baseline = true, Description = "plain images as many as the heroes window's, one frame")]
    public void PlainFrame()
    {
        _floor.Frame();
    }

    [Benchmark(Description = "the heroes window with 200 heroes, one frame")]
    public void HeroesWindowFrame()
    {
        _floor.Hide();
        OpenRoster();
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "a hero's page, one frame")]
    public void HeroStatusFrame()
    {
        _floor.Hide();
        if (LobbyUIManager.Instance!.mainState != nameof(LobbyScreens.HeroWindowHeroStatusState))
        {
            HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
            StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowHeroStatusState), false, null);
        }
        _host.Step(1 / 60.0);
    }

    /// <summary>A frame's time in milliseconds, the median of many, after the screen is open (for the budget check).</summary>
    public double MedianFrameMs(Action open, int frames = 41)
    {
        _floor.Hide();
        open();
        for (int i = 0; i < 5; i++) _host.Step(1 / 60.0);
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            _host.Step(1 / 60.0);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
