/*
 * Drives the hero specialisation pages with simulated taps, once per locale, and checks that the
 * client's save and the back end's save agree at the end. The test method starts the program, then
 * SignIn seeds a player and loads the client's data, and BuildScene builds the lobby UI over that
 * data. The sections then run on one roster and one inventory, picking heroes by the ids SignIn
 * returned, so their order matters. Screenshots and captured logs are examined after the program
 * has ended.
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
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Heroes;

/// <summary>
/// The specialisations of a hero in a real window against the local back end, played with the mouse: a skill taken
/// (the roulette runs) and removed, an awakening, both crafts, trait steps and their reset after the confirmation,
/// a promotion by its recipe, and a locked hero missing from the materials. Each page's first visit (the upgrade
/// window's level-up page on the way in too) plays its tutorial through by taps first. Each step keeps a screenshot.
/// </summary>
public class SpecialiseWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    /// <summary>
    /// Handed to the window driver as its naming function, so a Take of "awaken-en-US" goes to
    /// specialise-awaken-en-US.png in the gallery folder.
    /// </summary>
    static string Shot(string name) => Path.Combine(Folder, $"specialise-{name}.png");

    EngineHost _host = null!;
    GameWindowDriver _window = null!;
    /// <summary>
    /// Read through _program, so the test must assign that field before SignIn or the closing save
    /// checks use the server.
    /// </summary>
    ServerHost _server => _program.Server!;
    InProcessProgram _program = null!;

    /// <summary>
    /// Both runs write to the same folder, so screenshot names carry the locale to keep one run
    /// from overwriting the other's pictures.
    /// </summary>
    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void Each_specialisation_is_played_by_taps_and_both_saves_end_equal(string locale)
    {
        // Opened before the program starts and read after it has ended, so errors logged during
        // start-up and shutdown also fail the test.
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        // DevEndpoints is switched on because SignIn grants a hero and gold over the development
        // routes.
        using var program = InProcessProgram.Start("specialise", host => new(host, Shot) { ShotSettleFrames = 2 }, new ServerOptions { DevEndpoints = true });
        _program = program;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        // Stays null until the selected language has been read, which tells the finally block
        // whether there is anything to restore.
        string? language = null;
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            var engine = EngineServices.Install(_host);
            // The game clock and the snapshot folder come from the engine services, so those are
            // installed first. Both are set before the game's own services go in and the host
            // starts.
            UfTimeService.Device = engine.Clock;
            LocalSnapshotStore.Folder = engine.Folder;
            AppServices.Install(_host);
            _host.Start();
            // Remembered before the switch because the tables are static: without restoring it,
            // this run's locale would carry over into later tests.
            language = LocalizationManager.Tables.Selected?.Code;
            LocalizationManager.Tables.Select(locale);
            // Runs before BuildScene so that the save and the roster are filled by the time any
            // window opens on them.
            var heroes = SignIn();
            var ui = BuildScene();
            _window.Step(2);
            // Looks the hero up afresh on each call, so a check made after a server step sees what
            // the roster holds at that moment.
            UnitData Hero(string id) => HeroRoster.FindUnitDataById(id)!;

            // The lock, on the hero page: one hero locked, to be missed among the materials below.
            HeroRoster.Instance.currentUISelectUnitData = Hero(heroes.Locked);
            StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
            _window.Step(10);
            var page = ui.Window<HeroStatusWindow>()!;
            _window.Tap(page.lockButton!.button!);
            // Waiting for the request to finish as well as for the locked state keeps the next
            // step from starting while the lock is still in flight.
            Assert.True(_window.StepUntil(() => !page.lockButton.InFlight && page.lockButton.IsLocked), "the lock was taken");
            shots.Add(_window.Take($"locked-{locale}"));

            // The steal, from the upgrade window's tab.
            HeroRoster.Instance.currentUISelectUnitData = Hero(heroes.Target);
            // The page is already open on the locked hero, so it is initialised again after the
            // selection changes, before its upgrade button is tapped.
            page.InitializedWindow();
            _window.Tap(page.upgradeButton!);
            _window.Step(5);
            var upgrade = ui.Window<HeroUpgradeWindow>()!;
            // The upgrade window opens on its level-up page, whose tutorial a player meets first.
            PlayTutorial(HeroUpgradeWindow.LevelUpPage, locale, shots);
            // The tab is found by node name, which is the page's id followed by "Tab"; renaming
            // either side makes First throw.
            _window.Tap(upgrade.Node.GetAllInChildren<UiButton>().First(b => b.Node.Name == HeroSpecialiseWindow.StealSkillPage + "Tab"));
            _window.Step(5);
            var window = ui.Window<HeroSpecialiseWindow>()!;
            PlayTutorial(HeroSpecialiseWindow.StealSkillPage, locale, shots);
            var steal = window.steal!;
            Assert.DoesNotContain(steal.shownMaterials, u => u.unitSaveData.uniqueId == heroes.Locked);
            // Cells and shownMaterials run in the same order, so the hero's index in one finds its
            // cell in the other. The next assertion confirms that the tap picked the intended
            // hero.
            _window.Tap(HeroSpecialiseWindow.Cells(steal.candidateList).ElementAt(steal.shownMaterials.FindIndex(u => u.unitSaveData.uniqueId == heroes.StealFood)).button!);
            Assert.Equal(heroes.StealFood, steal.Material?.unitSaveData.uniqueId);
            shots.Add(_window.Take($"steal-picked-{locale}"));
            _window.Tap(steal.stealButton!);
            // More than three trail entries show that the roulette is really moving, so the
            // picture is taken mid-run and not before the first step.
            Assert.True(_window.StepUntil(() => steal.rouletteTrail.Count > 3), "the roulette runs");
            shots.Add(_window.Take($"steal-roulette-{locale}"));
            Assert.True(_window.StepUntil(() => !steal.IsRunning, 1200), "the roulette ended");
            // This reference is kept for the removal and the trait steps below, so those waits
            // rely on the roster's object showing the new save data.
            var target = Hero(heroes.Target);
            // A newly taken skill is expected at the end of the list; isSteal then proves that the
            // last entry is not one the hero already had.
            var stolen = target.unitSaveData.GetNonEquipmentSkills()[^1];
            Assert.True(stolen.isSteal);
            _window.Step(10);
            shots.Add(_window.Take($"steal-done-{locale}"));
            // Remove buttons are indexed like the non-equipment skills, so the last skill's index
            // finds its button: with three skills, slot is 2.
            int slot = target.unitSaveData.GetNonEquipmentSkills().Count - 1;
            _window.Tap(steal.removeButtons[slot]);
            Assert.True(_window.StepUntil(() => target.unitSaveData.GetSkillByName(stolen.skillName) == null), "the stolen skill came off");

            // The awakening with its potions, then the potion craft from its button.
            HeroRoster.Instance.currentUISelectUnitData = Hero(heroes.Awakened);
            // Tabs are picked by position from here on: 1 is the awakening, 2 the promotion and 3
            // the traits. Reordering them would send these taps to the wrong page.
            _window.Tap(window.tabs[1]!);
            var awaken = window.awaken!;
            PlayTutorial(HeroSpecialiseWindow.AwakenPage, locale, shots);
            _window.Step(5);
            shots.Add(_window.Take($"awaken-{locale}"));
            _window.Tap(awaken.awakenButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopUpgradeResult>() != null), "the result shows");
            // SignIn creates this hero at awakening level 1 with the potions for that step, so one
            // awakening brings it to 2.
            Assert.Equal(2, Hero(heroes.Awakened).unitSaveData.awakenLevel);
            _window.Step(20);
            shots.Add(_window.Take($"awaken-result-{locale}"));
            _window.Tap(ui.Popup<PopUpgradeResult>()!.confirmButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopUpgradeResult>() == null && ui.Window<HeroSpecialiseWindow>()?.Page == HeroSpecialiseWindow.AwakenPage));
            _window.Tap(awaken.elementCraftButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopMaterialCraft>() != null));
            var craft = ui.Popup<PopMaterialCraft>()!;
            _window.Tap(craft.maxButton!);
            // The 25 small potions seeded in SignIn are what the maximum is worked out from;
            // changing that amount can change the expected 2.
            Assert.Equal(2, craft.CraftCount);
            shots.Add(_window.Take($"potion-craft-{locale}"));
            _window.Tap(craft.craftButton!);
            Assert.True(_window.StepUntil(() => !craft.Busy && craft.CraftCount == 0), "the potions were crafted");
            // This is the total held, so it also shows that the awakening left no medium earth
            // potion behind: the two are the ones just crafted.
            Assert.Equal(2, DataManager.Instance!.saveData.inventoryData.GetItemCount("EarthPotion_Medium"));
            _window.Tap(craft.closeButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopMaterialCraft>() == null));
            // The page shown again after the craft: its tutorial was played once and does not come back.
            _window.Step(10);
            Assert.False(TutorialProcessManager.Instance!.IsRunning);

            // Two trait steps, a reset after the confirmation, then the stone craft.
            HeroRoster.Instance.currentUISelectUnitData = Hero(heroes.Target);
            _window.Tap(window.tabs[3]!);
            var trait = window.trait!;
            PlayTutorial(HeroSpecialiseWindow.TraitPage, locale, shots);
            _window.Tap(trait.Rows().First(r => r.Stat == TraitStat.Endurance).button!);
            // Each tap waits for its own level and for the request to end, first level 1 and then
            // level 2, so the second tap cannot land while the first is in flight.
            for (int step = 1; step <= 2; step++)
            {
                _window.Tap(trait.upgradeButton!);
                Assert.True(_window.StepUntil(() => target.unitSaveData.GetTraitLevel(TraitStat.Endurance) == step && !trait.InFlight), "a trait step");
            }
            shots.Add(_window.Take($"traits-{locale}"));
            _window.Tap(trait.resetAllButton!);
            // Dialogs come from a pool, so inactive ones are left out of the search; Single then
            // insists that exactly one is showing.
            var dialog = ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>(includeInactive: false).Single();
            _window.Step(20);
            shots.Add(_window.Take($"traits-confirm-{locale}"));
            _window.Tap(dialog.confirmButton!);
            Assert.True(_window.StepUntil(() => target.unitSaveData.GetTotalTraitLevel() == 0 && !trait.InFlight && !dialog.Node.ActiveSelf), "the traits were reset");
            _window.Tap(trait.craftButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopMaterialCraft>() != null));
            craft = ui.Popup<PopMaterialCraft>()!;
            // A single press of plus, unlike the maximum used for the potions, so exactly one
            // medium stone is expected afterwards.
            _window.Tap(craft.plusButton!);
            _window.Tap(craft.craftButton!);
            Assert.True(_window.StepUntil(() => !craft.Busy && craft.CraftCount == 0), "the stone was crafted");
            Assert.Equal(1, DataManager.Instance!.saveData.inventoryData.GetItemCount("Water_SkillStone_Medium"));
            shots.Add(_window.Take($"stone-craft-{locale}"));
            _window.Tap(craft.closeButton!);
            Assert.True(_window.StepUntil(() => ui.Popup<PopMaterialCraft>() == null));

            // The promotion: the recipe's materials picked, the new hero revealed after.
            HeroRoster.Instance.currentUISelectUnitData = Hero(heroes.Promoted);
            _window.Tap(window.tabs[2]!);
            var promotion = window.promotion!;
            PlayTutorial(HeroSpecialiseWindow.PromotionPage, locale, shots);
            _window.Step(5);
            // The cell's index is looked up again for each material, so a list that changes after
            // a pick does not misdirect the next tap.
            foreach (var id in heroes.PromoteFood)
                _window.Tap(HeroSpecialiseWindow.Cells(promotion.candidateList).ElementAt(promotion.shownMaterials.FindIndex(u => u.unitSaveData.uniqueId == id)).button!);
            // SignIn made one hero for each material condition of the recipe, so with all of them
            // picked the button must accept a tap.
            Assert.True(promotion.promoteButton!.Interactable);
            shots.Add(_window.Take($"promotion-{locale}"));
            _window.Tap(promotion.promoteButton!);
            // The roster opens and the new hero is revealed over it.
            Assert.True(_window.StepUntil(() => ui.Popup<Umbrafell.Rewards.PopReward>() is { IsRevealing: false } pop && pop.Revealed.Count == 1
                && HeroRoster.FindUnitDataById(heroes.Promoted) == null),
                $"the promotion made its hero: {ui.mainState}, reveal {ui.Popup<Umbrafell.Rewards.PopReward>()?.Revealed.Count}, promoted gone {HeroRoster.FindUnitDataById(heroes.Promoted) == null}");
            // The promoted hero's id is gone by now, so the new hero is reached through the
            // roster's selection, which the promotion is expected to have moved.
            var made = HeroRoster.Instance.currentUISelectUnitData!;
            Assert.Equal(UnitDataManager.Instance!.Data.promotions.promotionData[0].resultUnitName, made.unitSaveData.unitName);
            _window.Step(40);
            shots.Add(_window.Take($"promoted-{locale}"));
            // Its get button leads back to the roster, where the missions' progress has settled.
            var get = ui.Popup<Umbrafell.Rewards.PopReward>()!.getButton!.button!;
            Assert.True(_window.StepUntil(() => get.Node.ActiveInHierarchy && get.Interactable), "the get button shows");
            _window.Tap(get);
            // Reaching the roster is not enough: the client must also hold the server's latest
            // save version, or the comparison below could catch the two mid-update.
            Assert.True(_window.StepUntil(() => ui.mainState == nameof(LobbyScreens.HeroWindowRosterListState)
                && _server.Inspect.Player(PlatformClient.PlayerId!).SaveVersion == DataManager.Instance.saveData.serverSaveVersion),
                $"back on the roster: {ui.mainState}, versions {_server.Inspect.Player(PlatformClient.PlayerId!).SaveVersion} / {DataManager.Instance.saveData.serverSaveVersion}");

            var player = _server.Inspect.Player(PlatformClient.PlayerId!);
            Assert.Equal(player.SaveVersion, DataManager.Instance.saveData.serverSaveVersion);
            // One fixed time goes into both payloads, so any difference between the two strings
            // comes from the saves themselves.
            var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            Assert.Equal(FirestorePayloadBuilderV1.BuildPayloadJson(player.Save!, at), FirestorePayloadBuilderV1.BuildPayloadJson(DataManager.Instance.saveData, at));
        }
        finally
        {
            if (language is not null) LocalizationManager.Tables.Select(language);
            // Ended here, ahead of the using declaration, so that the log checks below cover the
            // shutdown too. The second Dispose returns at once because the program remembers that
            // it has ended.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[specialise] screenshot: {shot}");
            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// Must follow the opening of the page straight away, since the player waits for that page's
    /// tutorial to start. It also adds the picture of the first step to shots.
    /// </summary>
    void PlayTutorial(string id, string locale, List<string> shots) => new PageTutorialPlayer(_window).Play(id, locale, shots);

    /// <summary>
    /// Heroes are passed on as unique ids because the client works on a copy of the save, where the
    /// objects created in SignIn are not the ones in the roster.
    /// </summary>
    sealed record Party(string Target, string StealFood, string Locked, string Awakened, string Promoted, List<string> PromoteFood);

    /// <summary>
    /// Signs a new player in and gives it the heroes and materials: the steal's material hero and the gold come
    /// through the development routes (the hero grant and the gold grant), the rest of the heroes at their levels
    /// and the items through the test server's seed, which the routes have no counterpart for.
    /// </summary>
    Party SignIn()
    {
        var server = _server;
        // Comes first because the player id and the session ticket it leaves in PlatformClient go
        // into the requests below.
        var playerId = _program.SignInNewPlayer();
        var init = UnitDataManager.Instance!.Initializer;
        var first = NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), playerId, UnitDataInitializer.StartingHeroes(UnitDataManager.Instance.Catalogue));
        var recipe = UnitDataManager.Instance.Data.promotions.promotionData[0];
        var c = recipe.targetCondition;
        var target = init.CreateInitialUnitSaveData("Rookie Swordsman", 10, 1, 0)!;  // water
        var locked = init.CreateInitialUnitSaveData("Hedge Archer", 5, 1, 0)!;
        var awakened = init.CreateInitialUnitSaveData("Oak Warden", 30, 3, 1)!;      // earth
        // Built exactly at the recipe's required level, rank and awakening, so the hero qualifies
        // whatever values the static data holds.
        var promoted = init.CreateInitialUnitSaveData(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken)!;
        var food = recipe.materialConditions.Select(m => init.CreateInitialUnitSaveData(m.unitName, m.requiredLevel, m.requiredRank, m.requiredAwaken)!).ToList();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        HttpRequestMessage Post(string route, HttpContent body)
        {
            // Without its leading slash the route is resolved relative to the base address; with
            // it, any path in that address would be replaced.
            var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/')) { Content = body };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", PlatformClient.SessionTicket);
            request.Headers.Add("X-PlayFabId", playerId);
            return request;
        }
        // The first save has to be stored before it can be read back, changed and seeded below.
        Assert.True(http.Send(Post(UserRoutes.Bootstrap, new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(first, DateTime.UtcNow), Encoding.UTF8, "application/json"))).IsSuccessStatusCode, "the first save was stored");
        var seeded = server.Inspect.Player(playerId).Save!;
        // Replaces the starting heroes, so the roster holds just the heroes the sections need
        // until the grant adds one more.
        seeded.unitSaveData = [target, locked, awakened, promoted, .. food];
        seeded.gameProgress.unitCapacity = 100;
        seeded.gameProgress.gem = 5;
        var kind = UnitDataManager.Instance.GetBaseDataForUnit(awakened.unitName)!.unitBaseData.unitBaseStat!;
        // The final 1 is the awakening level the hero was created with, so these are the potions
        // its next step costs.
        var potions = AwakenRules.StepPotions(UnitDataManager.Instance.Data.awakening, kind.rarity, kind.attribute, 1)!;
        foreach (var (name, count) in potions) seeded.inventoryData.AddToInventory(new ItemData(name, count, 0, ItemType.General));
        seeded.inventoryData.AddToInventory(new ItemData("EarthPotion_Small", 25, 0, ItemType.General));
        seeded.inventoryData.AddToInventory(new ItemData("Water_SkillStone_Small", 30, 0, ItemType.General));
        seeded.TryMarkTutorialCompleted("GameStart");
        server.Seed.Player(playerId, seeded);
        // Granted after the seeding because the seeded save was read earlier and does not contain
        // this hero; seeding afterwards would store a save without it.
        Assert.True(http.Send(Post(TestGrantRoutes.GrantUnit, JsonContent.Create(new { unitName = "Brave Knight" }))).IsSuccessStatusCode, "the steal's material was granted");
        Assert.True(http.Send(Post(DevRoutes.GoldAdd, JsonContent.Create(new { opId = Guid.NewGuid().ToString("D"), amount = 1_000_000 }))).IsSuccessStatusCode, "the gold was granted");
        var stored = server.Inspect.Player(playerId).Save!;
        // The server creates this hero, so its id has to be read back. Single would throw if the
        // recipe's materials also included a Brave Knight.
        var stealFood = stored.unitSaveData!.Single(u => u.unitName == "Brave Knight").uniqueId!;
        var data = DataManager.EnsureInstance();
        // A deep copy keeps the client's save apart from the object read from the server, so the
        // final comparison is between two saves and not one object with itself.
        data.saveData = stored.DeepCopy();
        HeroRoster.Instance.InitializedUnitData();
        return new Party(target.uniqueId!, stealFood, locked.uniqueId!, awakened.uniqueId!, promoted.uniqueId!, [.. food.Select(f => f.uniqueId!)]);
    }

    LobbyUIManager BuildScene()
    {
        GameArt.Preload().Register(Umbrafell.Engine.Rendering.Sprites.SpriteRegistry.Shared);
        var canvas = new Node("Specialise Canvas").Add<UiCanvas>();
        var root = canvas.Node;
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        var messages = KitLook.Fill(root, "Messages").Node;
        // The pools cover the screens, popups and messages the test walks through; a new section
        // that opens another screen needs its state added to this list.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            .. KitTemplates.TooltipPools(),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            new(PoolObject.ConfirmDialog, MessageTemplates.ConfirmDialog(), 1),
            new(PoolObject.TutorialMask, TutorialMask.Template(), 1),
            new(PoolObject.DialogueBox, DialogueBox.Template(), 1),
            .. LobbyScreens.Pools([LobbyScreens.HeroWindowHeroStatusState, LobbyScreens.HeroWindowUpgradeState, LobbyScreens.HeroWindowSpecialiseState,
                LobbyScreens.PopUpgradeResultState, LobbyScreens.PopAwakenPotionCraftState, LobbyScreens.PopSkillStoneCraftState,
                LobbyScreens.HeroWindowRosterListState, LobbyScreens.PopRewardState]),
            .. UpgradeBurst.Pools(),
        ]);
        new Node("Button Locks").Add<ButtonLockManager>();
        new Node("State Manager").Add<StateManager>();
        // Takes the sequences from the static data, the same source the tutorial player reads its
        // steps from, so the two agree on step order.
        new Node("Tutorial").Add<TutorialProcessManager>(t => t.tutorialSequences = new TutorialSequences(UnitDataManager.Instance!.Data.tutorials.sequences));
        var ui = new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            // Overlays share the popup layer here, while system UI and messages have layers of
            // their own. The confirmation dialog is later looked up under the messages layer.
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = canvas;
        });
        KitTemplates.TooltipLayers(root);
        // The tutorials lie over everything else.
        ui.canvasRoot = KitLook.Fill(root, "Tutorial").Node;
        return ui;
    }
}
