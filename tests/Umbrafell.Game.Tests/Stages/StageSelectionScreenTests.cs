/*
 * Drives the stage selection on the hosted lobby by changing UI states, invoking buttons and
 * stepping the host, then reads windows, rows and messages back from the live node tree. Tests go
 * in through OpenCard, which opens the battlefield, presses a slot and hands back the campaign
 * window, whose main list leads to its sub list. Shown turns either list into its visible rows.
 * Save data has to be arranged before the window or row that reads it is built.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The battlefield and the stage lists on the real lobby, tapped as a player would.</summary>
[Collection(AppHostCollection.Name)]
public sealed class StageSelectionScreenTests : LobbyHostTest
{
    /// <summary>
    /// The state change only asks for the window; the two steps let it reach the window stack
    /// before Window looks for it.
    /// </summary>
    BattleFieldWindow OpenBattlefield()
    {
        StateChanger.ChangeState("BattleFieldWindowState", false, null);
        Step(2);
        return Window<BattleFieldWindow>();
    }

    /// <summary>
    /// Goes through the battlefield each time, so a second call in one test reopens the campaign
    /// window afresh instead of reading the one already open.
    /// </summary>
    BattleFieldCampaignWindow OpenCard(int index)
    {
        OpenBattlefield().battleFieldSlots[index]!.slotButton!.Invoke();
        Step(2);
        return Window<BattleFieldCampaignWindow>();
    }

    /// <summary>
    /// Takes the first stack entry whose node carries a T, and throws when none does, so a window
    /// that failed to open stops the test here.
    /// </summary>
    T Window<T>() where T : class => Ui.WindowStack.Select(w => w.Node.Get<T>()).First(w => w != null)!;

    /// <summary>
    /// Hidden children are skipped because rows stay under the content after use. An index into the
    /// result is therefore a position among visible rows, not a child index. A visible row without
    /// a T gives a null entry.
    /// </summary>
    static List<T> Shown<T>(StageScrollRect list) where T : class
    {
        var content = list.content!.Node;
        return Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<T>()!).ToList();
    }

    static EpisodeDataManager Manager => EpisodeDataManager.Instance!;

    /// <summary>
    /// Empty when no message text is present, so a comparison with an expected text fails plainly
    /// instead of throwing.
    /// </summary>
    string Message => Ui.systemMessageParent!.GetInChildren<UiText>()?.Text ?? "";

    [Fact]
    public void The_first_tutorial_finds_the_campaign_card_its_first_main_stage_and_its_first_stage()
    {
        OpenBattlefield();
        Assert.NotNull(TutorialAnchor.Get("BattleField.EarthlyCampaign"));

        var window = OpenCard(0);
        var first = TutorialAnchor.Get("EarthlyStage1");
        // The main stage's anchor sits on the row's own node, while the sub stage's anchor further
        // down sits on the button's node.
        Assert.Same(Shown<StageListMainEpisode>(window.mainScrollRect)[0].Node, first?.Node);
        // The sub stage's anchor must not exist before its main stage is chosen, as its row is not
        // shown yet.
        Assert.Null(TutorialAnchor.Get("EarthlyStage1-1"));

        Shown<StageListMainEpisode>(window.mainScrollRect)[0].button!.Invoke();
        Step(2);
        Assert.Same(Shown<StageSubListMainEpisode>(window.subScrollRect)[0].button!.Node, TutorialAnchor.Get("EarthlyStage1-1")?.Node);
    }

    [Fact]
    public void The_heavenly_campaign_offers_no_anchor_of_the_earthly_tutorial()
    {
        var window = OpenCard(1);
        Shown<StageListMainEpisode>(window.mainScrollRect)[0].button!.Invoke();
        Step(2);
        Assert.Null(TutorialAnchor.Get("EarthlyStage1"));
        Assert.Null(TutorialAnchor.Get("EarthlyStage1-1"));
    }

    [Fact]
    public void Cards_show_keys_or_the_go_marker_and_a_card_above_the_players_level_stays_shut()
    {
        DataManager.Instance!.saveData.gameProgress.skillKey = 3;
        var field = OpenBattlefield();
        var campaign = field.battleFieldSlots[0]!;
        // The campaign card shows the go marker in place of a key count; the potion card below
        // does the reverse, with the 3 keys held against the 10 in its label.
        Assert.True(campaign.goButtonRect!.ActiveSelf && !campaign.keyAmountRect!.ActiveSelf);
        var potions = field.battleFieldSlots[2]!;
        Assert.Equal("3 / 10", potions.keyAmount!.Text);
        Assert.False(potions.goButtonRect!.ActiveSelf);

        var special = field.battleFieldSlots[3]!;
        Assert.Equal(8, special._buttonLock!.lockPlayerLevel);
        Assert.True(special.lockCover!.ActiveSelf);
        special.slotButton!.Invoke();
        Step(2);
        Assert.Equal("BattleFieldWindowState", Ui.mainState);
        Assert.Equal(string.Format(LocalizationManager.GetLocalizedText("System Message", "Level_Open"), 8), Message);
        // A refused press must leave no trace in the save: no episode record is made for the shut
        // dungeon.
        Assert.Null(DataManager.Instance.saveData.GetEpisodeSaveData(EpisodeType.SpecialEquipmentDungeon1));

        // The same slot is pressed again without reopening the battlefield, so the lock has to be
        // judged against the level at the moment of the press.
        DataManager.Instance.saveData.gameProgress.playerLevel = 8;
        special.slotButton.Invoke();
        Step(2);
        Assert.Equal("BattleFieldCampaignWindowState", Ui.mainState);
    }

    [Fact]
    public void Modes_above_the_difficulty_reached_are_grey_and_a_mode_change_keeps_the_chosen_main_stage()
    {
        var save = DataManager.Instance!.saveData;
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        var record = save.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!;
        (record.topEpisodeTypeIndex, record.topMainStageNumber, record.topSubStageNumber) = (1, 0, 0);
        record.lastPlayedDungeonType = DungeonType.EarthlyCampaignHard;

        var window = OpenCard(0);
        var modes = window.modeDropDown!;
        Assert.Equal(DungeonType.EarthlyCampaignHard, Manager.GetDungeonType());
        Assert.False(modes.IsExpanded());
        Assert.Equal([true, true, false, false], modes.modes.Select(m => m.button.Interactable));
        Assert.Equal(ModeDropDown.LockedGrey, modes.modes[3].button.Node.Get<UiImage>()!.Color);

        Shown<StageListMainEpisode>(window.mainScrollRect)[0].button!.Invoke();
        // With the list collapsed, a press on a mode only expands it. The second press, on mode 0,
        // makes the choice and collapses it again.
        modes.modes[1].button.Invoke();
        Assert.True(modes.IsExpanded());
        modes.modes[0].button.Invoke();
        Step(2);
        Assert.False(modes.IsExpanded());
        Assert.True(window.onMainStageSelected);
        Assert.Equal(DungeonType.EarthlyCampaignNormal, Manager.GetDungeonType());
        Assert.Equal(DungeonType.EarthlyCampaignNormal, record.lastPlayedDungeonType);
        // The sub list must be rebuilt for the first main stage of Normal, so its visible rows
        // equal that episode's stage count.
        Assert.Equal(Manager.GetEpisodeListByDungeonType(DungeonType.EarthlyCampaignNormal)[0].episode.stages.Count,
            Shown<StageSubListMainEpisode>(window.subScrollRect).Count);
        Assert.True(window.listResetButton!.Node.ActiveSelf && !window.backButton!.Node.ActiveSelf);

        // Back to the main list, then the window reopened on the mode last played.
        window.listResetButton.Invoke();
        Assert.False(window.onMainStageSelected);
        Assert.True(Shown<StageListMainEpisode>(window.mainScrollRect).Count > 1);
        window = OpenCard(0);
        Assert.Equal(DungeonType.EarthlyCampaignNormal, Manager.GetDungeonType());
        Assert.False(window.onMainStageSelected);
    }

    [Fact]
    public void A_dungeons_main_stage_picks_its_element_and_its_stages_lock_by_that_elements_best()
    {
        DataManager.Instance!.saveData.gameProgress.playerLevel = 20;
        var window = OpenCard(4);
        Assert.False(window.modeDropDown!.Node.ActiveSelf);
        var mains = Shown<StageListAccessoryDungeon>(window.mainScrollRect);
        Assert.Equal(Manager.GetEpisodeListByDungeonType(DungeonType.AccessoryDungeon).Count, mains.Count);
        Assert.All(mains, r => Assert.False(r.lockIcon!.ActiveSelf));

        // Set before the main stage is pressed, because that press builds the sub rows. A best of
        // 2 opens rows 0 to 2 and locks row 3.
        DataManager.Instance.saveData.GetEpisodeSaveData(EpisodeType.AccessoryDungeonWater)!.topSubStageNumber = 2;
        mains[1].button!.Invoke();
        Step(2);
        Assert.Equal(EpisodeType.AccessoryDungeonWater, Manager.GetEpisodeType());
        var subs = Shown<StageSubListAccessoryDungeon>(window.subScrollRect);
        Assert.Equal([false, false, false, true], subs.Take(4).Select(r => r.lockIcon!.ActiveSelf));
        Assert.All(subs, r => Assert.Equal(PoolObject.StageSubListAccessoryDungeon, r.GetPoolObject()));

        subs[3].button!.Invoke();
        Step(2);
        Assert.Equal(LocalizationManager.GetLocalizedText("System Message", "Stage_ClearPreviousToOpen"), Message);
        subs[2].button!.Invoke();
        Step(2);
        Assert.Equal("PopStageInformationState", Ui.mainState);
        // List positions start at zero and key numbers at one: main row 1 and sub row 2 give 2_3.
        Assert.Equal("AccessoryDungeon_2_3", Manager.GetDungeonKey());
    }

    [Fact]
    public void Rows_of_another_kind_left_hidden_in_a_list_are_never_reused_for_this_kind()
    {
        DataManager.Instance!.saveData.gameProgress.playerLevel = 20;
        var window = OpenCard(2);
        int potionRows = Shown<StageListPotionAndSkillStoneDungeon>(window.mainScrollRect).Count;
        window.OnClickBackButton();
        Step(2);
        window = OpenCard(0);
        // Asks for the shared interface, so a row of the wrong kind would appear with its own pool
        // object rather than as null.
        var rows = Shown<IStageList>(window.mainScrollRect);
        Assert.All(rows, r => Assert.Equal(PoolObject.StageListMainEpisode, r.GetPoolObject()));
        Assert.IsType<StageListMainEpisode>(rows[0]);
        // Proves the potion list really had rows to leave behind; with none, the checks above
        // would show nothing about reuse.
        Assert.True(potionRows > 0);
    }
}
