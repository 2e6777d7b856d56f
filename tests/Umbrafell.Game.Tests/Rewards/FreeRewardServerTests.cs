/*
 * Calls the free gem and yearly reward clients directly, with no window open, and checks their
 * cached state, their stale flags and the lobby badges. Device brings a seeded player to the
 * lobby, and each test then waits for the caches it needs. A successful reply replaces the cached
 * object, while a refused or failed call leaves it in place, which is why the tests compare by
 * reference. The badges are worked out from these caches, so several tests call RefreshAll before
 * reading one. The server and its clock are shared by the tests of the class.
 */
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.App;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The free gem and yearly reward clients against the real server: their caches, their badges, the new-day step and the grants mirrored.</summary>
[Collection(AppHostCollection.Name)]
public sealed class FreeRewardServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>A returning player's device in the lobby, after the new-day refresh.</summary>
    StageDevice Device()
    {
        var device = new StageDevice(server);
        device.HoldQuestProgress();
        var save = device.ServerSave;
        save.TryMarkTutorialCompleted("GameStart");
        // Seeding must come after the tutorial mark and before the loader, which reads the player
        // back from the server.
        server.Host.Seed.Player(device.PlayerId, save);
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // Waits for the lobby and the new-day refresh only. The reward caches may still be empty
        // at this point, so a caller has to wait for the one it uses.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")));
        return device;
    }

    /// <summary>
    /// A missing badge manager gives (false, -1), which no expected value here matches, so it
    /// cannot pass for a badge that is off.
    /// </summary>
    static (bool On, int Count) Badge(RedDotKey key) =>
        RedDotManager.TryGet(out var tree) ? (tree.Get(key), tree.GetCount(key)) : (false, -1);

    [Fact]
    public void The_lobby_asks_for_the_first_status_and_the_badge_follows_each_claim()
    {
        using var device = Device();
        // The count of 2 is the daily gift plus the ad gift. The message is built after the wait
        // has ended, so it names the badge as it stood then.
        Assert.True(device.StepUntil(() => FreeGemBadgeCache.Initialized && Badge(RedDotKey.FreeGem) == (true, 2)), $"badge {Badge(RedDotKey.FreeGem)}");
        Assert.False(FreeGemApi.IsDirty);
        Assert.True(FreeGemApi.LastStatus!.Daily.CanClaim);

        var calls = new List<string>();
        var reply = device.Await(async () =>
        {
            FreeGemApiWire.ClaimRespDto? got = null;
            // The leading space and the capital letter are deliberate input: the type must still
            // be understood as the daily gift.
            await FreeGemApi.Claim(" Daily", r => { calls.Add("ok"); got = r; }, code => calls.Add("fail " + code));
            return got!;
        });
        // Success calls exactly one callback, once; a failure callback as well would show up as a
        // second entry.
        Assert.Equal(["ok"], calls);
        Assert.True(reply.Ok, reply.Error);
        Assert.Equal(device.ServerSave.gameProgress.gem, reply.GemTotal);
        Assert.False(FreeGemApi.IsDirty);
        // The cache holds the reply's own status object, so no further read is needed after a
        // claim.
        Assert.Same(reply.Status, FreeGemApi.LastStatus);
        Assert.Equal((true, 1), Badge(RedDotKey.FreeGem));

        // A refused claim leaves the status stale and the cached one as it was; the badge keeps what it showed.
        var before = FreeGemApi.LastStatus;
        var again = device.Await(async () =>
        {
            FreeGemApiWire.ClaimRespDto? got = null;
            // A refusal is still a proper reply: it comes through the success callback with Error
            // set, so callers must look at the reply and not only at which callback ran.
            await FreeGemApi.Claim("daily", r => got = r);
            return got!;
        });
        Assert.Equal(FreeGemRules.LimitReached, again.Error);
        Assert.True(FreeGemApi.IsDirty);
        Assert.Same(before, FreeGemApi.LastStatus);
        RedDotManager.Instance!.RefreshAll();
        Assert.Equal((true, 1), Badge(RedDotKey.FreeGem));
    }

    [Fact]
    public void The_new_day_asks_for_the_status_again_and_the_badge_lights_for_the_days_gift()
    {
        using var device = Device();
        Assert.True(device.StepUntil(() => FreeGemBadgeCache.Initialized && Badge(RedDotKey.FreeGem).On));
        // Both gifts have to be taken, because either one left over would keep the badge lit and
        // hide whether the new day lit it.
        foreach (var type in new[] { "daily", "ad" })
        {
            var claim = device.Await(async () =>
            {
                FreeGemApiWire.ClaimRespDto? got = null;
                await FreeGemApi.Claim(type, r => got = r);
                return got!;
            });
            Assert.True(claim.Ok, type + ": " + claim.Error);
        }
        RedDotManager.Instance!.RefreshAll();
        Assert.Equal((false, 0), Badge(RedDotKey.FreeGem));

        server.Clock.Advance(TimeSpan.FromDays(1));
        // The lobby has already completed a refresh, so the count is kept and the wait asks for a
        // higher one; a plain "has run" would be true at once.
        int runs = PeriodicRefreshFacade.CompletedRuns;
        // Only the server's clock was moved, so the test starts the refresh itself and does not
        // wait for the device's day to turn.
        PeriodicRefreshFacade.ApplyNewDayRefresh(force: true);
        Assert.True(device.StepUntil(() => PeriodicRefreshFacade.CompletedRuns > runs && !FreeGemApi.IsDirty), "the new day's refresh ends with a fresh status");
        Assert.True(FreeGemApi.LastStatus!.Daily.CanClaim);
        Assert.True(Badge(RedDotKey.FreeGem).On);
    }

    /// <summary>
    /// The expected code is compared as a prefix, so "Http:503:" may be followed by more text. Two
    /// rows answer with status 200: an empty or unreadable body counts as a failure all the same.
    /// </summary>
    public static TheoryData<FaultKind, int, string> Failures => new()
    {
        // what the server answers, its status, the code the caller gets
        { FaultKind.Status, 401, FreeRewardHttp.Unauthorized },
        { FaultKind.Status, 503, "Http:503:" },
        { FaultKind.Empty, 200, FreeRewardHttp.EmptyResponse },
        { FaultKind.Malformed, 200, FreeRewardHttp.BadJson },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_call_reports_its_code_then_completes_with_a_failed_record_changing_no_cache(FaultKind kind, int status, string code)
    {
        using var device = Device();
        // Waits for quiet as well as for filled caches, because a read still under way could
        // replace the very objects that are compared by reference below.
        Assert.True(device.StepUntilQuiet(() => FreeGemBadgeCache.Initialized && YearlyFreeRewardApi.LastState != null));
        var last = FreeGemApi.LastStatus;
        var yearly = YearlyFreeRewardApi.LastState;
        // Every read fails while the test looks: the lobby's badge sources may ask for the state again meanwhile.
        server.Fault("GET " + FreeGemRoutes.Status, kind, count: 1000, status: status);
        server.Fault("GET " + YearlyRoutes.State, kind, count: 1000, status: status);
        try
        {
            var calls = new List<string>();
            // A failed call runs both callbacks: first the failure one with the code, then the
            // completion one with a record whose Ok is false. Two calls therefore give four
            // entries, in that order.
            device.Await(() => FreeGemApi.GetStatus(r => calls.Add($"ok {r.Ok} {r.Error}"), c => calls.Add("fail " + c)));
            device.Await(() => YearlyFreeRewardApi.GetState(r => calls.Add($"ok {r.Ok} {r.Error}"), c => calls.Add("fail " + c)));
            Assert.Equal(4, calls.Count);
            Assert.Collection(calls,
                c => Assert.StartsWith("fail " + code, c), c => Assert.StartsWith("ok False " + code, c),
                c => Assert.StartsWith("fail " + code, c), c => Assert.StartsWith("ok False " + code, c));
            Assert.Same(last, FreeGemApi.LastStatus);
            Assert.Same(yearly, YearlyFreeRewardApi.LastState);
        }
        finally
        {
            // Runs even when a check fails; the remaining failures would otherwise reach the next
            // test on the shared server.
            server.Host.Faults.Clear();
        }
    }

    [Fact]
    public void The_new_day_reads_the_yearly_state_and_a_claim_mirrors_the_step_and_clears_the_badge()
    {
        using var device = Device();
        // The total refresh forgot the state the new day read; the badge's source asks again.
        Assert.True(device.StepUntil(() => YearlyFreeRewardApi.LastState != null && Badge(RedDotKey.YearlyFreeReward).On));
        Assert.False(YearlyFreeRewardApi.IsDirty);
        Assert.True(Badge(RedDotKey.YearlyFreeReward).On);

        // Looked up before the claim, so the expected reward does not depend on what the claim
        // does to CurrentIndex.
        var step = YearlyCalendar.StepReward(FreeRewardManager.Instance!.Tables, YearlyFreeRewardApi.LastState!.CurrentIndex)!;
        var claim = device.Await(() => YearlyFreeRewardApi.ClaimAsync());
        // The claim leaves what it granted in the two Last lists; applying them to the device's
        // save is up to the caller. The comparisons with the server's save below rely on this
        // step.
        YearlyRewardGrant.Apply(YearlyFreeRewardApi.LastGrantedRewards, YearlyFreeRewardApi.LastGrantedUnits);
        LocalSnapshotStore.SavePayload(YearlyRewardGrant.SnapshotTag);
        Assert.False(claim.Dedup);
        // Single also proves that the step granted one reward and no more.
        Assert.Equal(step.rewardId, Assert.Single(YearlyFreeRewardApi.LastGrantedRewards).ItemName);
        Assert.True(YearlyFreeRewardApi.LastState!.IsClaimedToday);
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        Assert.Equal(device.ServerSave.inventoryData?.GetItemCount(step.rewardId), device.Save.inventoryData?.GetItemCount(step.rewardId));
        Assert.Equal((device.ServerSave.gameProgress.gold, device.ServerSave.gameProgress.gem), (device.Save.gameProgress.gold, device.Save.gameProgress.gem));
        RedDotManager.Instance!.RefreshAll();
        Assert.False(Badge(RedDotKey.YearlyFreeReward).On);

        // A second claim the same day grants nothing; the task form hands back the dedup reply.
        var again = device.Await(() => YearlyFreeRewardApi.ClaimAsync());
        Assert.True(again.Dedup);
        // The list is emptied and does not keep the first claim's reward, so a caller that applies
        // it after a repeated claim adds nothing twice.
        Assert.Empty(YearlyFreeRewardApi.LastGrantedRewards);

        // The new day: the refresh's yearly step reads the state again and the badge lights.
        server.Clock.Set(DateTime.Parse(YearlyFreeRewardApi.LastState!.NextResetUtc, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        // "none" marks that no report has come yet. The callback overwrites it on success and on
        // failure alike, so the wait ends either way and the next check can show the error.
        var report = (Ok: false, Error: "none");
        new YearlyNewDayFeatures(new NoNewDayFeatures()).ReadYearlyRewardState((ok, error) => report = (ok, error));
        Assert.True(device.StepUntil(() => report.Error != "none"));
        Assert.True(report.Ok, report.Error);
        Assert.False(YearlyFreeRewardApi.LastState!.IsClaimedToday);
        RedDotManager.Instance!.RefreshAll();
        Assert.True(Badge(RedDotKey.YearlyFreeReward).On);
    }

    [Fact]
    public void A_total_refresh_carrying_the_free_rewards_marks_both_stale()
    {
        using var device = Device();
        Assert.True(device.StepUntil(() => FreeGemBadgeCache.Initialized && !FreeGemApi.IsDirty));
        // The two state objects are left empty: their presence in the reply is enough to make both
        // caches stale.
        Assert.True(TotalRefreshSnapshotApplier.Apply(new TotalRefreshSyncApi.Res
        {
            ok = true, freeGem = new TotalRefreshSyncApi.FreeGemState(), yearlyFreeReward = new TotalRefreshSyncApi.YearlyFreeRewardState(),
        }));
        // Checked without stepping the device first, because the badge sources may ask for the
        // states again on a later frame and fill the caches.
        Assert.True(FreeGemApi.IsDirty);
        Assert.False(FreeGemBadgeCache.Initialized);
        Assert.Null(YearlyFreeRewardApi.LastState);
        Assert.True(YearlyFreeRewardApi.IsDirty);
    }
}
