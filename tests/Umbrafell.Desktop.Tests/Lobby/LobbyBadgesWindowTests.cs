/*
 * Drives the lobby through one long scenario and compares each red dot's state with the pixels
 * drawn for it. The test boots the game against a local server, seeds a player with rewards
 * waiting, and waits until each badge is lit. It then opens the lit badges one by one through the
 * takes table, whose helpers claim with taps and return home, and checks the dots after each. At
 * the end both clocks move past midnight and the daily badges must light again. The helpers share
 * _window, _host and _logs, which the test sets first.
 */
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Events;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Quests;
using Umbrafell.Rewards;
using Umbrafell.Rewards.Mail;
using Umbrafell.SeasonPass;
using Umbrafell.Stages;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// In a real window against the local back end: a player with something waiting behind every badge of the home
/// screen and its dock (mail, the grove's gift, the calendar's step, last week's arena reward, an event step, a
/// season-pass mission, finished quests, today's free package, a summon orb) sees every badge lit, takes each by
/// taps, and sees that badge go out while the others stay lit, until none is left. A badge counts as lit when its
/// view says so and the screenshot shows red where its dot is drawn. At the next midnight the day's gifts light
/// again. The home screen is kept lit and cleared in both languages (lobby-shots/badges-*).
/// </summary>
public sealed class LobbyBadgesWindowTests
{
    /// <summary>
    /// A fixed start makes the calendar, shop and week the same in each run. The next midnight
    /// leads into a Thursday, and the test expects just its daily list of badges to be lit then.
    /// </summary>
    static readonly DateTimeOffset Wednesday = new(2026, 3, 4, 9, 0, 0, TimeSpan.Zero);
    static string Folder => Path.Combine(AppContext.BaseDirectory, "lobby-shots");

    EngineHost _host = null!;
    GameWindowDriver _window = null!;
    LogCapture _logs = null!;

    /// <summary>A badge of the home screen or its dock: the state its button opens, whether it shows, where its dot is.</summary>
    sealed record Badge(string State, UiButton Button, Func<bool> IsLit, Node Dot);

    [DisplayFact]
    public void Every_home_badge_lights_for_what_waits_and_goes_out_alone_when_it_is_taken()
    {
        using var logs = new LogCapture();
        _logs = logs;
        Directory.CreateDirectory(Folder);
        // The server gets this clock, so setting it later moves the server's day without waiting.
        var clock = new FakeServerClock(Wednesday.UtcDateTime);
        using var program = InProcessProgram.Start("badges-window",
            host => new(host, name => Path.Combine(Folder, name + ".png")) { TapSettleFrames = 6, WaitPauseMs = 2 }, new ServerOptions { RandomSeed = 5, Clock = clock });
        var server = program.Server!;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        // The selected language and the ad length are shared by the whole process, so they are
        // kept and put back in the finally block. The language stays null if the start fails
        // before it is read.
        string? language = null;
        var adPlay = RewardedAdCard.PlaySeconds;
        try
        {
            var game = GameBoot.Install(_host, Wednesday);
            // With the zone pinned to UTC, the day changes at the same moment on any machine.
            EngineServices.Of(_host).Clock.PinZone(TimeZoneInfo.Utc);
            PlayFabLogin.FirstLoginPopup = static () => null;
            PlayFabLogin.NewUserOnboarding = NewUserOnboarding.Run;
            // Short enough for the ad in TakeGrove to end within the steps CloseReward waits.
            RewardedAdCard.PlaySeconds = 0.3f;
            _host.Start();
            program.ConnectToServer();
            game.App.OpenIntro();
            // Looks through the whole log so far, so it stays true once the text has appeared.
            // That is why the midnight step further down counts lines instead.
            bool Logged(string text) => logs.Sink.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
            Assert.True(_window.StepUntil(() => Logged("game-ready"), 1800), "the cold start reaches game-ready");
            // Also waits until neither outbox is sending, so that no batch is under way when the
            // save is replaced below.
            Assert.True(_window.StepUntil(() => Logged("new-day refresh done") && !QuestService.Outbox.IsPumping && !SeasonPassQuestService.Outbox.IsPumping, 1800),
                "the new day's refresh ends");
            language = LocalizationManager.Tables.Selected?.Code;

            // A player past every first-visit tutorial, at a level that opens every button, holding a summon orb, with
            // last week's arena reward still to take.
            var playerId = PlatformClient.PlayerId!;
            // The server's save is the base for the seeded one, so it has to have arrived before
            // it can be read and changed.
            Assert.True(_window.StepUntil(() => server.Inspect.Player(playerId).Save != null, 900), "the first save reached the server");
            var seeded = server.Inspect.Player(playerId).Save!;
            foreach (var sequence in UnitDataManager.Instance!.Data.tutorials.sequences) seeded.TryMarkTutorialCompleted(sequence.tutorialId);
            seeded.gameProgress.playerLevel = 30;
            seeded.gameProgress.unitCapacity = 100;
            (seeded.inventoryData ??= new()).AddToInventory(new ItemData(GachaBanners.OrbItem(SummonType.Wanderer), 1, 0, ItemType.General));
            // The day this device last refreshed for, so that the next day is seen as new.
            seeded.gameProgress.LastDailyPeriodKey = DataManager.Instance!.saveData.gameProgress.LastDailyPeriodKey;
            // Goes to the server first; the client then takes a deep copy of what the server
            // holds. Both sides start equal, yet a change on one does not reach into the other's
            // objects.
            server.Seed.Player(playerId, seeded);
            server.Seed.ArenaWeekReward(playerId);
            DataManager.Instance.SetSaveData(server.Inspect.Player(playerId).Save!.DeepCopy());
            var save = DataManager.Instance.saveData;
            Assert.False(string.IsNullOrEmpty(save.gameProgress.LastDailyPeriodKey), "the save keeps the day it was refreshed for");

            var load = _host.Scenes.LoadAsync(SceneLoader.LobbyScene);
            load.AllowActivation = true;
            Assert.True(_window.StepUntil(() => LobbyUIManager.Instance is { mainState: "LobbyIdleState" } && RedDotManager.Instance != null, 900), "the home screen shows");
            var ui = LobbyUIManager.Instance!;

            // Play that leaves an event step and a quest to claim, as the upgrade and the result paths report it.
            MissionTriggerHelper.OnUnitUpgrade(new UnitSaveData { rank = 6 }, UnitUpgradeType.LevelUp, 20);
            MissionTriggerHelper.OnBattleEnd(new BattleResultData { episodeType = EpisodeType.EarthlyCampaign, isVictory = true });
            // An empty outbox shows that the server has taken the reports, which the claims later
            // depend on.
            Assert.True(_window.StepUntil(() => EventService.Outbox.Ops.Count == 0 && QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping, 900),
                "the play reached the server");
            Assert.True(_window.StepUntil(() => !MiniQuestPopupManager.Instance!.IsPlaying, 1800), "the progress banners are done");

            var badges = Badges(ui);
            // The order is part of the check: it is the layout order that Badges returns, and the
            // daily list near the end is compared in the same order.
            Assert.Equal(
                [nameof(LobbyScreens.ArenaState), nameof(LobbyScreens.QuestsWindowState), nameof(LobbyScreens.EventState),
                    nameof(LobbyScreens.SeasonPassState), nameof(LobbyScreens.GemGroveState), nameof(LobbyScreens.MysticEldertreeState),
                    nameof(LobbyScreens.PopMailState), "TavernState", nameof(LobbyScreens.ShopState)],
                badges.Select(b => b.State));
            // Asks for a refresh on each step, so a badge that lights late is still seen.
            // Arguments are evaluated from left to right, so the message is put together after the
            // wait and names the badges still dark.
            Assert.True(_window.StepUntil(() => { RedDotManager.TryRefreshAll(); return badges.All(b => b.IsLit()); }, 1800),
                "every badge lights: " + string.Join(", ", badges.Where(b => !b.IsLit()).Select(b => b.State)));
            _window.Step(20);
            foreach (var code in new[] { "en-US", "ko-KR" })
            {
                LocalizationManager.Tables.Select(code);
                _window.Step(10);
                var shot = _window.Take($"badges-01-lit-{code}");
                shots.Add(shot);
                AssertDrawn(badges, shot);
            }
            // The loop ended in Korean, so English is chosen again for the pictures and taps that
            // follow.
            LocalizationManager.Tables.Select("en-US");
            _window.Step(10);
            shots.Add(CheckNavigationBar(ui, badges, "badges-01-lit-navigation"));

            // The order of entries is the order of claiming. The summon comes last, so orbs won
            // from earlier claims in a round can be spent in the same visit.
            var takes = new Dictionary<string, Action>
            {
                [nameof(LobbyScreens.PopMailState)] = () => TakeMail(ui),
                [nameof(LobbyScreens.ShopState)] = () => TakeShop(ui),
                [nameof(LobbyScreens.GemGroveState)] = () => TakeGrove(ui),
                [nameof(LobbyScreens.MysticEldertreeState)] = () => TakeCalendar(ui),
                [nameof(LobbyScreens.ArenaState)] = () => TakeArena(ui),
                [nameof(LobbyScreens.EventState)] = () => TakeEvent(ui),
                [nameof(LobbyScreens.SeasonPassState)] = () => TakeSeasonPass(ui),
                [nameof(LobbyScreens.QuestsWindowState)] = () => TakeQuests(ui),
                ["TavernState"] = () => TakeSummon(ui),
            };
            // A claim may light another badge (a reward's orb, a quest counting claims): that one is taken in the next round.
            for (int round = 0; round < 3 && badges.Any(b => b.IsLit()); round++)
                foreach (var badge in badges.Where(b => b.IsLit()).OrderBy(b => takes.Keys.ToList().IndexOf(b.State)).ToList())
                {
                    // Only badges lit at this moment are held to stay lit; one that this claim
                    // lights is left for a later round, and anything still lit after three rounds
                    // fails the check below the loop.
                    var litBefore = badges.Where(b => b != badge && b.IsLit()).ToList();
                    _window.Tap(badge.Button);
                    takes[badge.State]();
                    // Mail opens as a popup over the home screen, so the state alone would not
                    // show that it has closed.
                    Assert.True(_window.StepUntil(() => ui.mainState == "LobbyIdleState" && ui.Popup<PopMail>() == null, 300), badge.State + ": back home");
                    Assert.True(_window.StepUntil(() => { RedDotManager.TryRefreshAll(); return !badge.IsLit(); }, 300), badge.State + "'s badge goes out; orbs "
                        + string.Join(",", Enum.GetValues<SummonType>().Select(t => save.inventoryData?.GetItemCount(GachaBanners.OrbItem(t)) ?? 0)));
                    _window.Step(10);
                    Assert.All(litBefore, b => Assert.True(b.IsLit(), badge.State + " left " + b.State + "'s badge lit"));
                    var shot = _window.Take($"badges-02-taken-{badge.State}");
                    AssertDrawn(badges, shot);
                }
            Assert.All(badges, b => Assert.False(b.IsLit(), b.State + " is taken"));
            foreach (var code in new[] { "en-US", "ko-KR" })
            {
                LocalizationManager.Tables.Select(code);
                _window.Step(10);
                var shot = _window.Take($"badges-03-cleared-{code}");
                shots.Add(shot);
                AssertDrawn(badges, shot);
            }
            shots.Add(CheckNavigationBar(ui, badges, "badges-03-cleared-navigation"));

            // Midnight: the nudge asks for a time check, the new day's refresh runs, and the day's gifts wait again.
            int refreshes = logs.Sink.Lines.Count(l => l.Text.Contains("new-day refresh done", StringComparison.Ordinal));
            // Five seconds past the next midnight. The client's clock jumps by the difference from
            // its own time: from 09:10:00 that is 14 hours, 50 minutes and 5 seconds.
            var midnight = Wednesday.UtcDateTime.Date.AddDays(1).AddSeconds(5);
            clock.Set(midnight);
            EngineServices.Of(_host).Clock.Jump(midnight - UfTimeService.UtcNow);
            Assert.True(ServerTimeRefresher.TryRefreshNow("midnight-nudge"));
            // The line from the first refresh is still in the log, so the count has to rise above
            // the one taken before the jump.
            Assert.True(_window.StepUntil(() => logs.Sink.Lines.Count(l => l.Text.Contains("new-day refresh done", StringComparison.Ordinal)) > refreshes, 1800),
                "the new day's refresh runs\n" + string.Join("\n", logs.Sink.Lines.TakeLast(15).Select(l => l.Text)));
            // The grove's gift, the calendar's step, the day's free package, and the day's login quest and pass mission.
            string[] daily = [nameof(LobbyScreens.QuestsWindowState), nameof(LobbyScreens.SeasonPassState), nameof(LobbyScreens.GemGroveState),
                nameof(LobbyScreens.MysticEldertreeState), nameof(LobbyScreens.ShopState)];
            // The result of this wait is not checked here; the equality below decides, and it also
            // fails if a badge outside the list is lit.
            _window.StepUntil(() => { RedDotManager.TryRefreshAll(); return daily.All(d => badges.Single(b => b.State == d).IsLit()); }, 900);
            Assert.True(_window.StepUntil(() => !MiniQuestPopupManager.Instance!.IsPlaying, 1800), "the day's login banners are done");
            foreach (var code in new[] { "en-US", "ko-KR" })
            {
                LocalizationManager.Tables.Select(code);
                _window.Step(10);
                var shot = _window.Take($"badges-04-next-day-{code}");
                shots.Add(shot);
                AssertDrawn(badges, shot);
            }
            Assert.Equal(daily, badges.Where(b => b.IsLit()).Select(b => b.State));
            // The gems counted by the client through all the claims must match the server's.
            Assert.Equal(server.Inspect.Player(playerId).Save!.gameProgress.gem, save.gameProgress.gem);
        }
        finally
        {
            RewardedAdCard.PlaySeconds = adPlay;
            LocalizationManager.Tables.Select(language);
            // The arena's batch belongs to this test's server: a later test in the process draws its own.
            ArenaAttackSessionCache.ResetForTests();
            program.Dispose();
        }
        foreach (var shot in shots) Console.WriteLine($"[lobby badges] screenshot: {shot}");
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>The home menu's badges and the dock's, in the order they are laid out.</summary>
    static List<Badge> Badges(LobbyUIManager ui)
    {
        var list = new List<Badge>();
        foreach (var button in ui.baseUIRoot!.GetAllInChildren<UIButtonStateChanger>())
        {
            // A button with a RedDotBinder reports through it; the tavern button without one uses
            // the manager's own dot, and buttons with neither are left out. The lambdas read the
            // state at each call, so one list serves the whole test.
            if (button.Node.Get<RedDotBinder>() is { } binder)
                list.Add(new Badge(button.state, button.button!, () => binder.IsLit, binder.dotObject!));
            else if (button.state == "TavernState")
                list.Add(new Badge(button.state, button.button!, () => ui.tavernRedDot!.ActiveSelf, ui.tavernRedDot!));
        }
        return list;
    }

    /// <summary>
    /// Over a window (the heroes' roster) the navigation bar's shop and summon buttons show what the home dock shows;
    /// its home button goes back.
    /// </summary>
    string CheckNavigationBar(LobbyUIManager ui, List<Badge> home, string shot)
    {
        // Leaves and comes back: the method opens the roster, compares, and then taps home, so the
        // caller can go on with the home badges.
        var bar = ui.windowMainNavigation!;
        // Looks for the roster button under the tavern button's parent, which keeps the search
        // inside the dock; Single fails on none or several.
        _window.Tap(home.Single(b => b.State == "TavernState").Button.Node.Parent!.GetAllInChildren<UIButtonStateChanger>()
            .Single(b => b.state == "HeroWindowRosterListState").button!);
        Assert.True(_window.StepUntil(() => ui.mainState == "HeroWindowRosterListState" && bar.ActiveInHierarchy, 300), "the roster opens under the navigation bar");
        _window.Step(20);
        var badges = bar.GetAllInChildren<UIButtonStateChanger>().Where(b => b.state is "TavernState" or nameof(LobbyScreens.ShopState))
            .Select(b => b.state == "TavernState"
                ? new Badge(b.state, b.button!, () => ui.navigationTavernRedDot!.ActiveSelf, ui.navigationTavernRedDot!)
                : new Badge(b.state, b.button!, () => b.Node.Get<RedDotBinder>()!.IsLit, b.Node.Get<RedDotBinder>()!.dotObject!))
            .ToList();
        Assert.Equal(2, badges.Count);
        // Each of the two must match the home badge for the same state, lit or not, so the check
        // serves before and after the claims.
        Assert.All(badges, b => Assert.Equal(home.Single(h => h.State == b.State).IsLit(), b.IsLit()));
        var path = _window.Take(shot);
        AssertDrawn(badges, path);
        _window.Tap(bar.GetAllInChildren<UIButtonStateChanger>().Single(b => b.state == "LobbyIdleState").button!);
        Assert.True(_window.StepUntil(() => ui.mainState == "LobbyIdleState", 300), "the navigation bar's home button goes home");
        _window.Step(10);
        return path;
    }

    /// <summary>Each badge's dot is red in the picture exactly when its view says it shows.</summary>
    static void AssertDrawn(List<Badge> badges, string shot)
    {
        var picture = Picture.Load(shot);
        foreach (var badge in badges)
        {
            var r = badge.Dot.Get<UiRect>()!.ScreenRect;
            // Samples the dot's centre. The screen rect counts from the bottom and the picture
            // from the top, so the row is flipped in the 720-high picture: a dot at Y 600 with
            // height 20 is read at row 110.
            var c = picture.At((int)(r.X + r.Width / 2), 720 - (int)(r.Y + r.Height / 2));
            bool red = c.R > 180 && c.G < 100 && c.B < 100;
            // Comparing the two truth values fails both ways, for a lit badge without red and for
            // red without a lit badge.
            Assert.True(red == badge.IsLit(), $"{Path.GetFileName(shot)}: {badge.State}'s dot is {(red ? "" : "not ")}drawn red ({c.R},{c.G},{c.B})");
        }
    }

    void TakeMail(LobbyUIManager ui)
    {
        // A filled list alone is not enough: the button must also accept taps, or the claim would
        // go nowhere.
        Assert.True(_window.StepUntil(() => ui.Popup<PopMail>() is { } m && m.ListItems.Count > 0 && m.rewardButton.button!.Interactable, 600), "the mail list shows");
        var mail = ui.Popup<PopMail>()!;
        _window.Step(10);
        _window.Tap(mail.rewardButton.button!);
        CloseReward("mail");
        _window.Tap(mail.closeButton!);
    }

    void TakeShop(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<ShopWindow>() != null, 120));
        var shop = ui.Window<ShopWindow>()!;
        _window.Tap(shop.tabs[3]!);
        _window.Step(10);
        // The free package is expected in the tab's last slot; the assertion stops the test before
        // it taps one that is not free.
        var daily = shop.Slots[^1];
        Assert.True(daily.Product!.isFree);
        var view = shop.content!.Node.Parent!.Get<UiRect>()!.ScreenRect;
        // Drags the list left until the slot's right edge is inside the view, at most four times.
        // Each drag runs from 60 inside the right edge to 60 inside the left, with the height
        // flipped as in AssertDrawn.
        for (int i = 0; i < 4 && daily.button!.Node.Get<UiRect>()!.ScreenRect.Right > view.Right; i++)
            _window.Drag((int)view.Right - 60, 720 - (int)(view.Y + view.Height / 2), (int)view.X + 60);
        _window.Step(20);
        _window.Tap(daily.button!);
        CloseReward("shop");
        _window.Step(10);
        _window.Tap(shop.closeButton!);
    }

    /// <summary>
    /// Claims slot 0 outright and slot 1 through an ad: it waits until one is loaded, taps, and
    /// starts it from the card that comes up. The second reward popup is awaited after that.
    /// </summary>
    void TakeGrove(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<GemGroveWindow>()?.Status != null, 600), "the grove shows its status");
        var grove = ui.Window<GemGroveWindow>()!;
        _window.Step(10);
        _window.Tap(grove.freeRewardSlots[0]!.claimButton!);
        CloseReward("grove gift");
        Assert.True(_window.StepUntil(() => AdManager.Instance!.IsRewardedAdReady(RewardAdType.FreeGem), 300), "the grove's ad is loaded");
        _window.Tap(grove.freeRewardSlots[1]!.claimButton!);
        Assert.True(_window.StepUntil(() => ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Any(), 120), "the ad card comes up");
        _window.Step(10);
        _window.Tap(ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>().Single().watchButton!);
        CloseReward("grove ad");
        Close(ui);
    }

    void TakeCalendar(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<MysticEldertreeWindow>() is { } w && w.yearlyRewardSlots[0]!.Claimable, 600), "today's step can be claimed");
        _window.Step(10);
        _window.Tap(ui.Window<MysticEldertreeWindow>()!.yearlyRewardSlots[0]!.claimButton!);
        CloseReward("calendar");
        Close(ui);
    }

    void TakeArena(LobbyUIManager ui)
    {
        // Each ?. gives null while a part is not there yet, and null == true is false, so the wait
        // simply goes on.
        Assert.True(_window.StepUntil(() => ui.Window<ArenaWindow>()?.attackWindow?.arenaWindowInformation?.weeklyRewardButton?.button?.Node.ActiveSelf == true, 900),
            "the weekly reward's button shows");
        _window.Step(10);
        _window.Tap(ui.Window<ArenaWindow>()!.attackWindow!.arenaWindowInformation!.weeklyRewardButton!.button!);
        CloseReward("arena");
        _window.Step(10);
        _window.Tap(ui.Window<ArenaWindow>()!.closeBgButton!);
    }

    void TakeEvent(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<EventWindow>() is { } w && w.eventListSlots.Any(s => s!.Node.ActiveSelf), 300), "the events show");
        var window = ui.Window<EventWindow>()!;
        _window.Step(10);
        // A row must be both visible and dotted; First throws if there is none, since the lit
        // badge promises one.
        var row = window.eventListSlots.First(s => s!.Node.ActiveSelf && s.redDot!.ActiveSelf)!;
        _window.Tap(row.slotButton!);
        Assert.True(_window.StepUntil(() => window.FocusedMission != null, 60), "the row opens its steps");
        _window.Step(10);
        // The list is fixed before the first claim, because claiming changes the dots that the
        // filter reads.
        foreach (var slot in window.eventRewardSlots.Where(s => s!.Node.ActiveSelf && s.redDot!.ActiveSelf).ToList())
        {
            _window.Tap(slot!.button!);
            CloseReward("event step");
        }
        _window.Tap(window.backButton!);
        _window.Step(10);
        Close(ui);
    }

    void TakeSeasonPass(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<SeasonPassWindow>() != null, 120));
        var window = ui.Window<SeasonPassWindow>()!;
        _window.Step(10);
        // Makes one claim a round, missions before reward steps, and looks again each time because
        // a claim can open the next one. Ends when neither is left, or after six rounds.
        for (int round = 0; round < 6; round++)
        {
            _window.Tap(window.missionButton!);
            _window.Step(20);
            var mission = window.dailyQuestSlots.Concat(window.seasonalQuestSlots).FirstOrDefault(s => s!.Node.ActiveSelf && s.HasClaimableRewardForUI);
            if (mission != null)
            {
                _window.Tap(mission.button.button!);
                CloseReward("season mission");
                continue;
            }
            _window.Tap(window.rewardButton!);
            _window.Step(20);
            var step = window.seasonPassRewardListSlots.FirstOrDefault(s => s!.Node.ActiveSelf && s.freeRewardSlot!.Claimable);
            if (step == null) break;
            _window.Tap(step.freeRewardSlot!.reward!.button!);
            CloseReward("season step");
        }
        Close(ui);
    }

    void TakeQuests(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<QuestsWindow>() != null, 120));
        _window.Step(10);
        for (int tab = 0; tab < QuestsWindow.Tabs.Length; tab++)
        {
            _window.Tap(ui.Window<QuestsWindow>()!.navigation!.bigButtons[tab].button!);
            _window.Step(10);
            // Up to eight claims a tab. The window and its slots are read anew each round, since a
            // claim can change which quest a slot shows; the top slot is tried before the list.
            for (int round = 0; round < 8; round++)
            {
                var window = ui.Window<QuestsWindow>()!;
                var next = new[] { window.topQuestSlot }.Concat(window.listQuestSlots).FirstOrDefault(s => s!.Node.ActiveSelf && s.HasClaimableReward);
                if (next == null) break;
                _window.Tap(next.button.button!);
                Assert.True(_window.StepUntil(() => QuestService.Outbox.Batches.Count == 0 && !QuestService.Outbox.IsPumping, 900));
                CloseReward("quest " + next.Quest?.MissionId);
            }
        }
        Close(ui);
    }

    void TakeSummon(LobbyUIManager ui)
    {
        Assert.True(_window.StepUntil(() => ui.Window<TavernWindow>() != null, 120));
        var tavern = ui.Window<TavernWindow>()!;
        _window.Step(10);
        // Every orb held is spent, one summon at a time.
        var inventory = DataManager.Instance!.saveData.inventoryData!;
        // The enum's number is the index of its summon button, so the two orders must match. The
        // count is read again after each summon, and a type with no orbs is skipped.
        foreach (var type in Enum.GetValues<SummonType>())
            while (inventory.GetItemCount(GachaBanners.OrbItem(type)) > 0)
            {
                Assert.True(_window.StepUntil(() => ui.Window<TavernWindow>() is { IsSending: false }, 300), "the tavern is back");
                _window.Step(10);
                _window.Tap(tavern.oneSummonButtons[(int)type]!);
                Assert.True(_window.StepUntil(() => _host.FindAny<PopReward>()?.getButton?.button?.Node.ActiveSelf == true, 900), type + ": the summon reveals its hero");
                _window.Step(60);
                _window.Tap(_host.FindAny<PopReward>()!.getButton!.button!);
                Assert.True(_window.StepUntil(() => _host.FindAny<PopReward>() == null, 300), "the reveal closes");
            }
        _window.Step(10);
        _window.Tap(tavern.closeBgButton!);
    }

    /// <summary>Waits for the reward popup a claim opens and closes it with its get button.</summary>
    void CloseReward(string what)
    {
        // Waits up to 900 steps, as the claim goes through the server first. The last 12 log lines
        // join the message after the wait, so they show what happened during it.
        Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() != null, 900), what + ": the reward shows\n"
            + string.Join("\n", _logs.Sink.Lines.TakeLast(12).Select(l => l.Text)));
        _window.Step(90);
        _window.Tap(_host.FindAny<PopRewardResult>()!.getButton!.button!);
        Assert.True(_window.StepUntil(() => _host.FindAny<PopRewardResult>() == null, 300), what + ": the reward closes");
        _window.Step(10);
    }

    /// <summary>Taps the open window's close button.</summary>
    void Close(LobbyUIManager ui)
    {
        // Asks for the general window type, so it serves whichever of these windows is open. Mail,
        // shop, arena and the tavern are closed with buttons of their own and do not come through
        // here.
        _window.Step(10);
        _window.Tap(ui.Window<LobbyWindow>()!.closeButton!);
    }
}
