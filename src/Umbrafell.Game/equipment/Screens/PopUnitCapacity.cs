/*
 * Offers a larger roster for gold or gems and sends the chosen payment to the server. ApplyLocalUI
 * draws the sizes and prices from the saved progress, and CalcCost supplies both the price shown
 * and the one TryExpand checks before asking. TryExpand then locks the popup through the request
 * and the purchase hold, and redraws it from the save. InitializedPop has to run on opening,
 * because it remembers the lobby sub-state that ClosePop puts back.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// Ten more places in the roster, for gold or gems at a price that doubles with each purchase, up to two hundred.
/// The server charges and grows the roster; the popup shows the price it will charge and what the roster becomes.
/// </summary>
public sealed class PopUnitCapacity : NodeComponent
{
    static readonly Rgba GoldColor = new(0.48f, 1f, 0.3f, 1f);
    static readonly Rgba GemColor = new(0.33f, 0.3f, 1f, 1f);

    public UiButton? closeButton;
    public UiText? prevCountText, nextCountText, descText;
    public OneTextColorButton goldButton = new(), gemButton = new();
    /// <summary>
    /// The lobby's sub-state at the moment of opening, restored on closing.
    /// </summary>
    string _prevSubState = "";
    /// <summary>
    /// Set from just before the request until the purchase hold is over, so a further tap on either
    /// payment is dropped.
    /// </summary>
    bool _busy;

    public bool Busy => _busy;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopUnitCapacity), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(760, 460));
        ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(560, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Nav_Capacity");
        var prev = ScreenParts.Text(panel, "Prev", new Vector2(150, -110), new Vector2(180, 70), 46, TextAlign.MiddleCenter, bold: true);
        ScreenParts.Text(panel, "Arrow", new Vector2(330, -110), new Vector2(100, 70), 40, TextAlign.MiddleCenter, KitLook.Gold).Text = "→";
        var next = ScreenParts.Text(panel, "Next", new Vector2(430, -110), new Vector2(180, 70), 46, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var desc = ScreenParts.Text(panel, "Desc", new Vector2(40, -200), new Vector2(680, 90), 22, TextAlign.MiddleCenter);
        desc.Wrap = true;
        var gold = ScreenParts.CostButton(panel, "Gold", new Vector2(80, -330), new Vector2(270, 76), GoldColor, out var goldIcon, out var goldCost);
        var gem = ScreenParts.CostButton(panel, "Gem", new Vector2(410, -330), new Vector2(270, 76), GemColor, out var gemIcon, out var gemCost);
        ScreenParts.SetItemIcon(goldIcon, "Gold");
        ScreenParts.SetItemIcon(gemIcon, "Gem");
        var close = ScreenParts.Button(panel, "Close", new Vector2(680, -14), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopUnitCapacity>(p =>
        {
            p.closeButton = close;
            p.prevCountText = prev;
            p.nextCountText = next;
            p.descText = desc;
            p.goldButton = new OneTextColorButton { button = gold, cost = goldCost, color = GoldColor };
            p.gemButton = new OneTextColorButton { button = gem, cost = gemCost, color = GemColor };
        });
        ScreenParts.OnTap(close, popup.ClosePop);
        // Both payments share one method; the word passed on selects the price, the balance
        // checked and what the server is asked to charge.
        ScreenParts.OnTap(gold, () => popup.TryExpand(UnitCapacityApi.PayGold));
        ScreenParts.OnTap(gem, () => popup.TryExpand(UnitCapacityApi.PayGem));
    });

    /// <summary>
    /// Looked up on each use instead of being kept, so a redraw after a purchase shows the save as
    /// it is by then.
    /// </summary>
    static GameProgressData Progress => ScreenParts.Save.gameProgress;

    public void InitializedPop()
    {
        _prevSubState = LobbyUIManager.Instance?.subState ?? "";
        if (descText is not null) descText.Text = LocalizationManager.GetLocalizedText("System Message", "Storage_ExpandHeroGuide");
        ApplyLocalUI();
        // Must follow ApplyLocalUI, which may have greyed a button out; this makes it tappable
        // again so that TryExpand can answer the tap with a message.
        SetInteractable(true);
    }

    /// <summary>The next price in "gold" or "gem" (exactly these words); 0 at the cap, −1 for any other word.</summary>
    public static long CalcCost(int expandCount, string? pay) =>
        Progress.unitCapacity >= CapacityRules.Max ? 0
        : pay is UnitCapacityApi.PayGold or UnitCapacityApi.PayGem ? CapacityRules.Price(pay == UnitCapacityApi.PayGem, expandCount)
        : -1;

    /// <summary>
    /// Changes only the display, from saved values, and can be repeated at any time. The greying it
    /// applies is not the final word on whether a button can be tapped.
    /// </summary>
    public void ApplyLocalUI()
    {
        var p = Progress;
        if (prevCountText is not null) prevCountText.Text = p.unitCapacity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (nextCountText is not null) nextCountText.Text = CapacityRules.Next(p.unitCapacity).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The cap is handled before any price is compared. CalcCost returns 0 there, which every
        // balance would cover, so the buttons would light up as affordable.
        if (p.unitCapacity >= CapacityRules.Max)
        {
            var max = ScreenParts.Common("Common_MaxValue");
            goldButton.UpdateCostText(max);
            gemButton.UpdateCostText(max);
            goldButton.UpdateButtonState(false, GoldColor);
            gemButton.UpdateButtonState(false, GemColor);
            return;
        }
        // The prices follow the number of expansions bought so far, not the present size of the
        // roster.
        long goldPrice = CalcCost(p.unitCapacityUpgradeCount, UnitCapacityApi.PayGold), gemPrice = CalcCost(p.unitCapacityUpgradeCount, UnitCapacityApi.PayGem);
        goldButton.UpdateCostText(UITextUtil.FormatCompact(goldPrice));
        gemButton.UpdateCostText(UITextUtil.FormatCompact(gemPrice));
        // Exactly the price is enough: 500 gold against a price of 500 keeps the button in its
        // colour.
        goldButton.UpdateButtonState(p.gold >= goldPrice, GoldColor);
        gemButton.UpdateButtonState(p.gem >= gemPrice, GemColor);
    }

    /// <summary>Every button answers again after a redraw, a grey one too: its click then says what is missing.</summary>
    public void SetInteractable(bool on)
    {
        foreach (var b in new[] { goldButton.button, gemButton.button, closeButton })
            if (b is not null) b.Interactable = on;
    }

    /// <summary>
    /// The sub-state is put back before the idle state opens, so that state already finds the
    /// restored value.
    /// </summary>
    public void ClosePop()
    {
        if (LobbyUIManager.Instance is { } ui) ui.subState = _prevSubState;
        StateChanger.Open(LobbyScreens.LobbyIdleState);
    }

    public async void TryExpand(string pay)
    {
        if (_busy) return;
        // The checks below use the saved progress and only spare a pointless request; the server
        // still decides and can refuse for the same reasons.
        var p = Progress;
        if (p.unitCapacity >= CapacityRules.Max)
        {
            UISystemMessageUtil.ShowSystemMessage("Storage_AlreadyMax");
            return;
        }
        var price = CalcCost(p.unitCapacityUpgradeCount, pay);
        // Gold is compared only for the gold word; any other word is measured against the gems.
        if (pay == UnitCapacityApi.PayGold ? p.gold < price : p.gem < price)
        {
            UISystemMessageUtil.ShowSystemMessage(pay == UnitCapacityApi.PayGold ? "Currency_NotEnough_Gold" : "Currency_NotEnough_Gem");
            return;
        }
        _busy = true;
        // The close button is locked too, so the popup cannot be closed by its own button while a
        // payment is open.
        SetInteractable(false);
        try
        {
            var (reply, _) = await UnitCapacityApi.ExpandAsync(pay);
            // A missing reply and an unknown error both end in the general try-again message.
            // Trimming lets an error word match despite surrounding spaces.
            if (reply is { Ok: true }) UISystemMessageUtil.ShowSystemMessage("Storage_UnitLimitExpanded");
            else UISystemMessageUtil.ShowSystemMessage(reply?.Error.Trim() switch
            {
                "NotEnoughResource" => "Currency_NotEnough",
                "CapacityMaxed" => "Storage_AlreadyMax",
                _ => "Storage_ExpandFailed_TryAgain",
            });
            // Inside the try, so the buttons stay locked for the hold after a refusal as well as
            // after a success.
            await Rewards.PurchasePress.HoldAfterPurchase();
        }
        finally
        {
            // Released even if the request throws, since a flag left set would make every later
            // tap do nothing.
            _busy = false;
            // The popup may have been hidden in the meantime; it then needs no redraw, as
            // InitializedPop draws it on the next opening.
            if (Node.ActiveInHierarchy)
            {
                ApplyLocalUI();
                SetInteractable(true);
            }
        }
    }
}
