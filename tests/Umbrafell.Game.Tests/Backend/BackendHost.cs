using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Time;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;
using Umbrafell.Game.Tests.App;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>
/// The game wired on a headless host with a fresh data folder and a device clock pinned in UTC; every back-end
/// static is put back at the end. A device is its data folder: two hosts on one folder are one device.
/// </summary>
public class BackendHost : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    public readonly CaptureLogSink LogLines = new();
    public readonly HeadlessHost Host;
    public readonly GameContext Game;
    public readonly string Folder;
    readonly TimeProvider _previousClock = UfTimeService.Device;
    readonly DataFolder _previousFolder = LocalSnapshotStore.Folder;
    readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public BackendHost(string? folder = null, DateTimeOffset? start = null, bool openIntro = false, LocalServer? server = null)
    {
        Log.SetSinks(LogLines);
        Assert.True(GameBoot.LoadStaticData());
        ResetStatics();
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "umbrafell-backend-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineSettings { Seed = 3, DataFolder = Folder });
        Game = GameBoot.Install(Host, start ?? Start);
        Clock.PinZone(TimeZoneInfo.Utc);
        Host.Start();
        // The test thread is the device's main thread: a button the test presses between frames runs its awaits'
        // continuations in the next frame, as a player's press would, not on a pool thread racing the frames.
        SynchronizationContext.SetSynchronizationContext(Host.SyncContext);
        if (server is not null)
        {
            ColdStart.Configure(server.BaseUrl, server.PlatformUrl);
            openIntro = true;
        }
        if (openIntro) Game.App.OpenIntro();
        Host.Step(2);
    }

    public DeviceClock Clock => EngineServices.Of(Host).Clock;

    /// <summary>
    /// Steps frames until the condition holds. A frame that waits for a reply takes its length in real time, so the
    /// requests' time-outs mean what they say however busy the machine is; it ends early once every reply is in,
    /// since no time-out is then running. Other frames run at once. Retry pauses run on timers that no frame waits
    /// for, so the budget is never shorter than the real time its frames stand for: once the frames are spent early,
    /// the steps go on at a frame's length each until that time is up.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        var http = EngineServices.Of(Host).Http;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var budget = TimeSpan.FromSeconds(maxFrames * HeadlessHost.DefaultDelta);
        for (int frame = 0; frame < maxFrames || clock.Elapsed < budget; frame++)
        {
            if (condition()) return true;
            var frameStart = clock.Elapsed;
            Host.Step(1, HeadlessHost.DefaultDelta);
            if (http.InFlightCount == 0 && frame < maxFrames) continue;
            var due = frameStart + TimeSpan.FromSeconds(HeadlessHost.DefaultDelta);
            if (frame >= maxFrames)
            {
                if (due > clock.Elapsed) Thread.Sleep(due - clock.Elapsed);
                continue;
            }
            while (clock.Elapsed < due && http.AnsweredCount < http.InFlightCount) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds with no request in flight and no continuation waiting, three checks running:
    /// a reply is published in one frame and its awaiting code may run in the next, so one quiet check can fall
    /// between the two.
    /// </summary>
    public bool StepUntilQuiet(Func<bool> condition, int maxFrames = 3000)
    {
        var http = EngineServices.Of(Host).Http;
        int streak = 0;
        return StepUntil(() =>
        {
            streak = condition() && http.InFlightCount == 0 && Host.SyncContext.PendingCount == 0 ? streak + 1 : 0;
            return streak >= 3;
        }, maxFrames);
    }

    /// <summary>Steps until the start-up reached game-ready or stopped on a denial.</summary>
    public bool ColdStartEnds(int maxFrames = 3000) =>
        StepUntil(() => Logged("game-ready") || GameStartManager.Instance?.StartupDenial is not null || Logged("went no further") || Logged("Login failed"), maxFrames);

    public Umbrafell.Engine.Storage.PreferenceStore Prefs => EngineServices.Of(Host).Preferences;

    public bool Logged(string text) => LogLines.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public static void ResetStatics()
    {
        ColdStart.Reset();
        PlatformStandIns.Reset();
        GooglePlayGamesAccountLinker.ResetForTests();
        PlayFabLogin.ResetForTests();
        GameStartManager.ResetForTests();
        DeviceSessionApi.ResetForTests();
        ServerTimeRefresher.ResetForTests();
        PeriodicRefreshFacade.ResetForTests();
        MidnightRefreshNudge.ResetForTests();
        PlayFabLatestVersionChecker.ResetForTests();
        StoreUpdateRedirector.ResetForTests();
        FirebaseInitializer.ResetForTests();
        Umbrafell.Stages.BattleOutboxPump.ResetForTests();
        Umbrafell.Stages.DungeonStartRuntimeState.ResetForTests();
        Umbrafell.Quests.QuestService.ResetForTests();
        Umbrafell.SeasonPass.SeasonPassQuestService.ResetForTests();
        Umbrafell.Lobby.RedDotManager.ResetForTests();
        Umbrafell.Missions.MiniQuestPopupManager.Instance = null;
        Umbrafell.Arena.ArenaWiring.ResetForTests();
        BackendHttp.UnboundedCallTimeoutSeconds = 30;
        GameClient.OutcomeResends = 2;
        GameClient.OutcomeResendPauseSeconds = 0.5;
        UfTimeService.ResetCorrection();
    }

    public virtual void Dispose()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        Host.Shutdown();
        ResetStatics();
        PlayerSettings.Source = null;
        EconomyManager.EquipmentSource = null;
        UfTimeService.Device = _previousClock;
        LocalSnapshotStore.Folder = _previousFolder;
        Log.SetSinks(new ConsoleLogSink());
        if (SynchronizationContext.Current == Host.SyncContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
