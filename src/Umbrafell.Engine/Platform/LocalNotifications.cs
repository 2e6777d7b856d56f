using System.Globalization;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Platform;

public enum NotificationImportance { Low, Default, High }

/// <summary>A notification channel as it is registered.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance, bool EnableLights, bool EnableVibration);

/// <summary>One notification: what it says and when it fires, in the device's local time.</summary>
public sealed record LocalNotification(string Title, string Body, DateTime FireTimeLocal);

/// <summary>The device's local notifications: channels, sends with an explicit id, and cancellations.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);
    void Send(LocalNotification notification, string channelId, int id);
    void CancelScheduled(int id);
    void CancelDisplayed(int id);
    void CancelAllScheduled();
    void CancelAllDisplayed();
}

/// <summary>
/// The desktop's notifications: nothing is shown, but the schedule is kept in memory, where tests read it, and
/// every call is logged.
/// </summary>
public sealed class LogNotifications : ILocalNotifications
{
    public List<NotificationChannel> Channels { get; } = new();

    /// <summary>What is scheduled now, by id.</summary>
    public Dictionary<int, (LocalNotification Notification, string ChannelId)> Scheduled { get; } = new();

    public void RegisterChannel(NotificationChannel channel)
    {
        Channels.RemoveAll(c => c.Id == channel.Id);
        Channels.Add(channel);
        Log.Info($"[Notifications] channel {channel.Id} registered");
    }

    public void Send(LocalNotification notification, string channelId, int id)
    {
        Scheduled[id] = (notification, channelId);
        Log.Info($"[Notifications] {id} on {channelId} at {notification.FireTimeLocal.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}: {notification.Title}");
    }

    public void CancelScheduled(int id)
    {
        if (Scheduled.Remove(id)) Log.Info($"[Notifications] {id} cancelled");
    }

    // Nothing is ever displayed on the desktop.
    public void CancelDisplayed(int id) { }

    public void CancelAllScheduled()
    {
        if (Scheduled.Count > 0) Log.Info("[Notifications] all cancelled");
        Scheduled.Clear();
    }

    public void CancelAllDisplayed() { }
}
