/*
 * Opens the codex in a lobby whose save owns no heroes and checks its lists, its rarity tab and
 * the page of one kind. OpenCodex switches the state and returns the window; the tests then press
 * its buttons and compare shownBaseUnits with the catalogue and with the rows on screen. The rows
 * are pooled, so AssertRowsInView also looks for stale ones after a list changes. The catalogue
 * and the selected hero are shared beyond one test, so whatever a test changes there is put back.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The codex list of heroes and of monsters, and the codex page of one kind of hero with its way back and on.</summary>
[Collection(AppHostCollection.Name)]
public sealed class CodexWindowTests() : LobbyHostTest(save => save.unitSaveData = [])
{
    /// <summary>
    /// Opening a codex page selects a hero on the shared roster, and that selection must not reach
    /// the next test.
    /// </summary>
    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    HeroesWindow OpenCodex()
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowCodexListState), false, null);
        Step(3);
        return Ui.Window<HeroesWindow>()!;
    }

    /// <summary>The shown rows are the list's first entries, one each, and no other row is left showing.</summary>
    static void AssertRowsInView(HeroesWindow codex)
    {
        var list = codex.unitListRect!.Node.Get<Umbrafell.Engine.UI.UiPooledList>()!;
        var indexes = list.BoundRows.Select(b => b.Index).ToList();
        // Only as many rows are bound as the view needs, so the expected run is cut to that
        // number: 12 rows over 100 entries must be 0 to 11. More rows than entries fail. No rows
        // at all would pass, hence the check that follows.
        Assert.Equal(Enumerable.Range(0, Math.Min(codex.shownBaseUnits.Count, indexes.Count)), indexes);
        Assert.NotEmpty(indexes);
        var content = codex.unitListRect.Node;
        // A pooled row that lost its entry but stayed active would be missing from BoundRows, so
        // the active children are counted as well.
        Assert.Equal(indexes.Count, Enumerable.Range(0, content.ChildCount).Count(i => content.GetChild(i).ActiveSelf));
    }

    static string Name(BaseStatAndSkillData entry) => entry.unitBaseData.unitBaseStat!.unitName;

    [Fact]
    public void The_codex_lists_every_hero_kind_then_every_monster_but_the_skulls_in_rank_order()
    {
        var codex = OpenCodex();
        Assert.True(codex.isCodex);
        var catalogue = UnitDataManager.Instance!.Catalogue;
        // Both sides are sorted by name, which compares only the members; the order is checked
        // separately by rank below.
        Assert.Equal(catalogue.AllAllyUnitData.Keys.Order(), codex.shownBaseUnits.Select(Name).Order());
        AssertRowsInView(codex);
        var ranks = codex.shownBaseUnits.Select(e => e.unitBaseData.unitBaseStat!.baseRank).ToList();
        // Comparing the ranks alone leaves the order within one rank open.
        Assert.Equal(ranks.OrderDescending(), ranks);

        codex.teamButton!.OnClick.Invoke();
        Assert.True(codex.showsEnemies);
        Assert.NotEmpty(codex.shownBaseUnits);
        Assert.All(codex.shownBaseUnits, e => Assert.True(catalogue.AllEnemyUnitData.ContainsKey(Name(e))));
        Assert.DoesNotContain(codex.shownBaseUnits, e => UpgradeRules.IsSkull(Name(e)));
        AssertRowsInView(codex); // the hero rows beyond are hidden, not left over

        codex.rosterButton!.OnClick.Invoke();
        Step(3);
        Assert.Equal(nameof(LobbyScreens.HeroWindowRosterListState), Ui.mainState);
    }

    [Fact]
    public void The_rarity_tab_keeps_one_rarity_and_a_kind_never_owned_stands_in_shadow()
    {
        var catalogue = UnitDataManager.Instance!.Catalogue;
        // The save owns nothing, so one rare hero is marked as obtained by hand to have a lit
        // portrait among the shadowed ones. The entry belongs to the shared catalogue, which is
        // why the finally block restores it.
        var owned = catalogue.AllAllyUnitData.Values.First(e => e.unitBaseData.unitBaseStat!.rarity == Rarity.Rare);
        var before = owned.unitBaseData.codexProgress;
        owned.unitBaseData.codexProgress = new CodexProgress(true, true);
        try
        {
            var codex = OpenCodex();
            Assert.Null(codex.rarityTab);
            Assert.Equal(ScreenParts.Common("Hero_AllRarities"), codex.rarityText!.Text);
            int all = codex.shownBaseUnits.Count;
            // Common, Uncommon, Rare: each tab keeps that rarity only.
            for (int tap = 0; tap < 3; tap++) codex.rarityButton!.OnClick.Invoke();
            Assert.Equal(Rarity.Rare, codex.rarityTab);
            Assert.Equal(ScreenParts.Common("Rarity_Rare"), codex.rarityText.Text);
            Assert.NotEmpty(codex.shownBaseUnits);
            Assert.All(codex.shownBaseUnits, e => Assert.Equal(Rarity.Rare, e.unitBaseData.unitBaseStat!.rarity));
            Assert.True(codex.shownBaseUnits.Count < all);

            // Slot i shows entry i. The marked hero must be among the slots that exist, or the
            // lookup by its index below would run past them.
            var slots = codex.Slots();
            for (int i = 0; i < slots.Count; i++)
                Assert.Equal(codex.shownBaseUnits[i].unitBaseData.codexProgress is { isObtained: true } ? Umbrafell.Engine.Core.Rgba.White : HeroesWindow.NotObtainedTint,
                    slots[i].unitImage!.Color);
            Assert.Equal(Umbrafell.Engine.Core.Rgba.White, slots[codex.shownBaseUnits.IndexOf(owned)].unitImage!.Color);
            Assert.Contains(slots, s => s.unitImage!.Color == HeroesWindow.NotObtainedTint);

            // The monsters keep the tab; past the last rarity every kind shows again.
            codex.teamButton!.OnClick.Invoke();
            Assert.All(codex.shownBaseUnits, e => Assert.Equal(Rarity.Rare, e.unitBaseData.unitBaseStat!.rarity));
            codex.teamButton.OnClick.Invoke();
            // Three taps led from no tab to Rare, and four more lead back to no tab, so the full
            // circle is seven taps.
            for (int tap = 0; tap < 4; tap++) codex.rarityButton!.OnClick.Invoke();
            Assert.Null(codex.rarityTab);
            Assert.Equal(all, codex.shownBaseUnits.Count);
        }
        finally
        {
            owned.unitBaseData.codexProgress = before;
        }
    }

    [Fact]
    public void A_codex_hero_opens_at_its_best_with_no_upgrade_and_steps_through_the_codex_order()
    {
        var codex = OpenCodex();
        var order = codex.shownBaseUnits;
        codex.Slots()[0].button!.OnClick.Invoke();
        Step(3);
        Assert.Equal(nameof(LobbyScreens.HeroWindowHeroBaseStatusState), Ui.mainState);
        var page = Ui.Window<HeroStatusWindow>()!;
        Assert.Equal(HeroStatusType.Base, page.heroStatusType);
        // No cap follows the level, as the page is of the Base type.
        Assert.Equal("Lv. 60", page.levelText!.Text);
        Assert.False(page.upgradeButton!.Node.ActiveSelf);
        Assert.False(page.equipmentButton!.Node.ActiveSelf);

        // The page starts at entry 0, so one step back wraps to the last entry. Two steps forward
        // then pass entry 0 and stop at entry 1.
        page.previousButton!.OnClick.Invoke();
        Assert.Equal(Name(order[^1]), HeroRoster.Instance.currentUISelectUnitData!.unitSaveData.unitName);
        page.nextButton!.OnClick.Invoke();
        page.nextButton.OnClick.Invoke();
        Assert.Equal(Name(order[1]), HeroRoster.Instance.currentUISelectUnitData!.unitSaveData.unitName);
        Assert.Equal(6, HeroRoster.Instance.currentUISelectUnitData.unitSaveData.rank);

        page.allStatButton!.OnClick.Invoke();
        Step(3);
        var panel = Ui.Popup<AllStatWindow>()!;
        Assert.Equal(LocalizationManager.GetLocalizedText("Unit Name", Name(order[1])), panel.uintStatus!.unitName!.Text);
        panel.backButton!.OnClick.Invoke();
        Step(3);
        // Back must return to the codex page's own state, not to the page of an owned hero.
        Assert.Equal(nameof(LobbyScreens.HeroWindowHeroBaseStatusState), Ui.mainState);
    }
}
