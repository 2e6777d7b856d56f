/*
 * Opens the battle result popup over a running lobby with a made-up result and checks what the
 * player would see: title, buttons, hero slots, rewards, toasts and the double experience badge.
 * Prepare fills the save with a small party, and Open sets the stage and the last result before it
 * shows the overlay, then hands back the popup on top of the stack. Time moves only as a test
 * calls Step, at 1/60 s a frame, so moments are given as frame counts. The last tests leave the
 * popup and check the lobby's own badge, its repeat cover and the format of the remaining time.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The result popup and the repeat cover over the real lobby: the outcome's look, the burst, the badge, the tutorial's anchor.</summary>
[Collection(AppHostCollection.Name)]
public sealed class BattleResultPopupTests() : LobbyHostTest(Prepare)
{
    const string Stage = "EarthlyCampaignNormal_1_1";

    /// <summary>
    /// Gives the save three heroes with fixed ids and puts them in party slots 0, 1 and 3. The test
    /// of the outcome relies on exactly this layout when it lists which hero slots are shown.
    /// </summary>
    static void Prepare(SaveData save)
    {
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData!.Clear();
        foreach (var (name, i) in new[] { "Rookie Swordsman", "Stout Mercenary", "Brave Knight" }.Select((n, i) => (n, i)))
        {
            var hero = init.CreateInitialUnitSaveData(name, 5, 2, 0)!;
            hero.uniqueId = "hero-" + i;
            save.unitSaveData.Add(hero);
        }
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        // The third party slot stays empty.
        EpisodeParty.RegisterUnitToDungeon(save, Stage, save.unitSaveData[0], 0);
        EpisodeParty.RegisterUnitToDungeon(save, Stage, save.unitSaveData[1], 1);
        EpisodeParty.RegisterUnitToDungeon(save, Stage, save.unitSaveData[2], 3);
    }

    /// <summary>
    /// The stage and the result have to be in place before the overlay is shown, as the popup gets
    /// neither as an argument. A victory carries two stars and a defeat none; without a reward of
    /// its own a test gets 100 gold. Pass frames: 0 when the test counts frames from the opening
    /// itself.
    /// </summary>
    PopBattleResult Open(bool victory, string stage = Stage, BattleReward? reward = null, int frames = 2)
    {
        Assert.True(EpisodeDataManager.Instance!.SetCurrent(stage));
        BattleResultManager.EnsureInstance().lastResult = new BattleResultData
        {
            episodeType = EpisodeType.EarthlyCampaign, isVictory = victory, starAmount = victory ? 2 : 0,
            battleReward = reward ?? new BattleReward { items = [new ItemData("Gold", 100, 0, ItemType.Gold)] },
            expGainResults = [],
        };
        StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
        Step(frames);
        // The popup opened last is at the end of the stack.
        return Ui.OverlayPopupStack[^1].Node.Get<PopBattleResult>()!;
    }

    [Fact]
    public void The_experience_numbers_are_large_and_white_on_a_dark_fill_and_the_play_buttons_words_clear_their_icons()
    {
        var popup = Open(true);
        // Slots without a hero are inactive and are left out of the check.
        foreach (var slot in popup.heroSlots.Where(s => s!.Node.ActiveSelf))
        {
            var bar = (LevelProgressSlot)slot!.levelProgressSlot!;
            Assert.True(bar.expText!.FontSize >= 14, $"numbers {bar.expText.FontSize} px high");
            Assert.True(Contrast(bar.expText.Color, PopBattleResult.ExpBarFill) >= 4.5, "white numbers over the fill");
        }
        DeployPopupTests.AssertLabelledBeside(popup.nextButton!.button!, LocalizationManager.GetLocalizedText("Common", "Battle_NextStage"));
    }

    /// <summary>The contrast ratio of two colours, 1 (none) to 21 (black on white).</summary>
    internal static double Contrast(Rgba a, Rgba b)
    {
        // Turns a gamma-encoded channel from 0 to 1 into linear light: a straight line near black,
        // a power curve above it. A channel of 0.5 becomes about 0.214.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Rgba c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        // Taking the larger value on top makes the order of the two colours irrelevant, and 0.05
        // keeps the divisor above zero. White on a grey of 0.5 gives 1.05 / 0.264, about 3.98,
        // which would miss the 4.5 asked of the experience numbers.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Looks through inactive nodes as well, then keeps only one that is active in the hierarchy: a
    /// burst resting in the pool is not a live one. Null means that none is playing.
    /// </summary>
    static Firecracker? LiveFirecracker() =>
        ObjectPooler.Instance!.Node.GetAllInChildren<Firecracker>(includeInactive: true).FirstOrDefault(f => f.Node.ActiveInHierarchy);

    [Theory]
    [InlineData(true, "승리")]
    [InlineData(false, "패배")]
    public void The_outcome_sets_the_title_the_burst_and_whether_the_next_stage_is_offered_to_the_tutorial(bool victory, string title)
    {
        var popup = Open(victory);
        Assert.Equal(title, popup.title!.Text);
        Assert.Equal(victory, popup.nextButton!.Node.ActiveSelf);
        Assert.True(popup.replayButton!.Node.ActiveSelf);
        // After a defeat the tutorial must find no anchor at all, not one on a hidden button.
        Assert.Equal(victory ? popup.nextButton.Node : null, TutorialAnchor.Get("Result.Next")?.Node);
        // Slot 2 was left empty by Prepare and slot 4 has no hero registered, so both stay hidden.
        Assert.Equal([true, true, false, true, false], popup.heroSlots.Select(s => s!.Node.ActiveSelf));

        var burst = LiveFirecracker();
        Assert.Equal(victory, burst is not null);
        // A defeat has no burst to follow, so its case ends here.
        if (burst is null) return;
        Step(12);
        Assert.True(burst.SparkCount > 0, "the first shells have popped");
        // Another 150 frames are 2.5 s, by which time the burst has to be over.
        Step(150);
        Assert.Null(LiveFirecracker());
        // The node must still exist and be marked as pooled, which tells a return to the pool from
        // a destroyed burst.
        Assert.True(ObjectPooler.Instance!.Node.GetAllInChildren<ObjectPooler.PooledObject>(includeInactive: true)
            .Any(m => m.poolTag == PoolObject.Firecracker && m.inPool), "the burst went back to its pool");
    }

    [Fact]
    public void Rewards_appear_one_by_one_from_seven_tenths_of_a_second_items_then_equipment_then_heroes()
    {
        var popup = Open(true, reward: new BattleReward
        {
            items = [new ItemData("Gold", 100, 0, ItemType.Gold), new ItemData("ActionEnergy", 5, 0, ItemType.ActionEnergy)],
            equipments = [new EquipmentSaveData { equipmentSet = EquipmentSet.AttackSet, rank = 2 }],
            units = [new UnitSaveData { unitName = "Rookie Swordsman", rank = 1, level = 1 }],
        }, frames: 0);
        // Frames of 1/60 s from the opening; each reveal may land up to a frame late.
        int at = 0;
        // Frames are totals since the opening. Frame 41 is 0.68 s, just short of the first reveal
        // at 0.7 s; each later check falls after one reveal and before the next, so a shift in the
        // pace breaks the count.
        foreach (var (frame, shown) in new[] { (41, 0), (46, 1), (52, 2), (58, 3), (66, 4) })
        {
            // Step takes a difference, so the totals become steps of 41, 5, 6, 6 and 8 frames.
            Step(frame - at);
            at = frame;
            Assert.Equal(shown, popup.Revealed.Count);
        }
        Assert.Equal(["item:Gold", "item:ActionEnergy", "equipment:AttackSet", "unit:Rookie Swordsman"], popup.Revealed);
    }

    [Fact]
    public void Rewards_read_as_the_reward_popup_shows_them()
    {
        var popup = Open(true, reward: new BattleReward
        {
            items = [new ItemData("Gold", 12_345, 0, ItemType.Gold)],
            equipments = [new EquipmentSaveData { equipmentSet = EquipmentSet.AttackSet, rank = 2 }],
            units = [new UnitSaveData { unitName = "Brave Knight", rank = 2, level = 1 }],
        }, frames: 0);
        // Eighty frames are 1.33 s, later than the last of the four reveals in the test above, so
        // all three slots are filled.
        Step(80);
        // The children stand in the order of reveal: the item first, then the equipment, then the
        // hero.
        var slots = Enumerable.Range(0, popup.rewardSlotRoot!.Node.ChildCount).Select(i => popup.rewardSlotRoot.Node.GetChild(i).Get<ItemSlotBasic>()!).ToList();
        static int Stars(ItemSlotBasic slot) => slot.starSlot!.Node.GetAllInChildren<StarSlot>(includeInactive: false).Count();
        Assert.Equal(("12.3k", 0), (slots[0].amountText!.Text, Stars(slots[0])));
        // Equipment writes its rank as a number beside a star, where a hero shows one star for
        // each rank.
        Assert.Equal(("2", true), (slots[1].equipmentRankText!.Text, slots[1].equipmentStar!.ActiveSelf));
        // A hero shows its own rank and that it is one, as the popup of a claim does.
        Assert.Equal(("1", 2), (slots[2].amountText!.Text, Stars(slots[2])));
    }

    [Fact]
    public void A_victory_on_the_last_normal_stage_offers_the_next_difficulty_and_says_it_opened_once_per_opening()
    {
        var list = EpisodeDataManager.Instance!.Catalogue.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal);
        // Builds the key from the number of episodes and the stage count of the last one: 10
        // episodes ending in one of 8 stages would give EarthlyCampaignNormal_10_8.
        var last = $"EarthlyCampaignNormal_{list.Count}_{StageCatalogue.GetSubStageCount(list[^1]!.episode)}";
        var opened = LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Dungeon_NewOpened");
        // Counts the toasts still on screen. The first one is still up when the popup opens again,
        // so two openings give 2 and a toast repeated within one opening would show as well.
        int Toasts() => Ui.systemMessageParent!.GetAllInChildren<SystemMessage>().Count(m => m.Node.ActiveInHierarchy && m.messageText?.Text == opened);

        var popup = Open(true, last);
        Assert.True(popup.IsEpisodeLastStageStable());
        Assert.True(popup.nextEpisodeButton!.Node.ActiveSelf);
        Assert.False(popup.nextButton!.Node.ActiveSelf);
        Assert.Equal(1, Toasts());
        popup.Node.SetActive(false);
        Open(true, last);
        Assert.Equal(2, Toasts());
    }

    [Fact]
    public void Replay_shows_the_multiplied_cost_the_next_stage_the_single_one_and_the_tower_offers_only_close()
    {
        // The lobby may run without this manager, so one is added only when there is none.
        if (GameStartManager.Instance is null) new Node("GameStartManager").Add<GameStartManager>();
        GameStartManager.Instance!.SetBattleMultiplier(5);
        var popup = Open(true);
        Assert.True(PopBattleResult.TryGetCurrentStageEntryTicketInfo(out var key, out var cost));
        Assert.Equal(("ActionEnergy", $"{cost * 5}"), (key, popup.replayButton!.energyAmount!.Text));
        // The next stage is compared with its plain price, although the multiplier is still 5 at
        // this point.
        var next = EpisodeDataManager.Instance!.Catalogue.Find("EarthlyCampaignNormal_1_2")!.Info!.entryTicketRequiredCount;
        Assert.Equal($"{next}", popup.nextButton!.energyAmount!.Text);
        // Without this the multiplier would still be 5 when the tower's popup opens.
        GameStartManager.Instance.SetBattleMultiplier(1);
        popup.Node.SetActive(false);

        popup = Open(true, "InfiniteTower_1_1");
        Assert.True(popup.closeButton!.Node.ActiveSelf);
        Assert.All(new[] { popup.replayButton!.Node, popup.nextButton!.Node, popup.nextEpisodeButton!.Node, popup.editDeployUnitsButton!.button!.Node },
            n => Assert.False(n.ActiveSelf));
    }

    [Fact]
    public void The_double_experience_badge_counts_down_each_second_and_hides_when_the_period_is_over()
    {
        var progress = Game.Save.saveData.gameProgress;
        // The half second keeps the readings away from a change of second: two frames after
        // opening about 62.47 s are left, read as 1M 2S, and 61 frames later about 61.45 s, read
        // as 1M 1S.
        progress.DoubleExpUntilTime = UfTimeService.LocalNow.AddSeconds(62.5);
        var popup = Open(true);
        var badge = popup.expDoubleIcon!;
        Assert.True(badge.Node.ActiveSelf);
        Assert.Equal("1M 2S", badge.timeText!.Text);
        Step(61);
        Assert.Equal("1M 1S", badge.timeText.Text);
        // This steps 62 s, more than the roughly 61.5 s left, so the period ends while the popup
        // is open.
        Step(62 * 60);
        Assert.False(badge.label!.ActiveSelf);
        Assert.Equal("", badge.timeText.Text);

        // Gone before the popup opens: the popup leaves the badge out.
        popup.Node.SetActive(false);
        Assert.False(Open(true).expDoubleIcon!.Node.ActiveSelf);
    }

    [Fact]
    public void The_lobby_badge_is_refreshed_by_the_minute_tick()
    {
        var badge = Ui.expDoubleIcon!;
        Assert.False(badge.Node.ActiveSelf);
        Game.Save.saveData.gameProgress.DoubleExpUntilTime = UfTimeService.LocalNow.AddHours(30);
        // The badge starts hidden, so it is switched on by hand; the tick then has to fill in its
        // text, where 30 hours read as 1D 6H.
        badge.Node.SetActive(true);
        PeriodicRefreshFacade.ApplyMinuteTickRefresh(UfTimeService.LocalNow);
        Assert.Equal("1D 6H", badge.timeText!.Text);
        Assert.Equal(SbLevelData.GenerateExpTable(), PlayerLevelSystem.Instance!.expTable);
    }

    [Fact]
    public void The_lobby_repeat_cover_blocks_the_screen_until_its_button_stops_the_run()
    {
        if (GameStartManager.Instance is null) new Node("GameStartManager").Add<GameStartManager>();
        GameStartManager.Instance!.SetBattleRepeat(true);
        var cover = Ui.repeatBattleCover!;
        // Switching repeat on does not show the cover by itself; the call that follows does.
        Assert.False(cover.IsShown);
        Ui.UpdateBattleRepeatCover(true);
        Assert.True(cover.IsShown && cover.canvasGroup!.BlocksPointer);
        cover.closeButton!.Invoke();
        Assert.False(GameStartManager.Instance.BattleRepeat);
        // Both have to be false: a cover that is hidden but still blocks the pointer would leave
        // the lobby dead to input.
        Assert.False(cover.IsShown || cover.canvasGroup!.BlocksPointer);
    }

    /// <summary>
    /// Smaller units are cut off, not rounded: 23 hours and 59 minutes read 23H. Hours that are
    /// zero are left out, so two days and 30 minutes read 2D.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 59, "0M 59S")]
    [InlineData(0, 0, 59, 59, "59M 59S")]
    [InlineData(0, 1, 0, 0, "1H")]
    [InlineData(0, 23, 59, 0, "23H")]
    [InlineData(2, 0, 30, 0, "2D")]
    [InlineData(3, 4, 0, 0, "3D 4H")]
    public void The_remaining_time_reads_in_days_and_hours_from_an_hour_up_else_minutes_and_seconds(int d, int h, int m, int s, string shown) =>
        Assert.Equal(shown, ExpDoubleIcon.FormatRemaining(new TimeSpan(d, h, m, s)));
}
