/*
 * Drives the hero upgrade window in a headless lobby and checks what its widgets show and allow.
 * The constructor seeds a save with five heroes, gold, books and skulls, and the limits the tests
 * expect follow from those amounts. OpenUpgrade selects a hero, names a page in Ui.subState, opens
 * the upgrade state and steps until the window is there. The tests then press buttons through
 * OnClick and read back slot text, slot state and the window's selection. The selected hero lives
 * on the shared HeroRoster, so it must be set before the window opens and is cleared in Dispose.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>
/// The widgets of the upgrade pages: skill icons by the kind of skill, the material heroes and their picks, the
/// counted books and skulls with their limits, and the rank-up row.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroUpgradeWidgetsTests : LobbyHostTest
{
    public HeroUpgradeWidgetsTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        var hero = init.CreateInitialUnitSaveData("Brave Knight", 30, 3, 0)!;
        hero.uniqueId = "hero-knight";
        // A rookie at its rank's cap, two rank-1 heroes it may take, and one far below its cap.
        save.unitSaveData = [hero, init.CreateInitialUnitSaveData("Rookie Swordsman", 10, 1, 0)!, init.CreateInitialUnitSaveData("Hedge Archer", 9, 1, 0)!,
            init.CreateInitialUnitSaveData("Village Guard", 3, 1, 0)!, init.CreateInitialUnitSaveData("Oak Warden", 1, 3, 0)!];
        save.gameProgress.gold = 100_000;
        // Two of each book: enough for the bag itself to be the limit in one ItemLimits row, and
        // one more than the single book the other book rows allow.
        foreach (var item in new[] { UpgradeRules.LevelUpBookFire, UpgradeRules.SkillBookRare, UpgradeRules.SkillBookEpic })
            save.inventoryData.AddToInventory(new ItemData(item, 2, 0, ItemType.General));
        // Five rank-3 skulls against the three a rank-3 hero takes, so the rank-up page's limit is
        // met while the bag still holds two.
        save.inventoryData.AddToInventory(new ItemData(UpgradeRules.SkullName(3), 5, 3, ItemType.RankSkullUnit));
    })
    {
    }

    public override void Dispose()
    {
        // The selection sits on the static roster instance, so it is dropped here before the base
        // class tears the lobby down.
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    /// <summary>
    /// Builds a definition whose level values are "1" up to the given count. The count is what the
    /// level text shows after the slash: five values give "2/5" for a skill at level 2. Zero gives
    /// an empty list, the case of a skill without levels.
    /// </summary>
    static SkillBaseStatAndAssetData Definition(SkillMode mode, int levels) =>
        new() { skillBaseStat = new SkillBaseStat { skillMode = mode, levelValues = [.. Enumerable.Range(1, levels).Select(i => i.ToString())] } };

    /// <summary>
    /// Unique wins over stolen for the frame, as the second row shows, yet a stolen skill still
    /// reads a bare "1" whatever its level: the passive at level 4 does too. Only when neither flag
    /// is set does the mode choose the colour. With display off the text is empty, and with no
    /// level values there is no slash.
    /// </summary>
    public static TheoryData<bool, bool, SkillMode, int, int, bool, string, Rgba> Skills => new()
    {
        // unique, stolen, mode, level, levels, display → level text, frame
        { true, false, SkillMode.Active, 2, 5, true, "2/<color=#ffffff>5</color>", HeroSkillSlot.UniqueColor },
        { true, true, SkillMode.Active, 1, 5, true, "1", HeroSkillSlot.UniqueColor },
        { false, true, SkillMode.Passive, 4, 5, true, "1", HeroSkillSlot.StolenColor },
        { false, false, SkillMode.Active, 3, 5, true, "3/<color=#ffffff>5</color>", UIStyleUtil.ReturnBuffColor(SkillMode.Active) },
        { false, false, SkillMode.Passive, 3, 5, false, "", UIStyleUtil.ReturnBuffColor(SkillMode.Passive) },
        { false, false, SkillMode.None, 1, 0, true, "1", UIStyleUtil.ReturnBuffColor(SkillMode.None) },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void An_icon_is_framed_by_the_kind_of_skill_and_counts_its_levels(bool unique, bool stolen, SkillMode mode, int level, int levels, bool display, string text, Rgba frame)
    {
        var skill = new SkillSaveData { skillName = "Any", isUnique = unique, isSteal = stolen, skillLevel = level };
        var definition = Definition(mode, levels);
        Assert.Equal(frame, HeroSkillSlot.StyleColor(skill, definition));
        Assert.Equal(text, HeroSkillSlot.LevelText(skill, definition, display));
    }

    [Fact]
    public void The_skill_up_page_shows_the_heros_skills_and_a_tap_opens_the_skills_panel()
    {
        var hero = Hero("Brave Knight");
        HeroRoster.Instance.currentUISelectUnitData = hero;
        Ui.subState = HeroUpgradeWindow.SkillUpPage;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        var page = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(HeroUpgradeWindow.SkillUpPage, page.Page);
        // The level bar belongs to the level-up page, so it is hidden here and must return when
        // the page changes below.
        Assert.False(page.levelBar!.Node.ActiveSelf);

        var icons = page.SkillSlots().ToList();
        var skills = hero.unitSaveData.GetNonEquipmentSkills();
        Assert.NotEmpty(skills);
        // Names are compared in sequence, so the icons must keep the order of
        // GetNonEquipmentSkills as well as its content.
        Assert.Equal(skills.Select(s => s.skillName), icons.Select(i => i.Skill!.skillName));
        Assert.Contains("/", icons[0].level!.Text);

        icons[0].button!.OnClick.Invoke();
        Step(2);
        // Inactive tooltips are left out of the search, so the single match is the one the tap
        // opened.
        var shown = TooltipController.Instance!.Node.Root.GetAllInChildren<SkillTooltip>(includeInactive: false);
        Assert.Single(shown);

        // ShowPage turns the page inside the open window without another state change, and has to
        // take the skill icons away as it brings the bar back.
        page.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Empty(page.SkillSlots());
        Assert.True(page.levelBar.Node.ActiveSelf);
    }

    [Fact]
    public void The_upgrade_page_is_the_one_it_was_opened_on_whatever_else_writes_the_sub_state()
    {
        HeroRoster.Instance.currentUISelectUnitData = Hero("Brave Knight");
        Ui.subState = HeroUpgradeWindow.RankUpPage;
        // The sub-state names the rank-up page and the arguments name the skill-up page, so the
        // result shows that the arguments win.
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(HeroUpgradeWindow.SkillUpPage));
        Step(3);
        var window = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(HeroUpgradeWindow.SkillUpPage, window.Page);

        // Another screen's page in the lobby's sub-state does not turn this one's page when it draws again.
        Ui.subState = "BuyWithGems";
        // A redraw keeps the window's own page and kind, and writes that page back over
        // "BuyWithGems" in the sub-state.
        window.InitializedWindow();
        Assert.Equal((HeroUpgradeWindow.SkillUpPage, UnitUpgradeType.SkillUp), (window.Page, window.Kind));
        Assert.Equal(HeroUpgradeWindow.SkillUpPage, Ui.subState);
    }

    /// <summary>
    /// Returns the roster's own object, so tests can compare picks by reference. First throws when
    /// no seeded hero has the name.
    /// </summary>
    UnitData Hero(string name) => HeroRoster.Instance.unitDatas.First(u => u.unitSaveData.unitName == name);

    /// <summary>
    /// The hero and the sub-state are written before Open because the window picks up both while it
    /// opens. The page is asserted so that a test never goes on with a different one.
    /// </summary>
    HeroUpgradeWindow OpenUpgrade(string hero, string page)
    {
        HeroRoster.Instance.currentUISelectUnitData = Hero(hero);
        Ui.subState = page;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        var window = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(page, window.Page);
        return window;
    }

    /// <summary>
    /// True when an active toast carries the localized text of the key. Comparing the looked-up
    /// text keeps the check independent of the language in use, and a toast pool that does not
    /// exist counts as not shown.
    /// </summary>
    static bool Shown(string key)
    {
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, key);
        return ObjectPooler.TryGetAllPools<SystemMessage>(PoolObject.SystemMessage, out var toasts)
            && toasts!.Any(m => m.Node.ActiveSelf && m.messageText!.Text == text);
    }

    /// <summary>
    /// Each row meets a different limit. Oak Warden at level 1 can use both books, so the bag runs
    /// out and no message is checked. Hedge Archer at level 9 is one level below the rank-1 cap of
    /// 10, so one book is enough. A rank-3 hero takes three of the five skulls.
    /// </summary>
    public static TheoryData<string, string, string, int, string?> ItemLimits => new()
    {
        // hero, page, item, presses of plus → pieces picked, the refusal of the press past the limit
        { "Oak Warden", HeroUpgradeWindow.LevelUpPage, UpgradeRules.LevelUpBookFire, 2, null },               // the bag's two, then nothing
        { "Hedge Archer", HeroUpgradeWindow.LevelUpPage, UpgradeRules.LevelUpBookFire, 1, "Common_ReachedMax" }, // one book reaches the cap
        { "Brave Knight", HeroUpgradeWindow.SkillUpPage, UpgradeRules.SkillBookRare, 1, "Material_SelectCompleted" }, // a skill-up takes one
        { "Brave Knight", HeroUpgradeWindow.RankUpPage, UpgradeRules.SkullName(3), 3, "Material_SelectCompleted" },    // as many as the rank
    };

    [Theory]
    [MemberData(nameof(ItemLimits))]
    public void Plus_stops_at_the_bag_or_the_pages_limit_and_minus_at_none(string hero, string page, string item, int picked, string? refusal)
    {
        var window = OpenUpgrade(hero, page);
        var slot = window.ItemSlot(item);
        // Read before any press: picking leaves the bag's count alone, so the same number stays on
        // the right of the text, as in "3 / 5" for the skulls.
        int held = slot.GetItemData()!.count;
        // Four presses go past the highest limit, which is three. The slot is looked up again for
        // each press, so the loop does not depend on one widget lasting through a redraw.
        for (int i = 0; i < 4; i++) window.ItemSlot(item).plusButton!.OnClick.Invoke();
        Assert.Equal(picked, window.selection.MaterialItems(window.Kind).Count);
        Assert.Equal($"{picked} / {held}", window.ItemSlot(item).amount!.Text);
        if (refusal is not null) Assert.True(Shown(refusal), refusal);

        // One press more than was picked, so the last one meets a count of zero and must leave it
        // there.
        for (int i = 0; i < picked + 1; i++) window.ItemSlot(item).minusButton!.OnClick.Invoke();
        Assert.Empty(window.selection.MaterialItems(window.Kind));
        Assert.Equal($"0 / {held}", window.ItemSlot(item).amount!.Text);
    }

    [Fact]
    public void A_page_with_no_hero_or_item_to_feed_says_so()
    {
        var window = OpenUpgrade("Brave Knight", HeroUpgradeWindow.LevelUpPage);
        Assert.Equal("", window.listEmptyText!.Text);

        // Locked heroes are never offered; with the books gone too nothing is left.
        foreach (var unit in HeroRoster.Instance.unitDatas) unit.unitSaveData.isLocked = true;
        // The locks were set on the save data directly, so the page is shown again to rebuild its
        // list.
        window.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Empty(window.shownMaterials);
        Assert.Equal("", window.listEmptyText.Text);
        // Two is the whole stock of fire books. The skill books and skulls stay in the bag, but
        // the level-up page has no use for them and still reads as empty.
        DataManager.Instance!.saveData.inventoryData.RemoveItem(UpgradeRules.LevelUpBookFire, 2);
        window.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Equal(LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Material_NotEnough"), window.listEmptyText.Text);
    }

    [Fact]
    public void A_fire_book_is_marked_for_a_fire_hero_only()
    {
        var window = OpenUpgrade("Oak Warden", HeroUpgradeWindow.LevelUpPage);
        // The expected value comes from the hero's own attribute, so the check holds for either
        // answer.
        bool fire = Hero("Oak Warden").UnitBaseStat.attribute == UnitAttribute.Fire;
        Assert.Equal(fire, window.ItemSlot(UpgradeRules.LevelUpBookFire).sameAttributeIcon!.ActiveSelf);
        // The skill-up page's books carry no element.
        window.ShowPage(HeroUpgradeWindow.SkillUpPage);
        Assert.All(window.ItemSlots(), s => Assert.False(s.sameAttributeIcon!.ActiveSelf));
    }

    [Fact]
    public void A_rank_up_takes_as_many_heroes_as_the_rank_and_a_tap_on_a_pick_or_its_place_gives_it_back()
    {
        var window = OpenUpgrade("Rookie Swordsman", HeroUpgradeWindow.RankUpPage);
        // The row has five places. A rank-1 hero opens one of them for a pick and leaves four
        // blank.
        Assert.Equal([SlotState.Usable, SlotState.Blank, SlotState.Blank, SlotState.Blank, SlotState.Blank], window.rankUpSlots.Select(s => s.State));
        var (archer, guard) = (Hero("Hedge Archer"), Hero("Village Guard"));
        // The sort puts the guard last, since false orders before true, which makes the comparison
        // independent of the list's own order. The target hero and the rank-3 heroes must be
        // absent.
        Assert.Equal([archer, guard], window.shownMaterials.OrderBy(u => u.unitSaveData.unitName == "Village Guard"));

        window.MaterialSlot(archer).button!.OnClick.Invoke();
        Assert.True(window.MaterialSlot(archer).IsSelected);
        Assert.Same(archer, window.rankUpSlots[0].Shown);
        Assert.Equal(SlotState.Active, window.rankUpSlots[0].State);
        // With the only place taken, a second pick is refused with a message and does not replace
        // the first.
        window.MaterialSlot(guard).button!.OnClick.Invoke();
        Assert.True(Shown("Material_SelectCompleted"));
        Assert.False(window.MaterialSlot(guard).IsSelected);
        Assert.Equal([archer], window.selection.rankUpMaterialUnits);

        // Full, a picked hero still goes back from the list, and from its place in the row.
        window.MaterialSlot(archer).button!.OnClick.Invoke();
        Assert.Empty(window.selection.rankUpMaterialUnits);
        Assert.False(window.MaterialSlot(archer).IsSelected);
        window.MaterialSlot(guard).button!.OnClick.Invoke();
        window.rankUpSlots[0].button!.OnClick.Invoke();
        Assert.Empty(window.selection.rankUpMaterialUnits);
        Assert.False(window.MaterialSlot(guard).IsSelected);
        Assert.Equal(SlotState.Usable, window.rankUpSlots[0].State);
    }

    [Fact]
    public void A_skull_in_the_rank_up_row_goes_back_to_its_item()
    {
        var window = OpenUpgrade("Brave Knight", HeroUpgradeWindow.RankUpPage);
        var skull = UpgradeRules.SkullName(3);
        // Each press adds one skull, filling two of the three places a rank-3 hero has.
        window.ItemSlot(skull).plusButton!.OnClick.Invoke();
        window.ItemSlot(skull).plusButton!.OnClick.Invoke();
        Assert.Equal([SlotState.Active, SlotState.Active, SlotState.Usable, SlotState.Blank, SlotState.Blank], window.rankUpSlots.Select(s => s.State));
        // A skull stands in the row as a unit whose name is the item's name.
        Assert.Equal(skull, window.rankUpSlots[1].Shown!.unitSaveData.unitName);

        // A picked skull is held in both the skull list and the unit list, so giving one of two
        // back must leave one in each and lower the item's count to match.
        window.rankUpSlots[1].button!.OnClick.Invoke();
        Assert.Single(window.selection.rankUpMaterialSkull);
        Assert.Single(window.selection.rankUpMaterialUnits);
        Assert.Equal("1 / 5", window.ItemSlot(skull).amount!.Text);
        Assert.Equal(SlotState.Usable, window.rankUpSlots[1].State);
    }
}
