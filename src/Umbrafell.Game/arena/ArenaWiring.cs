namespace Umbrafell.Arena;

/// <summary>What the rest of the game asks of the arena, connected to the arena's own code.</summary>
public static class ArenaWiring
{
    public static void Install(Data.StaticGameData? data = null)
    {
        var arena = ArenaManager.Instance ??= new ArenaManager();
        if (data is not null) arena.rewardDatas = [.. data.arenaWeeklyRewards.rewardDatas];
        ArenaHooks.SyncDefenceOncePerLogin = ArenaDefenceLoginSyncSender.FireAndForgetSyncOncePerLogin;
        ArenaHooks.ResetLoginSessionGate = ArenaDefenceLoginSyncSender.ResetLoginSessionGate;
        ArenaHooks.ConfirmDefence = ArenaDefenceConfirmSender.FireAndForgetConfirm;
        ArenaHooks.EnsureTrophyRegistered = static done => ArenaLeaderboardBootstrap.EnsureArenaTrophyRegistered(r => done(r.ok));
    }

    /// <summary>The arena's process-wide state back to a fresh start: one test's login is not the next one's.</summary>
    public static void ResetForTests()
    {
        ArenaLeaderboardBootstrap.ResetForTests();
        ArenaDefenceLoginSyncSender.ResetLoginSessionGate();
        ServerArenaApi.SetCurrentBatchId("");
        ArenaCooldownState.SetRemainingSec(0);
        ArenaWarmUpService.Clear();
        ArenaAttackSessionCache.ResetForTests();
        ArenaWindowInformation.ResetForTests();
    }
}
