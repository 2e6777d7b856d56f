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
    save.inventoryData.AddToInventory(new ItemData("Royal_Orb", 10, 0, ItemType.General));
})
{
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
        Assert.Equal(["0", "9", "10", "0", "0", "0"], tavern.scrollAmount.Select(t => t!.Text));
        // Every summon takes a press; those the orbs do not pay for look off.
        Assert.All(tavern.oneSummonButtons.Concat(tavern.tenSummonButtons), b => Assert.True(b!.IsInteractable));
        Assert.Equal([false, true, true, false, false, false], tavern.oneSummonButtons.Select(b => b!.NormalTint == Engine.Core.Rgba.White));
        Assert.Equal([false, false, true, false, false, false], tavern.tenSummonButtons.Select(b => b!.NormalTint == Engine.Core.Rgba.White));
        Assert.True(Ui.tavernRedDot!.ActiveSelf);
    }

    [Theory]
    [InlineData(SummonType.Knight, TavernWindow.TenCost, 9)]
    [InlineData(SummonType.Wanderer, TavernWindow.OneCost, 0)]
    public void A_press_the_orbs_do_not_pay_for_names_the_orb_and_where_to_get_it_and_sends_nothing(SummonType type, int cost, int have)
    {
        var tavern = OpenTavern();
        var button = (cost == TavernWindow.TenCost ? tavern.tenSummonButtons : tavern.oneSummonButtons)[(int)type]!;
        button.OnClick.Invoke();
        Assert.Null(tavern.LastOutcome);
        Assert.False(tavern.IsSending);
        var shown = ObjectPooler.GetAllPools<SystemMessage>(PoolObject.SystemMessage).Single(m => m.Node.ActiveSelf).messageText!.Text;
        var expected = string.Format(LocalizationManager.GetLocalizedText("System Message", "Summon_OrbShort"),
            LocalizationManager.GetLocalizedText("Item", GachaBanners.OrbItem(type)), have, cost, LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"));
        // The places follow the shop in the order a player meets them.
        Assert.StartsWith(expected[..expected.IndexOf(LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"))], shown);
        Assert.Contains(LocalizationManager.GetLocalizedText("Lobby", "Nav_Shop"), shown);
    }

    [Fact]
    public void The_places_that_give_an_item_are_those_whose_rewards_hold_it()
    {
        static RewardData Reward(string id) => new(new BaseRewardData(ItemType.General, id, EquipmentSet.None, 1, 0));
        var data = new StaticGameData();
        data.shopProducts.gachaProductData.Add(new SbPaidProductData { bundleItems = [Reward("A"), Reward("B")] });
        data.shopProducts.valueProductData.Add(new SbPaidProductData { isActive = false, bundleItems = [Reward("C")] });
        data.events.allEventDatas.Add(new EventMissionData { rewardSteps = [new RewardStep { rewardDatas = [Reward("B")] }] });
        data.yearlyFreeRewards.yearlyRepeatFreeRewardData.yearlyRewardSteps.Add(Reward("B"));
        data.arenaWeeklyRewards.rewardDatas.Add(new WeeklyArenaReward { rewards = [Reward("D")] });

        Assert.Equal(["Nav_Shop"], SummonFlow.WhereToGet(data, "A"));
        Assert.Equal(["Nav_Shop", "Nav_Events", "Nav_Eldertree"], SummonFlow.WhereToGet(data, "B"));
        // A product the shop does not offer is no place to get it.
        Assert.Empty(SummonFlow.WhereToGet(data, "C"));
        Assert.Equal(["Nav_Arena"], SummonFlow.WhereToGet(data, "D"));
    }

    [Fact]
    public void The_reveal_shows_the_summoned_heroes_then_offers_the_way_back_to_the_tavern()
    {
        OpenTavern();
        var names = Game.Data.allyUnits.units.Select(u => u.unitBaseStat!.unitName).Take(3).Append("Nobody").ToList();
        GachaManager.Instance.Replace(names);
        StateChanger.Open(LobbyScreens.PopRewardState);
        var pop = Ui.Popup<PopReward>()!;
        Assert.False(pop.getButton!.button!.Node.ActiveSelf);
        for (int i = 0; i < 240 && pop.IsRevealing; i++) Step();
        // A name the tables do not know is left out.
        Assert.Equal(names.Take(3), pop.Revealed);
        Assert.Equal([true, true, true, false], pop.heroSlots.Take(4).Select(s => s!.Node.ActiveSelf));
        Step(60);
        Assert.True(pop.getButton.button.Node.ActiveSelf);
        pop.getButton.button.OnClick.Invoke();
        Step(3);
        Assert.Null(Ui.Popup<PopReward>());
        Assert.NotNull(Ui.Window<TavernWindow>());
    }

    [Theory]
    [InlineData(Rarity.Common, PoolObject.BurstRainbow)]
    [InlineData(Rarity.Rare, PoolObject.BurstRainbow)]
    [InlineData(Rarity.Epic, PoolObject.StealSkillGet)]
    [InlineData(Rarity.Mythic, PoolObject.StealSkillGet)]
    public void Epic_and_rarer_heroes_get_the_grand_burst(Rarity rarity, PoolObject effect) =>
        Assert.Equal(effect, PopReward.ReturnParticle(rarity));

    [Theory]
    [InlineData(SummonType.Wanderer, "50%")]
    [InlineData(SummonType.Royal, "90%")]
    [InlineData(SummonType.Raider, "47%")]
    [InlineData(SummonType.Overlord, "10%")]
    public void The_odds_popup_lists_every_hero_of_the_banner_with_its_published_chance(SummonType banner, string rarityShare)
    {
        OpenTavern();
        PopGachaOdds.Open(banner);
        Step(3);
        var pop = Ui.Popup<PopGachaOdds>()!;
        var chances = UnitGachaOddsManager.Instance!.Odds.Chances(banner.ToString());
        Assert.Equal(chances.Select(c => c.unitName), pop.Shown);
        var first = pop.heroTexts[0]!.Text;
        Assert.EndsWith(SummonOdds.FormatPercent(chances[0].probability * 100, 6), first);
        Assert.Contains(rarityShare, pop.rarityText!.Text);
        Assert.All(pop.heroRows.Skip(chances.Count), r => Assert.False(r!.Node.ActiveSelf));

        // The banner's rate note, then a hero's chance on every banner that gives it.
        pop.rateTooltipButton!.OnClick.Invoke();
        Step(3);
        var note = ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip).Single(t => t.Node.ActiveInHierarchy);
        Assert.Contains(LocalizationManager.GetLocalizedText("GachaRate Description", banner.ToString()), note.description!.Text);
        pop.heroRows[0]!.OnClick.Invoke();
        Step(3);
        Assert.Contains(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip),
            t => t.Node.ActiveInHierarchy && t.description!.Text.Contains(SummonOdds.FormatPercent(chances[0].probability * 100, 6)));
    }

    [Fact]
    public void The_reward_result_shows_what_fits_in_its_slots_in_the_unit_or_item_form()
    {
        var hero = Game.Data.allyUnits.units[0].unitBaseStat!.unitName;
        var rewards = new List<BaseRewardData>
        {
            new(ItemType.Gold, "Gold", EquipmentSet.None, 12_345, 0),
            new(ItemType.Unit, hero, EquipmentSet.None, 1, 3),
        };
        rewards.AddRange(Enumerable.Range(0, 5).Select(i => new BaseRewardData(ItemType.General, "Knight_Orb", EquipmentSet.None, i + 1, 0)));
        UIRewardResultUtil.PopRewardResult(rewards, "Result");
        Step(2);
        var pop = Ui.systemUIRoot!.GetAllInChildren<PopRewardResult>().Single(p => p.Node.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Result"), pop.titleText!.Text);
        Assert.All(pop.itemSlots, s => Assert.True(s!.Node.ActiveSelf));
        Assert.Equal("12.3k", pop.itemSlots[0]!.amountText!.Text);
        Assert.Equal("1", pop.itemSlots[1]!.amountText!.Text);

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
    public static T Place<T>(Umbrafell.Engine.Core.ObjectTemplate template, Umbrafell.Engine.Core.Node parent) where T : class =>
        template.Instantiate(parent, Umbrafell.Engine.Core.ParentMode.KeepLocal).Get<T>()!;
}
