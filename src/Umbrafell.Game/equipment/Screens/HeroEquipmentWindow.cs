using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Equipment;

/// <summary>
/// The equipment tab of the selected hero: its eight slots, the detail of the selected slot's piece and of the
/// picked storage piece, the pieces the slot can take (one block per set) and the way to bulk selling. Every
/// redraw reads the save and the selection again, so the tab always shows what the last accepted change left.
/// </summary>
public sealed class HeroEquipmentWindow : NodeComponent
{
    public enum SelectSlot { Equipped = 0, Inventory = 1 }

    public EquipmentSlot[] equipmentSlots = [];
    /// <summary>Per panel: the frame shown while nothing is there, and the detail panel.</summary>
    public (Node Blank, EquipmentUsedSlot Panel)[] selectSlotBoxes = [];
    public UiRect? equipmentSetListRoot;
    public UiButton? allSellButton;
    public UiText? emptyListText;
    /// <summary>The heroes window's equipment counter, shown here too since the tab opens without it.</summary>
    public UiText? equipmentAmount;
    readonly List<EquipmentSetSlot> _spawnedSetSlots = [];

    static EquipmentSelectionManager Selection => EquipmentSelectionManager.Instance;

    public IReadOnlyList<EquipmentSetSlot> SetBlocks => _spawnedSetSlots;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.HeroEquipmentWindow), (frame, _) =>
    {
        var slots = new EquipmentSlot[8];
        for (int i = 0; i < slots.Length; i++)
        {
            var position = new Vector2(30 + i % 2 * 92, -84 - i / 2 * 92);
            slots[i] = ScreenParts.Place<EquipmentSlot>(EquipmentSlot.Template(84), frame, position);
            slots[i].slotType = (EquipmentType)i;
            slots[i].Node.Name = ((EquipmentType)i).ToString();
        }
        var sellAll = ScreenParts.Button(frame, "SellAll", new Vector2(30, -460), new Vector2(176, 60), KitLook.ButtonGold, out var sellLabel);
        sellLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_SellAll");
        (Node, EquipmentUsedSlot) Box(string key, float x)
        {
            ScreenParts.Text(frame, key + "Caption", new Vector2(x, -80), new Vector2(300, 30), 20, TextAlign.MiddleLeft, KitLook.TextDim, bold: true).Text =
                LocalizationManager.GetLocalizedText("Lobby", "Equipment_" + key);
            var blank = KitLook.Rect(frame, key + "Blank", ScreenParts.TopLeft, new Vector2(300, 406), new Vector2(x, -114), ScreenParts.TopLeft).Node;
            blank.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.22f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.25f); i.OutlineWidth = 1.5f; });
            var hint = KitLook.Label(blank, "Hint", 19, TextAlign.MiddleCenter, KitLook.TextDim, 20);
            hint.Wrap = true;
            hint.Text = LocalizationManager.GetLocalizedText("Lobby", key == "Equipped" ? "Equipment_EmptySlot" : "Equipment_PickPiece");
            var panel = EquipmentUsedSlot.Build(frame, key + "Panel", new Vector2(x, -114), new Vector2(300, 406));
            return (blank, panel.Get<EquipmentUsedSlot>()!);
        }
        var boxes = new[] { Box("Equipped", 222), Box("Inventory", 536) };
        ScreenParts.Text(frame, "ListCaption", new Vector2(850, -80), new Vector2(360, 30), 20, TextAlign.MiddleLeft, KitLook.TextDim, bold: true).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Equipment_Storage");
        var amount = ScreenParts.Text(frame, "EquipmentAmount", new Vector2(990, -80), new Vector2(220, 30), 17, TextAlign.MiddleRight, KitLook.TextDim);
        var list = ScreenParts.ScrollList(frame, "Storage", new Vector2(850, -114), new Vector2(390 - 30, 406), 6);
        var empty = ScreenParts.Text(frame, "EmptyList", new Vector2(850, -240), new Vector2(360, 80), 19, TextAlign.MiddleCenter, KitLook.TextDim);
        empty.Wrap = true;
        empty.Text = LocalizationManager.GetLocalizedText("Lobby", "Equipment_NoCandidates");
        var window = frame.Parent!.Add<HeroEquipmentWindow>(w =>
        {
            w.equipmentSlots = slots; w.selectSlotBoxes = boxes; w.equipmentSetListRoot = list; w.allSellButton = sellAll; w.emptyListText = empty; w.equipmentAmount = amount;
        });
        ScreenParts.OnTap(sellAll, () =>
        {
            window.equipmentSetListRoot?.Node.SetActive(true);
            StateChanger.Open(LobbyScreens.PopRemoveSelectEquipmentsState);
        });
    });

    /// <summary>What the window state runs when the tab opens or is asked for again.</summary>
    public void Open()
    {
        InitializedEquipmentList();
        InitializedSelectEquipEquipment();
    }

    // Only a shown tab hears the changes, so a closed or destroyed one is never drawn.
    protected override void OnActivated() => EquipmentWear.Instance.Changed += OnChanged;

    protected override void OnDeactivated() => EquipmentWear.Instance.Changed -= OnChanged;

    protected override void OnDestroyed() => EquipmentWear.Instance.Changed -= OnChanged;

    void OnChanged()
    {
        // A tab torn down with its whole scene never heard its deactivation.
        if (IsDestroyed) EquipmentWear.Instance.Changed -= OnChanged;
        else if (Node.ActiveInHierarchy) InitializedEquipmentList();
    }

    /// <summary>The whole tab from the save and the selection.</summary>
    public void InitializedEquipmentList()
    {
        equipmentSetListRoot?.Node.SetActive(true);
        RemoveSlot();
        InitializedEquipEquipmentSlot();
        InitializedSelectSlotBoxes();
        InitializedInventoryEquipmentList();
        UpdateEquipmentAmount();
    }

    public void UpdateEquipmentAmount()
    {
        if (equipmentAmount != null) equipmentAmount.Text = HeroesWindow.EquipmentAmountText(DataManager.Instance?.saveData);
    }

    public void InitializedSelectEquipEquipment()
    {
        int at = (int)Selection.currentSelectSlotType;
        if (at >= 0 && at < equipmentSlots.Length) Selection.currentEquippedSlot = equipmentSlots[at];
    }

    public void InitializedEquipEquipmentSlot()
    {
        var hero = HeroRoster.Instance.currentUISelectUnitData?.unitSaveData;
        var save = DataManager.Instance?.saveData;
        Selection.PopDownUpdateEquippedSlot(equipmentSlots);
        for (int i = 0; i < equipmentSlots.Length; i++)
        {
            var worn = hero != null && save != null ? EquipmentChanges.FindEquipment(save, hero.GetEquipmentUniqueId((EquipmentType)i)) : null;
            var slot = equipmentSlots[i];
            slot.SetEquipSlot(worn, (EquipmentType)i, () => OnClick(worn, slot.slotType));
        }
    }

    public void InitializedSelectSlotBoxes()
    {
        Show(SelectSlot.Equipped, Selection.currentEquippedData, EquipmentUsedSlot.Equipped);
        Show(SelectSlot.Inventory, Selection.currentInventoryData, EquipmentUsedSlot.Inventory);
    }

    void Show(SelectSlot which, EquipmentSaveData? data, string textType)
    {
        if ((int)which >= selectSlotBoxes.Length) return;
        var (blank, panel) = selectSlotBoxes[(int)which];
        bool present = data is { HasData: true };
        blank.SetActive(!present);
        panel.Node.SetActive(present);
        if (present) panel.SetEquipmentUsedSlot(data!, textType);
    }

    /// <summary>The slot's candidates in one block per set, ascending; a block's higher ranks first.</summary>
    public void InitializedInventoryEquipmentList()
    {
        if (equipmentSetListRoot is null) return;
        var hero = HeroRoster.Instance.currentUISelectUnitData?.unitSaveData;
        var attribute = hero is { unitName.Length: > 0 } && UnitDataManager.Instance?.GetBaseDataForUnit(hero.unitName)?.unitBaseData.unitBaseStat is { } stat
            ? stat.attribute : UnitAttribute.Neutral;
        var groups = EquipmentLists.SlotCandidates(DataManager.Instance?.saveData.inventoryEquipmentSaveData, hero?.uniqueId, Selection.currentSelectSlotType, attribute);
        var content = equipmentSetListRoot.Node;
        for (int i = 0; i < groups.Count; i++)
        {
            var block = ScreenParts.RowAt<EquipmentSetSlot>(content, i, BlockTemplate);
            block.InitializedEquipmentSetSlot(groups[i].Items, OnClickInventory);
            _spawnedSetSlots.Add(block);
        }
        EquipmentSetSlot.HideFrom(content, groups.Count);
        emptyListText?.Node.SetActive(groups.Count == 0);
        Selection.PopDownUpdateEquipmentListSlot(content);
    }

    static readonly ObjectTemplate BlockTemplate = EquipmentSetSlot.Template();

    /// <summary>
    /// Drops the blocks' selection frames and forgets them; the blocks stay for the next fill, which hides those it
    /// no longer needs, so no list widget is made or toggled per redraw.
    /// </summary>
    public void RemoveSlot()
    {
        foreach (var block in _spawnedSetSlots)
            if (block.root is { } items)
                for (int i = 0; i < items.ChildCount; i++) items.GetChild(i).Get<EquipmentSlot>()?.ShowSelection(false);
        _spawnedSetSlots.Clear();
    }

    public bool IsFixedTopEquipmentSlot(EquipmentSlot? slot) => slot != null && Array.IndexOf(equipmentSlots, slot) >= 0;

    /// <summary>A tap on one of the hero's slots: the list is built for its type, and nothing is picked any more.</summary>
    public void OnClick(EquipmentSaveData? data, EquipmentType type)
    {
        Selection.currentSelectSlotType = type;
        Selection.SelectEquippedSlot(equipmentSlots[(int)type], data is { HasData: true } ? data : null);
        Selection.RemoveInventoryEquipment();
        InitializedEquipmentList();
    }

    /// <summary>A tap on a listed piece picks it (or unpicks it); only the detail panels change.</summary>
    public void OnClickInventory(EquipmentSlot slot, EquipmentSaveData data, EquipmentType type)
    {
        Selection.currentSelectSlotType = type;
        Selection.SelectInventorySlot(slot, data is { HasData: true } ? data : null);
        InitializedSelectSlotBoxes();
    }
}
