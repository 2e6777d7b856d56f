/*
 * Opens a hero's page in a hosted lobby and checks the all-stat panel, the promotion target in the
 * header, the promotion dots and the page's particles. The save holds two heroes, one of a kind
 * that promotes and one that does not, and OpenPage selects one before switching the lobby state.
 * Tests press the real buttons and usually step three frames before reading the result. Two
 * theories check the text formatting alone, without a page. The selected hero lives on the shared
 * roster, so Dispose clears it for the next test.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The all-stat panel over a hero's page, its rows and header, and the marks a promotable hero carries.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AllStatTests : LobbyHostTest
{
    /// <summary>
    /// The save is filled before the lobby is up, with fixed ids in place of generated ones. The
    /// knight stands at level 29 and rank 3, one below the cap of 30 that the header theory shows
    /// for that rank.
    /// </summary>
    public AllStatTests() : base(save =>
    {
        var hero = UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData("Brave Knight", 29, 3, 0)!;
        hero.uniqueId = "hero-knight";
        var promotable = UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData(PromotableKind, 10, 5, 0)!;
        promotable.uniqueId = "hero-champion";
        save.unitSaveData = [hero, promotable];
    })
    {
    }

    /// <summary>
    /// The selection is cleared while the host still stands; left set, it would point the next test
    /// at a hero of a roster that is gone.
    /// </summary>
    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    const string PromotableKind = "Dawn Champion", PromotionTarget = "Exalted Champion";

    /// <summary>
    /// Single demands exactly one hero of the kind in the roster. The selection comes before the
    /// state change because the page shows whichever hero is selected, and the steps let the window
    /// come up.
    /// </summary>
    HeroStatusWindow OpenPage(string kind = "Brave Knight")
    {
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas.Single(u => u.unitSaveData.unitName == kind);
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowHeroStatusState), false, null);
        Step(3);
        return Ui.Window<HeroStatusWindow>()!;
    }

    /// <summary>
    /// Halves go to the even neighbour: 12.5 reads 12 and 13.5 reads 14. A bonus of 0.4, 0 or -3
    /// shows as a dash. Totals equal to their base take FFA15D, while those that differ take
    /// FFE85E, whether up (20 from 15) or down (97 from 100).
    /// </summary>
    [Theory]
    [InlineData("Attack", 12.5f, 0.4f, 12.5f, "12", "-", "<color=#FFA15D>12</color>")]
    [InlineData("Attack", 13.5f, 0f, 13.5f, "14", "-", "<color=#FFA15D>14</color>")]
    [InlineData("EvasionRate", 15f, 5f, 20f, "15%", "5%", "<color=#FFE85E>20%</color>")]
    [InlineData("Health", 100f, -3f, 97f, "100", "-", "<color=#FFE85E>97</color>")]
    public void A_row_rounds_half_to_even_marks_rates_and_colours_a_raised_total(string title, float b, float o, float f, string shownBase, string shownBonus, string shownFinal) =>
        Assert.Equal((shownBase, shownBonus, shownFinal), AllStatSlot.Format(title, b, o, f));

    /// <summary>
    /// Rank 3 caps the level at 30. An owned hero shows level and cap, the level turning gold only
    /// on reaching it; a base hero shows the level alone.
    /// </summary>
    [Theory]
    [InlineData(30, HeroStatusType.Owned, "<color=#FFD156>Lv. 30</color> / <color=#FFD156>30</color>")]
    [InlineData(29, HeroStatusType.Owned, "<color=#FFFFFF>Lv. 29</color> / <color=#FFD156>30</color>")]
    [InlineData(29, HeroStatusType.Base, "<color=#FFFFFF>Lv. 29</color>")]
    public void The_header_shows_the_level_gold_at_the_cap(int level, HeroStatusType type, string text) =>
        Assert.Equal(text, UintStatus.LevelText(new UnitSaveData { level = level, rank = 3 }, type));

    [Fact]
    public void The_page_opens_every_stat_of_its_hero_and_back_returns_to_the_page()
    {
        var page = OpenPage();
        page.allStatButton!.OnClick.Invoke();
        Step(3);
        var panel = Ui.Popup<AllStatWindow>()!;
        var rows = panel.Rows().ToList();
        Assert.Equal(StatDisplayDefinitions.AllStats.Count, rows.Count);
        Assert.Equal(LocalizationManager.GetLocalizedText("Stat Name", StatDisplayDefinitions.AllStats[0].displayKey), rows[0].statTitle!.Text);
        var hero = HeroRoster.Instance.currentUISelectUnitData!;
        // Despite its name, unitNameHan holds the race's text here.
        Assert.Equal(LocalizationManager.GetLocalizedText("Race", hero.UnitBaseStat.race.ToString()), panel.uintStatus!.unitNameHan!.Text);
        Assert.Equal(LocalizationManager.GetLocalizedText("Attribute", hero.UnitBaseStat.attribute.ToString()), panel.unitAttribute!.Text);

        // A second fill keeps its rows.
        panel.InitializedAllStat(HeroStatusType.Owned);
        Assert.Equal(rows, panel.Rows());
        // The node's own child count would also reveal rows a second fill had added beside the
        // ones Rows returns.
        Assert.Equal(rows.Count, panel.listRoot!.Node.ChildCount);

        panel.backButton!.OnClick.Invoke();
        Step(3);
        // The panel is a popup over the page, so closing it leaves the main state as it was.
        Assert.Equal(nameof(LobbyScreens.HeroWindowHeroStatusState), Ui.mainState);
        Assert.Null(Ui.Popup<AllStatWindow>());
    }

    [Fact]
    public void The_header_shows_a_promotable_kinds_target_and_a_tap_opens_it_as_a_fresh_hero_where_the_header_allows()
    {
        var page = OpenPage(PromotableKind);
        var slot = page.promotionUnitSlot!;
        Assert.True(slot.Node.ActiveSelf);
        Assert.Same(KitSprites.Portrait(PromotionTarget), slot.unitSprite!.Sprite);
        Assert.Equal(UIStyleUtil.ReturnRarityColor(6), slot.border!.OutlineColor); // the target's base rank, not the hero's 5

        slot.button!.OnClick.Invoke();
        Step(3);
        var info = InformationPopups().Single();
        Assert.Equal((PromotionTarget, 1, 6, 0, HeroStatusType.Base),
            (info.Shown!.unitSaveData.unitName, info.Shown.unitSaveData.level, info.Shown.unitSaveData.rank, info.Shown.unitSaveData.awakenLevel, info.Type));
        Assert.False(info.uintStatus!.promotionUnitSlot!.Node.ActiveSelf); // the target promotes no further
        // Closed before the next part, since the check for no popup at the end would otherwise
        // find this one.
        info.Close();
        Step(3);

        // The all-stat panel shows the target but leaves its tap alone.
        page.allStatButton!.OnClick.Invoke();
        Step(3);
        var header = Ui.Popup<AllStatWindow>()!.uintStatus!.promotionUnitSlot!;
        Assert.True(header.Node.ActiveSelf);
        header.button!.OnClick.Invoke();
        Step(3);
        Assert.Empty(InformationPopups());
    }

    /// <summary>
    /// Inactive popups are left out, so one that is closed but still in the tree does not count as
    /// open.
    /// </summary>
    IEnumerable<PopHeroInformation> InformationPopups() => Ui.systemUIRoot!.GetAllInChildren<PopHeroInformation>(includeInactive: false);

    [Fact]
    public void A_kind_without_a_promotion_hides_the_target()
    {
        var page = OpenPage(PromotableKind);
        // With two heroes in the save, the next one after the promotable hero is the knight.
        // Nothing is stepped here, so the redraw must happen within the click.
        page.nextButton!.OnClick.Invoke(); // the page redraws for the other hero
        Assert.Equal("Brave Knight", HeroRoster.Instance.currentUISelectUnitData!.unitSaveData.unitName);
        Assert.False(page.promotionUnitSlot!.Node.ActiveSelf);
    }

    [Fact]
    public void The_promotion_tab_is_green_for_a_promotable_hero_on_the_upgrade_and_specialise_pages()
    {
        OpenPage(PromotableKind).upgradeButton!.OnClick.Invoke();
        Step(3);
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        Assert.Equal(HeroSpecialiseWindow.PromotionDotLit, upgrade.promotionSmallMenuGreenDot!.Color);

        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas.Single(u => u.unitSaveData.unitName == "Brave Knight");
        // The page is shown again after the selection changes, so that the dot is worked out for
        // the knight.
        upgrade.ShowPage(HeroUpgradeWindow.LevelUpPage);
        Assert.Equal(HeroSpecialiseWindow.PromotionDotIdle, upgrade.promotionSmallMenuGreenDot.Color);

        // The knight is still selected, so this window opens with the idle dot and has to light it
        // after the selection changes.
        HeroSpecialiseWindow.Open(HeroSpecialiseWindow.StealSkillPage);
        Step(3);
        var specialise = Ui.Window<HeroSpecialiseWindow>()!;
        Assert.Equal(HeroSpecialiseWindow.PromotionDotIdle, specialise.promotionSmallMenuGreenDot!.Color);
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas.Single(u => u.unitSaveData.unitName == PromotableKind);
        specialise.ShowPage(HeroSpecialiseWindow.StealSkillPage);
        Assert.Equal(HeroSpecialiseWindow.PromotionDotLit, specialise.promotionSmallMenuGreenDot.Color);
    }

    [Fact]
    public void The_pages_motes_stop_under_the_all_stat_panel_and_the_targets_popup_and_play_again_when_they_close()
    {
        var page = OpenPage(PromotableKind);
        var motes = page.unitParticle!;
        // Thirty frames give the particles time to appear; playing alone would not prove that any
        // are alive.
        Step(30);
        Assert.True(motes.IsPlaying);
        Assert.NotEqual(0, motes.simulation.AliveCount);

        page.allStatButton!.OnClick.Invoke();
        Step(3);
        Assert.False(motes.IsPlaying);
        Ui.Popup<AllStatWindow>()!.backButton!.OnClick.Invoke();
        Step(3);
        Assert.True(motes.IsPlaying);

        page.promotionUnitSlot!.button!.OnClick.Invoke();
        Step(3);
        Assert.False(motes.IsPlaying);
        InformationPopups().Single().Close();
        // No step comes between the close and this check, so the particles must start again within
        // Close itself.
        Assert.True(motes.IsPlaying);
    }
}
