/*
 * Opens screens by their registry entries and checks where Back leads, with the recorded main and
 * previous states as witnesses. Open may carry arguments such as ShopArgs, and the stack must
 * bring them back when a screen is returned to. The last two tests cover the summon reveal, which
 * must read its own arguments, and the home buttons, which must match the registry's menu lists.
 */
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The lobby's screen stack: back pops to the screen beneath with its arguments, and the home screen's buttons are the registry's.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ScreenStackTests : LobbyHostTest
{
    [Fact]
    public void Back_from_a_popup_over_a_popup_reopens_the_one_beneath_and_then_the_window_not_the_last_screen_seen()
    {
        EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
        // Three requests without a step between them still build the full stack: home, campaign
        // window, deploy popup, standby popup.
        StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState);
        StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
        StateChanger.Open(LobbyScreens.PopBattleStandbyState);
        Step(2);
        StateChanger.Back(popup: true);
        Step(2);
        Assert.NotNull(Ui.Popup<PopStageDeployUnit>());
        // Back records the screen it left as the previous state. Following that name on the next
        // Back would return to the standby popup, so the two notions must stay apart.
        Assert.Equal(("PopStageDeployUnitState", "PopBattleStandbyState"), (Ui.mainState, Ui.prevMainState));

        // One name of back would lead to the standby list again; the stack leads to the window.
        StateChanger.Back(popup: true);
        Step(2);
        Assert.Empty(Ui.PopupStack);
        Assert.NotNull(Ui.Window<BattleFieldCampaignWindow>());
        Assert.Equal(("BattleFieldCampaignWindowState", "PopStageDeployUnitState"), (Ui.mainState, Ui.prevMainState));
        StateChanger.Back(popup: false);
        Step(2);
        Assert.Equal(("LobbyIdleState", "BattleFieldCampaignWindowState"), (Ui.mainState, Ui.prevMainState));
        Assert.Empty(Ui.WindowStack);
    }

    [Fact]
    public void Back_from_a_window_goes_past_an_overlay_laid_over_it_and_since_hidden()
    {
        StateChanger.Open(LobbyScreens.InfiniteTowerState);
        Step(2);
        // The overlay is recorded as a state, which is why it appears as the previous one below,
        // and CloseAllPop then hides it without a state change. Naming the tower in from makes
        // Back start beneath the tower, not beneath the hidden overlay.
        StateChanger.ShowOverlay(LobbyScreens.PopEquipmentSellState);
        Ui.CloseAllPop();
        StateChanger.Back(popup: false, from: LobbyScreens.InfiniteTowerState);
        Step(2);
        Assert.Equal(("LobbyIdleState", "PopEquipmentSellState"), (Ui.mainState, Ui.prevMainState));
        Assert.Empty(Ui.WindowStack);
        Assert.Equal("LobbyIdleState", StateManager.Instance!.CurrentState?.GetStateName());
    }

    [Fact]
    public void A_page_given_as_argument_opens_and_back_from_a_popup_comes_back_to_the_page_the_window_moved_to()
    {
        StateChanger.Open(LobbyScreens.ShopState, new ShopArgs("BuyWithGems"));
        Step(3);
        var shop = Ui.Window<ShopWindow>()!;
        Assert.Equal((1, "BuyWithGems"), (shop.ActivePage, Ui.subState));
        // Moves the shop from page 1, which its arguments named, to page 2. Returning to page 2
        // shows that the stack follows the window and does not replay the first arguments.
        shop.tabs[2]!.Invoke();
        StateChanger.Open(LobbyScreens.PopEnergyRefillState);
        Step(3);
        StateChanger.Back(popup: false);
        Step(3);
        Assert.Empty(Ui.PopupStack);
        Assert.Equal((2, "BoosterPack"), (Ui.Window<ShopWindow>()!.ActivePage, Ui.subState));
        Assert.Equal(("ShopState", "PopEnergyRefillState"), (Ui.mainState, Ui.prevMainState));
    }

    [Fact]
    public void The_reveal_shows_the_heroes_it_is_given_not_the_last_summon_held_for_others()
    {
        // Three heroes are held here against one in the arguments, so the length of the revealed
        // list tells which source was read.
        GachaManager.Instance.Replace(["Rookie Swordsman", "Rookie Swordsman", "Rookie Swordsman"]);
        StateChanger.Open(LobbyScreens.PopRewardState, new SummonRevealArgs(["Rookie Swordsman"]));
        var reveal = Ui.Popup<PopReward>();
        // Waits up to 600 steps for the first revealed hero and fetches the popup anew on each
        // pass, since it may not be open yet.
        for (int i = 0; i < 600 && (reveal = Ui.Popup<PopReward>()) is not { Revealed.Count: > 0 }; i++) Step();
        // Leaves time for further heroes, so a list that wrongly goes on growing is caught.
        Step(300);
        Assert.Equal(["Rookie Swordsman"], reveal!.Revealed);
    }

    [Fact]
    public void The_home_menu_and_the_dock_are_the_registrys_buttons_with_their_labels_and_badges()
    {
        var buttons = Ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>().ToList();
        // The dock's entry for LobbyIdleState is left out because the home screen has no button
        // leading to itself. Home entries come before dock entries, and the next assertion
        // compares the order too.
        var expected = LobbyScreens.MenuOf(MenuPlace.Home).Concat(LobbyScreens.MenuOf(MenuPlace.Dock).Where(s => s != LobbyScreens.LobbyIdleState)).ToList();
        Assert.Equal(expected.Select(s => s.State), buttons.Select(b => b.state));
        Assert.All(buttons, b =>
        {
            Assert.Equal(b.screen!.Label, b.Node.Name);
            // A button without a RedDotBinder counts as RedDotKey.None, which has to match a
            // registry entry without a badge.
            Assert.Equal(b.screen.Badge, b.Node.Get<RedDotBinder>()?.key ?? RedDotKey.None);
        });
        // An empty popup is no destination: the go-to popup lists none, so the home screen offers no way to it.
        Assert.DoesNotContain(buttons, b => b.state == LobbyScreens.PopDirectGoState.State);
    }
}
