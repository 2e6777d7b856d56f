using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Umbrafell.Backend;

/// <summary>
/// The JSON form of the back end's records, the same on both sides: camelCase keys, read ignoring case, enums by
/// name, every field written (a missing bool or number would read as false or 0 on the other side).
/// </summary>
public static class BackendJson
{
    public const int MaxDepth = 64;

    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Instants as the back end writes them: UTC, round-trip form, always with "Z".</summary>
    public static string Instant(DateTime utc) =>
        new DateTime(utc.Ticks, DateTimeKind.Utc).ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture);

    /// <summary>Reads an instant written by <see cref="Instant"/> (or any ISO 8601 text with an offset) as UTC.</summary>
    public static bool TryReadInstant(string? text, out DateTime utc)
    {
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var parsed))
        {
            utc = parsed.UtcDateTime;
            return true;
        }
        utc = default;
        return false;
    }
}

/// <summary>The codes of refusals every route may give.</summary>
public static class BackendErrors
{
    public const string Unauthorized = "Unauthorized";
    public const string IdentityMismatch = "IdentityMismatch";
    public const string BadRequest = "BadRequest";
    public const string OpIdConflict = "OpIdConflict";
    public const string ConcurrentLogin = "ConcurrentLogin";
    public const string ServerBusy = "ServerBusy";
    /// <summary>The player's stored save cannot be read or breaks a rule: final, never retried; the device keeps its own snapshot.</summary>
    public const string SaveDamaged = "SaveDamaged";
    public const string PlayerExists = "PlayerExists";
    public const string PayloadRefused = "PayloadRefused";
    public const string NotFound = "NotFound";
}

/// <summary>The sixteen game languages a save may hold.</summary>
public static class GameLocaleCodes
{
    public static readonly IReadOnlyList<string> All =
    [
        "ko-KR", "en-US", "ja-JP", "zh-CN", "zh-TW", "fr-FR", "de-DE", "pt-PT",
        "es-ES", "ru-RU", "th-TH", "vi-VN", "it-IT", "id-ID", "tr-TR", "pl-PL",
    ];

    public static bool IsGameLocale(string? code) => code != null && All.Contains(code, StringComparer.Ordinal);

    /// <summary>The languages the account profile accepts.</summary>
    public static readonly IReadOnlyList<string> ProfileLanguages =
        ["ko", "en", "ja", "es", "fr", "de", "it", "pt", "ru", "tr", "pl", "id", "th", "vi"];
}
