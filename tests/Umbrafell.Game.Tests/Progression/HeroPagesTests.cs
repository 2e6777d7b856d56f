/*
 * Runs the hero page, the upgrade page and the hero information popup against a headless lobby
 * whose save holds five known heroes. Most tests go through OpenPage, which taps a hero in the
 * roster list and so sets HeroRoster's current selection, the one piece of state that the windows
 * and the tests share. They then press buttons or change state, call Step to let the lobby act on
 * it, and read the window's fields. Expected texts and lists come mostly from the same data
 * managers and localisation tables the windows use, so they follow changes in the data. Whatever a
 * test puts into a static manager has to be taken out again.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The hero page and the upgrade page in the headless lobby: stepping through the list, the pages a hero may open, the picks and their cost.</summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroPagesTests : LobbyHostTest
{
    /// <summary>
    /// The levels are chosen against a cap of ten times the rank. Brave Knight is at its cap (30 of
    /// 30) and is the only rank 3 hero, Rookie Swordsman is one level short (9 of 10), and Stout
    /// Mercenary is far below (3 of 20). Changing a row here breaks the tests that rely on that
    /// standing.
    /// </summary>
    static readonly (string Name, int Level, int Rank)[] Heroes =
    [
        ("Stout Mercenary", 3, 2), ("Rookie Swordsman", 9, 1), ("Brave Knight", 30, 3), ("Lantern Scout", 5, 2), ("Hedge Archer", 2, 1),
    ];

    /// <summary>
    /// The callback is an argument to the base constructor, so it can use static members such as
    /// Heroes but nothing of the instance. It needs UnitDataManager.Instance to exist by the time
    /// the base runs it.
    /// </summary>
    public HeroPagesTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        // Assigning the list replaces whatever heroes the save had. The last argument is the
        // awakening level, zero for all five.
        save.unitSaveData = [.. Heroes.Select(h => init.CreateInitialUnitSaveData(h.Name, h.Level, h.Rank, 0)!)];
        save.gameProgress.gold = 50_000;
        save.inventoryData.AddToInventory(new ItemData(UpgradeRules.LevelUpBookFire, 2, 0, ItemType.General));
    })
    {
    }

    public override void Dispose()
    {
        // The selection hangs on a static instance, so it is cleared before the host goes down;
        // otherwise a hero of this save could still be selected when the next test starts.
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    /// <summary>
    /// Gives the roster's own object, not a copy, which is why tests can compare it with
    /// Assert.Same and change its level or set counts in place. An unknown name throws; the names
    /// in Heroes are unique, so the first match is the only one.
    /// </summary>
    UnitData Hero(string name) => HeroRoster.Instance.unitDatas.First(u => u.unitSaveData.unitName == name);

    /// <summary>
    /// Reaches the page as a player does, from the roster list, so the tap also makes the hero the
    /// current selection. The steps between let each state change take effect before the next
    /// window is looked up.
    /// </summary>
    HeroStatusWindow OpenPage(string name)
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
        Step(3);
        var roster = Ui.Window<HeroesWindow>()!;
        // Slots and shown heroes run in parallel, so the hero's index in one finds its button in
        // the other. A hero missing from the list gives index -1 and the lookup throws.
        roster.Slots()[roster.shownUnits.IndexOf(Hero(name))].button!.OnClick.Invoke();
        Step(3);
        return Ui.Window<HeroStatusWindow>()!;
    }

    [Fact]
    public void The_page_steps_through_the_lists_order_and_goes_round()
    {
        var page = OpenPage("Brave Knight"); // rank 3 comes first when the list opens on rank
        Assert.Equal("Lv. 30 / 30", page.levelText!.Text);
        var order = HeroRoster.Instance.browseOrder;

        // Starting at index 0, previous wraps to the last hero. The first press of next wraps back
        // to 0 and the second reaches 1, so both ends of the ring are crossed.
        page.previousButton!.OnClick.Invoke();
        Assert.Same(order[^1], HeroRoster.Instance.currentUISelectUnitData);
        page.nextButton!.OnClick.Invoke();
        page.nextButton.OnClick.Invoke();
        Assert.Same(order[1], HeroRoster.Instance.currentUISelectUnitData);
        Assert.Equal($"Lv. {order[1].unitSaveData.level} / {order[1].unitSaveData.rank * 10}", page.levelText.Text);
    }

    [Fact]
    public void A_hero_below_its_cap_is_sent_from_the_rank_up_page_to_the_level_up_page()
    {
        OpenPage("Stout Mercenary");
        // The wanted page is left in the sub-state before the window opens. Level 3 is short of
        // the rank 2 cap of 20, so the request for the rank-up page ends on the level-up page.
        Ui.subState = HeroUpgradeWindow.RankUpPage;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;

        Assert.Equal(HeroUpgradeWindow.LevelUpPage, upgrade.Page);
        Assert.Equal([UpgradeRules.LevelUpBookFire], upgrade.shownItems); // the only book the bag holds
        // A hero being levelled must not be offered as its own material.
        Assert.DoesNotContain(Hero("Stout Mercenary"), upgrade.shownMaterials);
    }

    [Fact]
    public void Each_upgrade_page_names_its_hero_lights_its_tab_and_prices_its_button_when_it_opens()
    {
        OpenPage("Brave Knight"); // 30 / 3: at its cap
        // Here the page is asked for through the state's arguments instead of the sub-state, and a
        // hero at its cap keeps the rank-up page.
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(HeroUpgradeWindow.RankUpPage));
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(HeroUpgradeWindow.RankUpPage, upgrade.Page);
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", "Brave Knight"), upgrade.nameText!.Text);
        // The level is gold at the cap and white below it; the same label is read again for a
        // level 3 hero further down.
        Assert.Equal("<color=#FFD156>Lv. 30</color>", upgrade.levelText!.Text);
        // The rank's price before any pick, under the page's verb.
        Assert.Equal("60,000", upgrade.costText!.Text);
        Assert.Equal(ScreenParts.Common("Upgrade_RankUp"), upgrade.upgradeVerbText!.Text);
        // Nothing is picked yet, and the save's 50,000 gold is also below the 60,000 price.
        Assert.False(upgrade.upgradeButton!.Interactable);
        // The faces are in the order level, rank, skill, so index 1 is the open page's tab. The
        // lit tab is pure white and the other two are tinted.
        var faces = new[] { upgrade.levelUpTab, upgrade.rankUpTab, upgrade.skillUpTab }.Select(t => t!.Node.Get<Umbrafell.Engine.UI.UiImage>()!.Color).ToList();
        Assert.Equal(Umbrafell.Engine.Core.Rgba.White, faces[1]);
        Assert.All(new[] { faces[0], faces[2] }, f => Assert.NotEqual(Umbrafell.Engine.Core.Rgba.White, f));

        upgrade.ShowPage(HeroUpgradeWindow.LevelUpPage);
        // The selection is changed on the roster behind the window's back, so ShowPage is called
        // again with the same page to make the window read the new hero.
        HeroRoster.Instance.currentUISelectUnitData = Hero("Stout Mercenary");
        upgrade.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Equal("<color=#FFFFFF>Lv. 3</color>", upgrade.levelText.Text);
        Assert.Equal(ScreenParts.Common("Upgrade_LevelUp"), upgrade.upgradeVerbText.Text);
    }

    [Fact]
    public void The_material_list_opens_by_level_lowest_first_and_follows_its_sort_control()
    {
        OpenPage("Stout Mercenary");
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(HeroUpgradeWindow.LevelUpPage));
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        var candidates = HeroRoster.Instance.GetLevelUpMaterialCandidates();
        var sort = upgrade.upgradeUnitListSortDropdown!;
        // A direction of false means ascending, lowest level first.
        Assert.Equal((UnitSortType.Level, false), (sort.CurrentSortType, sort.sortDirectionButton!.isDescending));
        Assert.Equal(UnitSorter.Sort(candidates, UnitSortType.Level, false), upgrade.shownMaterials);
        // The slots must follow the list one for one, in the same order, since a tap on a slot
        // picks the hero it shows.
        Assert.Equal(upgrade.shownMaterials, upgrade.MaterialSlots().Select(s => s.GetUnitData()));

        sort.ApplyCurrentSort(UnitSortType.Rank, true);
        Assert.Equal(UnitSorter.Sort(candidates, UnitSortType.Rank, true), upgrade.shownMaterials);
        // Guards the check above from passing by chance: the two sorts must really differ. By
        // level, Hedge Archer (2) comes before Lantern Scout (5); by descending rank, Lantern
        // Scout (2) comes before Hedge Archer (1).
        Assert.NotEqual(UnitSorter.Sort(candidates, UnitSortType.Level, false), upgrade.shownMaterials);
        // Another page opens on level, lowest first, again.
        upgrade.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Equal(UnitSorter.Sort(candidates, UnitSortType.Level, false), upgrade.shownMaterials);
    }

    [Fact]
    public void Close_on_an_upgrade_window_goes_back_to_the_heros_page()
    {
        OpenPage("Stout Mercenary");
        // The second window is opened from the hero page that closing the first one led back to,
        // so the selection has to survive each round.
        foreach (var window in new[] { LobbyScreens.HeroWindowUpgradeState, LobbyScreens.HeroWindowSpecialiseState })
        {
            StateChanger.Open(window);
            Step(3);
            // The top window is read through the base type LobbyWindow, so the same line closes
            // either kind.
            Ui.WindowStack[^1].Node.Get<LobbyWindow>()!.closeButton!.OnClick.Invoke();
            Step(3);
            Assert.Equal(nameof(LobbyScreens.HeroWindowHeroStatusState), Ui.mainState);
            Assert.Same(Hero("Stout Mercenary"), HeroRoster.Instance.currentUISelectUnitData);
        }
    }

    [Fact]
    public void Picks_show_their_cost_and_the_level_they_reach_and_a_second_tap_puts_a_hero_back()
    {
        var page = OpenPage("Stout Mercenary");
        page.upgradeButton!.OnClick.Invoke();
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        // With no picks the level-up page costs nothing, yet its button stays disabled: a zero
        // price alone does not allow an upgrade.
        Assert.Equal("0", upgrade.costText!.Text);
        Assert.False(upgrade.upgradeButton!.Interactable);

        upgrade.MaterialSlot(Hero("Hedge Archer")).button!.OnClick.Invoke();
        upgrade.ItemSlot(UpgradeRules.LevelUpBookFire).plusButton!.OnClick.Invoke();

        var costs = UnitDataManager.Instance!.Data.costs;
        // One hero and one book are picked, so the cost is the sum of one entry from each price.
        // It goes through the compact formatter because the label shows it in that form.
        Assert.Equal(UITextUtil.FormatSmartCompact(costs.unitMaterialCosts[0] + costs.levelBookMaterialCost), upgrade.costText.Text);
        Assert.True(upgrade.upgradeButton.Interactable);
        Assert.Contains("→", upgrade.previewText!.Text);

        // The same slot works as a toggle. The book is left picked; just the list of picked heroes
        // has to be empty.
        upgrade.MaterialSlot(Hero("Hedge Archer")).button!.OnClick.Invoke();
        Assert.Empty(upgrade.selection.levelUpMaterialUnits);
    }

    [Fact]
    public void The_result_shows_a_row_for_each_stat_that_changed_and_confirms_back_to_the_upgrade_page()
    {
        OpenPage("Rookie Swordsman");
        var hero = Hero("Rookie Swordsman");
        // The snapshot has to be taken before the level changes, as the popup finds the rows by
        // comparing it with the hero's present stats.
        var before = new UnitStatSnapshot();
        before.ApplyFrom(hero.stats);

        // The popup is opened without any upgrade having run, so the test hands it the snapshot
        // itself. The hero is the one OpenPage selected.
        StateChanger.Open(LobbyScreens.PopUpgradeResultState);
        Step(2);
        var popup = Ui.Popup<PopUpgradeResult>()!;
        popup.InitializedHeroStatus(before);
        Assert.Empty(popup.shownStats); // nothing moved: no row

        // Raises the level straight in the save record, from 9 to 10, then fills the popup again
        // from the same snapshot. No cost or material is involved.
        hero.unitSaveData.level = 10;
        popup.InitializedHeroStatus(before);
        Assert.Equal("MAX", popup.levelBar!.expText!.Text); // level 10 is a rank-1 hero's cap
        Assert.Contains(AllStat.Health, popup.shownStats);
        Assert.Contains(AllStat.Attack, popup.shownStats);
        Assert.Contains(AllStat.Defense, popup.shownStats);
        // A level raises health, attack and defence but no stat whose name ends in Rate, so none
        // of those may get a row.
        Assert.DoesNotContain(popup.shownStats, s => s.ToString().EndsWith("Rate", StringComparison.Ordinal));
        // Rows stand in the order of shownStats, so the first child belongs to its first entry.
        // The old value is shown as a whole number.
        var row = popup.listRoot!.Node.GetChild(0).Get<UpgradeStatSlot>()!;
        Assert.Equal(string.Format("{0:F0}", before.GetSnapshotStat(popup.shownStats[0])), row.prevStat!.Text);
        // Every row is seen whole or not at all until the list scrolls.
        Step(2);
        var view = popup.listRoot.Node.Parent!.Get<Umbrafell.Engine.UI.UiRect>()!.ScreenRect;
        // A row passes if its bottom lies within the view or its top lies at or beyond the view's
        // bottom edge, give or take half a unit for layout rounding. A row that starts inside and
        // ends outside fails.
        foreach (var r in Enumerable.Range(0, popup.shownStats.Count).Select(i => popup.listRoot.Node.GetChild(i).Get<Umbrafell.Engine.UI.UiRect>()!.ScreenRect))
            Assert.True(r.Y + r.Height <= view.Y + view.Height + 0.5f || r.Y >= view.Y + view.Height - 0.5f, $"a row {r} is cut by the list's edge {view}");

        popup.confirmButton!.OnClick.Invoke();
        Step(3);
        Assert.Equal(nameof(LobbyScreens.HeroWindowUpgradeState), Ui.mainState);
        Assert.Null(Ui.Popup<PopUpgradeResult>());
    }

    /// <summary>
    /// 99.6 and 100.4 both print as 100 but count as a change, so the comparison is not made on the
    /// shown text. 100.00001 is stored one float step above 100 and must count as equal, and so
    /// must two zeros.
    /// </summary>
    [Theory]
    [InlineData(99.6f, 100.4f, false)]
    [InlineData(100f, 100.00001f, true)]
    [InlineData(0f, 0f, true)]
    public void Stats_equal_but_for_rounding_are_the_same(float a, float b, bool same) => Assert.Equal(same, PopUpgradeResult.Same(a, b));

    [Fact]
    public void A_stage_monster_tapped_in_the_stage_information_shows_its_information_at_the_stages_level()
    {
        const string Stage = "EarthlyCampaignNormal_1_1";
        DataManager.Instance!.saveData.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        // The current stage is set before the popup opens, because the popup shows the stage that
        // is current.
        Umbrafell.Stages.EpisodeDataManager.Instance!.SetCurrent(Stage);
        StateChanger.ChangeState(nameof(LobbyScreens.PopStageInformationState), true, null);
        Step(3);
        var stageInfo = Ui.PopupStack[^1].Node.Get<Umbrafell.Stages.Screens.PopStageInformation>()!;

        stageInfo.heroSlots[0]!.button!.OnClick.Invoke();
        Step(2);

        // The information popup sits under the system UI root, so it is searched for there and not
        // on the popup stack. Single fails both when none is open and when two are.
        var popup = Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
        var monster = popup.Shown!;
        var stage = Umbrafell.Stages.EpisodeDataManager.Instance.Catalogue.Find(Stage)!.Info!;
        // The monster takes its level and rank from the stage's data, not from any hero in the
        // save.
        Assert.Equal((stage.enemyLevel, stage.enemyRank), (monster.unitSaveData.level, monster.unitSaveData.rank));
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", monster.unitSaveData.unitName), popup.uintStatus!.unitName!.Text);
        Assert.Equal(string.Format("{0:F0}", monster.stats.Attack()), popup.attack!.Text);

        popup.closeButton!.OnClick.Invoke();
        Step(2);
        Assert.Empty(Ui.systemUIRoot.GetAllInChildren<PopHeroInformation>(includeInactive: false));
    }

    [Fact]
    public void The_page_describes_the_hero_with_its_own_skills_and_the_sets_of_its_role()
    {
        var page = OpenPage("Brave Knight");
        var hero = Hero("Brave Knight");
        var stat = hero.UnitBaseStat;

        Assert.Equal(LocalizationManager.GetLocalizedText("Race", stat.race.ToString()), page.unitRaceHan!.Text);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", stat.IsPromotable ? "Promotable" : "Unpromotable"), page.unitPromotion!.Text);
        Assert.Equal(stat.IsPromotable ? HeroDescription.PromotableColor : HeroDescription.UnpromotableColor, page.unitPromotion.Color);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Rarity_" + stat.rarity), page.rarity!.Text);
        // The odds class reads as a summon chance, apart from the rarity.
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("Common", "Hero_SummonChance"),
            LocalizationManager.GetLocalizedText("Common", UIStyleUtil.ReturnGachaRateString(stat.weight))), page.unitGachaRate!.Text);
        // As many icons as the hero has own skills its kind defines; the rest blank.
        int shown = Math.Min(hero.unitSaveData.GetNonEquipmentSkills().Count, hero.baseStatAndSkillData.GetNonEquipmentSkillBaseDatas().Count);
        // Blank icons hold no skill and are filtered out before comparing, so names, number and
        // order must all match.
        Assert.Equal(hero.unitSaveData.GetNonEquipmentSkills().Take(shown).Select(k => k.skillName), page.skillSlots.Where(k => k!.Skill is not null).Select(k => k!.Skill!.skillName));
        var sets = UnitDataManager.Instance!.Catalogue.GetRecommendedEquipmentSetsByType(stat.type);
        // Without this, two empty lists would compare as equal and the next check would prove
        // nothing.
        Assert.NotEmpty(sets);
        Assert.Equal(sets, page.equipmentRecommendationSlots.Where(r => r!.Node.ActiveSelf).Select(r => r!.Shown));
    }

    [Fact]
    public void Making_a_hero_the_leader_keeps_the_choice_on_the_device_whatever_the_server_says()
    {
        var page = OpenPage("Hedge Archer");
        page.profileUnitButton!.OnClick.Invoke();
        Step(5);
        Assert.Equal("Hedge Archer", DataManager.Instance!.saveData.gameProgress.profileUnit);
        // The portrait is compared by reference, so this relies on KitSprites giving the same
        // sprite object for the same name.
        Assert.Same(KitSprites.Portrait("Hedge Archer"), PlayerSlot.Instance!.profileUnitImage!.Sprite);
    }

    [Fact]
    public void The_information_popup_shows_an_opponents_gear_from_the_arena_map_and_toggles_every_stat()
    {
        var init = UnitDataManager.Instance!.Initializer;
        var record = init.CreateInitialUnitSaveData("Stout Mercenary", 10, 2, 0)!;
        // The hero's record holds just the id of its ring. The piece made below carries the same
        // id, and the popup finds it by that id in whichever store isArena points to.
        record.SetEquipmentUniqueId(EquipmentType.Ring, "opponent-ring");
        var opponent = init.CreateUnitData(record, true)!;
        var ring = new EquipmentSaveData(EquipmentSet.AttackSet, EquipmentType.Ring, 2, 0, Rarity.Rare, new SubStat("CriticalRate", 8f)) { uniqueId = "opponent-ring" };
        Umbrafell.Equipment.EquipmentManager.Instance.SetArenaEquipmentSaveDatas([ring]);
        try
        {
            UIUnitInformationUtil.OpenUnitInfoDefault(opponent, isArena: true);
            Step(2);
            var popup = Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
            Assert.Same(ring, popup.equipmentSlots[(int)EquipmentType.Ring]!.GetEquipmentSaveData());
            // The same hero looked at as one of the player's finds no such piece in the player's storage.
            popup.Initialized(opponent, HeroStatusType.Owned, isArena: false);
            Assert.Null(popup.equipmentSlots[(int)EquipmentType.Ring]!.GetEquipmentSaveData());

            // The label names what the next press will bring: it reads Hero_Info while all stats
            // are shown and Hero_AllStat while the normal view is.
            var label = popup.allStatButton!.Node.GetInChildren<Engine.UI.UiText>()!;
            popup.allStatButton.OnClick.Invoke();
            Assert.True(popup.ShowingAllStat);
            Assert.False(popup.statusTransform!.ActiveSelf);
            Assert.Equal(StatDisplayDefinitions.AllStats.Count, popup.allStatWindow!.Rows().Count());
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Hero_Info"), label.Text);
            popup.allStatButton.OnClick.Invoke();
            Assert.False(popup.ShowingAllStat);
            Assert.True(popup.statusTransform.ActiveSelf);
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Hero_AllStat"), label.Text);
            popup.closeButton!.OnClick.Invoke();
        }
        finally
        {
            // The arena pieces are held by a static manager, so they are removed even when a check
            // fails, or later tests would find them.
            Umbrafell.Equipment.EquipmentManager.Instance.ResetArenaEquipmentSaveDatas();
        }
    }

    [Fact]
    public void A_codex_hero_in_the_popup_shows_no_sets_and_empty_slots()
    {
        // Opened by name instead of with a hero object, the popup shows a base hero at level 1
        // with no awakening, even though the player owns a level 30 one.
        UIUnitInformationUtil.OpenUnitInfoDefault("Brave Knight");
        Step(2);
        var popup = Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
        Assert.Equal(HeroStatusType.Base, popup.Type);
        Assert.Equal((1, 0), (popup.Shown!.unitSaveData.level, popup.Shown.unitSaveData.awakenLevel));
        Assert.False(popup.setViewSlot!.Node.ActiveSelf);
        Assert.False(popup.equipmentSkillButton!.Node.ActiveSelf);
        Assert.All(popup.equipmentSlots, e => Assert.Null(e!.GetEquipmentSaveData()));
        popup.closeButton!.OnClick.Invoke();
    }

    [Fact]
    public void An_owned_hero_in_the_popup_names_the_skills_its_complete_sets_give()
    {
        var hero = Hero("Brave Knight");
        UIUnitInformationUtil.OpenUnitInfoDefault(hero, isArena: false);
        Step(2);
        var popup = Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
        Assert.True(popup.equipmentSkillButton!.Node.ActiveSelf);
        Assert.Equal(ScreenParts.Common("Hero_NoEquipmentSkill"), PopHeroInformation.EquipmentSkillsText(hero));

        // Eight shield pieces complete the set twice, three heavenly-sword pieces not once.
        var counts = hero.EquippedSetCounts;
        try
        {
            // The counts are put in by hand so that no real equipment is needed. The finally block
            // restores the old ones, because this is the roster's own hero object.
            hero.EquippedSetCounts = new() { [EquipmentSet.ShieldSet] = 8, [EquipmentSet.HeavenlySwordSet] = 3 };
            string text = PopHeroInformation.EquipmentSkillsText(hero);
            Assert.Contains(LocalizationManager.GetLocalizedText("Skill Name", "InvincibleBattleStartTwoTurn") + " x2", text);
            Assert.DoesNotContain(LocalizationManager.GetLocalizedText("Skill Name", "HeavenlySwordOne"), text);
            popup.equipmentSkillButton.OnClick.Invoke();
            Step(2);
            // Tooltips come from a pool that also holds idle ones, so just those active in the
            // hierarchy count.
            var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
            Assert.EndsWith(text, tooltip.description!.Text);
        }
        finally
        {
            hero.EquippedSetCounts = counts;
        }
        popup.closeButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Repeats are not merged, so two attack sets give two icons. Five sets against four icons show
    /// the first four places' worth and drop the excess, and an empty list shows the blank slot
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(new EquipmentSet[0], 0, true)]
    [InlineData(new[] { EquipmentSet.AttackSet, EquipmentSet.AttackSet }, 2, false)]
    [InlineData(new[] { EquipmentSet.AttackSet, EquipmentSet.DefenseSet, EquipmentSet.AttackSet, EquipmentSet.DefenseSet, EquipmentSet.AttackSet }, 4, false)]
    public void A_set_worn_twice_shows_twice_and_sets_beyond_the_icons_are_not_shown(EquipmentSet[] sets, int shown, bool blank)
    {
        // Built from its template with four icons under a bare root node, so no window has to be
        // open.
        var node = Umbrafell.Equipment.SetViewSlot.Template(4).Instantiate(new Engine.Core.Node("Root"), Engine.Core.ParentMode.KeepLocal);
        var view = node.Get<Umbrafell.Equipment.SetViewSlot>()!;
        view.UpdateSetIcons(sets);
        Assert.Equal(4, view.setSlots.Length);
        Assert.Equal(shown, view.setSlots.Count(s => s.image!.Node.ActiveSelf));
        Assert.Equal(blank, view.blankSlot!.ActiveSelf);
        Assert.Equal(!blank, view.setSlot!.ActiveSelf);
        // An icon hidden after being shown keeps no tap.
        view.UpdateSetIcons([]);
        // Updating with an empty list must also remove the click listeners, not just hide the
        // icons.
        Assert.All(view.setSlots, s => Assert.Equal(0, s.button!.OnClick.RuntimeCount));
    }

    [Fact]
    public void The_odds_button_shows_the_heros_chance_on_each_banner()
    {
        var page = OpenPage("Brave Knight");
        page.gachaRateButton!.OnClick.Invoke();
        Step(2);
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        var odds = Umbrafell.Rewards.UnitGachaOddsManager.Instance!.GetNonZeroBannerPercents("Brave Knight");
        // Keeps the loop below from passing without checking a single banner.
        Assert.NotEmpty(odds);
        foreach (var banner in odds)
            Assert.Contains(LocalizationManager.GetLocalizedText("Item", banner.banner + "_Orb") + " : " + banner.formatted, tooltip.description!.Text);
    }

    [Fact]
    public void A_hero_no_banner_gives_says_so_instead_of_odds()
    {
        var page = OpenPage("Brave Knight");
        // Calls the method behind the odds directly with a name that has none; the page's button
        // serves just as the anchor.
        HeroDescription.ShowSummonOdds(page.gachaRateButton!.Node.Get<Umbrafell.Engine.UI.UiRect>()!, "No Such Hero");
        Step(2);
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "System_UnitNotObtainableFromSummon");
        // The pool may hold other messages, so one active message with this text is enough. No
        // tooltip may be showing beside it.
        Assert.Contains(ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage), m => m.Node.ActiveSelf && m.messageText!.Text == text);
        Assert.DoesNotContain(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_rosters_capacity_button_opens_the_capacity_popup_and_the_codex_has_none()
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
        Step(3);
        Ui.Window<HeroesWindow>()!.unitCapacityButton!.OnClick.Invoke();
        Step(3);
        Assert.NotNull(Ui.Popup<Umbrafell.Equipment.PopUnitCapacity>());

        // The codex uses the same window class as the roster, so the difference shows in the
        // button field, which is null there.
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowCodexListState), false, null);
        Step(3);
        Assert.Null(Ui.Window<HeroesWindow>()!.unitCapacityButton);
    }
}
