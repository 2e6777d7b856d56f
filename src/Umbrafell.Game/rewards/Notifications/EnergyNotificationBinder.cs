using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Rewards;

/// <summary>
/// Schedules one notification when the game goes to the background: energy full at the moment it will be, or else
/// tomorrow's (or today's) noon reminder; coming back cancels every notification of the game.
/// </summary>
public sealed class EnergyNotificationBinder : NodeComponent
{
    public const int SecondsPerEnergy = 180;
    public const int MinLeadTimeSeconds = 60;

    /// <summary>The device's own local time, not the server-corrected clock.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => EngineServices.Current?.Clock.LocalNow ?? DateTime.Now;

    /// <summary>Puts the binder on a node that lives as long as the game, so a pause in any scene schedules.</summary>
    public static EnergyNotificationBinder Attach(EngineHost host)
    {
        var node = new Node("[Notifications]");
        host.Scenes.KeepAcrossLoads(node);
        return node.Add<EnergyNotificationBinder>();
    }

    protected override void OnCreated()
    {
        LocalNotificationManager.Initialize();
        LocalNotificationManager.CancelAllGameNotifications();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) ScheduleNextNotificationIfPossible(DataManager.Instance?.saveData, LocalNow());
        else LocalNotificationManager.CancelAllGameNotifications();
    }

    /// <summary>What a pause schedules for this save at this local time: nothing while notifications are off.</summary>
    public static void ScheduleNextNotificationIfPossible(SaveData? save, DateTime localNow, Random? random = null)
    {
        if (save?.gameProgress is not { } progress) return;
        if (save.gameSettings is { notification: false }) return;
        if (progress.actionEnergy < progress.maxActionEnergy && TryScheduleEnergyFullNotification(progress.actionEnergy, progress.maxActionEnergy, localNow)) return;
        LocalNotificationManager.ScheduleDailyNoonNotification(NextNoon(localNow), random);
    }

    static bool TryScheduleEnergyFullNotification(long current, long max, DateTime localNow)
    {
        long missing = max - current;
        if (missing <= 0) return false;
        long seconds = missing * SecondsPerEnergy;
        if (seconds < MinLeadTimeSeconds) return false;
        LocalNotificationManager.ScheduleEnergyFullNotification(localNow.AddSeconds(seconds));
        return true;
    }

    /// <summary>Today's noon while it is still to come, else tomorrow's; never one less than a minute away.</summary>
    public static DateTime NextNoon(DateTime localNow)
    {
        var noon = localNow.Date.AddHours(12);
        if (localNow > noon) noon = noon.AddDays(1);
        if ((noon - localNow).TotalSeconds < MinLeadTimeSeconds) noon = noon.AddDays(1);
        return noon;
    }
}
