using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The hero page and the upgrade page in the headless lobby: stepping through the list, the pages a hero may open, the picks and their cost.</summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroPagesTests : LobbyHostTest
{
    static readonly (string Name, int Level, int Rank)[] Heroes =
    [
        ("Stout Mercenary", 3, 2), ("Rookie Swordsman", 9, 1), ("Brave Knight", 30, 3), ("Lantern Scout", 5, 2), ("Hedge Archer", 2, 1),
    ];

    public HeroPagesTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [.. Heroes.Select(h => init.CreateInitialUnitSaveData(h.Name, h.Level, h.Rank, 0)!)];
        save.gameProgress.gold = 50_000;
        save.inventoryData.AddToInventory(new ItemData(UpgradeRules.LevelUpBookFire, 2, 0, ItemType.General));
        // One record that lost a skill its definition still has.
        var archer = save.unitSaveData.First(u => u.unitName == "Hedge Archer");
        archer.skillSaveData!.Remove(archer.GetNonEquipmentSkills()[^1]);
    })
    {
    }

    public override void Dispose()
    {
        UnitManager.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    UnitData Hero(string name) => UnitManager.Instance.unitDatas.First(u => u.unitSaveData.unitName == name);

    HeroStatusWindow OpenPage(string name)
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
        Step(3);
        var roster = Ui.Window<HeroesWindow>()!;
        roster.Slots()[roster.shownUnits.IndexOf(Hero(name))].button!.OnClick.Invoke();
        Step(3);
        return Ui.Window<HeroStatusWindow>()!;
    }

    [Fact]
    public void The_page_steps_through_the_lists_order_and_goes_round()
    {
        var page = OpenPage("Brave Knight"); // rank 3 comes first when the list opens on rank
        Assert.Equal("Lv. 30 / 30", page.levelText!.Text);
        var order = UnitManager.Instance.browseOrder;

        page.previousButton!.OnClick.Invoke();
        Assert.Same(order[^1], UnitManager.Instance.currentUISelectUnitData);
        page.nextButton!.OnClick.Invoke();
        page.nextButton.OnClick.Invoke();
        Assert.Same(order[1], UnitManager.Instance.currentUISelectUnitData);
        Assert.Equal($"Lv. {order[1].unitSaveData.level} / {order[1].unitSaveData.rank * 10}", page.levelText.Text);
    }

    [Fact]
    public void Each_hero_the_page_steps_to_is_described_with_its_own_lines_rarity_and_skills()
    {
        var page = OpenPage("Brave Knight");
        static string Line(string table, string key) => LocalizationManager.GetLocalizedText(table, key) + " <sprite=9>";
        var seen = new HashSet<string>();
        for (int i = 0; i < Heroes.Length; i++, page.nextButton!.OnClick.Invoke())
        {
            var hero = UnitManager.Instance.currentUISelectUnitData!;
            seen.Add(hero.unitSaveData.unitName);
            var stat = hero.UnitBaseStat;
            Assert.Equal(
                [Line("Race", stat.race.ToString()), Line("Type", stat.type.ToString()), Line("AttackType", UITextUtil.ReturnToAttackType(stat.attackType)),
                 Line("Size", stat.size.ToString()), Line("Common", stat.IsPromotable ? "Promotable" : "Unpromotable"), Line("Common", UIStyleUtil.ReturnGachaRateString(stat.weight))],
                new[] { page.unitRaceHan, page.unitTypeHan, page.unitAttackStyleHan, page.unitSizeHan, page.unitPromotion, page.unitGachaRate }.Select(t => t!.Text));
            Assert.Equal(stat.IsPromotable ? HeroDescription.PromotableColor : HeroDescription.UnpromotableColor, page.unitPromotion!.Color);
            Assert.Equal((stat.rarity.ToString(), UIStyleUtil.ReturnRarityColor(stat.baseRank)), (page.rarity!.Text, page.rarityBox!.Color));

            // As many skills as both the definition and the record hold, the other places blank.
            int count = Math.Min(hero.baseStatAndSkillData.GetNonEquipmentSkillBaseDatas().Count, hero.unitSaveData.GetNonEquipmentSkills().Count);
            Assert.Equal(hero.unitSaveData.GetNonEquipmentSkills().Take(count), page.skillSlots.Where(s => s.Skill != null).Select(s => s.Skill!));
            Assert.All(page.skillSlots.Skip(count), s => Assert.Null(s.Skill));
        }
        Assert.Equal(Heroes.Length, seen.Count);
        var archer = Hero("Hedge Archer");
        Assert.True(archer.unitSaveData.GetNonEquipmentSkills().Count < archer.baseStatAndSkillData.GetNonEquipmentSkillBaseDatas().Count);
    }

    [Fact]
    public void The_odds_button_shows_the_heros_chance_on_each_banner()
    {
        var page = OpenPage("Brave Knight");
        page.gachaRateButton!.OnClick.Invoke();
        Step(2);
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        var odds = Umbrafell.Rewards.UnitGachaOddsManager.Instance!.GetNonZeroBannerPercents("Brave Knight");
        Assert.NotEmpty(odds);
        foreach (var banner in odds)
            Assert.Contains(LocalizationManager.GetLocalizedText("Item", banner.banner + "_Orb") + " : " + banner.formatted, tooltip.description!.Text);
    }

    [Fact]
    public void A_hero_no_banner_gives_says_so_instead_of_odds()
    {
        var page = OpenPage("Brave Knight");
        Umbrafell.Rewards.UnitGachaOddsManager.ShowUnitOdds(page.gachaRateButton!.Node.Get<Umbrafell.Engine.UI.UiRect>()!, "No Such Hero");
        Step(2);
        var text = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "System_UnitNotObtainableFromSummon");
        Assert.Contains(ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage), m => m.Node.ActiveSelf && m.messageText!.Text == text);
        Assert.DoesNotContain(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(" Royal ", "Royal_Orb")]
    [InlineData("Overlord", "Overlord_Orb")]
    [InlineData(" Festival ", null)]
    [InlineData(null, null)]
    public void A_banner_reads_as_its_orb_and_any_other_as_it_came(string? banner, string? orb) =>
        Assert.Equal(orb is null ? banner ?? "" : LocalizationManager.GetLocalizedText("Item", orb), Umbrafell.Rewards.UnitGachaOddsManager.GetBannerDisplayName(banner));

    [Fact]
    public void The_profile_button_makes_the_hero_the_profile_hero_and_a_refusal_keeps_the_local_choice()
    {
        var page = OpenPage("Lantern Scout");
        page.profileUnitButton!.OnClick.Invoke();
        Assert.Equal("Lantern Scout", DataManager.Instance!.saveData.gameProgress.profileUnit);
        // Without a server the call fails: it says so and the choice stays.
        Step(10);
        Assert.Equal("Lantern Scout", DataManager.Instance.saveData.gameProgress.profileUnit);
        var shown = ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Where(m => m.Node.ActiveSelf).Select(m => m.messageText!.Text).ToList();
        Assert.Contains(LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Hero_SetAsLeader"), shown);
    }

    [Fact]
    public void The_rosters_capacity_button_opens_the_capacity_popup_and_the_codex_has_none()
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
        Step(3);
        Ui.Window<HeroesWindow>()!.unitCapacityButton!.OnClick.Invoke();
        Step(3);
        Assert.NotNull(Ui.Popup<Umbrafell.Equipment.PopUnitCapacity>());

        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowCodexListState), false, null);
        Step(3);
        Assert.Null(Ui.Window<HeroesWindow>()!.unitCapacityButton);
    }

    [Fact]
    public void The_set_view_shows_an_icon_per_active_set_up_to_its_row_and_a_tap_names_the_set()
    {
        var page = OpenPage("Brave Knight");
        Assert.Equal(Hero("Brave Knight").GetEquippedSets(false), page.setViewSlot!.Shown);
        var view = Umbrafell.Equipment.SetViewSlot.Place(Ui.systemUIRoot!, System.Numerics.Vector2.Zero);
        var (a, b) = ((EquipmentSet)1, (EquipmentSet)2);

        view.UpdateSetIcons([]);
        Assert.True(view.blankSlot!.ActiveSelf);
        Assert.False(view.setSlot!.ActiveSelf);

        // A set worn twice shows twice; more sets than icons show as many as fit.
        view.UpdateSetIcons([a, a, b]);
        Assert.Equal((false, true), (view.blankSlot.ActiveSelf, view.setSlot.ActiveSelf));
        Assert.Equal([true, true, true, false], view.setSlots.Select(i => i.Node.ActiveSelf));
        Assert.Equal(UIStyleUtil.SetColor(UIStyleUtil.EquipmentSetOf(b)), view.setSlots[2].Color);
        view.UpdateSetIcons([b, a, b, a, b]);
        Assert.Equal([b, a, b, a], view.Shown);
        Assert.All(view.setSlots, i => Assert.True(i.Node.ActiveSelf));

        view.setSlots[1].Node.Get<Umbrafell.Engine.UI.UiButton>()!.OnClick.Invoke();
        Step(2);
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        Assert.Contains(LocalizationManager.GetLocalizedText("EquipmentSet", a.ToString()), tooltip.title!.Text + tooltip.description!.Text);
    }

    [Fact]
    public void The_page_shows_the_sets_recommended_for_each_heros_role()
    {
        var page = OpenPage("Brave Knight");
        var roles = new HashSet<UnitType>();
        for (int i = 0; i < Heroes.Length; i++, page.nextButton!.OnClick.Invoke())
        {
            var role = UnitManager.Instance.currentUISelectUnitData!.UnitBaseStat.type;
            roles.Add(role);
            var expected = UnitDataManager.Instance!.Catalogue.GetRecommendedEquipmentSetsByType(role);
            Assert.NotEmpty(expected);
            Assert.Equal(expected, page.equipmentRecommendationSlots.Where(s => s.Node.ActiveSelf).Select(s => s.Set));
            Assert.All(page.equipmentRecommendationSlots.Skip(expected.Length), s => Assert.False(s.Node.ActiveSelf));
        }
        Assert.True(roles.Count > 1, "the fixture holds heroes of more than one role");

        var first = page.equipmentRecommendationSlots[0];
        first.slotButton!.OnClick.Invoke();
        Step(2);
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        Assert.Contains(LocalizationManager.GetLocalizedText("EquipmentSet", first.Set.ToString()), tooltip.title!.Text + tooltip.description!.Text);
    }

    [Fact]
    public void A_hero_below_its_cap_is_sent_from_the_rank_up_page_to_the_level_up_page()
    {
        OpenPage("Stout Mercenary");
        Ui.subState = HeroUpgradeWindow.RankUpPage;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;

        Assert.Equal(HeroUpgradeWindow.LevelUpPage, upgrade.Page);
        Assert.Equal([UpgradeRules.LevelUpBookFire], upgrade.shownItems); // the only book the bag holds
        Assert.DoesNotContain(Hero("Stout Mercenary"), upgrade.shownMaterials);
    }

    [Fact]
    public void Picks_show_their_cost_and_the_level_they_reach_and_a_second_tap_puts_a_hero_back()
    {
        var page = OpenPage("Stout Mercenary");
        page.upgradeButton!.OnClick.Invoke();
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal("0", upgrade.costText!.Text);
        Assert.False(upgrade.upgradeButton!.Interactable);

        upgrade.MaterialSlot(Hero("Hedge Archer")).button!.OnClick.Invoke();
        upgrade.ItemSlot(UpgradeRules.LevelUpBookFire).plusButton!.OnClick.Invoke();

        var costs = UnitDataManager.Instance!.Data.costs;
        Assert.Equal(string.Format("{0:N0}", costs.unitMaterialCosts[0] + costs.levelBookMaterialCost), upgrade.costText.Text);
        Assert.True(upgrade.upgradeButton.Interactable);
        Assert.Contains("→", upgrade.previewText!.Text);

        upgrade.MaterialSlot(Hero("Hedge Archer")).button!.OnClick.Invoke();
        Assert.Empty(upgrade.selection.levelUpMaterialUnits);
    }

    [Fact]
    public void The_result_shows_a_row_for_each_stat_that_changed_and_confirms_back_to_the_upgrade_page()
    {
        OpenPage("Rookie Swordsman");
        var hero = Hero("Rookie Swordsman");
        var before = new UnitStatSnapshot();
        before.ApplyFrom(hero.stats);

        StateChanger.Open(LobbyScreens.PopUpgradeResultState);
        Step(2);
        var popup = Ui.Popup<PopUpgradeResult>()!;
        popup.InitializedHeroStatus(before);
        Assert.Empty(popup.shownStats); // nothing moved: no row

        hero.unitSaveData.level = 10;
        popup.InitializedHeroStatus(before);
        Assert.Equal("MAX", popup.levelBar!.expText!.Text); // level 10 is a rank-1 hero's cap
        Assert.Contains(AllStat.Health, popup.shownStats);
        Assert.Contains(AllStat.Attack, popup.shownStats);
        Assert.Contains(AllStat.Defense, popup.shownStats);
        Assert.DoesNotContain(popup.shownStats, s => s.ToString().EndsWith("Rate", StringComparison.Ordinal));
        var row = popup.listRoot!.Node.GetChild(0).Get<UpgradeStatSlot>()!;
        Assert.Equal(string.Format("{0:F0}", before.GetSnapshotStat(popup.shownStats[0])), row.prevStat!.Text);

        popup.confirmButton!.OnClick.Invoke();
        Step(3);
        Assert.Equal(nameof(LobbyScreens.HeroWindowUpgradeState), Ui.mainState);
        Assert.Null(Ui.Popup<PopUpgradeResult>());
    }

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
        Umbrafell.Stages.EpisodeDataManager.Instance!.SetCurrent(Stage);
        StateChanger.ChangeState(nameof(LobbyScreens.PopStageInformationState), true, null);
        Step(3);
        var stageInfo = Ui.PopupStack[^1].Node.Get<Umbrafell.Stages.Screens.PopStageInformation>()!;

        stageInfo.heroSlots[0]!.button!.OnClick.Invoke();
        Step(2);

        var popup = Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false).Single();
        var monster = popup.Shown!;
        var stage = Umbrafell.Stages.EpisodeDataManager.Instance.Catalogue.Find(Stage)!.Info!;
        Assert.Equal((stage.enemyLevel, stage.enemyRank), (monster.unitSaveData.level, monster.unitSaveData.rank));
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", monster.unitSaveData.unitName), popup.nameText!.Text);
        Assert.Equal(string.Format("{0:F0}", monster.stats.Attack()), popup.attack!.Text);
        // The lines, the rarity, the skills and the summon odds of the hero page (an enemy banner gives this one).
        var stat = monster.UnitBaseStat;
        Assert.Equal(LocalizationManager.GetLocalizedText("Race", stat.race.ToString()) + " <sprite=9>", popup.unitRaceHan!.Text);
        Assert.Equal(LocalizationManager.GetLocalizedText("Size", stat.size.ToString()) + " <sprite=9>", popup.unitSizeHan!.Text);
        Assert.Equal(stat.rarity.ToString(), popup.rarity!.Text);
        Assert.Equal(monster.unitSaveData.GetNonEquipmentSkills().Take(PopHeroInformation.SkillSlotCount), popup.skillSlots.Where(s => s.Skill != null).Select(s => s.Skill!));
        popup.gachaRateButton!.OnClick.Invoke();
        Step(2);
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        Assert.Contains(LocalizationManager.GetLocalizedText("Item", "Raider_Orb") + " : ", tooltip.description!.Text);

        popup.closeButton!.OnClick.Invoke();
        Step(2);
        Assert.Empty(Ui.systemUIRoot.GetAllInChildren<PopHeroInformation>(includeInactive: false));
    }
}
