using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>A stage battle the program closed under: the next start delivers it as a defeat and says so once.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AbandonedBattleTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string Stage = "EarthlyCampaignNormal_1_1";

    static int Told()
    {
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Battle_AbandonedCountedAsDefeat");
        return ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Count(t => t.Node.ActiveSelf && t.messageText?.Text == text);
    }

    [Fact]
    public void A_stage_battle_left_by_closing_the_program_is_delivered_as_a_defeat_at_the_next_start_and_told_once()
    {
        var folder = StageDevice.NewFolder();
        string startOpId;
        int energyCharged;
        using (var device = new StageDevice(server, folder))
        {
            var start = device.Enter(Stage);
            Assert.True(start.Accepted, start.MessageKey);
            // The battle is built and under way; the program closes before its end.
            EpisodeDataManager.Instance!.SetCurrent(Stage);
            StageBattleSetup.ForAcceptedStart(device.Save, Stage, presentation: null);
            startOpId = start.OpId;
            energyCharged = device.ServerSave.gameProgress.actionEnergy;
            var owed = Assert.Single(BattleOutboxStore.LoadAll());
            var req = JsonSerializer.Deserialize<UfDungeonApplyBattleResultApi.Req>(owed.payload, BackendJson.Options)!;
            Assert.Equal((BattleOutboxStore.DungeonApply, false, startOpId, Stage, 0), (owed.kind, req.IsVictory, req.StartOpId, req.DungeonKey, req.StarAmount));
        }

        using (var device = new StageDevice(server, folder))
        {
            // The login's pump or, when its first send came before the session was renewed, the lobby's delivers it.
            Assert.True(device.StepUntil(() => !BattleOutboxPump.InFlight));
            device.LobbyEntry();
            Assert.Empty(BattleOutboxStore.LoadAll());
            // The server holds the defeat for that start: the start is settled, never refunded, and earned no stars.
            var row = device.ServerStart(startOpId)!;
            Assert.NotNull(row.ResultOpId);
            Assert.Null(row.RefundedUtc);
            Assert.Equal(energyCharged, device.ServerSave.gameProgress.actionEnergy);
            Assert.Equal(0, EpisodeParty.GetDungeonSaveData(device.ServerSave, Stage)?.totalStarsCollected ?? 0);

            device.RunRoutine(DungeonStartReconcileService.ReconcileOnLobbyEnter(30, 20));
            Assert.Equal(1, Told());
            device.RunRoutine(DungeonStartReconcileService.ReconcileOnLobbyEnter(30, 20));
            Assert.Equal(1, Told());
            Assert.Null(AbandonedBattle.Read());
        }
    }

    [Fact]
    public void A_stage_battle_that_ends_in_play_leaves_only_its_own_result_and_nothing_to_tell()
    {
        using var device = new StageDevice(server);
        var start = device.Enter(Stage);
        Assert.True(start.Accepted, start.MessageKey);
        EpisodeDataManager.Instance!.SetCurrent(Stage);
        StageBattleSetup.ForAcceptedStart(device.Save, Stage, presentation: null);
        // The server is down for the result: only the played one waits in the outbox, the defeat kept ahead is gone.
        server.Fault("POST /v1/dungeon/applyBattleResult", Umbrafell.Server.Faults.FaultKind.Status, count: 3, status: 503);
        var played = BattleResultManager.EnsureInstance();
        device.RunRoutine(played.GenerateBattleResultCoroutine(new Umbrafell.Battle.BattleOutcome(true, 3) { Stars = 3 }, start.OpId));

        var entry = Assert.Single(BattleOutboxStore.LoadAll());
        Assert.Equal(played.lastResult!.pendingApplyBattleReq!.OpId, entry.key);
        Assert.True(JsonSerializer.Deserialize<UfDungeonApplyBattleResultApi.Req>(entry.payload, BackendJson.Options)!.IsVictory);
        Assert.Null(AbandonedBattle.Read());
        server.Host.Faults.Clear();
    }
}
