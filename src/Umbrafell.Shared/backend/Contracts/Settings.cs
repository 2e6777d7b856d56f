/*
 * Defines the calls that change a player's settings: nickname, profile unit, locale and the on/off
 * toggles. Each has a request and a reply, and the nickname pair serves both the precheck and the
 * finalize step. A refusal clears Ok and explains itself in Error and ErrorDetail, and the replies
 * carry the save version.
 */
namespace Umbrafell.Backend.Contracts;

/// <summary>Body of the nickname precheck and finalize.</summary>
public sealed record NicknameRequest
{
    public string Nickname { get; init; } = "";
    public bool Debug { get; init; }
}

public sealed record NicknameReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public bool Unchanged { get; init; }
    public string DisplayName { get; init; } = "";
    /// <summary>
    /// Gold is a long here and in Cost, so keep that width when copying it; an int would overflow
    /// above 2,147,483,647.
    /// </summary>
    public long GoldLeft { get; init; }
    public long Cost { get; init; }
    public string ServerNowUtc { get; init; } = "";
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
}

public sealed record ProfileUnitRequest
{
    public string UnitName { get; init; } = "";
    public bool Debug { get; init; }
}

public sealed record ProfileUnitReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public string ProfileUnit { get; init; } = "";
    public string ServerNowUtc { get; init; } = "";
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
}

public sealed record LocaleRequest
{
    public string Locale { get; init; } = "";
    public bool Debug { get; init; }
}

public sealed record LocaleReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
    public string ServerNowUtc { get; init; } = "";
    public string Locale { get; init; } = "";
}

/// <summary>Body of POST /v1/setting/toggle/update; <see cref="Key"/> is "autoPlay", "bgm", "sfx" or "notification".</summary>
public sealed record ToggleRequest
{
    public string Key { get; init; } = "";
    /// <summary>
    /// A body without a value reads as false, which turns the setting off, so send it explicitly.
    /// </summary>
    public bool Value { get; init; }
    public bool Debug { get; init; }
}

/// <summary>
/// Does not repeat the key or the value, so the caller must remember which toggle it asked for when
/// it applies or undoes the change.
/// </summary>
public sealed record ToggleReply
{
    public bool Ok { get; init; }
    public long SaveVersion { get; init; }
    public string Error { get; init; } = "";
    public string ErrorDetail { get; init; } = "";
}

public static class SettingRoutes
{
    public const string NicknamePrecheck = "/v1/setting/nickname/precheck";
    public const string NicknameFinalize = "/v1/setting/nickname/finalize";
    public const string ProfileUnit = "/v1/setting/profile-unit/set";
    public const string Locale = "/v1/setting/locale/set";
    public const string Toggle = "/v1/setting/toggle/update";
}
