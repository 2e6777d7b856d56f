/*
 * Drives the summon and reward screens of a running lobby and reads back what their nodes display.
 * Screen tests follow one path: open a state or popup, call Step a few times so it gets built,
 * then look it up through Ui and press buttons with OnClick.Invoke. The orb counts put in the save
 * by the base constructor are shared by the tavern tests, so changing them changes the expected
 * texts, tints and messages. Rules that need no screen, such as formatting and the places that
 * give an item, are called directly. KitTest places a widget from its template for tests that open
 * no screen for it.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The tavern, the reveal, the odds popup and the reward result popup in the lobby, without a server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class RewardScreensTests() : LobbyHostTest(save =>
{
    (save.inventoryData ??= new()).AddToInventory(new ItemData("Knight_Orb", 9, 0, ItemType.General));
    /// <summary>
    /// Nine Knight orbs fall one short of a ten-summon and ten Royal orbs just reach it, so the two
    /// stacks pin both sides of that price.
    /// </summary>
    save.inventoryData.AddToInventory(new ItemData("Royal_Orb", 10, 0, ItemType.General));
})
{
    // Steps three times between opening the state and the lookup, since the window is looked up by
    // type and has to exist by then.
    TavernWindow OpenTavern()
    {
        StateChanger.Open(LobbyScreens.TavernState);
        Step(3);
        return Ui.Window<TavernWindow>()!;
    }

    [Fact]
    public void The_tavern_counts_each_banners_orbs_and_offers_the_summons_they_pay_for()
    {
        var tavern = OpenTavern();
        // Index n belongs to the SummonType with value n, the same cast the next test uses to pick
        // a button: nine Knight orbs at 1, ten Royal orbs at 2.
        Assert.Equal(["0", "9", "10", "0", "0", "0"], tavern.scrollAmount.Select(t => t!.Text));
        // Every summon takes a press; those the orbs do not pay for look off.
        Assert.All(tavern.oneSummonButtons.Concat(tavern.tenSummonButtons), b => Assert.True(b!.IsInteractable));
        // A white NormalTint is the look of a summon that is paid for. Nine and ten orbs both
        // cover a single summon, so indexes 1 and 2 are white.
        Assert.Equal([false, true, true, false, false, false], tavern.oneSummonButtons.Select(b => b!.NormalTint == Engine.Core.Rgba.White));
        // For ten summons nine orbs are not enough, which leaves index 2 alone.
        Assert.Equal([false, false, true, false, false, false], tavern.tenSummonButtons.Select(b => b!.NormalTint == Engine.Core.Rgba.White));
        Assert.True(Ui.tavernRedDot!.ActiveSelf);
    }

    // One row is short by a single orb (9 held for a ten-summon), the other holds none at all.
    [Theory]
    [InlineData(SummonType.Knight, TavernWindow.TenCost, 9)]
    [InlineData(SummonType.Wanderer, TavernWindow.OneCost, 0)]
    public void A_press_the_orbs_do_not_pay_for_names_the_orb_and_where_to_get_it_and_sends_nothing(SummonType type, int cost, int have)
    {
        var tavern = OpenTavern();
        // The cost decides between the two button arrays and the enum value is the index, so the
        // arrays must keep the order of SummonType.
        var button = (cost == TavernWindow.TenCost ? tavern.tenSummonButtons : tavern.oneSummonButtons)[(int)type]!;
        button.OnClick.Invoke();
        // No outcome and no sending together show that the press ended before a request began, not
        // that one was made and failed.
        Assert.Null(tavern.LastOutcome);
        Assert.False(tavern.IsSending);
        // The pool also holds messages that are not showing, hence the filter. Single makes the
        // test fail if the press raises two messages at once.
        var shown = ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Single(m => m.Node.ActiveSelf).messageText!.Text;
        // Built from the same localized format the message uses, filled with orb name, orbs held,
        // cost and shop name. The text up to the shop name is compared exactly; after it the
        // message may list further places.
        var expected = string.Format(LocalizationManager.GetLocalizedText("System Message", "Summon_OrbShort"),
            LocalizationManager.GetLocalizedText("Item", GachaBanners.OrbItem(type)), have, cost, LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"));
        // The places follow the shop in the order a player meets them.
        Assert.StartsWith(expected[..expected.IndexOf(LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"))], shown);
        Assert.Contains(LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"), shown);
    }

    // Four made-up items cover the cases: A is in the shop, B in the shop, an event and the yearly
    // rewards, C in an inactive product, D in the arena's weekly rewards.
    [Fact]
    public void The_places_that_give_an_item_are_those_whose_rewards_hold_it()
    {
        static RewardData Reward(string id) => new(new BaseRewardData(ItemType.General, id, EquipmentSet.None, 1, 0));
        var data = new StaticGameData();
        // isActive is left unset here and A is still found, so this row also relies on a product
        // being active by default.
        data.shopProducts.gachaProductData.Add(new SbPaidProductData { bundleItems = [Reward("A"), Reward("B")] });
        data.shopProducts.valueProductData.Add(new SbPaidProductData { isActive = false, bundleItems = [Reward("C")] });
        data.events.allEventDatas.Add(new EventMissionData { rewardSteps = [new RewardStep { rewardDatas = [Reward("B")] }] });
        data.yearlyFreeRewards.yearlyRepeatFreeRewardData.yearlyRewardSteps.Add(Reward("B"));
        data.arenaWeeklyRewards.rewardDatas.Add(new WeeklyArenaReward { rewards = [Reward("D")] });

        Assert.Equal(["Nav_Shop"], SummonFlow.WhereToGet(data, "A"));
        // B was added to three sources and comes back in a fixed order, shop before events before
        // the yearly rewards, which are named Nav_Eldertree.
        Assert.Equal(["Nav_Shop", "Nav_Events", "Nav_Eldertree"], SummonFlow.WhereToGet(data, "B"));
        // A product the shop does not offer is no place to get it.
        Assert.Empty(SummonFlow.WhereToGet(data, "C"));
        Assert.Equal(["Nav_Arena"], SummonFlow.WhereToGet(data, "D"));
    }

    [Fact]
    public void The_reveal_names_each_summoned_hero_and_its_rarity_then_offers_the_way_back_to_the_tavern()
    {
        OpenTavern();
        // Takes up to three heroes of different rarities, so the rarity labels checked below
        // differ from slot to slot. Heroes of weight zero are passed over.
        var known = Game.Data.allyUnits.units.Select(u => u.unitBaseStat!).Where(u => u.weight > 0).DistinctBy(u => u.rarity).Take(3).ToList();
        // Puts the unknown name second, giving hero, Nobody, hero, hero. At the end of the list it
        // could not show that the reveal carries on after it.
        var names = known.Select(u => u.unitName).Take(1).Append("Nobody").Concat(known.Skip(1).Select(u => u.unitName)).ToList();
        // The names must be in GachaManager before the state opens, because the popup takes what
        // it reveals from there.
        GachaManager.Instance.Replace(names);
        var log = new Foundation.Logging.CaptureLogSink();
        Foundation.Logging.Log.AddSink(log);
        StateChanger.Open(LobbyScreens.PopRewardState);
        var pop = Ui.Popup<PopReward>()!;
        Assert.False(pop.getButton!.button!.Node.ActiveSelf);
        // The bound of 240 steps turns a reveal that never finishes into failed asserts instead of
        // an endless loop.
        for (int i = 0; i < 240 && pop.IsRevealing; i++) Step();
        Foundation.Logging.Log.RemoveSink(log);
        // A name the tables do not know is left out with a warning; the heroes after it still show.
        Assert.Equal(known.Select(u => u.unitName), pop.Revealed);
        Assert.True(log.Contains("'Nobody'", Foundation.Logging.LogLevel.Warn));
        // Four names went in and three slots are lit without a gap, so the unknown name uses up no
        // slot.
        Assert.Equal([true, true, true, false], pop.heroSlots.Take(4).Select(s => s!.Node.ActiveSelf));
        Assert.Equal(known.Select(u => LocalizationManager.GetLocalizedText("Unit Name", u.unitName)), pop.heroNames.Take(3).Select(t => t!.Text));
        Assert.Equal(known.Select(u => LocalizationManager.GetLocalizedText("Common", "Rarity_" + u.rarity)), pop.heroRarities.Take(3).Select(t => t!.Text));
        // The button that was hidden at the start is looked for after 60 further steps, not at the
        // moment IsRevealing turns false.
        Step(60);
        Assert.True(pop.getButton.button.Node.ActiveSelf);
        pop.getButton.button.OnClick.Invoke();
        Step(3);
        Assert.Null(Ui.Popup<PopReward>());
        Assert.NotNull(Ui.Window<TavernWindow>());
    }

    // Rare and Epic are the rows that matter, as the effect changes between them.
    [Theory]
    [InlineData(Rarity.Common, PoolObject.BurstRainbow)]
    [InlineData(Rarity.Rare, PoolObject.BurstRainbow)]
    [InlineData(Rarity.Epic, PoolObject.StealSkillGet)]
    [InlineData(Rarity.Mythic, PoolObject.StealSkillGet)]
    public void Epic_and_rarer_heroes_get_the_grand_burst(Rarity rarity, PoolObject effect) =>
        Assert.Equal(effect, PopReward.ReturnParticle(rarity));

    // Shares are listed in column order, one per grade of the banner; Royal has two grades and so
    // two headings.
    [Theory]
    [InlineData(SummonType.Wanderer, "50%|47%|3%")]
    [InlineData(SummonType.Royal, "90%|10%")]
    [InlineData(SummonType.Warlord, "96%|3%|1%")]
    public void The_odds_popup_gives_each_grade_a_column_headed_by_its_share_with_every_hero_of_it(SummonType banner, string shares)
    {
        OpenTavern();
        PopGachaOdds.Open(banner);
        Step(3);
        var pop = Ui.Popup<PopGachaOdds>()!;
        var chances = UnitGachaOddsManager.Instance!.Odds.Chances(banner.ToString());
        // The order of this weight table fixes the columns: column c shows the heroes whose rarity
        // is grades[c].rarity.
        var grades = GachaBanners.RarityWeightTables[banner.ToString()];
        // Takes the last word of each visible heading, so the share has to stay at the end of that
        // text, after a space.
        Assert.Equal(shares.Split('|'), pop.rarityTexts.Where(t => t!.Node.ActiveSelf).Select(t => t!.Text.Split(' ')[^1]));
        for (int c = 0; c < PopGachaOdds.Columns; c++)
        {
            // Rows lie in one flat array, column after column: column 0 starts at index 0 and
            // column 1 at RowsPerColumn. Rows without a hero are hidden and drop out.
            var column = Enumerable.Range(c * PopGachaOdds.RowsPerColumn, PopGachaOdds.RowsPerColumn).Where(i => pop.heroRows[i]!.Node.ActiveSelf).ToList();
            // A column past the banner's last grade expects an empty list, so for Royal the rows
            // from column 2 on must all be hidden.
            var expected = c < grades.Count ? chances.Where(h => h.rarity == grades[c].rarity).ToList() : [];
            Assert.Equal(expected.Select(h => LocalizationManager.GetLocalizedText("Unit Name", h.unitName)), column.Select(i => pop.heroTexts[i]!.Text));
            Assert.Equal(expected.Select(h => PopGachaOdds.FormatChance(h.probability)), column.Select(i => pop.chanceTexts[i]!.Text));
        }
        // The column checks would miss a hero whose rarity has no column; comparing the totals
        // catches it.
        Assert.Equal(chances.Count, pop.Shown.Count);

        // The rate note opens inside the popup and goes again; a hero's row shows its chance on every banner.
        pop.rateTooltipButton!.OnClick.Invoke();
        Assert.True(pop.IsHelpShown);
        Assert.Contains(LocalizationManager.GetLocalizedText("GachaRate Description", banner.ToString()), pop.helpText!.Text);
        // Compares screen rectangles in which Top is the larger vertical value, so the note may
        // touch the frame's edges but not cross them.
        var (note, frame) = (pop.helpPanel!.Get<Engine.UI.UiRect>()!.ScreenRect, pop.helpPanel.Parent!.Get<Engine.UI.UiRect>()!.ScreenRect);
        Assert.True(note.Left >= frame.Left && note.Right <= frame.Right && note.Bottom >= frame.Bottom && note.Top <= frame.Top, $"{note} out of {frame}");
        pop.rateTooltipButton.OnClick.Invoke();
        Assert.False(pop.IsHelpShown);
        // Row 0 is the first hero of the first grade, while the check below reads chances[0]. The
        // two agree as long as the chances begin with a hero of that grade.
        pop.heroRows[0]!.OnClick.Invoke();
        Step(3);
        Assert.Contains(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip),
            t => t.Node.ActiveInHierarchy && t.description!.Text.Contains(SummonOdds.FormatPercent(chances[0].probability * 100, 6)));
    }

    // The input is a fraction of one: 0.5 / 12 is 0.041667, which reads 4.167%. Trailing zeros
    // stay, so 0.003 gives 0.300%.
    [Theory]
    [InlineData(0.5 / 12, "4.167%")]
    [InlineData(0.003, "0.300%")]
    [InlineData(0.01 / 8, "0.125%")]
    [InlineData(0.9 / 8, "11.250%")]
    public void A_heros_chance_reads_with_three_decimals(double probability, string text) => Assert.Equal(text, PopGachaOdds.FormatChance(probability));

    // Unlike FormatChance this takes a percentage already, so 50.0 is fifty percent. Decimals
    // appear when the value is not whole.
    [Theory]
    [InlineData(50.0, "50%")]
    [InlineData(100.0 / 3, "33.333%")]
    public void A_grades_share_reads_whole_when_it_is(double percent, string text) => Assert.Equal(text, PopGachaOdds.FormatShare(percent));

    [Fact]
    public void The_reward_result_shows_what_fits_in_its_slots_in_the_unit_or_item_form()
    {
        var hero = Game.Data.allyUnits.units[0].unitBaseStat!.unitName;
        var rewards = new List<BaseRewardData>
        {
            new(ItemType.Gold, "Gold", EquipmentSet.None, 12_345, 0),
            new(ItemType.Unit, hero, EquipmentSet.None, 1, 3),
        };
        // Brings the list to seven rewards, one more than the popup's six slots, so the last one
        // has no place to show.
        rewards.AddRange(Enumerable.Range(0, 5).Select(i => new BaseRewardData(ItemType.General, "Knight_Orb", EquipmentSet.None, i + 1, 0)));
        UIRewardResultUtil.PopRewardResult(rewards, "Result");
        Step(2);
        var pop = Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Result"), pop.titleText!.Text);
        Assert.All(pop.itemSlots, s => Assert.True(s!.Node.ActiveSelf));
        // 12,345 is shortened to thousands with one decimal, 12.3k.
        Assert.Equal("12.3k", pop.itemSlots[0]!.amountText!.Text);
        Assert.Equal("1", pop.itemSlots[1]!.amountText!.Text);

        // The first popup is left open on purpose: a second result has to come up beside it
        // instead of replacing its content.
        UIRewardResultUtil.PopRewardResult(rewards[0], "Result");
        Step(2);
        var second = Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Where(p => p.Node.ActiveInHierarchy).ToList();
        Assert.Equal(2, second.Count);
        var one = second.Single(p => p != pop);
        Assert.Equal([true, false, false, false, false, false], one.itemSlots.Select(s => s!.Node.ActiveSelf));
        Step(60);
        one.getButton!.button!.OnClick.Invoke();
        Assert.False(one.Node.ActiveSelf);
    }

    // The colour wraps the shortened number, minus sign included; zero counts as not negative and
    // stays plain.
    [Theory]
    [InlineData(-1234, "<color=#9b9b9b>-1.2k</color>")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(12_345, "12.3k")]
    public void A_vote_score_reads_compact_and_a_negative_one_grey(int score, string text)
    {
        var button = KitTest.Place<VoteButton>(VoteButton.Template(), Ui.systemUIRoot!);
        button.Initialize(score, voteAble: false);
        Assert.Equal(text, button.voteCount!.Text);
        Assert.False(button.button!.Interactable);
    }

    // myVote is -1 for a dislike, 1 for a like and 0 for none. The side already voted for is
    // switched off, and with no vote both stay on.
    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    public void The_vote_popup_offers_the_vote_not_yet_given(int myVote, bool like, bool dislike)
    {
        var pop = KitTest.Place<PopVoteMini>(PopVoteMini.Template(), Ui.systemUIRoot!);
        int liked = 0;
        pop.Initialize(() => liked++, null);
        Assert.False(pop.IsOpen);
        pop.SetButtonsByMyVote(myVote);
        Assert.Equal((like, dislike), (pop.likeButton!.Interactable, pop.dislikeButton!.Interactable));
        pop.Show(true);
        // While busy, a press on like is not counted, yet the popup is closed afterwards. That is
        // why Show is called again before the press that counts.
        pop.SetBusy(true);
        pop.likeButton.OnClick.Invoke();
        Assert.Equal((0, false), (liked, pop.IsOpen));
        pop.SetBusy(false);
        pop.Show(true);
        pop.likeButton.OnClick.Invoke();
        Assert.Equal((1, false), (liked, pop.IsOpen));
    }
}

static class KitTest
{
    /// <summary>
    /// Reads the component from the root of the new instance. A template without a T there gives
    /// null, which surfaces at the caller's first use.
    /// </summary>
    public static T Place<T>(Umbrafell.Engine.Core.ObjectTemplate template, Umbrafell.Engine.Core.Node parent) where T : class =>
        template.Instantiate(parent, Umbrafell.Engine.Core.ParentMode.KeepLocal).Get<T>()!;
}
