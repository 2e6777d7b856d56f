/*
 * Lets the player turn items of one tier into items of the next, for potions or skill stones. Both
 * templates use one builder and differ in their CraftKind, pool name and title. InitializedPop
 * copies the tier names and bag counts into itemNames and _owned; taps then change only
 * SelectedIndex and CraftCount, and UpdateCraftUI redraws from these four. OnClickCraft sends the
 * choice through HeroGrowthFlow and, when accepted, fills the popup again from the bag. Tier i is
 * the source and tier i + 1 the product, so only 0 and 1 can be selected.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The craft of awakening potions or skill stones for the selected hero: the three tiers with how many the bag
/// holds (and would hold after the craft), the source tier picked by a tap (Small or Medium), the count with minus,
/// plus and max, and the craft button with its gold. The potion popup shows the hero's attribute potions or, on the
/// "Neutral" sub-state, the neutral ones.
/// </summary>
public sealed class PopMaterialCraft : NodeComponent
{
    public const string ElementSubState = "Element";
    /// <summary>
    /// The one page name InitializedPop compares with. For potions any other page leads to the
    /// hero's attribute tiers; for stones the page makes no difference.
    /// </summary>
    public const string NeutralSubState = "Neutral";
    public const string StoneSubState = "SkillStoneCraft";
    public static readonly Rgba SelectedColor = new(0.75f, 0.63f, 0.45f, 1f);
    public static readonly Rgba NormalColor = new(0.33f, 0.33f, 0.33f, 1f);

    /// <summary>
    /// Set by the template. It decides the tier list, the rules the craft is checked against and
    /// the page ClosePop returns to.
    /// </summary>
    public CraftKind kind;
    /// <summary>
    /// Kept so that the refill after a craft, which passes no arguments, shows the same tiers as
    /// the opening did.
    /// </summary>
    string _page = "";
    public ItemSlotBasic[] tierSlots = [];
    public UiImage[] tierBacks = [];
    public UiText[] tierNames = [];
    public UiText[] arrowIcons = [];
    public UiButton? minusButton, plusButton, maxButton, craftButton, closeButton;
    public UiText? countText, costText, titleText;

    /// <summary>
    /// Bag counts as of the last fill, in the order of itemNames. The preview and the maximum are
    /// worked out from this copy, so a change in the bag shows only after another InitializedPop.
    /// </summary>
    readonly long[] _owned = new long[3];
    bool _busy;

    /// <summary>
    /// Empty until the first fill, which then reads entries 0 to 2, so a tier list must hold at
    /// least three names.
    /// </summary>
    public IReadOnlyList<string> itemNames { get; private set; } = [];
    public int SelectedIndex { get; private set; }
    /// <summary>
    /// Counts crafts, not source items: each one uses NeedPerCraft of the source and adds one of
    /// the next tier.
    /// </summary>
    public int CraftCount { get; private set; }
    public bool Busy => _busy;

    public static ObjectTemplate PotionTemplate() => Template(CraftKind.Potion, nameof(PoolObject.PopAwakenPotionCraft), "Craft_PotionTitle");

    public static ObjectTemplate StoneTemplate() => Template(CraftKind.SkillStone, nameof(PoolObject.PopSkillStoneCraft), "Craft_StoneTitle");

    static ObjectTemplate Template(CraftKind kind, string name, string titleKey) => new(name, root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(760, 500));
        var title = ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(700, 44), 30, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        title.Text = ScreenParts.Common(titleKey);
        var slots = new ItemSlotBasic[3];
        var backs = new UiImage[3];
        var names = new UiText[3];
        var arrows = new UiText[2];
        for (int i = 0; i < 3; i++)
        {
            // Slots start at 90, 310 and 530. The 140 wide back begins 22 to the left, which
            // centres the 96 wide slot on it: (140 - 96) / 2 = 22.
            float x = 90 + i * 220;
            var back = KitLook.Rect(panel, "Tier" + i, ScreenParts.TopLeft, new Vector2(140, 170), new Vector2(x - 22, -72), ScreenParts.TopLeft);
            backs[i] = back.Node.Add<UiImage>(im => { im.Color = NormalColor; im.CornerRadius = 14; });
            slots[i] = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(96), panel, new Vector2(x, -86));
            names[i] = ScreenParts.Text(panel, "TierName" + i, new Vector2(x - 22, -196), new Vector2(140, 40), 15, TextAlign.MiddleCenter);
            names[i].Wrap = true;
            // Arrow i stands between tiers i and i + 1, so three tiers need two arrows, and
            // UpdateCraftUI can light the arrow with the selected tier's index.
            if (i < 2) arrows[i] = ScreenParts.Text(panel, "Arrow" + i, new Vector2(x + 124, -110), new Vector2(60, 50), 36, TextAlign.MiddleCenter, NormalColor, bold: true);
        }
        foreach (var a in arrows) a.Text = "→";
        UiButton Small(string n, string text, float x)
        {
            var b = ScreenParts.Button(panel, n, new Vector2(x, -262), new Vector2(80, 60), KitLook.ButtonBlue, out var label);
            label.Text = text;
            return b;
        }
        var minus = Small("Minus", "-", 170);
        var count = ScreenParts.Text(panel, "Count", new Vector2(260, -262), new Vector2(160, 60), 32, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var plus = Small("Plus", "+", 430);
        var max = ScreenParts.Button(panel, "Max", new Vector2(520, -262), new Vector2(90, 60), KitLook.ButtonBlue, out var maxLabel);
        maxLabel.Text = ScreenParts.Common("Craft_Max");
        var craft = ScreenParts.Button(panel, "Craft", new Vector2(270, -344), new Vector2(220, 72), KitLook.ButtonGold, out var craftLabel);
        craftLabel.Text = ScreenParts.Common("Craft_Button");
        var cost = ScreenParts.Text(panel, "Cost", new Vector2(270, -418), new Vector2(220, 30), 20, TextAlign.MiddleCenter, KitLook.GoldBright);
        var close = ScreenParts.Button(panel, "Close", new Vector2(600, -420), new Vector2(140, 56), KitLook.Red, out var closeLabel);
        closeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Window_Close");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopMaterialCraft>(p =>
        {
            p.kind = kind; p.tierSlots = slots; p.tierBacks = backs; p.tierNames = names; p.arrowIcons = arrows; p.titleText = title;
            p.minusButton = minus; p.plusButton = plus; p.maxButton = max; p.countText = count; p.craftButton = craft; p.costText = cost; p.closeButton = close;
        });
        ScreenParts.OnTap(minus, popup.OnMinusClick);
        ScreenParts.OnTap(plus, popup.OnPlusClick);
        ScreenParts.OnTap(max, popup.OnMaxClick);
        // The task is not awaited by the tap; _busy is what stops a second tap from sending
        // another craft.
        ScreenParts.OnTap(craft, () => _ = popup.OnClickCraft(), sound: "");
        ScreenParts.OnTap(close, popup.ClosePop);
    });

    /// <summary>Opens on the tiers its arguments name (the lobby's sub-state when opened by name).</summary>
    public void InitializedPop(UpgradePageArgs? args)
    {
        _page = args?.Page ?? LobbyUIManager.Instance?.subState ?? "";
        InitializedPop();
    }

    /// <summary>Fills the tiers from the bag: source Small, count 0.</summary>
    public void InitializedPop()
    {
        // With no hero selected nothing is touched, and the popup keeps what it last showed.
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero) return;
        bool neutral = _page == NeutralSubState;
        itemNames = kind == CraftKind.Potion ? HeroGrowthFlow.PotionTiers(hero, neutral) : HeroGrowthFlow.StoneTiers(hero);
        SelectedIndex = 0;
        CraftCount = 0;
        var bag = DataManager.Instance?.saveData.inventoryData;
        for (int i = 0; i < 3; i++)
        {
            _owned[i] = bag?.GetItemCount(itemNames[i]) ?? 0;
            // The bag counts in long and the slot takes an int, so a larger count is capped
            // instead of wrapping to a negative one.
            tierSlots[i].InitializedSlot(itemNames[i], (int)Math.Min(_owned[i], int.MaxValue));
            tierNames[i].Text = LocalizationManager.GetLocalizedText("Item", itemNames[i]);
            // A for loop has a single variable for all its passes. Without this copy every handler
            // would see 3 after the loop, which OnSlotClick rejects.
            int index = i;
            if (tierSlots[i].button is { } b)
            {
                // This runs again at each opening and after each accepted craft. Without the
                // removal, handlers would pile up and one tap would run them all.
                b.OnClick.RemoveAllRuntime();
                // The third tier is only ever a product, as there is no tier after it.
                b.Interactable = i < 2;
                b.OnClick.Add(() => OnSlotClick(index));
            }
        }
        UpdateCraftUI();
    }

    public int GetMaxCraftCount() => CraftRules.MaxCraftCount(_owned[SelectedIndex], SelectedIndex);

    public long GetTotalCost() => CraftRules.Cost(SelectedIndex, CraftCount);

    /// <summary>
    /// Redraws from the current choice without asking the bag again. With 10 owned in tier 0 and 2
    /// crafts chosen, tier 0 shows 10 - 2 * NeedPerCraft and tier 1 its own count plus 2; at count
    /// 0 the plain counts show.
    /// </summary>
    public void UpdateCraftUI()
    {
        if (countText is not null) countText.Text = CraftCount.ToString();
        for (int i = 0; i < 3; i++)
        {
            long shown = _owned[i];
            // The cast comes before the multiplication, so the product is computed in long and
            // cannot overflow an int.
            if (CraftCount > 0 && i == SelectedIndex) shown -= (long)CraftCount * CraftRules.NeedPerCraft;
            if (CraftCount > 0 && i == SelectedIndex + 1) shown += CraftCount;
            if (tierSlots[i].amountText is { } amount) amount.Text = UITextUtil.FormatCompact((int)Math.Clamp(shown, 0, int.MaxValue));
            tierBacks[i].Color = i == SelectedIndex ? SelectedColor : NormalColor;
        }
        for (int i = 0; i < arrowIcons.Length; i++) arrowIcons[i].Color = i == SelectedIndex ? SelectedColor : NormalColor;
        long cost = GetTotalCost();
        if (costText is not null) costText.Text = string.Format(ScreenParts.Common("Promote_Price"), UITextUtil.FormatCompact(cost));
        var itemName = itemNames.Count > SelectedIndex ? itemNames[SelectedIndex] : "";
        // Live only when no request is running and the flow's own check yields a plan for this
        // item and count.
        HeroSpecialiseWindow.SetLive(craftButton, !_busy && HeroGrowthFlow.CheckCraft(kind, itemName, CraftCount).Plan is not null);
        int max = GetMaxCraftCount();
        // At a maximum of 3 and a count of 3, plus and max are off and minus is on; at count 0
        // minus is off.
        if (plusButton is not null) plusButton.Interactable = max > 0 && CraftCount < max;
        if (maxButton is not null) maxButton.Interactable = max > 0 && CraftCount < max;
        if (minusButton is not null) minusButton.Interactable = CraftCount > 0;
    }

    public void OnSlotClick(int index)
    {
        AudioManager.PlaySfx("Tooltip");
        if (index is < 0 or > 1) return;
        SelectedIndex = index;
        // The maximum depends on the source tier, so a count chosen for one tier may be too high
        // for the other.
        CraftCount = 0;
        UpdateCraftUI();
    }

    public void OnMinusClick()
    {
        if (CraftCount > 0) CraftCount--;
        UpdateCraftUI();
    }

    public void OnPlusClick()
    {
        if (CraftCount < GetMaxCraftCount()) CraftCount++;
        UpdateCraftUI();
    }

    public void OnMaxClick()
    {
        CraftCount = GetMaxCraftCount();
        UpdateCraftUI();
    }

    /// <summary>Sends the craft; the button takes no tap while it is in flight, and the tiers are filled again after.</summary>
    public async Task<UpgradeResult?> OnClickCraft()
    {
        AudioManager.PlaySfx("ButtonClick");
        // Null means that nothing was sent. No await stands between this check and setting _busy,
        // so a second tap cannot slip in between.
        if (_busy || CraftCount == 0) return null;
        _busy = true;
        HeroSpecialiseWindow.SetLive(craftButton, false);
        UpgradeResult result;
        try
        {
            // Item and count are read when the call is made. Tapping a tier or plus during the
            // wait changes the display, not the request.
            result = await HeroGrowthFlow.CraftAsync(kind, itemNames[SelectedIndex], CraftCount);
        }
        finally
        {
            // Released even when the call throws; otherwise every later tap would be ignored.
            _busy = false;
        }
        // The popup may be destroyed during the wait. The caller still gets the result, but no
        // widget is touched.
        if (IsDestroyed) return result;
        HeroSpecialiseWindow.ShowMessage(result.MessageKey);
        // Success changes the bag, so counts are read again and the choice starts over. A refusal
        // keeps the tier and count, and the redraw sets the button's state again.
        if (result.Ok) InitializedPop();
        else UpdateCraftUI();
        return result;
    }

    /// <summary>Back to the panel the popup was opened from, drawn again with the new counts.</summary>
    public void ClosePop()
    {
        // Potions lead back to the awakening page and stones to the trait page. The popup does not
        // hide its own node here; it only opens the other state.
        StateChanger.Open(LobbyScreens.HeroWindowSpecialiseState,
            new UpgradePageArgs(kind == CraftKind.Potion ? HeroSpecialiseWindow.AwakenPage : HeroSpecialiseWindow.TraitPage));
    }
}
