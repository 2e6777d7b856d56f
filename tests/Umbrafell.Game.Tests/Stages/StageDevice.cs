using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Server.Store;
using Umbrafell.Stages;

namespace Umbrafell.Game.Tests.Stages;

/// <summary>A signed-in device against the real local server; a second one on the same folder is the program restarted.</summary>
public sealed class StageDevice : BackendHost
{
    public readonly LocalServer Server;
    public readonly string PlayerId;

    public StageDevice(LocalServer server, string? folder = null) : base(folder, server: server)
    {
        Server = server;
        try
        {
            Assert.True(ColdStartEnds(), "the cold start neither ended nor stopped");
            Assert.True(GameStartManager.IsReady, "the cold start did not reach game-ready");
            PlayerId = PlatformClient.PlayerId!;
            // The new-day refresh started at game-ready syncs the quests and the season pass and counts the login,
            // which steps the save version: a test starts once that has settled.
            Assert.True(StepUntil(() => !PeriodicRefreshFacade.IsRunning && !Umbrafell.Quests.QuestService.Outbox.IsPumping
                                        && !Umbrafell.SeasonPass.SeasonPassQuestService.Outbox.IsPumping),
                "the new-day refresh and its mission progress did not settle");
        }
        catch
        {
            // A device that never came up must not leave its host running: every later test would find it.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Keeps the quest, season-pass and event progress that play makes on this device from reaching the server, so
    /// a test of another feature sees the server's save step for that feature's changes alone.
    /// </summary>
    public void HoldQuestProgress()
    {
        Umbrafell.Quests.QuestService.Outbox.Send = static (_, _) => NeverSent();
        Umbrafell.SeasonPass.SeasonPassQuestService.Outbox.Send = static (_, _) => NeverSent();
        Umbrafell.Events.EventService.Outbox.Send = static (_, _) => NeverSent();
    }

    static System.Collections.IEnumerator NeverSent()
    {
        while (true) yield return null;
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "umbrafell-backend-tests", Guid.NewGuid().ToString("N"));

    public SaveData Save => DataManager.Instance!.saveData;

    public SaveData ServerSave => Server.Host.Inspect.Player(PlayerId).Save!;

    /// <summary>Whether the device holds the server's save: the same version and the same document, less what only the device writes.</summary>
    public void AssertMirrored(string what = "")
    {
        var serverVersion = Server.Host.Inspect.Player(PlayerId).SaveVersion;
        Assert.True(serverVersion == Save.serverSaveVersion, $"{what}: version {Save.serverSaveVersion} against {serverVersion}");
        Assert.Equal(Comparable(ServerSave), Comparable(Save));
    }

    /// <summary>The save as the payload builder writes it, less the fields only the device writes.</summary>
    public static string Comparable(SaveData save)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(FirestorePayloadBuilderV1.BuildPayloadJson(save, LocalServer.Start))!.AsObject();
        foreach (var deviceOwned in new[] { "clientTimeUtc", "LastSeenServerUtcIso", "LastDailyPeriodKey" }) Strip(node, deviceOwned);
        return node.ToJsonString();
    }

    static void Strip(System.Text.Json.Nodes.JsonNode? node, string key)
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).Where(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)).ToList()) obj.Remove(name);
                foreach (var child in obj.Select(p => p.Value).ToList()) Strip(child, key);
                break;
            case System.Text.Json.Nodes.JsonArray array:
                foreach (var child in array) Strip(child, key);
                break;
        }
    }

    /// <summary>Runs the game's async work as the game does, on the host's main-thread context, and steps until it ends.</summary>
    public T Await<T>(Func<Task<T>> work, int maxFrames = 20_000)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SyncContext);
        Task<T> task;
        try
        {
            task = work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        Assert.True(StepUntil(() => task.IsCompleted, maxFrames), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work, int maxFrames = 20_000) => Await(async () =>
    {
        await work();
        return true;
    }, maxFrames);

    public void RunRoutine(IEnumerator routine, int maxFrames = 20_000)
    {
        bool done = false;
        CoroutineRunner.Instance.StartRoutine(Wrap());
        Assert.True(StepUntil(() => done, maxFrames), "the routine did not finish");

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    /// <summary>
    /// What the lobby's entry does for the stage road: the outbox pump (a delivery there means a full download), then
    /// the recovery of the last result, which the pump leaves to it.
    /// </summary>
    public void LobbyEntry()
    {
        bool applied = false;
        RunRoutine(BattleOutboxPump.PumpOnce(a => applied = a));
        if (applied) RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        if (BattleResultManager.Instance is { } manager) RunRoutine(manager.TryRecoverApplyBattleResultCoroutine());
    }

    /// <summary>The first heroes of the roster as a party.</summary>
    public List<string?> Party(int count = 5) =>
        Save.unitSaveData!.Select(u => (string?)u.uniqueId).Take(count).ToList();

    /// <summary>Deploys the party on the stage, as the deploy popup does, and enters it.</summary>
    public StageStartResult Enter(string key, int multiplier = 1)
    {
        EpisodeParty.SetDungeonEntryUnits(Save, key, Party().Select(id => Save.FindUnitSaveDataByUniqueId(id)).ToList());
        return Await(() => StageStartFlow.StartAsync(key, Party(), multiplier));
    }

    /// <summary>Delivers a result for the current start without fighting it.</summary>
    public BattleResultData Deliver(bool victory, int stars, string key) => Deliver(victory, stars, key, out _);

    public BattleResultData Deliver(bool victory, int stars, string key, out UfDungeonApplyBattleResultApi.Req req)
    {
        EpisodeDataManager.Instance!.SetCurrent(key);
        var manager = BattleResultManager.EnsureInstance();
        var result = new BattleResultData { isVictory = victory, starAmount = stars, episodeType = EpisodeDataManager.Instance.CurrentEpisodeType };
        req = BattleResultRequestBuilder.Build(result, DungeonStartRuntimeState.CurrentStartOpId);
        var request = req;
        Await(() => manager.DeliverAsync(result, request));
        return result;
    }

    public DungeonStartRow? ServerStart(string startOpId)
    {
        using var db = new StoreFactory(Path.Combine(Server.Folder)).Open();
        return new DungeonStartRepository(db).Get(PlayerId, startOpId);
    }
}
