/*
 * Walks the lobby's hero screens in one long scenario per language, with the save and the canvas
 * built by hand in place of the game's root. BuildSave fills the roster, BuildScene lays out the
 * layers, pools and managers, and the test then opens states and taps through them, checking both
 * the screens and the shared HeroRoster. Later steps lean on earlier ones: the hero chosen on the
 * status page is reused in the upgrade and information checks. Static hooks stand in for the
 * server and are put back in the finally block. Pictures are gathered as paths and examined only
 * after the program has closed.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.UI;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Desktop.Tests.Heroes;

/// <summary>
/// The heroes window in a real window, driven by taps: sorted through its drop-down, a hero tapped to open its page,
/// its upgrade pages, each playing its tutorial through by taps on the first visit; a screenshot in each language
/// for a person to look at.
/// </summary>
public class HeroScreensWindowTests
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    /// <summary>
    /// Handed to the window driver as its map from name to path. Callers put the locale in the
    /// name, so the two language cases keep separate pictures.
    /// </summary>
    static string Shot(string name) => Path.Combine(Folder, $"heroes-{name}.png");

    /// <summary>
    /// The steps depend on this mix: at least one hero at its level cap for the rank-up page, one
    /// below it for the level-up page, and Dawn Champion for the promotion checks. Two heroes share
    /// level 9 and rank 1, so the sorted orders contain a tie.
    /// </summary>
    static readonly (string Name, int Level, int Rank)[] Roster =
    [
        ("Rookie Swordsman", 9, 1), ("Stout Mercenary", 3, 2), ("Brave Knight", 14, 3), ("Crimson Duelist", 1, 4),
        ("Dawn Champion", 20, 5), ("Hedge Archer", 9, 1), ("Oak Warden", 30, 3), ("Wise Wizard", 12, 3),
        ("Village Guard", 10, 1), ("Frost Adept", 17, 2), ("Moss Druid", 22, 3),
    ];

    /// <summary>
    /// Both fields are set at the start of the test. PlayTutorial reads the window from here, so it
    /// can be called only after that.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_heroes_window_is_sorted_by_taps_and_a_tapped_hero_opens_its_page(string locale)
    {
        // Declared before the program so that it hears the start-up too; using variables are
        // disposed in reverse order, so it also outlives the program.
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        // With two settle frames, each picture is taken on the third frame stepped after the call.
        using var program = InProcessProgram.Start("hero-screens", host => new(host, Shot) { ShotSettleFrames = 2 });
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        // Declared outside the try so that the finally block can select the earlier language
        // again.
        string? language = null;
        // No back end here: the tutorials' completion reports are answered as the server would.
        var report = TutorialCompletedApi.Post;
        // The hook is static and would outlast this test, hence the copy kept above for the
        // finally block.
        TutorialCompletedApi.Post = (_, reply) => Answered(reply);
        // Nor is there the game's root: a codex tap's reward claim is only noted.
        var claim = HeroHooks.GiveCodexUnitReward;
        // Fills in the order of the claims. The codex step compares the whole list with a single
        // name, so a claim made too early or twice fails there.
        var claimed = new List<string>();
        HeroHooks.GiveCodexUnitReward = (_, hero) => claimed.Add(hero.unitSaveData.unitName);
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            AppServices.Install(_host);
            _host.Start();
            // The game takes a new language at its next start, so each language gets screens built in it.
            language = LocalizationManager.Tables.Selected?.Code;
            LocalizationManager.Tables.Select(locale);
            // The save comes before the scene, so the roster already holds its units when the
            // heroes window is first opened.
            BuildSave();
            var ui = BuildScene();
            _window.Step(2);

            StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
            _window.Step(10);
            var window = ui.Window<HeroesWindow>()!;
            // Turns a list into one line such as "Dawn Champion 5/20" (rank, then level), so a
            // wrong order can be read straight from the failed assertion.
            static string Names(IEnumerable<UnitData> units) => string.Join(", ", units.Select(u => $"{u.unitSaveData.unitName} {u.unitSaveData.rank}/{u.unitSaveData.level}"));
            // The expected order comes from UnitSorter itself, so this checks which sort the
            // window opens with, not the sorter's own rule.
            Assert.Equal(Names(UnitSorter.Sort(HeroRoster.Instance.unitDatas, UnitSortType.Rank, true)), Names(window.shownUnits));
            shots.Add(_window.Take($"roster-{locale}"));

            // The drop-down opens below its face; its first option orders by level.
            var face = window.unitSortDropdown!.Node.Get<UiRect>()!.ScreenRect;
            _window.TapAt(face.X + face.Width / 2, face.Y + face.Height / 2);
            Assert.True(window.unitSortDropdown.dropdown!.IsOpen);
            shots.Add(_window.Take($"sort-open-{locale}"));
            // Screen rectangles count y upwards, so face.Y is the bottom edge and 24 less lies
            // just below it, on the first option. With a bottom edge at 500 the tap is at 476,
            // which TapAt turns into window pixel 720 - 476 = 244.
            _window.TapAt(face.X + face.Width / 2, face.Y - 24);
            Assert.False(window.unitSortDropdown.dropdown.IsOpen);
            Assert.Equal((int)UnitSortType.Level, window.unitSortDropdown.dropdown.Value);
            // Levels are read from the slots' labels, so this tests what the player sees; a label
            // with anything but a number would throw here.
            var levels = window.Slots().Select(s => int.Parse(s.level!.Text)).ToList();
            // Only the numbers are compared, so the two level 9 heroes may stand in either order.
            Assert.Equal(levels.OrderDescending(), levels);
            shots.Add(_window.Take($"by-level-{locale}"));

            // The direction arrow turns the order round.
            _window.Tap(window.unitSortDropdown.sortDirectionButton!.Node.Get<UiButton>()!);
            levels = window.Slots().Select(s => int.Parse(s.level!.Text)).ToList();
            Assert.Equal(levels.Order(), levels);

            // Kept before the tap, for the identity check and for the next button's step below.
            // Levels now ascend, so this is the roster's lowest, Crimson Duelist at level 1.
            var first = window.shownUnits[0];
            _window.Tap(window.Slots()[0].button!);
            Assert.Same(first, HeroRoster.Instance.currentUISelectUnitData);
            Assert.Equal(nameof(LobbyScreens.HeroWindowHeroStatusState), ui.mainState);
            var page = ui.Window<HeroStatusWindow>()!;
            _window.Step(5);
            shots.Add(_window.Take($"status-{locale}"));
            _window.Tap(page.allStatButton!);
            var allStat = ui.Popup<AllStatWindow>()!;
            _window.Step(5);
            Assert.Equal(StatDisplayDefinitions.AllStats.Count, allStat.Rows().Count());
            // Each descriptive pair leads with its icon: the attack style's, the attribute's, the circle before race and role.
            var shownKind = HeroRoster.Instance.currentUISelectUnitData!.UnitBaseStat;
            Assert.Same(KitSprites.Style(shownKind.attackStyle), allStat.unitStyleIcon!.Sprite);
            Assert.Same(KitSprites.Attribute(shownKind.attribute), allStat.unitAttributeIcon!.Sprite);
            Assert.All(new[] { allStat.unitRaceIcon!, allStat.unitTypeIcon! }, i => Assert.Same(KitSprites.Circle(), i.Sprite));
            shots.Add(_window.Take($"all-stat-{locale}"));
            _window.Tap(allStat.backButton!);
            // The popup closes alone: the main state beneath it has to be the hero page still.
            Assert.Null(ui.Popup<AllStatWindow>());
            Assert.Equal(nameof(LobbyScreens.HeroWindowHeroStatusState), ui.mainState);
            // The page steps through the roster by rank, whatever order the rows showed.
            _window.Tap(page.nextButton!);
            // The remainder wraps the last hero round to the first: with eleven units, index 10
            // leads to (10 + 1) % 11 = 0.
            Assert.Same(window.unitList[(window.unitList.IndexOf(first) + 1) % window.unitList.Count], HeroRoster.Instance.currentUISelectUnitData);
            // On to a hero below its level cap, which can take material.
            for (int i = 0; i < window.unitList.Count && HeroRoster.Instance.currentUISelectUnitData!.unitSaveData.IsMaxLevel(); i++) _window.Tap(page.nextButton!);
            // The search above stops after one full round, so a roster with every hero at its cap
            // fails at the next assertion instead of looping forever. This hero is used again for
            // the tabs, the skill count and the information popup.
            var hero = HeroRoster.Instance.currentUISelectUnitData!;
            Assert.False(hero.unitSaveData.IsMaxLevel());

            // The upgrade page: a hero and a book picked by taps, the bar of levels showing where they lead.
            _window.Tap(page.upgradeButton!);
            var upgrade = ui.Window<HeroUpgradeWindow>()!;
            _window.Step(5);
            Assert.Equal(HeroUpgradeWindow.LevelUpPage, upgrade.Page);
            // The tutorial lies over the page, so it is played to its end before the picks are
            // tapped.
            PlayTutorial(HeroUpgradeWindow.LevelUpPage, locale, shots);
            var material = upgrade.MaterialSlots().First();
            _window.Tap(material.button!);
            // Slots and shownMaterials run in the same order, so tapping the first slot must pick
            // entry 0 and nothing else.
            Assert.Equal([upgrade.shownMaterials[0]], upgrade.selection.levelUpMaterialUnits);
            Assert.True(material.IsSelected);
            _window.Tap(upgrade.ItemSlot(UpgradeRules.LevelUpBookFire).plusButton!);
            Assert.Single(upgrade.selection.levelUpMaterialUpBook);
            Assert.True(upgrade.upgradeButton!.Interactable);
            Assert.Contains("→", upgrade.previewText!.Text);
            // The bar walks to the level the picks reach, a tenth of a second a level.
            _window.Step(90);
            // The 90 frames are 1.5 seconds of game time, enough for 15 levels at that pace. Picks
            // that lead further would need a longer wait here.
            Assert.False(upgrade.levelBar!.IsAnimating);
            Assert.NotEqual("+0", upgrade.levelBar.nextLevel!.Text);
            shots.Add(_window.Take($"level-up-{locale}"));

            _window.Tap(upgrade.rankUpTab!);
            // The hero was just shown to be below its cap and no upgrade has been sent, so the
            // level-up page is expected: the tap on the rank-up tab must be refused.
            Assert.Equal(hero.unitSaveData.IsMaxLevel() ? HeroUpgradeWindow.RankUpPage : HeroUpgradeWindow.LevelUpPage, upgrade.Page);
            _window.Tap(upgrade.skillUpTab!);
            Assert.Equal(HeroUpgradeWindow.SkillUpPage, upgrade.Page);
            PlayTutorial(HeroUpgradeWindow.SkillUpPage, locale, shots);
            _window.Step(5);
            // Skills that come from equipment are left out of the count, as they get no slot on
            // this page.
            Assert.Equal(hero.unitSaveData.GetNonEquipmentSkills().Count, upgrade.SkillSlots().Count());
            shots.Add(_window.Take($"skill-up-{locale}"));

            // A hero at its rank's top level opens the rank-up page, and its tutorial, once.
            HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas.First(u => u.unitSaveData.IsMaxLevel());
            // The same tab that was refused before now opens, because the selection was changed
            // directly on the roster to a hero at its cap.
            _window.Tap(upgrade.rankUpTab!);
            Assert.Equal(HeroUpgradeWindow.RankUpPage, upgrade.Page);
            PlayTutorial(HeroUpgradeWindow.RankUpPage, locale, shots);
            shots.Add(_window.Take($"rank-up-{locale}"));
            // Leaves the page and comes back, then gives a second tutorial ten frames in which to
            // start; none may be running afterwards.
            _window.Tap(upgrade.levelUpTab!);
            _window.Tap(upgrade.rankUpTab!);
            _window.Step(10);
            Assert.False(TutorialProcessManager.Instance!.IsRunning);
            ui.CloseAllUI();

            // An owned hero in the information popup: its set-skill button tells what its complete sets give.
            UIUnitInformationUtil.OpenUnitInfoDefault(hero, isArena: false);
            _window.Step(3);
            // Only active nodes are searched, and Single fails when no popup or more than one is
            // open.
            var ownedInfo = ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
            Assert.True(ownedInfo.equipmentSkillButton!.Node.ActiveInHierarchy);
            _window.Tap(ownedInfo.equipmentSkillButton);
            _window.Step(10);
            shots.Add(_window.Take($"owned-info-set-skills-{locale}"));
            // TapAt counts from the bottom-left, so this is window pixel (40, 680), near the
            // corner. The information popup has to survive it, since its close button is tapped
            // next.
            _window.TapAt(40, 40);
            _window.Tap(ownedInfo.closeButton!);
            ui.CloseAllUI();

            // A monster of a stage, from the stage's information popup.
            Umbrafell.Stages.EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
            StateChanger.Open(LobbyScreens.PopStageInformationState);
            _window.Step(10);
            // The last entry of the stack is the popup on top, here the one just opened.
            var stageInfo = ui.PopupStack[^1].Node.Get<Umbrafell.Stages.Screens.PopStageInformation>()!;
            _window.Tap(stageInfo.heroSlots[0]!.button!);
            var monsterInfo = ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
            Assert.Equal(1, monsterInfo.Shown!.unitSaveData.level);
            _window.Step(5);
            shots.Add(_window.Take($"monster-{locale}"));
            _window.Tap(monsterInfo.closeButton!);
            Assert.Empty(ui.systemUIRoot.GetAllInChildren<PopHeroInformation>(includeInactive: false));
            ui.CloseAllUI();

            // A promotable hero's page shows what it becomes; a tap opens that kind as a fresh hero.
            StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
            _window.Step(10);
            var roster = ui.Window<HeroesWindow>()!;
            // The slot is found through its index in shownUnits, so the step holds whatever sort
            // the earlier taps left behind.
            _window.Tap(roster.Slots()[roster.shownUnits.FindIndex(u => u.unitSaveData.unitName == "Dawn Champion")].button!);
            var promotable = ui.Window<HeroStatusWindow>()!;
            _window.Step(90); // the motes behind the hero rise into view
            Assert.True(promotable.promotionUnitSlot!.Node.ActiveInHierarchy);
            shots.Add(_window.Take($"promotable-{locale}"));
            _window.Tap(promotable.promotionUnitSlot.button!);
            var targetInfo = ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
            Assert.Equal("Exalted Champion", targetInfo.Shown!.unitSaveData.unitName);
            _window.Step(5);
            shots.Add(_window.Take($"promotion-target-{locale}"));
            _window.Tap(targetInfo.closeButton!);
            _window.Tap(promotable.allStatButton!);
            _window.Step(5);
            // The all-stat popup carries a status block of its own, whose promotion slot is
            // separate from the one on the page.
            Assert.True(ui.Popup<AllStatWindow>()!.uintStatus!.promotionUnitSlot!.Node.ActiveInHierarchy);
            shots.Add(_window.Take($"promotable-all-stat-{locale}"));
            _window.Tap(ui.Popup<AllStatWindow>()!.backButton!);
            // Its upgrade page lights the promotion tab's dot.
            _window.Tap(promotable.upgradeButton!);
            _window.Step(5);
            Assert.Equal(HeroSpecialiseWindow.PromotionDotLit, ui.Window<HeroUpgradeWindow>()!.promotionSmallMenuGreenDot!.Color);
            shots.Add(_window.Take($"promotable-upgrade-{locale}"));
            ui.CloseAllUI();

            // The codex, from the heroes window, and a codex hero's page.
            StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
            _window.Step(10);
            _window.Tap(ui.Window<HeroesWindow>()!.codexButton!);
            // The codex is the same window type in another mode, told apart by isCodex; its heroes
            // are in shownBaseUnits rather than shownUnits.
            var codex = ui.Window<HeroesWindow>()!;
            Assert.True(codex.isCodex);
            _window.Step(5);
            shots.Add(_window.Take($"codex-{locale}"));
            _window.Tap(codex.Slots()[0].button!);
            Assert.Equal(nameof(LobbyScreens.HeroWindowHeroBaseStatusState), ui.mainState);
            // Compares the whole list, which proves that this tap claimed once and that no earlier
            // step claimed anything.
            Assert.Equal([codex.shownBaseUnits[0].unitBaseData.unitBaseStat!.unitName], claimed);
            _window.Step(5);
            shots.Add(_window.Take($"codex-hero-{locale}"));
        }
        finally
        {
            // The hooks, the language and the selected hero are static state shared with other
            // tests, so they are put back even when an assertion fails.
            TutorialCompletedApi.Post = report;
            HeroHooks.GiveCodexUnitReward = claim;
            LocalizationManager.Tables.Select(language);
            HeroRoster.Instance.currentUISelectUnitData = null;
            // Closes the program before the pictures and logs are examined. The using declaration
            // disposes it again at the end of the method, so Dispose has to tolerate a second
            // call.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[hero screens] screenshot: {shot}");
            // Reached only when every step passed. The size is all that is checked here; how the
            // screens look is left to a person.
            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        // Searched at every level, since a missing text need not be logged as an error.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// Replaces the save with a new one for each language case. The roster is initialised last,
    /// once the units are in the save.
    /// </summary>
    static void BuildSave()
    {
        var data = DataManager.EnsureInstance();
        data.saveData = new SaveData();
        var save = data.saveData;
        save.gameProgress.unitCapacity = 100;
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [.. Roster.Select(h => init.CreateInitialUnitSaveData(h.Name, h.Level, h.Rank, 0)!)];
        save.gameProgress.gold = 100_000;
        // The stage popup step later shows a stage of this campaign.
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        foreach (var book in UpgradeRules.LevelUpBooks.Concat(UpgradeRules.SkillBooks))
            save.inventoryData.AddToInventory(new ItemData(book, 3, 0, ItemType.General));
        HeroRoster.Instance.InitializedUnitData();
    }

    /// <summary>
    /// Builds just enough of the lobby for these screens and returns its manager. It needs
    /// UnitDataManager to exist already.
    /// </summary>
    static LobbyUIManager BuildScene()
    {
        GameArt.Preload().Register(Umbrafell.Engine.Rendering.Sprites.SpriteRegistry.Shared);
        Umbrafell.Stages.EpisodeDataManager.Instance = new Umbrafell.Stages.EpisodeDataManager(UnitDataManager.Instance!.Data);
        var canvas = new Node("Hero Canvas").Add<UiCanvas>();
        var root = canvas.Node;
        // Sibling layers are added from back to front, so their order decides what covers what.
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        var messages = KitLook.Fill(root, "Messages").Node;
        // The states listed include each one the test opens, directly or by a tap. A new step that
        // opens another screen needs its state added here.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            .. KitTemplates.TooltipPools(),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            .. LobbyScreens.Pools([LobbyScreens.HeroWindowRosterListState, LobbyScreens.HeroWindowHeroStatusState, LobbyScreens.HeroWindowUpgradeState,
                LobbyScreens.PopUpgradeResultState, LobbyScreens.PopStageInformationState, LobbyScreens.PopHeroAllStatOwnedState,
                LobbyScreens.HeroWindowCodexListState, LobbyScreens.HeroWindowHeroBaseStatusState]),
            new(PoolObject.PopHeroInformation, PopHeroInformation.Template(), 1),
            new(PoolObject.TutorialMask, TutorialMask.Template(), 1),
            new(PoolObject.DialogueBox, DialogueBox.Template(), 1),
        ]);
        new Node("Button Locks").Add<ButtonLockManager>();
        new Node("State Manager").Add<StateManager>();
        new Node("Tutorial").Add<TutorialProcessManager>(t => t.tutorialSequences = new TutorialSequences(UnitDataManager.Instance!.Data.tutorials.sequences));
        var ui = new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            // Popups and overlays share one layer. Hero information popups are looked for under
            // the system layer instead.
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = canvas;
        });
        // Comes before the tutorial layer, which has to be added last to cover the tooltips as
        // well.
        KitTemplates.TooltipLayers(root);
        // The tutorials lie over everything else.
        ui.canvasRoot = KitLook.Fill(root, "Tutorial").Node;
        return ui;
    }

    /// <summary>
    /// Yields once before replying, so the answer comes on a later step of the coroutine and not
    /// within the call, as with a real request. The reply is the same success for every tutorial.
    /// </summary>
    static System.Collections.IEnumerator Answered(Action<TutorialCompletedApi.SaveRes> reply)
    {
        yield return null;
        reply(new TutorialCompletedApi.SaveRes { ok = true, saveVersion = 1, total = 1, added = 1 });
    }

    /// <summary>
    /// A new player is made for each page, and its pictures join the same list, so they go through
    /// the size check too.
    /// </summary>
    void PlayTutorial(string id, string locale, List<string> shots) => new PageTutorialPlayer(_window).Play(id, locale, shots);
}
