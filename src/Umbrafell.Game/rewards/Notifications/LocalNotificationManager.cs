using Umbrafell.App;
using Umbrafell.Engine.Platform;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Rewards;

/// <summary>One text of the daily-noon reminder: its string keys and the words used when a key has no text.</summary>
public readonly record struct NoonVariant(string TitleKey, string BodyKey, string FallbackKoTitle, string FallbackEnTitle, string FallbackKoBody, string FallbackEnBody);

/// <summary>
/// The game's local notifications on the device's facility: one channel, the energy-full notice and the daily-noon
/// reminder, each under an id of its own so that scheduling one again replaces it.
/// </summary>
public static class LocalNotificationManager
{
    public const string AndroidChannelId = "umbrafell_default_channel";
    public const int AndroidEnergyNotificationId = 1000;
    public const int AndroidNoonNotificationId = 1001;
    const string Table = "System Message";

    public static readonly NoonVariant[] NoonVariants =
    [
        new("LocalNoti_DailyNoon_Title_1", "LocalNoti_DailyNoon_Body_1", "Umbrafell: 트로피가 위험합니다!", "Umbrafell: Your trophies are under attack!",
            "아레나에서 당신의 트로피가 털리고 있습니다! 지금 참전해 방어하고 되찾으세요!", "Your trophies are being stolen in the Arena! Jump in now to defend and take them back!"),
        new("LocalNoti_DailyNoon_Title_2", "LocalNoti_DailyNoon_Body_2", "Umbrafell: 오늘의 전장 소식", "Umbrafell: Today\u2019s battlefield",
            "잠깐의 복귀만으로도 성장 찬스! 지금 전장에 합류해 주세요.", "A quick return means progress. Join the battle now!"),
        new("LocalNoti_DailyNoon_Title_3", "LocalNoti_DailyNoon_Body_3", "Umbrafell: 점심시간 전투 개시", "Umbrafell: Lunchtime battle",
            "영웅들이 출정을 준비 중입니다. 지금 접속해서 전투를 시작하세요!", "Your heroes are ready to march. Log in and start fighting!"),
        new("LocalNoti_DailyNoon_Title_4", "LocalNoti_DailyNoon_Body_4", "Umbrafell: 보상 놓치지 마세요", "Umbrafell: Don\u2019t miss rewards",
            "오늘도 보상/성장이 기다립니다. 짧게라도 들러주세요!", "Rewards and progress await today. Drop by even for a moment!"),
        new("LocalNoti_DailyNoon_Title_5", "LocalNoti_DailyNoon_Body_5", "Umbrafell: 전장이 다시 뜨겁습니다", "Umbrafell: The battlefield heats up",
            "전장의 열기가 다시 타오릅니다. 지금 복귀해 전황을 바꿔보세요!", "The battle is heating up again. Return now and turn the tide!"),
    ];

    // The facility the channel was registered with: a facility given later (tests) registers it again.
    static ILocalNotifications? _initialized;

    static ILocalNotifications Facility => PlatformStandIns.Notifications;

    public static void Initialize()
    {
        if (ReferenceEquals(_initialized, Facility)) return;
        _initialized = Facility;
        Facility.RegisterChannel(new NotificationChannel(AndroidChannelId, "Umbrafell Notifications", "게임 알림", NotificationImportance.Default,
            EnableLights: true, EnableVibration: true));
    }

    public static void CancelAllGameNotifications()
    {
        Facility.CancelAllScheduled();
        Facility.CancelAllDisplayed();
    }

    public static void CancelEnergyNotification() => Cancel(AndroidEnergyNotificationId);

    public static void CancelNoonNotification() => Cancel(AndroidNoonNotificationId);

    static void Cancel(int id)
    {
        Facility.CancelScheduled(id);
        Facility.CancelDisplayed(id);
    }

    public static void ScheduleEnergyFullNotification(DateTime fireTimeLocal)
    {
        Initialize();
        CancelEnergyNotification();
        var title = GetText(Table, "LocalNoti_EnergyFull_Title", "Umbrafell: 액션 에너지 가득!");
        var body = GetText(Table, "LocalNoti_EnergyFull_Body", "액션 에너지가 모두 회복되었습니다. 지금 바로 전장으로 복귀하세요!");
        Facility.Send(new LocalNotification(title, body, fireTimeLocal), AndroidChannelId, AndroidEnergyNotificationId);
    }

    /// <summary>Schedules the reminder once at <paramref name="noonLocal"/> with one of the five texts, picked by <paramref name="random"/>.</summary>
    public static void ScheduleDailyNoonNotification(DateTime noonLocal, Random? random = null)
    {
        Initialize();
        CancelNoonNotification();
        var v = NoonVariants[(random ?? Random.Shared).Next(NoonVariants.Length)];
        var title = GetTextByLanguage(Table, v.TitleKey, v.FallbackKoTitle, v.FallbackEnTitle);
        var body = GetTextByLanguage(Table, v.BodyKey, v.FallbackKoBody, v.FallbackEnBody);
        Facility.Send(new LocalNotification(title, body, noonLocal), AndroidChannelId, AndroidNoonNotificationId);
    }

    /// <summary>The table's text of the key, or the fallback when it has none or the lookup fails.</summary>
    public static string GetText(string table, string key, string fallback)
    {
        try
        {
            var text = LocalizationManager.GetLocalizedText(table, key);
            return string.IsNullOrEmpty(text) ? fallback : text;
        }
        catch (Exception ex)
        {
            Log.Warn("[LocalNotificationManager] Localization failed " + table + "/" + key + ": " + ex.Message);
            return fallback;
        }
    }

    /// <summary><see cref="GetText"/> with the English fallback for an English player, else the Korean one.</summary>
    public static string GetTextByLanguage(string table, string key, string fallbackKo, string fallbackEn)
    {
        bool english;
        try
        {
            english = LocalizationManager.English;
        }
        catch (Exception)
        {
            english = false;
        }
        return GetText(table, key, english ? fallbackEn : fallbackKo);
    }
}
