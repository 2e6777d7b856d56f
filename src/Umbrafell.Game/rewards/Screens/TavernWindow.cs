using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The tavern: six banners, ally banners above and enemy banners below, each with its orb count, a single and a ten
/// summon and its published odds. A press runs <see cref="SummonFlow"/>; an accepted one opens the reveal over the window.
/// </summary>
public sealed class TavernWindow : NodeComponent
{
    public const int OneCost = GachaRoutes.OneCount;
    public const int TenCost = GachaRoutes.TenCount;
    const float CardWidth = 370, CardHeight = 230;

    public UiButton?[] oneSummonButtons = [];
    public UiButton?[] tenSummonButtons = [];
    public UiButton?[] oddsButtons = [];
    public UiText?[] scrollAmount = [];
    public UiButton? closeBgButton;

    /// <summary>A press is being sent.</summary>
    public bool IsSending { get; private set; }
    /// <summary>How the last press that was sent ended.</summary>
    public SummonOutcome? LastOutcome { get; private set; }

    public static string SummonTypeToItemName(SummonType type) => GachaBanners.OrbItem(type);

    public static ObjectTemplate Template() => new("TavernWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(1200, 600));
        ScreenParts.Text(panel, "Title", new Vector2(30, -14), new Vector2(500, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Nav_Tavern");
        var banners = Enum.GetValues<SummonType>();
        var one = new UiButton?[banners.Length];
        var ten = new UiButton?[banners.Length];
        var odds = new UiButton?[banners.Length];
        var counts = new UiText?[banners.Length];
        foreach (var type in banners)
        {
            int i = (int)type, column = i % 3, row = i / 3;
            var card = KitLook.Rect(panel, type.ToString(), ScreenParts.TopLeft, new Vector2(CardWidth, CardHeight),
                new Vector2(25 + column * (CardWidth + 17), -70 - row * (CardHeight + 22)), ScreenParts.TopLeft);
            card.Node.Add<UiImage>(img =>
            {
                img.Color = GachaBanners.IsEnemyBanner(type) ? new Rgba(0.28f, 0.12f, 0.14f) : new Rgba(0.12f, 0.18f, 0.3f);
                img.CornerRadius = 16;
                img.OutlineColor = KitLook.Gold.WithAlpha(0.7f);
                img.OutlineWidth = 2;
            });
            ScreenParts.Text(card.Node, "Name", new Vector2(16, -10), new Vector2(260, 40), 26, bold: true, color: KitLook.GoldBright).Text =
                LocalizationManager.GetLocalizedText("GachaRate", type.ToString());
            var orb = KitLook.Rect(card.Node, "Orb", ScreenParts.TopLeft, new Vector2(64, 64), new Vector2(18, -62), ScreenParts.TopLeft).Node.Add<UiImage>();
            ScreenParts.SetItemIcon(orb, GachaBanners.OrbItem(type));
            counts[i] = ScreenParts.Text(card.Node, "Count", new Vector2(92, -70), new Vector2(160, 48), 30, bold: true);
            odds[i] = ScreenParts.Button(card.Node, "Odds", new Vector2(262, -12), new Vector2(94, 40), KitLook.ButtonBlue, out var oddsLabel);
            oddsLabel.Text = ScreenParts.Common("Tavern_Odds");
            one[i] = ScreenParts.Button(card.Node, "One", new Vector2(16, -148), new Vector2(160, 64), KitLook.ButtonBlue, out var oneLabel);
            oneLabel.Text = ScreenParts.Common("Tavern_SummonOne");
            ten[i] = ScreenParts.Button(card.Node, "Ten", new Vector2(194, -148), new Vector2(160, 64), KitLook.ButtonGold, out var tenLabel);
            tenLabel.Text = ScreenParts.Common("Tavern_SummonTen");
        }
        var close = ScreenParts.Button(panel, "Close", new Vector2(1120, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<TavernWindow>(w =>
        {
            w.oneSummonButtons = one;
            w.tenSummonButtons = ten;
            w.oddsButtons = odds;
            w.scrollAmount = counts;
            w.closeBgButton = close;
        });
    });

    protected override void OnCreated()
    {
        ScreenParts.OnTap(closeBgButton, () => StateChanger.Open(LobbyScreens.LobbyIdleState));
        var types = Enum.GetValues<SummonType>();
        for (int i = 0; i < types.Length && i < oneSummonButtons.Length; i++)
        {
            var type = types[i];
            // The summon's own checks decide the click sound, so these taps play none of their own.
            ScreenParts.OnTap(oneSummonButtons[i], () => UnitGachaResult(type, OneCost), sound: "");
            if (i < tenSummonButtons.Length) ScreenParts.OnTap(tenSummonButtons[i], () => UnitGachaResult(type, TenCost), sound: "");
            if (i < oddsButtons.Length) ScreenParts.OnTap(oddsButtons[i], () => PopGachaOdds.Open(type));
        }
    }

    /// <summary>What the state runs when the window opens.</summary>
    public void InitializedWindow() => RefreshButtons();

    /// <summary>A summon the orbs do not pay for looks off, yet a press still says which orb is short and where to get it.</summary>
    public static readonly Rgba ShortTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Orb counts, and the summons the orbs pay for; every summon button takes presses unless one is being sent.</summary>
    public void RefreshButtons()
    {
        var inventory = DataManager.Instance?.saveData?.inventoryData;
        foreach (var type in Enum.GetValues<SummonType>())
        {
            int i = (int)type;
            if (i >= oneSummonButtons.Length || i >= tenSummonButtons.Length || i >= scrollAmount.Length) break;
            var n = inventory?.GetItemCount(GachaBanners.OrbItem(type)) ?? 0;
            if (scrollAmount[i] is { } text) text.Text = string.Format("{0}", n);
            Offer(oneSummonButtons[i], n >= OneCost);
            Offer(tenSummonButtons[i], n >= TenCost);
        }
    }

    void Offer(UiButton? button, bool paidFor)
    {
        if (button is null) return;
        button.Interactable = !IsSending;
        button.NormalTint = paidFor ? Rgba.White : ShortTint;
    }

    /// <summary>A refusal's message; too few orbs names the orb, the count and where to get more.</summary>
    static void ShowRefusal(SaveData save, SummonType type, int cost, string key)
    {
        if (key == SummonFlow.MaterialNotEnough) UISystemMessageUtil.ShowSystemMessageStringOnlyHold(SummonFlow.OrbShortText(save, type, cost), false);
        else UISystemMessageUtil.ShowSystemMessage(key);
    }

    /// <summary>A press of a summon button: refused locally, or sent with every summon button held until the reply.</summary>
    public void UnitGachaResult(SummonType type, int cost)
    {
        if (DataManager.Instance?.saveData is not { } save) return;
        var refused = SummonFlow.Check(save, type, cost);
        if (refused?.MessageKey != SummonFlow.StorageLimitExceeded) AudioManager.PlaySfx("ButtonClick");
        if (refused is { } local)
        {
            ShowRefusal(save, type, cost, local.MessageKey!);
            if (local.OpenCapacityPopup) StateChanger.Open(LobbyScreens.PopUnitCapacityState);
            RefreshButtons();
            return;
        }
        SetInteractableAll(false);
        _ = SummonAndReveal(save, type, cost);
    }

    async Task SummonAndReveal(SaveData save, SummonType type, int cost)
    {
        IsSending = true;
        var outcome = await SummonFlow.SummonAsync(type, cost);
        IsSending = false;
        LastOutcome = outcome;
        if (outcome.Accepted) StateChanger.Open(LobbyScreens.PopRewardState, new SummonRevealArgs(outcome.Units ?? []));
        else if (outcome.MessageKey != null) ShowRefusal(save, type, cost, outcome.MessageKey);
        RefreshButtons();
    }

    /// <summary>Off holds every summon button; on leaves them to <see cref="RefreshButtons"/>.</summary>
    public void SetInteractableAll(bool on)
    {
        if (on) return;
        foreach (var button in oneSummonButtons.Concat(tenSummonButtons))
            if (button is not null) button.Interactable = false;
    }
}
