/*
 * Drives the lobby's hero capacity and energy refill popups through their buttons, then compares
 * the popup texts, the device's save and the server's save. Tests that open a popup call InLobby
 * first, which seeds the server and returns a device standing in the lobby, and then Open. A paid
 * click finishes over later frames, so the tests step the device until the popup is no longer busy
 * before they read results. The server is shared by the tests of the class, so request counts are
 * compared as differences.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Rewards;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>The hero capacity and energy refill popups in the lobby of a signed-in device against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ResourcePopupTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Read afresh at each use, so it follows the current instance; the lobby must be loaded before
    /// a helper touches it.
    /// </summary>
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>A device in the lobby whose server save was given the capacity, purchases and balances.</summary>
    StageDevice InLobby(int capacity, int purchases, long gold, long gem, Action<SaveData>? edit = null)
    {
        var folder = StageDevice.NewFolder();
        string playerId;
        // The first device exists only to get a player created for this folder. It is disposed
        // before the save is edited, and the second device on the same folder then starts as that
        // player.
        using (var first = new StageDevice(server, folder)) playerId = first.PlayerId;
        var save = server.Host.Inspect.Player(playerId).Save!;
        (save.gameProgress.unitCapacity, save.gameProgress.unitCapacityUpgradeCount, save.gameProgress.gold, save.gameProgress.gem) = (capacity, purchases, gold, gem);
        save.TryMarkTutorialCompleted("GameStart");
        edit?.Invoke(save);
        // The save read above is edited in memory and written back here, before the second device
        // starts, so that device loads the chosen values at its own start.
        server.Host.Seed.Player(playerId, save);
        var device = new StageDevice(server, folder);
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // The active scene alone is not enough: the state must be idle and the new-day refresh
        // logged, or the lobby's entry work could still be running when a test begins to click.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")));
        return device;
    }

    static T Open<T>(StageDevice device, LobbyScreen screen) where T : class
    {
        StateChanger.Open(screen);
        // The result of the wait is not asserted here; a popup that never opens comes back as null
        // and fails the test at its first use.
        device.StepUntil(() => Ui.Popup<T>() != null, 10);
        return Ui.Popup<T>()!;
    }

    /// <summary>
    /// Takes a copy of the texts as they stand now. A message can be gone some frames later, so
    /// callers look for it inside the wait or right after the click.
    /// </summary>
    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>
    /// The price doubles with each purchase made: after 3 purchases it is 800k, after 4 it is 1.6M.
    /// Capacity goes 180, 190, 200, and at 200 both prices give way to the maximum text.
    /// </summary>
    [Fact]
    public void A_purchase_shows_the_doubling_price_grows_the_roster_by_ten_and_ends_at_the_cap()
    {
        using var device = InLobby(capacity: 180, purchases: 3, gold: 10_000_000, gem: 5);
        var popup = Open<PopUnitCapacity>(device, LobbyScreens.PopUnitCapacityState);
        Assert.Equal(("180", "190", "800k", "80"), (popup.prevCountText!.Text, popup.nextCountText!.Text, popup.goldButton.cost!.Text, popup.gemButton.cost!.Text));

        // Too few gems: told, nothing sent.
        popup.gemButton.button!.OnClick.Invoke();
        // No frame is stepped between the click and this check, so the refusal has to come from
        // the device within the click itself: 5 gems against a price of 80.
        Assert.Contains(Message("Currency_NotEnough_Gem"), Messages());
        Assert.Equal(180, device.Save.gameProgress.unitCapacity);

        popup.goldButton.button!.OnClick.Invoke();
        // Both conditions are needed: the save shows that the purchase was applied, and Busy
        // falling shows that the popup will take the next click.
        Assert.True(device.StepUntil(() => !popup.Busy && device.Save.gameProgress.unitCapacity == 190));
        Assert.Equal(10_000_000 - 800_000, device.Save.gameProgress.gold);
        Assert.Equal(("190", "200", "1.6M"), (popup.prevCountText.Text, popup.nextCountText.Text, popup.goldButton.cost.Text));
        Assert.Contains(Message("Storage_UnitLimitExpanded"), Messages());

        popup.goldButton.button.OnClick.Invoke();
        Assert.True(device.StepUntil(() => !popup.Busy && device.Save.gameProgress.unitCapacity == 200));
        var max = LocalizationManager.GetLocalizedText("Common", "Common_MaxValue");
        Assert.Equal(("200", "200", max, max), (popup.prevCountText.Text, popup.nextCountText.Text, popup.goldButton.cost.Text, popup.gemButton.cost.Text));
        // Equal versions show that the device holds the save the server last wrote; the purchase
        // count has gone from 3 to 5.
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        Assert.Equal((200, 5), (device.ServerSave.gameProgress.unitCapacity, device.ServerSave.gameProgress.unitCapacityUpgradeCount));

        // At the cap a click is refused on the device.
        int sent = server.CountRequests("/v1/capacity/expand");
        // Switched on by hand, so that what refuses the click is the popup's own check of the cap
        // and not the state of the button.
        popup.goldButton.button.Interactable = true;
        popup.goldButton.button.OnClick.Invoke();
        Assert.Contains(Message("Storage_AlreadyMax"), Messages());
        Assert.Equal(sent, server.CountRequests("/v1/capacity/expand"));
    }

    /// <summary>
    /// Whole minutes are split off and the seconds padded to two digits: 605 is 10 times 60 plus 5,
    /// hence "10" and "05", while 60 gives "1" and "00". Zero and negative values read as a sync in
    /// progress.
    /// </summary>
    [Theory]
    [InlineData(59, "59{s}")]
    [InlineData(60, "1{m} 00{s}")]
    [InlineData(605, "10{m} 05{s}")]
    [InlineData(0, "{sync}")]
    [InlineData(-3, "{sync}")]
    public void The_countdown_reads_seconds_alone_below_a_minute(int secs, string expected)
    {
        using var host = new StageDevice(server);
        string T(string key) => LocalizationManager.GetLocalizedText("Common", key);
        // The braces in the expected pattern belong to the test; they are swapped for the
        // localized texts here, so the cases hold in whichever language is selected.
        Assert.Equal(expected.Replace("{s}", T("Common_SyncAfterSeconds")).Replace("{m}", T("Time_Minute")).Replace("{sync}", T("Common_SyncInProgress")),
            PopEnergyRefill.CountdownText(secs));
        // The texts are joined to the figures as they stand: a placeholder in them would be shown as it is.
        Assert.DoesNotContain("{", PopEnergyRefill.CountdownText(secs));
    }

    /// <summary>
    /// Energy is followed through the three ways: 10 plus 60 by the item is 70, plus 60 by the ad
    /// is 130, plus 120 for 40 gems is 250.
    /// </summary>
    [Fact]
    public void Each_way_of_the_energy_refill_adds_what_the_server_grants_and_the_ad_card_reports_once()
    {
        using var device = InLobby(capacity: 30, purchases: 0, gold: 0, gem: 100, edit: s =>
        {
            s.gameProgress.actionEnergy = 10;
            (s.inventoryData ??= new InventoryData()).AddToInventory(new ItemData(EnergyRefillApi.RefillItemName, 1, 0, ItemType.ActionEnergyRefill));
        });
        // Cuts the ad to a fraction of a second, set before a card is opened, so watching to the
        // end takes few frames.
        RewardedAdCard.PlaySeconds = 0.05f;
        var popup = Open<PopEnergyRefill>(device, LobbyScreens.PopEnergyRefillState);
        // A refill is followed by a status read, during which the gem button shows "...". Busy
        // alone would let a test go on before the new status is drawn.
        bool Settled() => !popup.Busy && popup.gemEnergyButton.text!.Text != "...";
        // The countdown comes with the status read, which a loaded machine may bring a few frames later.
        Assert.True(device.StepUntil(() => Settled() && popup.remainingTime!.Text != ""));
        Assert.Contains(">10</color>", popup.energyText!.Text);
        Assert.Equal("1", popup.itemEnergyRefillButton.text!.Text);
        // The countdown is drawn by its own routine, a frame or more after the status settles.
        Assert.True(device.StepUntil(() => popup.remainingTime!.Text != ""));

        // Each message is looked for while it shows, before the status read that follows it.
        popup.itemEnergyRefillButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(string.Format(Message("Energy_Charged"), 60))));
        Assert.Equal(70, device.Save.gameProgress.actionEnergy);
        Assert.True(device.StepUntil(Settled));
        // The save was seeded with a single refill item, so using it leaves the button with
        // nothing to spend.
        Assert.False(popup.itemEnergyRefillButton.button.Interactable);

        // The card closed before the end earns nothing; watched to the end, it refills once.
        popup.adEnergyButton.button!.OnClick.Invoke();
        // Single also checks that the click opened exactly one card.
        var card = Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single();
        card.skipButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Messages().Contains(Message("Ad_Play_Failed"))));
        Assert.True(device.StepUntil(Settled));
        Assert.Equal(70, device.Save.gameProgress.actionEnergy);
        popup.adEnergyButton.button.OnClick.Invoke();
        Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single().watchButton!.OnClick.Invoke();
        // Waits for 130 exactly: the skipped ad added nothing to 70, and the watched one added 60
        // once.
        Assert.True(device.StepUntil(() => Settled() && device.Save.gameProgress.actionEnergy == 130));
        Assert.Empty(Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>());
        Assert.False(popup.adEnergyButton.button.Interactable); // once a day

        popup.gemEnergyButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Settled() && device.Save.gameProgress.actionEnergy == 250));
        Assert.Equal(60, device.Save.gameProgress.gem);
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        Assert.Equal((250, 60L), (device.ServerSave.gameProgress.actionEnergy, device.ServerSave.gameProgress.gem));
    }

    /// <summary>Three clicks a sixth of a second apart; a click lands only on a button that takes it, as a pointer's does.</summary>
    static void TripleClick(StageDevice device, UiButton button)
    {
        for (int click = 0; click < 3; click++)
        {
            // Invoke calls the handlers directly, so the button's state is checked here; without
            // it the test would press a button the player cannot.
            if (button.IsInteractable) button.OnClick.Invoke();
            int frames = 0;
            // The condition counts its own calls, so this only lets frames pass between clicks;
            // its result does not matter.
            device.StepUntil(() => ++frames > 10, 10);
        }
    }

    /// <summary>
    /// Covers both popups on one device. One gem refill takes 1000 gems to 960 and energy from 10
    /// to 130; three would leave 880 and 370.
    /// </summary>
    [Fact]
    public void A_triple_click_on_a_paying_button_pays_once()
    {
        using var device = InLobby(capacity: 30, purchases: 0, gold: 10_000_000, gem: 1000, edit: s => s.gameProgress.actionEnergy = 10);
        var refill = Open<PopEnergyRefill>(device, LobbyScreens.PopEnergyRefillState);
        // The status must be in before the first click, or the clicks could meet a button that is
        // not ready and the test would prove nothing.
        Assert.True(device.StepUntil(() => !refill.Busy && refill.gemEnergyButton.text!.Text != "..."));
        TripleClick(device, refill.gemEnergyButton.button!);
        Assert.True(device.StepUntil(() => !refill.Busy && refill.gemEnergyButton.text!.Text != "..."));
        Assert.Equal((960L, 130), (device.Save.gameProgress.gem, device.Save.gameProgress.actionEnergy));
        Assert.Equal((960L, 130), (device.ServerSave.gameProgress.gem, device.ServerSave.gameProgress.actionEnergy));
        refill.ClosePop();

        var capacity = Open<PopUnitCapacity>(device, LobbyScreens.PopUnitCapacityState);
        int sent = server.CountRequests("/v1/capacity/expand");
        TripleClick(device, capacity.goldButton.button!);
        Assert.True(device.StepUntil(() => !capacity.Busy));
        // Counting requests shows that the later clicks were not even sent, which a capacity of 40
        // alone would not tell from a refusal by the server.
        Assert.Equal(sent + 1, server.CountRequests("/v1/capacity/expand"));
        Assert.Equal((40, 40), (device.Save.gameProgress.unitCapacity, device.ServerSave.gameProgress.unitCapacity));
    }
}
