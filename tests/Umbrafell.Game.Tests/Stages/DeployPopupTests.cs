/*
 * Opens the stage information, deploy, standby and arena defence popups in the headless lobby and
 * checks what they show and what they write into the device's save. The constructor replaces the
 * roster with six known heroes, which makes rows, orders and counts predictable. Open and
 * OpenArenaDefence select a stage, change the state, take three steps and return the popup on top
 * of the stack; the tests then press its controls and read slots, rows, toggles and messages.
 * Popups read much of their setup when they open, so a test that changes the save often opens the
 * popup again. A few checks call static methods of the deploy popup and the arena client directly.
 */
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The stage information, party deploy and standby popups in the headless lobby, opened through their states.</summary>
[Collection(AppHostCollection.Name)]
public sealed class DeployPopupTests : LobbyHostTest
{
    const string Stage = "EarthlyCampaignNormal_1_1";

    // Levels and ranks differ so that the level and rank orders differ.
    static readonly (string Name, int Level, int Rank)[] Heroes =
    [
        ("Rookie Swordsman", 9, 1), ("Stout Mercenary", 3, 2), ("Brave Knight", 14, 3), ("Crimson Duelist", 1, 4),
        ("Dawn Champion", 20, 5), ("Exalted Champion", 7, 6),
    ];

    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with this roster: hero-0 to
    /// hero-5 in the order of the table. The delegate needs the unit data manager to be up when the
    /// base class runs it.
    /// </summary>
    public DeployPopupTests() : base(save =>
    {
        save.unitSaveData = [];
        var init = UnitDataManager.Instance!.Initializer;
        for (int i = 0; i < Heroes.Length; i++)
        {
            var hero = init.CreateInitialUnitSaveData(Heroes[i].Name, Heroes[i].Level, Heroes[i].Rank, 0)!;
            hero.uniqueId = "hero-" + i;
            save.unitSaveData.Add(hero);
        }
        // Far above the six heroes, so the roster's capacity does not get in the way of a test.
        save.gameProgress.unitCapacity = 100;
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
    })
    {
    }

    SaveData Save => DataManager.Instance!.saveData;

    /// <summary>
    /// Takes a fixed three steps where a condition could be awaited, then reads the top of the
    /// stack, which throws if no popup opened. Opening a state a second time is how the tests make
    /// a popup take in a changed save.
    /// </summary>
    T Open<T>(string state, string key = Stage) where T : class
    {
        EpisodeDataManager.Instance!.SetCurrent(key);
        StateChanger.ChangeState(state, true, null);
        Step(3);
        return Ui.PopupStack[^1].Node.Get<T>()!;
    }

    /// <summary>
    /// The defence deck has a state of its own but is shown by the same component as a stage's
    /// party, hence the shared return type.
    /// </summary>
    PopStageDeployUnit OpenArenaDefence()
    {
        EpisodeDataManager.Instance!.SetCurrent(new StageSelection(EpisodeType.Arena, DungeonType.ArenaDefence, 0, 0));
        StateChanger.ChangeState("PopArenaDefenceUnitState", true, null);
        Step(3);
        return Ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
    }

    List<string> Messages() =>
        Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>
    /// An index is a position in the current sort order, not a hero's number, so the rows have to
    /// be fetched again after the order changes.
    /// </summary>
    static List<HeroDeployListSlot> Rows(PopStageDeployUnit popup) =>
        popup.unitList!.Node.GetAllInChildren<HeroDeployListSlot>().ToList();

    /// <summary>
    /// One entry per slot, null where the slot is empty. The save must already have a party under
    /// the key, otherwise this throws. The array belongs to the save and changes with later
    /// presses, so a test that wants to compare copies it.
    /// </summary>
    static string?[] Party(SaveData save, string key = Stage) => EpisodeParty.GetDungeonSaveData(save, key)!.unitIds;

    /// <summary>
    /// Anchors belong to the popup on screen: opening the deploy popup removes the one of the
    /// information popup. Whether the first roster row registers is decided on opening, so the
    /// popup is opened again after the tutorial has been marked.
    /// </summary>
    [Fact]
    public void The_popups_register_the_anchors_the_tutorials_point_at_and_the_roster_row_only_during_the_first_tutorial()
    {
        Open<PopStageInformation>("PopStageInformationState");
        Assert.NotNull(TutorialAnchor.Get("StageInfo.Start"));

        Save.completedTutorialIds!.Remove("GameStart");
        Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.Null(TutorialAnchor.Get("StageInfo.Start"));
        // The key is passed as the message, so a failure names the missing anchor.
        foreach (var key in new[] { "HeroDeployListSlot0", "Deploy.Standby", "Deploy.Start" }) Assert.True(TutorialAnchor.Get(key) != null, key);

        Save.TryMarkTutorialCompleted("GameStart");
        Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.Null(TutorialAnchor.Get("HeroDeployListSlot0"));
        Assert.NotNull(TutorialAnchor.Get("Deploy.Start"));
    }

    /// <summary>
    /// The number is the count of equipment slots expected for the stage. A value of -1 means that
    /// it depends on the episode's asset, and the test works it out from there.
    /// </summary>
    public static TheoryData<string, int> RewardLists => new()
    {
        // A campaign stage shows the piece of its set, an accessory stage two pieces, a special stage one per set.
        { Stage, 1 },
        { "AccessoryDungeon_1_1", 2 },
        { "SpecialEquipmentDungeon_1_1", -1 },
    };

    [Theory]
    [MemberData(nameof(RewardLists))]
    public void The_information_popup_lists_equipment_then_items_heroes_and_gold_with_at_most_seven_enemies(string key, int equipmentSlots)
    {
        var popup = Open<PopStageInformation>("PopStageInformationState", key);
        var stage = EpisodeDataManager.Instance!.CurrentStage!;
        var reward = stage.Reward!;
        if (equipmentSlots < 0) equipmentSlots = stage.Episode.episodeAsset.specialEquipmentSets.Count;
        var slots = popup.rewardListRoot!.Node.GetAllInChildren<ItemSlotBasic>();
        // One slot for each item entry and each hero, plus one for gold. A campaign stage with two
        // item entries and one hero would show 1 + 2 + 1 + 1 = 5.
        Assert.Equal(equipmentSlots + reward.items.Count + reward.units.Count + 1, slots.Count);
        var gold = stage.Info!.gold;
        Assert.Contains(slots[^1].Node.GetAllInChildren<UiText>(), t => t.Text.Length > 0 && t.Text == UITextUtil.FormatCompact(gold));
        // Unused enemy slots stay in the popup but are inactive, so only active ones count: nine
        // enemies would show seven, four would show four. The sub number of the key is zero-based
        // and indexes the stage list directly.
        Assert.Equal(Math.Min(7, stage.Episode.stages[stage.Key.Sub].enemyUnits.Count), popup.heroSlots.Count(h => h!.Node.ActiveSelf));
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Stage_Title").Replace("{0}", stage.Episode.stages[stage.Key.Sub].stageName), popup.number!.Text);
    }

    /// <summary>
    /// The expected words are written out, not looked up, so a missing or changed Korean entry
    /// fails here.
    /// </summary>
    [Fact]
    public void The_stage_title_and_the_start_buttons_read_in_the_player_s_language_with_their_words_clear_of_their_icons()
    {
        var info = Open<PopStageInformation>("PopStageInformationState");
        Assert.Equal("스테이지 1-1", info.number!.Text);
        AssertLabelledBeside(info.deployBattleButton!, "출발");
        var deploy = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.Equal("스테이지 1-1", deploy.number!.Text);
        AssertLabelledBeside(deploy.deployBattleButton!, "전투 시작");
    }

    /// <summary>
    /// Edges may touch, as the comparisons are inclusive. The vertical axis points up, so a box's
    /// bottom is the smaller value.
    /// </summary>
    static void AssertInside(RectF frame, RectF box, string what) =>
        Assert.True(box.Left >= frame.Left && box.Right <= frame.Right && box.Bottom >= frame.Bottom && box.Top <= frame.Top,
            $"{what} at {box} run out of their popup at {frame}");

    /// <summary>The button shows the word, and every text on it starts right of its icon, with room between.</summary>
    internal static void AssertLabelledBeside(UiButton button, string word)
    {
        var texts = button.Node.GetAllInChildren<UiText>();
        Assert.Contains(texts, t => t.Text == word);
        // Single requires exactly one image named Icon below the button and throws for none or
        // several.
        var icon = button.Node.GetAllInChildren<UiImage>().Single(i => i.Node.Name == "Icon").Node.Get<UiRect>()!.ScreenRect;
        // The gap must be at least 8: with an icon ending at 40, a text starting at 48 passes and
        // one at 47 fails.
        Assert.All(texts, t => Assert.True(t.Node.Get<UiRect>()!.ScreenRect.Left >= icon.Right + 8,
            $"\"{t.Text}\" starts at {t.Node.Get<UiRect>()!.ScreenRect.Left}, the icon ends at {icon.Right}"));
    }

    [Fact]
    public void The_drop_rate_button_shows_the_stage_s_drop_rates_in_a_tooltip_that_a_tap_elsewhere_closes()
    {
        var popup = Open<PopStageInformation>("PopStageInformationState");
        Assert.NotEmpty(popup.RewardRateText);
        // One line per drop with its amount range and chance, as the stage catalogue writes it.
        Assert.Equal(StageRewardTooltip.BuildRewardTooltipTextFromReward(ScreenParts.Catalogue.CurrentStage!.Reward!), popup.RewardRateText);
        // Only the first line is matched, in the form "name : 1~3 : 12.5%".
        Assert.Matches(@"^.+ : \d+~\d+ : [\d.]+%$", popup.RewardRateText.Split('\n')[0]);
        popup.rewardRateButton!.OnClick.Invoke();
        Step(3);
        // Tooltips come from a pool that can also hold inactive ones, so exactly one active
        // tooltip is asked for, not one tooltip in all.
        var tooltip = Assert.Single(ObjectPooler.GetAllPools<InformationTooltip>(PoolObject.InformationTooltip), t => t.Node.ActiveInHierarchy);
        Assert.Contains(popup.RewardRateText, tooltip.description!.Text);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "RewardGachaRateTitle"), tooltip.title!.Text);
        // A stage's drops are no summon: the title says what the lines are, and the tooltip stays inside its popup.
        Assert.NotEqual(LocalizationManager.GetLocalizedText("Common", "Hero_SummonOdds"), tooltip.title.Text);
        Assert.NotEqual(LocalizationManager.GetLocalizedText("Lobby", "Nav_Odds"), tooltip.title.Text);
        AssertInside(popup.Node.Find("Panel")!.Get<UiRect>()!.ScreenRect, tooltip.rectTransform!.ScreenRect, "the drop rates");
        // The area that takes the tap elsewhere is a node separate from the tooltip, and both have
        // to disappear together.
        var close = TooltipController.Instance!.tooltipCloseWindow!;
        Assert.True(close.ActiveInHierarchy);
        close.Get<UiButton>()!.OnClick.Invoke();
        Step(2);
        Assert.False(tooltip.Node.ActiveInHierarchy);
        Assert.False(close.ActiveInHierarchy);
    }

    [Fact]
    public void The_selected_empty_slot_glows_and_the_glow_follows_a_tapped_empty_slot()
    {
        var popup = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        // A slot glows if its marker is active along with all its parents and its image is not
        // practically transparent; a slot with no marker counts as dark.
        bool Glows(int i) => popup.deployUnitSlots[i]!.blankSelectSlot is { ActiveInHierarchy: true } glow && glow.Get<UiImage>()!.Color.A > 0.01f;

        Assert.Equal(0, popup.currentSelectBlankSlotIndex);
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(Glows));
        // Slot 3 is neither the first empty slot nor the one after the current selection, so the
        // glow can only have got there through the tap.
        popup.deployUnitSlots[3]!.button!.OnClick.Invoke();
        Assert.Equal([false, false, false, true, false], Enumerable.Range(0, 5).Select(Glows));

        // The hero goes where the glow is, and the glow moves to the first empty slot.
        Rows(popup)[0].button!.OnClick.Invoke();
        Assert.Equal(Rows(popup)[0].GetUnitSaveData()!.uniqueId, Party(Save)[3]);
        Assert.True(Rows(popup)[0].IsSelected);
        Assert.Equal([true, false, false, false, false], Enumerable.Range(0, 5).Select(Glows));
    }

    [Fact]
    public void Repeat_forces_auto_play_and_locks_it_until_repeat_is_off_and_auto_play_waits_for_the_first_battle_tutorial()
    {
        // The manager may be absent in the headless lobby. Adding the component to a node has to
        // set Instance, which the next line relies on.
        if (GameStartManager.Instance is null) new Umbrafell.Engine.Core.Node("GameStartManager").Add<GameStartManager>();
        GameStartManager.Instance!.SetBattleRepeat(false);
        // Starts from off, so that auto play being on further down can only come from repeat.
        Save.gameSettings.autoPlay = false;
        var popup = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.False(popup.autoBattleToggle!.Node.ActiveSelf);

        Save.TryMarkTutorialCompleted("BattleStart");
        // The toggle's visibility is settled on opening, so the finished tutorial shows only in a
        // popup opened afterwards.
        popup = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.True(popup.autoBattleToggle!.Node.ActiveSelf);
        popup.battleRepeatToggle!.button!.OnClick.Invoke();
        Assert.True(GameStartManager.Instance.BattleRepeat);
        Assert.True(Save.gameSettings.autoPlay && popup.autoBattleToggle.IsChecked);
        // Its explanation hangs below the run's switches and hides none of them.
        Step(3);
        var explained = TooltipController.Instance!.ActiveTooltipFirst!.GetRectTransform().ScreenRect;
        foreach (var control in new[] { popup.battleRepeatToggle.Node, popup.autoBattleToggle.Node })
        {
            var r = control.Get<UiRect>()!.ScreenRect;
            // Rectangles that do not overlap leave an intersection whose width or height is zero
            // or less; edges that merely touch give exactly zero and pass.
            Assert.True(RectF.Intersect(r, explained) is { Width: <= 0 } or { Height: <= 0 }, $"the repeat tooltip at {explained} covers {control.Name} at {r}");
        }
        TooltipController.Instance.HideFirstTooltip();
        Assert.False(popup.autoBattleToggle.button!.Interactable);
        // Pressed in spite of the lock: the setting itself must hold, not just the look of the
        // button.
        popup.autoBattleToggle.button.OnClick.Invoke();
        Assert.True(Save.gameSettings.autoPlay);

        popup.battleRepeatToggle.button!.OnClick.Invoke();
        Assert.False(GameStartManager.Instance.BattleRepeat);
        // With repeat off, auto play is back at the value it had before repeat forced it on.
        Assert.False(Save.gameSettings.autoPlay || popup.autoBattleToggle.IsChecked);
        Assert.True(popup.autoBattleToggle.button.Interactable);
    }

    [Fact]
    public void A_stage_opened_for_the_first_time_starts_with_the_last_used_party()
    {
        var popup = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Rows(popup)[2].button!.OnClick.Invoke();
        Rows(popup)[4].button!.OnClick.Invoke();
        // Copied, so the comparison keeps the party of the first stage whatever happens to the
        // save's array later.
        var used = Party(Save).ToArray();

        popup = Open<PopStageDeployUnit>("PopStageDeployUnitState", "EarthlyCampaignNormal_1_2");
        // Empty slots are dropped on both sides, so this compares the heroes and their order, not
        // their positions.
        Assert.Equal(used.Where(id => id != null), Party(Save, "EarthlyCampaignNormal_1_2").Where(id => id != null));
        // The two heroes taken over fill slots 0 and 1, which makes 2 the first empty one.
        Assert.Equal(2, popup.currentSelectBlankSlotIndex);
        Assert.Equal(2, Rows(popup).Count(r => r.IsSelected));
    }

    [Fact]
    public void A_roster_tap_with_five_heroes_placed_is_refused_and_a_party_slot_tap_takes_its_hero_out()
    {
        var popup = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        var rows = Rows(popup);
        // Five of the six heroes fill the party, which leaves row 5 as the one that has to be
        // refused.
        for (int i = 0; i < 5; i++) rows[i].button!.OnClick.Invoke();
        // -1 means that no slot is empty and so none is selected.
        Assert.Equal(-1, popup.currentSelectBlankSlotIndex);

        rows[5].button!.OnClick.Invoke();
        Assert.False(rows[5].IsSelected);
        Assert.Contains(Message("Waitlist_Full"), Messages());
        Assert.DoesNotContain(rows[5].GetUnitSaveData()!.uniqueId, Party(Save));

        popup.deployUnitSlots[2]!.button!.OnClick.Invoke();
        // Taking a hero out does not close the gap: slot 2 becomes empty and selected, while the
        // other four heroes keep their marks.
        Assert.Null(Party(Save)[2]);
        Assert.Equal(2, popup.currentSelectBlankSlotIndex);
        Assert.Equal(4, Rows(popup).Count(r => r.IsSelected));
    }

    [Fact]
    public void The_sort_control_opens_on_rank_and_a_change_reorders_the_rows_of_either_popup_keeping_their_marks()
    {
        var deploy = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        // Reads the level shown on each row, so the order is checked as displayed; the text has to
        // be a plain number.
        List<int> Levels(IEnumerable<HeroSlot?> slots) => slots.Select(s => int.Parse(s!.level!.Text)).ToList();
        Assert.Equal((int)UnitSortType.Rank, deploy.unitSortDropdown!.dropdown!.Value);
        // By falling rank from 6 to 1 the levels read 7, 20, 1, 14, 3, 9, which no sort by level
        // could produce.
        Assert.Equal(Heroes.OrderByDescending(h => h.Rank).Select(h => h.Level), Levels(Rows(deploy).Select(r => r.heroSlot)));
        Rows(deploy)[0].button!.OnClick.Invoke();
        var placed = Rows(deploy)[0].GetUnitSaveData()!.uniqueId;

        deploy.unitSortDropdown.dropdown.Value = (int)UnitSortType.Level;
        Assert.Equal(Heroes.Select(h => h.Level).OrderDescending(), Levels(Rows(deploy).Select(r => r.heroSlot)));
        // The mark has to follow the hero, not the row: the level 7 hero was first by rank and is
        // fourth by level.
        Assert.Equal([placed], Rows(deploy).Where(r => r.IsSelected).Select(r => r.GetUnitSaveData()!.uniqueId));

        var standby = Open<PopBattleStandby>("PopBattleStandbyState");
        var rows = standby.unitList!.Node.GetAllInChildren<HeroStandbyListSlot>();
        Assert.Equal((int)UnitSortType.Rank, standby.unitSortDropdown!.dropdown!.Value);
        // A hero placed in the party is not offered for standby, which leaves five of the six.
        Assert.Equal(Heroes.Length - 1, rows.Count);
        standby.unitSortDropdown.dropdown.Value = (int)UnitSortType.Level;
        // Level 7 belongs to the hero placed above, so the rows read 20, 14, 9, 3, 1.
        Assert.Equal(Heroes.Select(h => h.Level).OrderDescending().Where(l => l != 7),
            Levels(standby.unitList.Node.GetAllInChildren<HeroStandbyListSlot>().Select(r => r.heroSlot)));
    }

    [Fact]
    public void Standby_rows_number_the_list_in_the_order_heroes_were_added()
    {
        var standby = Open<PopBattleStandby>("PopBattleStandbyState");
        // Looks the row up on each call, so a check after a press reads the row as it stands then.
        HeroStandbyListSlot Row(int i) => standby.unitList!.Node.GetAllInChildren<HeroStandbyListSlot>()[i];
        Row(2).button!.OnClick.Invoke();
        Row(0).button!.OnClick.Invoke();
        Assert.Equal("2 / 20", standby.standbyCount!.Text);
        // The number is the place in the standby list, not in the rows: row 2 was pressed first
        // and gets 1.
        Assert.Equal("1", Row(2).standbyListIndexBox.standbyListIndexText!.Text);
        Assert.Equal("2", Row(0).standbyListIndexBox.standbyListIndexText!.Text);
        Assert.False(Row(1).standbyListIndexBox.standbyListIndexBox!.ActiveSelf);

        // Taking the first out renumbers the rest.
        Row(2).button!.OnClick.Invoke();
        Assert.Equal("1", Row(0).standbyListIndexBox.standbyListIndexText!.Text);
        Assert.Equal("1 / 20", standby.standbyCount!.Text);
    }

    [Fact]
    public void The_arena_defence_mode_edits_its_own_party_and_confirms_only_with_a_hero()
    {
        var popup = OpenArenaDefence();
        Assert.True(popup.confirmButton!.button!.Node.ActiveSelf);
        Assert.All(new[] { popup.deployBattleButton!.Node, popup.standbyUnitsButton!.Node, popup.battleRepeatToggle!.Node, popup.autoBattleToggle!.Node, popup.closeButton!.Node },
            n => Assert.False(n.ActiveSelf, n.Name));
        Assert.Equal(DungeonKey.ArenaDefence, popup.CurrentDungeonKey);
        // Empties the deck in the save and has the popup load it again, so that the confirm below
        // meets a deck without a hero whatever the popup opened with.
        EpisodeParty.GetDungeonSaveData(Save, DungeonKey.ArenaDefence)!.unitIds = new string?[5];
        popup.InitializedDeployList(DungeonKey.ArenaDefence);

        popup.confirmButton.button.OnClick.Invoke();
        Assert.Contains(Message("Defense_NeedAtLeastOneUnit"), Messages());
        // A refused confirm leaves the same popup open on top, where the deck can still be filled.
        Assert.Same(popup, Ui.PopupStack[^1].Node.Get<PopStageDeployUnit>());

        Rows(popup)[1].button!.OnClick.Invoke();
        Assert.Equal(Rows(popup)[1].GetUnitSaveData()!.uniqueId, Party(Save, DungeonKey.ArenaDefence)[0]);
        // The stage may have no party record yet or one without heroes; both give null, and both
        // show that the defence edit did not spill over.
        Assert.Null(EpisodeParty.GetDungeonSaveData(Save, Stage)?.unitIds.FirstOrDefault(id => id != null));
        popup.confirmButton.button.OnClick.Invoke();
        Step(3);
        Assert.Empty(Ui.PopupStack);

        // Reopened as the stage's popup, the start controls are back.
        var stage = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        // One component serves both modes, so controls hidden for the defence deck have to be
        // switched on again for a stage.
        Assert.True(stage.deployBattleButton!.Node.ActiveSelf && stage.closeButton!.Node.ActiveSelf);
        Assert.False(stage.confirmButton!.button!.Node.ActiveSelf);
    }

    /// <summary>
    /// The arena comes first on purpose: the stage opened after it must bring back the stars that
    /// the arena hid and replace its title.
    /// </summary>
    [Fact]
    public void An_arena_attack_is_titled_by_the_arena_without_stars_and_a_stage_after_it_by_its_stage_with_them()
    {
        EpisodeDataManager.Instance!.SetCurrent(new StageSelection(EpisodeType.Arena, DungeonType.Arena, 0, 0));
        StateChanger.ChangeState("PopStageDeployUnitState", true, null);
        Step(3);
        var arena = Ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
        Assert.Equal(LocalizationManager.GetLocalizedText("Episode Name", "Arena"), arena.number!.Text);
        Assert.False(arena.starSlotRoot!.Node.ActiveSelf);
        Ui.CloseAllPop();
        Step(3);

        var stage = Open<PopStageDeployUnit>("PopStageDeployUnitState");
        Assert.Equal(ScreenParts.StageTitle("1-1"), stage.number!.Text);
        Assert.True(stage.starSlotRoot!.Node.ActiveSelf);
    }

    /// <summary>
    /// Pairs an error code with the key of the message shown for it. AlreadyActive and HttpError
    /// share the general one.
    /// </summary>
    public static TheoryData<string, string> ArenaRefusals => new()
    {
        { "NotEnoughArenaKey", "ArenaKey_NotEnough" },
        { "SelfTarget", "Battle_CannotAttackSelf" },
        { "UnitsNotFound", "Defense_InfoInvalid" },
        { "AlreadyAttackedInBatch", "Target_AlreadyAttacked" },
        { "NotInCurrentBatch", "Target_NotInList_Refresh" },
        { "AlreadyActive", "Battle_CannotStart" },
        { "HttpError", "Battle_CannotStart" },
    };

    [Theory]
    [MemberData(nameof(ArenaRefusals))]
    public void An_arena_refusal_shows_its_message(string error, string key)
    {
        Assert.Equal(key, PopStageDeployUnit.MessageForArenaRefusal(error));
        // The text must differ from its key, which rules out a lookup that merely hands the key
        // back.
        Assert.NotEqual(key, Message(key));
    }

    [Fact]
    public void An_arena_start_without_an_opponent_asks_for_one_and_gives_the_button_back()
    {
        ArenaManager.Instance!.ClearSession();
        int failed = 0, ok = 0;
        // Exactly one of the two callbacks may run. With no opponent chosen there is no answer to
        // wait for, so the task is already complete on return and the counts can be read at once.
        var run = PopStageDeployUnit.PrepareArenaThen(() => ok++, () => failed++);
        Assert.True(run.IsCompleted);
        Assert.Equal((0, 1), (ok, failed));
        Assert.Contains(Message("Target_PleaseSelect"), Messages());
    }

    /// <summary>
    /// The name is matched in both spellings and the spacing around the colon is kept. The escaped
    /// quote in the first value must not end it early, or def would remain in the text. The last
    /// pair stays as it is, because there the word is a value and not a name.
    /// </summary>
    [Fact]
    public void The_arena_token_never_reaches_the_log()
    {
        Assert.Equal("{\"ok\":true,\"token\":\"***\",\"Token\" : \"***\",\"x\":\"token\"}",
            ServerArenaApi.MaskTokens("{\"ok\":true,\"token\":\"abc\\\"def\",\"Token\" : \"T2\",\"x\":\"token\"}"));
    }
}
