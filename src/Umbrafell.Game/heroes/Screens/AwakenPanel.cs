/*
 * Draws the awakening step of one hero and sends the request to take it. Build lays out the nodes
 * and wires the three taps, but the panel has no hero until Refresh stores one along with its
 * window, so a tap on the awaken button before that does nothing. Refresh works out the potions of
 * the step and decides whether the button is live; OnClickAwaken awaits the request, then opens
 * the result popup or hands control back to the window. A busy flag shared by the two keeps a
 * second request from starting while one is pending.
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
/// The awakening: the step from the hero's awakening to the next, the two potions it takes with how many the bag
/// holds, the button, and two ways to the potion craft (the hero's attribute, or the neutral potions).
/// </summary>
public sealed class AwakenPanel : NodeComponent
{
    public UiText? stepText, informationText;
    public ItemSlotBasic? attributePotionSlot, neutralPotionSlot;
    public UiText? attributePotionName, neutralPotionName;
    public UiButton? awakenButton, elementCraftButton, neutralCraftButton;

    HeroSpecialiseWindow? _window;
    UnitData? _target;
    /// <summary>
    /// True while an awakening request is pending. Refresh reads it too, so a redraw in that time
    /// cannot make the button live again.
    /// </summary>
    bool _busy;

    /// <summary>The potion names and counts of the step shown, attribute first.</summary>
    public IReadOnlyList<(string itemName, int count)> shownPotions { get; private set; } = [];

    public static AwakenPanel Build(Node room)
    {
        var step = ScreenParts.Text(room, "Step", new Vector2(0, 0), new Vector2(700, 44), 28, color: KitLook.GoldBright, bold: true);
        ScreenParts.Text(room, "PotionsTitle", new Vector2(0, -60), new Vector2(400, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Awaken_Potions");
        // The name box is 176 wide and starts 40 left of the 96 wide slot, so both share a centre:
        // for x = 40 that is 88. Changing one width means changing the offset.
        ItemSlotBasic Potion(float x, out UiText name)
        {
            var slot = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(96), room, new Vector2(x, -96));
            name = ScreenParts.Text(room, "PotionName", new Vector2(x - 40, -198), new Vector2(176, 28), 16, TextAlign.MiddleCenter);
            return slot;
        }
        var attribute = Potion(40, out var attributeName);
        var neutral = Potion(260, out var neutralName);
        // The tutorial points at both potions and their names at once.
        TutorialAnchor.On(KitLook.Rect(room, "Potions", ScreenParts.TopLeft, new Vector2(396, 140), new Vector2(0, -92), ScreenParts.TopLeft).Node, "Awaken.Potions");
        var element = ScreenParts.Button(room, "CraftElement", new Vector2(0, -250), new Vector2(210, 56), KitLook.ButtonBlue, out var elementLabel);
        elementLabel.Text = ScreenParts.Common("Craft_Potion");
        var neutralCraft = ScreenParts.Button(room, "CraftNeutral", new Vector2(230, -250), new Vector2(210, 56), KitLook.ButtonBlue, out var neutralLabel);
        neutralLabel.Text = ScreenParts.Common("Craft_NeutralPotion");
        var button = ScreenParts.Button(room, "Awaken", new Vector2(800, -200), new Vector2(210, 76), KitLook.ButtonGold, out var buttonLabel);
        buttonLabel.Text = ScreenParts.Common("Upgrade_Awaken");
        var info = ScreenParts.Text(room, "Information", new Vector2(780, -290), new Vector2(240, 60), 18, TextAlign.MiddleCenter, KitLook.TextDim);
        info.Wrap = true;
        TutorialAnchor.On(element.Node, "Awaken.Craft");
        TutorialAnchor.On(button.Node, "Awaken.Button");
        var panel = room.Add<AwakenPanel>(p =>
        {
            p.stepText = step; p.informationText = info; p.attributePotionSlot = attribute; p.neutralPotionSlot = neutral;
            p.attributePotionName = attributeName; p.neutralPotionName = neutralName;
            p.awakenButton = button; p.elementCraftButton = element; p.neutralCraftButton = neutralCraft;
        });
        // Wired after the component is added, because the handler needs the finished panel.
        ScreenParts.OnTap(button, () => _ = panel.OnClickAwaken(), sound: "");
        ScreenParts.OnTap(element, () => OpenCraft(PopMaterialCraft.ElementSubState));
        ScreenParts.OnTap(neutralCraft, () => OpenCraft(PopMaterialCraft.NeutralSubState));
        return panel;
    }

    static void OpenCraft(string page) => StateChanger.Open(LobbyScreens.PopAwakenPotionCraftState, new UpgradePageArgs(page));

    public void Refresh(UnitData target, HeroSpecialiseWindow window)
    {
        _window = window;
        _target = target;
        var save = target.unitSaveData;
        // The hero's rank caps its awakening: at rank 3 with awakening 3 the button goes dead and
        // the maximum message shows, until the rank rises.
        bool atRank = save.awakenLevel >= save.rank;
        if (stepText is not null)
            stepText.Text = string.Format(ScreenParts.Common("Awaken_Step"), save.awakenLevel, Math.Min(save.awakenLevel + 1, UnitUpgrade.MaxAwakenLevel));
        // No potion list becomes an empty one, which hides both slots and keeps the button off.
        shownPotions = HeroGrowthFlow.AwakenPotions(target) ?? [];
        var names = HeroGrowthFlow.PotionTiers(target, false);
        // The two slots: the attribute potion and the neutral one of the step; a potion of count 0 is not asked.
        var attribute = shownPotions.FirstOrDefault(p => !p.itemName.StartsWith(AwakenRules.NeutralPotionPrefix, StringComparison.Ordinal));
        // When nothing matches, the result is a default pair whose itemName is null; Potion takes
        // that as the sign to hide the slot.
        var neutral = shownPotions.FirstOrDefault(p => p.itemName.StartsWith(AwakenRules.NeutralPotionPrefix, StringComparison.Ordinal));
        // For a hero whose own potion tiers are neutral, the neutral potion moves to the first
        // slot and the second is left empty, so the first slot is not blank beside a filled one.
        if (attribute.itemName is null && names[0].StartsWith(AwakenRules.NeutralPotionPrefix, StringComparison.Ordinal)) (attribute, neutral) = (neutral, default);
        Potion(attributePotionSlot, attributePotionName, attribute);
        Potion(neutralPotionSlot, neutralPotionName, neutral);
        if (informationText is not null) informationText.Text = atRank ? LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Common_ReachedMax") : "";
        HeroSpecialiseWindow.SetLive(awakenButton, !atRank && !_busy && shownPotions.Count > 0 && HeroGrowthFlow.HasAwakenPotions(target));
    }

    /// <summary>
    /// Fills one slot and its name, or hides both for a pair without a name. The count turns red
    /// when the bag holds too few, such as 3 held of 5 needed; exactly 5 is enough.
    /// </summary>
    static void Potion(ItemSlotBasic? slot, UiText? label, (string itemName, int count) potion)
    {
        if (slot is null) return;
        slot.Node.SetActive(potion.itemName is not null);
        label?.Node.SetActive(potion.itemName is not null);
        if (potion.itemName is null) return;
        long held = DataManager.Instance?.saveData.inventoryData.GetItemCount(potion.itemName) ?? 0;
        slot.InitializedSlot(potion.itemName, string.Format("{0}/{1}", UITextUtil.FormatCompact(held), potion.count), 0);
        if (slot.amountText is not null) slot.amountText.Color = held >= potion.count ? KitLook.Text : KitLook.Red;
        if (label is not null) label.Text = LocalizationManager.GetLocalizedText("Item", potion.itemName);
    }

    /// <summary>Sends the awakening; on success the result popup shows the stats before and after.</summary>
    public async Task<UpgradeResult?> OnClickAwaken()
    {
        if (_busy || _target is not { } target) return null;
        AudioManager.PlaySfx("ButtonClick");
        _busy = true;
        HeroSpecialiseWindow.SetLive(awakenButton, false);
        UpgradeResult result;
        try
        {
            result = await HeroGrowthFlow.AwakenAsync(target);
        }
        finally
        {
            // Cleared even when the request throws; otherwise every later tap would be ignored.
            _busy = false;
        }
        // The panel may be destroyed during the wait, so its screen is left alone, but the caller
        // still gets the result.
        if (IsDestroyed) return result;
        if (!result.Ok) HeroSpecialiseWindow.ShowMessage(result.MessageKey);
        else if (result.Before is { } before)
        {
            StateChanger.Open(LobbyScreens.PopUpgradeResultState);
            LobbyUIManager.Instance?.Popup<PopUpgradeResult>()?.InitializedHeroStatus(before, LobbyScreens.HeroWindowSpecialiseState);
            return result;
        }
        // Reached after a failure, or a success without earlier stats to compare. The button was
        // turned off above and only Refresh can make it live again.
        _window?.InitializedWindow();
        return result;
    }
}
