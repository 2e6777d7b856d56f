using System.Collections;
using System.Text.Json.Nodes;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;

namespace Umbrafell.Backend;

/// <summary>Downloads the player's whole state, installs it and keeps the downloaded text as the snapshot.</summary>
public static class FirestoreExistingUserLoader
{
    public static IEnumerator RunOnce(Action? onReady, Action<string>? onErr)
    {
        string? raw = null, error = null;
        var marks = SnapshotStale.Marks;
        yield return FirestoreLoadManager.LoadMe(text => raw = text, text => error = text);
        if (!string.IsNullOrEmpty(error))
        {
            onErr?.Invoke(error);
            yield break;
        }
        if (string.IsNullOrEmpty(raw))
        {
            onErr?.Invoke("LoadMe returned empty body.");
            yield break;
        }
        try
        {
            var payload = JsonTree.Parse(raw) as JsonObject;
            var save = FirestorePayloadApplierV1.BuildSaveDataFromPayload(payload!);
            DataManager.EnsureInstance().SetSaveData(save);
            SnapshotOwner.Store(raw);
            SnapshotStale.ClearAfterDownload(marks);
        }
        catch (Exception ex)
        {
            onErr?.Invoke("Apply payload failed: " + ex.Message);
            yield break;
        }
        onReady?.Invoke();
    }
}

/// <summary>The new player's first save, sent once; the sent text becomes the snapshot.</summary>
public static class FirestoreBootstrapSender
{
    public static IEnumerator RunOnceWithSave(SaveData save, Action<string>? onOkRaw, Action<string>? onErr)
    {
        string payload;
        try
        {
            payload = FirestorePayloadBuilderV1.BuildPayloadJson(save, UfTimeService.DeviceUtcNow);
        }
        catch (Exception ex)
        {
            onErr?.Invoke("BuildPayloadJson failed: " + ex.Message);
            yield break;
        }
        string? reply = null, error = null;
        bool done = false;
        yield return FirestoreLoadManager.BootstrapWithPayload(payload, text => { reply = text; done = true; }, text => { error = text; done = true; });
        if (!done) yield break;
        if (error is not null)
        {
            onErr?.Invoke(error);
            yield break;
        }
        SnapshotOwner.Store(payload);
        onOkRaw?.Invoke(reply ?? "");
    }
}

/// <summary>
/// Which player the snapshot belongs to: save versions count per player, so a snapshot of another account on this
/// device could match by chance. Written with each snapshot the login stores, checked before one is used.
/// </summary>
public static class SnapshotOwner
{
    public const string PrefKey = "SNAPSHOT_OWNER_V1";

    public static void Store(string payloadJson)
    {
        LocalSnapshotStore.SavePayloadDir(payloadJson);
        var player = Platform.PlatformClient.PlayerId;
        var prefs = PlayFabEnv.Prefs;
        if (string.IsNullOrEmpty(player)) prefs.DeleteKey(PrefKey);
        else prefs.SetString(PrefKey, player);
        prefs.Save();
    }

    public static bool IsCurrentPlayer()
    {
        var player = Platform.PlatformClient.PlayerId;
        return !string.IsNullOrEmpty(player) && PlayFabEnv.Prefs.GetString(PrefKey) == player;
    }
}
