/*
 * Drives the hero capacity popup by clicking its buttons, and checks the texts shown, the device's
 * save and the server's save. InLobby prepares the player on the server and brings a device into
 * the idle lobby, then Open shows the popup there. Purchases finish over several steps, so the
 * test steps the device until the popup is no longer busy before it reads a result.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>The hero capacity popup in the lobby of a signed-in device against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class CapacityPopupTests(LocalServer server) : IClassFixture<LocalServer>
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>A device in the lobby whose server save was given the capacity, purchases and balances.</summary>
    StageDevice InLobby(int capacity, int purchases, long gold, long gem)
    {
        var folder = StageDevice.NewFolder();
        string playerId;
        // The first device exists just to create the player. It is disposed before the save is
        // edited, and a second device on the same folder then signs in as that player and
        // downloads the edited save.
        using (var first = new StageDevice(server, folder)) playerId = first.PlayerId;
        var save = server.Host.Inspect.Player(playerId).Save!;
        (save.gameProgress.unitCapacity, save.gameProgress.unitCapacityUpgradeCount, save.gameProgress.gold, save.gameProgress.gem) = (capacity, purchases, gold, gem);
        save.TryMarkTutorialCompleted("GameStart");
        server.Host.Seed.Player(playerId, save);
        var device = new StageDevice(server, folder);
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // The scene being active is not enough: the lobby must also be idle and the new-day
        // refresh over before a test acts.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
            && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")));
        return device;
    }

    /// <summary>
    /// Opening is a state change that takes effect while the device steps, so the popup is waited
    /// for before it is returned.
    /// </summary>
    static PopUnitCapacity Open(StageDevice device)
    {
        StateChanger.Open(LobbyScreens.PopUnitCapacityState);
        device.StepUntil(() => Ui.Popup<PopUnitCapacity>() != null, 10);
        return Ui.Popup<PopUnitCapacity>()!;
    }

    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    [Fact]
    public void A_purchase_shows_the_doubling_price_grows_the_roster_by_ten_and_ends_at_the_cap()
    {
        // Three purchases so far put the price at 800,000 gold or 80 gems, so 5 gems are too few
        // while the gold covers both purchases, 800,000 and then 1,600,000.
        using var device = InLobby(capacity: 180, purchases: 3, gold: 10_000_000, gem: 5);
        var popup = Open(device);
        Assert.Equal(("180", "190", "800k", "80"), (popup.prevCountText!.Text, popup.nextCountText!.Text, popup.goldButton.cost!.Text, popup.gemButton.cost!.Text));

        // Too few gems: told, nothing sent.
        popup.gemButton.button!.OnClick.Invoke();
        Assert.Contains(Message("Currency_NotEnough_Gem"), Messages());
        Assert.Equal(180, device.Save.gameProgress.unitCapacity);

        popup.goldButton.button!.OnClick.Invoke();
        // Waiting for Busy to clear as well matters, since the next click needs a popup that has
        // finished its purchase.
        Assert.True(device.StepUntil(() => !popup.Busy && device.Save.gameProgress.unitCapacity == 190));
        Assert.Equal(10_000_000 - 800_000, device.Save.gameProgress.gold);
        Assert.Equal(("190", "200", "1.6M"), (popup.prevCountText.Text, popup.nextCountText.Text, popup.goldButton.cost.Text));
        Assert.Contains(Message("Storage_UnitLimitExpanded"), Messages());

        popup.goldButton.button.OnClick.Invoke();
        Assert.True(device.StepUntil(() => !popup.Busy && device.Save.gameProgress.unitCapacity == 200));
        var max = LocalizationManager.GetLocalizedText("Common", "Common_MaxValue");
        // At 200 the next count stays at 200 and both prices give way to the maximum text.
        Assert.Equal(("200", "200", max, max), (popup.prevCountText.Text, popup.nextCountText.Text, popup.goldButton.cost.Text, popup.gemButton.cost.Text));
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
        // Two purchases on top of the seeded three make 5.
        Assert.Equal((200, 5), (device.ServerSave.gameProgress.unitCapacity, device.ServerSave.gameProgress.unitCapacityUpgradeCount));

        // At the cap a click is refused on the device.
        int sent = server.CountRequests("/v1/capacity/expand");
        // Switched on by hand so that the click reaches the handler, whose own refusal is under
        // test.
        popup.goldButton.button.Interactable = true;
        popup.goldButton.button.OnClick.Invoke();
        Assert.Contains(Message("Storage_AlreadyMax"), Messages());
        Assert.Equal(sent, server.CountRequests("/v1/capacity/expand"));
    }
}
