/*
 * Checks which lobby buttons show a red dot, and when. The tests change the shared badge tree, the
 * player level or the inventory, then read the dots on the home screen and the navigation dock.
 * The tree is static state reached through RedDotManager, so the first test clears the leaves it
 * uses before lighting one. Level changes need a lock refresh and inventory changes need a tavern
 * refresh before the dots are read.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The home screen's buttons and its dock: each badge of the tree lights its own button and no other.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyBadgeTests : LobbyHostTest
{
    /// <summary>
    /// The badges the theory puts out before it lights one. Keys such as Shop are left out: they
    /// are not set directly here, and the shop button lights through leaves like
    /// ShopStarterSideMenu.
    /// </summary>
    static readonly RedDotKey[] Leaves =
    [
        RedDotKey.ShopStarterSideMenu, RedDotKey.ShopDailySideMenu, RedDotKey.FreeGem, RedDotKey.YearlyFreeReward,
        RedDotKey.QuestDaily, RedDotKey.QuestWeekly, RedDotKey.QuestMonthly, RedDotKey.QuestProcess,
        RedDotKey.BattlePass, RedDotKey.Event, RedDotKey.Mailbox, RedDotKey.Arena,
    ];

    // Past every level lock, so each badge can show on its buttons.
    public LobbyBadgeTests() : base(save => save.gameProgress.playerLevel = 30)
    {
    }

    /// <summary>
    /// Each row pairs a leaf with the anchor keys of the buttons it must light. Several leaves may
    /// share a button, as QuestDaily and QuestProcess do with Lobby.Quests.
    /// </summary>
    [Theory]
    [InlineData(RedDotKey.ShopStarterSideMenu, "Lobby.Shop")]
    [InlineData(RedDotKey.ShopDailySideMenu, "Lobby.Shop")]
    [InlineData(RedDotKey.FreeGem, "Lobby.GemGrove")]
    [InlineData(RedDotKey.YearlyFreeReward, "Lobby.Eldertree")]
    [InlineData(RedDotKey.QuestDaily, "Lobby.Quests")]
    [InlineData(RedDotKey.QuestProcess, "Lobby.Quests")]
    [InlineData(RedDotKey.BattlePass, "Lobby.SeasonPass")]
    [InlineData(RedDotKey.Event, "Lobby.Events")]
    [InlineData(RedDotKey.Mailbox, "Lobby.Mail")]
    [InlineData(RedDotKey.Arena, "Lobby.Arena")]
    public void A_lit_badge_shows_on_its_own_buttons_only(RedDotKey key, params string[] buttons)
    {
        var tree = RedDotManager.Instance!;
        foreach (var leaf in Leaves)
        {
            // A leaf carries both a flag and a count, so both are reset; a leftover in either
            // could light a button the row does not name.
            tree.Set(leaf, false);
            tree.SetCount(leaf, 0);
        }
        // Indexing by anchor key needs a TutorialAnchor beside every binder on the home screen and
        // no key used twice, since ToDictionary throws on a duplicate.
        var badges = Ui.baseUIRoot!.GetAllInChildren<RedDotBinder>().ToDictionary(b => b.Node.Get<TutorialAnchor>()!.key);
        Assert.All(badges.Values, b => Assert.False(b.IsLit, b.Node.Name));

        tree.Set(key, true);
        tree.SetCount(key, 1);

        // Comparing the whole lit set, sorted on both sides, catches an extra lit button as well
        // as a missing one. For FreeGem the set must be exactly Lobby.GemGrove.
        Assert.Equal(buttons.Order(), badges.Where(b => b.Value.IsLit).Select(b => b.Key).Order());
        tree.Set(key, false);
        tree.SetCount(key, 0);
        Assert.All(badges.Values, b => Assert.False(b.IsLit, b.Node.Name));
    }

    [Fact]
    public void A_badge_stays_hidden_while_its_button_is_locked_and_shows_when_the_lock_opens()
    {
        var tree = RedDotManager.Instance!;
        var badges = Ui.baseUIRoot!.GetAllInChildren<RedDotBinder>();
        var mail = badges.Single(b => b.key == RedDotKey.Mailbox);
        var arena = badges.Single(b => b.key == RedDotKey.Arena);
        void AtLevel(int level)
        {
            // Writing the level to the save does not by itself re-evaluate the locks here, so
            // RefreshAll follows each change.
            DataManager.Instance!.saveData.gameProgress.playerLevel = level;
            ButtonLockManager.Instance!.RefreshAll();
        }
        // Mail opens at level 2, the arena at 3.
        AtLevel(1);
        tree.Set(RedDotKey.Mailbox, true);
        tree.Set(RedDotKey.Arena, true);
        Assert.False(mail.IsLit || arena.IsLit);

        // Only the level changes from here on. The badges were set while locked, so the dots must
        // come from the state the tree kept: mail alone at 2, both at 3.
        AtLevel(2);
        Assert.Equal((true, false), (mail.IsLit, arena.IsLit));
        AtLevel(3);
        Assert.True(arena.IsLit);

        // A badge that went out while locked stays out when the lock opens.
        AtLevel(1);
        tree.Set(RedDotKey.Mailbox, false);
        AtLevel(3);
        Assert.Equal((false, true), (mail.IsLit, arena.IsLit));
    }

    [Fact]
    public void The_summon_badge_shows_on_both_docks_while_an_orb_is_owned_and_looks_like_every_other_badge()
    {
        // Inactive nodes are included because a dock or its dot may be hidden at this point.
        // Single fails if a dock has no TavernState button or more than one.
        Node SummonDot(Node dock) => dock.GetAllInChildren<UIButtonStateChanger>(includeInactive: true).Single(b => b.state == "TavernState")
            .Node.Find("RedDot")!;
        var home = SummonDot(Ui.baseUIRoot!);
        var navigation = SummonDot(Ui.windowMainNavigation!);
        var shopDot = Ui.baseUIRoot!.GetAllInChildren<RedDotBinder>().Single(b => b.key == RedDotKey.Shop).dotObject!;
        Assert.All(new[] { home, navigation }, dot => Assert.Equal(shopDot.Get<UiRect>()!.SizeDelta, dot.Get<UiRect>()!.SizeDelta));

        var save = DataManager.Instance!.saveData;
        (save.inventoryData ??= new()).AddToInventory(new ItemData(GachaBanners.OrbItem(SummonType.Raider), 1, 0, ItemType.General));
        // The dots are recomputed from the inventory on this call, so it is repeated after the orb
        // is removed.
        TavernRedDot.Refresh();
        Assert.True(home.ActiveSelf && navigation.ActiveSelf);

        save.inventoryData.RemoveItem(GachaBanners.OrbItem(SummonType.Raider), 1);
        TavernRedDot.Refresh();
        Assert.False(home.ActiveSelf || navigation.ActiveSelf);
    }
}
