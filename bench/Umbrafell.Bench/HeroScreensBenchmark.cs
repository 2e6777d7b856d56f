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
/// One headless frame of the lobby with the heroes window open on a roster of 200 heroes, and one with a hero's
/// page open. The floor: the lobby's home screen with as many plain engine images as the window's slots have,
/// one of its texts changing every frame.
/// </summary>
[MemoryDiagnoser]
public class HeroScreensBenchmark
{
    public const int Heroes = 200;

    HeadlessHost _host = null!;
    UiText _plainText = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-heroes", static save =>
        {
            save.gameProgress.unitCapacity = Heroes;
            var kinds = UnitDataManager.Instance!.Catalogue.AllAllyUnitData.Keys.Order(StringComparer.Ordinal).ToList();
            var init = UnitDataManager.Instance.Initializer;
            save.unitSaveData = [.. Enumerable.Range(0, Heroes).Select(i => init.CreateInitialUnitSaveData(kinds[i % kinds.Count], 1 + i % 30, 1 + i % 6, 0)!)];
        });
        OpenRoster();
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
        int images = LobbyUIManager.Instance!.uiCanvas!.Node.GetAllInChildren<UiImage>(includeInactive: false).Count;
        StateChanger.ChangeState("LobbyIdleState", false, null);

        var plain = new Node("Plain Canvas").Add<UiCanvas>(c => c.SortOrder = -1);
        Node? row = null;
        for (int i = 0; i < images; i++)
        {
            if (i % 8 == 0) row = new Node("Row " + i, plain.Node).Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 60), new Vector2(0, i))).Node;
            var cell = new Node("Cell " + i, row).Add<UiRect>(r => r.Stretch(2));
            cell.Node.Add<UiImage>(img => img.Color = new Rgba(0.2f, 0.2f, 0.3f));
            if (i % 8 == 0) _plainText = new Node("Text", cell.Node).Add<UiRect>(r => r.Stretch()).Node.Add<UiText>(t => { t.Text = "Text " + i; t.FontSize = 20; });
        }
        _host.Step(1 / 60.0);
    }

    static void OpenRoster()
    {
        if (LobbyUIManager.Instance!.mainState != nameof(LobbyScreens.HeroWindowRosterListState))
            StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
    }

    [Benchmark(Baseline = true, Description = "plain images as many as the heroes window's, one headless frame")]
    public void PlainFrame()
    {
        if (LobbyUIManager.Instance!.mainState != "LobbyIdleState") StateChanger.ChangeState("LobbyIdleState", false, null);
        _plainText.Text = (++_frame & 1) == 0 ? "Text a" : "Text b";
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the heroes window with 200 heroes, one headless frame")]
    public void HeroesWindowFrame()
    {
        OpenRoster();
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "a hero's page, one headless frame")]
    public void HeroStatusFrame()
    {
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
        _host.Shutdown();
    }
}
