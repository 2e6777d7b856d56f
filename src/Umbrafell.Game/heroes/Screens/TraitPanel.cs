/*
 * Shows a hero's trait levels and starts the requests that raise one trait or reset them all.
 * Refresh stores the hero and window that the other methods need, then fills one TraitSlot per
 * track of the hero's table. A tap on a row comes back through OnSelectStat, which stores the
 * trait and redraws. Raising and resetting share one in-flight flag, so neither starts while the
 * other runs, and each ends by asking the window to redraw unless the panel was destroyed.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The traits: the total of the hero's trait levels out of 40, the skill stones of its attribute that the bag
/// holds, one row per trait with its level and the next step's stones, and the buttons to raise the picked trait,
/// reset every trait (after a confirmation) and craft stones.
/// </summary>
public sealed class TraitPanel : NodeComponent
{
    /// <summary>
    /// Three columns of 320 with two gaps of 8 take 976 of the list's 996 width; four rows take 264
    /// of its 290 height.
    /// </summary>
    static readonly Vector2 RowSize = new(320, 60);

    public UiText? totalText;
    public ItemSlotBasic[] stoneSlots = [];
    public UiRect? traitList;
    public UiButton? upgradeButton, resetAllButton, craftButton;

    HeroSpecialiseWindow? _window;
    UnitData? _target;
    /// <summary>
    /// Up from the start of a raise or reset until its answer; for a raise, the short pause after
    /// it counts too.
    /// </summary>
    bool _inFlight;

    /// <summary>
    /// Refresh doesn't change it, so the choice carries over when another hero is shown.
    /// </summary>
    public TraitStat SelectedStat { get; private set; } = TraitStat.Strength;

    public bool InFlight => _inFlight;

    public static TraitPanel Build(Node room)
    {
        // Left column under the hero: the three buttons; the rest of the frame: the totals and the rows.
        UiButton Left(string name, string key, float y, Rgba face)
        {
            // The callers step y by 56, which leaves a gap of 6 between buttons 50 tall.
            var b = ScreenParts.Button(room, name, new Vector2(10, y), new Vector2(170, 50), face, out var label);
            label.Text = ScreenParts.Common(key);
            label.FontSize = 19;
            return b;
        }
        var upgrade = Left("Raise", "Trait_Raise", -226, KitLook.ButtonGold);
        var reset = Left("ResetAll", "Trait_ResetAll", -282, KitLook.Red);
        var craft = Left("Craft", "Craft_SkillStone", -338, KitLook.ButtonBlue);
        var total = ScreenParts.Text(room, "Total", new Vector2(200, -4), new Vector2(400, 44), 28, color: KitLook.GoldBright, bold: true);
        total.RichText = true;
        var stones = new ItemSlotBasic[3];
        // Refresh finds these slots by the number of the StoneSize value, so the array must cover
        // each size it draws.
        for (int i = 0; i < stones.Length; i++) stones[i] = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(56), room, new Vector2(980 + i * 70, 0));
        var list = KitLook.Rect(room, "Traits", ScreenParts.TopLeft, new Vector2(996, 290), new Vector2(200, -66), ScreenParts.TopLeft);
        list.Node.Add<GridLayout>(g => { g.CellSize = RowSize; g.CellSpacing = new Vector2(8, 8); g.Columns = 3; });
        TutorialAnchor.On(list.Node, "Trait.List");
        TutorialAnchor.On(upgrade.Node, "Trait.Raise");
        TutorialAnchor.On(reset.Node, "Trait.ResetAll");
        var panel = room.Add<TraitPanel>(p => { p.totalText = total; p.stoneSlots = stones; p.traitList = list; p.upgradeButton = upgrade; p.resetAllButton = reset; p.craftButton = craft; });
        ScreenParts.OnTap(upgrade, () => _ = panel.OnClickRaise(), sound: "");
        ScreenParts.OnTap(reset, panel.ResetAllConfirm, sound: "");
        ScreenParts.OnTap(craft, () => StateChanger.Open(LobbyScreens.PopSkillStoneCraftState, new UpgradePageArgs(PopMaterialCraft.StoneSubState)));
        return panel;
    }

    static SbTraitData? Table(UnitData hero) => hero.Context.TraitData;

    /// <summary>
    /// Counts as zero when there is no data manager.
    /// </summary>
    static long Owned(string item) => DataManager.Instance?.saveData.inventoryData.GetItemCount(item) ?? 0;

    public void Refresh(UnitData target, HeroSpecialiseWindow window)
    {
        _window = window;
        _target = target;
        // The hero and window are already stored here; without a trait table nothing below is
        // redrawn.
        if (Table(target) is not { } table) return;
        var save = target.unitSaveData;
        if (totalText is not null) totalText.Text = string.Format("Lv. {0} / <color=#5436BC>{1}</color>", save.GetTotalTraitLevel(), TraitRules.MaxTotalLevel);
        var attribute = target.UnitBaseStat.attribute;
        foreach (var size in new[] { StoneSize.Small, StoneSize.Medium, StoneSize.Large })
        {
            string stone = SbTraitData.MakeStoneItemId(attribute, size);
            // The bag counts in long but the slot takes an int, so 3,000,000,000 stones are shown
            // as 2,147,483,647 instead of overflowing.
            stoneSlots[(int)size].InitializedSlot(stone, (int)Math.Min(Owned(stone), int.MaxValue));
        }
        if (traitList is not null)
        {
            // Rows of the previous draw are hidden first, so a shorter table leaves none of them
            // showing. Rows() depends on this, as it skips inactive children.
            ScreenParts.HideChildren(traitList.Node);
            for (int i = 0; i < table.tracks.Count; i++)
            {
                if (table.tracks[i] is not { } track) continue;
                var row = ScreenParts.RowAt<TraitSlot>(traitList.Node, i, TraitSlot.Template(RowSize));
                int level = save.GetTraitLevel(track.stat);
                // The current level is the index of the next step's cost. With ten costs, level 0
                // reads entry 0 and level 9 reads entry 9, while level 10 has none. A null cost
                // gives the row no stone name, which Initialize shows as the maximum.
                var cost = level < table.costPerStep.Length ? table.costPerStep[level] : null;
                string stone = cost == null ? "" : SbTraitData.MakeStoneItemId(attribute, cost.size);
                row.Initialize(track, level, stone, cost?.count ?? 0, stone.Length == 0 ? 0 : Owned(stone), track.stat == SelectedStat, OnSelectStat);
            }
        }
        // Live only when the check returns a step for the picked trait, so the button has to be
        // judged again on each selection.
        HeroSpecialiseWindow.SetLive(upgradeButton, !_inFlight && HeroGrowthFlow.CheckTraitStep(target, SelectedStat).Step is not null);
    }

    /// <summary>The rows shown, in table order.</summary>
    public IEnumerable<TraitSlot> Rows() =>
        traitList is null ? [] : Enumerable.Range(0, traitList.Node.ChildCount).Select(traitList.Node.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<TraitSlot>()!);

    /// <summary>
    /// The choice is kept even before the first Refresh; only the redraw needs a hero and a window.
    /// Selecting is allowed during a request.
    /// </summary>
    public void OnSelectStat(TraitStat stat)
    {
        SelectedStat = stat;
        if (_target is { } target && _window is { } window) Refresh(target, window);
    }

    /// <summary>One step of the picked trait; a second tap while one is in flight does nothing.</summary>
    public async Task<UpgradeResult?> OnClickRaise()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_inFlight || _target is not { } target) return null;
        _inFlight = true;
        // Switched off at once; Refresh decides later whether it goes live again.
        if (upgradeButton is not null) upgradeButton.Interactable = false;
        UpgradeResult result;
        try
        {
            // The trait is passed at the moment of the call, so picking another row during the
            // wait doesn't change which one is raised.
            result = await HeroGrowthFlow.TraitStepAsync(target, SelectedStat);
            // The pause sits inside the try, so the flag stays up through it and quick taps can't
            // start steps back to back.
            await Frames.Delay(0.2);
        }
        finally
        {
            // Must be cleared before the window redraws, because Refresh keeps the raise button
            // dark while the flag is up.
            _inFlight = false;
        }
        if (IsDestroyed) return result;
        if (!result.Ok) HeroSpecialiseWindow.ShowMessage(result.MessageKey);
        else AudioManager.PlaySfx("EquipmentLevelUp");
        // Redraws after a refusal too, so the page shows the hero's present levels and stones.
        _window?.Redraw();
        return result;
    }

    /// <summary>Asks first; a hero with no trait levels has nothing to reset.</summary>
    public void ResetAllConfirm()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_target is not { } target || _inFlight) return;
        // A total of zero gets a message instead of the dialog, and no request is sent.
        if (target.unitSaveData.GetTotalTraitLevel() == 0)
        {
            UISystemMessageUtil.ShowSystemMessage("Trait_AlreadyReset");
            return;
        }
        // Only the confirming answer starts the reset; the other does nothing.
        SettingDialogs.Confirm("Trait_ResetConfirm", () => _ = DoResetAll(), () => { });
    }

    public async Task<UpgradeResult?> DoResetAll()
    {
        // Checked again here, because the state may have changed while the dialog was open.
        if (_inFlight || _target is not { } target) return null;
        _inFlight = true;
        HeroSpecialiseWindow.SetLive(resetAllButton, false);
        UpgradeResult result;
        try
        {
            result = await HeroGrowthFlow.TraitResetAsync(target);
        }
        finally
        {
            _inFlight = false;
            // Restored whatever the outcome, since Refresh never touches this button.
            HeroSpecialiseWindow.SetLive(resetAllButton, true);
        }
        if (IsDestroyed) return result;
        if (!result.Ok) HeroSpecialiseWindow.ShowMessage(result.MessageKey);
        _window?.Redraw();
        return result;
    }
}

/// <summary>One trait's row: its name, level out of its steps, the stones of its next step, lit when picked.</summary>
public sealed class TraitSlot : NodeComponent
{
    public static readonly Rgba SelectedColor = new(0.33f, 0.21f, 0.74f, 0.95f);
    public static readonly Rgba NormalColor = new(0.12f, 0.13f, 0.18f, 0.95f);

    public UiImage? background;
    public UiText? nameText, levelText, costText;
    public UiButton? button;

    /// <summary>
    /// Set by each Initialize, as a row can be filled again with another track.
    /// </summary>
    public TraitStat Stat { get; private set; }

    /// <summary>
    /// The parts are built first and kept in locals, so the slot component added last can be given
    /// them. At a width of 320 the name runs from 10 to 220 and the level from 220 to 310.
    /// </summary>
    public static ObjectTemplate Template(Vector2 size) => new(nameof(TraitSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = size;
        var back = root.Add<UiImage>(i => { i.Color = NormalColor; i.CornerRadius = 10; i.OutlineColor = KitLook.Gold.WithAlpha(0.5f); i.OutlineWidth = 1; });
        var button = root.Add<UiButton>();
        var name = ScreenParts.Text(root, "Name", new Vector2(10, -4), new Vector2(size.X - 110, 28), 18, color: KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(root, "Level", new Vector2(size.X - 100, -4), new Vector2(90, 28), 18, TextAlign.MiddleRight);
        var cost = ScreenParts.Text(root, "Cost", new Vector2(10, -32), new Vector2(size.X - 20, 24), 15, color: KitLook.TextDim);
        // Needed for the colour tags that Initialize writes around the stone count.
        cost.RichText = true;
        root.Add<TraitSlot>(s => { s.background = back; s.nameText = name; s.levelText = level; s.costText = cost; s.button = button; });
    });

    public void Initialize(TraitTrack track, int level, string stoneItem, int stoneCount, long owned, bool selected, Action<TraitStat> onSelect)
    {
        Stat = track.stat;
        int steps = track.increasePerStep.Length;
        // The bonus is the sum of the steps up to this level, not the last step alone. It is shown
        // with at most one decimal, so 12.0 reads +12, followed by a percent sign for percent
        // tracks.
        float bonus = track.SumUpTo(level);
        string unit = track.isPercent ? "%" : "";
        if (nameText is not null) nameText.Text = string.Format("{0} +{1:0.#}{2}", LocalizationManager.GetLocalizedText("Stat Name", TraitBonusApplier.MapTraitToSubStatName(track.stat)), bonus, unit);
        if (levelText is not null) levelText.Text = string.Format("{0}/{1}", level, steps);
        // The maximum text appears when the steps are used up or no stone is given. Otherwise the
        // count is green once the bag covers it: 5/5 is green, 4/5 red.
        if (costText is not null)
            costText.Text = level >= steps || stoneItem.Length == 0
                ? ScreenParts.Common("Trait_Max")
                : string.Format("{0} <color={1}>{2}/{3}</color>", LocalizationManager.GetLocalizedText("Item", stoneItem), owned >= stoneCount ? "#9BE37A" : "#FF6B6B", owned, stoneCount);
        if (background is not null) background.Color = selected ? SelectedColor : NormalColor;
        // Bound on each draw with the track given now, so the tap reports the trait this row
        // currently shows.
        ScreenParts.OnTap(button, () => onSelect(track.stat), sound: "Tooltip");
    }
}
