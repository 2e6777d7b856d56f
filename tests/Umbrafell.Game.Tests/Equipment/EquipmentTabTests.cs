/*
 * Checks what the equipment tab lists, marks and counts for three heroes whose storage the
 * constructor seeds with nine pieces. A test usually opens a hero's page with OpenPage, taps a
 * slot there with TapWornSlot, and reads the tab through Listed and ListSlot. Expected pieces are
 * named by their index in Storage, which follows the order of the constructor's array. Hero, picks
 * and slot type sit in singletons shared by the tests, so Dispose resets them.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>The equipment tab in the headless lobby: what its slots, panels and storage list show, and how picks move.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EquipmentTabTests : LobbyHostTest
{
    /// <summary>
    /// Unit names, used both to create the heroes in the constructor and to find them in the
    /// roster, so they must match names the unit data knows.
    /// </summary>
    const string Fire = "Stout Mercenary", Neutral = "Brave Knight", Water = "Rookie Swordsman";

    static EquipmentTables Tables => UnitDataManager.Instance!.Context.EquipmentTables!;

    /// <summary>
    /// The seed fixes the random rolls, so a piece comes out the same on each run.
    /// </summary>
    static EquipmentSaveData Piece(EquipmentSet set, EquipmentType type, int rank, int level = 0, int seed = 1) =>
        Tables.CreateInitializer(new Random(seed)).CreateInitialEquipmentSaveData(Tables.GetAssetData(set, type)!, rank, level);

    /// <summary>
    /// Records the wear on both sides, the piece's flag and owner and the hero's slot id. The tab
    /// needs them to agree: it leaves out the hero's own piece and marks one that another hero
    /// wears.
    /// </summary>
    static void Wear(SaveData save, UnitSaveData hero, EquipmentSaveData piece)
    {
        piece.isEquipped = true;
        piece.equippedUnitId = hero.uniqueId;
        hero.SetEquipmentUniqueId(piece.type, piece.uniqueId);
    }

    /// <summary>Storage in a set order the list must not keep: the blocks come out ascending, ranks descending.</summary>
    public EquipmentTabTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [.. new[] { Fire, Neutral, Water }.Select(n => init.CreateInitialUnitSaveData(n, 5, 2, 0)!)];
        // Positions 0 and 2 follow from the order of the names above; the neutral hero at 1 wears
        // nothing.
        var (fire, water) = (save.unitSaveData[0], save.unitSaveData[2]);
        EquipmentSaveData[] pieces =
        [
            Piece(EquipmentSet.DefenseSet, EquipmentType.Weapon, 2, seed: 1),      // 0
            Piece(EquipmentSet.AttackSet, EquipmentType.Weapon, 3, seed: 2),       // 1
            Piece(EquipmentSet.DefenseSet, EquipmentType.Weapon, 5, seed: 3),      // 2
            Piece(EquipmentSet.DefenseSet, EquipmentType.Weapon, 2, seed: 4),      // 3: same rank as 0, stays after it
            Piece(EquipmentSet.AttackSet, EquipmentType.Weapon, 4, level: 7),      // 4: worn by the fire hero
            Piece(EquipmentSet.HealthSet, EquipmentType.Weapon, 1),                // 5: worn by the water hero
            Piece(EquipmentSet.AttackSet, EquipmentType.Armor, 1),                 // 6
            Piece(EquipmentSet.FireAmuletSet, EquipmentType.Ring, 2),              // 7
            Piece(EquipmentSet.WaterAmuletSet, EquipmentType.Ring, 3),             // 8
        ];
        // Adding in array order is what makes Storage[n] the piece marked n above. The wearing
        // follows once all pieces are in storage.
        foreach (var p in pieces) save.EquipmentAddToInventoryIfNotExists(p);
        Wear(save, fire, pieces[4]);
        Wear(save, water, pieces[5]);
    })
    {
    }

    /// <summary>
    /// The singletons are cleared before the base class takes its part down, so the next test
    /// starts without a hero or a pick from this one.
    /// </summary>
    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        EquipmentSelectionManager.Instance.ResetAllData();
        EquipmentSelectionManager.Instance.upgradeEquipmentSaveData = null;
        EquipmentSelectionManager.Instance.currentSelectSlotType = EquipmentType.Weapon;
        base.Dispose();
    }

    /// <summary>
    /// The save's own list and not a copy, so a piece added during a test appears in it.
    /// </summary>
    List<EquipmentSaveData> Storage => DataManager.Instance!.saveData.inventoryEquipmentSaveData!;

    UnitData Hero(string name) => HeroRoster.Instance.unitDatas.First(u => u.unitSaveData.unitName == name);

    /// <summary>
    /// The hero is set before the state opens, so the page is built for that hero. The steps then
    /// let the window appear before it is read.
    /// </summary>
    HeroStatusWindow OpenPage(string name)
    {
        HeroRoster.Instance.currentUISelectUnitData = Hero(name);
        StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
        Step(3);
        return Ui.Window<HeroStatusWindow>()!;
    }

    /// <summary>
    /// Taps the slot on the hero's page, which both opens the tab and chooses its slot type. The
    /// type's enum value is the slot's index.
    /// </summary>
    HeroEquipmentWindow TapWornSlot(HeroStatusWindow page, EquipmentType type)
    {
        page.Node.GetInChildren<HeroEquipmentSlots>()!.equipmentSlots[(int)type].button!.OnClick.Invoke();
        Step(3);
        return Ui.Window<HeroEquipmentWindow>()!;
    }

    /// <summary>
    /// Active children alone are read, since slots left over from a longer list stay in the block,
    /// hidden. One inner list per set block, in shown order.
    /// </summary>
    static List<List<EquipmentSaveData>> Listed(HeroEquipmentWindow tab) =>
        [.. tab.SetBlocks.Select(b => Enumerable.Range(0, b.root!.ChildCount).Select(b.root.GetChild)
            .Where(n => n.ActiveSelf).Select(n => n.Get<EquipmentSlot>()!.GetEquipmentSaveData()!).ToList())];

    /// <summary>
    /// Throws if the piece is not listed. The tests call it again after each redraw instead of
    /// keeping a slot, because slots are reused for other pieces.
    /// </summary>
    static EquipmentSlot ListSlot(HeroEquipmentWindow tab, EquipmentSaveData piece) =>
        tab.SetBlocks.SelectMany(b => Enumerable.Range(0, b.root!.ChildCount).Select(b.root.GetChild))
            .Where(n => n.ActiveSelf).Select(n => n.Get<EquipmentSlot>()!).First(s => s.GetEquipmentSaveData() == piece);

    /// <summary>
    /// The fire hero wears piece 4, so of the six stored weapons five are listed: one attack, one
    /// health and three defence pieces.
    /// </summary>
    [Fact]
    public void A_worn_slot_of_the_page_opens_the_tab_on_it_with_the_slots_candidates_one_block_per_set()
    {
        var tab = TapWornSlot(OpenPage(Fire), EquipmentType.Weapon);
        var s = Storage;

        Assert.Equal(EquipmentType.Weapon, EquipmentSelectionManager.Instance.currentSelectSlotType);
        Assert.True(tab.equipmentSlots[0].Selected);
        var (equippedBlank, equippedPanel) = tab.selectSlotBoxes[0];
        Assert.False(equippedBlank.ActiveSelf);
        // The piece is named for itself, its set and its kind, not for its set alone; under the name its level. An
        // empty slot names its kind.
        Assert.Equal((true, true), (equippedPanel.setNameHan!.Text.Contains(LocalizationManager.GetLocalizedText("EquipmentSet", "AttackSet")),
            equippedPanel.setNameHan.Text.Contains(LocalizationManager.GetLocalizedText("Common", "Weapon"))));
        // Piece 4 was created at level 7 and is the one the hero wears.
        Assert.Equal("+7", tab.equipmentSlots[0].level!.Text);
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_PieceLine"), 7), equippedPanel.setName!.Text);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Necklace"), tab.equipmentSlots[(int)EquipmentType.Necklace].blankType!.Text);

        // Sets ascending (Attack 1, Health 2, Defense 3), ranks descending, equal ranks in storage order; the hero's own
        // piece is left out, the water hero's is listed with its portrait.
        Assert.Equal([[s[1]], [s[5]], [s[2], s[0], s[3]]], Listed(tab));
        // A portrait marks a piece that another hero wears, here the water hero's s[5]; the free
        // piece s[0] shows none.
        Assert.True(ListSlot(tab, s[5]).heroSlot!.Node.ActiveSelf);
        Assert.False(ListSlot(tab, s[0]).heroSlot!.Node.ActiveSelf);
        Assert.Equal("", ListSlot(tab, s[0]).level!.Text);
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_SetOf"),
            LocalizationManager.GetLocalizedText("EquipmentSet", "DefenseSet"), EquipmentSetManager.GetRequiredPieces(EquipmentSet.DefenseSet)), tab.SetBlocks[2].setNameHan!.Text);

        // An empty slot carries a red dot only while a free piece of its type waits: armour yes, boots no.
        Assert.Equal((true, false), (tab.equipmentSlots[(int)EquipmentType.Armor].redDot!.ActiveSelf, tab.equipmentSlots[(int)EquipmentType.Boots].redDot!.ActiveSelf));
    }

    /// <summary>
    /// Follows one pick through a tap, a redraw, a second tap and a change of slot, comparing the
    /// selection singleton with the marks in the list at each stage.
    /// </summary>
    [Fact]
    public void Picking_a_piece_fills_the_second_panel_a_second_tap_unpicks_it_and_another_slot_drops_it()
    {
        var tab = TapWornSlot(OpenPage(Fire), EquipmentType.Weapon);
        var s = Storage;
        var selection = EquipmentSelectionManager.Instance;
        // Box 1 shows the picked piece and box 0 the worn one. With nothing picked yet, the blank
        // frame is up.
        var (pickedBlank, pickedPanel) = tab.selectSlotBoxes[1];
        Assert.True(pickedBlank.ActiveSelf);

        ListSlot(tab, s[2]).button!.OnClick.Invoke();
        Assert.Same(s[2], selection.currentInventoryData);
        Assert.True(ListSlot(tab, s[2]).Selected);
        Assert.True(pickedPanel.Node.ActiveSelf);
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "Equipment_Equip"), pickedPanel.equipButtonText!.Text);

        // A redraw (an accepted change elsewhere) picks the same piece again.
        tab.InitializedEquipmentList();
        Assert.True(ListSlot(tab, s[2]).Selected);
        Assert.Same(s[2], selection.currentInventoryData);

        // A tap on the slot already picked clears the pick, and the blank frame comes back.
        ListSlot(tab, s[2]).button!.OnClick.Invoke();
        Assert.Null(selection.currentInventoryData);
        Assert.False(ListSlot(tab, s[2]).Selected);
        Assert.True(pickedBlank.ActiveSelf);

        // A new pick is made first, so that the change to the armour slot has something to drop.
        ListSlot(tab, s[0]).button!.OnClick.Invoke();
        tab.equipmentSlots[(int)EquipmentType.Armor].button!.OnClick.Invoke();
        Assert.Null(selection.currentInventoryData);
        Assert.Equal(EquipmentType.Armor, selection.currentSelectSlotType);
        Assert.True(tab.equipmentSlots[(int)EquipmentType.Armor].Selected);
        Assert.False(tab.equipmentSlots[0].Selected);
        // s[6] is the one armour in storage, and the hero wears none, so box 0 shows its blank
        // frame.
        Assert.Equal([[s[6]]], Listed(tab));
        Assert.True(tab.selectSlotBoxes[0].Blank.ActiveSelf);
        // The first tap on a reused slot after the redraw picks, never unpicks.
        ListSlot(tab, s[6]).button!.OnClick.Invoke();
        Assert.Same(s[6], selection.currentInventoryData);
    }

    /// <summary>
    /// The number is the index in Storage of the ring expected, with -1 for none: 7 is the fire
    /// amulet ring, 8 the water one. The neutral hero matches neither set, so the list is empty.
    /// </summary>
    [Theory]
    [InlineData(Fire, 7)]
    [InlineData(Water, 8)]
    [InlineData(Neutral, -1)]
    public void Rings_are_offered_only_of_the_heros_own_amulet_set(string hero, int offered)
    {
        var tab = TapWornSlot(OpenPage(hero), EquipmentType.Ring);
        var listed = Listed(tab).SelectMany(b => b).ToList();
        Assert.Equal(offered < 0 ? [] : [Storage[offered]], listed);
        // The notice for an empty list must show exactly when nothing is offered, so both
        // directions are checked.
        Assert.Equal(offered < 0, tab.emptyListText!.Node.ActiveSelf);
    }

    /// <summary>
    /// The pick is made on the fire hero's armour slot, so there is both a type to keep and a pick
    /// to lose when the hero changes.
    /// </summary>
    [Fact]
    public void The_slot_type_carries_over_to_the_next_hero_while_its_picks_start_afresh()
    {
        var tab = TapWornSlot(OpenPage(Fire), EquipmentType.Armor);
        ListSlot(tab, Storage[6]).button!.OnClick.Invoke();

        OpenPage(Water);
        // The tab is opened by its state and not by tapping a slot, because a tap would set the
        // slot type and hide whether it was carried over.
        StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
        Step(3);
        tab = Ui.Window<HeroEquipmentWindow>()!;
        Assert.Equal(EquipmentType.Armor, EquipmentSelectionManager.Instance.currentSelectSlotType);
        Assert.True(tab.equipmentSlots[(int)EquipmentType.Armor].Selected);
        Assert.Null(EquipmentSelectionManager.Instance.currentInventoryData);
        Assert.True(tab.selectSlotBoxes[1].Blank.ActiveSelf);
    }

    /// <summary>
    /// Nine pieces are seeded and two of them worn, so a count that left out worn ones would show 7
    /// instead of 9.
    /// </summary>
    [Fact]
    public void The_heroes_window_and_the_tab_count_every_stored_piece_worn_or_not_against_the_storage_limit()
    {
        static string Amount(int n) => string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_Amount"), n, EquipmentRules.StorageLimit);
        StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
        Step(3);
        var roster = Ui.Window<HeroesWindow>()!;
        Assert.Equal(Amount(9), roster.equipmentAmount!.Text);
        Assert.True(roster.equipmentAmount.Node.ActiveInHierarchy);

        // The tab counts again after every redraw, so a piece that arrived shows at once.
        var tab = TapWornSlot(OpenPage(Fire), EquipmentType.Weapon);
        Assert.Equal(Amount(9), tab.equipmentAmount!.Text);
        // The piece goes straight into the save, which does not redraw the tab; NotifyChanged on
        // the next line does, and the count goes from 9 to 10 in the window already open.
        DataManager.Instance!.saveData.EquipmentAddToInventoryIfNotExists(Piece(EquipmentSet.AttackSet, EquipmentType.Boots, 1, seed: 9));
        EquipmentWear.Instance.NotifyChanged();
        Assert.Equal(Amount(10), tab.equipmentAmount.Text);

        StateChanger.Open(LobbyScreens.HeroWindowCodexListState);
        Step(3);
        // The codex list appears in the same window type as the roster, so the amount label still
        // exists there and has to be hidden.
        Assert.False(Ui.Window<HeroesWindow>()!.equipmentAmount!.Node.ActiveInHierarchy);
    }
}
