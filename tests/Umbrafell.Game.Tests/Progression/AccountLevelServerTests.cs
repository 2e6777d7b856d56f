using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>Account experience from battles: the server grants it with the level-up rewards, and the device ends with the same account.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AccountLevelServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string Stage = "EarthlyCampaignNormal_1_1";

    [Fact]
    public void A_won_stage_levels_the_account_on_both_sides()
    {
        using var device = new StageDevice(server);
        var before = device.ServerSave.gameProgress;
        Assert.Equal((1, 0), (before.playerLevel, before.playerExp));

        Assert.True(device.Enter(Stage).Accepted);
        // Three wins of the first stage: its experience is 72, the account's five times that, so the third reaches level 2.
        for (int win = 0; win < 3; win++)
        {
            if (win > 0) Assert.True(device.Enter(Stage).Accepted);
            var result = device.Deliver(victory: true, stars: 3, Stage);
            Assert.True(result.applyBattleResultOk, result.applyBattleResultError);
        }

        var server_ = device.ServerSave.gameProgress;
        var mine = device.Save.gameProgress;
        Assert.Equal(2, server_.playerLevel);
        Assert.Equal(3 * 5 * 72 - 1000, server_.playerExp);
        Assert.Equal((server_.playerLevel, server_.playerExp, server_.maxActionEnergy, server_.gem, server_.actionEnergy),
            (mine.playerLevel, mine.playerExp, mine.maxActionEnergy, mine.gem, mine.actionEnergy));
        Assert.Equal(1, device.Save.inventoryData.GetItemCount("Rank2SkullUnit"));
        Assert.Equal(device.ServerSave.inventoryData.GetItemCount("Rank2SkullUnit"), device.Save.inventoryData.GetItemCount("Rank2SkullUnit"));
    }
}
