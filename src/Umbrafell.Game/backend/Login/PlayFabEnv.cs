using Umbrafell.Backend.Platform;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Storage;

namespace Umbrafell.Backend;

/// <summary>The platform's title settings and the preference keys of the login.</summary>
public static class PlayFabEnv
{
    public const string CustomIdPrefKey = "CUSTOM_ID_LIVE";
    public const string LoginModePrefKey = "LOGIN_MODE_LIVE";

    public const string DefaultTitleId = "umbrafell-local";

    public static string LiveTitleId { get; set; } = DefaultTitleId;
    public static string DevTitleId { get; set; } = DefaultTitleId;

    /// <summary>Points the platform client at the live title.</summary>
    public static void Apply() => PlatformClient.TitleId = LiveTitleId;

    internal static PreferenceStore Prefs =>
        (EngineServices.Current ?? throw new InvalidOperationException("[PlayFabEnv] No engine services are installed.")).Preferences;
}
