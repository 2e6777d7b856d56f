/*
 * Checks the rules for picking upgrade materials directly on a HeroUpgradeSelectionManager, with
 * no server or lobby screen in play. The constructor loads the static data, puts four heroes in
 * the save and makes the first of them the upgrade target through the roster's current selection.
 * The tests then add and remove heroes, books and skulls through the manager's level, rank and
 * skill selections, and read the outcome from its lists, totals and Changed event. The target
 * lives in the roster singleton, so Dispose clears it again.
 */
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Save;
using Umbrafell.Heroes;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The upgrade picks: once per hero, books and skulls per piece, the limits of each kind, and what the level-up preview says.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SelectionTests : SaveTest
{
    readonly HeroUpgradeSelectionManager _picks = new();
    /// <summary>
    /// Collects the upgrade kind passed with every Changed event, so a test can tell a pick that
    /// took effect from one that was ignored.
    /// </summary>
    readonly List<UnitUpgradeType> _changes = [];
    readonly UnitData _target;

    public SelectionTests()
    {
        // The initializer below builds heroes by name from the static data, so the load has to
        // come first.
        Assert.True(GameBoot.LoadStaticData());
        var init = UnitDataManager.Instance!.Initializer;
        Holder.saveData.unitSaveData =
        [
            init.CreateInitialUnitSaveData("Stout Mercenary", 1, 4, 0)!, // fire
            init.CreateInitialUnitSaveData("Rookie Swordsman", 1, 1, 0)!,
            init.CreateInitialUnitSaveData("Village Guard", 1, 3, 0)!,
            init.CreateInitialUnitSaveData("Hedge Archer", 1, 4, 0)!,
        ];
        // The target is the fire hero of rank 4: its element decides which books match, and its
        // rank how many rank-up materials fit.
        _target = HeroRoster.Instance.unitDatas[0];
        HeroRoster.Instance.currentUISelectUnitData = _target;
        _picks.Changed += _changes.Add;
    }

    UnitData Roster(int i) => HeroRoster.Instance.unitDatas[i];

    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    [Fact]
    public void A_hero_is_picked_once_and_an_unpicked_removal_changes_nothing()
    {
        _picks.levelSelection.AddLevelUpMaterialUnit(Roster(1));
        _picks.levelSelection.AddLevelUpMaterialUnit(Roster(1));
        _picks.levelSelection.RemoveLevelUpMaterialUnit(Roster(2));

        Assert.Equal([Roster(1)], _picks.levelUpMaterialUnits);
        // Three calls leave one event: the repeated pick and the removal of a hero that was not
        // picked raise none.
        Assert.Equal([UnitUpgradeType.LevelUp], _changes);
        Assert.Same(Roster(1), HeroRoster.Instance.unitDatas[1]); // the roster keeps its heroes between reads
    }

    [Fact]
    public void Books_count_per_piece_by_element_and_the_cost_counts_heroes_by_rank()
    {
        var costs = UnitDataManager.Instance!.Data.costs;
        var table = UnitDataManager.Instance.Context.UnitExpData!;
        var fire = new ItemData(UpgradeRules.LevelUpBookFire, 1, 0, ItemType.General);
        var earth = new ItemData(UpgradeRules.LevelUpBookEarth, 1, 0, ItemType.General);

        _picks.levelSelection.UpdateLevelUpBookSelection(true, fire);
        _picks.levelSelection.UpdateLevelUpBookSelection(true, fire);
        _picks.levelSelection.UpdateLevelUpBookSelection(true, earth);
        Assert.Equal(3, _picks.levelUpMaterialUpBook.Count);
        // Two fire books match the fire target and the earth book does not, so the sum is two
        // matching shares and one non-matching share.
        Assert.Equal(2 * table.matchingAttributeExp + table.nonMatchingAttributeExp, _picks.levelUpBookExp);
        _picks.levelSelection.UpdateLevelUpBookSelection(false, fire);
        Assert.Equal(table.matchingAttributeExp + table.nonMatchingAttributeExp, _picks.levelUpBookExp);
        // Taking one fire book off leaves two books, and the cost per book is the same for either
        // element.
        Assert.Equal(2 * costs.levelBookMaterialCost, _picks.levelUpBookCost);

        _picks.levelSelection.AddLevelUpMaterialUnit(Roster(1));
        _picks.levelSelection.AddLevelUpMaterialUnit(Roster(2));
        // Heroes are priced by their own rank, at index rank - 1: Roster(1) has rank 1 and uses
        // entry 0, Roster(2) has rank 3 and uses entry 2. The two remaining books are added on
        // top.
        Assert.Equal(costs.unitMaterialCosts[0] + costs.unitMaterialCosts[2] + 2 * costs.levelBookMaterialCost, _picks.levelSelection.CalculateLevelUpCost());
        Assert.Equal(HeroUpgradeFlow.LevelUpExp(_target, [Roster(1), Roster(2)], [UpgradeRules.LevelUpBookFire, UpgradeRules.LevelUpBookEarth]),
            _picks.simulatedExpGain);
    }

    [Fact]
    public void Picks_that_reach_the_cap_take_no_more()
    {
        var book = new ItemData(UpgradeRules.LevelUpBookFire, 1, 0, ItemType.General);
        // The bound of 200 ends the loop if the full flag is never raised; the next assertion then
        // fails instead of the test hanging.
        for (int i = 0; i < 200 && !_picks.isMaterialSelectionFull; i++) _picks.levelSelection.UpdateLevelUpBookSelection(true, book);
        Assert.True(_picks.isMaterialSelectionFull);
        int books = _picks.levelUpMaterialUpBook.Count;

        _picks.levelSelection.UpdateLevelUpBookSelection(true, book);
        _picks.levelSelection.AddLevelUpMaterialUnit(Roster(1));

        Assert.Equal(books, _picks.levelUpMaterialUpBook.Count);
        Assert.Empty(_picks.levelUpMaterialUnits);
    }

    [Fact]
    public void Skulls_stand_in_as_heroes_of_the_targets_rank_up_to_the_rank()
    {
        var skull = new ItemData("Rank4SkullUnit", 1, 0, ItemType.RankSkullUnit);
        _picks.rankSelection.UpdateRankUpSkullSelection(true, skull);
        _picks.rankSelection.UpdateRankUpSkullSelection(true, skull);
        Assert.Equal(2, _picks.rankUpMaterialUnits.Distinct().Count());
        Assert.All(_picks.rankUpMaterialUnits, u => Assert.Equal(4, u.unitSaveData.rank));
        Assert.Equal(2, _picks.rankUpMaterialSkull.Count);

        _picks.rankSelection.UpdateRankUpSkullSelection(false, skull);
        Assert.Single(_picks.rankUpMaterialUnits);
        Assert.Single(_picks.rankUpMaterialSkull);

        // With one material picked, -1 and 1 both lie outside the list, whose valid index is 0,
        // and are ignored.
        _picks.rankSelection.RemoveRankUpMaterialUnits(-1);
        _picks.rankSelection.RemoveRankUpMaterialUnits(1);
        Assert.Single(_picks.rankUpMaterialUnits);

        // Four materials for rank 4, no more; only the player's own heroes go out as heroes.
        _picks.rankSelection.AddRankUpMaterialUnit(Roster(3));
        // One skull and one hero are already picked, so two of these three skulls fit and the
        // third is turned away at four.
        _picks.rankSelection.UpdateRankUpSkullSelection(true, skull);
        _picks.rankSelection.UpdateRankUpSkullSelection(true, skull);
        _picks.rankSelection.UpdateRankUpSkullSelection(true, skull);
        Assert.Equal(4, _picks.rankUpMaterialUnits.Count);
        Assert.Equal([Roster(3)], _picks.rankSelection.Heroes());
    }

    [Fact]
    public void A_skill_up_takes_one_material_in_all()
    {
        var book = new ItemData(UpgradeRules.SkillBookEpic, 1, 0, ItemType.General);
        // The hero takes the single place, so the book and the second hero that follow are both
        // ignored.
        _picks.skillSelection.AddSkillUpMaterialUnit(Roster(1));
        _picks.skillSelection.UpdateSkillUpBookSelection(true, book);
        _picks.skillSelection.AddSkillUpMaterialUnit(Roster(2));
        Assert.Equal([Roster(1)], _picks.skillUpMaterialUnits);
        Assert.Empty(_picks.skillUpMaterialBook);

        // Emptying the selection frees the place, which a book may then take just as a hero could.
        _picks.skillSelection.ResetMaterial();
        _picks.skillSelection.UpdateSkillUpBookSelection(true, book);
        Assert.Equal([book], _picks.skillUpMaterialBook);
    }
}
