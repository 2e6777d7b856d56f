/*
 * Looks for a newer version in two separate ways and opens the store page.
 * PlayFabLatestVersionChecker caches the version text from the title data in static fields, which
 * LobbyUpdateButton later displays, while StoreUpdateRedirector and StoreUpdateLauncher poll the
 * platform's update request frame by frame. Both the automatic routes and the buttons end in
 * StoreAddresses.Open, which checks the link before the system gets it. VersionText does the
 * parsing and comparing for the version checks, with a switch for whether surrounding spaces are
 * tolerated.
 */
using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Backend;

/// <summary>Reads the title data's "LatestVersion" once per launch and compares it with the running version.</summary>
public static class PlayFabLatestVersionChecker
{
    public const string KeyLatestVersion = "LatestVersion";

    /// <summary>
    /// True only after a successful reply; a later failure lowers it again, and IsUpdateAvailable
    /// with it.
    /// </summary>
    static bool _loaded;
    static string? _latestVersion;
    static string? _lastError;
    /// <summary>
    /// Raised before the request goes out and left up when it fails, so RefreshOnce doesn't retry;
    /// asking again takes a direct call to Refresh.
    /// </summary>
    static bool _checkedOnce;
    static bool _inFlight;

    /// <summary>The running build's version text; tests replace it.</summary>
    public static Func<string> AppVersion { get; set; } = static () => DeviceInfo.Current.AppVersion;

    public static string? LastError => _lastError;

    /// <summary>
    /// Compared anew at each read, so a replaced AppVersion counts at once. Unreadable version text
    /// on either side gives false.
    /// </summary>
    public static bool IsUpdateAvailable => _loaded && IsNewerVersion(_latestVersion, AppVersion());

    public static string GetLatestVersionCached() => _latestVersion ?? "";

    /// <summary>
    /// The first call sends the request; later calls answer at once through onDone from the cache.
    /// Before a reply has arrived, or after a failed one, that answer is (false, "").
    /// </summary>
    public static void RefreshOnce(Action<bool, string>? onDone, Action<string>? onErr)
    {
        if (!_checkedOnce && !_inFlight)
        {
            _checkedOnce = true;
            _inFlight = true;
            // The flag drops before the caller's callback runs, so an exception thrown there can't
            // leave it raised.
            Refresh((need, latest) => { _inFlight = false; onDone?.Invoke(need, latest); }, error => { _inFlight = false; onErr?.Invoke(error); });
            return;
        }
        onDone?.Invoke(IsUpdateAvailable, GetLatestVersionCached());
    }

    /// <summary>
    /// Sends a request at each call, whatever the flags of RefreshOnce say, and replaces the cached
    /// answer with the result.
    /// </summary>
    public static void Refresh(Action<bool, string>? onDone, Action<string>? onErr)
    {
        _lastError = null;
        PlatformClient.GetTitleData([KeyLatestVersion], data =>
        {
            // A missing key gives null and an empty value gives ""; both count as loaded, and
            // since neither parses as a version, both report no update.
            string? latest = data.TryGetValue(KeyLatestVersion, out var value) ? (value ?? "").Trim() : null;
            _latestVersion = latest;
            _loaded = true;
            onDone?.Invoke(IsNewerVersion(latest, AppVersion()), latest ?? "");
        }, error =>
        {
            // A failure also discards an earlier good answer, so the cache reflects the latest
            // finished request.
            _loaded = false;
            _latestVersion = null;
            // Falls back to a fixed text, so LastError is non-empty after a failure and null means
            // no failure since the last Refresh began.
            _lastError = string.IsNullOrEmpty(error?.ErrorMessage) ? "PlayFabError" : error.ErrorMessage;
            onErr?.Invoke(_lastError);
        });
    }

    public static Version? ParseVersionSafe(string? text) => VersionText.Parse(text, trim: true);

    public static bool IsNewerVersion(string? storeVersion, string? localVersion) => VersionText.IsNewer(storeVersion, localVersion, trim: true);

    internal static void ResetForTests()
    {
        _loaded = false;
        _latestVersion = null;
        _lastError = null;
        _checkedOnce = false;
        _inFlight = false;
        AppVersion = static () => DeviceInfo.Current.AppVersion;
    }
}

static class VersionText
{
    public static Version? Parse(string? text, bool trim)
    {
        if (trim ? string.IsNullOrWhiteSpace(text) : string.IsNullOrEmpty(text)) return null;
        var t = trim ? text!.Trim() : text!;
        int count = t.Split('.').Length;
        // Version ranks an absent build number below 0, so without the padding "1.2" would count
        // as older than "1.2.0".
        if (count == 1) t += ".0.0";
        else if (count == 2) t += ".0";
        var parts = t.Split('.');
        if (parts.Length is < 2 or > 4) return null;
        // Version.TryParse alone would let signs and spaces inside a group through. Empty groups
        // end here too: "1." is padded to "1..0", whose middle group is empty.
        foreach (var part in parts)
            if (part.Length == 0 || !part.All(char.IsAsciiDigit)) return null;
        // Digits can still overflow: a group above 2147483647 makes TryParse fail and gives null.
        return Version.TryParse(t, out var v) ? v : null;
    }

    /// <summary>A missing revision counts below any present one (1.2.3.0 is newer than 1.2.3).</summary>
    public static bool IsNewer(string? store, string? local, bool trim)
    {
        var s = Parse(store, trim);
        var l = Parse(local, trim);
        // Groups compare as numbers, so 1.10.0 is newer than 1.9.0. If either side can't be parsed
        // the answer is false, so bad text doesn't prompt an update.
        return s is not null && l is not null && s > l;
    }
}

/// <summary>Where the store pages are; build settings of this desktop build.</summary>
public static class StoreAddresses
{
    public static string StorePageUrl { get; set; } = "https://umbrafell.example/download";

    /// <summary>The store's web page for an application id.</summary>
    public static string ForAppId(string appId) => StorePageUrl;

    /// <summary>Opens a store page; only a web address is handed to the system, never another kind of link.</summary>
    public static bool Open(string? url)
    {
        // Null and relative text fail TryCreate; a "file:" link parses but is stopped by the
        // scheme test.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"[StoreUpdate] Not a store web page, not opened: \"{url}\"");
            return false;
        }
        return SystemOpener.Open(url!);
    }
}

/// <summary>Asks the store once per launch, shortly after start, whether an update exists, and sends the player there.</summary>
public sealed class StoreUpdateRedirector : NodeComponent
{
    static StoreUpdateRedirector? _instance;
    /// <summary>
    /// Static, so it outlives the component: a new one created later in the same launch sees that
    /// the check has run.
    /// </summary>
    static bool _ranOnceThisLaunch;

    public static StoreUpdateRedirector? Instance => _instance.IsAlive() ? _instance : null;

    public float startDelaySeconds = 0.5f;
    public bool runOnlyOncePerAppLaunch = true;
    public bool enableLog = true;
    public string androidStoreUrl = "";
    RoutineHandle? _co;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnFirstFrame()
    {
        if (runOnlyOncePerAppLaunch && _ranOnceThisLaunch) return;
        RunNow();
    }

    /// <summary>
    /// Runs the check even if it has already run this launch, and marks it as run, so a call made
    /// before the first frame also cancels the automatic one. The previous routine is stopped first
    /// to keep two checks of this component from overlapping.
    /// </summary>
    public void RunNow()
    {
        _ranOnceThisLaunch = true;
        StopRoutine(_co);
        _co = StartRoutine(CheckRoutine());
    }

    IEnumerator CheckRoutine()
    {
        if (startDelaySeconds > 0) yield return Wait.RealSeconds(startDelaySeconds);
        if (string.IsNullOrWhiteSpace(androidStoreUrl)) yield break;
        IEnumerator? inner;
        try
        {
            // Creating the iterator runs none of its body; exceptions from the body surface at
            // MoveNext below.
            inner = AndroidStoreUpdateRedirector.CheckAndRedirect(androidStoreUrl);
        }
        catch (Exception)
        {
            yield break;
        }
        // Stepped here, so that an exception inside ends only this check.
        while (true)
        {
            // C# forbids yield return inside a try block that has a catch, so the value is carried
            // out in this variable and yielded after the block.
            object? wait;
            try
            {
                if (!inner.MoveNext()) yield break;
                wait = inner.Current;
            }
            catch (Exception)
            {
                yield break;
            }
            yield return wait;
        }
    }

    internal static void ResetForTests() => _ranOnceThisLaunch = false;
}

public static class AndroidStoreUpdateRedirector
{
    /// <summary>
    /// Polls once per frame until the request is done, then ends quietly if it failed or found no
    /// update.
    /// </summary>
    public static IEnumerator CheckAndRedirect(string storeUrl)
    {
        var operation = PlatformStandIns.AppUpdate.RequestAppUpdateInfo();
        while (!operation.IsDone) yield return null;
        if (!operation.Succeeded || !operation.UpdateAvailable) yield break;
        UISystemMessageUtil.ShowSystemMessageKeyHold("System_ForceUpdateToStore", hold: false);
        // Leaves the message on screen for three seconds of game time before the store page opens.
        yield return Wait.GameSeconds(3);
        StoreAddresses.Open(string.IsNullOrEmpty(storeUrl) ? StoreAddresses.StorePageUrl : storeUrl);
    }
}

/// <summary>The iOS check is empty in this build.</summary>
public static class IOSStoreUpdateRedirector
{
    public const string StoreUrl = "";
    public const int LookupTimeoutSeconds = 7;

    public sealed class ItunesLookupResult
    {
        public int resultCount;
        public ItunesAppInfo[] results = [];
    }

    public sealed class ItunesAppInfo
    {
        public string version = "";
        public string trackViewUrl = "";
    }

    public static IEnumerator CheckAndRedirect(string? countryCode, string? bundleIdOverride)
    {
        // A lone yield break still makes this an iterator, so callers can run it like the Android
        // check; it ends at its first step.
        yield break;
    }

    /// <summary>
    /// Unlike the PlayFab check this doesn't trim: " 1.2.0" gives null here because the space fails
    /// the digit test.
    /// </summary>
    public static Version? ParseVersionSafe(string? text) => VersionText.Parse(text, trim: false);

    public static bool IsNewerVersion(string? storeVersion, string? localVersion) => VersionText.IsNewer(storeVersion, localVersion, trim: false);
}

/// <summary>The settings window's store-update button.</summary>
public sealed class UpdateRedirector : NodeComponent
{
    public static string StoreUrl => StoreAddresses.StorePageUrl;
    public static string StoreUrlFallback => StoreAddresses.StorePageUrl;

    public UiButton? button;

    protected override void OnCreated()
    {
        button ??= Get<UiButton>();
        if (button is null)
        {
            Log.Warn("[UpdateRedirector] Button reference is missing.");
            return;
        }
        // Removing first keeps the handler attached once, even if it was already there; otherwise
        // one click would open the page twice.
        button.OnClick.Remove(OnClick);
        button.OnClick.Add(OnClick);
    }

    protected override void OnDestroyed() => button?.OnClick.Remove(OnClick);

    public void OnClick() => StoreAddresses.Open(StoreUrl);
}

/// <summary>The lobby's button that shows the latest version and opens the store.</summary>
public sealed class LobbyUpdateButton : NodeComponent
{
    public static string IOSStoreUrl => "";
    public static string AndroidStoreUrl => StoreAddresses.StorePageUrl;

    public UiButton? button;
    public UiText? latestVersion;

    protected override void OnCreated()
    {
        if (button is null) return;
        // Clears handlers added earlier at run time, so OpenStore becomes the one that answers;
        // add others only after this point.
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(OpenStore);
    }

    protected override void OnFirstFrame() => StartRoutine(ShowVersion());

    /// <summary>
    /// Reads the cached text once, after one second of game time, and starts no request itself, so
    /// the cache has to be filled by then.
    /// </summary>
    IEnumerator ShowVersion()
    {
        yield return Wait.GameSeconds(1);
        if (latestVersion is not null) latestVersion.Text = "v " + PlayFabLatestVersionChecker.GetLatestVersionCached();
    }

    public void OpenStore()
    {
        AudioManager.PlaySfx("ButtonClick");
        StoreAddresses.Open(string.IsNullOrEmpty(AndroidStoreUrl) ? StoreAddresses.ForAppId("umbrafell") : AndroidStoreUrl);
    }
}

/// <summary>Opens the store page when the store reports an update.</summary>
public static class StoreUpdateLauncher
{
    public static IEnumerator CoTryOpenStoreIfUpdateAvailable(string? iosCountryCode, string? iosBundleIdOverride, string? iosStoreUrl,
        string? androidStoreUrl, Action<bool>? onDone)
    {
        bool opened = false;
        // An iterator can't return a value or take an out parameter, so the result comes back
        // through the callback.
        yield return CoTryOpenAndroid(androidStoreUrl, o => opened = o);
        onDone?.Invoke(opened);
    }

    /// <summary>
    /// Reports once, when the request is done: true only if an update exists and the page was
    /// opened, false for a failed request, no update or a refused link. It shows no message and
    /// adds no delay.
    /// </summary>
    public static IEnumerator CoTryOpenAndroid(string? storeUrl, Action<bool>? onDone)
    {
        var operation = PlatformStandIns.AppUpdate.RequestAppUpdateInfo();
        while (!operation.IsDone) yield return null;
        if (operation.Succeeded && operation.UpdateAvailable)
        {
            onDone?.Invoke(StoreAddresses.Open(string.IsNullOrEmpty(storeUrl) ? StoreAddresses.ForAppId("umbrafell") : storeUrl));
            yield break;
        }
        onDone?.Invoke(false);
    }

    public static Version? ParseVersionSafe(string? text) => VersionText.Parse(text, trim: true);
}
