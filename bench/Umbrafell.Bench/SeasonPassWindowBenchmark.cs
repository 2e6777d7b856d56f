using BenchmarkDotNet.Attributes;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Lobby;
using Umbrafell.SeasonPass;

namespace Umbrafell.Bench;

/// <summary>
/// One frame (headless, or drawn with <see cref="BenchLobby.DrawVariable"/> set) of the lobby with the season-pass window open on each tab, with the data set's first sets
/// active and a third of the track reached (the goal is under 4 ms each); the floor is a frame of the lobby's home screen.
/// </summary>
[MemoryDiagnoser]
public class SeasonPassWindowBenchmark
{
    EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-season-pass", drawn: true, seed: static _ => { });
        var data = SeasonPassManager.Instance!.Data;
        static SeasonPassActiveMission Node(SeasonPassMissionData m) => new()
            { MissionId = m.missionId, MissionTypeName = m.missionTypeName, GoalCount = m.goalCount, PassPoint = m.passPoint, ResetCategory = (int)m.resetCategory };
        SeasonPassQuestService.ApplySync(new SeasonPassQuestSyncData
        {
            TotalPassPoint = 1500,
            Active = new()
            {
                Daily = data.dailyQuestSeasonPassDatas[0].datas.Select(Node).ToList(),
                Weekly = data.weeklyQuestSeasonPassDatas[0].datas.Select(Node).ToList(),
                Seasonal = data.seasonalQuestSeasonPassDatas[0].datas.Select(Node).ToList(),
            },
        });
        SeasonPassManager.Instance.RebuildFromLastSync();
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
    }

    void Open(string? tab)
    {
        var ui = LobbyUIManager.Instance!;
        if (tab == null)
        {
            if (ui.mainState != nameof(LobbyScreens.LobbyIdleState)) StateChanger.Open(LobbyScreens.LobbyIdleState);
        }
        else if (ui.mainState != nameof(LobbyScreens.SeasonPassState) || ui.subState != tab)
        {
            ui.subState = tab;
            StateChanger.Open(LobbyScreens.SeasonPassState);
            ui.Window<SeasonPassWindow>()?.SwitchTab(tab == SeasonPassWindow.RewardTab);
        }
    }

    [Benchmark(Baseline = true, Description = "the lobby's home screen, one frame")]
    public void HomeFrame()
    {
        Open(null);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the season-pass reward tab open, one frame")]
    public void RewardTabFrame()
    {
        Open(SeasonPassWindow.RewardTab);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the season-pass mission tab open, one frame")]
    public void MissionTabFrame()
    {
        Open(SeasonPassWindow.MissionTab);
        _host.Step(1 / 60.0);
    }

    /// <summary>The median of many frames after the screen settled (the budget test).</summary>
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
