using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Stages;

/// <summary>
/// A battle left when the program closed counts as lost, as a retreat does. When the battle begins its defeat is put
/// in the battle outbox ahead of time, so the next start delivers it like any owed result (the stage result bound to
/// the start, or the arena report with the fight's token), and a marker remembers to tell the player. The battle's
/// own end takes both back.
/// </summary>
public static class AbandonedBattle
{
    public const string FileName = "battle_running_v1.json";
    public const float ArenaReportTimeoutSec = 8f;

    public sealed class Marker
    {
        public string kind { get; set; } = "";
        public string key { get; set; } = "";
        public long createdUtc { get; set; }
    }

    public static string FilePath => Data.LocalSnapshotStore.Folder.FilePath(FileName);

    /// <summary>The battle of a stage start begins: its defeat is owed until its end says otherwise.</summary>
    public static void BeginStage(UfDungeonApplyBattleResultApi.Req defeat)
    {
        if (string.IsNullOrEmpty(defeat.OpId)) return;
        BattleOutboxStore.Upsert(BattleOutboxStore.DungeonApply, defeat.OpId, StageHttp.ToJson(defeat));
        Write(new Marker { kind = BattleOutboxStore.DungeonApply, key = defeat.OpId, createdUtc = StageHttp.UnixNow() });
    }

    /// <summary>An arena fight begins with its token: a lost report is owed until the fight's own report replaces it.</summary>
    public static void BeginArena(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        BattleOutboxPump.SaveArenaPending(token, isVictory: false, ArenaReportTimeoutSec);
        Write(new Marker { kind = BattleOutboxStore.ArenaReport, key = token, createdUtc = StageHttp.UnixNow() });
    }

    /// <summary>
    /// The battle ended in play: the defeat stored ahead is dropped (a stage result owes its own entry by now; an
    /// arena report replaced it under the same token) and nothing is left to tell.
    /// </summary>
    public static void End()
    {
        if (Read() is { kind: BattleOutboxStore.DungeonApply } marker) BattleOutboxStore.Remove(marker.kind, marker.key);
        Clear();
    }

    /// <summary>At the next start: a battle that never reached its end is told to the player once.</summary>
    public static bool TellIfAbandoned()
    {
        if (Read() is null) return false;
        Clear();
        UISystemMessageUtil.ShowSystemMessage("Battle_AbandonedCountedAsDefeat");
        return true;
    }

    public static Marker? Read()
    {
        var path = FilePath;
        try
        {
            if (!FileStore.Exists(path)) return null;
            var marker = JsonSerializer.Deserialize<Marker>(FileStore.ReadAllText(path, 64 << 10));
            return marker is { kind.Length: > 0, key.Length: > 0 } ? marker : null;
        }
        catch (Exception ex)
        {
            Log.Warn($"[AbandonedBattle] The running-battle marker could not be read: {ex.Message}");
            return null;
        }
    }

    static void Write(Marker marker)
    {
        try
        {
            FileStore.WriteAllText(FilePath, JsonSerializer.Serialize(marker));
        }
        catch (Exception ex)
        {
            Log.Warn($"[AbandonedBattle] The running-battle marker could not be written: {ex.Message}");
        }
    }

    static void Clear()
    {
        try
        {
            FileStore.Delete(FilePath);
        }
        catch (Exception ex)
        {
            Log.Warn($"[AbandonedBattle] The running-battle marker could not be removed: {ex.Message}");
        }
    }
}
