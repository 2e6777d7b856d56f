using Umbrafell.Data;
using Umbrafell.Desktop.Tests.Lobby;
using Umbrafell.Stages;

namespace Umbrafell.Desktop.Tests.Stages;

/// <summary>
/// The real program and its back end: a returning player at account level 15, where the tower opens, climbs its
/// first floor with the mouse (the tower's button on the home screen, its start, the party, a battle on auto-play,
/// the result) and the tower then offers the second floor; the server's save holds the floor reached. Back home, the
/// level the floor's win reached shows its popup. The account level is given to the save before the start (the
/// server's in-process seeding), since playing there would take the test many battles. Pictures: lobby-shots/tower-*.
/// </summary>
public sealed class TowerClimbWindowTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"umbrafell-tower-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public const int TowerLevel = 15;

    static void Gather(SaveData save)
    {
        ReturningPlayer.SkipTutorials(save);
        save.gameProgress.playerLevel = TowerLevel;
        // One experience short of the next level: the floor's win reaches it.
        save.gameProgress.playerExp = Umbrafell.Heroes.PlayerLevelSystem.GetPlayerExpTable()[TowerLevel] - 1;
        save.UnlockEpisodeIfNotExists(EpisodeType.InfiniteTower);
        save.gameSettings.autoPlay = true;
        // The starting heroes, grown enough for the first floor.
        foreach (var hero in save.unitSaveData!)
        {
            hero.rank = 5;
            hero.level = 50;
        }
    }

    [DisplayFact]
    public void A_player_at_level_15_climbs_the_towers_first_floor()
    {
        var playerId = ReturningPlayer.Prepare(_folder, "en-US", Gather).GetAwaiter().GetResult();
        using (var run = new LobbyWindowTests.Run(_folder))
        {
            run.WaitFor("[GameStartManager] game-ready");
            Thread.Sleep(1500);
            LobbyWindowTests.Run.Click(640, 563);              // start
            run.WaitFor("state LobbyIdleState");
            run.WaitFor("[LobbyManager] entry: arena sync");
            Thread.Sleep(1500);
            run.Shot("tower-01-lobby-level-15");
            ReturningPlayer.ClickUntil(run, 1095, 302, "state InfiniteTowerState");   // the tower on the home screen, open at this level
            Thread.Sleep(1200);
            run.Shot("tower-02-first-floor");
            ReturningPlayer.ClickUntil(run, 640, 562, "state PopStageDeployUnitState");   // start: the party deploy popup
            Thread.Sleep(900);
            foreach (var x in new[] { 100, 212, 325, 437 }) { LobbyWindowTests.Run.Click(x, 280); Thread.Sleep(600); }
            run.Shot("tower-03-party");
            LobbyWindowTests.Run.Click(1100, 634);             // the battle, on auto-play
            run.WaitFor("POST /v1/dungeon/enterConsumeEntry");
            run.WaitFor("POST /v1/dungeon/applyBattleResult");
            run.WaitFor("[LobbyManager] entry: arena sync", 2);
            Thread.Sleep(3500);
            run.Shot("tower-04-result");
            LobbyWindowTests.Run.Click(1092, 77);              // close: the tower window is under it
            Thread.Sleep(1500);
            run.Shot("tower-05-second-floor");
            // Home, the level the floor gave shows its popup; its close unlocks nothing at this level.
            int idle = run.Mark("state LobbyIdleState");
            FakeInput.Tap(FakeInput.Escape);                   // the back key goes home from the tower
            run.WaitFor("state LobbyIdleState", idle + 1);
            run.WaitFor($"[PlayerLevelSystem] level {TowerLevel + 1} shown");
            Thread.Sleep(1500);                                // the get button comes after a moment
            run.Shot("tower-06-level-up");
            LobbyWindowTests.Run.Click(640, 495);              // get
            Thread.Sleep(1000);
            run.Shot("tower-07-home");
            Assert.DoesNotContain("tutorial Open", run.Output);
            Assert.Contains(run.Output.Split('\n'), l => l.Contains("POST /v1/dungeon/applyBattleResult", StringComparison.Ordinal) && l.Contains("-> ok", StringComparison.Ordinal));
        }
        var stored = ReturningPlayer.StoredSave(_folder, playerId).GetAwaiter().GetResult()!;
        Assert.Equal(1, StageRules.ProgressRecord(stored, EpisodeType.InfiniteTower).topSubStageNumber);
        Assert.Equal(TowerLevel + 1, stored.gameProgress.playerLevel);
    }
}
