using Umbrafell.Data;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Arena;

/// <summary>
/// Sends the defence party as the device saved it whenever the player confirms it (and once after a new
/// player's first start). Nobody waits: a failure is only logged, and the next confirm sends again.
/// </summary>
public static class ArenaDefenceConfirmSender
{
    public const string DefenceKey = DungeonKey.ArenaDefence;

    public static void FireAndForgetConfirm(string dungeonKey) => _ = ConfirmAsync(dungeonKey);

    public static async Task ConfirmAsync(string dungeonKey)
    {
        try
        {
            // The record exists on the device at once; its server copy follows on its own.
            _ = EpisodeDataManager.EnsureDungeonSaveData(dungeonKey);
            var res = await ServerArenaApi.ConfirmDefenceDeckAsync(new ConfirmDefenceDeckRequest
            {
                OpId = ServerArenaApi.MakeOpId(), DungeonKey = dungeonKey, UnitIds = ReadSlots5FromLocalDungeonSave(dungeonKey), Debug = false,
            });
            if (!res.Ok)
            {
                Log.Warn($"[ArenaDefenceConfirmSender] The defence deck of {dungeonKey} was not confirmed: {res.Error} {res.ErrorDetail}");
                return;
            }
            if (res.SaveVersion <= 0) return;
            try
            {
                LocalSnapshotStore.ApplySaveVersion(res.SaveVersion, "ArenaDefence ConfirmAsync");
                LocalSnapshotStore.SavePayload("ArenaDefenceConfirm");
            }
            catch (Exception ex)
            {
                Log.Warn($"[ArenaDefenceConfirmSender] The confirmed version was not stored: {ex.Message}");
            }
        }
        catch (Exception ex)
        {
            Log.Warn($"[ArenaDefenceConfirmSender] The confirmation failed: {ex.Message}");
        }
    }

    /// <summary>Five slots, each a trimmed hero id or null; a missing record is five empty slots.</summary>
    public static List<string?> ReadSlots5FromLocalDungeonSave(string dungeonKey)
    {
        var record = DataManager.Instance?.saveData?.dungeonSaveData?.FirstOrDefault(d => d != null && string.Equals(d.dungeonKey, dungeonKey, StringComparison.Ordinal));
        var slots = new List<string?>(ArenaSlots.Count);
        for (int i = 0; i < ArenaSlots.Count; i++)
        {
            var id = record?.unitIds != null && i < record.unitIds.Length ? (record.unitIds[i] ?? "").Trim() : "";
            slots.Add(id.Length == 0 ? null : id);
        }
        return slots;
    }
}

/// <summary>Asks the server once per login to take the defence snapshot again from the save.</summary>
public static class ArenaDefenceLoginSyncSender
{
    static int _sentThisLoginSession;

    public static void ResetLoginSessionGate() => Interlocked.Exchange(ref _sentThisLoginSession, 0);

    public static void FireAndForgetSyncOncePerLogin()
    {
        if (Interlocked.Exchange(ref _sentThisLoginSession, 1) != 1) _ = SyncAsync();
    }

    public static void ForceFireAndForget() => _ = SyncAsync();

    public static async Task SyncAsync()
    {
        try
        {
            await ServerArenaApi.SyncDefenceOnLoginAsync(new DefenceSyncLoginRequest
            {
                OpId = "arena_login_sync_" + ServerArenaApi.MakeOpId(), Debug = ServerArenaApi.DevelopmentBuild,
            });
        }
        catch (Exception ex)
        {
            Log.Warn($"[ArenaDefenceLoginSyncSender] The sync failed: {ex.Message}");
        }
    }
}
