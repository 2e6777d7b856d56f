/*
 * Drives the equip, replace, remove, upgrade and bulk sale popups by invoking their buttons, then
 * checks the device's save, the server's save and the gold. A test starts with OnTab, which seeds
 * a player on the server and opens the tab; it then picks pieces with Pick, presses the buttons of
 * a panel or popup, and steps the device until the reply shows in the save. AssertMirrored closes
 * several tests by comparing save versions on both sides. The picks, the current hero and the slot
 * type live in process-wide singletons, so Dispose puts them back between tests.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>The equipment tab's popups in the lobby of a signed-in device against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EquipmentPopupTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;
    static EquipmentTables Tables => UnitDataManager.Instance!.Context.EquipmentTables!;
    /// <summary>
    /// Charged once for a replacement and once for a removal; filling an empty slot costs nothing.
    /// The tests read it from the loaded cost data, so they hold when the data changes.
    /// </summary>
    static long RemoveCost => UnitDataManager.Instance!.Data.costs.equipmentRemoveCost;
    static EquipmentSelectionManager Selection => EquipmentSelectionManager.Instance;

    /// <summary>
    /// The singletons outlive the test, so a hero or piece left selected here would point the next
    /// test at data of a device that is gone. The slot type returns to Weapon, the value OnTab also
    /// sets.
    /// </summary>
    public void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        Selection.ResetAllData();
        Selection.upgradeEquipmentSaveData = null;
        Selection.currentSelectSlotType = EquipmentType.Weapon;
    }

    /// <summary>A device in the lobby with three weapons in storage, on the equipment tab of its first hero's weapon slot.</summary>
    (StageDevice Device, HeroEquipmentWindow Tab) OnTab(long gold) =>
        OnTab(gold, [.. Enumerable.Range(0, 3).Select(i => (EquipmentSet.AttackSet, EquipmentType.Weapon, 1 + i, 0))]);

    /// <summary>A device in the lobby with the pieces given in storage, on the equipment tab of its first hero's weapon slot.</summary>
    (StageDevice Device, HeroEquipmentWindow Tab) OnTab(long gold, (EquipmentSet Set, EquipmentType Type, int Rank, int Level)[] pieces)
    {
        // Both devices below use this folder, which is what makes the second one sign in as the
        // player the first one created.
        var folder = StageDevice.NewFolder();
        string playerId;
        // Opened just to have the server create the player, and disposed at once so that it is no
        // longer running while its save is edited.
        using (var first = new StageDevice(server, folder)) playerId = first.PlayerId;
        var save = server.Host.Inspect.Player(playerId).Save!;
        save.gameProgress.gold = gold;
        save.TryMarkTutorialCompleted("GameStart");
        // The loop index seeds the random generator, so piece i gets the same rolls on each run.
        // Pieces go in one by one in the order given, which lets tests address them by index in
        // the storage list.
        for (int i = 0; i < pieces.Length; i++)
            save.EquipmentAddToInventoryIfNotExists(Tables.CreateInitializer(new Random(i)).CreateInitialEquipmentSaveData(Tables.GetAssetData(pieces[i].Set, pieces[i].Type)!, pieces[i].Rank, pieces[i].Level));
        // Must come before the second device is created: that device is to load the seeded save,
        // with its gold and pieces, when it signs in.
        server.Host.Seed.Player(playerId, save);
        var device = new StageDevice(server, folder);
        try
        {
            // Upgrades and equips count for quests; their progress must not step the server's save under these tests.
            device.HoldQuestProgress();
            var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            // Three signs are awaited together: the scene is active, its state machine is idle,
            // and the new-day refresh has been logged. Going on after the first alone would let
            // the refresh run in the middle of a test.
            Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene
                && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState" && device.Logged("new-day refresh done")));
            // The hero and slot type are set before the state is opened, so the window is built
            // for them. ResetAllData runs before the slot type is assigned, so it cannot undo that
            // choice.
            HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
            Selection.ResetAllData();
            Selection.currentSelectSlotType = EquipmentType.Weapon;
            StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
            device.StepUntil(() => Ui.Window<HeroEquipmentWindow>() != null, 10);
            return (device, Ui.Window<HeroEquipmentWindow>()!);
        }
        catch
        {
            // The caller has no device to dispose until the tuple is returned, so a failure during
            // setup has to release it here before the exception goes on.
            device.Dispose();
            throw;
        }
    }

    /// <summary>Taps the piece's slot in the tab's list, once the list (redrawn a frame or more after a reply) shows it.</summary>
    static void Pick(StageDevice device, HeroEquipmentWindow tab, EquipmentSaveData piece)
    {
        // Goes through the children of each set block, skips inactive ones, and returns the slot
        // that holds this piece, or null. It is a function rather than a stored value because a
        // redraw can give the piece to another slot.
        EquipmentSlot? Slot() => tab.SetBlocks.SelectMany(b => Enumerable.Range(0, b.root!.ChildCount).Select(b.root.GetChild)).Where(n => n.ActiveSelf)
            .Select(n => n.Get<EquipmentSlot>()!).FirstOrDefault(s => s.GetEquipmentSaveData() == piece);
        Assert.True(device.StepUntil(() => Slot() != null), "the piece's slot shows in the list");
        // The slot is looked up once more after the wait, so the tap lands on the one that shows
        // the piece now.
        Slot()!.button!.OnClick.Invoke();
    }

    /// <summary>
    /// The enum value is the index of the box: 0 is the worn piece's panel, 1 the picked piece's.
    /// </summary>
    static EquipmentUsedSlot Panel(HeroEquipmentWindow tab, HeroEquipmentWindow.SelectSlot which) => tab.selectSlotBoxes[(int)which].Panel;

    /// <summary>
    /// Collects the text of all labels under the message parent, so callers use Contains and don't
    /// depend on which message came last.
    /// </summary>
    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    /// <summary>
    /// Reads the first hero of the save, the one OnTab selects. A null id is replaced by a text, so
    /// a bare slot can be compared like a worn one.
    /// </summary>
    static string Worn(StageDevice device) => device.Save.unitSaveData![0].GetEquipmentUniqueId(EquipmentType.Weapon) ?? "";

    /// <summary>
    /// Both saves at one version once the device is quiet. The mission progress the change made is held (see
    /// <see cref="StageDevice.HoldQuestProgress"/>): its outbox keeps pumping and never sends, so it is no sign of settling.
    /// </summary>
    static void AssertMirrored(StageDevice device)
    {
        // The result of the wait is ignored on purpose: if the versions never meet, the assertion
        // below fails and prints both. Only the version is compared, so a test that edits the
        // device's gold locally can still call this.
        device.StepUntilQuiet(() => device.ServerSave.serverSaveVersion == device.Save.serverSaveVersion);
        Assert.Equal(device.ServerSave.serverSaveVersion, device.Save.serverSaveVersion);
    }

    /// <summary>
    /// Goes through one weapon slot in three steps: empty to s[0] for free, s[0] to s[1] for one
    /// RemoveCost, s[1] to empty for another. Starting at 10 × RemoveCost leaves the gold out of
    /// the way, so only the asking and the charges are tested.
    /// </summary>
    [Fact]
    public void An_empty_slot_takes_the_pick_at_once_a_replacement_and_a_removal_ask_first_and_charge_the_removal_cost()
    {
        var (device, tab) = OnTab(gold: 10 * RemoveCost);
        using var _ = device;
        var s = device.Save.inventoryEquipmentSaveData!;
        // The baseline for the charges below: unchanged after the first equip, one RemoveCost less
        // after the replacement, two less after the removal.
        long gold = device.Save.gameProgress.gold;

        Pick(device, tab, s[0]);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Worn(device) == s[0].uniqueId));
        // Checked after the piece is worn: the equip went through without a confirmation having
        // been answered.
        Assert.Null(Ui.Popup<PopEquipEquipment>());
        Assert.Equal(gold, device.Save.gameProgress.gold);
        // The window is fetched again after an accepted change, here and further down, so the
        // assertions read the one that is open now and not an earlier reference.
        tab = Ui.Window<HeroEquipmentWindow>()!;
        Assert.True(tab.selectSlotBoxes[0].Panel.Node.ActiveSelf);

        Pick(device, tab, s[1]);
        // The same button as before, but the slot is now occupied, so it opens the confirmation
        // instead of equipping.
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopEquipEquipment>() != null, 10);
        var replace = Ui.Popup<PopEquipEquipment>()!;
        // The worn piece must stand on the equipped side and the pick on the replacing side;
        // swapped sides would ask the player about the wrong piece.
        Assert.Equal((s[0], s[1]), (replace.equippedSlot!.slot!.GetEquipmentSaveData(), replace.replaceSlot!.slot!.GetEquipmentSaveData()));
        Assert.Equal(EquipmentSlot.PieceName(s[1]), replace.replaceSlot.setNameHan!.Text);
        Assert.Contains(LocalizationManager.GetLocalizedText("Common", "Weapon"), replace.replaceSlot.setNameHan.Text);
        Assert.Equal(UITextUtil.FormatCompact(RemoveCost), replace.replaceButton.cost!.Text);
        replace.replaceButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Worn(device) == s[1].uniqueId));
        // A replacement takes the old piece off, so it costs one RemoveCost, and the gold is
        // compared with the baseline from before the first, free equip.
        Assert.Equal(gold - RemoveCost, device.Save.gameProgress.gold);
        AssertMirrored(device);
        tab = Ui.Window<HeroEquipmentWindow>()!;
        // After the replacement the selection must follow to the new piece, as the removal below
        // acts on what the equipped panel shows.
        Assert.Same(s[1], Selection.currentEquippedData);
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "Equipment_Remove"), Panel(tab, HeroEquipmentWindow.SelectSlot.Equipped).equipButtonText!.Text);

        // On the equipped panel the equip button serves as the remove button, as its text checked
        // above says, and leads to the removal popup.
        Panel(tab, HeroEquipmentWindow.SelectSlot.Equipped).equipButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopRemoveEquipment>() != null, 10);
        var remove = Ui.Popup<PopRemoveEquipment>()!;
        Assert.Same(s[1], remove.removeSlot!.slot!.GetEquipmentSaveData());
        remove.removeButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Worn(device) == ""));
        Assert.Equal(gold - 2 * RemoveCost, device.Save.gameProgress.gold);
        AssertMirrored(device);
        tab = Ui.Window<HeroEquipmentWindow>()!;
        Assert.True(tab.selectSlotBoxes[0].Blank.ActiveSelf);
        // The three seeded weapons share one set and so one block. A worn piece is left out of the
        // list, so a count of 3 shows that the removed one is back. Inactive children are not
        // counted.
        Assert.Equal(3, Enumerable.Range(0, tab.SetBlocks[0].root!.ChildCount).Count(i => tab.SetBlocks[0].root!.GetChild(i).ActiveSelf));
    }

    /// <summary>What the tab's two panels show: the slot's piece and the picked piece, none for a blank frame.</summary>
    static (EquipmentSaveData? Equipped, EquipmentSaveData? Picked) Shown(HeroEquipmentWindow tab)
    {
        // The blank frame and the panel take turns in a box. A piece is reported only when the
        // frame is hidden and the panel is shown, so a panel that still holds an old piece behind
        // the frame yields null.
        EquipmentSaveData? At(HeroEquipmentWindow.SelectSlot which) =>
            tab.selectSlotBoxes[(int)which] is var (blank, panel) && !blank.ActiveSelf && panel.Node.ActiveSelf ? panel.equipmentSlot!.GetEquipmentSaveData() : null;
        return (At(HeroEquipmentWindow.SelectSlot.Equipped), At(HeroEquipmentWindow.SelectSlot.Inventory));
    }

    /// <summary>
    /// Covers three changes that fail: an equip and a replacement refused by the server, and a
    /// removal stopped for lack of gold. One successful equip between them gives the later two a
    /// worn piece to keep.
    /// </summary>
    [Fact]
    public void A_change_that_does_not_go_through_leaves_the_tab_showing_what_the_hero_wears_with_the_piece_still_picked()
    {
        var (device, tab) = OnTab(gold: 50_000_000);
        using var _ = device;
        var s = device.Save.inventoryEquipmentSaveData!;
        // Waits until both confirmations are closed and the device is quiet, then reassigns the
        // captured tab, so the assertions after each call read the current window.
        void Settled()
        {
            Assert.True(device.StepUntilQuiet(() => Ui.Popup<PopEquipEquipment>() == null && Ui.Popup<PopRemoveEquipment>() == null));
            tab = Ui.Window<HeroEquipmentWindow>()!;
        }

        // Into the empty slot, refused: the slot stays empty and the piece picked.
        Pick(device, tab, s[0]);
        // The fault is set before the tap and covers one request, so this equip is refused and the
        // retry below reaches the server normally.
        server.Fault("POST /v1/equipment/equip", FaultKind.Refuse, count: 1);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        Settled();
        Assert.Equal(("", null, s[0]), (Worn(device), Shown(tab).Equipped, Shown(tab).Picked));

        // No new Pick is needed: the refused piece is still selected, and pressing the button
        // again is itself part of the proof.
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Worn(device) == s[0].uniqueId));
        Settled();

        // A replacement refused: the worn piece is shown again, with the other still picked.
        Pick(device, tab, s[1]);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopEquipEquipment>() != null, 10);
        // Set after the popup is open and just before its button is pressed, so the single refusal
        // is spent on the replacement's request.
        server.Fault("POST /v1/equipment/equip", FaultKind.Refuse, count: 1);
        Ui.Popup<PopEquipEquipment>()!.replaceButton.button!.OnClick.Invoke();
        Settled();
        Assert.Equal((s[0].uniqueId, s[0], s[1]), (Worn(device), Shown(tab).Equipped, Shown(tab).Picked));
        Assert.Equal(LocalizationManager.GetLocalizedText("Lobby", "Equipment_Remove"), Panel(tab, HeroEquipmentWindow.SelectSlot.Equipped).equipButtonText!.Text);

        // A removal without the gold for it: told, and the slot keeps its piece.
        device.Save.gameProgress.gold = RemoveCost - 1;
        // The gold was lowered on the device alone, to one less than the cost, the highest amount
        // that must still be turned down.
        Panel(tab, HeroEquipmentWindow.SelectSlot.Equipped).equipButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopRemoveEquipment>() != null, 10);
        Ui.Popup<PopRemoveEquipment>()!.removeButton.button!.OnClick.Invoke();
        Settled();
        Assert.Contains(LocalizationManager.GetLocalizedText("System Message", "Currency_NotEnough_Gold"), Messages());
        // With the removal turned down, the popup has closed, which Settled required, while the
        // save and the equipped panel still hold s[0].
        Assert.Equal((s[0].uniqueId, s[0]), (Worn(device), Shown(tab).Equipped));
        AssertMirrored(device);
    }

    /// <summary>
    /// Unlike the removal without gold, which closes its popup, a replacement that cannot be paid
    /// keeps its confirmation open. The request counter shows that the decision is made on the
    /// device.
    /// </summary>
    [Fact]
    public void Without_the_removal_cost_the_replacement_stays_asked_and_nothing_is_sent()
    {
        var (device, tab) = OnTab(gold: 10 * RemoveCost);
        using var _ = device;
        var s = device.Save.inventoryEquipmentSaveData!;
        Pick(device, tab, s[0]);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        // The free equip has to finish before the gold is lowered, so that the replacement is the
        // change that meets the shortage.
        Assert.True(device.StepUntil(() => Worn(device) == s[0].uniqueId));
        device.Save.gameProgress.gold = RemoveCost - 1;

        tab = Ui.Window<HeroEquipmentWindow>()!;
        Pick(device, tab, s[2]);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).equipButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopEquipEquipment>() != null, 10);
        // Taken after the first equip has sent its own request, so a difference later can come
        // only from the replace button.
        int sent = server.CountRequests("/v1/equipment/equip");
        Ui.Popup<PopEquipEquipment>()!.replaceButton.button!.OnClick.Invoke();
        // The condition is never true, so this steps through its whole limit. It gives a wrongly
        // sent request time to reach the counter before the assertions.
        device.StepUntil(() => false, 3);
        Assert.Contains(LocalizationManager.GetLocalizedText("System Message", "Currency_NotEnough_Gold"), Messages());
        Assert.NotNull(Ui.Popup<PopEquipEquipment>());
        Assert.Equal(sent, server.CountRequests("/v1/equipment/equip"));
        // Nothing was worn or charged: the slot keeps s[0] and the gold stays at exactly
        // RemoveCost - 1.
        Assert.Equal((s[0].uniqueId, RemoveCost - 1), (Worn(device), device.Save.gameProgress.gold));

        // Closing leaves the picks as they were.
        Ui.Popup<PopEquipEquipment>()!.cancelButton!.OnClick.Invoke();
        device.StepUntil(() => false, 3);
        Assert.Null(Ui.Popup<PopEquipEquipment>());
        Assert.Equal((s[0], s[2]), (Selection.currentEquippedData, Selection.currentInventoryData));
    }

    /// <summary>
    /// Follows a rank 1 piece from level 0 to 1 and on to 4, checking the shown prices, the number
    /// of requests and the new sub stat.
    /// </summary>
    [Fact]
    public void The_upgrade_popup_buys_one_level_then_the_milestone_with_its_new_sub_stat_and_ignores_a_quick_second_tap()
    {
        var (device, tab) = OnTab(gold: 50_000_000);
        using var _ = device;
        var piece = device.Save.inventoryEquipmentSaveData![0];
        // The outer table is indexed by rank minus one. In the inner one, costs[n] is the price of
        // going from level n to n + 1.
        var costs = UnitDataManager.Instance!.Data.costs.equipmentUpgradeCosts[piece.rank - 1].costs;
        Pick(device, tab, piece);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).levelUpButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopUpgradeEquipment>() != null, 10);
        var popup = Ui.Popup<PopUpgradeEquipment>()!;
        // At level 0 the single step costs costs[0], and the milestone button sums the four steps
        // up to level 4.
        Assert.Equal((UITextUtil.FormatCompact(costs[0]), UITextUtil.FormatCompact(costs[0] + costs[1] + costs[2] + costs[3])),
            (popup.level1UpgradeButton.cost!.Text, popup.level4UpgradeButton.cost!.Text));

        int sent = server.CountRequests("/v1/equipment/upgrade");
        popup.level1UpgradeButton.button!.OnClick.Invoke();
        popup.level1UpgradeButton.button.OnClick.Invoke(); // locked: no second request
        // Waits for the lock to go as well as for the level, since a tap on a locked popup is
        // ignored and the milestone tap below would be lost.
        Assert.True(device.StepUntil(() => piece.level == 1 && !popup.Locked));
        // A reply that lands after the cool-down is drawn on a later frame of the popup: wait for the redraw itself.
        var milestonePrice = UITextUtil.FormatCompact(costs[1] + costs[2] + costs[3]);
        device.StepUntil(() => popup.level4UpgradeButton.cost!.Text == milestonePrice);
        // The count rose by one although the button was invoked twice, so the second tap never
        // became a request.
        Assert.Equal(sent + 1, server.CountRequests("/v1/equipment/upgrade"));
        Assert.Equal(milestonePrice, popup.level4UpgradeButton.cost!.Text);

        popup.level4UpgradeButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => piece.level == 4 && !popup.Locked));
        // Level 4 is the milestone that grants a sub stat, and this piece must then have exactly
        // one.
        Assert.Single(piece.subStats);
        var subStatTitle = LocalizationManager.GetLocalizedText("Stat Name", piece.subStats[0].subStatName);
        // As with the price, the save can be ahead of the popup by a frame or more, so the title
        // is awaited before it is asserted.
        device.StepUntil(() => popup.equipmentUsedSlot!.subStatTitles[0].Text == subStatTitle);
        Assert.Equal(subStatTitle, popup.equipmentUsedSlot!.subStatTitles[0].Text);
        AssertMirrored(device);
    }

    /// <summary>
    /// The milestone is the next multiple of 4 above the level, up to the cap of 16. From 12 it is
    /// 16, four steps away; from 15 it is 16 too, so both buttons then cost costs[15]. At 16 both
    /// are disabled, both prices are 0 and the target stays 16.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, 4)]
    [InlineData(4, true, true, 8)]
    [InlineData(12, true, true, 16)]
    [InlineData(15, true, true, 16)]
    [InlineData(16, false, false, 16)]
    public void The_upgrade_buttons_and_prices_follow_the_level(int level, bool one, bool milestone, int reach)
    {
        var (device, tab) = OnTab(gold: 50_000_000);
        using var _ = device;
        var piece = device.Save.inventoryEquipmentSaveData![0];
        Pick(device, tab, piece);
        Panel(tab, HeroEquipmentWindow.SelectSlot.Inventory).levelUpButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopUpgradeEquipment>() != null, 10);
        var popup = Ui.Popup<PopUpgradeEquipment>()!;
        var costs = UnitDataManager.Instance!.Data.costs.equipmentUpgradeCosts[piece.rank - 1].costs;

        // The level is written straight to the piece and the popup redrawn by hand, so each case
        // tests the display alone, with no upgrade request.
        piece.level = level;
        popup.InitializedInfo(piece);
        Assert.Equal((one, milestone), (popup.level1UpgradeButton.button!.Interactable, popup.level4UpgradeButton.button!.Interactable));
        Assert.Equal(UITextUtil.FormatCompact(level < 16 ? costs[level] : 0), popup.level1UpgradeButton.cost!.Text);
        // Sums the steps from the current level up to reach: level 4 with reach 8 takes costs[4]
        // to costs[7], and at 16 nothing is taken, which gives 0.
        Assert.Equal(UITextUtil.FormatCompact(costs.Skip(level).Take(reach - level).Sum()), popup.level4UpgradeButton.cost!.Text);
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Lobby", "Equipment_UpgradeTo"), reach), popup.nextLevel!.Text);
    }

    /// <summary>
    /// The numbers at the line ends are storage indices, which the tests use as s[0] to s[4]. Sets
    /// and ranks are mixed on purpose, so a list left in storage order would fail.
    /// </summary>
    static readonly (EquipmentSet, EquipmentType, int, int)[] SaleStorage =
    [
        (EquipmentSet.DefenseSet, EquipmentType.Boots, 2, 0),   // 0
        (EquipmentSet.AttackSet, EquipmentType.Weapon, 1, 0),   // 1
        (EquipmentSet.DefenseSet, EquipmentType.Armor, 2, 5),   // 2: same rank, higher level first
        (EquipmentSet.AttackSet, EquipmentType.Helmet, 4, 0),   // 3
        (EquipmentSet.AttackSet, EquipmentType.Gloves, 1, 0),   // 4: worn, never offered
    ];

    /// <summary>
    /// The popup fills its blocks over some time, so it is ready only once it exists and
    /// IsRebuilding is false. Reading the blocks earlier could give a partial list.
    /// </summary>
    PopRemoveSelectEquipments OpenBulkSale(StageDevice device, HeroEquipmentWindow tab)
    {
        tab.allSellButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Ui.Popup<PopRemoveSelectEquipments>() is { IsRebuilding: false }));
        return Ui.Popup<PopRemoveSelectEquipments>()!;
    }

    /// <summary>
    /// One inner list per set block, in the order shown, so a single comparison checks the
    /// grouping, the sorting and what is left out.
    /// </summary>
    static List<List<EquipmentSaveData>> Listed(PopRemoveSelectEquipments popup) => [.. popup.SetBlocks.Select(b => b.Slots().Select(x => x.GetEquipmentSaveData()!).ToList())];

    static EquipmentSlot SlotOf(PopRemoveSelectEquipments popup, EquipmentSaveData piece) => popup.SetBlocks.SelectMany(b => b.Slots()).First(x => x.GetEquipmentSaveData() == piece);

    /// <summary>
    /// Puts s[4] on the hero through EquipmentWear directly, without the tab's buttons, and awaits
    /// the result. The tab is fetched after that, so the caller gets the window as it is once the
    /// gloves are worn.
    /// </summary>
    StageDevice SaleDevice(out HeroEquipmentWindow tab)
    {
        var (device, t) = OnTab(gold: 1_000, SaleStorage);
        var s = device.Save.inventoryEquipmentSaveData!;
        Assert.True(device.Await(() => EquipmentWear.Instance.Equip(HeroRoster.Instance.unitDatas[0], s[4])));
        tab = Ui.Window<HeroEquipmentWindow>()!;
        return device;
    }

    /// <summary>
    /// Starts from the full list, picks and unpicks single pieces, drops a rank, picks a whole set,
    /// then cancels. Each step builds on the picks and filters the one before left behind.
    /// </summary>
    [Fact]
    public void The_bulk_sale_lists_unworn_pieces_by_set_and_its_rank_filter_and_set_toggles_pick_only_what_is_listed()
    {
        using var device = SaleDevice(out var tab);
        var s = device.Save.inventoryEquipmentSaveData!;
        var popup = OpenBulkSale(device, tab);

        // The attack set comes first, with rank 4 before rank 1. Both defence pieces are rank 2,
        // so the level decides: armour at 5 before boots at 0. The worn gloves s[4] are missing.
        Assert.Equal([[s[3], s[1]], [s[2], s[0]]], Listed(popup));
        // Toggle i stands for rank i + 1. The listed pieces have ranks 1, 2 and 4, so toggles 0, 1
        // and 3 are on and usable, and ranks with nothing to sell are off and disabled.
        Assert.Equal([true, true, false, true, false, false], popup.rankSelectToggles.Select(t => t.IsOn).ToArray());
        Assert.Equal([true, true, false, true, false, false], popup.rankSelectToggles.Select(t => t.button!.Interactable).ToArray());
        Assert.False(popup.sellButton!.Interactable);

        // Every listed piece of a set picked one by one checks its toggle; unpicking one unchecks it.
        SlotOf(popup, s[2]).button!.OnClick.Invoke();
        SlotOf(popup, s[0]).button!.OnClick.Invoke();
        var defence = popup.SetBlocks[1].allSelectToggle;
        Assert.True(defence.IsOn);
        SlotOf(popup, s[0]).button!.OnClick.Invoke();
        Assert.False(defence.IsOn);
        // The armour is still picked after the boots were dropped, so there is something to sell.
        Assert.True(popup.sellButton.Interactable);

        // Dropping rank 1 rebuilds without it and drops the picks.
        popup.rankSelectToggles[0].button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => !popup.IsRebuilding));
        Assert.Equal([[s[3]], [s[2], s[0]]], Listed(popup));
        Assert.Empty(popup.Selected);
        Assert.Equal(0, popup.SellPrice);

        // A whole set picks the listed pieces of it only, at the price the server will credit.
        popup.SetBlocks[0].allSelectToggle.button!.OnClick.Invoke();
        // The weapon s[1] belongs to this set too, but rank 1 is filtered out, so the set toggle
        // must not pick it. Otherwise a piece the player cannot see would be sold.
        Assert.Equal([s[3]], popup.Selected[EquipmentSet.AttackSet]);
        Assert.True(SlotOf(popup, s[3]).Selected);
        Assert.Equal(EquipmentLists.SalePrice([s[3]], UnitDataManager.Instance!.Data.costs), popup.SellPrice);

        // Cancelling must clear the picks, the set toggle and the price together, leaving the sell
        // button disabled.
        popup.cancelButton!.OnClick.Invoke();
        Assert.Empty(popup.Selected);
        Assert.False(popup.SetBlocks[0].allSelectToggle.IsOn);
        Assert.Equal((false, 0), (popup.sellButton.Interactable, popup.SellPrice));
    }

    /// <summary>
    /// Sells the two defence pieces through the confirmation and checks that the gold shown, the
    /// gold credited and the server's gold agree.
    /// </summary>
    [Fact]
    public void A_confirmed_sale_credits_the_servers_gold_removes_the_sold_pieces_and_reopens_the_bulk_sale()
    {
        using var device = SaleDevice(out var tab);
        var s = device.Save.inventoryEquipmentSaveData!;
        // The pieces are held by name because the sale removes entries from storage, after which
        // the indices would point to other pieces.
        var (boots, weapon, armour, helmet, worn) = (s[0], s[1], s[2], s[3], s[4]);
        var popup = OpenBulkSale(device, tab);
        SlotOf(popup, boots).button!.OnClick.Invoke();
        SlotOf(popup, armour).button!.OnClick.Invoke();
        // Price and gold are read before the sale, as the popup and the save both change with it.
        int price = popup.SellPrice;
        long gold = device.Save.gameProgress.gold;

        popup.sellButton!.OnClick.Invoke();
        device.StepUntil(() => Ui.Popup<PopEquipmentSell>() != null, 10);
        var confirm = Ui.Popup<PopEquipmentSell>()!;
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("System Message", "Sell_ConfirmSelectedEquipment"), 2), confirm.infoText!.Text);
        Assert.Equal(UITextUtil.FormatSmartCompact(price), confirm.sellButton.cost!.Text);

        confirm.sellButton.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => !device.Save.inventoryEquipmentSaveData!.Contains(boots)));
        // The confirmation closes and the bulk sale is built afresh from what storage holds now (one set is left).
        bool reopened = device.StepUntil(() => Ui.Popup<PopEquipmentSell>() == null && Ui.Popup<PopRemoveSelectEquipments>() is { IsRebuilding: false, SetBlocks.Count: 1 }, 300);
        Assert.True(reopened);
        Assert.DoesNotContain(armour, device.Save.inventoryEquipmentSaveData!);
        Assert.Contains(worn, device.Save.inventoryEquipmentSaveData!);
        // The credit equals the price the popup showed before confirming; the next line checks the
        // same amount against the server.
        Assert.Equal(gold + price, device.Save.gameProgress.gold);
        Assert.Equal(device.ServerSave.gameProgress.gold, device.Save.gameProgress.gold);
        AssertMirrored(device);
        // With both defence pieces sold, only the attack block is left, rank 4 before rank 1, and
        // the worn gloves are still not offered.
        Assert.Equal([[helmet, weapon]], Listed(Ui.Popup<PopRemoveSelectEquipments>()!));
    }
}
