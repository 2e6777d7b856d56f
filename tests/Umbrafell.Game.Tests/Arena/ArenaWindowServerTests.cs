/*
 * Drives the arena window against a local server, from opening it and refreshing the opponents to
 * attacking, editing the defence deck and claiming the weekly reward. Each test signs a device in
 * through InLobby, opens the arena by a state change, acts through InFrame or Press, steps frames
 * with StepUntil until the screen settles, then compares the widgets with the caches, the save and
 * the server's own state. The server belongs to the class fixture and outlives a single test, so
 * request counts are compared with a number read shortly before. The opponent cache, the reply
 * sources, the battle entry and the language are static: a test that replaces one of the latter
 * three restores it in a finally block, and a test that needs an empty cache resets it first.
 */
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Arena;

/// <summary>The arena window in the lobby of a signed-in device against the real local server, pressed as a player would.</summary>
[Collection(AppHostCollection.Name)]
public sealed class ArenaWindowServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Read anew at each use instead of being kept, so it follows whichever manager is current. It
    /// must not be touched before a lobby is up, since the null check is suppressed here.
    /// </summary>
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// Opens the arena from the lobby and returns only once its opponents can be pressed. Row count
    /// alone would not do: the refresh text must also have left its loading label, or a caller
    /// could act while the reply is still being handled. It works for a cached batch as well, where
    /// no request is sent.
    /// </summary>
    static ArenaWindow OpenArena(StageDevice device)
    {
        InFrame(device, () => StateChanger.ChangeState("ArenaState", false, null));
        Assert.True(device.StepUntil(() => Ui.Window<ArenaWindow>() is { attackWindow: { } a } && ArenaAttackSessionCache.HasCandidates
            && Rows(a).Count == ArenaAttackSessionCache.Candidates.Count && a.refreshRemainText!.Text != ScreenParts.Common("Common_Loading")));
        return Ui.Window<ArenaWindow>()!;
    }

    /// <summary>
    /// Runs inside a frame, as the game runs everything: what it awaits comes back to the main thread. Opened from
    /// outside one, the batch's reply would bind the rows on a pool thread while frames go on.
    /// </summary>
    static void InFrame(StageDevice device, Action action)
    {
        // Post only queues the action; the single Step after it is what runs it. When this method
        // returns, the action's synchronous part has run, while anything it awaits may need
        // further frames.
        device.Host.SyncContext.Post(_ => action(), null);
        device.Host.Step(1, Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta);
    }

    /// <summary>
    /// Keeps slot order but leaves hidden slots out, so an index here matches one in arenaListSlots
    /// only while no earlier slot is hidden. With slot 1 hidden, Rows(attack)[1] is slot 2.
    /// </summary>
    static List<ArenaListSlot> Rows(ArenaWindowAttack attack) => [.. attack.arenaListSlots.Where(r => r!.Node.ActiveSelf).Select(r => r!)];

    /// <summary>A press as the frame's input dispatch makes it: on the main thread, so what it awaits comes back there.</summary>
    static void Press(StageDevice device, UiButton button) => InFrame(device, button.OnClick.Invoke);

    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    /// <summary>
    /// Follows one batch through its whole life: first draw, a refused refresh, a granted refresh,
    /// and a reopening from the cache. The steps build on each other, because the request count
    /// taken after the first draw is the base for the later checks.
    /// </summary>
    [Fact]
    public void The_attack_tab_shows_the_batch_with_its_preview_and_a_refresh_inside_the_cool_down_sends_nothing()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var window = OpenArena(device);
        var attack = window.attackWindow!;
        Assert.Equal(ArenaWindow.AttackTab, window.CurrentIndex);
        // The button of the tab being shown is the disabled one, and the other tabs stay
        // pressable.
        Assert.False(window.navigations[0]!.Interactable);
        Assert.All(window.navigations.Skip(1), b => Assert.True(b!.Interactable));

        // The server's whole batch, each candidate on its own row, the weakest included.
        var batch = ArenaAttackSessionCache.Candidates;
        // The expected batch size comes from the server's own configuration, so changing that data
        // does not break the test.
        var shared = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        Assert.Equal(StaticDataLoader.LoadServer(shared, StaticDataLoader.DefaultFolder).serverConfig.arena.candidatesPerBatch, batch.Count);
        // Compares whole sequences, so the rows must follow the batch's order too. It also guards
        // the loop below, as Zip stops silently at the shorter list.
        Assert.Equal(batch.Select(c => c.PlayFabId), Rows(attack).Select(r => r.CandidateId));
        foreach (var (row, c) in Rows(attack).Zip(batch))
        {
            // The gain is worked out with the opponent's tier and the loss, on the next line, with
            // the player's own. Swapping the two would only show when the trophies fall in
            // different tiers.
            int win = ArenaTrophyPreviewFormula.PredictWinGainPreview(attack.MyTrophy, c.Trophy, ArenaWindowAttack.GetTierIdForPreview(c.Trophy));
            int loss = ArenaTrophyPreviewFormula.PredictLoseLossPreviewAbs(attack.MyTrophy, c.Trophy, ArenaWindowAttack.GetTierIdForPreview(attack.MyTrophy));
            Assert.Equal(ArenaListSlot.DeltaText(win, loss), row.trophyDelta!.Text);
            Assert.Equal($"{c.Trophy}", row.playerTrophy!.Text);
            Assert.Contains(row.deployListSlots, s => s!.Node.ActiveSelf);
            // All five defender places and the attack button stand side by side inside the row.
            var rowRect = row.Node.Get<UiRect>()!.ScreenRect;
            var view = attack.listContent!.Node.Parent!.Get<UiRect>()!.ScreenRect;
            // Screen heights grow upwards here: a row is in view when its bottom is no lower than
            // the view's bottom and its top no higher than the view's top.
            Assert.True(rowRect.Bottom >= view.Bottom && rowRect.Top <= view.Top, $"row {rowRect} is not in view {view} without scrolling");
            var places = row.deployListSlots.Select(s => s!.Node.Get<UiRect>()!.ScreenRect).Append(row.attackButton!.button!.Node.Get<UiRect>()!.ScreenRect).ToList();
            Assert.Equal(ArenaSlots.Count + 1, places.Count);
            for (int i = 0; i < places.Count; i++)
            {
                Assert.True(places[i].X >= rowRect.X && places[i].Right <= rowRect.Right, $"place {i} {places[i]} leaves the row {rowRect}");
                // Places are compared in list order with the attack button last, so this also
                // proves their order from left to right. Edges that touch are allowed.
                if (i > 0) Assert.True(places[i - 1].Right <= places[i].X, $"place {i - 1} {places[i - 1]} covers place {i} {places[i]}");
            }
        }

        // The first batch starts the server's cool-down: a press inside it sends nothing and keeps the countdown.
        int asked = server.CountRequests("/v1/arena/candidates");
        Assert.True(ArenaCooldownState.IsCoolingDown);
        Assert.False(attack.refreshButton!.button!.Interactable);
        Assert.Equal(UITimeUtil.FormatCountdownShort(ArenaCooldownState.GetRemainingSec()), attack.refreshRemainText!.Text);
        // The handler is called directly, because the button is disabled at this point. That way
        // the handler itself has to refuse the request, not just the button.
        attack.OnClickRefresh();
        // The condition is never true, so this simply runs out its limit of 30 and gives a stray
        // request time to reach the server before the count is read.
        device.StepUntil(() => false, 30);
        Assert.Equal(asked, server.CountRequests("/v1/arena/candidates"));
        Assert.EndsWith(ScreenParts.Common("Time_Second"), attack.refreshRemainText.Text);

        // Once it has run out, a refresh draws a new batch, which starts the next cool-down.
        server.Clock.Advance(TimeSpan.FromSeconds(ArenaCooldownState.GetRemainingSec() + 1));
        // The device's countdown is cleared by hand to match the server's clock. It must come
        // after the line above, which still needs the remaining seconds: cleared first, the clock
        // would move by only 1 second and the server would still be cooling down.
        ArenaCooldownState.SetRemainingSec(0);
        attack.ApplyRefreshUIFromCooldown();
        Assert.True(attack.refreshButton.button.Interactable);
        Assert.Equal("", attack.refreshRemainText.Text);
        // Kept before the press, since the id is replaced once the new batch arrives.
        var before = ServerArenaApi.CurrentBatchId;
        Press(device, attack.refreshButton.button!);
        // One request more than before is not enough: the reply must also have started the
        // cool-down and its text must be drawn, otherwise the batch ids below could be read too
        // early.
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/candidates") == asked + 1 && ArenaCooldownState.IsCoolingDown && attack.refreshRemainText.Text.EndsWith(ScreenParts.Common("Time_Second"))));
        Assert.NotEqual(before, ServerArenaApi.CurrentBatchId);
        Assert.Equal(ServerArenaApi.CurrentBatchId, ArenaAttackSessionCache.BatchId);

        // Reopening shows the cached batch without asking again.
        StateChanger.ChangeState("LobbyIdleState", false, null);
        // Lets the old window go first, so that OpenArena cannot be satisfied by one that is still
        // closing.
        device.StepUntil(() => Ui.Window<ArenaWindow>() == null, 30);
        OpenArena(device);
        // The one extra request is the refresh above; the reopening adds none.
        Assert.Equal(asked + 1, server.CountRequests("/v1/arena/candidates"));
    }

    /// <summary>
    /// Checks a rule that must hold at each look, not just at the end: a shown row with a pressable
    /// attack button already holds defender data. The check therefore sits inside the StepUntil
    /// condition, and OpenArena is not used because it would step past the very frames in question.
    /// </summary>
    [Fact]
    public void Every_row_shown_with_its_attack_open_holds_its_opponents_defenders_in_every_frame()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        InFrame(device, () => StateChanger.ChangeState("ArenaState", false, null));
        // Through the batch's arrival and some frames after it, whenever a press could land.
        var half = new List<string>();
        // Counts the looks at which rows are shown and the loading label is gone. The wait ends at
        // the 31st, which keeps the check running well past the batch's arrival.
        int settled = 0;
        Assert.True(device.StepUntil(() =>
        {
            if (Ui.Window<ArenaWindow>() is not { attackWindow: { } a }) return false;
            // Offending rows are collected and not asserted on the spot, so the failure lists the
            // opponents concerned. A row seen half bound in several frames is listed several
            // times.
            foreach (var row in Rows(a).Where(r => r.attackButton!.button!.Interactable && r.boundUnitDatas.Count == 0))
                half.Add(row.CandidateId ?? "(none)");
            if (Rows(a).Count > 0 && a.refreshRemainText!.Text != ScreenParts.Common("Common_Loading")) settled++;
            return settled > 30;
        }));
        Assert.Empty(half);
    }

    /// <summary>
    /// Builds opponents whose id and nickname differ only in the separator. Batch("late", 3) gives
    /// late-0, late-1 and late-2, named "late 0" to "late 2", with 500, 510 and 520 trophies. The
    /// elements are nullable to fit the reply's list; callers that need plain candidates filter
    /// with OfType.
    /// </summary>
    static List<Candidate?> Batch(string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => (Candidate?)new Candidate { PlayFabId = $"{name}-{i}", Nickname = $"{name} {i}", Trophy = 500 + i * 10 })];

    /// <summary>
    /// A context other than the frames' that holds what is posted to it until released: work handed to it instead of
    /// the frames does not happen while the frames run.
    /// </summary>
    sealed class ParkedContext : SynchronizationContext
    {
        /// <summary>
        /// A concurrent queue, because a continuation can be posted from whichever thread completes
        /// the awaited work.
        /// </summary>
        readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback, object?)> _parked = new();

        /// <summary>
        /// Only stores the work. Release loops until the queue is empty, so work posted here while
        /// it runs is carried out as well.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => _parked.Enqueue((d, state));

        /// <summary>Runs what was parked here, on the caller's thread and under its context.</summary>
        public void Release()
        {
            while (_parked.TryDequeue(out var work)) work.Item1(work.Item2);
        }
    }

    /// <summary>Runs <paramref name="action"/> between frames under <paramref name="elsewhere"/>, as a window test's thread does.</summary>
    static void Elsewhere(ParkedContext elsewhere, Action action)
    {
        // An await begun inside the action captures the parked context, and its continuation would
        // then land in the queue. The previous context, which may be null, is put back even when
        // the action throws, so later steps of the test do not post there by accident.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(elsewhere);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Starts the arena's loads under a context that never runs during frames. If a reply were
    /// handled on the context that asked for it, the rows would stay empty and the waits below
    /// would fail with their messages.
    /// </summary>
    [Fact]
    public void The_batch_and_the_log_asked_for_or_changed_outside_the_frames_are_bound_in_them()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        // A batch left in the static cache would be shown without asking, and the replaced source
        // below would never be called.
        ArenaAttackSessionCache.ResetForTests();
        // These sources let the test choose the moment of each reply: nothing arrives until
        // SetResult is called, by which time the window is already open.
        var batch = new TaskCompletionSource<CandidatesResponse?>();
        var logs = new TaskCompletionSource<LogsResponse?>();
        // The real sources are remembered here, before being replaced, so the finally block can
        // put them back for other tests.
        var (candidates, logSource) = (ArenaWindowAttack.Candidates, ArenaWindowLog.Logs);
        ArenaWindowAttack.Candidates = _ => batch.Task;
        ArenaWindowLog.Logs = () => logs.Task;
        var elsewhere = new ParkedContext();
        try
        {
            Elsewhere(elsewhere, () => StateChanger.ChangeState("ArenaState", false, null));
            Assert.True(device.StepUntil(() => Ui.Window<ArenaWindow>() is { attackWindow.Node.ActiveInHierarchy: true }, 300));
            var window = Ui.Window<ArenaWindow>()!;
            var attack = window.attackWindow!;
            batch.SetResult(new CandidatesResponse { Ok = true, BatchId = "late", Candidates = Batch("late", 3) });
            // SetResult ran outside a frame, so the rows can only appear through the steps taken
            // here.
            Assert.True(device.StepUntil(() => Rows(attack).Count == 3, 300), "the batch's reply was handled off the frames");
            Assert.Equal(["late-0", "late-1", "late-2"], Rows(attack).Select(r => r.CandidateId));

            // A change of the batch raised on another thread reaches the rows in the next frame, on the main thread.
            var other = new Thread(() => ArenaAttackSessionCache.ReplaceCandidates("pool", [.. Batch("pool", 2).OfType<Candidate>()], resetAttacked: true));
            other.Start();
            // Join returns only after the cache has been replaced. The old rows seen next are
            // therefore no matter of timing: the change is done, but no frame has run yet to bind
            // it.
            other.Join();
            Assert.Equal(["late-0", "late-1", "late-2"], Rows(attack).Select(r => r.CandidateId));
            // Exactly one step, because the new batch has to be visible in the very next frame and
            // not merely at some later one.
            device.Host.Step(1, Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta);
            Assert.Equal(["pool-0", "pool-1"], Rows(attack).Select(r => r.CandidateId));

            Elsewhere(elsewhere, () => window.ShowTab(ArenaWindow.LogTab, forceInit: false));
            // An attack is given as loose JSON fields, the form the log reply carries. The
            // nickname among them is what the first log row must show.
            logs.SetResult(new LogsResponse { Ok = true, Attacks = [System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, System.Text.Json.JsonElement>>(
                """{"opponentId":"late-0","opponentNickname":"late 0","result":"Win","delta":30,"after":510}""")!] });
            Assert.True(device.StepUntil(() => window.logWindow!.arenaLogSlot[0]!.Node.ActiveSelf, 300), "the logs' reply was handled off the frames");
            Assert.Equal("late 0", window.logWindow!.arenaLogSlot[0]!.playerNickName!.Text);
        }
        finally
        {
            // The other sends the arena started in there finish, so no change is left counted in flight.
            elsewhere.Release();
            // Comes after Release, since a send whose continuation is still parked cannot finish
            // however many frames run. The real sources go back only after this wait.
            device.StepUntil(() => Umbrafell.Backend.GameClient.ChangesInFlight == 0, 600);
            (ArenaWindowAttack.Candidates, ArenaWindowLog.Logs) = (candidates, logSource);
            // Removes the made-up opponents, which a later OpenArena would otherwise take for a
            // cached batch.
            ArenaAttackSessionCache.ResetForTests();
        }
    }

    /// <summary>
    /// Breaks one row and binds a longer batch over it. Of second-0 to second-3, the second falls
    /// on the broken slot 1 and is dropped, while second-2 and second-3 must still get slots 2 and
    /// 3. One failing row must not stop the rows after it.
    /// </summary>
    [Fact]
    public void A_row_that_cannot_be_bound_is_hidden_and_logged_and_the_others_show_the_new_batch()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        ArenaAttackSessionCache.ResetForTests();
        var source = ArenaWindowAttack.Candidates;
        // The reply is a task that has already completed, so the three rows of the first batch do
        // not depend on the server or its cool-down.
        ArenaWindowAttack.Candidates = _ => Task.FromResult<CandidatesResponse?>(new CandidatesResponse { Ok = true, BatchId = "first", Candidates = Batch("first", 3) });
        try
        {
            InFrame(device, () => StateChanger.ChangeState("ArenaState", false, null));
            Assert.True(device.StepUntil(() => Ui.Window<ArenaWindow>() is { attackWindow: { } a } && Rows(a).Count == 3, 300));
            var attack = Ui.Window<ArenaWindow>()!.attackWindow!;
            // Forced: the second row has lost its attack button, so binding an opponent to it throws.
            attack.arenaListSlots[1]!.attackButton!.button!.Node.Destroy();

            // The next batch is one longer: its last row is made while the rows are bound.
            InFrame(device, () => ArenaAttackSessionCache.ReplaceCandidates("second", [.. Batch("second", 4).OfType<Candidate>()], resetAttacked: true));
            // Checked straight after the one frame of InFrame, with no further waiting: the broken
            // row must be hidden in the same pass that binds the others.
            Assert.Equal(["second-0", "second-2", "second-3"], Rows(attack).Select(r => r.CandidateId));
            // The nickname is derived from the id, second-2 giving "second 2", which proves that
            // both texts of a row come from the same opponent and none is left from the first
            // batch.
            Assert.All(Rows(attack), r => Assert.Equal(r.CandidateId!.Replace('-', ' '), r.playerNickName!.Text));
            // Reached through arenaListSlots, because Rows leaves hidden slots out. The hidden row
            // must not keep the id of its earlier opponent, first-1.
            Assert.Null(attack.arenaListSlots[1]!.CandidateId);
            Assert.True(device.Logged("the row of opponent \"second-1\" was not made and is hidden"));
        }
        finally
        {
            ArenaWindowAttack.Candidates = source;
            ArenaAttackSessionCache.ResetForTests();
        }
    }

    /// <summary>
    /// Carries one attack through every tab it touches: the start, the reported result, the result
    /// popup, the log, the ranking and the rewards. The trophies the report returns are the common
    /// thread, and each later screen is compared with them.
    /// </summary>
    [Fact]
    public void An_attack_fights_the_defender_ends_on_the_arena_result_and_shows_in_the_log_and_the_ranking()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var attack = OpenArena(device).attackWindow!;
        var row = Rows(attack)[0];
        var defenderId = row.CandidateId!;
        // The list may draw its rows again once the attack is under way: what the press takes is what the row held then.
        int defenders = row.boundUnitDatas.Count;
        StageStartResult? started = null;
        // Replaces the step that would enter the battle, so the start's outcome is caught here and
        // the device stays in the lobby.
        PopStageDeployUnit.EnterBattle = r => started = r;
        try
        {
            Press(device, row.attackButton!.button!);
            Assert.Equal(defenderId, ArenaManager.Instance!.defenderId);
            Assert.Equal(defenders, ArenaManager.Instance.previewDefenderUnitDatas.Count);
            Assert.True(device.StepUntil(() => Ui.Popup<PopStageDeployUnit>() != null));
            var popup = Ui.Popup<PopStageDeployUnit>()!;
            // A save that already has a party for this stage is used as it is. Otherwise the first
            // hero in the list is pressed, so the battle is not asked for with an empty party.
            if (!EpisodeParty.HasUnitsInDungeon(device.Save, "Arena_1_1")) Press(device, popup.unitList!.Node.GetAllInChildren<HeroDeployListSlot>()[0].button!);
            Press(device, popup.deployBattleButton!);
            Assert.True(device.StepUntil(() => started != null));
            Assert.True(started!.Accepted, started.MessageKey);
        }
        finally
        {
            // Restored even when an assertion above fails, since the field is static and a later
            // test would otherwise never enter its battle.
            PopStageDeployUnit.EnterBattle = StageBattleEntry.Enter;
        }
        // The accepted prepare greys this opponent, here and in the cache a reopening reads.
        Assert.Contains(defenderId, ArenaAttackSessionCache.AttackedIds);
        Assert.False(row.attackButton!.button!.Interactable);

        // No battle is played: the victory is stated by hand, and reporting it to the server fills
        // in the trophy change and the new total that the checks below rely on.
        var result = new BattleResultData { episodeType = EpisodeType.Arena, isVictory = true };
        ArenaDeviceTests.RunPaced(device, BattleResultDelivery.ReportArena(result, 8f, device.Host));
        Assert.True(result.applyBattleResultOk);
        // Has to be set before the popup flow starts, because the flow is given the manager as its
        // source of results.
        BattleResultManager.EnsureInstance().lastResult = result;
        LobbyManager.Instance!.ShowBattleResultPopupFlow(new LobbyBattleResults(BattleResultManager.Instance!));
        Assert.True(device.StepUntil(() => Ui.OverlayPopupStack.Count > 0 && Ui.OverlayPopupStack[^1].Node.Get<PopArenaBattleResult>() != null));
        var shown = Ui.OverlayPopupStack[^1].Node.Get<PopArenaBattleResult>()!;
        // Checked before the text, as the expected string below puts a plus sign in front of the
        // number.
        Assert.True(result.arenaTrophyDelta > 0);
        Assert.Equal("+" + result.arenaTrophyDelta, shown.trophyDeltaText!.Text);
        Assert.Equal(ArenaWindow.TierName(ArenaRanks.GetRankForTrophy(result.arenaTrophyAfter)), shown.rankText!.Text);
        Assert.Equal(ScreenParts.Common("Stage_Victory"), shown.title!.Text);
        // The manager's rank must have followed the new total as well, not only the text in the
        // popup.
        Assert.Equal(ArenaRanks.GetRankForTrophy(result.arenaTrophyAfter), ArenaManager.Instance!.currentRank);
        Assert.True(BattleResultPopupTests.Contrast(shown.trophyProgressSlot!.expText!.Color, PopArenaBattleResult.TrophyBarFill) >= 4.5, "the bar's numbers over its fill");
        Press(device, shown.closeButton!);
        Assert.False(shown.Node.ActiveSelf);

        var window = Ui.Window<ArenaWindow>()!;
        Press(device, window.navigations[ArenaWindow.LogTab]!);
        var log = window.logWindow!;
        Assert.True(device.StepUntil(() => log.Attacks.Count > 0 && log.arenaLogSlot[0]!.Node.ActiveSelf));
        // Comparing the whole sequence also fixes the number of log rows at four: a single attack
        // fills the first and leaves the other three hidden.
        Assert.Equal([true, false, false, false], log.arenaLogSlot.Select(r => r!.Node.ActiveSelf));
        Assert.Equal(defenderId, log.Attacks[0].opponentId);
        Assert.Equal(result.arenaTrophyAfter.ToString(), log.arenaLogSlot[0]!.playerTrophy!.Text);
        Assert.Contains(ScreenParts.Common("Stage_Victory"), log.arenaLogSlot[0]!.battleResultText!.Text);
        Assert.False(window.attackWindow!.Node.ActiveSelf);

        Press(device, window.navigations[ArenaWindow.RankingTab]!);
        var ranking = window.rankingWindow!;
        // Waits for two things that may arrive separately: the player's own entry in the list, and
        // the player's rank text without its dotted placeholder.
        Assert.True(device.StepUntil(() => ranking.Items.Any(i => i.PlayFabId == device.PlayerId) && !ranking.myRankText!.Text.StartsWith("....")));
        var mine = ranking.Items.First(i => i.PlayFabId == device.PlayerId);
        Assert.Equal(result.arenaTrophyAfter, mine.Trophy);
        // Position counts from zero and the shown rank from one, so an entry at position 0 reads
        // as rank 1.
        Assert.Equal(ArenaWindowRanking.MyRankText(mine.Position + 1, mine.Trophy), ranking.myRankText!.Text);

        // Nothing is waited for on this tab: its rows must be filled within the one frame that
        // handles the press.
        Press(device, window.navigations[ArenaWindow.RewardRankTab]!);
        var rewards = window.rewardRankWindow!.arenaRewardSlot;
        Assert.All(rewards, r => Assert.True(r!.Node.ActiveSelf));
        Assert.Equal(ArenaWindow.TierText(ArenaRank.Diamond), rewards[^1]!.rank!.Text);
        Assert.Contains(rewards[0]!.rewardSlots, s => s!.Node.ActiveSelf);
    }

    /// <summary>
    /// Changes the deck behind the open popup and confirms it, then expects the tab to show exactly
    /// those places, gaps included.
    /// </summary>
    [Fact]
    public void The_defence_tab_edits_the_deck_in_the_deploy_popup_and_shows_what_was_confirmed()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var window = OpenArena(device);
        Press(device, window.navigations[ArenaWindow.DefenceTab]!);
        var defence = window.defenceWindow!;
        var deck = EpisodeParty.GetDungeonSaveData(device.Save, DungeonKey.ArenaDefence)!;
        // Empty places are stored as null or empty ids, so only filled ones may count as shown
        // heroes.
        Assert.Equal(deck.unitIds.Count(id => !string.IsNullOrEmpty(id)), defence.heroSlots.Count(s => s!.Node.ActiveSelf));

        Press(device, defence.editButton!);
        Assert.True(device.StepUntil(() => Ui.Popup<PopStageDeployUnit>() != null));
        // The edit button must have switched the current dungeon key, since that key tells the
        // popup's deck apart from the one used for attacking.
        Assert.Equal(DungeonKey.ArenaDefence, EpisodeDataManager.Instance!.GetDungeonKey());
        // Heroes in the second and fifth places only.
        var heroes = device.Save.unitSaveData!;
        // Cleared in place, so the save keeps the same array and the popup's confirm sees the new
        // heroes. Indexes count from zero: 1 and 4 are the second and fifth places, matching the
        // pattern expected after the confirm.
        Array.Clear(deck.unitIds);
        deck.unitIds[1] = heroes[0].uniqueId;
        deck.unitIds[4] = heroes[^1].uniqueId;
        int confirmed = server.CountRequests("/v1/arena/defence/confirm");
        Press(device, Ui.Popup<PopStageDeployUnit>()!.confirmButton!.button!);
        // The request count shows that the deck was sent, and the missing popup shows that the
        // reply was handled; the hero slots are only compared after both.
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/defence/confirm") == confirmed + 1 && Ui.Popup<PopStageDeployUnit>() == null));
        Assert.Equal([false, true, false, false, true], defence.heroSlots.Select(s => s!.Node.ActiveSelf));
        Assert.Equal(ArenaWindow.DefenceTab, Ui.Window<ArenaWindow>()!.CurrentIndex);
    }

    /// <summary>
    /// Moves the server's clock past the weekly reset and claims the reward with two quick presses.
    /// Before the reset the button must be hidden, so its later appearance is due to the reset.
    /// </summary>
    [Fact]
    public void The_weekly_reward_shows_after_the_reset_is_claimed_once_and_its_button_goes()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var info = OpenArena(device).attackWindow!.arenaWindowInformation!;
        Assert.True(device.StepUntil(() => info.resetRemainText!.Text != "--:--"));
        Assert.False(info.weeklyRewardButton!.button!.Node.ActiveSelf);

        var status = device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(true));
        // AdjustToUniversal keeps the parsed time in UTC; without it, Parse would turn a time that
        // carries an offset into local time. The added second puts the clock just past the reset.
        server.Clock.Set(DateTime.Parse(status.NextResetUtcIso!, null, System.Globalization.DateTimeStyles.AdjustToUniversal).AddSeconds(1));
        // Loads the tab's information again, now that the server's clock stands in the new week.
        info.InitializedInformation();
        Assert.True(device.StepUntil(() => info.weeklyRewardButton.button.Node.ActiveSelf && info.CanClaimWeekly));
        Assert.Contains(LocalizationManager.GetLocalizedText("System Message", "Arena_WeeklyResetNotice"), Messages());
        long gems = device.Save.gameProgress.gem;
        int claims = server.CountRequests("/v1/arena/weekly/claim");
        Press(device, info.weeklyRewardButton.button!);
        // The second press comes one frame after the first, while the claim may still be under
        // way. It must not lead to a second request.
        Press(device, info.weeklyRewardButton.button!);
        // A hidden button alone could just mean that the claim is in progress, so the save version
        // must also have caught up with the server's.
        Assert.True(device.StepUntil(() => !info.weeklyRewardButton.button.Node.ActiveSelf && device.Save.serverSaveVersion == device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion));
        Assert.Equal(claims + 1, server.CountRequests("/v1/arena/weekly/claim"));
        Assert.Equal(device.ServerSave.gameProgress.gem, device.Save.gameProgress.gem);
        Assert.True(device.Save.gameProgress.gem > gems);
        // Runs on for a while after the claim, in case a late status reply brings the button back.
        device.StepUntil(() => false, 30);
        Assert.False(info.weeklyRewardButton.button.Node.ActiveSelf);
    }

    /// <summary>The arena's information tab just past the weekly reset, its claim offered.</summary>
    ArenaWindowInformation AtWeeklyReset(StageDevice device)
    {
        var info = OpenArena(device).attackWindow!.arenaWindowInformation!;
        // The dashes are the placeholder shown until a reset time is known. Waiting for them to go
        // lets the first status load finish before the clock is moved.
        Assert.True(device.StepUntil(() => info.resetRemainText!.Text != "--:--"));
        var status = device.Await(() => ServerArenaApi.GetWeeklyRewardStatusAsync(true));
        server.Clock.Set(DateTime.Parse(status.NextResetUtcIso!, null, System.Globalization.DateTimeStyles.AdjustToUniversal).AddSeconds(1));
        info.InitializedInformation();
        Assert.True(device.StepUntil(() => info.weeklyRewardButton!.button!.Node.ActiveSelf && info.CanClaimWeekly));
        return info;
    }

    /// <summary>
    /// Closes the arena between the claim and its delayed reply. The reward must still reach the
    /// save in memory and the stored one, but without a popup for a window the player has left.
    /// </summary>
    [Fact]
    public void A_weekly_claim_whose_window_closed_while_it_waited_lands_on_the_device_and_is_not_offered_again()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var info = AtWeeklyReset(device);
        long gems = device.Save.gameProgress.gem;

        // The server holds the claim while the player closes the arena.
        server.Fault("/v1/arena/weekly/claim", Umbrafell.Server.Faults.FaultKind.Delay, delayMs: 1500);
        Press(device, info.weeklyRewardButton!.button!);
        // The flag is static, so it can still be watched once the window that started the claim is
        // gone.
        Assert.True(ArenaWindowInformation.WeeklyClaimInFlight);
        InFrame(device, () => StateChanger.ChangeState("LobbyIdleState", false, null));
        // This wait comes before the one for the claim, so that the reply meets a closed window,
        // which is the case under test.
        Assert.True(device.StepUntil(() => Ui.Window<ArenaWindow>() == null));
        Assert.True(device.StepUntil(() => !ArenaWindowInformation.WeeklyClaimInFlight));

        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
        Assert.Equal(device.ServerSave.gameProgress.gem, device.Save.gameProgress.gem);
        Assert.True(device.Save.gameProgress.gem > gems);
        Assert.True(LocalSnapshotStore.TryLoadPayload(out var stored));
        // The stored snapshot must carry the new version too, or the claimed gems would exist only
        // in memory.
        Assert.Equal(device.Save.serverSaveVersion, LocalSnapshotStore.ReadSaveVersionLenient(stored!));
        Assert.DoesNotContain(Ui.systemUIRoot!.GetAllInChildren<Umbrafell.Rewards.PopRewardResult>(), p => p.Node.ActiveInHierarchy);

        // Reopened, the week's reward is not offered a second time, not even for a frame from the last status.
        int claims = server.CountRequests("/v1/arena/weekly/claim");
        info = OpenArena(device).attackWindow!.arenaWindowInformation!;
        for (int i = 0; i < 30; i++)
        {
            // Looks before each step, so the frame on which OpenArena returned is covered as well.
            Assert.False(info.weeklyRewardButton!.button!.Node.ActiveSelf);
            device.Host.Step(1, Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta);
        }
        Assert.Equal(claims, server.CountRequests("/v1/arena/weekly/claim"));
    }

    /// <summary>
    /// Here the server and the device disagree: the gems are granted, but no reply says so. The
    /// device must mark its save as stale and fetch the server's version on returning to the lobby,
    /// because claiming again could not deliver them.
    /// </summary>
    [Fact]
    public void A_weekly_claim_whose_replies_were_lost_after_the_grant_reaches_the_device_when_the_player_comes_home()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var info = AtWeeklyReset(device);
        long gems = device.Save.gameProgress.gem;

        // The server grants, and every reply, the resends' too, is spoiled: a repeat would only say "claimed already".
        server.Fault("/v1/arena/weekly/claim", Umbrafell.Server.Faults.FaultKind.Status, count: 20, afterCommit: true, status: 500);
        Press(device, info.weeklyRewardButton!.button!);
        Assert.True(device.StepUntil(() => !ArenaWindowInformation.WeeklyClaimInFlight));
        // Drops whatever is left of the 20 spoiled replies, so that only the claim is affected.
        server.Host.Faults.Clear();
        Assert.True(device.ServerSave.gameProgress.gem > gems);
        // The two gem checks together prove the starting point: the grant is on the server and has
        // not reached the device.
        Assert.Equal(gems, device.Save.gameProgress.gem);
        Assert.True(Umbrafell.Backend.SnapshotStale.IsSet);

        InFrame(device, () => StateChanger.ChangeState("LobbyIdleState", false, null));
        // The stale mark may be cleared while the repair is still finishing, so both have to be
        // over before the saves are compared.
        Assert.True(device.StepUntil(() => !Umbrafell.Backend.SnapshotStale.IsSet && !HomeSaveRepair.IsRunning));
        Assert.Equal(device.ServerSave.gameProgress.gem, device.Save.gameProgress.gem);
        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, device.Save.serverSaveVersion);
    }

    [Theory]
    [InlineData("ko-KR")]
    [InlineData("en-US")]
    public void The_stand_in_opponents_are_named_in_the_players_language(string language)
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var before = LocalizationManager.Tables.Selected?.Code;
        // Set before the arena is opened, so the rows are bound in this language from the start.
        LocalizationManager.SetLanguage(language);
        try
        {
            var attack = OpenArena(device).attackWindow!;
            var names = LocalizationManager.Tables.Entries(language, StringTableChecker.ArenaBotTable)!.Values.ToHashSet();
            var bots = Rows(attack).Where(r => r.CandidateId!.StartsWith("bot-", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(bots);
            Assert.All(bots, r => Assert.Contains(r.playerNickName!.Text, names));
        }
        finally
        {
            // The language is shared by the whole process, so the earlier one is restored even
            // after a failure.
            LocalizationManager.SetLanguage(before);
        }
    }

    /// <summary>
    /// Slows each load down so that frames pass while it is under way, then checks that the cover
    /// blocks the pointer during it and lets go afterwards.
    /// </summary>
    [Fact]
    public void The_loading_cover_is_up_while_the_opponents_the_log_and_the_board_load_and_down_after()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        // With a cached batch the arena would open without a request, and there would be no load
        // to cover.
        ArenaAttackSessionCache.ResetForTests();
        var cover = Ui.loadingCanvasGroup!;
        server.Fault("/v1/arena/candidates", Umbrafell.Server.Faults.FaultKind.Delay, delayMs: 600);
        InFrame(device, () => StateChanger.ChangeState("ArenaState", false, null));
        Assert.True(device.StepUntil(() => cover.BlocksPointer), "no cover while the opponents load");
        Assert.True(device.StepUntil(() => Ui.Window<ArenaWindow>() is { attackWindow: { } a } && Rows(a).Count > 0 && !cover.BlocksPointer));
        var window = Ui.Window<ArenaWindow>()!;
        foreach (var (tab, path) in new[] { (ArenaWindow.LogTab, "/v1/arena/logs"), (ArenaWindow.RankingTab, "/v1/arena/leaderboard/top") })
        {
            // The delay must be in place before the press, which is what sends the request.
            server.Fault(path, Umbrafell.Server.Faults.FaultKind.Delay, delayMs: 600);
            Press(device, window.navigations[tab]!);
            // Seeing the cover up comes first: a check for it being down would pass at once if the
            // load had not yet begun.
            Assert.True(device.StepUntil(() => cover.BlocksPointer), $"no cover while {path} loads");
            Assert.True(device.StepUntil(() => !cover.BlocksPointer), $"the cover stayed after {path}");
        }
    }
}
