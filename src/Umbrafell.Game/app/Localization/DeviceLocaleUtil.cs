using System.Globalization;

namespace Umbrafell.App;

/// <summary>Chooses the game's language from the device's.</summary>
public static class DeviceLocaleUtil
{
    /// <summary>The device's language tag, or the empty text when it cannot be read.</summary>
    public static string GetPreferredLocaleTag()
    {
        try
        {
            var culture = CultureInfo.CurrentUICulture;
            if (!string.IsNullOrEmpty(culture.Name)) return culture.Name;
            if (culture.Equals(CultureInfo.InvariantCulture)) return "";
            var language = culture.TwoLetterISOLanguageName;
            string country;
            try { country = new RegionInfo(culture.LCID).TwoLetterISORegionName; }
            catch (ArgumentException) { country = ""; }
            if (string.IsNullOrEmpty(language)) return "";
            return string.IsNullOrEmpty(country) ? language : language + "-" + country;
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>An enabled code that the tables offer, "en-US" at worst.</summary>
    public static string PickSupportedLocaleCode(string? deviceTag)
    {
        var normalized = Normalize(deviceTag);
        if (normalized.Length > 0 && IsUsableLocale(normalized)) return normalized;

        var chinese = MapChinese(normalized);
        if (chinese.Length > 0 && IsUsableLocale(chinese)) return chinese;

        var language = GetLanguageOnly(normalized);
        if (language.Length == 0) return "en-US";

        foreach (var locale in LocalizationManager.Tables.AvailableLocales)
        {
            if (locale is null) continue;
            if (LocalizationManager.IsEnabledLocaleCode(locale.Code)
                && locale.Code.StartsWith(language + "-", StringComparison.OrdinalIgnoreCase))
                return locale.Code;
        }
        return "en-US";
    }

    /// <summary>"EN_us" → "en-US": language lower-case, a two-letter or three-digit region upper-case, the rest kept.</summary>
    public static string Normalize(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return "";
        var parts = tag.Trim().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "";
        parts[0] = parts[0].ToLowerInvariant();
        if (parts.Length > 1)
        {
            var second = parts[1];
            if (second.Length == 2 || (second.Length == 3 && second.All(char.IsAsciiDigit)))
                parts[1] = second.ToUpperInvariant();
        }
        return string.Join("-", parts);
    }

    /// <summary>Chinese tags by script, then by region; anything else gives the empty text.</summary>
    public static string MapChinese(string? tag)
    {
        if (tag is null || !tag.StartsWith("zh", StringComparison.OrdinalIgnoreCase)) return "";
        var lower = tag.ToLowerInvariant();
        if (lower.Contains("hant", StringComparison.Ordinal)) return "zh-TW";
        if (lower.Contains("hans", StringComparison.Ordinal)) return "zh-CN";
        if (lower.Contains("-tw", StringComparison.Ordinal) || lower.Contains("-hk", StringComparison.Ordinal)
            || lower.Contains("-mo", StringComparison.Ordinal)) return "zh-TW";
        return "zh-CN";
    }

    /// <summary>The part before the first "-".</summary>
    public static string GetLanguageOnly(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return "";
        var dash = tag.IndexOf('-');
        return dash < 0 ? tag : tag[..dash];
    }

    /// <summary>Enabled, and offered by the tables.</summary>
    public static bool IsUsableLocale(string? code) =>
        LocalizationManager.IsEnabledLocaleCode(code) && LocalizationManager.Tables.FindLocale(code) is not null;
}

/// <summary>The other mobile platform's language bridge; not present on this platform.</summary>
public static class IOSLocaleBridge
{
    public static string GetPreferredLanguageTag() => "";
}
