/*
 * Drives the arena window in a running program by taps and frame steps, and reads its widgets
 * back. The first test swaps the static sources of opponents, logs and ranking for answers built
 * by the helpers below, so it can expect exact values. The second keeps the real sources and talks
 * to an in-process server whose clock and faults it controls. Both open the same set of screens,
 * clear the arena's static state around their work, and check the captured log once the program is
 * disposed.
 */
using System.Collections;
using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Data;
using Umbrafell.Desktop.Tests.Equipment;
using Umbrafell.Desktop.Tests.Stages;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Desktop.Tests.Arena;

/// <summary>
/// The arena window in a real window, tapped through as a player would, with the server's answers given: every tab,
/// the refresh and its cool-down, an attack into the deploy popup, the result popup, the defence editor, and the
/// weekly reward's button. Each keeps a screenshot for a person to look at.
/// </summary>
public class ArenaScreensWindowTests
{
    static string Shot(string name) => Path.Combine(StageScreensWindowTests.Folder, $"arena-{name}.png");

    /// <summary>
    /// Shared by index among the helpers: the log rows need at least four names, while the party,
    /// opponents and ranking wrap round or stop at the array's length. Each name must be one the
    /// unit initializer can create.
    /// </summary>
    static readonly string[] Roster = ["Rookie Swordsman", "Stout Mercenary", "Brave Knight", "Crimson Duelist", "Dawn Champion"];

    /// <summary>
    /// Both fields are filled by each test from the program it starts, so they are null until then
    /// and must not be used after that program is disposed.
    /// </summary>
    EngineHost _host = null!;
    GameWindowDriver _window = null!;

    [DisplayFact]
    public void The_arena_is_tapped_through_from_the_opponents_to_the_result_the_log_the_ranking_and_the_defence()
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(StageScreensWindowTests.Folder);
        using var program = InProcessProgram.Start("arena-screens", host => new(host, Shot) { WaitFrames = 600 });
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        // These three sources are static, so they outlive the window. They are remembered here and
        // put back in the finally block, or later tests in the process would get this test's
        // opponents, logs and ranking.
        var candidates = ArenaWindowAttack.Candidates;
        var logsSource = ArenaWindowLog.Logs;
        var top = ArenaWindowRanking.FetchTop;
        int asked = 0;
        try
        {
            _host.ClearColor = new Rgba(0.06f, 0.07f, 0.1f);
            AppServices.Install(_host);
            _host.Start();
            var save = BuildSave();
            // UnitDataManager.Instance must exist by now, since the reward rows and the heroes of
            // the save come from it; that is why this follows the installation of the services and
            // the start of the host.
            ArenaManager.Instance = new ArenaManager { rewardDatas = [.. UnitDataManager.Instance!.Data.arenaWeeklyRewards.rewardDatas] };
            ArenaAttackSessionCache.ResetForTests();
            ArenaCooldownState.SetRemainingSec(0);
            // The counter rises with each request and goes into the batch id and the trophies, so
            // two batches can be told apart. An unforced request answers with no cool-down, a
            // forced one with 45 seconds.
            ArenaWindowAttack.Candidates = force =>
            {
                asked++;
                return Task.FromResult<CandidatesResponse?>(new CandidatesResponse { Ok = true, BatchId = "batch-" + asked, RemainingCooldownSec = force ? 45 : 0, Candidates = Opponents(asked) });
            };
            ArenaWindowLog.Logs = () => Task.FromResult<LogsResponse?>(new LogsResponse { Ok = true, Attacks = [LogRow("Silver Fox", "Win", 30, 510)], Defenses = [LogRow("Night Owl", "Lose", -12, 498)] });
            ArenaWindowRanking.FetchTop = (count, ok, _) => Board(ok);
            var ui = StageScreensWindowTests.BuildScene(ArenaScreens, out _);
            _window.Step(2);

            StateChanger.Open(LobbyScreens.ArenaState);
            var window = ui.Window<ArenaWindow>()!;
            var attack = window.attackWindow!;
            // The answer is a finished task, but the rows are filled in while frames run, so the
            // test steps until the three opponents show and then checks that opening the window
            // asked just once.
            Assert.True(_window.StepUntil(() => attack.arenaListSlots.Count(r => r!.Node.ActiveSelf) == 3));
            Assert.Equal(1, asked);
            Assert.Equal(ArenaListSlot.DeltaText(
                ArenaTrophyPreviewFormula.PredictWinGainPreview(attack.MyTrophy, 620, ArenaWindowAttack.GetTierIdForPreview(620)),
                ArenaTrophyPreviewFormula.PredictLoseLossPreviewAbs(attack.MyTrophy, 620, ArenaWindowAttack.GetTierIdForPreview(attack.MyTrophy))),
                attack.arenaListSlots[0]!.trophyDelta!.Text);
            Assert.Equal(3, attack.arenaListSlots.Count(r => r!.Node.ActiveSelf));
            shots.Add(_window.Take("attack"));

            // A refresh draws a new batch and starts the cool-down; a tap inside it asks nothing.
            _window.Tap(attack.refreshButton!.button!);
            // The counter moves as soon as the request is made and the label only later, so both
            // are awaited. Waiting for the counter alone could read the button before the
            // cool-down has reached it.
            Assert.True(_window.StepUntil(() => asked == 2 && attack.refreshRemainText!.Text.EndsWith(ScreenParts.Common("Time_Second"))));
            Assert.False(attack.refreshButton.button!.Interactable);
            _window.Tap(attack.refreshButton.button);
            Assert.Equal(2, asked);
            shots.Add(_window.Take("cool-down"));

            // The weekly reward's button shows while the last status allows a claim.
            ArenaWindowInformation.CacheWeekly(new WeeklyRewardStatusResponse { Ok = true, CanClaim = true, WeekId = "2026-W10", NextResetUtcIso = "2026-03-09T00:00:00Z" });
            // The status is placed in the cache and applied by hand, so this part depends on
            // neither a server answer nor the current week.
            attack.arenaWindowInformation!.ApplyCachedWeeklyToUI();
            _window.Step(3);
            Assert.True(attack.arenaWindowInformation.weeklyRewardButton!.button!.Node.ActiveSelf);
            shots.Add(_window.Take("weekly-reward"));

            _window.Tap(attack.arenaListSlots[1]!.attackButton!.button!);
            // Row 1 is the second opponent, whose id Opponents numbers from zero as rival-1. It
            // was given three heroes, so three must reach the preview; row 0 would bring a full
            // defence instead.
            Assert.Equal("rival-1", ArenaManager.Instance.defenderId);
            Assert.Equal(3, ArenaManager.Instance.previewDefenderUnitDatas.Count);
            var deploy = ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
            _window.Step(5);
            Assert.Equal("Arena_1_1", EpisodeDataManager.Instance!.GetDungeonKey());
            shots.Add(_window.Take("deploy"));
            // Closes the deploy popup, so that the taps on the tabs further down reach the arena
            // window and not something lying over it.
            ui.CloseAllPop();

            // No battle is fought: the result is written where the lobby looks for the last one.
            // The numbers agree with each other, 480 + 30 = 510, and the popup must show the gain
            // with its sign and the tier name for Silver2.
            BattleResultManager.EnsureInstance().lastResult = new BattleResultData
            {
                episodeType = EpisodeType.Arena, isVictory = true, arenaTrophyBefore = 480, arenaTrophyAfter = 510, arenaTrophyDelta = 30,
            };
            new LobbyBattleResults(BattleResultManager.Instance!).OpenResultPopup();
            // The result popup is found on the overlay stack, unlike the deploy popup, which is
            // taken from the ordinary popup stack.
            var result = ui.OverlayPopupStack[^1].Node.Get<PopArenaBattleResult>()!;
            _window.Step(30);
            Assert.Equal("+30", result.trophyDeltaText!.Text);
            Assert.Equal(ArenaWindow.TierName(ArenaRank.Silver2), result.rankText!.Text);
            shots.Add(_window.Take("result"));
            _window.Tap(result.closeButton!);
            Assert.False(result.Node.ActiveSelf);

            _window.Tap(window.navigations[ArenaWindow.LogTab]!);
            var log = window.logWindow!;
            // LogRow gave the attack a final trophy of 510 and the defence the name Night Owl, so
            // one value from each list proves that the same row was refilled when the list was
            // switched.
            Assert.True(_window.StepUntil(() => log.arenaLogSlot[0]!.Node.ActiveSelf));
            Assert.Equal("510", log.arenaLogSlot[0]!.playerTrophy!.Text);
            shots.Add(_window.Take("log-attacks"));
            _window.Tap(log.defenceLogButton!);
            Assert.False(log.ShowingAttacks);
            Assert.Equal("Night Owl", log.arenaLogSlot[0]!.playerNickName!.Text);
            shots.Add(_window.Take("log-defences"));

            _window.Tap(window.navigations[ArenaWindow.RankingTab]!);
            var ranking = window.rankingWindow!;
            // Twelve is the number of rows Board hands over. It does so only after a frame has
            // passed, hence the wait.
            Assert.True(_window.StepUntil(() => ranking.Items.Count == 12));
            shots.Add(_window.Take("ranking"));

            _window.Tap(window.navigations[ArenaWindow.RewardRankTab]!);
            _window.Step(5);
            Assert.All(window.rewardRankWindow!.arenaRewardSlot, r => Assert.True(r!.Node.ActiveSelf));
            shots.Add(_window.Take("rewards"));

            _window.Tap(window.navigations[ArenaWindow.DefenceTab]!);
            var defence = window.defenceWindow!;
            _window.Step(5);
            // BuildSave placed two heroes in the defence, so at least one slot has someone to
            // show.
            Assert.Contains(defence.heroSlots, s => s!.Node.ActiveSelf);
            shots.Add(_window.Take("defence"));
            _window.Tap(defence.editButton!);
            // Editing reuses the deploy popup, and the dungeon key is what tells the two uses
            // apart: the attack above left Arena_1_1, and here it must have changed to the
            // defence.
            Assert.Equal(DungeonKey.ArenaDefence, EpisodeDataManager.Instance.GetDungeonKey());
            var editor = ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
            _window.Step(5);
            Assert.True(editor.confirmButton!.button!.Node.ActiveSelf);
            shots.Add(_window.Take("defence-edit"));
        }
        finally
        {
            ArenaWindowAttack.Candidates = candidates;
            ArenaWindowLog.Logs = logsSource;
            ArenaWindowRanking.FetchTop = top;
            ArenaAttackSessionCache.ResetForTests();
            ArenaWindowInformation.ResetForTests();
            ArenaCooldownState.SetRemainingSec(0);
            // Disposing here, and not only through the using declaration, lets the log checks
            // below see what was written while closing. The declaration calls Dispose once more on
            // leaving the method.
            program.Dispose();
        }
        foreach (var shot in shots)
        {
            Console.WriteLine($"[arena screens] screenshot: {shot}");
            var picture = Picture.Load(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    /// <summary>
    /// Against the local back end, in each language: the server's whole batch listed with the stand-ins' names in
    /// that language, then the weekly reward claimed and the arena closed while the server still holds the claim; the
    /// grant lands all the same and a reopened arena does not offer it again.
    /// </summary>
    [DisplayTheory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void Every_opponent_of_the_batch_is_listed_and_a_weekly_claim_closed_half_way_still_lands(string language)
    {
        using var logs = new LogCapture();
        Directory.CreateDirectory(StageScreensWindowTests.Folder);
        // The server takes its time from this clock, so the test can move it into the next arena
        // week without waiting.
        var clock = new FakeServerClock(DateTime.UtcNow);
        using var program = InProcessProgram.Start("arena-server", host => new(host, Shot) { WaitFrames = 600 }, new ServerOptions { DevEndpoints = true, Clock = clock });
        var server = program.Server!;
        _host = program.Host;
        _window = program.Window;
        var shots = new List<string>();
        string? before = null;
        try
        {
            program.StartGameServices(new Rgba(0.06f, 0.07f, 0.1f));
            // Stays null if anything before this line throws; the finally block then leaves the
            // language alone. Otherwise it puts back the language that was selected before the
            // test chose its own.
            before = LocalizationManager.Tables.Selected?.Code;
            LocalizationManager.SetLanguage(language);
            var save = ResourcePopupsWindowTests.SignIn(program);
            ArenaManager.Instance = new ArenaManager { rewardDatas = [.. UnitDataManager.Instance!.Data.arenaWeeklyRewards.rewardDatas] };
            ArenaAttackSessionCache.ResetForTests();
            ArenaWindowInformation.ResetForTests();
            ArenaCooldownState.SetRemainingSec(0);
            var ui = StageScreensWindowTests.BuildScene(ArenaScreens, out _);
            _window.Step(2);

            StateChanger.Open(LobbyScreens.ArenaState);
            var window = ui.Window<ArenaWindow>()!;
            var attack = window.attackWindow!;
            // The expected number of rows is read from the same server configuration files, so a
            // change of batch size there needs no change here.
            int perBatch = StaticDataLoader.LoadServer(StaticDataLoader.Load(StaticDataLoader.DefaultFolder), StaticDataLoader.DefaultFolder).serverConfig.arena.candidatesPerBatch;
            Assert.True(_window.StepUntil(() => ArenaAttackSessionCache.Candidates.Count == perBatch && attack.arenaListSlots.Count(r => r!.Node.ActiveSelf) == perBatch),
                "the batch is not listed whole");
            // Every visible nickname must be one of this language's strings in the bot table. A
            // raw key or a name left in the other language is not in the set, and the failure
            // message shows it beside the nickname the server sent.
            var names = LocalizationManager.Tables.Entries(language, StringTableChecker.ArenaBotTable)!.Values.ToHashSet();
            _window.Step(20);
            Assert.All(attack.arenaListSlots.Where(r => r!.Node.ActiveSelf), r => Assert.True(names.Contains(r!.playerNickName!.Text),
                $"{r.CandidateId}: '{r.playerNickName.Text}' of '{ArenaAttackSessionCache.Candidates.FirstOrDefault(c => c.PlayFabId == r.CandidateId)?.Nickname}'"));
            _window.Step(20);
            shots.Add(_window.Take($"server-attack-{language}"));

            var info = attack.arenaWindowInformation!;
            var status = ServerArenaApi.GetWeeklyRewardStatusAsync(true);
            Assert.True(_window.StepUntil(() => status.IsCompleted) && status.Result is { Ok: true }, "no weekly status");
            // One second past the reset puts the server in the following week: a reset at 00:00:00
            // gives 00:00:01. AdjustToUniversal keeps the parsed time in UTC, where a plain Parse
            // would turn a time marked as UTC into the machine's local time.
            clock.Set(DateTime.Parse(status.Result.NextResetUtcIso!, null, System.Globalization.DateTimeStyles.AdjustToUniversal).AddSeconds(1));
            info.InitializedInformation();
            Assert.True(_window.StepUntil(() => info.weeklyRewardButton!.button!.Node.ActiveSelf && info.CanClaimWeekly), "the weekly reward is not offered");
            _window.Step(10);
            shots.Add(_window.Take($"server-weekly-{language}"));

            long gems = save.gameProgress.gem;
            // Holds the server's answer for two seconds, which leaves room to see the claim under
            // way and to close the arena before it ends. The rule must be in place before the tap
            // that sends the claim.
            server.Faults.Add(new FaultRule("/v1/arena/weekly/claim", FaultKind.Delay, 1, false) { DelayMs = 2000 });
            _window.Tap(info.weeklyRewardButton!.button!);
            _window.Step(5);
            Assert.True(ArenaWindowInformation.WeeklyClaimInFlight);
            shots.Add(_window.Take($"server-weekly-claiming-{language}"));
            _window.Tap(window.closeBgButton!);
            Assert.True(_window.StepUntil(() => !window.Node.ActiveInHierarchy), "the arena did not close");
            // The flag is static, so it can still be followed after the window has closed. The
            // gems are compared only when it has dropped, as the grant may arrive at any point
            // before that.
            Assert.True(_window.StepUntil(() => !ArenaWindowInformation.WeeklyClaimInFlight), "the claim never ended");
            Assert.True(DataManager.Instance!.saveData.gameProgress.gem > gems, "the grant did not land after the arena closed");
            // Equal versions show that the client took over the save the server wrote for the
            // grant, and not just a higher gem count.
            Assert.Equal(server.Inspect.Player(Umbrafell.Backend.Platform.PlatformClient.PlayerId!).SaveVersion, DataManager.Instance.saveData.serverSaveVersion);

            StateChanger.Open(LobbyScreens.ArenaState);
            Assert.True(_window.StepUntil(() => ui.Window<ArenaWindow>() is { } reopened && reopened.Node.ActiveInHierarchy));
            // Gives the reopened window half a second of frames to apply its status, so the button
            // is not found hidden merely because nothing has been drawn yet.
            _window.Step(30);
            Assert.False(ui.Window<ArenaWindow>()!.attackWindow!.arenaWindowInformation!.weeklyRewardButton!.button!.Node.ActiveSelf);
            shots.Add(_window.Take($"server-reopened-{language}"));
        }
        finally
        {
            if (before is not null) LocalizationManager.SetLanguage(before);
            ArenaAttackSessionCache.ResetForTests();
            ArenaWindowInformation.ResetForTests();
            ArenaCooldownState.SetRemainingSec(0);
            program.Dispose();
        }
        foreach (var shot in shots) Console.WriteLine($"[arena screens] screenshot: {shot}");
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
        Assert.DoesNotContain(logs.Sink.Lines, l => l.Text.Contains("missing text"));
    }

    static readonly LobbyScreen[] ArenaScreens =
    [
        LobbyScreens.ArenaState, LobbyScreens.PopStageDeployUnitState, LobbyScreens.PopArenaDefenceUnitState, LobbyScreens.PopArenaBattleResultState,
    ];

    /// <summary>
    /// Puts a new save into DataManager and returns that same object, so changes through either are
    /// seen by both. The five heroes get levels 5, 10, 15, 20 and 25 and fixed ids hero-0 to
    /// hero-4; the first and third also stand in the arena defence, at slots 0 and 3.
    /// </summary>
    static SaveData BuildSave()
    {
        var data = DataManager.EnsureInstance();
        data.saveData = new SaveData();
        var save = data.saveData;
        save.gameProgress.playerLevel = 5;
        save.gameProgress.unitCapacity = 100;
        var init = UnitDataManager.Instance!.Initializer;
        save.unitSaveData = [];
        for (int i = 0; i < Roster.Length; i++)
        {
            var hero = init.CreateInitialUnitSaveData(Roster[i], 5 + i * 5, 1 + i % 6, 0)!;
            hero.uniqueId = $"hero-{i}";
            save.unitSaveData.Add(hero);
        }
        EpisodeParty.RegisterUnitToDungeon(save, DungeonKey.ArenaDefence, save.unitSaveData[0], 0);
        EpisodeParty.RegisterUnitToDungeon(save, DungeonKey.ArenaDefence, save.unitSaveData[2], 3);
        return save;
    }

    /// <summary>
    /// Builds three opponents whose trophies shift with the batch number: batch 1 gives 621, 456
    /// and 1311. The last has an empty nickname, so the list also meets a player without a name.
    /// </summary>
    static List<Candidate?> Opponents(int batch)
    {
        var init = UnitDataManager.Instance!.Initializer;
        return [.. new[] { ("Silver Fox", 620), ("Night Owl", 455), ("", 1310) }.Select((o, i) =>
        {
            var ids = new List<string?>();
            var units = new Dictionary<string, UnitSaveData?>();
            // The first opponent fields a full defence, so the row shows all five places beside its button.
            for (int k = 0; k < (i == 0 ? ArenaSlots.Count : 3); k++)
            {
                // The names wrap round the roster from the opponent's own index: opponent 2 fields
                // entries 2, 3 and 4. The hero's id is both listed in UnitIds and used as the key
                // in Units, so the two must stay in step.
                var hero = init.CreateInitialUnitSaveData(Roster[(i + k) % Roster.Length], 10 + k, 2, 0)!;
                hero.uniqueId = $"rival-{i}-hero-{k}";
                ids.Add(hero.uniqueId);
                units[hero.uniqueId] = hero;
            }
            return (Candidate?)new Candidate { PlayFabId = $"rival-{i}", Nickname = o.Item1, Trophy = o.Item2 + batch, ProfileUnit = Roster[i], UnitIds = ids, Units = units };
        })];
    }

    /// <summary>
    /// The row is written to JSON and read back because the response holds its values as
    /// JsonElement, which is what the log window receives. The time is set 95 minutes back from the
    /// present, in the round-trip format.
    /// </summary>
    static Dictionary<string, JsonElement> LogRow(string nickname, string result, int delta, int after) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["timeUtc"] = UfTimeService.UtcNow.AddMinutes(-95).ToString("O"), ["opponentId"] = "rival-0", ["result"] = result, ["delta"] = delta,
            ["after"] = after, ["opponentNickname"] = nickname, ["opponentProfileUnit"] = Roster[1],
            ["units"] = new[] { new { unitName = Roster[1], uniqueId = "u1", level = 12, rank = 2 }, new { unitName = Roster[3], uniqueId = "u2", level = 9, rank = 1 } },
        }))!;

    /// <summary>
    /// An iterator, so nothing happens until it is stepped: the first step only yields, the second
    /// delivers the list. Trophies fall by 90 a place, from 1500 to 510, and the fifth player has
    /// no nickname.
    /// </summary>
    static IEnumerator Board(Action<List<ArenaRankItem>> ok)
    {
        yield return null;
        ok([.. Enumerable.Range(0, 12).Select(i => new ArenaRankItem { PlayFabId = $"p{i}", Position = i, Trophy = 1500 - i * 90, Nickname = i == 4 ? "" : $"Player {i + 1}", ProfileUnit = Roster[i % Roster.Length] })]);
    }
}
