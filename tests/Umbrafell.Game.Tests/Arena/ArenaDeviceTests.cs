using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Server.Faults;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Arena;

/// <summary>The arena's device side against the real local server: the report road, its outbox, the senders and the statistic.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ArenaDeviceTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string ServerArenaStage = "Arena_1_1";

    /// <summary>Whether the server holds an unsettled fight against the defender, which keeps them from being attacked.</summary>
    static bool OpenFight(StageDevice device, string defender)
    {
        using var db = new Umbrafell.Server.Store.StoreFactory(device.Server.Folder).Open();
        return new Umbrafell.Server.Store.ArenaRepository(db).HasOpenToken(device.PlayerId, defender, BackendJson.Instant(device.Server.Clock.UtcNow));
    }

    /// <summary>A prepared fight against the first offered opponent, held in the arena session as the deploy popup leaves it.</summary>
    static string Prepare(StageDevice device) => PrepareFight(device).Token!;

    static PrepareResponse PrepareFight(StageDevice device)
    {
        var list = device.Await(() => ServerArenaApi.GetCandidatesAsync(false));
        Assert.True(list.Ok, list.Error);
        list.Normalize();
        ServerArenaApi.SetCurrentBatchId(list.BatchId);
        var defender = list.Candidates!.First(c => !c!.Attacked)!;
        var prep = device.Await(() => ServerArenaApi.PrepareAsync(new PrepareRequest
        {
            OpId = ServerArenaApi.MakeOpId(), DefenderId = defender.PlayFabId!, BatchId = ServerArenaApi.CurrentBatchId,
        }));
        Assert.True(prep.Ok, prep.Error);
        ArenaManager.Instance!.defenderId = defender.PlayFabId!;
        ArenaManager.Instance.token = prep.Token!;
        return prep;
    }

    /// <summary>
    /// Steps frames at the pace they stand for (a headless frame is a fixed sixtieth of a second), so a report's
    /// wait on real time means what it says even when the server's first arena request is slow to warm up.
    /// </summary>
    internal static bool StepPaced(StageDevice device, Func<bool> until, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            device.Host.Step(1, Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta);
            Thread.Sleep(TimeSpan.FromSeconds(Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta));
        }
        return until();
    }

    internal static void RunPaced(StageDevice device, System.Collections.IEnumerator routine)
    {
        bool done = false;
        CoroutineRunner.Instance.StartRoutine(Wrap());
        Assert.True(StepPaced(device, () => done), "the routine did not finish");

        System.Collections.IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    static int MyTrophy(StageDevice device) => device.Await(() =>
    {
        var done = new TaskCompletionSource<int>();
        PlayFabArenaApi.GetMyTrophy(t => done.TrySetResult(t), e => done.TrySetException(new InvalidOperationException(e.ErrorMessage)));
        return done.Task;
    });

    [Fact]
    public void A_settled_report_fills_the_result_raises_the_new_trophies_and_leaves_nothing_owed()
    {
        using var device = new StageDevice(server);
        var prep = PrepareFight(device);
        var (attacker, _) = ArenaSettlement.Settle(true, prep.AttackerTrophy, prep.DefenderTrophy);
        int? raised = null;
        void OnTrophy(int t) => raised = t;
        ServerArenaApi.OnMyTrophyUpdated += OnTrophy;
        var result = new BattleResultData { isVictory = true };
        try
        {
            RunPaced(device, BattleResultDelivery.ReportArena(result, 8f, device.Host));
        }
        finally
        {
            ServerArenaApi.OnMyTrophyUpdated -= OnTrophy;
        }

        Assert.True(result.applyBattleResultOk);
        Assert.False(result.arenaReportTimedOut);
        Assert.Equal((attacker.Before, attacker.After, attacker.Delta), (result.arenaTrophyBefore, result.arenaTrophyAfter, result.arenaTrophyDelta));
        Assert.True(attacker.Delta > 0);
        Assert.Equal(attacker.After, raised);
        Assert.Equal(attacker.After, MyTrophy(device));
        Assert.True(ArenaManager.Instance!.lastReportSucceeded);
        Assert.Equal("", ArenaManager.Instance.token);
        Assert.Empty(BattleOutboxStore.LoadAll());
    }

    [Fact]
    public void A_report_whose_reply_is_lost_is_delivered_from_the_outbox_after_a_restart_and_settles_once()
    {
        var folder = StageDevice.NewFolder();
        string token;
        int settled;
        using (var device = new StageDevice(server, folder))
        {
            token = Prepare(device);
            var before = MyTrophy(device);
            // The server settles the fight and the reply is lost, to the resends of its operation id too.
            server.Fault("POST /v1/arena/report", FaultKind.Drop, count: 1 + GameClient.OutcomeResends, afterCommit: true);
            var result = new BattleResultData { isVictory = true };
            RunPaced(device, BattleResultDelivery.ReportArena(result, 8f, device.Host));

            Assert.False(result.applyBattleResultOk);
            Assert.False(ArenaManager.Instance!.lastReportSucceeded);
            var entry = Assert.Single(BattleOutboxStore.LoadAll());
            Assert.Equal((BattleOutboxStore.ArenaReport, token), (entry.kind, entry.key));
            settled = MyTrophy(device);
            Assert.True(settled > before);
        }

        int reports = server.CountRequests("/v1/arena/report");
        // The program starts again on the same folder: the login's pump sends the stored report, which the server answers as settled.
        using (var device = new StageDevice(server, folder))
        {
            // The login's own pass may still be waiting on its first try (sent before the session was renewed).
            Assert.True(StepPaced(device, () => !BattleOutboxPump.InFlight));
            RunPaced(device, BattleOutboxPump.PumpOnce(null));
            Assert.Empty(BattleOutboxStore.LoadAll());
            Assert.True(server.CountRequests("/v1/arena/report") > reports);
            Assert.Equal(settled, MyTrophy(device));
            var logs = device.Await(() => ServerArenaApi.GetLogsAsync());
            Assert.Single(logs.Attacks!);
        }
    }

    [Fact]
    public void A_fight_left_by_closing_the_program_is_reported_lost_at_the_next_start_so_its_key_has_a_record()
    {
        var folder = StageDevice.NewFolder();
        string token, startOpId, defender;
        using (var device = new StageDevice(server, folder))
        {
            token = Prepare(device);
            defender = ArenaManager.Instance!.defenderId;
            var start = device.Enter(ServerArenaStage);
            Assert.True(start.Accepted, start.MessageKey);
            startOpId = start.OpId;
            // The fight is built and under way; the program closes before its end.
            EpisodeDataManager.Instance!.SetCurrent(ServerArenaStage);
            StageBattleSetup.ForAcceptedStart(device.Save, ServerArenaStage, presentation: null);
            var owed = Assert.Single(BattleOutboxStore.LoadAll());
            Assert.Equal((BattleOutboxStore.ArenaReport, token), (owed.kind, owed.key));
            Assert.Contains("\"isVictory\":false", owed.payload);
            Assert.True(OpenFight(device, defender));
        }

        using (var device = new StageDevice(server, folder))
        {
            Assert.True(StepPaced(device, () => !BattleOutboxPump.InFlight));
            RunPaced(device, BattleOutboxPump.PumpOnce(null));
            Assert.Empty(BattleOutboxStore.LoadAll());
            // The fight is on record as lost, and its key is bound to that report rather than left open.
            var fight = Assert.Single(device.Await(() => ServerArenaApi.GetLogsAsync()).Attacks!);
            Assert.Equal(defender, fight["opponentId"].GetString());
            Assert.Equal("lose", fight["result"].GetString(), ignoreCase: true);
            Assert.NotNull(device.ServerStart(startOpId)!.ResultOpId);
            // Settled, the fight no longer holds the opponent: a later batch may offer them again.
            Assert.False(OpenFight(device, defender));
            RunPaced(device, DungeonStartReconcileService.ReconcileOnLobbyEnter(30, 20));
            Assert.Null(AbandonedBattle.Read());
        }
    }

    [Fact]
    public void A_fight_that_ends_in_play_replaces_the_loss_kept_for_it_with_its_own_outcome()
    {
        using var device = new StageDevice(server);
        var token = Prepare(device);
        Assert.True(device.Enter(ServerArenaStage).Accepted);
        EpisodeDataManager.Instance!.SetCurrent(ServerArenaStage);
        StageBattleSetup.ForAcceptedStart(device.Save, ServerArenaStage, presentation: null);
        // No answer from the server: the won fight waits in the outbox under its token, not the loss kept ahead.
        server.Fault("POST /v1/arena/report", FaultKind.Drop, count: 5);
        RunPaced(device, BattleResultManager.EnsureInstance().GenerateArenaBattleResultCoroutine(new Umbrafell.Battle.BattleOutcome(true, 4), 0.5f));
        server.Host.Faults.Clear();
        var owed = Assert.Single(BattleOutboxStore.LoadAll());
        Assert.Equal(token, owed.key);
        Assert.Contains("\"isVictory\":true", owed.payload);
        Assert.Null(AbandonedBattle.Read());
    }

    [Fact]
    public void A_report_the_server_refuses_is_not_kept_and_one_that_gets_no_answer_is()
    {
        using var device = new StageDevice(server);
        ArenaManager.Instance!.token = new string('f', 64);
        var refused = new BattleResultData { isVictory = true };
        RunPaced(device, BattleResultDelivery.ReportArena(refused, 8f, device.Host));
        Assert.False(refused.applyBattleResultOk);
        Assert.Empty(BattleOutboxStore.LoadAll());

        Prepare(device);
        server.Fault("POST /v1/arena/report", FaultKind.Delay, delayMs: 3000);
        var late = new BattleResultData { isVictory = false };
        RunPaced(device, BattleResultDelivery.ReportArena(late, 0.5f, device.Host));
        Assert.True(late.arenaReportTimedOut);
        Assert.True(ArenaManager.Instance.lastReportTimedOut);
        Assert.Single(BattleOutboxStore.LoadAll());
        // Without a token there is nothing to report and nothing to keep.
        var none = new BattleResultData { isVictory = true };
        BattleOutboxStore.SaveAll([]);
        RunPaced(device, BattleResultDelivery.ReportArena(none, 8f, device.Host));
        Assert.Empty(BattleOutboxStore.LoadAll());
        Assert.False(ArenaManager.Instance.lastReportSucceeded);
    }

    [Fact]
    public void The_defence_sync_goes_once_per_login_and_the_trophy_statistic_is_registered_once()
    {
        using var device = new StageDevice(server);
        int syncs = server.CountRequests("/v1/arena/defence/sync-login");
        ArenaDefenceLoginSyncSender.ResetLoginSessionGate();
        ArenaDefenceLoginSyncSender.FireAndForgetSyncOncePerLogin();
        ArenaDefenceLoginSyncSender.FireAndForgetSyncOncePerLogin();
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/defence/sync-login") == syncs + 1));
        device.StepUntil(() => false, 30);
        Assert.Equal(syncs + 1, server.CountRequests("/v1/arena/defence/sync-login"));
        ArenaDefenceLoginSyncSender.ResetLoginSessionGate();
        ArenaDefenceLoginSyncSender.FireAndForgetSyncOncePerLogin();
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/defence/sync-login") == syncs + 2));

        // The login registered the statistic; three more asks while a fresh check runs share one answer.
        Assert.True(device.StepUntil(() => ArenaLeaderboardBootstrap.EnsuredThisSession));
        ArenaLeaderboardBootstrap.ResetForTests();
        int reads = server.CountRequests("/platform/statistics/get");
        var answers = new List<(int, ArenaLeaderboardBootstrap.Result)>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            ArenaLeaderboardBootstrap.EnsureArenaTrophyRegistered(r => answers.Add((n, r)));
        }
        Assert.True(device.StepUntil(() => answers.Count == 3));
        Assert.Equal([0, 1, 2], answers.Select(a => a.Item1));
        Assert.All(answers, a => Assert.Equal(new ArenaLeaderboardBootstrap.Result(true, true, false, null, null), a.Item2));
        Assert.Equal(reads + 1, server.CountRequests("/platform/statistics/get"));
        ArenaLeaderboardBootstrap.EnsureArenaTrophyRegistered(r => answers.Add((3, r)));
        Assert.Equal(4, answers.Count);
        Assert.Equal(reads + 1, server.CountRequests("/platform/statistics/get"));
    }
}
