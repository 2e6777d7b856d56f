using Umbrafell.Game.Tests.App;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Lobby;

/// <summary>The home screen's buttons and its dock: each badge of the tree lights its own button and no other.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LobbyBadgeTests : LobbyHostTest
{
    static readonly RedDotKey[] Leaves =
    [
        RedDotKey.ShopStarterSideMenu, RedDotKey.ShopDailySideMenu, RedDotKey.FreeGem, RedDotKey.YearlyFreeReward,
        RedDotKey.QuestDaily, RedDotKey.QuestWeekly, RedDotKey.QuestMonthly, RedDotKey.QuestProcess,
        RedDotKey.BattlePass, RedDotKey.Event, RedDotKey.Mailbox, RedDotKey.Arena,
    ];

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
            tree.Set(leaf, false);
            tree.SetCount(leaf, 0);
        }
        var badges = Ui.baseUIRoot!.GetAllInChildren<RedDotBinder>().ToDictionary(b => b.Node.Get<TutorialAnchor>()!.key);
        Assert.All(badges.Values, b => Assert.False(b.IsLit, b.Node.Name));

        tree.Set(key, true);
        tree.SetCount(key, 1);

        Assert.Equal(buttons.Order(), badges.Where(b => b.Value.IsLit).Select(b => b.Key).Order());
        tree.Set(key, false);
        tree.SetCount(key, 0);
        Assert.All(badges.Values, b => Assert.False(b.IsLit, b.Node.Name));
    }
}
