using System.Net;
using System.Text.Json;

namespace Umbrafell.Desktop;

/// <summary>
/// Where the game's back end is: the embedded server (the default) or an external one. The command line beats the
/// environment, which beats the settings file ("settings.json" in the data folder), which beats the default.
/// </summary>
public sealed record BackendSettings
{
    public const string SettingsFileName = "settings.json";
    public const string DefaultTitleId = "umbrafell-local";

    /// <summary>The external game server, or null for the embedded one.</summary>
    public string? ServerUrl { get; init; }
    public string? PlatformUrl { get; init; }
    public string TitleId { get; init; } = DefaultTitleId;
    public string ServerDataFolder { get; init; } = "";
    public bool ServerDev { get; init; }

    public bool Embedded => ServerUrl is null;

    /// <summary>The settings, or one sentence saying what is wrong with them.</summary>
    public static (BackendSettings? Settings, string? Error) Resolve(DesktopOptions options, Func<string, string?> environment, string dataFolder)
    {
        var file = Path.Combine(dataFolder, SettingsFileName);
        Dictionary<string, string> stored;
        try
        {
            stored = ReadFile(file);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (null, $"the settings file {file} cannot be read ({ex.Message})");
        }
        string? Pick(string? option, string variable, string key)
        {
            if (!string.IsNullOrWhiteSpace(option)) return option.Trim();
            if (environment(variable) is { } env && !string.IsNullOrWhiteSpace(env)) return env.Trim();
            return stored.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;
        }

        var server = Pick(options.ServerUrl, "UMBRAFELL_SERVER", "server")?.TrimEnd('/');
        var platform = Pick(options.PlatformUrl, "UMBRAFELL_PLATFORM", "platform")?.TrimEnd('/');
        foreach (var (name, url) in new[] { ("--server", server), ("--platform", platform) })
            if (url is not null && CheckAddress(url) is { } problem) return (null, $"{name} {url} {problem}");
        var serverData = Pick(options.ServerDataFolder, "UMBRAFELL_SERVER_DATA", "serverData") ?? Path.Combine(dataFolder, "server");
        return (new BackendSettings
        {
            ServerUrl = server,
            PlatformUrl = platform ?? (server is null ? null : server + "/platform"),
            TitleId = Pick(options.TitleId, "UMBRAFELL_TITLE_ID", "titleId") ?? DefaultTitleId,
            ServerDataFolder = Path.GetFullPath(serverData),
            ServerDev = options.ServerDev,
        }, null);
    }

    /// <summary>
    /// Null when the game may talk to the address. Plain http crosses no network here: it is accepted only for
    /// this machine, anything else must be https.
    /// </summary>
    public static string? CheckAddress(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            return "is not an absolute http or https address";
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            return "must be an origin with an optional path, without a query, fragment or user name";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp) return "is not an absolute http or https address";
        return IsLoopback(uri.Host) ? null
            : "is refused: plain http is accepted only for this machine (127.0.0.1, ::1 or localhost); use https for another host";
    }

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    static Dictionary<string, string> ReadFile(string file)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(file)) return values;
        using var document = JsonDocument.Parse(File.ReadAllText(file));
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("it does not hold a JSON object");
        foreach (var property in document.RootElement.EnumerateObject())
            if (property.Value.ValueKind == JsonValueKind.String) values[property.Name] = property.Value.GetString() ?? "";
        return values;
    }
}
