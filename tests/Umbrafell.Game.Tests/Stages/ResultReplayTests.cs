using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Server.Faults;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>
/// A result the server committed while its reply was lost comes back as a replay of the first reply. Whether the
/// device's save already holds it (downloaded since) or not, the device ends with the server's counts.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class ResultReplayTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string Stage = "EarthlyCampaignNormal_1_1";
    const string Apply = "POST /v1/dungeon/applyBattleResult";

    public enum Replay
    {
        /// <summary>The battle's own second send is answered with the replay.</summary>
        ResentByTheBattle,
        /// <summary>Every send of the battle lost its reply; the lobby downloaded the state, then recovered the result.</summary>
        RecoveredAfterADownload,
    }

    [Theory]
    [InlineData(Replay.ResentByTheBattle)]
    [InlineData(Replay.RecoveredAfterADownload)]
    public void A_replayed_result_leaves_the_device_with_the_server_s_item_counts_and_gold(Replay how)
    {
        using var device = new StageDevice(server);
        var seeded = device.ServerSave;
        seeded.gameProgress.actionEnergy = 10_000;
        server.Host.Seed.Player(device.PlayerId, seeded);

        // Drops are the server's random draw: play until a result granted a bag item.
        for (int battle = 0; ; battle++)
        {
            Assert.True(battle < 25, "no battle dropped an item");
            Assert.True(device.Enter(Stage).Accepted);
            var before = Items(device.ServerSave);
            server.Fault(Apply, FaultKind.Drop, count: how == Replay.ResentByTheBattle ? 1 : 3, afterCommit: true);

            var result = device.Deliver(victory: true, stars: 3, Stage);
            if (how == Replay.RecoveredAfterADownload)
            {
                Assert.NotNull(result.pendingApplyBattleReq);
                device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
                device.RunRoutine(BattleResultManager.Instance!.TryRecoverApplyBattleResultCoroutine());
            }

            Assert.True(result.applyBattleResultOk, result.applyBattleResultError);
            var after = Items(device.ServerSave);
            Assert.Equal(after, Items(device.Save));
            Assert.Equal(device.ServerSave.gameProgress.gold, device.Save.gameProgress.gold);
            if (!after.SequenceEqual(before)) break;
        }
    }

    static List<(string Name, int Count)> Items(SaveData save) =>
        save.inventoryData.items.Where(i => i != null).Select(i => (Name: i.itemName ?? "", Count: i.count)).OrderBy(i => i.Name, StringComparer.Ordinal).ToList();
}
