/*
 * Checks how purchase counters limit a product and start again with each period.
 * LimitedPurchaseManager works on the limitedPurchaseBook of the current save: asking whether a
 * product can be bought first brings its counter up to the present period, and server calls raise
 * counters or replace the book. Periods are named by local keys such as 2025-03-14, 2025-W11 or
 * 2025-03, so the tests depend on the fixed clock and on the offset set in the constructor.
 */
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Save;

[Collection(SaveCollection.Name)]
public sealed class PurchaseLimitTests : SaveTest
{
    static SbPaidProductData Product(int limit, PurchaseResetCycle cycle) =>
        new() { productId = "daily_pack", purchaseLimitCount = limit, resetCycle = cycle };

    /// <summary>
    /// xUnit makes a new instance for each test, so the offset is in place before every test body.
    /// 540 minutes are nine hours.
    /// </summary>
    public PurchaseLimitTests()
    {
        // 2025-03-14 10:02 in the player's confirmed offset (+09:00).
        UfTimeService.SetTzOffsetMinutesUsed(540);
    }

    /// <summary>
    /// The day ends at local midnight, not at midnight UTC: with +09:00 that is 15:00 UTC.
    /// </summary>
    [Fact]
    public void A_daily_limit_opens_again_the_next_local_day()
    {
        var product = Product(2, PurchaseResetCycle.Daily);
        Assert.True(LimitedPurchaseManager.CanPurchase(product));
        LimitedPurchaseManager.BumpCounterFromServer("daily_pack", PurchaseResetCycle.Daily, 1, UfTimeService.UtcNow);
        LimitedPurchaseManager.BumpCounterFromServer("daily_pack", PurchaseResetCycle.Daily, 1, UfTimeService.UtcNow);
        Assert.False(LimitedPurchaseManager.CanPurchase(product));

        // This is 23:59:59 local time, the last second in which the two purchases still count.
        Clock.UtcNow = new DateTime(2025, 3, 14, 14, 59, 59, DateTimeKind.Utc);
        Assert.False(LimitedPurchaseManager.CanPurchase(product));
        Clock.UtcNow = new DateTime(2025, 3, 14, 15, 0, 0, DateTimeKind.Utc);
        Assert.True(LimitedPurchaseManager.CanPurchase(product));
        // No purchase was made on the new day. The question alone set the counter to zero and
        // moved its key.
        var counter = Assert.Single(Save.limitedPurchaseBook!);
        Assert.Equal((0, "2025-03-15"), (counter.count, counter.lastPeriodKeyLocal));
    }

    /// <summary>
    /// A limit of -1 is answered without creating a counter, and so is a missing product. A limit
    /// of zero does create one, and its count of 0 already reaches the limit.
    /// </summary>
    [Fact]
    public void Unlimited_products_are_not_counted_and_a_zero_limit_never_sells()
    {
        Assert.True(LimitedPurchaseManager.CanPurchase(Product(-1, PurchaseResetCycle.Daily)));
        Assert.True(LimitedPurchaseManager.CanPurchase(null));
        Assert.Empty(Save.limitedPurchaseBook!);

        Assert.False(LimitedPurchaseManager.CanPurchase(Product(0, PurchaseResetCycle.Weekly)));
        var counter = Assert.Single(Save.limitedPurchaseBook!);
        Assert.Equal((0, PurchaseResetCycle.Weekly, "2025-W11"), (counter.count, counter.resetCycle, counter.lastPeriodKeyLocal));
    }

    /// <summary>
    /// Each of the first three calls lacks one of the three needs and must leave no counter behind.
    /// </summary>
    [Fact]
    public void Server_bumps_need_a_cycle_an_increment_and_an_id()
    {
        var now = UfTimeService.UtcNow;
        LimitedPurchaseManager.BumpCounterFromServer("p", PurchaseResetCycle.None, 1, now);
        LimitedPurchaseManager.BumpCounterFromServer("p", PurchaseResetCycle.Daily, 0, now);
        LimitedPurchaseManager.BumpCounterFromServer("", PurchaseResetCycle.Daily, 1, now);
        Assert.Empty(Save.limitedPurchaseBook!);

        // A save without a book must not lose a server bump: the book is created, and the new
        // counter starts at the increment.
        Save.limitedPurchaseBook = null;
        LimitedPurchaseManager.BumpCounterFromServer("p", PurchaseResetCycle.Monthly, 3, now);
        var counter = Assert.Single(Save.limitedPurchaseBook!);
        Assert.Equal((3, "2025-03"), (counter.count, counter.lastPeriodKeyLocal));
    }

    [Fact]
    public void Counters_of_an_earlier_period_start_again_and_unknown_keys_are_adopted()
    {
        // The four cases are an older week, a counter without a key, one that never resets, and an
        // empty place in the list.
        Save.limitedPurchaseBook =
        [
            new PurchaseCounter { productId = "w", count = 4, resetCycle = PurchaseResetCycle.Weekly, lastPeriodKeyLocal = "2025-W10" },
            new PurchaseCounter { productId = "fresh", count = 2, resetCycle = PurchaseResetCycle.Weekly, lastPeriodKeyLocal = null },
            new PurchaseCounter { productId = "forever", count = 9, resetCycle = PurchaseResetCycle.None, lastPeriodKeyLocal = "" },
            null!,
        ];
        LimitedPurchaseManager.EnsureAllFresh();
        var book = Save.limitedPurchaseBook!;
        // Only a known, older key clears the count. A missing key is filled in and the 2 is kept,
        // while a counter without a cycle keeps its 9 and has its key set to null.
        Assert.Equal((0, "2025-W11"), (book[0].count, book[0].lastPeriodKeyLocal));
        Assert.Equal((2, "2025-W11"), (book[1].count, book[1].lastPeriodKeyLocal));
        Assert.Equal((9, null), (book[2].count, book[2].lastPeriodKeyLocal));

        // A counter keeps its own cycle when the shop asks with another one.
        Assert.Same(book[0], LimitedPurchaseManager.FindOrCreateForUi("w", PurchaseResetCycle.Daily));
        Assert.Equal(PurchaseResetCycle.Weekly, book[0].resetCycle);
    }

    [Fact]
    public void The_server_runs_the_same_rollover_with_its_pinned_offset()
    {
        // At -300 minutes, 03:00 UTC is still 22:00 on 13 March, so the count stays. 05:00 UTC is
        // midnight, which begins the 14th.
        var counter = new PurchaseCounter { productId = "p", count = 1, resetCycle = PurchaseResetCycle.Daily, lastPeriodKeyLocal = "2025-03-13" };
        counter.EnsureFresh(new DateTime(2025, 3, 14, 3, 0, 0, DateTimeKind.Utc), tzOffsetMin: -300);
        Assert.Equal((1, "2025-03-13"), (counter.count, counter.lastPeriodKeyLocal));
        counter.EnsureFresh(new DateTime(2025, 3, 14, 5, 0, 0, DateTimeKind.Utc), tzOffsetMin: -300);
        Assert.Equal((0, "2025-03-14"), (counter.count, counter.lastPeriodKeyLocal));
    }

    [Fact]
    public void A_full_refresh_replaces_the_book_and_brings_it_up_to_date()
    {
        Save.limitedPurchaseBook = [new PurchaseCounter { productId = "old", count = 1 }];
        // Each tuple gives id, count, cycle number and period key. The undefined cycle 7 becomes
        // None, the null id becomes empty text, and yesterday's daily count is cleared at once.
        LimitedPurchaseManager.ReplaceBookFromServer([("daily_pack", 2, 1, "2025-03-13"), (null, 1, 7, null), ("weekly", 1, 2, "2025-W11")]);
        var book = Save.limitedPurchaseBook!;
        Assert.Equal(["daily_pack", "", "weekly"], book.Select(c => c.productId));
        Assert.Equal((0, "2025-03-14"), (book[0].count, book[0].lastPeriodKeyLocal));
        Assert.Equal((PurchaseResetCycle.None, 1), (book[1].resetCycle, book[1].count));
        Assert.Equal((1, "2025-W11"), (book[2].count, book[2].lastPeriodKeyLocal));
    }
}
