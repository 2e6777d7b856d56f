using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;
using Umbrafell.Arena;
using Umbrafell.Equipment;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;
using Umbrafell.SeasonPass;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// A new player's whole road in a real window against a real local back end, in English, driven only by taps and
/// keys: the title's account choice, language and terms, the first lobby tutorial into the first battle and its own
/// tutorial, the next stage and a repeat run to account level 3, then a hero level-up, a piece of gear put on, a
/// quest claim, a summon, a season-pass claim, an arena fight and a mail claim; the back key's quit, and a second
/// start on the same data folder and server that finds the player where they were. Each screen is kept as a picture
/// (whole-game-shots/).
/// </summary>
public sealed class WholeGameWindowTests : NewPlayerRoad
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "whole-game-shots");

    protected override string ShotFolder => Folder;

    [DisplayFact]
    public void A_new_player_plays_the_whole_road_quits_and_comes_back_where_they_were()
    {
        using var logs = new LogCapture();
        _logs = logs;
        Directory.CreateDirectory(Folder);
        using var program = InProcessProgram.Start("whole-game", host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 },
            new ServerOptions { RandomSeed = 5, Clock = ClockAwayFromMidnight() });
        string? language = LocalizationManager.Tables.Selected?.Code;
        try
        {
            StartProgram(program);
            PlayTitle(GameLocale.EnUs);
            PlayFirstStages();
            PlayLobby();
            var before = Where();
            Quit();

            // The second start: a new window on the same data folder and server.
            program.StartAgain();
            StartProgram(program);
            Expect(() => GameStartManager.IsReady && IntroManager.Instance?.gameStartButton?.Interactable == true, 1800, "the second start reaches game-ready");
            Assert.False(IntroManager.Instance!.firstLoginPopup!.Node.ActiveSelf, "a returning player is not asked for an account");
            _window.Step(30);
            Take("40-second-start");
            TapUntil(IntroManager.Instance!.gameStartButton!, () => SceneLoader.IsSwitching || LobbyUIManager.Instance != null, "the start button starts");
            Expect(() => LobbyUIManager.Instance != null && Ui.mainState == nameof(LobbyScreens.LobbyIdleState), 1800, "the lobby opens");
            GoHome();
            Take("41-lobby-again");
            Assert.Equal(before, Where());
            // The mail claimed before the quit stays claimed.
            OpenFromHome(nameof(LobbyScreens.PopMailState));
            Expect(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }, 1200, "the mail list shows again");
            _window.Step(30);
            Take("42-mail-again");
            Assert.False(Ui.Popup<PopMail>()!.ListItems.First(m => m.Title == _claimedMail).RedDotShown, "the claimed mail waits no more");
        }
        finally
        {
            LocalizationManager.Tables.Select(language);
            program.Dispose();
        }
        foreach (var shot in _shots)
        {
            Console.WriteLine($"[whole game] screenshot: {shot}");
            Assert.Equal((1280, 720), (Picture.Load(shot).Width, Picture.Load(shot).Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>The first tutorial to stage 1-1's battle, its own tutorial, auto-play to the result.</summary>
    void PlayFirstStages()
    {
        PlayTutorialThrough("GameStart", () => SceneLoader.IsBattleScene());
        Expect(() => SceneLoader.IsBattleScene() && TutorialProcessManager.Instance is { IsRunning: true }, 1800, "the battle's tutorial starts");
        _window.Step(60);
        Take("06-battle-tutorial");
        PlayTutorialThrough("BattleStart", () => false);
        Expect(() => DataManager.Instance!.saveData.IsTutorialCompleted("GameStart"), 600, "the first tutorial is recorded");
        AutoPlayAtDoubleSpeed();
        _window.Step(120);
        Take("07-battle-auto");
        var result = WaitForResult("08-result-1-1");

        // The next stage starts at once from the result; auto-play carries on. The stage has started once the first
        // result has gone with its scene: until then the wait below would find that result again.
        int cleared = Save.gameProgress.playerExp;
        TapUntil(result.nextButton!.button!, () => Visible<PopBattleResult>() == null, "the next stage starts");
        result = WaitForResult("09-result-1-2");
        Assert.True(Save.gameProgress.playerExp > cleared || Save.gameProgress.playerLevel > 1, "the stages gave the account experience");

        // Its deploy popup lies under the result: x5, repeat, and a run that repeats until the account reaches level 3.
        TapUntil(result.closeButton!, () => Visible<PopBattleResult>() == null, "the result closes");
        var deploy = Ui.Popup<PopStageDeployUnit>()!;
        Expect(() => deploy.battleMultiplierSwitchGroup!.Node.ActiveInHierarchy, 300, "a cleared stage offers x5");
        _window.Tap(deploy.battleMultiplierSwitchGroup!.battleMultiplier5!.Button!);
        _window.Tap(deploy.battleRepeatToggle!.button!);
        Expect(() => GameStartManager.Instance!.BattleMultiplier == 5 && GameStartManager.Instance.BattleRepeat, 120, "x5 and repeat are on");
        _window.Step(20);
        Take("10-deploy-x5-repeat");
        TapAt(640, 690);                                       // the repeat switch's tooltip goes
        _window.Step(20);
        TapUntil(deploy.deployBattleButton!, () => SceneLoader.IsBattleScene() || SceneLoader.IsSwitching, "the repeat run starts");
        Expect(() => Visible<BattleRepeatCover>() is { IsShown: true }, 1800, "the repeat cover shows");
        _window.Step(60);
        Take("11-repeat-cover");
        Expect(() => Save.gameProgress.playerLevel >= 3, 60 * 600, "the repeat runs take the account to level 3");
        Expect(() => Visible<BattleRepeatCover>() is { IsShown: true }, 1800, "the repeat cover is up");
        // The cover is built again in each scene: its stop button is looked up at each press.
        for (int press = 0; press < 5 && GameStartManager.Instance!.BattleRepeat; press++)
        {
            if (Visible<BattleRepeatCover>() is { IsShown: true, closeButton: { } stop }) _window.Tap(stop);
            _window.StepUntil(() => !GameStartManager.Instance!.BattleRepeat, 300);
        }
        Expect(() => !GameStartManager.Instance!.BattleRepeat, 60, "the repeat stops");
        WaitForResult("12-result-after-repeat");
        GoHome();
        Take("13-lobby-level-3");
    }
    /// <summary>Where a player stands: what a second start must find as it was.</summary>
    sealed record PlayerPlace(int Level, int Exp, long Gold, long Gems, string Heroes, string Cleared, string ClaimedMail);

    PlayerPlace Where() => new(Save.gameProgress.playerLevel, Save.gameProgress.playerExp, Save.gameProgress.gold, Save.gameProgress.gem,
        string.Join(",", Save.unitSaveData!.Select(u => u.uniqueId + ":" + u.level).Order()),
        string.Join(",", Save.dungeonSaveData!.Where(d => d is { totalStarsCollected: > 0 }).Select(d => d!.dungeonKey).Order()),
        "");
    /// <summary>What the player does in the lobby once the first stages are behind them.</summary>
    void PlayLobby()
    {
        ClaimQuests();
        Summon();
        LevelUpAHero();
        PutOnGear();
        ClaimSeasonPass();
        FightInTheArena();
        ClaimMail();
    }
    /// <summary>The heroes window, the first hero's page and a level-up with the first material it offers.</summary>
    void LevelUpAHero()
    {
        OpenFromHome(nameof(LobbyScreens.HeroWindowRosterListState));
        Take("18-heroes");
        var roster = Ui.Window<HeroesWindow>()!;
        TapUntil(roster.Slots()[0].button!, () => Ui.Window<HeroStatusWindow>() != null, "the hero's page opens");
        _window.Step(30);
        Take("19-hero-page");
        var page = Ui.Window<HeroStatusWindow>()!;
        TapUntil(page.upgradeButton!, () => Ui.Window<HeroUpgradeWindow>() != null, "the upgrade page opens");
        _window.Step(30);
        // The level-up page explains itself on its first visit.
        if (TutorialProcessManager.Instance is { IsRunning: true } tutorial)
        {
            Take("19a-level-up-tutorial");
            PlayTutorialThrough(tutorial.CurrentTutorialId, () => false);
            _window.Step(30);
        }
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        var hero = Umbrafell.Heroes.HeroRoster.Instance!.currentUISelectUnitData!.unitSaveData;
        int level = hero.level;
        if (upgrade.ItemSlots().FirstOrDefault() is { } book) _window.Tap(book.plusButton!);
        else _window.Tap(upgrade.MaterialSlots().First().button!);
        _window.Step(60);
        Take("20-level-up-picks");
        TapUntil(upgrade.upgradeButton!, () => Ui.Popup<PopUpgradeResult>() != null, "the level-up's result shows");
        _window.Step(60);
        Take("21-level-up-result");
        Assert.True(hero.level > level, "the hero rose a level");
        TapUntil(Ui.Popup<PopUpgradeResult>()!.confirmButton!, () => Ui.Popup<PopUpgradeResult>() == null, "the result closes");
    }
    /// <summary>The hero's page again from the roster, its equipment tab, and a piece the stages dropped put on.</summary>
    void PutOnGear()
    {
        var hero = Umbrafell.Heroes.HeroRoster.Instance!.currentUISelectUnitData!.unitSaveData;
        var piece = Save.inventoryEquipmentSaveData!.FirstOrDefault(e => string.IsNullOrEmpty(e.equippedUnitId));
        Assert.NotNull(piece);
        OpenFromHome(nameof(LobbyScreens.HeroWindowRosterListState));
        var roster = Ui.Window<HeroesWindow>()!;
        int index = roster.shownUnits.FindIndex(u => u.unitSaveData.uniqueId == hero.uniqueId);
        TapUntil(roster.Slots()[index].button!, () => Ui.Window<HeroStatusWindow>() != null, "the hero's page opens again");
        _window.Step(30);
        var worn = Ui.Window<HeroStatusWindow>()!.Node.GetAllInChildren<HeroEquipmentSlots>().Single();
        TapUntil(worn.equipmentSlots[(int)piece!.type].button!, () => Ui.Window<HeroEquipmentWindow>() != null, "the equipment tab opens");
        _window.Step(30);
        var tab = Ui.Window<HeroEquipmentWindow>()!;
        Take("22-equipment");
        var slot = tab.SetBlocks.SelectMany(b => b.Slots()).First(s => s.GetEquipmentSaveData() == piece);
        _window.Tap(slot.button!);
        _window.Tap(tab.selectSlotBoxes[(int)HeroEquipmentWindow.SelectSlot.Inventory].Panel.equipButton!);
        Expect(() => piece.equippedUnitId == hero.uniqueId, 900, "the piece was put on");
        _window.Step(30);
        Take("23-equipped");
    }
    /// <summary>The season pass: the day's login mission claimed for its points, then a reached step's reward.</summary>
    void ClaimSeasonPass()
    {
        OpenFromHome(nameof(LobbyScreens.SeasonPassState));
        var window = Ui.Window<SeasonPassWindow>()!;
        Take("24-season-pass");
        _window.Tap(window.missionButton!);
        _window.Step(20);
        var mission = window.dailyQuestSlots.Concat(window.weeklyQuestSlots).Concat(window.seasonalQuestSlots).First(q => q!.HasClaimableRewardForUI)!;
        int points = Save.seasonPassProgressData!.totalPassPoint;
        _window.Tap(mission.button.button!);
        Expect(() => Save.seasonPassProgressData.totalPassPoint > points, 900, "the mission's points are added");
        CloseReward("25-season-pass-points");
        _window.Tap(window.rewardButton!);
        _window.Step(20);
        window = Ui.Window<SeasonPassWindow>()!;
        if (window.seasonPassRewardListSlots[0]!.freeRewardSlot is { Claimable: true } step)
        {
            _window.Tap(step.reward!.button!);
            Expect(() => Save.seasonPassProgressData.claimedNormalRewardIndexes!.Contains(0), 900, "the step is claimed");
            CloseReward("26-season-pass-step");
        }
    }
    /// <summary>The arena, open from level 3: the weakest rival attacked with the first four heroes, fought on auto-play.</summary>
    void FightInTheArena()
    {
        OpenFromHome(nameof(LobbyScreens.ArenaState));
        Expect(() => Ui.Window<ArenaWindow>()?.attackWindow?.arenaListSlots.FirstOrDefault()?.CandidateId != null, 1200, "the arena lists its rivals");
        _window.Step(30);
        Take("27-arena");
        // A new player picks the weakest rival: the list runs strongest first.
        var rival = Ui.Window<ArenaWindow>()!.attackWindow!.arenaListSlots.Last(r => r?.CandidateId != null)!;
        TapUntil(rival.attackButton!.button!, () => Ui.Popup<PopStageDeployUnit>() != null, "the arena deploy opens");
        _window.Step(30);
        var deploy = Ui.Popup<PopStageDeployUnit>()!;
        // The attack's party is the player's to pick: the first four of the roster join.
        foreach (var row in deploy.unitList!.Node.GetAllInChildren<HeroDeployListSlot>().Where(r => r.Node.ActiveInHierarchy).Take(4).ToList())
            TapUntil(row.heroSlot!.button!, () => row.IsSelected, "a hero joins the arena party");
        _window.Step(20);
        Take("28-arena-deploy");
        TapUntil(deploy.deployBattleButton!, () => SceneLoader.IsBattleScene() || SceneLoader.IsSwitching, "the arena fight starts");
        Expect(() => SceneLoader.IsBattleScene() && GameManager.Instance != null, 1800, "the arena battle opens");
        AutoPlayAtDoubleSpeed();
        Expect(() => Visible<PopArenaBattleResult>() != null, 60 * 240, "the arena result shows");
        _window.Step(120);
        Take("29-arena-result");
        TapUntil(Visible<PopArenaBattleResult>()!.closeButton!, () => Visible<PopArenaBattleResult>() == null, "the arena result closes");
    }
    string _claimedMail = "";

    /// <summary>The mailbox, open from level 2: the newest mail read and its reward claimed.</summary>
    void ClaimMail()
    {
        OpenFromHome(nameof(LobbyScreens.PopMailState));
        Expect(() => Ui.Popup<PopMail>() is { IsSyncing: false, ListItems.Count: > 0 }, 1200, "the mail list shows");
        _window.Step(30);
        Take("30-mail");
        var mail = Ui.Popup<PopMail>()!;
        var first = mail.ListItems.First(m => m.RedDotShown);
        _claimedMail = first.Title;
        _window.Tap(first.listButton!);
        _window.Step(30);
        Take("31-mail-read");
        _window.Tap(mail.rewardButton.button!);
        CloseReward("32-mail-claimed");
    }
    /// <summary>The back key at home asks whether to quit; OK ends the program as a quit does.</summary>
    void Quit()
    {
        GoHome();
        FakeInput.Tap(FakeInput.Escape);
        Expect(() => Visible<ConfirmDialog>() is { } d && d.Node.ActiveInHierarchy, 300, "the quit question shows");
        _window.Step(30);
        Take("39-quit");
        TapUntil(Visible<ConfirmDialog>()!.confirmButton!, () => _host.HasQuit, "the program quits");
    }
}
