/*
 * Tests the level bar in its two uses: the preview on the level-up page and the experience
 * animation after a battle. For the preview, OpenLevelUp opens the page for a seeded hero and
 * Preview writes a gain into the selection before asking the bar to redraw. For the battle,
 * PlanBattleSteps is checked as a plain function, and a bar built from its template plays the
 * animation with no page around it. Time passes only through StepSeconds, so each test decides how
 * far an animation has run.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The level bar: the level-up page's preview walking level by level, and the battle result's animation.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LevelProgressTests : LobbyHostTest
{
    // Rank 1 needs 80, 92, 104, 116, 128, 140, 152, 164, 176, 188 from level 1 to 10 (the data set's table).
    static readonly int[] RankOne = [80, 92, 104, 116, 128, 140, 152, 164, 176, 188];

    /// <summary>
    /// The heroes are all rank 1, whose cap is level 10. One sits mid-way, one is a level short of
    /// the cap and one is on it.
    /// </summary>
    public LevelProgressTests() : base(save =>
    {
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [];
        foreach (var (name, level, exp) in new[] { ("Rookie Swordsman", 5, 50), ("Hedge Archer", 9, 50), ("Stout Mercenary", 10, 0) })
        {
            var hero = init.CreateInitialUnitSaveData(name, level, 1, 0)!;
            hero.uniqueId = "hero-" + name;
            hero.exp = exp;
            save.unitSaveData.Add(hero);
        }
    })
    {
    }

    public override void Dispose()
    {
        HeroRoster.Instance.currentUISelectUnitData = null;
        base.Dispose();
    }

    /// <summary>
    /// May be called again within a test for another hero. Use the bar returned by the latest call,
    /// as the page is opened anew.
    /// </summary>
    LevelProgressSlot OpenLevelUp(string name)
    {
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas.First(u => u.unitSaveData.unitName == name);
        Ui.subState = HeroUpgradeWindow.LevelUpPage;
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState);
        Step(3);
        return Ui.Window<HeroUpgradeWindow>()!.levelBar!;
    }

    /// <summary>
    /// Sets the gain directly, so a test can use an exact amount without finding materials that add
    /// up to it. The bar must belong to an open page, which supplies its selection.
    /// </summary>
    static void Preview(LevelProgressSlot bar, int gain)
    {
        bar.selection!.simulatedExpGain = gain;
        bar.UpdateProgress();
    }

    /// <summary>
    /// Sixty steps make a second. Rounding up and adding one carries the run just past the moment
    /// asked for: one second gives 61 steps.
    /// </summary>
    void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60) + 1);

    [Fact]
    public void A_preview_past_one_level_fills_the_bar_then_starts_the_next_level_from_empty()
    {
        var bar = OpenLevelUp("Rookie Swordsman");
        Assert.Equal(("50 / 128", "+0"), (bar.expText!.Text, bar.nextLevel!.Text));

        Preview(bar, 148); // 78 fills level 5, 70 of level 6's 140 are left
        // The text and the level gain change at once, while the fill still stands at the stored 50
        // and has yet to move.
        Assert.Equal(("128 / 128", "+1"), (bar.expText.Text, bar.nextLevel.Text));
        Assert.Equal(50 / 128f, bar.Fill, 2);
        StepSeconds(LevelProgressSlot.AnimationDuration);
        Assert.Equal("70 / 140", bar.expText.Text);
        // Each level crossed takes one full duration, so the second level needs a second wait.
        StepSeconds(LevelProgressSlot.AnimationDuration);
        Assert.Equal(70 / 140f, bar.Fill, 2);
        Assert.False(bar.IsAnimating);
        Assert.False(bar.selection!.isMaterialSelectionFull);

        // A new pick restarts from the stored experience; nothing gained draws it still.
        Preview(bar, 0);
        Assert.Equal(("50 / 128", "+0"), (bar.expText.Text, bar.nextLevel.Text));
        Assert.False(bar.IsAnimating);
    }

    /// <summary>
    /// Hedge Archer has 50 of the 176 that level 9 needs, so 126 would reach the cap and 130 passes
    /// it. At the cap the surplus is not shown: the bar reads the last need on both sides.
    /// </summary>
    [Theory]
    [InlineData("Hedge Archer", 130, "188 / 188", "+1")] // level 9 reaches the cap: the last need twice, at once
    [InlineData("Stout Mercenary", 500, "188 / 188", "+0")] // already at the cap
    public void A_preview_that_reaches_the_cap_draws_it_full_at_once_and_takes_no_more_picks(string hero, int gain, string exp, string levels)
    {
        var bar = OpenLevelUp(hero);
        Preview(bar, gain);
        Assert.Equal((exp, levels), (bar.expText!.Text, bar.nextLevel!.Text));
        Assert.Equal(1f, bar.Fill, 3);
        Assert.False(bar.IsAnimating);
        Assert.True(bar.selection!.isMaterialSelectionFull);
    }

    [Fact]
    public void A_hero_at_its_cap_reads_max_and_a_book_that_reaches_the_cap_takes_no_second()
    {
        var capped = OpenLevelUp("Stout Mercenary");
        // Drawn without a preview, a capped hero reads "MAX" where the preview reads "188 / 188".
        capped.ResetProgressUI(false);
        Assert.Equal(("MAX", 1f), (capped.expText!.Text, capped.Fill));

        // Two books, so that the second press below is stopped by the full selection and not by an
        // empty bag.
        DataManager.Instance!.saveData.inventoryData.AddToInventory(new ItemData(UpgradeRules.LevelUpBookEarth, 2, 0, ItemType.General));
        var bar = OpenLevelUp("Rookie Swordsman");
        var page = Ui.Window<HeroUpgradeWindow>()!;
        // The 710 is the 78 missing on level 5 plus 140, 152, 164 and 176 for levels 6 to 9.
        page.ItemSlot(UpgradeRules.LevelUpBookEarth).OnClickPlus(); // one book is more than the 710 left to level 10
        Assert.Equal(("188 / 188", "+5"), (bar.expText!.Text, bar.nextLevel!.Text));
        Assert.True(bar.selection!.isMaterialSelectionFull);

        page.ItemSlot(UpgradeRules.LevelUpBookEarth).OnClickPlus();
        Assert.Single(bar.selection.levelUpMaterialUpBook);
    }

    /// <summary>
    /// The columns are level and experience before, level and experience after, the cap, and the
    /// steps as level, end value and need. In the first row level 5 fills to 128, level 6 runs
    /// through its whole 140 and level 7 stops at 50 of 152. A final level with no experience adds
    /// no step, and neither does a battle that changed nothing.
    /// </summary>
    public static TheoryData<int, int, int, int, int, LevelProgressSlot.BattleStep[]> BattleCases => new()
    {
        { 5, 100, 7, 50, 10, [new(5, 128, 128), new(6, 140, 140), new(7, 50, 152)] },
        { 5, 100, 6, 0, 10, [new(5, 128, 128)] },
        { 5, 100, 5, 100, 10, [] },
        { 9, 10, 12, 0, 10, [new(9, 176, 176)] }, // the after is held at the cap
        { 0, 0, 1, 30, 10, [new(1, 30, 80)] },    // a level of 0 reads as 1
        { 7, 20, 5, 40, 10, [] },                 // an after below the before is drawn as it stands
    };

    [Theory]
    [MemberData(nameof(BattleCases))]
    public void A_battle_runs_through_each_level_from_before_to_after(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int cap, LevelProgressSlot.BattleStep[] steps) =>
        Assert.Equal(steps, LevelProgressSlot.PlanBattleSteps(beforeLevel, beforeExp, afterLevel, afterExp, cap, RankOne));

    /// <summary>
    /// Hung under the lobby's node so that stepping reaches it. It has no upgrade page and so takes
    /// its numbers only from the call that plays the animation.
    /// </summary>
    LevelProgressSlot StandaloneBar() =>
        LevelProgressSlot.Template(new Vector2(136, 26), Rgba.White, 17).Instantiate(Ui.Node, ParentMode.KeepLocal).Get<LevelProgressSlot>()!;

    [Fact]
    public void The_battle_counter_rises_once_over_the_whole_animation_and_ends_on_the_after_level()
    {
        var bar = StandaloneBar();
        bar.PlayBattleExpAnimation(5, 100, 7, 50, 10, RankOne, 1250, 0.7f, 0f);
        // Halfway through the second level is five eighths of the whole run, the start's pause included.
        StepSeconds(0.7f + 1.5f * LevelProgressSlot.BattleResultAnimationDuration);
        Assert.Equal("Lv. 6", bar.nextLevel!.Text);
        // Below a thousand the counter is written in full, so removing the unit leaves a whole
        // number to parse.
        int shown = int.Parse(bar.expText!.Text.Replace(" XP", ""));
        // Five eighths of 1250 is about 781. The range leaves room for the extra step, yet shuts
        // out 625, which a counter that ignored the pause would show.
        Assert.InRange(shown, 740, 820);

        StepSeconds(1.5f * LevelProgressSlot.BattleResultAnimationDuration);
        Assert.Equal(("1.2k XP", "Lv. 7"), (bar.expText.Text, bar.nextLevel.Text));
        Assert.Equal(50 / 152f, bar.Fill, 2);
        Assert.False(bar.IsAnimating);
    }

    /// <summary>
    /// In the second row level 9 has 170 of its 176, so a single step reaches the cap. The wait is
    /// the 0.7 second pause plus that one step, and the first row must read the same after it.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10, 0, true)]   // both at the cap: full and "Max" at once
    [InlineData(9, 170, 10, 0, false)] // reaching the cap ends on "Max"
    public void A_battle_at_or_to_the_cap_ends_on_max(int beforeLevel, int beforeExp, int afterLevel, int afterExp, bool atOnce)
    {
        var bar = StandaloneBar();
        bar.PlayBattleExpAnimation(beforeLevel, beforeExp, afterLevel, afterExp, 10, RankOne, 300, 0.7f, 0f);
        Assert.Equal(!atOnce, bar.IsAnimating);
        StepSeconds(0.7f + LevelProgressSlot.BattleResultAnimationDuration);
        Assert.Equal(("300 XP", "Max"), (bar.expText!.Text, bar.nextLevel!.Text));
    }

    [Fact]
    public void Hiding_the_bar_stops_its_animation_where_it_is()
    {
        var bar = StandaloneBar();
        bar.PlayBattleExpAnimation(5, 100, 7, 50, 10, RankOne, 1250, 0.7f, 0f);
        // One second is past the 0.7 second pause, so the bar is hidden while it is moving.
        StepSeconds(1f);
        bar.Node.SetActive(false);
        Assert.False(bar.IsAnimating);
        // The counter must not have jumped to its final text when the bar was hidden.
        Assert.NotEqual("1.2k XP", bar.expText!.Text);
    }
}
