/*
 * Exercises small interface helpers on nodes built by hand: fading panels, sizing and filling
 * lists, reading the lobby's page, and a few buttons and labels. Timed behaviour is driven with
 * steps of 1/64 second, so a number of steps stands for an exact stretch of time. Pages and
 * materials are read from shared lobby and roster state, which a test has to set before it calls
 * the helper. Tests that need heroes load the static data themselves, because the class has no
 * constructor to do it.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>Fades, list sizing and filling, and the small widgets' own rules.</summary>
[Collection(AppHostCollection.Name)]
public sealed class WidgetTests : KitHostTest
{
    FadeGroup Group(float alpha)
    {
        var node = new Node("Panel", Canvas.Node);
        node.Add<UiRect>();
        return node.Add<FadeGroup>(g => g.Alpha = alpha);
    }

    [Fact]
    public void A_fade_to_where_the_panel_already_is_ends_at_once_with_its_end_state()
    {
        var group = Group(1f);
        int done = 0;
        // The panel is already at full opacity, so the callback must run inside the call, without
        // a step. The empty tween list below shows that nothing was left running.
        UIFadeUtil.ToggleCanvasGroupFade(group, true, () => done++);
        Assert.Equal(1, done);
        Assert.True(group.Interactable);
        Assert.Empty(UIFadeUtil.FadeTweens);

        // A duration of zero takes the same direct path: opacity, pointer blocking and callback
        // are all settled when the call returns.
        UIFadeUtil.ToggleCanvasGroupFade(group, false, () => done++, 0f);
        Assert.Equal(2, done);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksPointer);

        // Without a panel there is nothing to fade, but the callback must still run, or a caller
        // that continues from it would stop there.
        UIFadeUtil.ToggleCanvasGroupFade(null, true, () => done++);
        Assert.Equal(3, done);
    }

    [Fact]
    public void A_show_started_during_a_hide_stops_the_hide_where_it_is()
    {
        var group = Group(1f);
        bool hidden = false, shown = false;
        UIFadeUtil.ToggleCanvasGroupFade(group, false, () => hidden = true, 1f);
        // 16 steps are a quarter of the one-second fade. The range checked below is wide, so the
        // test does not depend on the shape of the fade curve.
        Host.Step(16, 1 / 64.0);
        float midway = group.Alpha;
        Assert.InRange(midway, 0.01f, 0.99f);
        // Input goes off while the panel is still partly visible, not only when the hide ends.
        Assert.False(group.Interactable);

        UIFadeUtil.ToggleCanvasGroupFade(group, true, () => shown = true, 1f);
        Assert.True(group.BlocksPointer);
        Host.Step(1, 1 / 64.0);
        // The show has to go on from the opacity the hide had reached; a restart from zero would
        // fall below midway.
        Assert.True(group.Alpha >= midway);
        // 80 steps are 1.25 seconds, enough for the show to end and also for the hide to have
        // ended had it still been running. Its callback must not have been called.
        Host.Step(80, 1 / 64.0);
        Assert.False(hidden);
        Assert.True(shown);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.Empty(UIFadeUtil.FadeTweens);
    }

    /// <summary>
    /// Makes cells of 100 by 80 with gaps of 10 and 6. The first cells are active and the rest
    /// inactive, so a test can have more children than visible cells.
    /// </summary>
    UiRect Grid(float width, int children, int active)
    {
        var root = UiBuild.Rect(Canvas.Node, "Grid", new Vector2(0.5f, 0.5f), new Vector2(width, 10), Vector2.Zero);
        root.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(100, 80); g.CellSpacing = new Vector2(10, 6); });
        for (int i = 0; i < children; i++)
        {
            var child = new Node("Cell", root.Node);
            child.Add<UiRect>();
            child.SetActive(i < active);
        }
        return root;
    }

    /// <summary>
    /// Each row counts 80 plus a gap of 6, the last one included. A width of 330 fits three columns
    /// (3 * 100 + 2 * 10 = 320), so 7 active cells need 3 rows, or 258, and two further inactive
    /// cells change nothing. A width of 50 is less than one cell but still counts as one column,
    /// and an empty grid has height 0.
    /// </summary>
    [Theory]
    [InlineData(330, 7, 7, 3 * 86)]
    [InlineData(330, 9, 7, 3 * 86)]
    [InlineData(50, 2, 2, 2 * 86)]
    [InlineData(330, 0, 0, 0)]
    public void A_grid_is_as_tall_as_its_rows_of_active_children(float width, int children, int active, float height)
    {
        var root = Grid(width, children, active);
        UIListUtil.UpdateScrollContentHeight(root);
        Assert.Equal(height, root.Height);
    }

    [Fact]
    public void A_one_row_grid_is_as_wide_as_its_cells_plus_ten()
    {
        var root = Grid(300, 3, 3);
        UIListUtil.UpdateScrollContentWidth(root);
        // Three cells with their gaps make 330, less the gap after the last cell, plus the fixed
        // ten. An empty grid below gets 0 and not ten.
        Assert.Equal(3 * 110 - 10 + 10, root.Width);
        var empty = Grid(300, 0, 0);
        UIListUtil.UpdateScrollContentWidth(empty);
        Assert.Equal(0, empty.Width);
    }

    /// <summary>
    /// The columns are page, current rank, base rank and expected items. RankUp looks at the
    /// current rank: 4 needs a skull, while 1 and 6 need nothing fixed. In the SkillUp rows the
    /// current rank stays 3 and only the base rank moves: 2 accepts three books, 4 accepts two and
    /// 6 only the legendary one.
    /// </summary>
    public static TheoryData<string, int, int, Item[]> Materials => new()
    {
        { "LevelUp", 3, 3, [Item.LevelUpBookEarth, Item.LevelUpBookFire, Item.LevelUpBookWater] },
        { "RankUp", 1, 3, [] },
        { "RankUp", 6, 3, [] },
        { "RankUp", 4, 3, [Item.Rank4SkullUnit] },
        { "SkillUp", 3, 4, [Item.SkillBookEpic, Item.SkillBookLegendary] },
        { "SkillUp", 3, 2, [Item.SkillBookRare, Item.SkillBookEpic, Item.SkillBookLegendary] },
        { "SkillUp", 3, 6, [Item.SkillBookLegendary] },
        { "Awaken", 3, 3, [] },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void The_fixed_materials_follow_the_page_and_the_selected_hero(string page, int rank, int baseRank, Item[] items)
    {
        Assert.True(GameBoot.LoadStaticData());
        var units = UnitDataManager.Instance!;
        var save = units.Initializer.CreateInitialUnitSaveData("Brave Knight", 1, rank, 0)!;
        var hero = units.Initializer.CreateUnitData(save, false)!;
        // Set directly on the unit, so that one hero can serve every base rank in the table.
        hero.UnitBaseStat.baseRank = baseRank;
        Heroes.HeroRoster.Instance.currentUISelectUnitData = hero;
        Lobby.subState = page;
        // The helper takes no arguments: it reads the hero selected in the roster and the lobby's
        // sub-state, so both are set first.
        Assert.Equal(items, Heroes.UIStateUtil.FixedMaterials());
    }

    /// <summary>
    /// Names are matched by case, so "rankup" is unknown, and an unknown name falls back to the
    /// level-up page, as "None" does.
    /// </summary>
    [Theory]
    [InlineData("RankUp", UpgradeUnitWindows.RankUp)]
    [InlineData("Promote", UpgradeUnitWindows.Promote)]
    [InlineData("None", UpgradeUnitWindows.LevelUp)]
    [InlineData("rankup", UpgradeUnitWindows.LevelUp)]
    public void The_upgrade_page_is_read_from_the_lobby_s_sub_state(string subState, UpgradeUnitWindows page)
    {
        Lobby.subState = subState;
        Assert.Equal(page, Heroes.UIStateUtil.GetSubState());
    }

    /// <summary>A list row that counts its fillings.</summary>
    public sealed class TestRow : NodeComponent, IUnitSlot
    {
        /// <summary>
        /// Holds the unit of the latest filling only; the index is not kept.
        /// </summary>
        public UnitData? Unit;
        public void InitializedSlot(UnitData unitData, int index) => Unit = unitData;
    }

    [Fact]
    public void A_refilled_list_reuses_its_rows_and_the_pool_never_hands_one_out_twice()
    {
        Assert.True(GameBoot.LoadStaticData());
        var units = UnitDataManager.Instance!;
        var heroes = new[] { "Rookie Swordsman", "Brave Knight", "Dawn Champion" }
            .Select(n => units.Initializer.CreateUnitData(units.Initializer.CreateInitialUnitSaveData(n, 1, 1, 0)!, false)!).ToList();
        Heroes.HeroRoster.Instance.currentUISelectUnitData = heroes[0];
        var pooler = new Node("Row Pooler");
        // The old pooler is destroyed before the new component is added, so that the list and the
        // spawns below draw from the pool defined here.
        Pooler.Node.Destroy();
        pooler.Add<ObjectPooler>(p => p.pools = [new(PoolObject.HeroDeployListSlot, new ObjectTemplate("Row", r => { r.Add<UiRect>(); r.Add<TestRow>(); r.Add<ReturnToPool>(); }), 1)]);
        var root = UiBuild.Rect(Canvas.Node, "List", new Vector2(0.5f, 0.5f), new Vector2(400, 10), Vector2.Zero);
        root.Node.Add<GridLayout>(g => g.CellSize = new Vector2(400, 50));

        UIListUtil.InitializedListSlot<TestRow>(root.Node, heroes, PoolObject.HeroDeployListSlot, null);
        // Keeps the direct children of the list. The same row objects are checked again after the
        // refill, which is how reuse shows.
        var rows = root.Node.GetAllInChildren<TestRow>().Where(r => r.Node.Parent == root.Node).ToList();
        Assert.Equal(3, rows.Count(r => r.Node.ActiveSelf));

        // With two heroes for three rows, one row must go inactive, and the other two must show
        // the heroes in the given order.
        UIListUtil.InitializedListSlot<TestRow>(root.Node, heroes.Take(2).ToList(), PoolObject.HeroDeployListSlot, null);
        Assert.Equal([heroes[0], heroes[1]], rows.Where(r => r.Node.ActiveSelf).Select(r => r.Unit));
        // Two rows of 50, as no spacing is set on this grid. The height must shrink with the
        // refill.
        Assert.Equal(100, root.Height);

        // A later spawn gets the row that was left over, never one shown in the list.
        var spawned = ObjectPooler.SpawnFromPoolUI<TestRow>(PoolObject.HeroDeployListSlot, Canvas.Node);
        // Two of the three rows are in use, so only one is left over for two spawns. The second
        // spawn must therefore get another object and not the one just handed out.
        var spawnedAgain = ObjectPooler.SpawnFromPoolUI<TestRow>(PoolObject.HeroDeployListSlot, Canvas.Node);
        var shown = rows.Where(r => r.Node.ActiveSelf && r.Node.Parent == root.Node).ToList();
        Assert.DoesNotContain(spawned, shown);
        Assert.DoesNotContain(spawnedAgain, shown);
        Assert.NotSame(spawned, spawnedAgain);
    }

    [Fact]
    public void The_skill_equipment_switch_comes_back_to_skills_when_enabled_again()
    {
        var node = new Node("Switch", Canvas.Node);
        var label = node.Add<UiText>();
        var equipment = new Node("Equipment", node);
        var skills = new Node("Skills", node);
        var button = node.Add<UiButton>();
        var view = node.Add<StatusSwitchButton>(s => { s.text = label; s.button = button; s.equipmentRect = equipment; s.skillRect = skills; });
        button.Invoke();
        Assert.True(equipment.ActiveSelf);
        // The label names the page that a press would lead to: "skills" while equipment is shown,
        // and "equipment" while skills are shown.
        Assert.Equal("스킬", label.Text);

        node.SetActive(false);
        node.SetActive(true);
        Assert.False(view.IsShowingEquipment);
        Assert.True(skills.ActiveSelf);
        Assert.Equal("장비", label.Text);
        // One press must lead to equipment. If enabling the node again had attached the handler a
        // second time, the press would switch twice and end on skills.
        button.Invoke();
        Assert.True(equipment.ActiveSelf);
    }

    [Fact]
    public void A_delayed_button_restarts_its_wait_and_stops_when_hidden()
    {
        var node = new Node("Confirm", Canvas.Node);
        var rect = node.Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 60), new Vector2(0, -100)));
        node.Add<UiImage>();
        // A plain object and not a component, so it is created directly and given its button by
        // hand.
        var appear = new DelayedAppearButton { button = node.Add<UiButton>() };
        appear.InitializeHidden();
        Assert.False(node.ActiveSelf);

        appear.ShowWithDelay("OK");
        Host.Step(32, 1 / 64.0);
        Assert.Equal(0f, node.Get<FadeGroup>()!.Alpha);
        // Asking again half a second in must start the wait anew. The 40 steps that follow bring
        // the time since the first request to 1.125 seconds, yet the button is still invisible and
        // cannot be pressed.
        appear.ShowWithDelay(null);
        Host.Step(40, 1 / 64.0);
        Assert.Equal(0f, node.Get<FadeGroup>()!.Alpha);
        Assert.False(appear.button.Interactable);
        // 1.25 seconds after the second request the button is fully shown, usable and back at the
        // position it was placed at.
        Host.Step(40, 1 / 64.0);
        Assert.Equal(1f, node.Get<FadeGroup>()!.Alpha);
        Assert.True(appear.button.Interactable);
        Assert.Equal(new Vector2(0, -100), rect.AnchoredPosition);

        appear.ShowWithDelay(null);
        node.SetActive(false);
        // Hiding the node during the wait must end the appearance, and a single step is allowed
        // for that.
        Host.Step(1, 1 / 64.0);
        Assert.False(appear.IsAppearing);
    }

    [Fact]
    public void A_compact_currency_label_counts_from_what_it_shows()
    {
        var node = new Node("Gold", Canvas.Node);
        // The label starts with short text, so the count has to begin from what "1.2k" stands for
        // and end on the same text for 1234.
        var label = node.Add<UiText>(t => t.Text = "1.2k");
        var mini = new Node("Mini", node).Add<UiText>();
        var currency = node.Add<CurrencyText>(c => { c.currencyText = label; c.miniCurrencyText = mini; });
        currency.UpdateCurrencyFormatCompact(1234);
        // The small label gets the full number at once, before any step.
        Assert.Equal(1234.ToString("N0"), mini.Text);
        Host.Step(40, 1 / 64.0);
        Assert.Equal("1.2k", label.Text);

        var energy = new Node("Energy", Canvas.Node);
        var plain = energy.Add<UiText>(t => t.Text = "80");
        // No small label is set on this one, so the update must work without it. The count goes
        // from the 80 shown to 95 within 40 steps, or 0.625 seconds.
        energy.Add<CurrencyText>(c => c.currencyText = plain).UpdateCurrency(95);
        Host.Step(40, 1 / 64.0);
        Assert.Equal("95", plain.Text);
    }

    [Fact]
    public void A_sort_option_beyond_the_list_is_kept_and_sorts_nothing()
    {
        var node = new Node("Sort", Canvas.Node);
        var dropdown = node.Add<UiDropdown>();
        var sort = node.Add<UnitSortDropdown>(s => s.dropdown = dropdown);
        // The dropdown was empty when created, so adding the sort component filled it. Seven
        // options make 6 the last valid index and 7 the first one beyond.
        Assert.Equal(7, dropdown.Options.Count);
        Assert.Equal("레벨", dropdown.Options[0]);
        int sorted = 0, heard = 0;
        // Counts the calls and returns an empty list, as only the number of sorts and events
        // matters here.
        sort.sortUnits = (_, _) => { sorted++; return []; };
        sort.Sorted += (_, _, _) => heard++;
        sort.OnDropdownValueChanged(7, true);
        // The value is kept by a plain cast, with no check that such a sort type exists, while
        // neither the sort nor the event runs.
        Assert.Equal((UnitSortType)7, sort.CurrentSortType);
        Assert.Equal((0, 0), (sorted, heard));
        sort.OnDropdownValueChanged(6, true);
        Assert.Equal((1, 1), (sorted, heard));
    }

    [Fact]
    public void A_skill_without_an_effect_gives_the_turn_controls_back()
    {
        var presentation = new Umbrafell.BattleView.HeadlessPresentation();
        // The game manager must exist with its presentation before the routine runs, because the
        // result is read from that presentation's turn controls.
        new Node("Game").Add<GameManager>(g => g.Presentation = presentation);
        var unit = new Node("Unit").Add<Unit>();
        var panel = ObjectPooler.SpawnFromPool<SkillTooltip>(PoolObject.SkillTooltip, Vector2.Zero);
        var routine = panel.SkillCoroutine(unit, new SkillSaveData { skillName = "NoSuchSkill" });
        // Runs the routine to its end by hand and ignores what it yields, so this path may not
        // depend on the host stepping. The unknown skill must give the end-turn button back and
        // leave its name in the log.
        while (routine.MoveNext()) { }
        Assert.True(presentation.UnitStatus.TurnEndButtonEnabled);
        Assert.Contains(LogLines.Lines, l => l.Text.Contains("NoSuchSkill"));
    }
}
