/*
 * Drives the stage screens end to end in a real window and checks both what they show and what
 * they write to the save. Each test starts an in-process program, installs the app services,
 * builds a save and a cut-down lobby scene, then alternates taps or state changes with stepped
 * frames, assertions and screenshots. The save, the current stage selection, the last battle
 * result and the repeat settings live in shared managers, so each step sees what earlier ones left
 * there. Services must be started before the save is built, and the scene comes after that. Calls
 * that would need the server are replaced by delegates or handed-in results.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests.Stages;

/// <summary>
/// The stage screens in a real window, on a test scene of their own: each is reached by tapping through the one
/// before it, and each keeps a screenshot for a person to look at.
/// </summary>
public class StageScreensWindowTests
{
    /// <summary>
    /// The gallery sits beside the test binaries, so its location follows the build output rather
    /// than the working directory.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "gallery");
    /// <summary>
    /// Handed to the window driver as its naming rule: "battlefield" becomes stage-battlefield.png,
    /// and "result-ko-KR" becomes stage-result-ko-KR.png.
    /// </summary>
    static string Shot(string name) => Path.Combine(Folder, $"stage-{name}.png");

    /// <summary>
    /// Order matters: BuildSave derives each hero's numbers and id from its index here, and the
    /// first name doubles as the unit won in the victory rewards. Each name must be one the unit
    /// initializer knows, because its result is used without a null check.
    /// </summary>
    static readonly string[] Roster = ["Rookie Swordsman", "Stout Mercenary", "Brave Knight", "Crimson Duelist", "Dawn Champion", "Exalted Champion"];

    /// <summary>
    /// Both are null until the running test has started its program, so nothing may touch them
    /// before that.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    /// <summary>
    /// One long scenario rather than independent checks: the party, selected stage, cleared stars,
    /// multiplier and repeat flag all carry over from step to step. Moving or removing a step can
    /// therefore change what a later assertion sees.
    /// </summary>
    [DisplayFact]
    public void The_stage_road_is_played_by_taps_from_the_battlefield_to_the_result_and_the_tower()
    {
        // Declared before the program so that it is disposed after it, which keeps the captured
        // lines readable for the checks at the end of the method.
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("stage-screens", host => new(host, Shot));
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            // Installing and starting come before BuildSave and BuildScene because both reach
            // through UnitDataManager.Instance without a null check.
            AppServices.Install(_host);
            _host.Start();
            var save = BuildSave();
            var ui = BuildScene();
            _window.Step(2);

            StateChanger.Open(LobbyScreens.BattleFieldWindowState);
            _window.Step(10);
            shots.Add(_window.Take("battlefield"));

            var field = ui.Window<BattleFieldWindow>()!;
            Assert.True(field.battleFieldSlots[3]!.lockCover!.ActiveSelf, "a card above the player's level is shut");
            _window.Tap(field.battleFieldSlots[0]!.slotButton!);
            var campaign = ui.Window<BattleFieldCampaignWindow>()!;
            Assert.False(campaign.onMainStageSelected);
            var mainRows = Shown<StageListMainEpisode>(campaign.mainScrollRect.content!.Node);
            // The indices count visible rows only, since Shown drops inactive children; row 0 is
            // the first stage on screen.
            Assert.True(!mainRows[0].lockIcon!.ActiveSelf && mainRows[1].lockIcon!.ActiveSelf, "only the first main stage is open");
            shots.Add(_window.Take("main-list"));

            // The same button does both jobs: the first tap on entry 0 expands the list, and the
            // second one picks that entry and folds it again.
            _window.Tap(campaign.modeDropDown!.modes[0].button);
            Assert.True(campaign.modeDropDown.IsExpanded());
            shots.Add(_window.Take("modes-open"));
            _window.Tap(campaign.modeDropDown.modes[0].button);
            Assert.False(campaign.modeDropDown.IsExpanded());

            _window.Tap(mainRows[0].button!);
            Assert.True(campaign.onMainStageSelected);
            var subRows = Shown<StageSubListMainEpisode>(campaign.subScrollRect.content!.Node);
            Assert.True(!subRows[0].lockIcon!.ActiveSelf && subRows[1].lockIcon!.ActiveSelf, "only the first stage is open");
            shots.Add(_window.Take("sub-list"));

            _window.Tap(subRows[0].button!);
            // The last entry of PopupStack is the popup opened most recently, here by the tap on
            // the stage row.
            var info = ui.PopupStack[^1].Node.Get<PopStageInformation>()!;
            Assert.Equal("EarthlyCampaignNormal_1_1", EpisodeDataManager.Instance!.GetDungeonKey());
            _window.Step(10);
            shots.Add(_window.Take("information"));
            // The drop rates: titled as the stage's drops, inside the popup's frame; a tap elsewhere closes them.
            _window.Tap(info.rewardRateButton!);
            // The tooltip may need a few frames to appear, so this polls for up to 60 steps
            // instead of assuming a fixed delay.
            Assert.True(_window.StepUntil(() => TooltipController.Instance?.ActiveTooltipFirst is InformationTooltip, 60), "the % button opens the drop rates");
            _window.Step(10);
            var rates = (InformationTooltip)TooltipController.Instance!.ActiveTooltipFirst!;
            Assert.Equal(ScreenParts.Common("RewardGachaRateTitle"), rates.title!.Text);
            // Checked as well as the expected title, so that the test fails if both keys ever
            // resolve to the same wording and the first check stops telling them apart.
            Assert.NotEqual(ScreenParts.Common("Hero_SummonOdds"), rates.title.Text);
            var frame = info.Node.Find("Panel")!.Get<UiRect>()!.ScreenRect;
            var box = rates.rectTransform!.ScreenRect;
            // Screen coordinates grow upwards, so staying inside means a top no higher than the
            // frame's and a bottom no lower. Touching edges are accepted.
            Assert.True(box.Left >= frame.Left && box.Right <= frame.Right && box.Top <= frame.Top && box.Bottom >= frame.Bottom, $"the rates at {box} run out of the popup at {frame}");
            shots.Add(_window.Take("drop-rates"));
            TooltipController.Instance.HideFirstTooltip();
            _window.Step(5);

            _window.Tap(info.deployBattleButton!);
            var deploy = ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
            _window.Step(5);
            var rows = deploy.unitList!.Node;
            _window.Tap(rows.GetChild(0).Get<HeroDeployListSlot>()!.heroSlot!.button!);
            _window.Tap(rows.GetChild(1).Get<HeroDeployListSlot>()!.heroSlot!.button!);
            var party = EpisodeParty.GetDungeonSaveData(save, "EarthlyCampaignNormal_1_1")!.unitIds;
            // Empty places in the party are null or empty ids, so only filled ones are counted.
            // The count goes 2 after two roster taps, 1 after tapping the first party slot, which
            // takes its hero out, and 3 after two more roster taps.
            Assert.Equal(2, party.Count(id => !string.IsNullOrEmpty(id)));
            _window.Tap(deploy.deployUnitSlots[0]!.button!);
            // Looked up again from the save instead of reusing the earlier variable, so the check
            // holds even if the party's id collection is replaced.
            Assert.Single(EpisodeParty.GetDungeonSaveData(save, "EarthlyCampaignNormal_1_1")!.unitIds, id => !string.IsNullOrEmpty(id));
            _window.Tap(rows.GetChild(2).Get<HeroDeployListSlot>()!.heroSlot!.button!);
            _window.Tap(rows.GetChild(3).Get<HeroDeployListSlot>()!.heroSlot!.button!);
            Assert.Equal(3, EpisodeParty.GetDungeonSaveData(save, "EarthlyCampaignNormal_1_1")!.unitIds.Count(id => !string.IsNullOrEmpty(id)));
            Assert.False(deploy.battleMultiplierSwitchGroup!.Node.ActiveSelf, "x5 waits for a cleared stage");
            shots.Add(_window.Take("deploy"));

            // The roster's sort control by taps: it opens upwards, and the first option orders by level.
            var sortFace = deploy.unitSortDropdown!.Node.Get<UiRect>()!.ScreenRect;
            _window.TapAt(sortFace.X + sortFace.Width / 2, sortFace.Y + sortFace.Height / 2);
            Assert.True(deploy.unitSortDropdown.dropdown!.IsOpen);
            shots.Add(_window.Take("deploy-sort"));
            // The options have no node to tap here, so the point is worked out from the closed
            // control: 7 * 40 + 8 - 24 puts it 264 above the face's top edge. Changing the number
            // or height of the options moves the first one away from this point.
            _window.TapAt(sortFace.X + sortFace.Width / 2, sortFace.Top + 7 * 40 + 8 - 24);
            Assert.Equal((int)UnitSortType.Level, deploy.unitSortDropdown.dropdown.Value);
            // Levels are read from the labels on the rows, so this tests the order on screen. Each
            // label must be a bare number for the parse to succeed, and the list must still hold a
            // row for every hero, deployed or not.
            var levels = Enumerable.Range(0, Roster.Length).Select(i => int.Parse(rows.GetChild(i).Get<HeroDeployListSlot>()!.heroSlot!.level!.Text)).ToList();
            // Compared with its own descending sort, so equal levels side by side would pass while
            // any rise down the list fails.
            Assert.Equal(levels.OrderDescending(), levels);

            _window.Tap(deploy.standbyUnitsButton!);
            var standby = ui.PopupStack[^1].Node.Get<PopBattleStandby>()!;
            _window.Step(5);
            Assert.NotEmpty(standby.battleStandbyUnits);
            _window.Tap(standby.unitList!.Node.GetChild(0).Get<HeroStandbyListSlot>()!.heroSlot!.button!);
            Assert.Single(save.battleStandbyUnits!);
            shots.Add(_window.Take("standby"));
            _window.Tap(standby.closeButton!);

            // The battle itself needs the server; its result is handed to the popup as the result flow would.
            var results = BattleResultManager.EnsureInstance();
            // Kept in a variable because the same result is shown again after the defeat, to get
            // back to a popup with a way on.
            var victory = new BattleResultData
            {
                episodeType = EpisodeType.EarthlyCampaign, isVictory = true, starAmount = 2,
                battleReward = new BattleReward
                {
                    items = [new ItemData("Gold", 1200, 0, ItemType.Gold), new ItemData("ActionEnergy", 5, 0, ItemType.ActionEnergy)],
                    units = [new UnitSaveData { unitName = Roster[0], rank = 1, level = 1 }],
                },
                expGainResults = [new() { BeforeLevel = 3, BeforeExp = 10, AfterLevel = 4, AfterExp = 20, DivideExp = 30 }],
            };
            // The result has to be in place before the overlay opens, since the state change
            // itself carries no data.
            results.lastResult = victory;
            save.gameProgress.DoubleExpUntilTime = UfTimeService.LocalNow.AddHours(5);
            StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
            var result = ui.OverlayPopupStack[^1].Node.Get<PopBattleResult>()!;
            _window.Step(20);
            // After 20 steps the firecracker is still playing and no reward may be out yet; 1.2
            // seconds later all three are, items first in their given order and then the unit.
            Assert.Empty(result.Revealed);
            shots.Add(_window.Take("result-firecracker"));
            _window.StepSeconds(1.2);
            Assert.Equal(["item:Gold", "item:ActionEnergy", "unit:" + Roster[0]], result.Revealed);
            Assert.True(result.nextButton!.Node.ActiveSelf && result.replayButton!.Node.ActiveSelf && !result.nextEpisodeButton!.Node.ActiveSelf);
            shots.Add(_window.Take("result"));
            // The hero's bar runs from level 3 through level 4 while its 30 XP count up, then rests there.
            _window.StepSeconds(1.0);
            var bar = (Umbrafell.Heroes.LevelProgressSlot)result.heroSlots[0]!.levelProgressSlot!;
            Assert.Equal(("30 XP", "Lv. 4"), (bar.expText!.Text, bar.nextLevel!.Text));
            Assert.False(bar.IsAnimating);

            // A defeat over the same deploy popup: dim stars, no way on, the replay still offered.
            result.Node.SetActive(false);
            results.lastResult = new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = false, battleReward = new BattleReward() };
            StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
            var defeat = ui.OverlayPopupStack[^1].Node.Get<PopBattleResult>()!;
            _window.StepSeconds(1);
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Stage_Defeat"), defeat.title!.Text);
            Assert.True(!defeat.nextButton!.Node.ActiveSelf && defeat.replayButton!.Node.ActiveSelf);
            shots.Add(_window.Take("result-defeat"));
            defeat.Node.SetActive(false);
            // The defeat offers no next button, so the victory is put back and reopened before the
            // step that taps it.
            results.lastResult = victory;
            StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
            result = ui.OverlayPopupStack[^1].Node.Get<PopBattleResult>()!;
            _window.Step(5);

            // The next stage: the result leaves for the deploy popup of stage 2 (its start needs the server).
            PopStageDeployUnit.EnterBattle = _ => { };
            _window.Tap(result.nextButton!.button!);
            Assert.Equal("EarthlyCampaignNormal_1_2", EpisodeDataManager.Instance.GetDungeonKey());
            ui.CloseAllPop();
            ui.CloseAllUI();

            // A cleared energy stage offers x5; the repeat cover then runs over the lobby.
            EpisodeParty.GetDungeonSaveData(save, "EarthlyCampaignNormal_1_1")!.totalStarsCollected = 3;
            // The next-stage tap left stage 1_2 selected, while the stars were just given to 1_1,
            // so the selection is moved back before the popup opens.
            EpisodeDataManager.Instance.SetCurrent("EarthlyCampaignNormal_1_1");
            StateChanger.Open(LobbyScreens.PopStageDeployUnitState);
            deploy = ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
            _window.Step(5);
            Assert.True(deploy.battleMultiplierSwitchGroup!.Node.ActiveSelf);
            // Taken from the stage's data rather than from the label, so the x5 check is
            // independent of what the popup shows: a base cost of 6 would have to read 30.
            int baseCost = EpisodeDataManager.Instance.CurrentStage!.Info!.entryTicketRequiredCount;
            shots.Add(_window.Take("deploy-x1"));
            _window.Tap(deploy.battleMultiplierSwitchGroup.battleMultiplier5!.Button!);
            Assert.Equal(5, GameStartManager.Instance!.BattleMultiplier);
            Assert.Equal($"{baseCost * 5}", deploy.entryCost!.Text);
            _window.Tap(deploy.battleRepeatToggle!.button!);
            Assert.True(GameStartManager.Instance.BattleRepeat && save.gameSettings.autoPlay);
            Assert.NotNull(TooltipController.Instance!.ActiveTooltipFirst);
            _window.Step(10);
            // The repeat switch's explanation hides none of the run's switches.
            var explained = TooltipController.Instance.ActiveTooltipFirst!.GetRectTransform().ScreenRect;
            foreach (var control in new[] { deploy.battleRepeatToggle.Node, deploy.autoBattleToggle!.Node, deploy.battleMultiplierSwitchGroup.Node })
            {
                var r = control.Get<UiRect>()!.ScreenRect;
                // The overlap counts as empty when either side is zero or less, so a tooltip that
                // only touches a switch passes.
                Assert.True(Engine.Rendering.RectF.Intersect(r, explained) is { Width: <= 0 } or { Height: <= 0 }, $"the repeat tooltip at {explained} covers {control.Name} at {r}");
            }
            shots.Add(_window.Take("deploy-x5"));
            // The player's next tap closes the repeat tooltip.
            TooltipController.Instance.HideFirstTooltip();
            ui.CloseAllUI();
            // The repeat flag is still on from the toggle tapped above; closing the cover is what
            // must switch it off.
            ui.UpdateBattleRepeatCover(true);
            _window.Step(5);
            shots.Add(_window.Take("repeat-cover"));
            _window.Tap(_cover.closeButton!);
            Assert.False(GameStartManager.Instance.BattleRepeat);
            Assert.False(_cover.IsShown);

            // The dungeon lists, opened where a card tap would open them.
            save.gameProgress.playerLevel = 20;
            foreach (var (episode, dungeon, name) in new[]
            {
                (EpisodeType.AccessoryDungeonFire, DungeonType.AccessoryDungeon, "accessory"),
                (EpisodeType.AwakeningPotionDungeonNeutral, DungeonType.AwakeningPotionDungeon, "potion"),
                (EpisodeType.SpecialEquipmentDungeon1, DungeonType.SpecialEquipmentDungeon, "special"),
            })
            {
                save.UnlockEpisodeIfNotExists(episode);
                // Takes the place of the card tap: the campaign window learns which dungeon to
                // list from this selection, so it must be set before the window opens.
                EpisodeDataManager.Instance.UpdateCurrentDungeonInformation(episode, dungeon, 0, 0);
                StateChanger.Open(LobbyScreens.BattleFieldCampaignWindowState);
                var list = ui.Window<BattleFieldCampaignWindow>()!;
                _window.Step(5);
                shots.Add(_window.Take(name + "-main-list"));
                // The rows are fetched through IStageList, which lets one loop serve all three
                // dungeon kinds whatever their row type; index 1 is the second visible row.
                _window.Tap(Shown<IStageList>(list.mainScrollRect.content!.Node)[1].GetButton()!);
                shots.Add(_window.Take(name + "-sub-list"));
            }
            ui.CloseAllUI();

            // The arena defence deck: the same popup with confirm in place of the start controls.
            EpisodeDataManager.Instance.SetCurrent(new StageSelection(EpisodeType.Arena, DungeonType.ArenaDefence, 0, 0));
            StateChanger.Open(LobbyScreens.PopArenaDefenceUnitState);
            var defence = ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
            _window.Step(5);
            Assert.True(defence.confirmButton!.button!.Node.ActiveSelf && !defence.deployBattleButton!.Node.ActiveSelf);
            shots.Add(_window.Take("arena-defence"));
            ui.CloseAllPop();

            // Answers the monthly check at once with a completed task, still in the same month, so
            // opening the tower does not wait on the server. It must be set before the window
            // opens.
            InfiniteTowerWindow.MonthlyResetCheck = () => Task.FromResult<ServerEpisodeApi.InfiniteTowerMonthlyResetResponse?>(new() { Ok = true, SameMonthPass = true });
            save.gameProgress.towerKey = 9;
            StateChanger.Open(LobbyScreens.InfiniteTowerState);
            var tower = ui.Window<InfiniteTowerWindow>()!;
            _window.Step(10);
            Assert.Equal("1", tower.floorNumber!.Text);
            _window.Tap(tower.battleStartButton!);
            Assert.Equal("InfiniteTower_1_1", EpisodeDataManager.Instance.GetDungeonKey());
            Assert.False(ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!.battleRepeatToggle!.Node.ActiveSelf, "no repeat in the tower");
            // Closes the deploy popup opened by the start button, so the screenshot shows the
            // tower itself.
            ui.CloseLastUI();
            _window.Step(5);
            shots.Add(_window.Take("tower"));
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the empty hook would stay in this
            // static member and leak into other tests.
            PopStageDeployUnit.EnterBattle = StageBattleEntry.Enter;
            // Disposed here, ahead of the using, so that anything logged during shutdown is
            // captured before the log checks below. The using calls Dispose again on leaving the
            // method, so it has to tolerate a second call.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[stage screens] screenshot: {shot}");
            var picture = Picture.Load(shot);
            // Loading each file proves that it was written and can be read, and the size pins it
            // to the full 1280 by 720 window.
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        // Covers the whole run, so one error logged by any screen along the way fails the test
        // even if every assertion on the screens held.
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>The result popup of a victory with its rewards and experience, in each language; kept as result-&lt;language&gt;.png.</summary>
    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_result_popup_reads_in_the_language_the_player_chose(string locale)
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("stage-result", host => new(host, Shot));
        _host = program.Host;
        _window = program.Window;
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            AppServices.Install(_host);
            _host.Start();
            // Chosen before the scene is built, so text looked up while templates and screens are
            // being made is already in this language.
            LocalizationManager.SetLanguage(locale);
            var save = BuildSave();
            var ui = BuildScene();
            _window.Step(2);
            EpisodeDataManager.Instance!.SetCurrent("EarthlyCampaignNormal_1_1");
            // A party of three, so the popup shows their experience.
            for (int i = 0; i < 3; i++) EpisodeParty.RegisterUnitToDungeon(save, "EarthlyCampaignNormal_1_1", save.unitSaveData![i], i);
            // One experience entry per party member, each gaining 30: the first crosses from level
            // 3 to 4, while the others stay on their level, going from 40 to 70 and from 5 to 35.
            BattleResultManager.EnsureInstance().lastResult = new BattleResultData
            {
                episodeType = EpisodeType.EarthlyCampaign, isVictory = true, starAmount = 3,
                battleReward = new BattleReward
                {
                    items = [new ItemData("Gold", 1200, 0, ItemType.Gold), new ItemData("ActionEnergy", 5, 0, ItemType.ActionEnergy)],
                    units = [new UnitSaveData { unitName = Roster[0], rank = 1, level = 1 }],
                },
                expGainResults =
                [
                    new() { BeforeLevel = 3, BeforeExp = 10, AfterLevel = 4, AfterExp = 20, DivideExp = 30 },
                    new() { BeforeLevel = 8, BeforeExp = 40, AfterLevel = 8, AfterExp = 70, DivideExp = 30 },
                    new() { BeforeLevel = 13, BeforeExp = 5, AfterLevel = 13, AfterExp = 35, DivideExp = 30 },
                ],
            };
            StateChanger.ShowOverlay(LobbyScreens.PopBattleResultState);
            var result = ui.OverlayPopupStack[^1].Node.Get<PopBattleResult>()!;
            // Long enough for the rewards to be revealed and the experience bars to come to rest,
            // so the screenshot shows the finished popup.
            _window.StepSeconds(2.5);
            // Both sides come from the same language, so this checks that the right key is used,
            // not the wording; an untranslated key is left to the log check at the end.
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Stage_Victory"), result.title!.Text);
            _window.Take("result-" + locale);
        }
        finally
        {
            program.Dispose();
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// Filled in by the parameterless BuildScene, so it is null until a test has built its scene.
    /// </summary>
    BattleRepeatCover _cover = null!;

    /// <summary>
    /// Replaces the data manager's save and returns that same object, so later edits by a test are
    /// made to the live save the screens use. The services must already be running.
    /// </summary>
    static SaveData BuildSave()
    {
        var data = DataManager.EnsureInstance();
        data.saveData = new SaveData();
        var save = data.saveData;
        save.gameProgress.actionEnergy = 120;
        save.gameProgress.unitCapacity = 100;
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [];
        for (int i = 0; i < Roster.Length; i++)
        {
            // The numbers differ from hero to hero: the second argument runs 5, 10, up to 30 and
            // the third runs 1 to 6. The remainder would start the third over at 1 for a seventh
            // name.
            var hero = init.CreateInitialUnitSaveData(Roster[i], 5 + i * 5, 1 + i % 6, 0)!;
            // A fixed id from the index, hero-0 to hero-5, keeps the heroes distinct and the same
            // on each run.
            hero.uniqueId = $"hero-{i}";
            save.unitSaveData.Add(hero);
        }
        save.UnlockEpisodeIfNotExists(EpisodeType.EarthlyCampaign);
        save.UnlockEpisodeIfNotExists(EpisodeType.InfiniteTower);
        return save;
    }

    LobbyUIManager BuildScene() => BuildScene(StageScreens, out _cover);

    /// <summary>The lobby's layers, pools and managers for the given screens, without the rest of the lobby scene.</summary>
    internal static LobbyUIManager BuildScene(IEnumerable<LobbyScreen> screens, out BattleRepeatCover cover)
    {
        var reg = Umbrafell.Engine.Rendering.Sprites.SpriteRegistry.Shared;
        GameArt.Preload().Register(reg);
        // A fresh manager each time, so no stage selection survives from an earlier scene.
        EpisodeDataManager.Instance = new EpisodeDataManager(UnitDataManager.Instance!.Data);
        // Unlike the episode manager, an existing instance is kept, which is why the multiplier
        // and the repeat flag are reset explicitly below; a previous run may have left them at x5
        // and on.
        if (GameStartManager.Instance is null) new Node("GameStartManager").Add<GameStartManager>();
        GameStartManager.Instance!.SetBattleMultiplier(1);
        GameStartManager.Instance.SetBattleRepeat(false);
        var canvas = new Node("Stage Canvas").Add<UiCanvas>();
        var root = canvas.Node;
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        // The local copy is needed because a lambda cannot capture an out parameter, and the lobby
        // manager's setup further down uses the cover.
        var repeatCover = cover = BattleRepeatCover.Build(system);
        var messages = KitLook.Fill(root, "Messages").Node;
        // Screen pools are made only for the screens passed in, so a caller has to list what it
        // means to open.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            .. KitTemplates.TooltipPools(),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            .. LobbyScreens.Pools(screens),
            new(PoolObject.Firecracker, Firecracker.Template(), 1),
        ]);
        new Node("Button Locks").Add<ButtonLockManager>();
        new Node("State Manager").Add<StateManager>();
        var ui = new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            // Overlays share the popups' parent node here, although the manager tracks them in a
            // separate stack.
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = canvas;
            m.repeatBattleCover = repeatCover;
        });
        KitTemplates.TooltipLayers(root);
        return ui;
    }

    /// <summary>
    /// What the first test's scene is built with. The arena defence state is not listed; opening it
    /// brings up the same PopStageDeployUnit popup.
    /// </summary>
    static readonly LobbyScreen[] StageScreens =
    [
        LobbyScreens.BattleFieldWindowState, LobbyScreens.BattleFieldCampaignWindowState, LobbyScreens.PopStageInformationState,
        LobbyScreens.PopStageDeployUnitState, LobbyScreens.PopBattleStandbyState, LobbyScreens.InfiniteTowerState, LobbyScreens.PopBattleResultState,
    ];

    /// <summary>
    /// Looks at direct children only and skips inactive ones, so indices match what is on screen.
    /// The list is a snapshot and must be taken again after the rows change; an active child
    /// without a T would enter it as null.
    /// </summary>
    static List<T> Shown<T>(Node content) where T : class =>
        Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<T>()!).ToList();
}
