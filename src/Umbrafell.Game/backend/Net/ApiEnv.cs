namespace Umbrafell.Backend;

/// <summary>
/// Where the game server lives. Both addresses are set once at start by the program (the embedded server, or the
/// one named by the options); the development one is kept but never used.
/// </summary>
public static class ApiEnv
{
    static string _live = "";

    /// <summary>The game server's origin, without a trailing "/" (several clients append paths without trimming).</summary>
    public static string LiveCloudRunUrl
    {
        get => _live;
        set => _live = (value ?? "").Trim().TrimEnd('/');
    }

    public static string DevCloudRunUrl { get; set; } = "";

    public static string BaseUrl => LiveCloudRunUrl;
}

/// <summary>The session ticket that the platform login issued, as the game server's bearer token.</summary>
public static class UfCloudRunAuthUtil
{
    /// <summary>The current player's ticket, or empty text before a login.</summary>
    public static string GetBearerTokenOrEmpty() => Platform.PlatformClient.SessionTicket ?? "";
}

public static class UfCloudRunUrlUtil
{
    public static string Combine(string? baseUrl, string? path)
    {
        if (string.IsNullOrEmpty(baseUrl)) return path ?? "";
        if (string.IsNullOrEmpty(path)) return baseUrl;
        return baseUrl.TrimEnd('/') + "/" + path.TrimStart('/');
    }
}
