/*
 * Runs the stage selection's calls from a test device to a local server and compares the save on
 * each side, along with the save version they must share. Each test makes its own StageDevice and
 * passes each server call through Await, so the result can be checked on the next line. AllStars
 * and Slot prepare the reward claim, and NetworkErrorToasts tells a new error message from one
 * already showing. Server state is changed by editing a save and seeding it back for the same
 * player.
 */
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The stage selection's server calls against the real local server: the first-visit record, the all-stars claim and the tower's monthly reset.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StageSelectionServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public void A_first_visit_makes_the_stage_record_on_both_sides_and_an_unknown_stage_is_refused_and_only_logged()
    {
        using var device = new StageDevice(server);
        const string Stage = "EarthlyCampaignNormal_1_2";
        Assert.False(EpisodeDataManager.HasDungeonSaveData(Stage));

        device.Await(() => EpisodeDataManager.EnsureDungeonSaveData(Stage));

        Assert.True(EpisodeDataManager.HasDungeonSaveData(Stage));
        var onServer = EpisodeParty.GetDungeonSaveData(device.ServerSave, Stage)!;
        // A new record has five unit places, all null, and no stars.
        Assert.Equal((5, 0), (onServer.unitIds.Length, onServer.totalStarsCollected));
        Assert.All(onServer.unitIds, Assert.Null);
        // Kept for the end of the test, where the refused stage must leave both sides at this same
        // version.
        long version = server.Host.Inspect.Player(device.PlayerId).SaveVersion;
        Assert.Equal(version, device.Save.serverSaveVersion);
        // A record already on the device sends nothing.
        int sent = server.CountRequests("/v1/dungeon/ensure");
        device.Await(() => EpisodeDataManager.EnsureDungeonSaveData(Stage));
        Assert.Equal(sent, server.CountRequests("/v1/dungeon/ensure"));

        // Called directly first to see the refusal itself, then through EnsureDungeonSaveData,
        // which has to swallow the same refusal and leave only a log entry.
        var refused = device.Await(() => ServerDungeonApi.EnsureDungeonAsync(new ServerDungeonApi.EnsureDungeonRequest
        {
            OpId = ServerDungeonApi.MakeOpId(), TdVersion = ServerDungeonApi.TdVersionDungeon, DungeonKey = "EarthlyCampaignNormal_99_1",
        }));
        Assert.Equal((false, "InvalidDungeonKey"), (refused.Ok, refused.Error));
        device.Await(() => EpisodeDataManager.EnsureDungeonSaveData("EarthlyCampaignNormal_99_1"));
        Assert.True(device.Logged("EarthlyCampaignNormal_99_1"));
        Assert.Equal(version, device.Save.serverSaveVersion);
        Assert.Equal(version, server.Host.Inspect.Player(device.PlayerId).SaveVersion);
    }

    /// <summary>
    /// Gives each stage of one difficulty three stars in whichever save is passed, so the same
    /// helper fills the device first and the server later. A record already there is updated in
    /// place, which keeps one record per key; a missing list or record is made.
    /// </summary>
    static void AllStars(SaveData save, StageCatalogue catalogue, DungeonType type)
    {
        var list = catalogue.GetEpisodeListByDungeonType(type);
        save.dungeonSaveData ??= [];
        for (int m = 0; m < list.Count; m++)
            for (int s = 0; s < list[m].episode.stages.Count; s++)
            {
                var key = new DungeonKey(type, m, s).ToString();
                var record = EpisodeParty.GetDungeonSaveData(save, key);
                if (record == null) save.dungeonSaveData.Add(record = new DungeonSaveData(key));
                record.totalStarsCollected = 3;
            }
    }

    /// <summary>
    /// Counts the pooled messages now active with the network error text. Callers compare two
    /// counts, because a message from an earlier call may still be on screen.
    /// </summary>
    static int NetworkErrorToasts()
    {
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Common_NetworkError_TryLater");
        return ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Count(t => t.Node.ActiveSelf && t.messageText?.Text == text);
    }

    /// <summary>
    /// The slot is given no difficulty of its own, so the current selection must be set before
    /// InitializedSlot runs.
    /// </summary>
    static BattleFieldCampaignRewardSlot Slot(DungeonType type)
    {
        EpisodeDataManager.Instance!.UpdateCurrentDungeonInformation(EpisodeType.EarthlyCampaign, type, 0, 0);
        var slot = BattleFieldCampaignRewardSlot.Template().Instantiate(new Node("Slot Parent"), ParentMode.KeepLocal).Get<BattleFieldCampaignRewardSlot>()!;
        slot.InitializedSlot();
        return slot;
    }

    [Fact]
    public void Every_star_of_a_difficulty_claims_its_reward_once_and_a_server_short_of_stars_refuses_and_grants_nothing()
    {
        using var device = new StageDevice(server);
        var catalogue = EpisodeDataManager.Instance!.Catalogue;
        // The device holds every star of Normal; the server does not know of them yet.
        AllStars(device.Save, catalogue, DungeonType.EarthlyCampaignNormal);
        var slot = Slot(DungeonType.EarthlyCampaignNormal);
        Assert.True(slot.CanClaim);
        device.Await(slot.OnClickClaim);
        // The refusal leaves no item and no claim mark, and the button stays usable so the player
        // can try again.
        Assert.Equal(0, device.Save.inventoryData.GetItemCount("Royal_Orb"));
        Assert.False(device.Save.starRewardByDungeon!.HasClaimed("EarthlyCampaignNormal"));
        Assert.True(slot.CanClaim);
        Assert.True(slot.reward!.button!.Interactable);

        var onServer = device.ServerSave;
        AllStars(onServer, catalogue, DungeonType.EarthlyCampaignNormal);
        server.Host.Seed.Player(device.PlayerId, onServer);
        // Taken after the refused claim, so that only a message raised by the successful claim
        // would change the count.
        int errorsBefore = NetworkErrorToasts();
        device.Await(slot.OnClickClaim);

        Assert.True(device.Save.starRewardByDungeon.HasClaimed("EarthlyCampaignNormal"));
        // A success says so whatever its reward popup does, and the snapshot keeps the claim.
        Assert.Equal(errorsBefore, NetworkErrorToasts());
        // Flushed first so that the snapshot read back includes the claim; the load also has to
        // match the device's current save version.
        LocalSnapshotStore.Flush();
        Assert.True(LocalSnapshotStore.TryLoadMatchingSave(device.Save.serverSaveVersion, out var stored));
        Assert.True(stored!.starRewardByDungeon!.HasClaimed("EarthlyCampaignNormal"));
        Assert.Equal(1, device.Save.inventoryData.GetItemCount("Royal_Orb"));
        Assert.Equal(1, device.ServerSave.inventoryData.GetItemCount("Royal_Orb"));
        Assert.Equal(server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
        Assert.False(slot.CanClaim);
        Assert.False(slot.rewardRedDot!.ActiveSelf);

        // A claim sent again under a new operation id grants nothing more on either side.
        var again = device.Await(() => ServerDungeonApi.ClaimAllStarsRewardAsync(new ServerDungeonApi.ClaimAllStarsRewardRequest
        {
            OpId = ServerDungeonApi.MakeOpId(), TdVersion = 1, DungeonTypeKey = "EarthlyCampaignNormal", MaxStars = slot.MaxStars,
        }));
        // The repeat is answered as a success marked Dedup with nothing granted. Since its
        // operation id is new, the server must recognise the claim by the difficulty already
        // claimed.
        Assert.True(again is { Ok: true, Dedup: true, Granted.Count: 0 });
        Assert.Equal(1, device.ServerSave.inventoryData.GetItemCount("Royal_Orb"));
    }

    [Fact]
    public void The_tower_window_mirrors_a_new_months_reset_and_changes_nothing_within_the_month()
    {
        using var device = new StageDevice(server);
        var window = InfiniteTowerWindow.Template().Instantiate(new Node("Tower Parent"), ParentMode.KeepLocal).Get<InfiniteTowerWindow>()!;
        // Each InitializedWindow call in this test stands for one opening of the tower: the first
        // visit, a later one in the same month, and one after the month has changed.
        device.Await(window.InitializedWindow);
        // The first check only notes the month; the tower's record was made on this first opening.
        Assert.True(EpisodeDataManager.HasDungeonSaveData("InfiniteTower_1_1"));
        Assert.NotNull(EpisodeParty.GetDungeonSaveData(device.ServerSave, "InfiniteTower_1_1"));

        var onServer = device.ServerSave;
        onServer.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber = 4;
        server.Host.Seed.Player(device.PlayerId, onServer);
        // Both sides are given the same climb, so a reset of either one would show as a difference
        // from 4.
        device.Save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber = 4;
        device.Await(window.InitializedWindow);
        // The window shows the floor to climb next, one above the best: a best of 4 shows 5, and
        // the record made for it is InfiniteTower_1_5.
        Assert.Equal("5", window.floorNumber!.Text);
        // Within the month the climb stays; the new floor's record is what the opening adds.
        Assert.Equal(4, device.Save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber);
        Assert.True(EpisodeDataManager.HasDungeonSaveData("InfiniteTower_1_5"));

        // No month is longer than 31 days, so 32 days crosses a month boundary whatever day the
        // clock started on.
        server.Clock.Advance(TimeSpan.FromDays(32));
        device.Await(window.InitializedWindow);
        // The reset must reach the server's save and the device's copy alike; the version check
        // below confirms that the two still agree.
        Assert.Equal(0, device.ServerSave.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber);
        Assert.Equal(0, device.Save.GetEpisodeSaveData(EpisodeType.InfiniteTower)!.topSubStageNumber);
        Assert.Equal("1", window.floorNumber.Text);
        // The selection follows the reset, so the start targets the first floor again.
        Assert.Equal("InfiniteTower_1_1", EpisodeDataManager.Instance!.GetDungeonKey());
        Assert.Equal(server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);

        var refused = device.Await(() => ServerEpisodeApi.InfiniteTowerMonthlyResetAsync(
            new ServerEpisodeApi.InfiniteTowerMonthlyResetRequest("", TimeSpan.Zero)));
        // A refused reset comes back as a result rather than an exception, and it carries save
        // version 0 instead of a real one.
        Assert.False(refused.Ok);
        Assert.Equal(0, refused.SaveVersion);
    }
}
