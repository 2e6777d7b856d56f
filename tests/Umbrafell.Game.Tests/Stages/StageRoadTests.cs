using Umbrafell.Backend;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The stage road against the real local server: entry, battle, result, and every way a reply can be lost.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StageRoadTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string Stage = "EarthlyCampaignNormal_1_1";

    [Fact]
    public void A_stage_entered_fought_headless_and_delivered_shows_its_reward_in_the_save()
    {
        using var device = new StageDevice(server);
        device.Save.gameSettings.autoPlay = true;
        // The first tutorial would take the lobby back to its home screen.
        device.Save.TryMarkTutorialCompleted("GameStart");
        long goldBefore = device.Save.gameProgress.gold;
        int energyBefore = device.ServerSave.gameProgress.actionEnergy;

        var run = device.Await(() => StageRun.RunHeadlessAsync(Stage, device.Party()), 400_000);

        Assert.True(run.Start.Accepted, run.Start.MessageKey);
        Assert.True(run.Outcome != null, string.Join("\n", device.LogLines.Lines.TakeLast(15).Select(l => l.Text)));
        var result = run.Result!;
        Assert.True(result.applyBattleResultOk, result.applyBattleResultError);
        Assert.Null(result.pendingApplyBattleReq);
        Assert.Empty(BattleOutboxStore.LoadAll());
        Assert.Empty(DungeonStartPendingStore.LoadAll());
        var serverSave = device.ServerSave;
        // The device mirrors the server: the energy charged once, the reward and the version.
        Assert.Equal(energyBefore - 4, device.Save.gameProgress.actionEnergy);
        Assert.Equal(serverSave.gameProgress.gold, device.Save.gameProgress.gold);
        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
        // The starting heroes win the first stage.
        Assert.True(run.Outcome!.IsVictory);
        Assert.True(device.Save.gameProgress.gold > goldBefore);
        Assert.Contains(result.battleReward.items, i => i.itemType == ItemType.Gold && i.count > 0);
        Assert.Equal(result.starAmount, EpisodeParty.GetDungeonSaveData(device.Save, Stage)!.totalStarsCollected);
        Assert.Equal(1, device.Save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!.topSubStageNumber);
        Assert.True(result.turnCount > 0);
        Assert.Equal(run.Outcome.TurnsPlayed, result.turnCount);
        // The battle scene confirmed its start, and the result is bound to it.
        var start = device.ServerStart(run.Start.OpId)!;
        Assert.NotNull(start.ConfirmedUtc);
        Assert.NotNull(start.ResultOpId);
        // The battle's end went back to the lobby, whose after-battle flow shows the result over the deploy popup.
        Assert.True(device.StepUntil(() => LobbyUIManager.Instance?.OverlayPopupStack.Any(p => p.Node.Get<PopBattleResult>() != null) == true, 3000));
        Assert.Equal(SceneLoader.LobbyScene, device.Host.Scenes.ActiveSceneName);
        Assert.Contains(LobbyUIManager.Instance!.PopupStack, p => p.Node.Get<PopStageDeployUnit>() != null);
    }

    [Fact]
    public void A_stage_battle_sends_the_turns_it_took_in_its_result()
    {
        using var device = new StageDevice(server);
        device.Save.gameSettings.autoPlay = true;
        device.Save.TryMarkTutorialCompleted("GameStart");
        // The server is down for the battle end's sends and the lobby's second try, so the result waits in the
        // outbox as the very text it was sent as.
        server.Fault("POST /v1/dungeon/applyBattleResult", FaultKind.Status, count: 6, status: 503);

        var run = device.Await(() => StageRun.RunHeadlessAsync(Stage, device.Party()), 400_000);

        Assert.True(run.Outcome != null, string.Join("\n", device.LogLines.Lines.TakeLast(15).Select(l => l.Text)));
        var entry = Assert.Single(BattleOutboxStore.LoadAll());
        var sent = System.Text.Json.Nodes.JsonNode.Parse(entry.payload)!;
        int turns = run.Outcome!.TurnsPlayed;
        Assert.True(turns > 0);
        Assert.Equal(turns, (int)sent["turnCount"]!);
        Assert.Equal(run.Start.OpId, (string)sent["startOpId"]!);
        // The lobby's second try fails too: it says the result will be delivered, not that it is missing.
        Assert.True(device.StepUntil(() => Shown("Battle_Result_Pending"), 3000), "the lobby did not say the result is on its way");
        Assert.False(Shown("Battle_Result_Missing"));

        // Once the server is back the stored result is delivered, bound to its start.
        server.Host.Faults.Clear();
        device.LobbyEntry();
        Assert.Empty(BattleOutboxStore.LoadAll());
        Assert.Equal(entry.key, device.ServerStart(run.Start.OpId)!.ResultOpId);
    }

    static bool Shown(string key)
    {
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, key);
        return ObjectPooler.TryGetAllPools<SystemMessage>(PoolObject.SystemMessage, out var toasts)
            && toasts!.Any(m => m.Node.ActiveSelf && m.messageText!.Text == text);
    }

    [Fact]
    public void A_lost_entry_reply_becomes_a_pending_start_that_a_later_reconcile_refunds_once()
    {
        using var device = new StageDevice(server);
        int energy = device.ServerSave.gameProgress.actionEnergy;
        // The server charges on the first send; every reply of the three sends is lost.
        server.Fault("POST /v1/dungeon/enterConsumeEntry", FaultKind.Drop, count: 3, afterCommit: true);

        var start = device.Enter(Stage);

        Assert.Equal(StageStartStatus.Uncertain, start.Status);
        Assert.Equal([start.OpId], DungeonStartPendingStore.LoadAll().Select(e => e.startOpId));
        Assert.Equal(energy - 4, device.ServerSave.gameProgress.actionEnergy);

        // Too young to refund: nothing changes and nothing is shown.
        device.RunRoutine(DungeonStartReconcileService.ReconcileOnLobbyEnter());
        Assert.Single(DungeonStartPendingStore.LoadAll());

        server.Clock.Advance(TimeSpan.FromMinutes(16));
        device.RunRoutine(DungeonStartReconcileService.ReconcileOnLobbyEnter());
        var refunded = device.ServerSave.gameProgress.actionEnergy;
        Assert.Empty(DungeonStartPendingStore.LoadAll());
        Assert.NotNull(device.ServerStart(start.OpId)!.RefundedUtc);
        Assert.Equal(refunded, device.Save.gameProgress.actionEnergy);
        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
        Assert.True(device.Logged(DungeonStartReconcileService.RecoveredMessage) || refunded >= energy);

        // A second reconcile refunds nothing more, and the refunded start's result is refused and dropped.
        device.RunRoutine(DungeonStartReconcileService.ReconcileOnLobbyEnter());
        Assert.Equal(refunded, device.ServerSave.gameProgress.actionEnergy);
        DungeonStartRuntimeState.SetCurrent(start.OpId, Stage);
        var result = device.Deliver(victory: true, stars: 3, Stage);
        Assert.Equal(DungeonErrors.StartRefunded, result.applyBattleResultError);
        Assert.Null(result.pendingApplyBattleReq);
        Assert.Empty(BattleOutboxStore.LoadAll());
    }

    [Fact]
    public void A_result_whose_reply_is_lost_is_delivered_from_the_outbox_after_a_restart_and_granted_once()
    {
        var folder = StageDevice.NewFolder();
        string startOpId, resultOpId;
        long goldAfterGrant;
        using (var device = new StageDevice(server, folder))
        {
            var start = device.Enter(Stage);
            Assert.True(start.Accepted);
            // The first send is applied and its reply lost; the server is then down for the other two.
            server.Fault("POST /v1/dungeon/applyBattleResult", FaultKind.Drop, count: 1, afterCommit: true);
            server.Fault("POST /v1/dungeon/applyBattleResult", FaultKind.Status, count: 2, status: 503);
            var result = device.Deliver(victory: true, stars: 3, Stage);

            Assert.False(result.applyBattleResultOk);
            Assert.NotNull(result.pendingApplyBattleReq);
            var entry = Assert.Single(BattleOutboxStore.LoadAll());
            Assert.Equal((BattleOutboxStore.DungeonApply, result.pendingApplyBattleReq!.OpId, 0), (entry.kind, entry.key, entry.attempt));
            startOpId = start.OpId;
            resultOpId = entry.key;
            goldAfterGrant = device.ServerSave.gameProgress.gold;
        }

        // The program starts again on the same folder: the login delivers the stored result, then downloads.
        using (var device = new StageDevice(server, folder))
        {
            Assert.Empty(BattleOutboxStore.LoadAll());
            Assert.Equal(goldAfterGrant, device.ServerSave.gameProgress.gold);
            Assert.Equal(goldAfterGrant, device.Save.gameProgress.gold);
            Assert.Equal(3, EpisodeParty.GetDungeonSaveData(device.Save, Stage)!.totalStarsCollected);
            Assert.Equal(resultOpId, device.ServerStart(startOpId)!.ResultOpId);
        }
    }

    [Fact]
    public void A_result_sent_twice_grants_once_and_a_second_result_for_the_start_is_refused()
    {
        using var device = new StageDevice(server);
        Assert.True(device.Enter(Stage).Accepted);
        var result = device.Deliver(victory: true, stars: 2, Stage, out var req);
        Assert.True(result.applyBattleResultOk, result.applyBattleResultError);
        long gold = device.ServerSave.gameProgress.gold;
        Assert.Equal(gold, device.Save.gameProgress.gold);
        int items = device.Save.inventoryData.items.Sum(i => i.count);

        // The same request again: the server replays its first answer, and the device applies it no second time.
        var again = device.Await(() => UfDungeonApplyBattleResultApi.RequestAsync(req));
        Assert.True(again.Ok && again.Dedup);
        BattleResultManager.Instance!.ApplyApplyBattleResultSuccessToLocal(req, again);
        Assert.Equal(gold, device.ServerSave.gameProgress.gold);
        Assert.Equal(gold, device.Save.gameProgress.gold);
        Assert.Equal(items, device.Save.inventoryData.items.Sum(i => i.count));

        // A new result for the used start is refused and changes nothing.
        var second = device.Deliver(victory: true, stars: 3, Stage);
        Assert.Equal(DungeonErrors.StartAlreadyUsed, second.applyBattleResultError);
        Assert.Empty(BattleOutboxStore.LoadAll());
        Assert.Equal(gold, device.ServerSave.gameProgress.gold);
        Assert.Equal(2, EpisodeParty.GetDungeonSaveData(device.ServerSave, Stage)!.totalStarsCollected);
    }

    [Theory]
    [InlineData(FaultKind.Status, 400, "", false)]
    [InlineData(FaultKind.Status, 409, "", false)]
    [InlineData(FaultKind.Status, 499, "", false)]
    [InlineData(FaultKind.Refuse, 200, "SomeCodeAddedLater", false)]
    [InlineData(FaultKind.Status, 401, "", true)]
    [InlineData(FaultKind.Refuse, 200, BackendErrors.ServerBusy, true)]
    [InlineData(FaultKind.Refuse, 200, BackendErrors.ConcurrentLogin, true)]
    [InlineData(FaultKind.Malformed, 200, "", true)]
    public void A_result_stays_in_the_outbox_only_while_the_server_has_not_ruled_on_it(FaultKind kind, int status, string code, bool kept)
    {
        using var device = new StageDevice(server);
        const string Apply = "POST /v1/dungeon/applyBattleResult";
        // Every send of the phase gets the answer: the pump also sends what the earlier phases left.
        void Answer() => server.Host.Faults.Add(new FaultRule(Apply, kind, 20) { StatusCode = status, Code = code });
        bool Stored(string opId) => BattleOutboxStore.LoadAll().Any(e => e.kind == BattleOutboxStore.DungeonApply && e.key == opId);
        BattleResultData StoredWhileServerDown()
        {
            Assert.True(device.Enter(Stage).Accepted);
            server.Fault(Apply, FaultKind.Status, count: 3, status: 503);
            var pending = device.Deliver(victory: true, stars: 3, Stage);
            Assert.NotNull(pending.pendingApplyBattleReq);
            return pending;
        }
        try
        {
            // The battle end's sends: a final answer is sent once, an open one three times.
            Assert.True(device.Enter(Stage).Accepted);
            int before = server.CountRequests(Apply);
            Answer();
            var result = device.Deliver(victory: true, stars: 3, Stage, out var req);
            server.Host.Faults.Clear();
            Assert.Equal(kept ? 3 : 1, server.CountRequests(Apply) - before);
            Assert.Equal((kept, kept), (result.pendingApplyBattleReq != null, Stored(req.OpId)));

            // The lobby's second try settles the same way.
            var recovered = StoredWhileServerDown();
            var recoveredOpId = recovered.pendingApplyBattleReq!.OpId;
            Answer();
            device.RunRoutine(BattleResultManager.Instance!.TryRecoverApplyBattleResultCoroutine());
            server.Host.Faults.Clear();
            Assert.Equal((kept, kept), (recovered.pendingApplyBattleReq != null, Stored(recoveredOpId)));

            // And so does the pump, for a result an earlier run left in the outbox.
            var opId = StoredWhileServerDown().pendingApplyBattleReq!.OpId;
            BattleResultManager.Instance!.lastResult = null;
            Answer();
            device.RunRoutine(BattleOutboxPump.PumpOnce(null));
            Assert.Equal(kept, Stored(opId));
        }
        finally
        {
            server.Host.Faults.Clear();
        }
    }

    [Theory]
    [InlineData(FaultKind.Status, "HttpError", 3, "Common_NetworkError_TryLater")]
    [InlineData(FaultKind.NullBody, "NullResponse", 3, "Common_NetworkError_TryLater")]
    [InlineData(FaultKind.Malformed, "BadResponseJson", 3, "Common_NetworkError_TryLater")]
    [InlineData(FaultKind.Refuse, DungeonErrors.NotEnough, 1, "Enter_CurrencyNotEnough")]
    public void An_entry_is_sent_three_times_with_one_operation_id_while_its_outcome_is_unknown(FaultKind kind, string error, int sends, string message)
    {
        using var device = new StageDevice(server);
        const string Route = "POST /v1/dungeon/enterConsumeEntry";
        int before = server.CountRequests(Route);
        server.Host.Faults.Add(new FaultRule(Route, kind, 3) { StatusCode = 409, Code = DungeonErrors.NotEnough });

        var start = device.Enter(Stage);
        server.Host.Faults.Clear();

        Assert.Equal(error, start.Reply!.Error);
        Assert.Equal(sends, server.CountRequests(Route) - before);
        if (kind == FaultKind.Status) Assert.StartsWith("409:", start.Reply.Reason);
        if (sends == 1)
        {
            Assert.Equal((StageStartStatus.Refused, "Enter_CurrencyNotEnough"), (start.Status, start.MessageKey));
            Assert.Empty(DungeonStartPendingStore.LoadAll());
        }
        else
        {
            Assert.Equal(StageStartStatus.Uncertain, start.Status);
            Assert.Equal([start.OpId], DungeonStartPendingStore.LoadAll().Select(e => e.startOpId));
        }
        Assert.Equal(message, start.MessageKey);
    }

    [Theory]
    [InlineData("""{"ok":true,"saveVersion":99,"entryKey":"Moonstone","newEntryResourceAmount":3}""", "Enter_Failed_UnknownKey")]
    [InlineData("""{"ok":true,"saveVersion":99,"entryKey":"ActionEnergy","cost":{"key":"ActionEnergy","amount":4}}""", "Enter_Failed_TryAgain")]
    [InlineData("""{"ok":true,"saveVersion":99,"error":"NotEnough","cost":{"key":"ActionEnergy","amount":4}}""", "Enter_CurrencyNotEnough")]
    [InlineData("""{"ok":true,"saveVersion":99,"newEntryResourceAmount":3,"cost":{"key":"ActionEnergy","amount":4}}""", "Enter_Failed_TryAgain")]
    public void An_accepted_entry_whose_charge_the_device_cannot_mirror_waits_as_pending_with_its_message(string reply, string message)
    {
        using var device = new StageDevice(server);
        int energy = device.Save.gameProgress.actionEnergy;
        long version = device.Save.serverSaveVersion;
        server.Host.Faults.Add(new FaultRule("POST /v1/dungeon/enterConsumeEntry", FaultKind.Status) { StatusCode = 200, Body = reply });

        var start = device.Enter(Stage);
        server.Host.Faults.Clear();

        Assert.Equal((StageStartStatus.Uncertain, message), (start.Status, start.MessageKey));
        Assert.Equal([start.OpId], DungeonStartPendingStore.LoadAll().Select(e => e.startOpId));
        Assert.Equal((energy, version), (device.Save.gameProgress.actionEnergy, device.Save.serverSaveVersion));
    }
}
