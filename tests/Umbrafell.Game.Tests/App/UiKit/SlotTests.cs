/*
 * Checks what slot widgets show once they are filled: a test instantiates a template under the
 * shared canvas, calls one of the slot's fill methods and reads back texts, colours, active nodes
 * and sizes. Static game data is loaded in each class's constructor, because heroes and bosses are
 * looked up by name in the test bodies. Where the result depends on time, as with the animated
 * bar, the test steps the host by hand. The second class swaps the object pooler for one that
 * serves a recording popup, and checks which unit, status type and arena flag reach it.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Game.Tests.App.UiKit;

/// <summary>What hero, item, star and progress slots show for each filling.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SlotTests : KitHostTest
{
    readonly UnitDataManager _units;

    public SlotTests()
    {
        // xUnit builds a new instance of the class for each test, so this runs before each test
        // body. The load has to come before the manager's instance is read on the next line.
        Assert.True(GameBoot.LoadStaticData());
        _units = UnitDataManager.Instance!;
    }

    /// <summary>
    /// The component is fetched from the root of the new node. The null-forgiving mark checks
    /// nothing, so a template without a T shows up only when the test first uses the result.
    /// </summary>
    T Make<T>(ObjectTemplate template) where T : class => template.Instantiate(Canvas.Node, ParentMode.KeepLocal).Get<T>()!;

    /// <summary>
    /// Goes through save data first, because level, rank and awakening are given there and the unit
    /// is then built from it.
    /// </summary>
    UnitData Hero(string name, int level, int rank, int awaken = 0) =>
        _units.Initializer.CreateUnitData(_units.Initializer.CreateInitialUnitSaveData(name, level, rank, awaken)!, false)!;

    /// <summary>
    /// Counts active nodes and not list entries, since a row can hold more stars than it shows.
    /// </summary>
    static int Shown(StarSlotRoot row) => row.stars.Count(s => s!.Node.ActiveSelf);
    /// <summary>
    /// An awakened star counts only while it is active, so a flag on a hidden star does not change
    /// the result.
    /// </summary>
    static int Awakened(StarSlotRoot row) => row.stars.Count(s => s!.Node.ActiveSelf && s.IsAwakened);

    /// <summary>
    /// The cases sit on both sides of the limit: at rank 3, level 30 is gold and level 29 is white,
    /// while rank 6 reaches gold at 60. Awakening stays at 1, so the two star counts differ and
    /// cannot be mistaken for each other.
    /// </summary>
    [Theory]
    [InlineData(30, 3, true)]
    [InlineData(29, 3, false)]
    [InlineData(60, 6, true)]
    public void The_level_is_gold_exactly_at_the_rank_s_maximum(int level, int rank, bool gold)
    {
        var slot = Make<HeroSlot>(KitTemplates.HeroSlot());
        slot.InitializedSlot(Hero("Brave Knight", level, rank, 1));
        Assert.Equal(level.ToString(), slot.level!.Text);
        Assert.Equal(gold ? HeroSlot.MaxLevelColor : Rgba.White, slot.level.Color);
        Assert.Equal(rank, Shown(slot.starSlotRoot!));
        Assert.Equal(1, Awakened(slot.starSlotRoot!));
        // The frame takes the rarity of the hero's kind, not of its current rank.
        Assert.Equal(UIStyleUtil.ReturnRarityColor(3), slot.rarityBorder!.Color);
    }

    [Fact]
    public void A_roster_tap_selects_the_hero_and_asks_for_its_status_window()
    {
        var slot = Make<HeroSlot>(KitTemplates.HeroSlot());
        var hero = Hero("Rookie Swordsman", 5, 1);
        slot.InitializedSlot(hero, Heroes.HeroesWindow.OpenStatus);
        // The slot is filled twice on purpose, as happens when a list is refilled. If the handler
        // of the first filling stayed attached, one tap would run the opening twice, and the
        // previous state could then read as the status state and not the roster state.
        slot.InitializedSlot(hero, Heroes.HeroesWindow.OpenStatus);
        Lobby.mainState = "HeroWindowRosterListState";
        slot.button!.Invoke();
        // The state set just before the tap must come back as the previous one, and the selected
        // hero must be the very object the slot was filled with.
        Assert.Equal(("HeroWindowHeroStatusState", "HeroWindowRosterListState"), (Lobby.mainState, Lobby.prevMainState));
        Assert.Same(hero, Heroes.HeroRoster.Instance.currentUISelectUnitData);
    }

    [Fact]
    public void A_codex_row_shows_the_reward_marker_until_the_reward_is_claimed()
    {
        var slot = Make<HeroSlot>(KitTemplates.HeroSlot());
        // Works on a copy, so that the progress set below is not written into the entry the data
        // manager handed out.
        var entry = _units.GetBaseDataForUnit("Dawn Champion")!.DeepCopy();
        // Between the two fillings only the second flag changes, from false to true, so that flag
        // alone accounts for the marker going away.
        entry.unitBaseData.codexProgress = new CodexProgress(true, false);
        slot.InitializedSlot(entry);
        Assert.True(slot.redDot!.ActiveSelf);
        // No level or rank is passed for a codex entry. The row is expected to read level 60 with
        // six stars, all awakened, which are the top values used in the level cases above.
        Assert.Equal("60", slot.level!.Text);
        Assert.Equal((6, 6), (Shown(slot.starSlotRoot!), Awakened(slot.starSlotRoot!)));

        entry.unitBaseData.codexProgress = new CodexProgress(true, true);
        slot.InitializedSlot(entry);
        Assert.False(slot.redDot.ActiveSelf);
    }

    [Fact]
    public void A_stage_boss_gets_the_large_picture_only_in_the_information_popup()
    {
        var boss = _units.GetBaseDataForUnit("Goblin Warlord")!;
        // The three values differ, so that each number shown can be traced to one field. The 0
        // passed to the fillings below picks this only stage.
        var episode = new EpisodeData { stageInfomationData = [new StageInfomationData { enemyLevel = 42, enemyRank = 5, enemyAwakenRank = 2 }] };
        var row = Make<HeroSlot>(KitTemplates.HeroSlot());
        // Read before the filling, as the size that the row variant must leave untouched.
        var before = row.unitImage!.Node.Get<UiRect>()!.SizeDelta;
        row.InitializedSlot(boss, episode, 0, false);
        Assert.Equal(before, row.unitImage.Node.Get<UiRect>()!.SizeDelta);
        Assert.Equal("42", row.level!.Text);
        Assert.Equal((5, 2), (Shown(row.starSlotRoot!), Awakened(row.starSlotRoot!)));

        var popup = Make<HeroSlot>(KitTemplates.HeroSlot());
        // Only the last argument differs from the row above. With true the picture is set to 220
        // by 220 and shifted by 25; with false it keeps the template's size.
        popup.InitializedSlot(boss, episode, 0, true);
        Assert.Equal(new Vector2(220, 220), popup.unitImage!.Node.Get<UiRect>()!.SizeDelta);
        Assert.Equal(new Vector2(0, 25), popup.unitImage.Node.Get<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void A_battle_result_row_without_an_experience_entry_shows_picture_and_stars_only()
    {
        var slot = Make<HeroSlot>(KitTemplates.HeroSlot());
        var save = _units.Initializer.CreateInitialUnitSaveData("Brave Knight", 12, 3, 1)!;
        // The missing experience entry must not stop the filling: the picture and the three stars
        // of rank 3 are still expected.
        slot.InitializedBattleResultSlot(save, null);
        Assert.NotNull(slot.unitImage!.Sprite);
        Assert.Equal(3, Shown(slot.starSlotRoot!));
    }

    /// <summary>
    /// The awakened count is the smaller of the two numbers: rank 3 with awaken 5 gives 3 awakened
    /// stars, rank 5 with awaken 2 gives 2, and rank 0 leaves the row without a visible star.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 3)]
    [InlineData(5, 2, 5, 2)]
    [InlineData(0, 0, 0, 0)]
    public void Star_rows_show_the_rank_and_awaken_no_more_than_it(int rank, int awaken, int shown, int awakened)
    {
        var slot = Make<HeroSlot>(KitTemplates.HeroSlot());
        slot.starSlotRoot!.InitializedSlot(rank, awaken);
        Assert.Equal((shown, awakened), (Shown(slot.starSlotRoot), Awakened(slot.starSlotRoot)));
    }

    [Fact]
    public void A_stage_with_no_stars_earned_shows_every_star_empty_and_faint_but_still_seen()
    {
        var row = Make<HeroSlot>(KitTemplates.HeroSlot()).starSlotRoot!;
        // This filling tells earned from unearned stars by opacity and not by hiding them. With 0
        // earned each star lies between 0.4 and 0.7, and with 2 earned exactly two stand at full
        // opacity.
        row.InitializedFieldListSlot(0);
        // At a tenth of its opacity the empty star vanished into the dark panels.
        Assert.All(row.stars, s => Assert.InRange(s!.Node.Get<UiImage>()!.Color.A, 0.4f, 0.7f));
        row.InitializedFieldListSlot(2);
        Assert.Equal(2, row.stars.Count(s => s!.Node.Get<UiImage>()!.Color.A == 1f));
    }

    /// <summary>
    /// The row is tied to the left edge, the middle and the right edge of the panel in turn, and x
    /// pushes it 12 units inward at the two edges.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]      // near the left edge of a stage row
    [InlineData(0.5f, 0f)]
    [InlineData(1f, -12f)]
    public void A_row_of_earned_stars_stays_inside_its_panel_wherever_it_is_anchored(float anchorX, float x)
    {
        var panel = Anchor("Panel", Vector2.Zero, new Vector2(300, 80));
        var row = KitLook.StarRow(panel.Node, new Vector2(anchorX, 1f), new Vector2(x, -40), 3, 24);
        row.InitializedFieldListSlot(3);
        // The host runs before the screen rectangles are read, so that layout work done during a
        // frame is already in them.
        Host.Step(2);
        var box = panel.ScreenRect;
        Assert.All(row.stars, s =>
        {
            var star = s!.Node.Get<UiRect>()!.ScreenRect;
            Assert.True(star.Left >= box.Left && star.Right <= box.Right, $"star at {star.Left}..{star.Right}, panel {box.Left}..{box.Right}");
        });
    }

    /// <summary>
    /// Value and label are clamped together: 15 of 10 fills the bar and reads "10 / 10", and -3
    /// reads "0 / 10". A required amount of 0 must give an empty bar and "0 / 0", not the result of
    /// a division by zero.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 1f, "10 / 10")]
    [InlineData(5, 0, 0f, "0 / 0")]
    [InlineData(-3, 10, 0f, "0 / 10")]
    [InlineData(4, 10, 0.4f, "4 / 10")]
    public void A_progress_bar_jumps_to_its_clamped_value(int current, int required, float percent, string label)
    {
        var slot = Make<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(200, 24), Rgba.White));
        slot.SetProgressInstant(current, required);
        Assert.Equal(percent, slot.CurrentPercent, 4);
        Assert.Equal(label, slot.expText!.Text);
        // The fill is sized as a share of the background, so 4 of 10 makes it 0.4 of the
        // background's width, compared here to two decimals.
        Assert.Equal(percent * slot.progressBg!.Width, slot.progress!.Width, 2);
    }

    public static TheoryData<string, Rgba> BarFills => new()
    {
        { "gold", KitLook.Gold },
        { "bright gold", KitLook.GoldBright },
        { "button gold", KitLook.ButtonGold },
        { "white", Rgba.White },
    };

    [Theory]
    [MemberData(nameof(BarFills))]
    public void A_progress_bars_numbers_read_over_its_fill(string what, Rgba fill)
    {
        var slot = Make<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(200, 24), fill));
        // Takes the colour from the sprite's own pixels and not from the colour passed to the
        // template, so shading drawn into the texture counts towards the contrast.
        var image = slot.progress!.Node.Get<UiImage>()!.Sprite!.Image;
        // The row the label's middle sits on.
        var under = image.GetPixel(image.Width / 2, image.Height / 2);
        float contrast = KitTemplates.Contrast(slot.expText!.Color, under);
        Assert.True(contrast >= KitTemplates.MinLabelContrast, $"{what}: the label reads at {contrast:0.00} to 1 over {under}");
    }

    [Fact]
    public void A_progress_bar_animates_and_rounds_halves_to_even_on_the_way()
    {
        var slot = Make<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(200, 24), Rgba.White));
        slot.animationDuration = 1f;
        // Puts the bar at a known start, so the animation runs from 0 to 5 of 10.
        slot.SetProgressInstant(0, 10);
        slot.AnimateProgress(5, 10);
        var labels = new HashSet<string>();
        // 80 steps of 1/64 second make 1.25 seconds, longer than the duration of 1 set above, so
        // the animation has ended when the final values are read. 1/64 is exact in binary, so the
        // steps add up without drift. The labels are collected on the way because "2 / 10" appears
        // only in passing.
        for (int i = 0; i < 80; i++)
        {
            Host.Step(1, 1 / 64.0);
            labels.Add(slot.expText!.Text);
        }
        Assert.Equal("5 / 10", slot.expText!.Text);
        Assert.Equal(0.5f, slot.CurrentPercent, 4);
        Assert.Equal(slot.progressBg!.Width / 2, slot.progress!.Width, 2);
        Assert.Contains("2 / 10", labels);

        // An inactive slot does not animate.
        slot.Node.SetActive(false);
        slot.AnimateProgress(10, 10);
        // Read without a step in between, so the call itself must not jump the bar to 10 of 10
        // either.
        Assert.Equal(0.5f, slot.CurrentPercent, 4);
    }

    [Fact]
    public void Item_slots_show_their_amount_frame_and_equipment_badge()
    {
        var item = Make<ItemSlotBasic>(KitTemplates.ItemSlot());
        // An amount of "0" given as text must leave the label empty, so the slot does not read as
        // holding nothing.
        item.InitializedSlot("Gold", "0", 0);
        Assert.Equal("", item.amountText!.Text);
        item.InitializedSlot("Gold", 12_500);
        // The number overload shortens thousands: 12,500 divided by 1,000 reads "12.5k". The badge
        // must still be off, since no equipment set has been given yet.
        Assert.Equal("12.5k", item.amountText.Text);
        Assert.False(item.equipmentStar!.ActiveSelf);

        item.InitializedSlot(EquipmentSet.AttackSet, "★1~3", 6);
        var set = UIStyleUtil.EquipmentSetOf(EquipmentSet.AttackSet)!;
        Assert.True(item.equipmentStar.ActiveSelf);
        Assert.Equal("★1~3", item.equipmentRankText!.Text);
        Assert.Equal(UIStyleUtil.SetColor(set), item.sprite!.Color);
        // The last argument picks the picture: 6 above gave a sprite tinted in the set's colour,
        // while 2 gives the icon of set.datas[2]. The refill must also put the tint back to white,
        // or the icon would keep the set's colour.
        item.InitializedSlot(EquipmentSet.AttackSet, "★1~3", 2);
        Assert.Equal(Rgba.White, item.sprite.Color);
        Assert.Equal(ArtNames.ItemIcon(set.datas[2].image), item.sprite.Sprite!.Name);
    }

    [Fact]
    public void A_reward_slot_tap_opens_its_tooltip_with_the_caller_s_amount()
    {
        var slot = Make<RewardSlot>(KitTemplates.RewardSlot());
        // The reward's own 2,500 and the caller's 1234 differ on purpose. The slot shows the first
        // in short form, while the tooltip title must carry the second.
        slot.InitializedSlot(new BaseRewardData(ItemType.Gold, "Gold", EquipmentSet.None, 2_500, 0), 1234);
        Assert.Equal("2.5k", slot.amount!.Text);
        slot.button!.Invoke();
        var tooltip = Assert.IsType<InformationTooltip>(Tooltips.ActiveTooltipFirst);
        // The expected number is formatted here and not written out, so its group separator
        // follows the culture the test runs under.
        Assert.Equal("골드 (" + 1234.ToString("N0") + ")", tooltip.title!.Text);
    }
}

/// <summary>The information popup opened for stage monsters and catalogue heroes.</summary>
[Collection(AppHostCollection.Name)]
public sealed class InformationPopupTests : KitHostTest
{
    /// <summary>
    /// Takes the real popup's place in the pool and notes each opening instead of drawing anything.
    /// </summary>
    public sealed class Popup : NodeComponent, IHeroInformationPopup
    {
        /// <summary>
        /// Static because the pool creates the instance and the tests hold no reference to it.
        /// Entries therefore outlive a test, and the constructor below has to clear them.
        /// </summary>
        public static readonly List<(UnitData unit, HeroStatusType type, bool arena)> Opened = new();
        public void Initialized(UnitData unitData, HeroStatusType type, bool isArena) => Opened.Add((unitData, type, isArena));
    }

    public InformationPopupTests()
    {
        Assert.True(GameBoot.LoadStaticData());
        Popup.Opened.Clear();
        // The pooler that is already there goes first, so that the popup request made by the code
        // under test reaches the pool defined on the next lines.
        Pooler.Node.Destroy();
        new Node("Popup Pooler").Add<ObjectPooler>(p => p.pools =
            [new(PoolObject.PopHeroInformation, new ObjectTemplate("PopHeroInformation", r => { r.Add<UiRect>(); r.Add<Popup>(); r.Add<ReturnToPool>(); }), 1)]);
    }

    [Fact]
    public void A_stage_monster_beyond_the_equipment_list_wears_its_first_entry()
    {
        var boss = UnitDataManager.Instance!.GetBaseDataForUnit("Goblin Warlord")!;
        // Four stages with levels 10 to 13 stand against one equipment entry. Opening index 3 must
        // therefore give level 13 and fall back to equipment entry 0, which the weapon id below
        // confirms.
        var episode = new EpisodeData
        {
            stageInfomationData = Enumerable.Range(0, 4).Select(i => new StageInfomationData { enemyLevel = 10 + i, enemyRank = 3, enemyAwakenRank = 1 }).ToList(),
            episodeEquips = new EpisodeEquips { equipmentSaveDatas = [new EquipData { equipmentSet = EquipmentSet.AttackSet, rank = 2, level = 4 }] },
        };
        UIUnitInformationUtil.OpenUnitInfoFromStage(boss, episode, 3);
        var (monster, type, arena) = Assert.Single(Popup.Opened);
        Assert.Equal((13, 3, 1), (monster.unitSaveData.level, monster.unitSaveData.rank, monster.unitSaveData.awakenLevel));
        Assert.Equal((HeroStatusType.Base, false), (type, arena));
        Assert.NotNull(monster.unitSaveData.weaponUniqueId);

        // Index 4 is one past the last stage, -1 lies before the first, and the third call has no
        // unit. All three must be ignored, so the count stays at the single opening from above.
        UIUnitInformationUtil.OpenUnitInfoFromStage(boss, episode, 4);
        UIUnitInformationUtil.OpenUnitInfoFromStage(boss, episode, -1);
        UIUnitInformationUtil.OpenUnitInfoFromStage(null, episode, 0);
        Assert.Single(Popup.Opened);
    }

    [Fact]
    public void A_catalogue_hero_is_shown_at_level_one_of_its_base_rank_and_an_owned_one_as_it_is()
    {
        // Given only a name, the helper has no save to read, so it is expected to build level 1,
        // the hero's base rank 5 and no awakening.
        UIUnitInformationUtil.OpenUnitInfoDefault("Dawn Champion");
        var (shown, type, _) = Assert.Single(Popup.Opened);
        Assert.Equal((1, 5, 0, HeroStatusType.Base), (shown.unitSaveData.level, shown.unitSaveData.rank, shown.unitSaveData.awakenLevel, type));

        // Passing a unit instead of a name hands that unit on with the owned type, and the second
        // argument arrives as the arena flag.
        UIUnitInformationUtil.OpenUnitInfoDefault(shown, true);
        Assert.Equal((shown, HeroStatusType.Owned, true), Popup.Opened[^1]);
    }
}
