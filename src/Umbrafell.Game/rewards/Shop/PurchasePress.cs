using Umbrafell.Engine.Time;

namespace Umbrafell.Rewards;

/// <summary>
/// One press is one purchase: a button that spends keeps its presses held after a purchase ends for a moment of
/// real time, so the second and third click of one burst, landing after a quick reply, buy nothing more.
/// </summary>
public static class PurchasePress
{
    /// <summary>The hold after a purchase ends; longer than a triple click lasts.</summary>
    public static double RepeatSeconds { get; set; } = 0.6;

    public static Task HoldAfterPurchase() => Frames.Delay(RepeatSeconds, TimeBase.Real);
}
