/*
 * Drives the equipment screens by simulated mouse taps while a real server runs in the same
 * process, once per language. The test first swaps in the equipment hooks, then starts the host,
 * signs a player in and builds the scene, and from there plays one long story in which each step
 * starts from the state the last one left. A step taps, advances frames until the device's save
 * shows the change, then compares that save with the server's. Hooks, language and selection are
 * process-wide, so they are put back at the end even on failure. Screenshots and logs are checked
 * after the program has been disposed.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Equipment;

/// <summary>
/// The equipment tab in a real window against the local back end, played with the mouse from a hero's page: equip
/// from the slot's list, replace, take off, upgrade a level and to the milestone, sell one piece, then bulk-sell by
/// rank and set. Every step ends with the device's save at the server's version; each keeps a screenshot per
/// language for a person to look at.
/// </summary>
public class EquipmentTabWindowTests
{
    /// <summary>
    /// Lies under the test's output directory. File names carry the locale, so the second language
    /// does not overwrite the first one's pictures.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    static string Shot(string name) => Path.Combine(Folder, $"equipment-{name}.png");

    /// <summary>The storage the server makes: weapons for the hero, and a mix of pieces to sell.</summary>
    static readonly (string Set, string Type, string Rarity, int Rank)[] Storage =
    [
        ("AttackSet", "Weapon", "Rare", 2), ("AttackSet", "Weapon", "Rare", 3), ("DefenseSet", "Weapon", "Rare", 1),
        ("DefenseSet", "Boots", "Rare", 1), ("DefenseSet", "Armor", "Rare", 2), ("AttackSet", "Helmet", "Rare", 1),
        ("AttackSet", "Gloves", "Rare", 2), ("DefenseSet", "Shield", "Rare", 1),
    ];

    /// <summary>
    /// These are filled in at the start of the test, so the helpers that read them may only run
    /// after that. The server is reached through the program and follows it.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;
    ServerHost _server => _program.Server!;
    InProcessProgram _program = null!;

    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_equipment_tab_is_played_by_taps_from_the_heros_page_through_every_change(string locale)
    {
        // Opened before the program starts, so that start-up lines are captured too and count in
        // the log checks at the end.
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("equipment", host => new(host, Shot) { ShotSettleFrames = 2 }, new ServerOptions { DevEndpoints = true });
        _program = program;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        // Stays null until the host has started; the clean-up hands back whatever was read by
        // then.
        string? language = null;
        var selection = EquipmentSelectionManager.Instance;
        var context = UnitDataManager.Instance!.Context;
        // The values in force before the test, kept so the clean-up can restore them in one
        // assignment. They must be read before the wiring below replaces them.
        var (pool, rules, current, atOnce) = (context.EquipmentPool, context.EquipmentRules, EquipmentHooks.CurrentEquipped, EquipmentHooks.EquipChosenAtOnce);
        try
        {
            // The equipment wiring of the composition root.
            context.EquipmentRules = EquipmentWear.Instance;
            // The save is looked up on each call, not captured, because sign-in assigns it only
            // later. Until there is a data manager the list is null.
            context.EquipmentPool = new ListEquipmentPool(static () => DataManager.Instance?.saveData.inventoryEquipmentSaveData);
            EquipmentHooks.CurrentEquipped = static () => EquipmentSelectionManager.Instance.currentEquippedData;
            EquipmentHooks.EquipChosenAtOnce = static () => _ = EquipmentSelectionManager.Instance.EquipChosenAtOnce();
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            var engine = EngineServices.Install(_host);
            // Game time and the snapshot folder are tied to this engine before the host starts, so
            // nothing started by it sees an earlier test's.
            UfTimeService.Device = engine.Clock;
            LocalSnapshotStore.Folder = engine.Folder;
            AppServices.Install(_host);
            _host.Start();
            language = LocalizationManager.Tables.Selected?.Code;
            LocalizationManager.Tables.Select(locale);
            var save = SignIn();
            var ui = BuildScene();
            _window.Step(2);
            selection.ResetAllData();
            // Set after the reset, so the reset cannot undo the choice of slot.
            selection.currentSelectSlotType = EquipmentType.Weapon;
            var hero = HeroRoster.Instance.unitDatas[0];
            HeroRoster.Instance.currentUISelectUnitData = hero;
            // Reads the first hero whatever hero is selected on screen, with "" for an empty slot.
            // That is how the move to the second hero can be seen from here.
            string Worn() => hero.unitSaveData.GetEquipmentUniqueId(EquipmentType.Weapon) ?? "";
            // The index is a position in Storage. The piece is looked up by id in the live save on
            // each call, and the lookup throws once the piece has been sold.
            EquipmentSaveData Piece(int i) => save.inventoryEquipmentSaveData!.First(e => e.uniqueId == _made[i]);
            void Mirrored(string step)
            {
                // The server's save is read afresh for each comparison. Version, gold and each
                // piece's id, level and wearer must agree; pieces are sorted first, as list order
                // does not matter, and a null wearer counts as "".
                var server = _server.Inspect.Player(PlatformClient.PlayerId!).Save!;
                Assert.True(server.serverSaveVersion == save.serverSaveVersion, $"{step}: the save is at the server's version");
                Assert.Equal(server.gameProgress.gold, save.gameProgress.gold);
                Assert.Equal(server.inventoryEquipmentSaveData!.Select(e => (e.uniqueId, e.level, e.equippedUnitId ?? "")).Order(),
                    save.inventoryEquipmentSaveData!.Select(e => (e.uniqueId, e.level, e.equippedUnitId ?? "")).Order());
            }

            // The hero's page: its worn weapon slot opens the tab on that slot.
            StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
            _window.Step(10);
            var page = ui.Window<HeroStatusWindow>()!;
            var worn = page.Node.GetAllInChildren<HeroEquipmentSlots>().Single();
            shots.Add(_window.Take($"status-{locale}"));
            // The slot array is indexed by the equipment type's number, so the order of the slots
            // on the page has to follow the enum.
            _window.Tap(worn.equipmentSlots[(int)EquipmentType.Weapon].button!);
            Assert.Equal(nameof(LobbyScreens.HeroWindowEquipmentState), ui.mainState);
            var tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(5);
            // The weapon slot lists only weapons the hero may wear, one block per set.
            Assert.Equal([EquipmentSet.AttackSet, EquipmentSet.DefenseSet], tab.SetBlocks.Select(b => b.set));
            // Storage also holds boots, armour, a helmet, gloves and a shield, so this fails if
            // the slot's type filter is lost.
            Assert.All(tab.SetBlocks.SelectMany(b => b.Slots()), s => Assert.Equal(EquipmentType.Weapon, s.GetEquipmentSaveData()!.type));
            shots.Add(_window.Take($"tab-{locale}"));

            // An empty slot takes the pick at once.
            _window.Tap(SlotOf(tab, Piece(0)).button!);
            shots.Add(_window.Take($"picked-{locale}"));
            // Each select box has its own panel and equip button: the inventory box acts on the
            // picked piece, the equipped box on the worn one.
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
            // The tap only starts a server request, so frames are stepped until the answer has
            // reached the hero's save. The same pattern follows each change below.
            Assert.True(_window.StepUntil(() => Worn() == _made[0]), "the weapon was put on");
            Mirrored("equip");
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(5);
            shots.Add(_window.Take($"equipped-{locale}"));

            // Moved to the second hero from its own tab, where the piece shows the first hero's portrait: the first
            // hero's page then shows it without the piece, its stats and sets as a hero built afresh from the save.
            var second = HeroRoster.Instance.unitDatas[1];
            HeroRoster.Instance.currentUISelectUnitData = second;
            // Clears the first hero's picks before the tab opens for the second, so the piece
            // tapped next is the only choice carried into the request.
            selection.ResetAllData();
            StateChanger.Open(LobbyScreens.HeroWindowEquipmentState);
            _window.Step(5);
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Tap(SlotOf(tab, Piece(0)).button!);
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
            // No popup is answered here: the second hero's weapon slot is empty, so there is
            // nothing to replace and the tap alone must move the piece.
            Assert.True(_window.StepUntil(() => second.unitSaveData.GetEquipmentUniqueId(EquipmentType.Weapon) == _made[0]), "the weapon moved");
            Mirrored("move");
            HeroRoster.Instance.currentUISelectUnitData = hero;
            StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
            _window.Step(10);
            Assert.Equal("", Worn());
            // A hero built from the same save entry has no leftovers from the removed piece, so
            // equal attack, defence and set counts show that the live hero was recalculated and
            // not merely stripped of an id.
            var fresh = UnitDataManager.Instance!.Initializer.CreateUnitData(hero.unitSaveData, false)!;
            Assert.Equal((fresh.stats.Attack(), fresh.stats.Defense(), fresh.EquippedSetCounts.Values.Sum()), (hero.stats.Attack(), hero.stats.Defense(), hero.EquippedSetCounts.Values.Sum()));
            shots.Add(_window.Take($"moved-{locale}"));
            _window.Tap(ui.Window<HeroStatusWindow>()!.Node.GetAllInChildren<HeroEquipmentSlots>().Single().equipmentSlots[(int)EquipmentType.Weapon].button!);
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(5);
            _window.Tap(SlotOf(tab, Piece(0)).button!);
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
            Assert.True(_window.StepUntil(() => Worn() == _made[0]), "the weapon came back");
            Mirrored("move back");
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(5);

            // A replacement asks first and charges the removal cost.
            long gold = save.gameProgress.gold;
            long removeCost = UnitDataManager.Instance!.Data.costs.equipmentRemoveCost;
            _window.Tap(SlotOf(tab, Piece(1)).button!);
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
            var replace = ui.Popup<PopEquipEquipment>()!;
            _window.Step(5);
            shots.Add(_window.Take($"replace-{locale}"));

            // Refused by the server: the tab shows the worn piece again, the other one still picked, nothing charged.
            _server.Faults.Add(new FaultRule("POST " + EquipmentRoutes.Equip, FaultKind.Refuse));
            _window.Tap(replace.replaceButton.button!);
            // Waits for the popup to close and both picks to return together, as checking earlier
            // could catch the screen halfway through being put back.
            Assert.True(_window.StepUntil(() => ui.Popup<PopEquipEquipment>() == null && selection.currentEquippedData == Piece(0) && selection.currentInventoryData == Piece(1)),
                "the refused replacement was put back");
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(5);
            // Box 0 shows the worn piece and box 1 the picked one. This checks the drawn slots,
            // where the wait above checked only the selection.
            Assert.Equal((Piece(0), Piece(1)), (tab.selectSlotBoxes[0].Panel.equipmentSlot!.GetEquipmentSaveData(), tab.selectSlotBoxes[1].Panel.equipmentSlot!.GetEquipmentSaveData()));
            Assert.Equal((_made[0], gold), (Worn(), save.gameProgress.gold));
            shots.Add(_window.Take($"refused-{locale}"));
            // The same replacement again without picking anew, which works only if the refusal
            // left the second piece selected.
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
            replace = ui.Popup<PopEquipEquipment>()!;
            _window.Step(3);
            _window.Tap(replace.replaceButton.button!);
            Assert.True(_window.StepUntil(() => Worn() == _made[1]), "the weapon was replaced");
            Assert.Equal(gold - removeCost, save.gameProgress.gold);
            Mirrored("replace");

            // Taken off, with the same cost.
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(3);
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Equipped].Panel.equipButton!);
            var remove = ui.Popup<PopRemoveEquipment>()!;
            _window.Step(5);
            shots.Add(_window.Take($"remove-{locale}"));
            _window.Tap(remove.removeButton.button!);
            Assert.True(_window.StepUntil(() => Worn() == ""), "the weapon was taken off");
            // The baseline is still the gold from before the replacement, so two removal costs are
            // gone by now.
            Assert.Equal(gold - 2 * removeCost, save.gameProgress.gold);
            Mirrored("remove");

            // One level, then to the milestone, where a sub-stat is added.
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Step(3);
            // The object is held across the upgrades and the waits read its level, so the server's
            // answer has to be applied to this same piece and not to a copy.
            var upgraded = Piece(0);
            // Counted before any upgrade. The added sub-stat then sits at this index, which is why
            // the same number picks its title in the popup further down.
            int lines = upgraded.subStats.Count;
            _window.Tap(SlotOf(tab, upgraded).button!);
            _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.levelUpButton!);
            var upgrade = ui.Popup<PopUpgradeEquipment>()!;
            _window.Step(5);
            shots.Add(_window.Take($"upgrade-{locale}"));
            _window.Tap(upgrade.level1UpgradeButton.button!);
            // The level alone is not enough: the popup must also be unlocked, or the next tap
            // could fall on it while it still holds input back.
            Assert.True(_window.StepUntil(() => upgraded.level == 1 && !upgrade.Locked), "one level");
            Mirrored("one level");
            _window.Tap(upgrade.level4UpgradeButton.button!);
            // The second button goes from level 1 straight to 4, where exactly one sub-stat must
            // have been added.
            Assert.True(_window.StepUntil(() => upgraded.level == 4 && !upgrade.Locked), "to the milestone");
            _window.Step(3);
            Assert.Equal(lines + 1, upgraded.subStats.Count);
            Assert.Equal(LocalizationManager.GetLocalizedText("Stat Name", upgraded.subStats[^1].subStatName), upgrade.equipmentUsedSlot!.subStatTitles[lines].Text);
            Mirrored("milestone");
            shots.Add(_window.Take($"upgraded-{locale}"));
            _window.Tap(upgrade.closeButton!);
            // Closing needs no server call, so the popup must be gone straight after the tap,
            // without waiting.
            Assert.Null(ui.Popup<PopUpgradeEquipment>());

            // One piece sold from the bulk sale.
            tab = ui.Window<HeroEquipmentWindow>()!;
            _window.Tap(tab.allSellButton!);
            var sale = ui.Popup<PopRemoveSelectEquipments>()!;
            // The list is built over several frames, and looking for a slot before it is done
            // could miss the piece.
            Assert.True(_window.StepUntil(() => !sale.IsRebuilding), "the bulk sale was built");
            shots.Add(_window.Take($"sale-{locale}"));
            // Held in a variable because looking it up by index would throw once the sale has
            // removed it from the save.
            var single = Piece(2);
            _window.Tap(SlotOf(sale, single).button!);
            shots.Add(_window.Take($"sale-one-{locale}"));
            // Price and gold are read before the sale is confirmed. The earlier gold figure is out
            // of date, with upgrades made since.
            int price = sale.SellPrice;
            gold = save.gameProgress.gold;
            _window.Tap(sale.sellButton!);
            var confirm = ui.Popup<PopEquipmentSell>()!;
            _window.Step(5);
            shots.Add(_window.Take($"sell-confirm-{locale}"));
            _window.Tap(confirm.sellButton.button!);
            Assert.True(_window.StepUntil(() => !save.inventoryEquipmentSaveData!.Any(e => e.uniqueId == single.uniqueId)), "the piece was sold");
            Assert.Equal(gold + price, save.gameProgress.gold);
            Mirrored("sell one");

            // The bulk sale built afresh: rank 1 left out, the whole attack set picked and sold.
            Assert.True(_window.StepUntil(() => ui.Popup<PopRemoveSelectEquipments>() is { IsRebuilding: false } && !AnySellConfirm(ui)), "the bulk sale came back");
            sale = ui.Popup<PopRemoveSelectEquipments>()!;
            // Toggle 0 stands for rank 1 and starts switched on, so a single tap leaves that rank
            // out and rebuilds the list.
            _window.Tap(sale.rankSelectToggles[0].button!);
            Assert.True(_window.StepUntil(() => !sale.IsRebuilding), "rank 1 was left out");
            Assert.All(sale.SetBlocks.SelectMany(b => b.Slots()), s => Assert.NotEqual(1, s.GetEquipmentSaveData()!.rank));
            var attack = sale.SetBlocks.Single(b => b.set == EquipmentSet.AttackSet);
            // Taken from the slots on show, so it holds what the set toggle should pick. Of the
            // pieces in Storage these are numbers 0, 1 and 6; the attack helmet, number 5, is rank
            // 1 and filtered out. None is worn, as the weapon was taken off earlier.
            var bulk = attack.Slots().Select(s => s.GetEquipmentSaveData()!.uniqueId).ToList();
            _window.Tap(attack.allSelectToggle.button!);
            // Compared right after the tap, because picking is local to the popup. Ids are sorted
            // since the order of picking does not matter.
            Assert.Equal(bulk.Order(), sale.Selected[EquipmentSet.AttackSet].Select(e => e.uniqueId).Order());
            shots.Add(_window.Take($"sale-bulk-{locale}"));
            price = sale.SellPrice;
            gold = save.gameProgress.gold;
            _window.Tap(sale.sellButton!);
            _window.Step(5);
            confirm = ui.Popup<PopEquipmentSell>()!;
            _window.Tap(confirm.sellButton.button!);
            // Waits until the last of the set has left the save, so a sale that removes only part
            // of it times out here.
            Assert.True(_window.StepUntil(() => !save.inventoryEquipmentSaveData!.Any(e => bulk.Contains(e.uniqueId))), "the set was sold");
            Assert.Equal(gold + price, save.gameProgress.gold);
            Assert.True(_window.StepUntil(() => ui.Popup<PopRemoveSelectEquipments>() is { IsRebuilding: false } && !AnySellConfirm(ui)), "the bulk sale came back");
            _window.Step(5);
            shots.Add(_window.Take($"sold-{locale}"));
            Mirrored("bulk sale");
        }
        finally
        {
            (context.EquipmentPool, context.EquipmentRules, EquipmentHooks.CurrentEquipped, EquipmentHooks.EquipChosenAtOnce) = (pool, rules, current, atOnce);
            // The language and the selection outlive this test, so without these resets the next
            // language row would start from this one's state.
            LocalizationManager.Tables.Select(language);
            HeroRoster.Instance.currentUISelectUnitData = null;
            selection.ResetAllData();
            selection.upgradeEquipmentSaveData = null;
            // Closes the window and server before the pictures and logs are examined, so lines
            // logged during shutdown are checked too.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[equipment tab] screenshot: {shot}");
            var picture = Picture.Load(shot);
            // A picture of another size means that the window was not drawn at the size the layout
            // is checked for.
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        // The refusal staged above is part of this run, so a refused request must not be logged as
        // an error either.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// The server's ids for the stored pieces, in Storage order. The test framework makes a new
    /// instance for each language row, so the list starts empty each time.
    /// </summary>
    readonly List<string> _made = [];

    static bool AnySellConfirm(LobbyUIManager ui) => ui.Popup<PopEquipmentSell>() != null;

    /// <summary>
    /// Throws when the piece is not listed, so a tap on a filtered-out or not yet built slot fails
    /// at the lookup.
    /// </summary>
    static EquipmentSlot SlotOf(HeroEquipmentWindow tab, EquipmentSaveData piece) => tab.SetBlocks.SelectMany(b => b.Slots()).First(s => s.GetEquipmentSaveData() == piece);

    static EquipmentSlot SlotOf(PopRemoveSelectEquipments sale, EquipmentSaveData piece) => sale.SetBlocks.SelectMany(b => b.Slots()).First(s => s.GetEquipmentSaveData() == piece);

    /// <summary>A new player on the local back end, the storage made by its development route, gold granted; the device starts from the server's save.</summary>
    SaveData SignIn()
    {
        // Has to come first: the ticket sent with the requests below and the player id both result
        // from this sign-in.
        var playerId = _program.SignInNewPlayer();
        var first = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), playerId, UnitDataInitializer.StartingHeroes(UnitDataManager.Instance!.Catalogue));
        using (var http = new HttpClient { BaseAddress = _server.BaseAddress })
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", PlatformClient.SessionTicket);
            // The development route adds pieces to a stored save, so the first save is uploaded
            // before any piece is made. The leading slash is trimmed to keep the route relative to
            // the base address.
            var bootstrap = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(first, DateTime.UtcNow), Encoding.UTF8, "application/json");
            Assert.True(http.PostAsync(UserRoutes.Bootstrap.TrimStart('/'), bootstrap).GetAwaiter().GetResult().IsSuccessStatusCode, "the first save was stored");
            foreach (var (set, type, rarity, rank) in Storage)
            {
                // A fresh operation id per piece, so that two pieces are not taken for one
                // repeated request.
                var body = new { opId = Guid.NewGuid().ToString("N"), tdVersion = ServerEquipmentApiWire.TD_VERSION_EQUIPMENT, equipmentSet = set, type, rarity, rank, level = 0 };
                var reply = http.PostAsJsonAsync(EquipmentRoutes.Create.TrimStart('/'), body).GetAwaiter().GetResult();
                var made = reply.Content.ReadFromJsonAsync<ServerEquipmentApiWire.CreateResponse>(BackendJson.Options).GetAwaiter().GetResult()!;
                Assert.True(made.Ok, made.Error);
                _made.Add(made.Equipment!.UniqueId);
            }
        }
        // Read back only after the pieces were made, so that writing it again with the gold added
        // keeps them.
        var seeded = _server.Inspect.Player(playerId).Save!;
        seeded.gameProgress.gold = 5_000_000;
        seeded.TryMarkTutorialCompleted("GameStart");
        _server.Seed.Player(playerId, seeded);
        var data = DataManager.EnsureInstance();
        // Read again after seeding so the device starts at the version the server now holds. The
        // deep copy keeps the two saves separate objects; otherwise the later comparisons would
        // check a save against itself.
        data.saveData = _server.Inspect.Player(playerId).Save!.DeepCopy();
        // Runs after the save is in place, because the heroes the test picks from the roster must
        // belong to this player.
        HeroRoster.Instance.InitializedUnitData();
        return data.saveData;
    }

    static LobbyUIManager BuildScene()
    {
        GameArt.Preload().Register(Umbrafell.Engine.Rendering.Sprites.SpriteRegistry.Shared);
        var canvas = new Node("Equipment Canvas").Add<UiCanvas>();
        var root = canvas.Node;
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        var messages = KitLook.Fill(root, "Messages").Node;
        // Lists the two tabs and five popups that the story opens, plus tooltips and system
        // messages. A step that opens another screen needs its state added here.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            .. KitTemplates.TooltipPools(),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            .. LobbyScreens.Pools([LobbyScreens.HeroWindowHeroStatusState, LobbyScreens.HeroWindowEquipmentState, LobbyScreens.PopEquipEquipmentState,
                LobbyScreens.PopRemoveEquipmentState, LobbyScreens.PopUpgradeEquipmentState, LobbyScreens.PopRemoveSelectEquipmentsState,
                LobbyScreens.PopEquipmentSellState]),
        ]);
        new Node("Button Locks").Add<ButtonLockManager>();
        new Node("State Manager").Add<StateManager>();
        // The roots are assigned in the configuring callback. Popups and overlays share one layer,
        // while system windows and messages have their own, created later.
        var ui = new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = canvas;
        });
        KitTemplates.TooltipLayers(root);
        return ui;
    }
}
