/*
 * Checks which notification a pause schedules and when it fires, what a resume removes, and which
 * language the noon reminder uses. The code under test works through static hooks, so the
 * constructor puts in a recording device and empty string tables, and Dispose puts the earlier
 * ones back. Most tests pass the time and the save in directly; one adds the binder to the running
 * host to follow a real pause and resume.
 */
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Localization;
using Umbrafell.Engine.Platform;
using Umbrafell.Game.Tests.App;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>What a pause schedules (energy full or the noon reminder), what a resume cancels, and the reminder's words.</summary>
[Collection(AppHostCollection.Name)]
public sealed class LocalNotificationTests : AppHostTest
{
    readonly LogNotifications _device = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these three hold the values from
    /// before this class replaces anything.
    /// </summary>
    readonly ILocalNotifications _previousDevice = PlatformStandIns.Notifications;
    readonly StringTables _previousTables = LocalizationManager.Tables;
    readonly Func<PlayerSettingsView?>? _previousSettings = PlayerSettings.Source;

    public LocalNotificationTests()
    {
        PlatformStandIns.Notifications = _device;
        // Empty tables force the built-in words; entries left by another test would win over them.
        LocalizationManager.Tables = new StringTables();
    }

    public override void Dispose()
    {
        // These hooks are static and outlive the test, so leaving them changed would affect
        // whichever test runs next.
        PlatformStandIns.Notifications = _previousDevice;
        LocalizationManager.Tables = _previousTables;
        PlayerSettings.Source = _previousSettings;
        base.Dispose();
    }

    /// <summary>
    /// Makes the random choice of message predictable. It ignores the upper bound, so the index
    /// must be one that exists.
    /// </summary>
    sealed class Pick(int index) : Random
    {
        public override int Next(int maxValue) => index;
    }

    static SaveData Save(int energy, int max, bool notificationsOn = true)
    {
        var save = new SaveData();
        save.gameProgress.actionEnergy = energy;
        save.gameProgress.maxActionEnergy = max;
        save.gameSettings.notification = notificationsOn;
        return save;
    }

    /// <summary>
    /// Midnight of a fixed day; the tests add a time of day to it, so nothing depends on the
    /// machine's clock.
    /// </summary>
    static readonly DateTime Day = new(2026, 3, 10);

    /// <summary>
    /// Each missing energy takes 180 seconds: one missing at 10:00 gives 10:03, twenty missing at
    /// 23:00 give midnight. Full or overfull energy gives the next noon instead. A noon one minute
    /// away is still used, but one 30 seconds away moves to the next day, as does noon itself.
    /// </summary>
    [Theory]
    [InlineData(79, 80, "10:00:00", 1000, "2026-03-10 10:03:00")]
    [InlineData(60, 80, "23:00:00", 1000, "2026-03-11 00:00:00")]
    [InlineData(80, 80, "11:59:00", 1001, "2026-03-10 12:00:00")]
    [InlineData(80, 80, "11:59:30", 1001, "2026-03-11 12:00:00")]
    [InlineData(80, 80, "12:00:00", 1001, "2026-03-11 12:00:00")]
    [InlineData(80, 80, "12:00:01", 1001, "2026-03-11 12:00:00")]
    [InlineData(95, 80, "08:00:00", 1001, "2026-03-10 12:00:00")]
    public void A_pause_schedules_energy_full_while_energy_is_missing_else_the_next_noon(int energy, int max, string time, int id, string fires)
    {
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(Save(energy, max), Day + TimeSpan.Parse(time));
        var (notification, channel) = Assert.Single(_device.Scheduled, kv => kv.Key == id).Value;
        // Together with the line above this shows that the two kinds exclude each other within one
        // pause.
        Assert.Single(_device.Scheduled);
        Assert.Equal(DateTime.Parse(fires), notification.FireTimeLocal);
        Assert.Equal(LocalNotificationManager.AndroidChannelId, channel);
        // Android shows no notification whose channel was not registered, so the channel has to
        // exist as well as be named.
        Assert.Contains(_device.Channels, c => c.Id == LocalNotificationManager.AndroidChannelId);
    }

    [Fact]
    public void Notifications_switched_off_schedule_nothing_and_a_resume_still_cancels_everything()
    {
        var binder = new Node("Notifications").Add<EnergyNotificationBinder>(b => b.LocalNow = () => Day.AddHours(9));
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(Save(10, 80, notificationsOn: false), Day.AddHours(9));
        // A missing save is accepted and schedules nothing.
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(null, Day.AddHours(9));
        Assert.Empty(_device.Scheduled);

        // Each schedule replaces its own id; a resume takes every one away.
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(Save(10, 80), Day.AddHours(9));
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(Save(79, 80), Day.AddHours(9));
        EnergyNotificationBinder.ScheduleNextNotificationIfPossible(Save(80, 80), Day.AddHours(9));
        Assert.Equal([1000, 1001], _device.Scheduled.Keys.Order());
        // The second call left one energy missing, so 180 seconds. Had the first call's 70 missing
        // stayed, the time would be 12:30 and not 09:03.
        Assert.Equal(Day.AddHours(9).AddSeconds(180), _device.Scheduled[1000].Notification.FireTimeLocal);
        // Minimised and back (the binder's own save read finds none here, so its pause adds nothing).
        Host.Pause(true);
        // One frame is stepped after each change so that the binder gets to see it.
        Host.Step(0.02);
        Assert.Equal(2, _device.Scheduled.Count);
        Host.Pause(false);
        Host.Step(0.02);
        Assert.Empty(_device.Scheduled);
        binder.Node.Destroy();
    }

    [Theory]
    [InlineData("en-US", "Umbrafell: Lunchtime battle", "Your heroes are ready to march. Log in and start fighting!")]
    [InlineData("ko-KR", "Umbrafell: 점심시간 전투 개시", "영웅들이 출정을 준비 중입니다. 지금 접속해서 전투를 시작하세요!")]
    [InlineData(null, "Umbrafell: 점심시간 전투 개시", "영웅들이 출정을 준비 중입니다. 지금 접속해서 전투를 시작하세요!")]
    public void Without_a_table_entry_the_reminder_speaks_the_players_language(string? locale, string title, string body)
    {
        PlayerSettings.Source = () => new PlayerSettingsView(true, true, locale);
        // Index 2 picks the third message, whose table keys end in 3.
        LocalNotificationManager.ScheduleDailyNoonNotification(Day.AddHours(12), new Pick(2));
        var notification = _device.Scheduled[LocalNotificationManager.AndroidNoonNotificationId].Notification;
        Assert.Equal((title, body), (notification.Title, notification.Body));

        // A table entry wins over either fallback.
        LocalizationManager.Tables.Set("ko-KR", "System Message", "LocalNoti_DailyNoon_Title_3", "점심 전투");
        // The entry now wins even for the en-US player: the table's own selected language decides
        // here, and the player's setting counts only for the fallback words.
        LocalizationManager.Tables.Select("ko-KR");
        LocalNotificationManager.ScheduleDailyNoonNotification(Day.AddHours(12), new Pick(2));
        Assert.Equal("점심 전투", _device.Scheduled[LocalNotificationManager.AndroidNoonNotificationId].Notification.Title);
    }
}
