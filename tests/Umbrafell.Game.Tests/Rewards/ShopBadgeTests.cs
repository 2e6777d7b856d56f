/*
 * Checks when the shop's badges light, first as a pure rule and then in the lobby. The table feeds
 * ShopRedDotSource.Compute a small catalogue, the products already taken and a weekday. The lobby
 * test follows the result through the red dot tree to the dock and the shop window, then records
 * the free package as taken and expects them dark after a refresh.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The shop's badges: a free starter product or today's free package that can still be taken, and nothing else.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ShopBadgeTests() : LobbyHostTest(save => save.gameProgress.playerLevel = 3)
{
    static SbPaidProductData Product(string id, bool free = true) => new() { productId = id, isFree = free };

    /// <summary>
    /// Daily products are named by position, d0 onwards, so a row's taken ids say directly which
    /// entry of the list is gone.
    /// </summary>
    static ShopProductFile Shop(int dailies, params SbPaidProductData[] starters) => new()
    {
        staterProductData = [.. starters],
        dailyProductData = Enumerable.Range(0, dailies).Select(i => Product("d" + i)).ToList(),
    };

    /// <summary>
    /// Columns are the reason, catalogue, taken ids, weekday, expected starter badge and expected
    /// daily badge. The weekday number wraps around the list: Saturday is 6, and 6 mod 5 is 1, so a
    /// list of five offers d1.
    /// </summary>
    public static TheoryData<string, ShopProductFile?, string[], DayOfWeek, bool, bool> Cases => new()
    {
        { "a 7-entry list maps Sunday to its first entry", Shop(7), [], DayOfWeek.Sunday, false, true },
        { "today's package already taken", Shop(7), ["d0"], DayOfWeek.Sunday, false, false },
        { "another day's package taken", Shop(7), ["d1"], DayOfWeek.Sunday, false, true },
        { "a 5-entry list maps Saturday to its second entry", Shop(5), ["d0", "d2", "d3", "d4"], DayOfWeek.Saturday, false, true },
        { "and that entry taken", Shop(5), ["d1"], DayOfWeek.Saturday, false, false },
        { "no daily list", Shop(0), [], DayOfWeek.Monday, false, false },
        { "a free starter product", Shop(0, Product("s0", free: false), Product("s1")), [], DayOfWeek.Monday, true, false },
        { "only a paid starter product", Shop(0, Product("s0", free: false)), [], DayOfWeek.Monday, false, false },
        { "the free starter product taken", Shop(0, Product("s1")), ["s1"], DayOfWeek.Monday, false, false },
        { "no catalogue", null, [], DayOfWeek.Monday, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_badge_lights_only_for_a_free_product_still_to_take(string why, ShopProductFile? shop, string[] taken, DayOfWeek today, bool starter, bool daily)
    {
        // The predicate answers whether a product can still be taken, hence the negation of the
        // taken list.
        var badges = ShopRedDotSource.Compute(shop, p => !taken.Contains(p.productId), today);
        Assert.True((starter, daily) == badges, why);
    }

    [Fact]
    public void The_shop_badges_light_while_todays_free_package_waits_and_clear_once_it_is_taken()
    {
        var tree = RedDotManager.Instance!;
        // Inactive nodes are included so that a dock badge counts even while its node is switched
        // off.
        var dock = Ui.Node.Root.GetAllInChildren<RedDotBinder>(includeInactive: true).Where(b => b.key == RedDotKey.Shop).ToList();
        Assert.NotEmpty(dock);
        Assert.True(tree.Get(RedDotKey.ShopDailySideMenu));
        // The shop key is lit with a count of 0: it is a plain mark, not a number.
        Assert.Equal((true, 0), (tree.Get(RedDotKey.Shop), tree.GetCount(RedDotKey.Shop)));
        Assert.Contains(dock, b => b.IsLit);

        StateChanger.Open(LobbyScreens.ShopState);
        Step(3);
        var shop = Ui.Window<ShopWindow>()!;
        // Binder 1 follows the daily package and goes dark with it below; binder 0 is dark
        // throughout.
        Assert.True(shop.redDotBinders[1]!.IsLit);
        Assert.False(shop.redDotBinders[0]!.IsLit);

        var today = Assert.Single(ShopWindow.DailyFree(Game.Data.shopProducts, UfTimeService.LocalNow.DayOfWeek));
        // Records one purchase for the product's current reset cycle, as a server's answer would,
        // so no request is needed.
        LimitedPurchaseManager.BumpCounterFromServer(today.productId, today.resetCycle, 1, UfTimeService.UtcNow);
        Step();
        // The badges are worked out again here, before the tree and the binders are read.
        RedDotManager.TryRefreshAll();
        Assert.False(tree.Get(RedDotKey.Shop));
        Assert.False(shop.redDotBinders[1]!.IsLit);
        Assert.DoesNotContain(dock, b => b.IsLit);
    }
}
