using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Lobby;

/// <summary>
/// Brings the device's save back to the server's when the player comes home while it is marked stale (a change's
/// reply was lost, or the server answered a change as a repeat). Home is where it is safe to install a downloaded
/// save: every window that held the old save's records is closed, and the windows opened next read the new one. The
/// loading overlay holds presses meanwhile; the download waits for every change in flight to be answered first, or
/// that answer would be applied over a save that holds it already.
/// </summary>
public static class HomeSaveRepair
{
    /// <summary>How long the repair waits for changes in flight before it gives up until the next return home.</summary>
    public const double MaxWaitSeconds = 15;

    static bool _running;

    public static bool IsRunning => _running;

    public static void RunIfStale()
    {
        if (_running || !SnapshotStale.IsSet || CoroutineRunner.Instance is not { } runner) return;
        _running = true;
        runner.StartRoutine(Run());
    }

    static IEnumerator Run()
    {
        var cover = LoadingCover.Take();
        try
        {
            double waited = 0;
            // Twice clear in a row: a caller applies its reply on the frame after the send hands it back.
            for (int clear = 0; clear < 2; clear = GameClient.ChangesInFlight == 0 ? clear + 1 : 0)
            {
                if (waited > MaxWaitSeconds)
                {
                    Log.Warn("[HomeSaveRepair] changes are still in flight; the save is downloaded at the next return home.");
                    yield break;
                }
                waited += EngineHost.Current?.Clock.RealDelta ?? 0;
                yield return null;
            }
            bool installed = false;
            yield return FirestoreExistingUserLoader.RunOnce(() => installed = true,
                error => Log.Warn("[HomeSaveRepair] the save could not be downloaded: " + error));
            if (!installed) yield break;
            Log.Info("[HomeSaveRepair] the server's save is installed.");
            EconomyManager.NotifyCurrencyChanged();
            RedDotManager.TryRefreshAll();
            Rewards.TavernRedDot.Refresh();
        }
        finally
        {
            LoadingCover.Release(cover);
            _running = false;
        }
    }
}
