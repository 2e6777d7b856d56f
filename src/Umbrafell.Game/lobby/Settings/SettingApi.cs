/*
 * Sends the settings' changes to the server and turns each answer, failure or missing answer into
 * one result record. The nickname and profile-hero calls are coroutines that report through a
 * callback. The locale and toggle calls return tasks and first pass a SettingThrottle: a call that
 * may go runs Send at once, while one inside the window is answered as "Throttled" and its value
 * is sent when the window ends. Successful answers that change the save hand their save version to
 * LocalSnapshotStore; the nickname precheck does not.
 */
using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Data;

namespace Umbrafell.Lobby;

/// <summary>The nickname and profile-hero calls of the settings.</summary>
public static class SettingApi
{
    // The wire records: public fields, as the game's serializer writes and reads them.
    public sealed class NickReq { public string nickname = ""; public bool debug; }
    /// <summary>
    /// Both nickname calls read this one shape: the precheck uses unchanged, cost and goldLeft, the
    /// finalize call uses saveVersion and displayName as well.
    /// </summary>
    public sealed class NicknameChangeRes { public bool ok; public long saveVersion; public bool unchanged; public string displayName = ""; public int goldLeft; public int cost; public string serverNowUtc = ""; public string error = ""; public string errorDetail = ""; }
    public sealed class ProfileReq { public string unitName = ""; public bool debug; }
    public sealed class ProfileUnitSetRes { public bool ok; public long saveVersion; public string profileUnit = ""; public string serverNowUtc = ""; public string error = ""; public string errorDetail = ""; }
    public sealed class LocaleReq { public string locale = ""; public bool debug; }
    public sealed class LocaleRes { public bool ok; public long saveVersion; public string error = ""; public string errorDetail = ""; public string serverNowUtc = ""; public string locale = ""; }
    public sealed class ToggleReq { public string key = ""; public bool value; public bool debug; }
    public sealed class ToggleRes { public bool ok; public long saveVersion; public string error = ""; public string errorDetail = ""; }

    public sealed record NickPrecheckRes(bool ok, bool ready, bool unchanged, string error, string errorDetail, int min, int max, int need, int have, string currency);
    public sealed record NickFinalizeRes(bool ok, long saveVersion, string displayName, int goldLeft, string currency, int cost, string serverNowUtc, string error, string errorDetail);
    public sealed record SetProfileUnitRes(bool ok, long saveVersion, string profileUnit, string serverNowUtc, string error, string errorDetail);

    public static class Paths
    {
        public const string NicknamePrecheck = Backend.Contracts.SettingRoutes.NicknamePrecheck;
        public const string NicknameFinalize = Backend.Contracts.SettingRoutes.NicknameFinalize;
        public const string ProfileUnit = Backend.Contracts.SettingRoutes.ProfileUnit;
        public const string Locale = Backend.Contracts.SettingRoutes.Locale;
        public const string Toggle = Backend.Contracts.SettingRoutes.Toggle;
    }

    /// <summary>
    /// Asks about a nickname without applying a save version, unlike NicknameFinalize. A null
    /// nickname is sent as an empty string.
    /// </summary>
    public static IEnumerator NicknamePrecheck(string? nickname, Action<NickPrecheckRes>? cb, bool debug = false)
    {
        NickPrecheckRes? outcome = null;
        // Ready needs an accepted answer and a name that differs: ok = true with unchanged = true
        // gives ready = false. The price becomes need and the gold becomes have; min and max are 0
        // on every path, so they carry no length limits.
        yield return UfCloudRunApiUtil.PostJson<NickReq, NicknameChangeRes>(Paths.NicknamePrecheck,
            new NickReq { nickname = nickname ?? "", debug = debug },
            r => outcome = new NickPrecheckRes(r.ok, r.ok && !r.unchanged, r.unchanged, r.error, r.errorDetail, 0, 0, r.cost, r.goldLeft, "GD"),
            (e, d) => outcome = new NickPrecheckRes(false, false, false, e, d, 0, 0, 0, 0, ""));
        // When neither handler has set an outcome, the caller still gets an answer, with
        // "NetworkError" as its error.
        cb?.Invoke(outcome ?? new NickPrecheckRes(false, false, false, "NetworkError", "", 0, 0, 0, 0, ""));
    }

    public static IEnumerator NicknameFinalize(string? nickname, Action<NickFinalizeRes>? cb, bool debug = false)
    {
        NickFinalizeRes? outcome = null;
        yield return UfCloudRunApiUtil.PostJson<NickReq, NicknameChangeRes>(Paths.NicknameFinalize,
            new NickReq { nickname = nickname ?? "", debug = debug },
            r => outcome = new NickFinalizeRes(r.ok, r.saveVersion, r.displayName, r.goldLeft, "GD", r.cost, r.serverNowUtc, r.error, r.errorDetail),
            (e, d) => outcome = new NickFinalizeRes(false, 0, "", 0, "", 0, "", e, d));
        var result = outcome ?? new NickFinalizeRes(false, 0, "", 0, "", 0, "", "NetworkError", "");
        // The callback runs before the save version is applied, so code inside it must not count
        // on the new version being in place yet.
        cb?.Invoke(result);
        if (result.ok) LocalSnapshotStore.ApplySaveVersion(result.saveVersion, "Nick Name");
    }

    /// <summary>
    /// Follows the same path as NicknameFinalize: one outcome, then the callback, then the save
    /// version if the server accepted. A null unit name is sent as an empty string.
    /// </summary>
    public static IEnumerator SetProfileUnit(string? unitName, Action<SetProfileUnitRes>? cb, bool debug = false)
    {
        SetProfileUnitRes? outcome = null;
        yield return UfCloudRunApiUtil.PostJson<ProfileReq, ProfileUnitSetRes>(Paths.ProfileUnit,
            new ProfileReq { unitName = unitName ?? "", debug = debug },
            r => outcome = new SetProfileUnitRes(r.ok, r.saveVersion, r.profileUnit, r.serverNowUtc, r.error, r.errorDetail),
            (e, d) => outcome = new SetProfileUnitRes(false, 0, "", "", e, d));
        var result = outcome ?? new SetProfileUnitRes(false, 0, "", "", "NetworkError", "");
        cb?.Invoke(result);
        if (result.ok) LocalSnapshotStore.ApplySaveVersion(result.saveVersion, "SetProfileUnit");
    }
}

/// <summary>The game language on the server; language calls within 1.5 s share one window.</summary>
public static class ServerSettingLocaleApi
{
    public const float MinIntervalSeconds = SettingThrottle.MinIntervalSeconds;
    const string Key = "locale";

    public sealed record SimpleResponse(bool ok, long saveVersion, string error, string errorDetail, string serverNowUtc, string locale);

    /// <summary>
    /// Separate from the toggles' throttle, so a language change and a switch never hold each other
    /// back.
    /// </summary>
    public static SettingThrottle Throttle { get; set; } = new();

    /// <summary>The send itself; tests replace it.</summary>
    public static Func<string, Task<SimpleResponse?>> Send { get; set; } = SendNow;

    public static Task<SimpleResponse?> UpdateLocaleAsync(string? localeCode)
    {
        var code = (localeCode ?? "").Trim();
        // Example: "en" at 10.0 s goes out and opens a window until 11.5 s. "de" at 10.4 s is
        // held, "fr" at 11.0 s replaces it, and only "fr" is sent at about 11.5 s, which opens the
        // next window. The lambda reads Send when the held call runs, not when it is stored. A
        // held call is answered with ok = true and save version 0, so only the error text
        // "Throttled" tells it from a server's yes; PendingTrailing is the way to wait for the
        // real send.
        if (!Throttle.TryPass(Key, () => Send(code)))
            return Task.FromResult<SimpleResponse?>(new SimpleResponse(true, 0, "Throttled", "Client-side throttling; sent when the window ends.", "", code));
        return Send(code);
    }

    /// <summary>Ends when a held language call has been sent and answered.</summary>
    public static Task PendingTrailing => Throttle.PendingFor(Key);

    static Task<SimpleResponse?> SendNow(string code) => CoTask.Run<SimpleResponse>(done => Post(code, done));

    static IEnumerator Post(string code, Action<SimpleResponse?> done)
    {
        SimpleResponse? outcome = null;
        yield return UfCloudRunApiUtil.PostJson<SettingApi.LocaleReq, SettingApi.LocaleRes>(SettingApi.Paths.Locale, new SettingApi.LocaleReq { locale = code },
            r => outcome = new SimpleResponse(r.ok, r.saveVersion, r.error, r.errorDetail, r.serverNowUtc, r.locale),
            (e, d) => outcome = new SimpleResponse(false, 0, e, d, "", ""));
        outcome ??= new SimpleResponse(false, 0, "NetworkError", "", "", "");
        // The version is applied before done hands the outcome over, so whoever receives it finds
        // the version already recorded. A held call passes through here too once it is sent,
        // although its caller was answered long before.
        if (outcome.ok) LocalSnapshotStore.ApplySaveVersion(outcome.saveVersion, "ServerSettingLocaleApi");
        done(outcome);
    }
}

/// <summary>The four switches on the server, each with its own 1.5 s window.</summary>
public static class ServerSettingToggleApi
{
    public enum ToggleKey { AutoPlay = 0, Bgm = 1, Sfx = 2, Notification = 3 }

    public const float MinToggleIntervalSeconds = SettingThrottle.MinIntervalSeconds;

    public sealed record SimpleResponse(bool ok, long saveVersion, string error, string errorDetail);

    public static SettingThrottle Throttle { get; set; } = new();

    /// <summary>The send itself; tests replace it.</summary>
    public static Func<string, bool, Task<SimpleResponse?>> Send { get; set; } = SendNow;

    /// <summary>
    /// The returned name is both the key sent to the server and the throttle key. AutoPlay and any
    /// value outside the enum fall to "autoPlay".
    /// </summary>
    public static string WireName(ToggleKey key) => key switch
    {
        ToggleKey.Bgm => "bgm",
        ToggleKey.Sfx => "sfx",
        ToggleKey.Notification => "notification",
        _ => "autoPlay",
    };

    public static Task<SimpleResponse?> UpdateToggleAsync(ToggleKey key, bool value) => UpdateToggleAsync(WireName(key), value);

    /// <summary>
    /// The throttle compares keys by exact case, so callers passing text should use the spellings
    /// of WireName to share a window with the enum overload.
    /// </summary>
    public static Task<SimpleResponse?> UpdateToggleAsync(string key, bool value)
    {
        // Windows are per key: "bgm" at 0 s and "sfx" at 0.5 s both go at once, while a second
        // "bgm" at 1.0 s is held until 1.5 s. If it is switched again before then, only the last
        // value is sent.
        if (!Throttle.TryPass(key, () => Send(key, value)))
            return Task.FromResult<SimpleResponse?>(new SimpleResponse(true, 0, "Throttled", "Client-side throttling; sent when the window ends."));
        return Send(key, value);
    }

    static Task<SimpleResponse?> SendNow(string key, bool value) => CoTask.Run<SimpleResponse>(done => Post(key, value, done));

    static IEnumerator Post(string key, bool value, Action<SimpleResponse?> done)
    {
        SimpleResponse? outcome = null;
        yield return UfCloudRunApiUtil.PostJson<SettingApi.ToggleReq, SettingApi.ToggleRes>(SettingApi.Paths.Toggle, new SettingApi.ToggleReq { key = key, value = value },
            r => outcome = new SimpleResponse(r.ok, r.saveVersion, r.error, r.errorDetail),
            (e, d) => outcome = new SimpleResponse(false, 0, e, d));
        outcome ??= new SimpleResponse(false, 0, "NetworkError", "");
        // A success records the new version and then also saves the payload, which the locale call
        // does not do. A refusal or network failure leaves both alone and only reaches the caller
        // through done.
        if (outcome.ok)
        {
            LocalSnapshotStore.ApplySaveVersion(outcome.saveVersion, "Setting Toggle");
            LocalSnapshotStore.SavePayload("Setting Toggle");
        }
        done(outcome);
    }
}
