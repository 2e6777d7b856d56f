using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>
/// Whether the device's save may lack a change the server made: set when a change's outcome stayed unknown or the
/// server answered a change as a repeat of one this process never saw succeed. While it is set the snapshot is not
/// trusted whatever its version: the next start, lobby entry and return to the home screen download the save, and a
/// download clears it.
/// Kept in the preferences beside the snapshot's owner, so it outlives a restart.
/// </summary>
public static class SnapshotStale
{
    public const string PrefKey = "SNAPSHOT_STALE_V1";

    static int _marks;

    /// <summary>How many marks this process made: a download clears the flag only when none came while it ran.</summary>
    public static int Marks => Volatile.Read(ref _marks);

    public static bool IsSet
    {
        get
        {
            try
            {
                return PlayFabEnv.Prefs.GetInt(PrefKey, 0) != 0;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>Marks the save stale; <paramref name="why"/> goes to the log.</summary>
    public static void Mark(string why)
    {
        Interlocked.Increment(ref _marks);
        try
        {
            var prefs = PlayFabEnv.Prefs;
            if (prefs.GetInt(PrefKey, 0) == 0) Log.Warn($"[SnapshotStale] The save may lack a change ({why}); the next load downloads it.");
            prefs.SetInt(PrefKey, 1);
            prefs.Save();
        }
        catch (InvalidOperationException)
        {
            // No engine services: nothing is stored on this device to distrust.
        }
    }

    /// <summary>
    /// A download begun after mark number <paramref name="marksAtStart"/> installed the server's save: the device
    /// holds every change again, unless another change became unknown meanwhile.
    /// </summary>
    public static void ClearAfterDownload(int marksAtStart)
    {
        if (Marks != marksAtStart) return;
        try
        {
            var prefs = PlayFabEnv.Prefs;
            if (prefs.GetInt(PrefKey, 0) == 0) return;
            prefs.DeleteKey(PrefKey);
            prefs.Save();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
