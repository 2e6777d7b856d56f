/*
 * Checks the heroes window against the roster and the save behind it, first with six heroes and
 * then with three hundred. The small roster covers sorting, selection, the capacity count, the
 * loading overlay and stepping between heroes on the status page. The expected orders come from
 * UnitSorter, so these tests show that the window follows the sorter, not that the sorter is
 * right. The long roster covers row pooling: only the lines near the view have rows, and scrolling
 * rebinds them to other heroes. Both go through a lobby state change and a few steps before the
 * window can be read.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The heroes window in the headless lobby: reached from the home dock, sorted by every key, a tap opens the hero's page.</summary>
[Collection(AppHostCollection.Name)]
public sealed class HeroesWindowTests : LobbyHostTest
{
    // Levels, ranks and kinds differ so that every order differs from the save's.
    static readonly (string Name, int Level, int Rank)[] Heroes =
    [
        ("Rookie Swordsman", 9, 1), ("Stout Mercenary", 3, 2), ("Brave Knight", 14, 3), ("Crimson Duelist", 1, 4),
        ("Dawn Champion", 20, 5), ("Hedge Archer", 9, 1),
    ];

    public HeroesWindowTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [.. Heroes.Select(h => init.CreateInitialUnitSaveData(h.Name, h.Level, h.Rank, 0)!)];
        save.gameProgress.unitCapacity = 40;
    })
    {
    }

    /// <summary>
    /// Goes through the dock entry as a player would, so it also fails when the dock does not hold
    /// exactly one heroes entry.
    /// </summary>
    HeroesWindow Open()
    {
        var dock = LobbyScreens.MenuOf(MenuPlace.Dock).Single(d => d.Label == "Nav_Heroes");
        StateChanger.ChangeState(dock.State, false, null);
        Step(3);
        return Ui.Window<HeroesWindow>()!;
    }

    [Fact]
    public void The_window_lists_every_hero_in_the_order_of_each_sort_key_both_ways()
    {
        var window = Open();
        var roster = HeroRoster.Instance.unitDatas;
        Assert.Equal("<color=#5BFF88>6</color>/40", window.countText!.Text);
        // Before any key is chosen the list stands by rank, highest first.
        Assert.Equal(UnitSorter.Sort(roster, UnitSortType.Rank, true), window.shownUnits);

        foreach (var key in Enum.GetValues<UnitSortType>())
            foreach (var descending in new[] { true, false })
            {
                window.unitSortDropdown!.ApplyCurrentSort(key, descending);
                Step();
                var want = UnitSorter.Sort(roster, key, descending);
                Assert.Equal(want, window.shownUnits);
                // The rows' level text is checked besides the list, so a row left bound to its
                // hero from the previous order is noticed.
                Assert.Equal(want.Select(u => u.unitSaveData.level.ToString()), window.Slots().Select(s => s.level!.Text));
            }
    }

    [Fact]
    public void A_tapped_hero_becomes_the_selection_and_its_page_opens()
    {
        var window = Open();
        window.unitSortDropdown!.ApplyCurrentSort(UnitSortType.Level, false);
        var first = window.shownUnits[0];

        window.Slots()[0].button!.OnClick.Invoke();
        Step(3);

        Assert.Same(first, HeroRoster.Instance.currentUISelectUnitData);
        // The main state holds the name of the state's member, hence nameof.
        Assert.Equal(nameof(LobbyScreens.HeroWindowHeroStatusState), Ui.mainState);
    }

    [Fact]
    public void The_count_is_of_the_saved_heroes_and_a_fill_runs_under_the_loading_overlay()
    {
        // The lobby's scene builds no overlay yet; the window takes whichever the lobby names.
        var cover = new Umbrafell.Engine.Core.Node("Loading", Ui.systemUIRoot);
        // The cover must be in place before the window opens, because its first fill already runs
        // under it. Loading shares the node, so the node's active flag tells whether the overlay
        // is up.
        Ui.loadingCanvasGroup = cover.Add<Umbrafell.Engine.UI.FadeGroup>();
        var loading = cover.Add<Loading>();
        var window = Open();
        Step(60);
        Assert.False(loading.Node.ActiveSelf);

        // A record the save holds counts, whether or not the list shows a hero for it.
        var save = DataManager.Instance!.saveData;
        // Added to the save alone. The roster is not rebuilt, so the count rises to 7 while the
        // list keeps its 6 heroes.
        save.unitSaveData!.Add(UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData("Hedge Archer", 1, 1, 0)!);
        window.unitSortDropdown!.ApplyCurrentSort(UnitSortType.Level, true);
        // Checked without a step in between: the sort itself raises the overlay, and the steps
        // further down let it go.
        Assert.True(loading.Node.ActiveSelf);
        window.UpdateUnitCapacityCount();
        Assert.Equal("<color=#5BFF88>7</color>/40", window.countText!.Text);
        Assert.Equal(6, window.shownUnits.Count);
        Step(60);
        Assert.False(loading.Node.ActiveSelf);
    }

    [Fact]
    public void The_hero_page_steps_through_the_roster_by_rank_whatever_order_the_rows_show()
    {
        var window = Open();
        var byRank = UnitSorter.Sort(HeroRoster.Instance.unitDatas, UnitSortType.Rank, true);
        // Level 1 puts Crimson Duelist first here, while by falling rank it is second. Next must
        // therefore give Brave Knight and previous Dawn Champion, neither of them its neighbour by
        // level.
        window.unitSortDropdown!.ApplyCurrentSort(UnitSortType.Level, false);
        var first = window.shownUnits[0];
        Assert.NotEqual(byRank, window.shownUnits);

        window.Slots()[0].button!.OnClick.Invoke();
        Step(3);
        var page = Ui.Window<HeroStatusWindow>()!;
        page.nextButton!.OnClick.Invoke();
        Assert.Same(byRank[(byRank.IndexOf(first) + 1) % byRank.Count], HeroRoster.Instance.currentUISelectUnitData);
        // The first press returns to the starting hero and the second goes one before it.
        page.previousButton!.OnClick.Invoke();
        page.previousButton.OnClick.Invoke();
        // Adding the count before the remainder keeps the index from going negative when the start
        // is the first by rank.
        Assert.Same(byRank[(byRank.IndexOf(first) - 1 + byRank.Count) % byRank.Count], HeroRoster.Instance.currentUISelectUnitData);
    }
}

/// <summary>A roster far longer than the window: rows only for the lines in view, bound to the heroes there as it scrolls.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LongRosterWindowTests() : LobbyHostTest(save =>
{
    var init = UnitDataManager.Instance!.Initializer;
    /// <summary>
    /// Ordinal order makes the roster the same on every run and under every culture.
    /// </summary>
    var kinds = UnitDataManager.Instance.Catalogue.AllAllyUnitData.Keys.Order(StringComparer.Ordinal).ToList();
    /// <summary>
    /// Kinds repeat as needed, levels run from 1 to 60 and ranks from 1 to 6. Hero 61, for example,
    /// gets level 2 and rank 2.
    /// </summary>
    save.unitSaveData = [.. Enumerable.Range(0, Heroes).Select(i => init.CreateInitialUnitSaveData(kinds[i % kinds.Count], 1 + i % 60, 1 + i % 6, 0)!)];
    save.gameProgress.unitCapacity = Heroes;
})
{
    const int Heroes = 300;

    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    // Half is the middle of the list and 0 its end, where the last line must still be bound
    // correctly.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void After_a_scroll_each_row_in_view_shows_and_opens_the_hero_at_its_place(float position)
    {
        StateChanger.ChangeState(nameof(LobbyScreens.HeroWindowRosterListState), false, null);
        Step(3);
        var window = Ui.Window<HeroesWindow>()!;
        var content = window.unitListRect!.Node;
        var list = content.Get<Umbrafell.Engine.UI.UiPooledList>()!;
        var scroll = content.Parent!.Get<Umbrafell.Engine.UI.UiScrollView>()!;
        // At most eight lines of rows may exist for the three hundred heroes. The same bound is
        // checked after the scroll, so rows are reused and do not pile up.
        Assert.InRange(content.ChildCount, 1, 8 * HeroesWindow.Columns);

        scroll.VerticalNormalizedPosition = position;
        Step(2);

        var bound = list.BoundRows.ToList();
        Assert.True(bound[0].Index > HeroesWindow.Columns, "the rows bound are those of the lines scrolled to");
        Assert.InRange(content.ChildCount, 1, 8 * HeroesWindow.Columns);
        // Spare rows stay as inactive children, so the active ones must be exactly those bound.
        Assert.Equal(bound.Count, Enumerable.Range(0, content.ChildCount).Count(i => content.GetChild(i).ActiveSelf));
        foreach (var (index, row) in bound)
            Assert.Equal(window.shownUnits[index].unitSaveData.level.ToString(), row.Get<HeroSlot>()!.level!.Text);

        // A reused row has to open the hero it is bound to now, not the one it showed before the
        // scroll.
        var (last, lastRow) = bound[^1];
        lastRow.Get<HeroSlot>()!.button!.OnClick.Invoke();
        Assert.Same(window.shownUnits[last], HeroRoster.Instance.currentUISelectUnitData);
    }
}
