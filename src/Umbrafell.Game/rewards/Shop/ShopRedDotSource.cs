using Umbrafell.Data;
using Umbrafell.Lobby;

namespace Umbrafell.Rewards;

/// <summary>
/// Lights the shop's starter page while one of its free products can still be taken, and its value page while
/// today's free package can (the same entry the page shows). Flags only, so the shop's badge carries no count.
/// </summary>
public sealed class ShopRedDotSource : IRedDotSource
{
    public void Refresh()
    {
        if (!RedDotManager.TryGet(out var tree)) return;
        var (starter, daily) = Compute(UnitDataManager.Instance?.Data.shopProducts, ShopPurchaseFlow.CanPurchase, UfTimeService.LocalNow.DayOfWeek);
        tree.Set(RedDotKey.ShopStarterSideMenu, starter);
        tree.Set(RedDotKey.ShopDailySideMenu, daily);
    }

    /// <summary>Whether a free starter product and today's free package can be taken; without a catalogue neither.</summary>
    public static (bool Starter, bool Daily) Compute(ShopProductFile? shop, Func<SbPaidProductData, bool> canPurchase, DayOfWeek today)
    {
        if (shop is null) return (false, false);
        bool FreeAndAvailable(SbPaidProductData? product) => product is { isFree: true } && canPurchase(product);
        return (shop.staterProductData?.Any(FreeAndAvailable) ?? false, ShopWindow.DailyFree(shop, today).Any(FreeAndAvailable));
    }
}
