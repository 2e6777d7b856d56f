/*
 * Shows the action energy with a running countdown and routes three refill buttons to the server.
 * Opening, a server refresh, a finished refill and a failed ad lead to RefreshStatusAndUI, which
 * locks the buttons, asks for the current status and then redraws energy, buttons and countdown.
 * The item and gem taps go straight to Refill, the ad tap only after its reward, and _busy keeps a
 * second refill from starting meanwhile. InitializedPop must run on opening, because it also
 * subscribes to the server refresh; hiding or destroying the popup undoes that and stops the
 * countdown.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;
using static Umbrafell.Backend.Contracts.EnergyRefillApiWire;

namespace Umbrafell.Equipment;

/// <summary>
/// The action-energy refill: the energy now, the time to the next server refresh (which brings the regenerated
/// energy), and three ways to refill at once: a refill item, a rewarded ad once a day, or gems. The server decides
/// each amount and whether the ad is still free today; the popup shows what it answers.
/// </summary>
public sealed class PopEnergyRefill : NodeComponent
{
    public UiButton? closeButton;
    public UiText? energyText, remainingTime;
    public OneTextButton itemEnergyRefillButton = new(), adEnergyButton = new(), gemEnergyButton = new();
    /// <summary>
    /// Null while no countdown runs, which is also the case when the energy is full.
    /// </summary>
    RoutineHandle? _countdown;
    /// <summary>
    /// _busy spans a refill up to the end of its purchase hold, or an ad from its offer to its end.
    /// _subscribed records whether the refresh handler is attached.
    /// </summary>
    bool _busy, _subscribed;
    /// <summary>
    /// The gem price in use until a status reply brings a positive one; a failed reply leaves the
    /// last known price standing.
    /// </summary>
    int _cfgGemCost = 40;

    public bool Busy => _busy;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopEnergyRefill), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(860, 410));
        ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(560, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Nav_Energy");
        var energy = ScreenParts.Text(panel, "Energy", new Vector2(30, -100), new Vector2(800, 60), 44, TextAlign.MiddleCenter, bold: true);
        energy.RichText = true;
        var time = ScreenParts.Text(panel, "Remaining", new Vector2(30, -170), new Vector2(800, 40), 24, TextAlign.MiddleCenter, KitLook.Gold);
        // The three ways differ only in place, colour, label and icon. Each is 250 wide with a gap
        // of 25, hence x at 30, 305 and 580.
        OneTextButton Way(string name, float x, Rgba face, string label, string icon)
        {
            var b = ScreenParts.LabelledCostButton(panel, name, new Vector2(x, -260), new Vector2(250, 100), face, ScreenParts.Common(label), out var img, out _, out var amount);
            ScreenParts.SetItemIcon(img, icon);
            return new OneTextButton { button = b, text = amount };
        }
        var item = Way("Item", 30, KitLook.ButtonBlue, "Energy_Refill_ByItem", "ActionEnergyRefill");
        var ad = Way("Ad", 305, KitLook.ButtonGold, "Energy_Refill_ByAd", "ActionEnergy");
        var gem = Way("Gem", 580, KitLook.ButtonBlue, "Energy_Refill_ByGem", "Gem");
        var close = ScreenParts.Button(panel, "Close", new Vector2(780, -14), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopEnergyRefill>(p =>
        {
            p.closeButton = close; p.energyText = energy; p.remainingTime = time;
            p.itemEnergyRefillButton = item; p.adEnergyButton = ad; p.gemEnergyButton = gem;
        });
        ScreenParts.OnTap(close, popup.ClosePop);
        ScreenParts.OnTap(item.button, popup.OnClickItemRefill);
        ScreenParts.OnTap(ad.button, popup.OnClickAdRefill);
        ScreenParts.OnTap(gem.button, popup.OnClickGemRefill);
    });

    static SaveData Save => ScreenParts.Save;

    public void InitializedPop()
    {
        // This method runs again on each server refresh, so without the flag the handler would be
        // attached once more every time.
        if (!_subscribed)
        {
            ServerTimeRefresher.Refreshed += OnServerRefreshed;
            _subscribed = true;
        }
        // The saved energy is drawn at once; the server's answer follows later, and opening does
        // not wait for it.
        DrawEnergy();
        _ = RefreshStatusAndUI();
    }

    void OnServerRefreshed()
    {
        if (Node.ActiveInHierarchy) InitializedPop();
    }

    /// <summary>
    /// A hidden popup can live on in the pool, so the handler is taken off here as well as on
    /// destruction.
    /// </summary>
    protected override void OnDeactivated() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        StopCountdown();
        if (!_subscribed) return;
        ServerTimeRefresher.Refreshed -= OnServerRefreshed;
        _subscribed = false;
    }

    void DrawEnergy()
    {
        var p = Save.gameProgress;
        if (energyText is not null) energyText.Text = string.Format(CultureInfo.InvariantCulture, "<color=#84AEFF>{0}</color> / {1}", p.actionEnergy, p.maxActionEnergy);
    }

    /// <summary>
    /// Locks the buttons before asking and lets UpdateButtons decide afterwards which of them open
    /// again. A failed status does not stop the redraw: it passes on as null and the saved values
    /// fill in.
    /// </summary>
    public async Task RefreshStatusAndUI()
    {
        SetButtonsInteractable(false);
        SetText(adEnergyButton, "");
        SetText(gemEnergyButton, "...");
        var (status, _) = await EnergyRefillApi.GetStatusAsync();
        // The popup may have been closed during the request; going on would start a countdown on a
        // hidden popup.
        if (!Node.ActiveInHierarchy) return;
        var known = status is { Ok: true } ? status : null;
        // A price of zero or less is ignored, so the gem button never offers a free refill on an
        // incomplete configuration.
        if (known != null && known.Config.GemCost > 0) _cfgGemCost = known.Config.GemCost;
        DrawEnergy();
        UpdateButtons(known);
        SetRemainingTime();
    }

    /// <summary>
    /// With a null status the ad counts as available and the gems come from the save. While _busy
    /// is set, all three buttons stay off whatever the amounts are.
    /// </summary>
    void UpdateButtons(StatusResponse? status)
    {
        int items = Save.inventoryData?.GetItemCount(EnergyRefillApi.RefillItemName) ?? 0;
        SetText(itemEnergyRefillButton, items.ToString(CultureInfo.InvariantCulture));
        SetInteractable(itemEnergyRefillButton, !_busy && items > 0);
        SetText(adEnergyButton, "");
        SetInteractable(adEnergyButton, !_busy && (status == null || status.AdAvailable));
        // The server's gem balance wins over the saved one when there is an answer. Exactly the
        // price is enough: 40 gems against a price of 40 leaves the button on.
        long gems = status?.Gem ?? Save.gameProgress.gem;
        SetText(gemEnergyButton, _cfgGemCost.ToString(CultureInfo.InvariantCulture));
        SetInteractable(gemEnergyButton, !_busy && gems >= _cfgGemCost);
    }

    void SetInteractable(OneTextButton b, bool on) => b.UpdateButtonState(on, b == adEnergyButton ? KitLook.ButtonGold : KitLook.ButtonBlue);

    static void SetText(OneTextButton b, string text)
    {
        if (b.text is not null) b.text.Text = text;
    }

    void SetButtonsInteractable(bool on)
    {
        if (on) return; // true keeps what the button rules decided
        foreach (var b in new[] { itemEnergyRefillButton, adEnergyButton, gemEnergyButton })
            if (b.button is not null) b.button.Interactable = false;
    }

    void SetRemainingTime()
    {
        // The old routine has to stop first, or two of them would write the same text.
        StopCountdown();
        if (remainingTime is not null) remainingTime.Text = "";
        // The first pass draws at once, so the popup never shows an empty countdown.
        if (DrawCountdown() && Node.ActiveInHierarchy) _countdown = StartRoutine(Countdown());
    }

    void StopCountdown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    /// <summary>The text of the time to the next refresh: seconds alone below a minute, else minutes and two-digit seconds.</summary>
    public static string CountdownText(int secs) => secs <= 0
        ? ScreenParts.Common("Common_SyncInProgress")
        : secs < 60
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", secs, ScreenParts.Common("Common_SyncAfterSeconds"))
            : string.Format(CultureInfo.InvariantCulture, "{0}{1} {2:D2}{3}", secs / 60, ScreenParts.Common("Time_Minute"), secs % 60, ScreenParts.Common("Common_SyncAfterSeconds"));

    /// <summary>
    /// Draws, waits a second of real time and draws again until the popup is hidden or the energy
    /// is full, then clears its own handle.
    /// </summary>
    IEnumerator Countdown()
    {
        var second = Wait.RealSeconds(1);
        while (Node.ActiveInHierarchy && DrawCountdown()) yield return second;
        _countdown = null;
    }

    /// <summary>One pass of the countdown; false once the energy is full and nothing is left to count.</summary>
    bool DrawCountdown()
    {
        var p = Save.gameProgress;
        // Energy above the maximum counts as full too, and returning false ends the routine.
        if (p.actionEnergy >= p.maxActionEnergy)
        {
            if (remainingTime is not null) remainingTime.Text = ScreenParts.Common("Common_MaxValue");
            return false;
        }
        // Rounding up keeps the sync text back until the time has really run out: 0.3 seconds
        // shows as 1, and 59.2 becomes 60, shown as one minute and 00 seconds.
        int secs = (int)Math.Ceiling(ServerTimeRefresher.SecondsUntilNextRefresh());
        if (remainingTime is not null) remainingTime.Text = CountdownText(secs);
        // At zero the refresh is requested on every pass, about once a second, until a new refresh
        // time is known. The resulting event comes back through OnServerRefreshed and restarts the
        // display.
        if (secs <= 0) ServerTimeRefresher.TryRefreshNow("energy-popup");
        else if (secs >= 60) DrawEnergy();
        return true;
    }

    public void ClosePop()
    {
        StopCountdown();
        if (LobbyUIManager.Instance is null) return;
        StateChanger.Back(popup: false, from: LobbyScreens.PopEnergyRefillState);
    }

    public void OnClickItemRefill() => _ = Refill(EnergyRefillApi.Item);

    public void OnClickGemRefill() => _ = Refill(EnergyRefillApi.Gem);

    /// <summary>The ad way: a ready ad is shown and its reward starts the refill; without one the ad is asked for.</summary>
    public void OnClickAdRefill()
    {
        if (_busy) return;
        var offer = Rewards.AdManager.Offer(Rewards.RewardAdType.FreeEnergy, () =>
        {
            // The hold must be released before Refill, which returns at once while _busy is set,
            // so the earned reward would otherwise bring nothing.
            _busy = false;
            _ = Refill(EnergyRefillApi.Ad);
        }, () =>
        {
            UISystemMessageUtil.ShowSystemMessage("Ad_Play_Failed");
            AdEnded();
        });
        // Nothing has been locked yet at this point, so returning leaves the buttons as they were.
        if (offer == Rewards.AdOffer.NoAds)
        {
            UISystemMessageUtil.ShowSystemMessage("Ad_Init_Failed");
            return;
        }
        // The ad's end comes in a later frame, after the popup holds its buttons.
        _busy = true;
        SetButtonsInteractable(false);
        if (offer == Rewards.AdOffer.NotLoaded)
        {
            UISystemMessageUtil.ShowSystemMessage("Ad_Load_Failed");
            AdEnded();
        }
    }

    /// <summary>
    /// Ends an ad that brought no reward. The new status request is what turns the buttons back on.
    /// </summary>
    void AdEnded()
    {
        _busy = false;
        if (Node.ActiveInHierarchy) _ = RefreshStatusAndUI();
    }

    /// <summary>
    /// The shared path of all three ways: lock, ask the server, report the amount or the error,
    /// hold, then redraw from a new status. A missing reply goes through the same error lookup with
    /// a null error.
    /// </summary>
    async Task Refill(string method)
    {
        if (_busy) return;
        _busy = true;
        SetButtonsInteractable(false);
        try
        {
            var (reply, _) = await EnergyRefillApi.RefillAsync(method);
            if (reply is { Ok: true }) UISystemMessageUtil.ShowSystemMessage("Energy_Charged", reply.Amount);
            else UISystemMessageUtil.ShowSystemMessage(EnergyRefillApi.MessageFor(reply?.Error));
            // Awaited inside the try, so the popup remains busy through the hold as well as the
            // request.
            await Rewards.PurchasePress.HoldAfterPurchase();
        }
        finally
        {
            // Released even when the request throws, and before the redraw, since UpdateButtons
            // would keep every button off while _busy is set.
            _busy = false;
        }
        if (Node.ActiveInHierarchy) await RefreshStatusAndUI();
    }
}
