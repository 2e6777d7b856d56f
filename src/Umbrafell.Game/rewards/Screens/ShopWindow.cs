using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The shop: four pages of gem and free products (starter, buy with gems, growth, value with today's free package),
/// picked by tab or by the lobby's sub-state. Every product is a pack slot with its bundle and its buy button.
/// </summary>
public sealed class ShopWindow : NodeComponent
{
    public static readonly string[] PageSubStates = ["StarterPack", "BuyWithGems", "BoosterPack", "ValuePack"];
    static readonly string[] PageTitleKeys = ["Shop_BeginnerPackage", "Shop_GemProduct", "Shop_GrowthPackage", "Shop_DiscountPackage"];

    public UiButton?[] tabs = [];
    public UiText? title;
    public UiRect? content;
    public UiButton? closeButton;
    /// <summary>The starter tab's and the value tab's badges: a free product waits there.</summary>
    public RedDotBinder?[] redDotBinders = [];

    public int ActivePage { get; private set; } = -1;

    /// <summary>The pack slots of the shown page, in order.</summary>
    public List<ProductPackSlot> Slots { get; } = new();

    public static ObjectTemplate Template() => new("ShopWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(1200, 600));
        var title = ScreenParts.Text(panel, "Title", new Vector2(30, -14), new Vector2(420, 44), 30, bold: true, color: KitLook.GoldBright);
        title.RichText = true;
        var tabs = new UiButton?[PageSubStates.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i] = ScreenParts.Button(panel, "Tab" + i, new Vector2(440 + i * 170, -14), new Vector2(160, 46), KitLook.ButtonBlue, out var label);
            label.Text = ScreenParts.Common(PageTitleKeys[i]);
        }
        var list = ScreenParts.ScrollList(panel, "Products", new Vector2(20, -74), new Vector2(1160, 506), 10, ListAxis.Horizontal);
        // Named as every screen's way back, so the back key finds it.
        var x = ScreenParts.Button(panel, "Close", new Vector2(1126, -14), new Vector2(54, 46), KitLook.Red, out var xLabel);
        xLabel.Text = "X";
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        RedDotBinder?[] badges = [RedDotBinder.On(tabs[0]!.Node, RedDotKey.ShopStarterSideMenu, 16), RedDotBinder.On(tabs[3]!.Node, RedDotKey.ShopDailySideMenu, 16)];
        root.Add<ShopWindow>(w =>
        {
            w.redDotBinders = badges;
            w.tabs = tabs;
            w.title = title;
            w.content = list;
            w.closeButton = x;
        });
    });

    /// <summary>The page the lobby's sub-state names; any other sub-state opens the first.</summary>
    public static int ReturnNavigationIndex(string? page) => Math.Max(0, Array.IndexOf(PageSubStates, page ?? ""));

    public void InitializedWindow() => InitializedWindow(null);

    /// <summary>Opens on the page the arguments name (the lobby's sub-state when opened by name).</summary>
    public void InitializedWindow(Lobby.ShopArgs? args)
    {
        ScreenParts.OnTap(closeButton, () => StateChanger.Open(LobbyScreens.LobbyIdleState));
        for (int i = 0; i < tabs.Length; i++)
        {
            var page = i;
            ScreenParts.OnTap(tabs[i], () =>
            {
                if (LobbyUIManager.Instance is { } ui) ui.subState = PageSubStates[page];
                SetActivePage(page);
            });
        }
        SetActivePage(ReturnNavigationIndex(args?.Page ?? LobbyUIManager.Instance?.subState));
        RedDotManager.Bind(redDotBinders);
    }

    /// <summary>Shows one page; an index outside the four shows none.</summary>
    public void SetActivePage(int index)
    {
        ActivePage = index;
        for (int i = 0; i < tabs.Length; i++)
            ButtonColors.Paint(tabs[i], i == index ? KitLook.ButtonGold : KitLook.ButtonBlue);
        Slots.Clear();
        if (content is null) return;
        ScreenParts.HideChildren(content.Node);
        if (index is < 0 or > 3 || UnitDataManager.Instance?.Data.shopProducts is not { } shop) return;
        if (title is not null) title.Text = "<sprite=7> " + ScreenParts.Common(PageTitleKeys[index]);
        int row = 0;
        foreach (var product in PageProducts(shop, index, UfTimeService.LocalNow.DayOfWeek))
        {
            var slot = ScreenParts.RowAt<ProductPackSlot>(content.Node, row++, ProductPackSlot.Template());
            slot.InitializedSlot(product);
            Slots.Add(slot);
        }
    }

    /// <summary>The products of a page in order; the value page ends with today's free package.</summary>
    public static List<SbPaidProductData> PageProducts(ShopProductFile shop, int index, DayOfWeek today) => index switch
    {
        0 => [.. shop.staterProductData],
        1 => [.. shop.gachaProductData, .. shop.goldProductData, .. shop.energyProductData, .. shop.exDoubleProductData],
        2 => [.. shop.boosterProductData],
        3 => [.. shop.valueProductData, .. DailyFree(shop, today)],
        _ => [],
    };

    /// <summary>Sunday is the first daily product, Saturday the seventh, wrapping round a shorter list.</summary>
    public static IEnumerable<SbPaidProductData> DailyFree(ShopProductFile shop, DayOfWeek today) =>
        shop.dailyProductData.Count == 0 ? [] : [shop.dailyProductData[(int)today % shop.dailyProductData.Count]];
}

/// <summary>One product: its name, its bundle and its buy button with price, limit and state.</summary>
public sealed class ProductPackSlot : NodeComponent
{
    public const int ItemSlots = 6;
    public static readonly Rgba BackgroundHeroTint = new(1f, 1f, 1f, 0.02f);
    public const string HotTag = "<color=#FF4A4A>HOT</color>";

    public UiText? productName, purchaseCountText, priceText, resetCycleText, discountRateText;
    /// <summary>One bundle layout per size: one or two items, three, and any other count.</summary>
    public ProductListSlot?[] productListSlots = [];
    /// <summary>The product's hero, a faint shadow behind the pack.</summary>
    public UiImage? bgUnitImage;
    public UiButton? button;
    public Node? redDot, lockIcon;
    public SbPaidProductData? Product { get; private set; }
    public bool IsProcessing { get; private set; }
    /// <summary>The message the last press showed.</summary>
    public string? LastMessage { get; private set; }

    public static ObjectTemplate Template() => new("ProductPackSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(270, 490);
        root.Add<UiImage>(i => { i.Color = new Rgba(0.1f, 0.12f, 0.2f); i.CornerRadius = 14; i.OutlineColor = KitLook.Gold.WithAlpha(0.6f); i.OutlineWidth = 2; });
        var background = KitLook.Fill(root, "BackgroundHero", 8).Node.Add<UiImage>(i => i.PointerTarget = false);
        var name = ScreenParts.Text(root, "Name", new Vector2(12, -10), new Vector2(246, 56), 22, TextAlign.MiddleCenter, KitLook.GoldBright, true);
        name.Wrap = true;
        // Few items take larger cells; three stand in a row; other counts fill two rows of three.
        ProductListSlot?[] layouts =
        [
            ProductListSlot.Place(root, "Pair", 104, [new(23, -84), new(143, -84)]),
            ProductListSlot.Place(root, "Three", 76, [new(15, -112), new(97, -112), new(179, -112)]),
            ProductListSlot.Place(root, "Grid", 76, [.. Enumerable.Range(0, ItemSlots).Select(i => new Vector2(15 + i % 3 * 82, -78 - i / 3 * 86))]),
        ];
        var count = ScreenParts.Text(root, "Count", new Vector2(12, -262), new Vector2(246, 30), 20, TextAlign.MiddleCenter);
        var hot = ScreenParts.Text(root, "Hot", new Vector2(186, -238), new Vector2(72, 24), 18, TextAlign.MiddleRight, bold: true);
        hot.RichText = true;
        var reset = ScreenParts.Text(root, "Reset", new Vector2(12, -294), new Vector2(246, 30), 18, TextAlign.MiddleCenter, KitLook.Gold);
        var buy = ScreenParts.Button(root, "Buy", new Vector2(25, -340), new Vector2(220, 66), KitLook.ButtonGold, out var price);
        var gem = KitLook.Rect(buy.Node, "Gem", new Vector2(0f, 0.5f), new Vector2(36, 36), new Vector2(12, 0), new Vector2(0f, 0.5f)).Node.Add<UiImage>(i => i.PointerTarget = false);
        ScreenParts.SetItemIcon(gem, "Gem");
        var dot = KitLook.Dot(buy.Node, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-6, -6), KitLook.Red).Node;
        var locked = KitTemplates.LockIcon(buy.Node);
        root.Add<ProductPackSlot>(p =>
        {
            p.productName = name;
            p.productListSlots = layouts;
            p.bgUnitImage = background;
            p.purchaseCountText = count;
            p.resetCycleText = reset;
            p.discountRateText = hot;
            p.priceText = price;
            p.button = buy;
            p.redDot = dot;
            p.lockIcon = locked;
        });
    });

    public void InitializedSlot(SbPaidProductData product)
    {
        Product = product;
        LastMessage = null;
        int layout = ReturnProductSize(product.bundleItems.Count);
        for (int i = 0; i < productListSlots.Length; i++)
        {
            if (productListSlots[i] is not { } list) continue;
            list.Node.SetActive(i == layout);
            if (i == layout) list.InitializedSlot(product.bundleItems);
        }
        if (productName is not null) productName.Text = LocalizationManager.GetLocalizedText("Product", product.productId);
        if (bgUnitImage is not null)
        {
            bgUnitImage.Sprite = KitSprites.Portrait(product.bgUnitSprite);
            bgUnitImage.Color = bgUnitImage.Sprite is null ? Rgba.Clear : BackgroundHeroTint;
        }
        ScreenParts.OnTap(button, OnClickBuy, sound: "");
        ApplyUI();
    }

    /// <summary>The bundle layout of a size: 0 for one or two items, 1 for three, 2 for any other count.</summary>
    public static int ReturnProductSize(int size) => size switch
    {
        1 or 2 => 0,
        3 => 1,
        _ => 2,
    };

    /// <summary>The item slots of the shown layout that hold an item, in bundle order.</summary>
    public IEnumerable<ItemSlotBasic> ShownItems() =>
        productListSlots.Where(l => l is not null && l.Node.ActiveSelf).SelectMany(l => l!.slots).OfType<ItemSlotBasic>().Where(s => s.Node.ActiveSelf);

    /// <summary>The count, the price, the reset and the markers, from the purchase-limit book as it stands now.</summary>
    public void ApplyUI()
    {
        if (Product is not { } product || DataManager.Instance?.saveData is not { } save) return;
        var available = ShopPurchaseFlow.CanPurchase(product);
        var limited = !product.IsUnlimited;
        var bought = ShopPurchaseFlow.CurrentCount(product);
        if (purchaseCountText is not null)
            purchaseCountText.Text = !limited ? ScreenParts.Common("Shop_Buy")
                : !available ? ScreenParts.Common("Shop_SoldOut")
                : string.Format(CultureInfo.InvariantCulture, ScreenParts.Common("Shop_BuyCount"), bought, product.purchaseLimitCount);
        if (priceText is not null)
            priceText.Text = product.isGemProduct
                ? ShopRules.GemCost(product).ToString("N0", CultureInfo.GetCultureInfo("ko-KR"))
                : ScreenParts.Common("Shop_Free");
        if (button?.Node.Find("Gem") is { } gemIcon) gemIcon.SetActive(product.isGemProduct);
        if (discountRateText is not null) discountRateText.Text = product.EffectivePrice is not null && product.isHot ? HotTag : "";
        if (resetCycleText is not null) resetCycleText.Text = limited && !available ? ResetHint(product) : "";
        if (!IsProcessing && button is not null) button.Interactable = available;
        redDot?.SetActive(available && product.isFree);
        lockIcon?.SetActive(product.isFree && ShopPurchaseFlow.IsLevelLocked(product, save));
    }

    /// <summary>The time until the product's limit starts again, in the player's clock.</summary>
    static string ResetHint(SbPaidProductData product)
    {
        var cycle = PeriodKeys.ToCycCode(product.resetCycle);
        if (cycle == PeriodKeys.NoCycle) return "";
        var next = PeriodKeys.Calc(cycle, UfTimeService.TzOffsetMinutesUsed, UfTimeService.UtcNow).nextResetUtc;
        return UITimeUtil.FormatTimeUntil(next, UfTimeService.UtcNow, "", ScreenParts.Common("Shop_Left"));
    }

    void OnClickBuy()
    {
        if (Product is not { } product || IsProcessing || DataManager.Instance?.saveData is not { } save) return;
        AudioManager.PlaySfx("ButtonClick");
        if (ShopPurchaseFlow.Check(product, save) is { } refused)
        {
            LastMessage = refused;
            if (refused == ShopPurchaseFlow.LevelOpen) UISystemMessageUtil.ShowSystemMessage(refused, ShopRules.FreePackageLevel);
            else UISystemMessageUtil.ShowSystemMessage(refused);
            ApplyUI();
            return;
        }
        _ = Buy(product);
    }

    async Task Buy(SbPaidProductData product)
    {
        IsProcessing = true;
        if (button is not null) button.Interactable = false;
        try
        {
            var message = await ShopPurchaseFlow.BuyAsync(product);
            await PurchasePress.HoldAfterPurchase();
            LastMessage = message;
        }
        finally
        {
            IsProcessing = false;
            ApplyUI();
        }
    }
}

/// <summary>One bundle layout of a pack: a fixed set of item slots, filled in bundle order and the rest hidden.</summary>
public sealed class ProductListSlot : NodeComponent
{
    public ItemSlotBasic?[] slots = [];

    public static ProductListSlot Place(Node pack, string name, float cell, Vector2[] positions)
    {
        var root = KitLook.Fill(pack, name).Node;
        var slots = positions.Select(at => (ItemSlotBasic?)ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(cell), root, at)).ToArray();
        return root.Add<ProductListSlot>(l => l.slots = slots);
    }

    public void InitializedSlot(IReadOnlyList<RewardData> bundle)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is not { } slot) continue;
            slot.Node.SetActive(i < bundle.Count);
            if (i < bundle.Count) slot.InitializedSlot(bundle[i].reward);
        }
    }
}
