/*
 * Presses the gem grove's and the yearly calendar's own buttons on a simulated device and compares
 * what the windows show with the device's save and the server's. Tests start from InLobby, which
 * seeds a player, loads the lobby and waits for both reward caches; Open then switches to the
 * window under test. Replies arrive over later frames, so the tests step the device until a
 * condition holds before they read labels. Server and device have separate clocks, and the
 * day-turn test has to move both. The server is shared by the tests of the class, so failures set
 * up on it must be cleared again.
 */
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.App;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The gem grove and the yearly calendar in the lobby against the real server: what the rows show, what a press claims and shows.</summary>
[Collection(AppHostCollection.Name)]
public sealed class FreeRewardScreensTests(LocalServer server) : IClassFixture<LocalServer>
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// The save is edited and seeded on the server before the loader runs, because the loader reads
    /// the player from there. Seeding later would leave the device without the completed tutorial.
    /// </summary>
    StageDevice InLobby()
    {
        var device = new StageDevice(server);
        device.HoldQuestProgress();
        var save = device.ServerSave;
        save.TryMarkTutorialCompleted("GameStart");
        server.Host.Seed.Player(device.PlayerId, save);
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // Being in the lobby scene is not enough: the idle state, the new-day refresh and both
        // reward caches must be there too, or a window could open on missing data. Waiting for
        // quiet also lets running work settle first.
        Assert.True(device.StepUntilQuiet(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")
            && FreeGemBadgeCache.Initialized && YearlyFreeRewardApi.LastState != null));
        return device;
    }

    /// <summary>
    /// Opening only asks for the state change; the window turns up on a later frame, so the device
    /// is stepped until it can be found. A window that never comes fails here and not as a null in
    /// the test.
    /// </summary>
    static T Open<T>(StageDevice device, LobbyScreen screen) where T : class
    {
        StateChanger.Open(screen);
        Assert.True(device.StepUntil(() => Ui.Window<T>() != null));
        return Ui.Window<T>()!;
    }

    /// <summary>
    /// Only pop-ups active in the hierarchy count, so a hidden one still in the tree is not taken
    /// for a new reward.
    /// </summary>
    static List<PopRewardResult> Popups() => Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Where(p => p.Node.ActiveInHierarchy).ToList();

    /// <summary>
    /// A count of -1 means there is no badge manager, which keeps that case apart from a badge that
    /// is merely off with a count of 0.
    /// </summary>
    static (bool On, int Count) Badge(RedDotKey key) => RedDotManager.TryGet(out var tree) ? (tree.Get(key), tree.GetCount(key)) : (false, -1);

    [Fact]
    public void The_daily_and_ad_rows_claim_once_each_show_their_gems_and_the_repeat_row_waits_for_its_threshold()
    {
        using var device = InLobby();
        // Shortens the ad's play time to 0.05 seconds, so the watched ad ends within a few frames.
        RewardedAdCard.PlaySeconds = 0.05f;
        var grove = Open<GemGroveWindow>(device, LobbyScreens.GemGroveState);
        // The window exists before its status has arrived; the rows' texts can be trusted only
        // once Status is set.
        Assert.True(device.StepUntil(() => grove.Status != null));
        var (daily, ad, repeat) = (grove.freeRewardSlots[0]!, grove.freeRewardSlots[1]!, grove.repeatFreeRewardSlot!);
        Assert.Equal(("FREE (0/1)", "AD (0/3)", "FREE (0 / 7)"), (daily.buttonLabel!.Text, ad.buttonLabel!.Text, repeat.buttonLabel!.Text));
        Assert.Equal(("30", "10", "100"), (daily.gemAmountText!.Text, ad.gemAmountText!.Text, repeat.gemAmountText!.Text));
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Common_ClaimableNow"), daily.remainTimeText!.Text);
        Assert.True(daily.claimButton!.Interactable && ad.claimButton!.Interactable);
        Assert.False(repeat.claimButton!.Interactable);
        Assert.False(repeat.redDot!.ActiveSelf);

        daily.claimButton.OnClick.Invoke();
        // Read with no frame stepped since the press: the button locks at once, before the server
        // answers, so a second tap cannot send a second claim.
        Assert.False(daily.claimButton.Interactable);
        Assert.True(device.StepUntil(() => Popups().Count == 1 && daily.buttonLabel.Text == "FREE (1/1)"));
        Assert.Equal("30", Popups()[0].itemSlots[0]!.amountText!.Text);
        Assert.False(daily.claimButton.Interactable);
        Assert.False(daily.redDot!.ActiveSelf);
        // The day's reset is nine hours and more away on the device's clock.
        Assert.Contains(LocalizationManager.GetLocalizedText("Common", "Time_Hour"), daily.remainTimeText.Text);
        // The daily claim also counts towards the repeat row, which moves from 0 to 1 of the 7 it
        // needs.
        Assert.Equal("FREE (1 / 7)", repeat.buttonLabel.Text);
        // Equal gems and equal save versions show that the device took over the server's result
        // and did not just change its labels.
        Assert.Equal(device.ServerSave.gameProgress.gem, device.Save.gameProgress.gem);
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        // With the daily gift gone, the ad row is the one thing left to claim, hence a count of 1.
        Assert.Equal((true, 1), Badge(RedDotKey.FreeGem));
        // Dismisses the daily pop-up, as the wait for the ad's reward below expects exactly one
        // active pop-up.
        Popups()[0].OnClickRewardButton();

        // The ad closed before its end claims nothing; watched, it claims and the pause starts. Each show waits for
        // the ad manager to have the next ad loaded: a tap before that only asks for one.
        bool AdReady() => AdManager.Instance!.IsRewardedAdReady(RewardAdType.FreeGem);
        Assert.True(device.StepUntil(AdReady));
        ad.claimButton.OnClick.Invoke();
        // The ad's card says what the row gives: its gems, not energy.
        var card = Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Common", "Ad_Card_Body_Gem"), 10), card.bodyText!.Text);
        card.skipButton!.OnClick.Invoke();
        // Skipping gives the button back with the counter still at 0 of 3, so the player can try
        // again.
        Assert.True(device.StepUntil(() => ad.claimButton.Interactable));
        Assert.Equal("AD (0/3)", ad.buttonLabel.Text);
        Assert.True(device.StepUntil(AdReady));
        ad.claimButton.OnClick.Invoke();
        Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single().watchButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Popups().Count == 1 && ad.buttonLabel.Text == "AD (1/3)"));
        Assert.Equal("10", Popups()[0].itemSlots[0]!.amountText!.Text);
        Assert.False(ad.claimButton.Interactable);
        Assert.Contains(LocalizationManager.GetLocalizedText("Common", "Time_Minute"), ad.remainTimeText!.Text);
        Assert.Equal(device.ServerSave.gameProgress.gem, device.Save.gameProgress.gem);
        // Two ad claims are left for the day, yet the badge is off: a row in its pause does not
        // count as claimable.
        Assert.Equal((false, 0), Badge(RedDotKey.FreeGem));
    }

    [Fact]
    public void The_calendar_shows_claimed_today_and_coming_steps_claims_today_and_browses_the_months()
    {
        using var device = InLobby();
        // Seven days claimed, the eighth day begun.
        for (int day = 0; day < 7; day++)
        {
            // Claim first, then move the day: each pass takes the current step and opens the next.
            // After seven passes steps 0 to 6 are taken and CurrentIndex is 7.
            device.Await(() => YearlyFreeRewardApi.ClaimAsync());
            server.Clock.Advance(TimeSpan.FromDays(1));
        }
        // The last day change came after the last claim's reply, so the cached state still says
        // "claimed today" until it is read again.
        device.Await(() => YearlyFreeRewardApi.SyncStateAsync());
        Assert.Equal((7, false), (YearlyFreeRewardApi.LastState!.CurrentIndex, YearlyFreeRewardApi.LastState.IsClaimedToday));
        RedDotManager.Instance!.RefreshAll();
        Assert.True(Badge(RedDotKey.YearlyFreeReward).On);

        var tree = Open<MysticEldertreeWindow>(device, LobbyScreens.MysticEldertreeState);
        var slots = tree.yearlyRewardSlots.Select(s => s!).ToList();
        Assert.All(slots.Take(7), s => Assert.True(s.ShowsClaimed));
        Assert.True(slots[7].Claimable);
        Assert.True(slots[7].redDot!.ActiveSelf);
        // Slot 7 is today's, so slots 8 and up must neither look open nor accept a press.
        Assert.All(slots.Skip(8), s => Assert.True(s.ShowsNotYet && !s.Claimable));
        Assert.True(tree.yearlyRewardUnitSlots[0]!.currentIcon!.ActiveSelf);
        // The month's day comes from the string table in the player's language ("30 Day", "30일").
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Lobby", MysticEldertreeWindow.DayFormatKey), 30), tree.yearlyRewardUnitSlots[0]!.dayText!.Text);
        // If the lookup returned the key itself, both sides of the comparison above would still
        // agree; this check rules that out.
        Assert.DoesNotContain(MysticEldertreeWindow.DayFormatKey, tree.yearlyRewardUnitSlots[0]!.dayText!.Text);
        Assert.True(tree.unitAnim!.Node.ActiveSelf);
        Assert.NotEqual("", tree.remainingTime!.Text);

        var step = slots[7].Reward!;
        // Taken before the press, so that the gain can be checked as a difference whatever the
        // player already owned.
        var before = CountOf(device.Save, step.rewardId);
        slots[7].claimButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Popups().Count == 1 && slots[7].ShowsClaimed));
        Assert.Equal(UITextUtil.FormatCompact(step.amount), Popups()[0].itemSlots[0]!.amountText!.Text);
        // Claiming step 7 does not open step 8 on the same day.
        Assert.True(slots[8].ShowsNotYet);
        Assert.Equal(before + step.amount, CountOf(device.Save, step.rewardId));
        Assert.Equal(CountOf(device.ServerSave, step.rewardId), CountOf(device.Save, step.rewardId));
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        Assert.False(Badge(RedDotKey.YearlyFreeReward).On);

        // Another month shows its own steps, none of them to claim yet.
        tree.yearlyRewardUnitSlots[3]!.button!.OnClick.Invoke();
        // The same 30 slots are filled again for the chosen month: index 3 times 30 days gives
        // global steps 90 to 119.
        Assert.Equal(Enumerable.Range(90, 30), slots.Select(s => s.GlobalIndex));
        Assert.All(slots, s => Assert.True(s.ShowsNotYet));
        // The last slot holds the table's own reward object, which ties global step 119 to the
        // last entry of month 3.
        Assert.Same(FreeRewardManager.Instance!.Tables.yearlyFreeRewardData[3].yearlyRewardSteps[^1].reward, slots[^1].Reward);
    }

    /// <summary>
    /// Gold and gems live in the game progress, other items in the inventory; a save without an
    /// inventory counts as 0.
    /// </summary>
    static long CountOf(SaveData save, string item) => item switch
    {
        "Gold" => save.gameProgress.gold,
        "Gem" => save.gameProgress.gem,
        _ => save.inventoryData?.GetItemCount(item) ?? 0,
    };

    [Fact]
    public void At_the_day_turn_the_calendar_reads_its_state_again_and_a_failing_read_is_retried_after_a_pause()
    {
        using var device = InLobby();
        var tree = Open<MysticEldertreeWindow>(device, LobbyScreens.MysticEldertreeState);
        int Reads() => server.CountRequests(Umbrafell.Backend.Contracts.YearlyRoutes.State);
        // The server answers nothing good; the window's countdown ends at the next day.
        server.Fault("GET " + Umbrafell.Backend.Contracts.YearlyRoutes.State, Umbrafell.Server.Faults.FaultKind.Status, count: 100);
        try
        {
            var reads = Reads();
            // AdjustToUniversal keeps the parsed time in UTC. By default a text with an offset is
            // turned into local time, and the clocks would be set wrong on a machine outside UTC.
            var turn = DateTime.Parse(YearlyFreeRewardApi.LastState!.NextResetUtc, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
            server.Clock.Set(turn);
            // The server stands exactly at the reset, while the device jumps the time left plus
            // one second, so its countdown is past zero and the window asks for the new state.
            device.Clock.Jump(turn - UfTimeService.UtcNow + TimeSpan.FromSeconds(1));
            Assert.True(device.StepUntil(() => tree.RereadPause == MysticEldertreeWindow.FirstRereadPause));
            // The window does not ask again on every tick while the reads fail: within three seconds only the new
            // day's own step may read too.
            var afterFirst = Reads();
            // The condition is never true, so this simply runs 180 frames, three seconds at 60
            // frames a second; the result is of no interest.
            device.StepUntil(() => false, maxFrames: 3 * 60);
            Assert.InRange(Reads() - afterFirst, 0, 2);
            // A second failed read doubles the pause. Eight seconds of frames leave room for the
            // first pause to run out and the read to fail again.
            Assert.True(device.StepUntil(() => tree.RereadPause == 2 * MysticEldertreeWindow.FirstRereadPause, maxFrames: 8 * 60));
        }
        finally
        {
            // Needed for the retry below to succeed, and done even when a check fails, since later
            // tests use the same server.
            server.Host.Faults.Clear();
        }
        // Nothing was claimed, so the index is 0 on both days and cannot tell them apart. More
        // than an hour until the reset can come only from a state read after the turn.
        Assert.True(device.StepUntil(() => YearlyFreeRewardApi.LastState is { CurrentIndex: 0 } s && s.SecondsUntilReset > 3600, maxFrames: 30 * 60));
        Assert.True(tree.yearlyRewardSlots[0]!.Claimable);
    }
}
