using System.Collections;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Events;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// What the event window costs a frame: a whole headless lobby frame with the window open in list mode, and with one
/// event focused and its reward steps shown (each step asks the outbox whether its claim waits there). Nothing
/// leaves the device. The floor: the live events' claimable steps counted with nothing drawn.
/// </summary>
[MemoryDiagnoser]
public class EventBenchmark
{
    EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-events", beforeLoad: static () => EventService.Outbox.Send = static (_, _) => Hold());
        var manager = EventManager.Instance!;
        manager.BuildActiveEventsFromLocal();
        foreach (var mission in manager.GetAllActiveEvents()) mission.GetProgressEntry()!.currentCount = 420;
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
    }

    static IEnumerator Hold()
    {
        yield return Wait.Until(static () => false);
    }

    [Benchmark(Baseline = true, Description = "the live events' claimable steps counted")]
    public int CountClaimable() => EventRedDotSource.Claimable(EventManager.Instance!.GetAllActiveEvents());

    [Benchmark(Description = "the lobby with the event window listing the events, one headless frame")]
    public void EventListFrame()
    {
        var window = Open();
        if (window.FocusedMission != null) window.ResetEventList();
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with one event focused and its steps shown, one headless frame")]
    public void EventFocusFrame()
    {
        var window = Open();
        if (window.FocusedMission == null) window.FocusOnlyThisEvent(0, window.eventListSlots[0]!.GetMission());
        _host.Step(1 / 60.0);
    }

    EventWindow Open()
    {
        var ui = LobbyUIManager.Instance!;
        if (ui.mainState != nameof(LobbyScreens.EventState))
        {
            StateChanger.Open(LobbyScreens.EventState);
            for (int i = 0; i < 5; i++) _host.Step(1 / 60.0);
        }
        return ui.Window<EventWindow>()!;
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
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
