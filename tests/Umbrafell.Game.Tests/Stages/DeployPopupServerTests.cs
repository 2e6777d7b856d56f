/*
 * Drives the deploy, standby and arena defence popups of a signed-in device against a running
 * local server and compares the device's save with the one the server holds. InLobby brings a new
 * device to the idle lobby, Open selects a stage and changes to a popup's state, and the tests
 * then press buttons and step the device until the answer has taken effect. Request counts, save
 * versions and system messages show what was sent and how it ended. The tests share one server, so
 * a count is compared with a figure taken earlier in the same test. EnterBattle and StartFinished
 * are static and outlive a test, so a test that changes them restores them in a finally block.
 */
using Umbrafell.App;
using Umbrafell.Arena;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>The deploy and standby popups in the lobby of a signed-in device against the real local server.</summary>
[Collection(AppHostCollection.Name)]
public sealed class DeployPopupServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// The sub number in a key counts from 1 and the saved one from 0, so starting this stage
    /// records a last played sub stage of 0.
    /// </summary>
    const string Stage = "EarthlyCampaignNormal_1_1";

    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>
    /// The caller owns the returned device and disposes it. Scene name, state name and both log
    /// lines are awaited together, because an active lobby scene alone does not mean that its
    /// background requests have ended.
    /// </summary>
    internal static StageDevice InLobby(LocalServer server)
    {
        var device = new StageDevice(server);
        // The first tutorial would take the lobby back to its home screen.
        device.Save.TryMarkTutorialCompleted("GameStart");
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // The day-start refresh and the lobby's entry run in the background; the popups are looked at once they are done.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState"
            && device.Logged("new-day refresh done") && device.Logged("entry: arena sync")));
        return device;
    }

    /// <summary>
    /// The stage is set before the state change because the change itself carries no stage. The
    /// result of the wait is not checked, so a popup that did not come up in time is noticed only
    /// when the last line or the caller uses it.
    /// </summary>
    static T Open<T>(StageDevice device, string state, string key = Stage) where T : class
    {
        EpisodeDataManager.Instance!.SetCurrent(key);
        StateChanger.ChangeState(state, true, null);
        device.StepUntil(() => Ui.PopupStack.Count > 0 && Ui.PopupStack[^1].Node.Get<T>() != null, 10);
        return Ui.PopupStack[^1].Node.Get<T>()!;
    }

    /// <summary>
    /// Repeated messages stay in the list, so a caller can compare the number shown as well as look
    /// for one text.
    /// </summary>
    static List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>A hero the device holds and the server never heard of.</summary>
    static UnitSaveData DeviceOnlyHero(SaveData save)
    {
        // Takes the name of the first hero in the save, so the unit data for it exists; the save
        // must hold at least one hero. Only the unique id is foreign to the server, and the GUID
        // keeps it distinct from call to call.
        var hero = UnitDataManager.Instance!.Initializer.CreateInitialUnitSaveData(save.unitSaveData![0].unitName, 1, 1, 0)!;
        hero.uniqueId = "device-only-" + Guid.NewGuid().ToString("N");
        save.unitSaveData.Add(hero);
        return hero;
    }

    /// <summary>
    /// Three confirms are measured against one starting count: the changed list raises it to sent +
    /// 1, the same list leaves it there, and the list with the unknown hero raises it to sent + 2,
    /// since a refused request is counted too.
    /// </summary>
    [Fact]
    public void The_standby_confirm_sends_a_changed_list_once_and_a_refused_list_returns_to_the_deploy_popup_without_a_message()
    {
        using var device = InLobby(server);
        int Sent() => server.CountRequests("/v1/episode/standbyUnits");
        int sent = Sent();
        var standby = Open<PopBattleStandby>(device, "PopBattleStandbyState");
        var rows = standby.unitList!.Node.GetAllInChildren<HeroStandbyListSlot>();
        // Row 1 is pressed before row 0, so the list's order differs from that of the rows and the
        // comparison with the server covers the order as well.
        rows[1].button!.OnClick.Invoke();
        rows = standby.unitList.Node.GetAllInChildren<HeroStandbyListSlot>();
        rows[0].button!.OnClick.Invoke();
        // A copy, because the save's own list is edited further down while the checks still need
        // these two ids.
        var chosen = device.Save.battleStandbyUnits!.ToList();
        Assert.Equal(2, chosen.Count);

        standby.confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Ui.mainState == "PopStageDeployUnitState"));
        // There is no further wait here: once the deploy popup is back, the server must already
        // hold the list and the device must have taken over its version.
        Assert.Equal(chosen, device.ServerSave.battleStandbyUnits);
        long version = device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion;
        Assert.Equal(version, device.Save.serverSaveVersion);
        Assert.Equal(sent + 1, Sent());

        // The same list again sends nothing.
        standby = Open<PopBattleStandby>(device, "PopBattleStandbyState");
        standby.confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Ui.mainState == "PopStageDeployUnitState"));
        // The condition never holds, so the device runs on for the whole limit and a request sent
        // late would still show in the count.
        device.StepUntil(() => false, 20);
        Assert.Equal(sent + 1, Sent());

        // A hero the server does not know is refused; the device keeps its edit and shows nothing.
        var stranger = DeviceOnlyHero(device.Save);
        standby = Open<PopBattleStandby>(device, "PopBattleStandbyState");
        // The hero is added after the popup has opened, so the list differs from the one it opened
        // with and the confirm has something to send.
        Assert.True(device.Save.TryAddBattleStandbyUnit(stranger.uniqueId));
        int shown = Messages().Count;
        standby.confirmButton!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => Sent() == sent + 2 && Ui.mainState == "PopStageDeployUnitState"));
        device.StepUntil(() => false, 10);
        // Device and server now differ: three ids here, two there, and the version has not moved.
        Assert.Equal([.. chosen, stranger.uniqueId!], device.Save.battleStandbyUnits);
        Assert.Equal(chosen, device.ServerSave.battleStandbyUnits);
        Assert.Equal(version, device.Save.serverSaveVersion);
        Assert.Equal(shown, Messages().Count);
    }

    /// <summary>
    /// Uses the client directly, with no lobby or popup. A refusal covers the whole list: one
    /// unknown id among three leaves the server with the two saved before.
    /// </summary>
    [Fact]
    public void The_standby_client_answers_a_list_with_the_saved_version_and_refuses_a_hero_of_nobody()
    {
        using var device = new StageDevice(server);
        var ids = device.Save.unitSaveData!.Take(2).Select(u => u.uniqueId!).ToList();
        var ok = device.Await(() => BattleStandbyUnitsApi.SetAsync(ids, BattleStandbyUnitsApi.MakeOpId()));
        Assert.True(ok.Ok, ok.Error);
        Assert.Equal(ids, ok.BattleStandbyUnits);
        Assert.Equal(device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion, ok.SaveVersion);

        var refused = device.Await(() => BattleStandbyUnitsApi.SetAsync([.. ids, "nobody"], BattleStandbyUnitsApi.MakeOpId()));
        Assert.False(refused.Ok);
        Assert.Equal("UnitsNotFound", refused.Error);
        Assert.Equal(ids, device.ServerSave.battleStandbyUnits);
    }

    /// <summary>
    /// Runs the client alone, an accepted start and a refused start on one device. EnterBattle is
    /// replaced by a recorder, so an accepted start stays in the lobby and a non-null result tells
    /// that the battle would have been entered.
    /// </summary>
    [Fact]
    public void An_accepted_start_from_the_popup_records_the_stage_as_last_played_and_a_refused_one_switches_repeat_off()
    {
        using var device = InLobby(server);
        StageStartResult? started = null;
        PopStageDeployUnit.EnterBattle = r => started = r;
        try
        {
            // The client alone: another stage of the episode, then one that is none of its stages.
            var moved = device.Await(() => ServerEpisodeApi.RecordLastPlayedAsync(new ServerEpisodeApi.RecordLastPlayedRequest(ServerEpisodeApi.MakeOpId(), EpisodeType.EarthlyCampaign, DungeonType.EarthlyCampaignNormal, 0, 1)));
            Assert.True(moved.Ok, moved.Error);
            // The record is moved to 1 first, so that the popup's start of sub stage 0 visibly
            // changes it.
            Assert.Equal(1, device.ServerSave.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!.lastPlayedSubStageNumber);
            var refused = device.Await(() => ServerEpisodeApi.RecordLastPlayedAsync(new ServerEpisodeApi.RecordLastPlayedRequest(ServerEpisodeApi.MakeOpId(), EpisodeType.EarthlyCampaign, DungeonType.InfiniteTower, 0, 0)));
            Assert.False(refused.Ok);
            Assert.Equal("BadRequest", refused.Error);

            var popup = Open<PopStageDeployUnit>(device, "PopStageDeployUnitState");
            var rows = popup.unitList!.Node.GetAllInChildren<HeroDeployListSlot>();
            // Makes sure the party has a hero, and leaves a party that already has one as it is.
            if (!EpisodeParty.HasUnitsInDungeon(device.Save, Stage)) rows[0].button!.OnClick.Invoke();
            popup.deployBattleButton!.OnClick.Invoke();
            // The button locks during the press itself, before any answer can arrive.
            Assert.False(popup.deployBattleButton.Interactable);
            Assert.True(device.StepUntil(() => started != null && device.ServerSave.GetEpisodeSaveData(EpisodeType.EarthlyCampaign)!.lastPlayedSubStageNumber == 0));
            Assert.True(started!.Accepted, started.MessageKey);
            // Waits until device and server agree on the version, so the refused start below
            // begins from a settled save.
            Assert.True(device.StepUntil(() => device.Save.serverSaveVersion == device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion));

            // A party with a hero the server does not know is refused: repeat goes off, the button comes back,
            // and the party sent stays the last used one.
            started = null;
            var stranger = DeviceOnlyHero(device.Save);
            popup = Open<PopStageDeployUnit>(device, "PopStageDeployUnitState");
            var slots = EpisodeParty.GetDungeonSaveData(device.Save, Stage)!.unitIds;
            Array.Clear(slots);
            // Written into the save's own array, past the popup, which leaves the stranger as the
            // only hero. Slot 2 instead of slot 0 lets the last check show that positions and
            // empty slots are kept.
            slots[2] = stranger.uniqueId;
            popup.battleRepeatToggle!.button!.OnClick.Invoke();
            Assert.True(GameStartManager.Instance!.BattleRepeat);
            var finished = new List<StageStartResult>();
            void Watch(StageStartResult r) => finished.Add(r);
            // A refused start does not reach EnterBattle, so its end is seen through this event.
            PopStageDeployUnit.StartFinished += Watch;
            try
            {
                popup.deployBattleButton!.OnClick.Invoke();
                Assert.True(device.StepUntil(() => finished.Count == 1 && popup.deployBattleButton.Interactable));
            }
            finally
            {
                PopStageDeployUnit.StartFinished -= Watch;
            }
            Assert.Null(started);
            Assert.Equal(StageStartStatus.Refused, finished[0].Status);
            Assert.Contains(Message("Battle_UnitInfoInvalid"), Messages());
            Assert.False(GameStartManager.Instance.BattleRepeat);
            Assert.False(popup.battleRepeatToggle.IsChecked);
            // The last used party is stored under a key of its own, not under the stage's.
            Assert.Equal(SaveData.LastUsedDungeonKey, device.Save.lastUsedDungeonSaveData!.dungeonKey);
            Assert.Equal(new string?[] { null, null, stranger.uniqueId, null, null }, device.Save.lastUsedDungeonSaveData.unitIds.AsEnumerable());
        }
        finally
        {
            PopStageDeployUnit.EnterBattle = StageBattleEntry.Enter;
            GameStartManager.Instance?.SetBattleRepeat(false);
        }
    }

    /// <summary>
    /// The server accepts the start, then entering the battle throws. The result still counts as
    /// accepted, but the button must come back and the start must stay in the pending store.
    /// </summary>
    [Fact]
    public void A_repeat_start_leaves_the_lobby_cover_down_and_a_charged_start_that_cannot_load_its_battle_waits_for_a_refund()
    {
        using var device = InLobby(server);
        var finished = new List<StageStartResult>();
        void Watch(StageStartResult r) => finished.Add(r);
        PopStageDeployUnit.StartFinished += Watch;
        PopStageDeployUnit.EnterBattle = _ => throw new InvalidOperationException("the battle scene is missing");
        try
        {
            var popup = Open<PopStageDeployUnit>(device, "PopStageDeployUnitState");
            if (!EpisodeParty.HasUnitsInDungeon(device.Save, Stage)) popup.unitList!.Node.GetAllInChildren<HeroDeployListSlot>()[0].button!.OnClick.Invoke();
            popup.battleRepeatToggle!.button!.OnClick.Invoke();
            Assert.True(GameStartManager.Instance!.BattleRepeat);
            popup.deployBattleButton!.OnClick.Invoke();
            Assert.True(device.StepUntil(() => finished.Count == 1 && popup.deployBattleButton.Interactable));

            Assert.True(finished[0].Accepted, finished[0].MessageKey);
            Assert.False(Ui.repeatBattleCover!.IsShown);
            // The store must hold exactly this start, found by its op id, and nothing besides.
            Assert.Equal([finished[0].OpId], DungeonStartPendingStore.LoadAll().Select(e => e.startOpId));
            Assert.Contains(Message("Common_NetworkError_TryLater"), Messages());
        }
        finally
        {
            PopStageDeployUnit.StartFinished -= Watch;
            PopStageDeployUnit.EnterBattle = StageBattleEntry.Enter;
            GameStartManager.Instance?.SetBattleRepeat(false);
        }
    }

    /// <summary>
    /// A start in the arena asks the prepare endpoint first and the entry endpoint afterwards, so a
    /// refusal by the first must leave the count of the second unchanged.
    /// </summary>
    [Fact]
    public void An_arena_start_against_an_opponent_the_server_did_not_offer_shows_its_message_and_gives_the_button_back()
    {
        using var device = InLobby(server);
        // Clearing comes before the opponent is set, because it removes the chosen opponent too.
        ArenaManager.Instance!.ClearSession();
        ArenaManager.Instance.defenderId = " rival ";
        var popup = Open<PopStageDeployUnit>(device, "PopStageDeployUnitState", "Arena_1_1");
        Assert.False(popup.standbyUnitsButton!.Node.ActiveSelf);
        Assert.False(popup.battleRepeatToggle!.Node.ActiveSelf);
        if (!EpisodeParty.HasUnitsInDungeon(device.Save, "Arena_1_1")) popup.unitList!.Node.GetAllInChildren<HeroDeployListSlot>()[0].button!.OnClick.Invoke();

        int prepared = server.CountRequests("/v1/arena/prepare"), entered = server.CountRequests("/v1/dungeon/enterConsumeEntry");
        popup.deployBattleButton!.OnClick.Invoke();
        Assert.False(popup.deployBattleButton.Interactable);
        Assert.True(device.StepUntil(() => popup.deployBattleButton.Interactable));
        Assert.Equal(prepared + 1, server.CountRequests("/v1/arena/prepare"));
        Assert.Contains(Message("Target_NotInList_Refresh"), Messages());
        Assert.Equal("", ArenaManager.Instance.token);
        Assert.Equal(entered, server.CountRequests("/v1/dungeon/enterConsumeEntry"));

        // The guard was let go: a second press prepares again.
        popup.deployBattleButton.OnClick.Invoke();
        // Both conditions are needed: the count alone could be reached while the second press is
        // still waiting for its answer.
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/prepare") == prepared + 2 && popup.deployBattleButton.Interactable));

        // The defence deck's confirmation goes out without waiting; the server takes it.
        int confirmed = server.CountRequests("/v1/arena/defence/confirm");
        // The zero-based 0, 0 of this selection is the ArenaDefence_1_1 named in the log line
        // checked below.
        EpisodeDataManager.Instance!.SetCurrent(new StageSelection(EpisodeType.Arena, DungeonType.ArenaDefence, 0, 0));
        StateChanger.ChangeState("PopArenaDefenceUnitState", true, null);
        device.StepUntil(() => false, 3);
        var defence = Ui.PopupStack[^1].Node.Get<PopStageDeployUnit>()!;
        if (!EpisodeParty.HasUnitsInDungeon(device.Save, DungeonKey.ArenaDefence)) defence.unitList!.Node.GetAllInChildren<HeroDeployListSlot>()[0].button!.OnClick.Invoke();
        defence.confirmButton!.button!.OnClick.Invoke();
        Assert.True(device.StepUntil(() => server.CountRequests("/v1/arena/defence/confirm") == confirmed + 1));
        // The next check looks for a line that must be absent, so the device runs on long enough
        // for a failed answer to be logged.
        device.StepUntil(() => false, 10);
        Assert.False(device.Logged("[ArenaDefenceConfirmSender] The defence deck of ArenaDefence_1_1 was not confirmed"));
        // Back to the screen it was opened from.
        Assert.Equal("PopStageDeployUnitState", Ui.mainState);
    }
}
