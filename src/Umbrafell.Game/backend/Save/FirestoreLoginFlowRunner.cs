/*
 * Runs the login's choice of save source as one routine. Run asks the server whether the player
 * exists and at which save version, pumps the battle outbox, then tries the local snapshot and
 * falls back to a full download. Each step needs the result of the one before, and each exit
 * reports through one of the three callbacks. The day key kept in the preferences records the last
 * full download.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Umbrafell.Data;
using Umbrafell.Foundation.Json;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Backend;

/// <summary>
/// Decides, right after the platform login, where the device's state comes from: a new player is onboarded; an
/// existing one has stored battle results delivered, then uses the snapshot when its version equals the server's
/// (and it is this player's, and not marked stale), else downloads the state.
/// </summary>
public static class FirestoreLoginFlowRunner
{
    public const string PrefLastFullLoadDay = "LAST_FULLLOAD_LOCAL_DAY_V1";

    public static IEnumerator Run(Action? onNewUserDetected, Action? onExistingUserReady, Action<string>? onErr)
    {
        long serverSaveVersion = 0;
        bool? exists = null;
        string rawExists = "", errMsg = "";
        yield return FirestoreLoadManager.Exists((e, raw) => { exists = e; rawExists = raw; }, text => errMsg = text ?? "");
        if (errMsg.Length > 0)
        {
            onErr?.Invoke("Exists failed: " + errMsg);
            yield break;
        }
        // Reached when neither callback left a usable result, which must not be read as a new
        // player.
        if (exists is null)
        {
            onErr?.Invoke("Exists failed: no result.");
            yield break;
        }
        if (rawExists.Length > 0)
        {
            try
            {
                // A reply without a readable saveVersion counts as version 0.
                serverSaveVersion = FirestoreLoadManager.ReadLongSafe((JsonTree.Parse(rawExists) as JsonObject)?["saveVersion"]);
            }
            catch (Exception ex)
            {
                onErr?.Invoke("Exists parse failed: " + ex.Message);
                yield break;
            }
        }
        if (exists == false)
        {
            onNewUserDetected?.Invoke();
            yield break;
        }

        bool anyApplied = false;
        // Must come before the snapshot is considered: an applied result changes the server's
        // state, so neither the snapshot nor the version read above can be relied on. Pump errors
        // are ignored here and do not stop the login.
        yield return BattleOutboxPump.PumpOnce(applied => anyApplied = applied, _ => { });

        if (!anyApplied && TryUseSnapshot(serverSaveVersion))
        {
            onExistingUserReady?.Invoke();
            yield break;
        }
        yield return FirestoreExistingUserLoader.RunOnce(() =>
        {
            // Marked only after a download that was installed; using the snapshot leaves the day
            // key as it was.
            MarkFullLoadedToday();
            onExistingUserReady?.Invoke();
        }, onErr);
    }

    /// <summary>Installs the snapshot when it is this player's and of the server's version; a broken one is deleted.</summary>
    static bool TryUseSnapshot(long serverSaveVersion)
    {
        if (SnapshotStale.IsSet)
        {
            Log.Info("[FirestoreLoginFlow] The snapshot may lack a change whose outcome was unknown; downloading.");
            return false;
        }
        if (!LocalSnapshotStore.TryLoadPayload(out var snapshot) || string.IsNullOrEmpty(snapshot)) return false;
        if (!SnapshotOwner.IsCurrentPlayer())
        {
            Log.Info("[FirestoreLoginFlow] The snapshot on this device is not this player's; downloading.");
            return false;
        }
        try
        {
            var payload = JsonTree.Parse(snapshot) as JsonObject;
            // A version mismatch keeps the stored snapshot; only an exception in this block
            // deletes it.
            if (FirestoreLoadManager.ReadLongSafe(payload?["saveVersion"]) != serverSaveVersion) return false;
            // The save is built in full before it is installed, so a snapshot that fails to build
            // leaves the current save in place.
            var save = FirestorePayloadApplierV1.BuildSaveDataFromPayload(payload!);
            DataManager.EnsureInstance().SetSaveData(save);
            Log.Info($"[FirestoreLoginFlow] Snapshot of version {serverSaveVersion} used.");
            return true;
        }
        catch (Exception ex)
        {
            Log.Warn($"[FirestoreLoginFlow] Snapshot unusable, deleted: {ex.Message}");
            LocalSnapshotStore.Clear();
            return false;
        }
    }

    /// <summary>
    /// The day follows the device's local time, and the invariant culture keeps the key the same
    /// when the device language changes.
    /// </summary>
    public static string GetTodayLocalKey() => UfTimeService.ToDeviceLocal(UfTimeService.DeviceUtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// With no day stored the preference reads as an empty text, which never equals a day key.
    /// </summary>
    public static bool IsFullLoadedToday() =>
        string.Equals(PlayFabEnv.Prefs.GetString(PrefLastFullLoadDay, ""), GetTodayLocalKey(), StringComparison.Ordinal);

    public static void MarkFullLoadedToday()
    {
        PlayFabEnv.Prefs.SetString(PrefLastFullLoadDay, GetTodayLocalKey());
        PlayFabEnv.Prefs.Save();
    }
}
