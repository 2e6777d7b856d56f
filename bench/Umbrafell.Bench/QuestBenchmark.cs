using System.Collections;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Routines;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Stages;

namespace Umbrafell.Bench;

/// <summary>
/// What a game event costs the quests and what the quests window costs a frame: one battle end routed to every live
/// quest inside its capture (a lost battle counts nothing; a won one queues its batch in an outbox kept in memory,
/// which the cap keeps small), and a whole headless lobby frame with the quests window open. The floor: the same
/// live quests walked with a plain type test and nothing else.
/// </summary>
[MemoryDiagnoser]
public class QuestBenchmark
{
    EngineHost _host = null!;
    QuestEventRouter _router = null!;
    IQuest[] _quests = [];
    readonly BattleResultData _lost = new() { episodeType = EpisodeType.EarthlyCampaign, isVictory = false };
    readonly BattleResultData _won = new() { episodeType = EpisodeType.EarthlyCampaign, isVictory = true };

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-quests", static save => save.TryMarkTutorialCompleted("Quest"),
            // Nothing leaves the device: batches wait in memory, as they do while the server is away.
            static () => QuestService.Outbox = new QuestOutbox(null) { Send = static (_, _) => Hold() });
        QuestManager.Instance!.OnSynced(new QuestService.ResultSync(true, "", "", 0, null), null, null, null);
        _router = QuestManager.Instance!.Router!;
        _quests = [.. _router.Quests];
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
    }

    static IEnumerator Hold()
    {
        yield return Wait.Until(static () => false);
    }

    [Benchmark(Baseline = true, Description = "the live quests walked with a type test")]
    public int PlainWalk()
    {
        int n = 0;
        foreach (var q in _quests)
            if (q is IStageClearCondition && !q.IsRewardClaimed)
                n++;
        return n;
    }

    [Benchmark(Description = "a lost battle's end routed to every live quest inside its capture")]
    public void RouteLostBattle() => MissionTriggerHelper.OnBattleEnd(_lost);

    [Benchmark(Description = "a won battle's end routed, counted and queued as one batch")]
    public void RouteWonBattle() => MissionTriggerHelper.OnBattleEnd(_won);

    [Benchmark(Description = "the lobby with the quests window open, one headless frame")]
    public void QuestsWindowFrame()
    {
        if (LobbyUIManager.Instance!.mainState != nameof(LobbyScreens.QuestsWindowState)) StateChanger.Open(LobbyScreens.QuestsWindowState);
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        BenchLobby.Close(_host);
    }
}
