/*
 * Opens the shop on a chosen page and checks its slots, prices, locks and refusals with no server
 * behind it. The save holds level 1 and 250 gems, which keeps the daily free package locked and
 * puts some gem products out of reach. Expected products come from the same catalogue and page
 * rule the window uses, so the tests follow the data and the current weekday. Purchase counts have
 * to be recorded before the shop opens, as the sold-out test does.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The shop's pages and buy buttons in the lobby, without a server: what each shows and what a press refuses.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ShopScreensTests() : LobbyHostTest(save =>
{
    save.gameProgress.playerLevel = 1;
    save.gameProgress.gem = 250;
})
{
    // The sub state is set first because the window chooses its page from it when it opens.
    ShopWindow Open(string subState)
    {
        Ui.subState = subState;
        StateChanger.Open(LobbyScreens.ShopState);
        Step(3);
        return Ui.Window<ShopWindow>()!;
    }

    static string Common(string key) => LocalizationManager.GetLocalizedText("Common", key);

    // HeroWindow names no shop page, so that row shows the fallback to page 0.
    [Theory]
    [InlineData("StarterPack", 0, "Shop_BeginnerPackage")]
    [InlineData("BuyWithGems", 1, "Shop_GemProduct")]
    [InlineData("BoosterPack", 2, "Shop_GrowthPackage")]
    [InlineData("ValuePack", 3, "Shop_DiscountPackage")]
    [InlineData("HeroWindow", 0, "Shop_BeginnerPackage")]
    public void The_sub_state_picks_the_page_and_every_page_shows_its_title_and_products(string subState, int page, string titleKey)
    {
        var shop = Open(subState);
        Assert.Equal(page, shop.ActivePage);
        Assert.Equal("<sprite=7> " + Common(titleKey), shop.title!.Text);
        Assert.True(shop.title.RichText);
        // Uses today's weekday because the value page ends with a product that changes by day.
        var expected = ShopWindow.PageProducts(Game.Data.shopProducts, page, UfTimeService.LocalNow.DayOfWeek);
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Select(p => p.productId), shop.Slots.Select(s => s.Product!.productId));
        Assert.All(shop.Slots, s => Assert.Equal(LocalizationManager.GetLocalizedText("Product", s.Product!.productId), s.productName!.Text));
    }

    // The index is the weekday number modulo the list's length: Wednesday is 3 in both lists,
    // while Saturday is 6 and 6 mod 5 gives 1.
    [Theory]
    [InlineData(DayOfWeek.Sunday, 7, 0)]
    [InlineData(DayOfWeek.Wednesday, 7, 3)]
    [InlineData(DayOfWeek.Wednesday, 5, 3)]
    [InlineData(DayOfWeek.Saturday, 5, 1)]
    public void The_value_page_ends_with_the_free_package_of_the_day(DayOfWeek day, int products, int shown)
    {
        var shop = new ShopProductFile { dailyProductData = Enumerable.Range(0, products).Select(i => new SbPaidProductData { productId = "d" + i }).ToList() };
        Assert.Equal("d" + shown, Assert.Single(ShopWindow.DailyFree(shop, day)).productId);
    }

    [Fact]
    public void The_tabs_move_between_pages_and_remember_the_page_as_the_sub_state()
    {
        var shop = Open("StarterPack");
        // The tab has to write the sub state back as well as turn the page, so both are compared.
        shop.tabs[2]!.OnClick.Invoke();
        Assert.Equal((2, "BoosterPack"), (shop.ActivePage, Ui.subState));
    }

    [Fact]
    public void A_free_package_below_its_level_shows_its_lock_and_a_press_names_the_level()
    {
        var shop = Open("ValuePack");
        var free = shop.Slots.Single(s => s.Product!.productId.StartsWith("dailyfree", StringComparison.Ordinal));
        // The package is free but the save's level 1 is too low, so price and count still show
        // next to the lock.
        Assert.True(free.lockIcon!.ActiveSelf);
        Assert.Equal(Common("Shop_Free"), free.priceText!.Text);
        Assert.Equal(string.Format(Common("Shop_BuyCount"), 0, 1), free.purchaseCountText!.Text);
        // The press is accepted by the button and refused with a message, leaving no purchase in
        // progress.
        free.button!.OnClick.Invoke();
        Assert.Equal(ShopPurchaseFlow.LevelOpen, free.LastMessage);
        Assert.False(free.IsProcessing);
    }

    [Fact]
    public void A_gem_product_dearer_than_the_gems_is_refused_and_the_button_stays_usable()
    {
        var shop = Open("BuyWithGems");
        // Picks any product above the 250 gems of the save, so the test does not depend on one
        // product's price.
        var dear = shop.Slots.First(s => ShopRules.GemCost(s.Product!) > 250);
        // The price is written with Korean digit grouping whatever culture the machine runs with.
        Assert.Equal(ShopRules.GemCost(dear.Product!).ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("ko-KR")), dear.priceText!.Text);
        dear.button!.OnClick.Invoke();
        Assert.Equal(ShopPurchaseFlow.NotEnoughGem, dear.LastMessage);
        Assert.True(dear.button.Interactable);
        Assert.Equal(Common("Shop_Buy"), dear.purchaseCountText!.Text);
    }

    [Fact]
    public void A_product_bought_up_to_its_limit_is_sold_out_with_the_time_to_its_reset()
    {
        var product = ShopRules.Find(Game.Data.shopProducts, "energy_60")!;
        // Counts the product up to its limit one purchase at a time, within its own reset cycle.
        for (var i = 0; i < product.purchaseLimitCount; i++) LimitedPurchaseManager.BumpCounterFromServer(product.productId, product.resetCycle, 1, UfTimeService.UtcNow);
        var shop = Open("BuyWithGems");
        var slot = shop.Slots.Single(s => s.Product == product);
        Assert.Equal(Common("Shop_SoldOut"), slot.purchaseCountText!.Text);
        Assert.Contains(Common("Shop_Left"), slot.resetCycleText!.Text);
        Assert.False(slot.button!.Interactable);
    }

    // One or two items take layout 0, three take layout 1, four or more take layout 2. An empty
    // bundle also takes layout 2.
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(6, 2)]
    public void A_bundle_takes_its_layout_by_its_size(int size, int layout) => Assert.Equal(layout, ProductPackSlot.ReturnProductSize(size));

    [Fact]
    public void Each_pack_shows_its_bundle_in_its_layout_over_its_faint_hero_and_a_tapped_item_explains_itself()
    {
        var shop = Open("ValuePack");
        foreach (var slot in shop.Slots)
        {
            var product = slot.Product!;
            int layout = ProductPackSlot.ReturnProductSize(product.bundleItems.Count);
            // Exactly one of the three layouts may be active, the one matching the bundle's size.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == layout), slot.productListSlots.Select(l => l!.Node.ActiveSelf));
            Assert.Equal(product.bundleItems.Count, slot.ShownItems().Count());
            Assert.Same(KitSprites.Portrait(product.bgUnitSprite), slot.bgUnitImage!.Sprite);
            Assert.Equal(ProductPackSlot.BackgroundHeroTint, slot.bgUnitImage.Color);
        }
        Assert.Contains(shop.Slots, s => s.productListSlots[2]!.Node.ActiveSelf && s.ShownItems().Count() == 4); // the data holds a bundle of four

        // An amount of at least 1000 makes the digit grouping in the tooltip's title visible.
        var bundle = shop.Slots.First(s => s.Product!.bundleItems.Any(b => b.reward.rewardType == ItemType.Gold && b.reward.amount >= 1000));
        // The gold's position in the bundle is used to find its slot, so shown items must keep the
        // bundle's order.
        int gold = bundle.Product!.bundleItems.FindIndex(b => b.reward.rewardType == ItemType.Gold);
        bundle.ShownItems().ElementAt(gold).button!.OnClick.Invoke();
        Step(3);
        var tooltip = Assert.IsType<InformationTooltip>(TooltipController.Instance!.ActiveTooltipFirst);
        Assert.EndsWith($"({bundle.Product.bundleItems[gold].reward.amount:N0})", tooltip.title!.Text);
    }
}
