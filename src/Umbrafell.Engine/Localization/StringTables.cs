using System.Text.Json;
using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Localization;

/// <summary>One language the tables offer, named by its code ("ko-KR").</summary>
public sealed record LocaleInfo(string Code);

/// <summary>The loading of the string tables, for code that waits until the texts are there.</summary>
public sealed class LocalizationInitialization : IOperation
{
    internal LocalizationInitialization(bool failed, string? error)
    {
        Failed = failed;
        Error = error;
    }

    public bool IsDone => true;
    public bool Failed { get; }
    /// <summary>Why loading failed, or null.</summary>
    public string? Error { get; }
}

/// <summary>
/// Player-facing texts by locale, table and key, with one selected locale.
/// <para>
/// Files: one folder per locale code under the strings folder, one JSON file per table:
/// <c>strings/ko-KR/SystemMessage.json</c> holds <c>{"table": "System Message", "entries": {"key": "text"}}</c>.
/// The table name comes from the "table" member, so file names need not carry spaces. The locales offered are
/// exactly the folders found.
/// </para>
/// A missing entry gives the empty text and is logged once, so callers with their own fallback can see it.
/// </summary>
public sealed class StringTables
{
    public const string DefaultLocaleCode = "ko-KR";

    // locale code → table name → key → text
    readonly Dictionary<string, Dictionary<string, Dictionary<string, string>>> _locales = new(StringComparer.Ordinal);
    readonly List<LocaleInfo> _available = new();
    readonly HashSet<(string, string, string)> _reportedMissing = new();

    public StringTables()
    {
        Initialization = new LocalizationInitialization(false, null);
    }

    StringTables(LocalizationInitialization init) => Initialization = init;

    public LocalizationInitialization Initialization { get; private set; }

    /// <summary>Locales in offer order: the default first, then by code.</summary>
    public IReadOnlyList<LocaleInfo> AvailableLocales => _available;

    /// <summary>The selected locale, or null when none is offered.</summary>
    public LocaleInfo? Selected { get; private set; }

    /// <summary>Raised after the selection changed, with the new code.</summary>
    public event Action<string>? SelectedChanged;

    public LocaleInfo? FindLocale(string? code)
    {
        if (code is null) return null;
        foreach (var l in _available)
            if (string.Equals(l.Code, code, StringComparison.Ordinal)) return l;
        return null;
    }

    /// <summary>Selects an offered locale; false (selection unchanged) for a code that is not offered.</summary>
    public bool Select(string? code)
    {
        var locale = FindLocale(code);
        if (locale is null) return false;
        if (ReferenceEquals(Selected, locale)) return true;
        Selected = locale;
        try { SelectedChanged?.Invoke(locale.Code); }
        catch (Exception ex) { Log.Exception(ex, "[StringTables] locale change handler failed"); }
        return true;
    }

    /// <summary>Adds or replaces one entry (content built in code, tests).</summary>
    public void Set(string locale, string table, string key, string text)
    {
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(key);
        if (!_locales.TryGetValue(locale, out var tables))
        {
            _locales[locale] = tables = new(StringComparer.Ordinal);
            _available.Add(new LocaleInfo(locale));
            SortLocales();
            Selected ??= FindLocale(DefaultLocaleCode) ?? _available[0];
        }
        if (!tables.TryGetValue(table, out var entries)) tables[table] = entries = new(StringComparer.Ordinal);
        entries[key] = text ?? "";
    }

    void SortLocales()
    {
        _available.Sort((a, b) =>
        {
            var ad = a.Code == DefaultLocaleCode;
            var bd = b.Code == DefaultLocaleCode;
            if (ad != bd) return ad ? -1 : 1;
            return string.CompareOrdinal(a.Code, b.Code);
        });
    }

    /// <summary>The text of (table, key) in the selected locale; the empty text when absent (logged once).</summary>
    public string Get(string table, string key) => Get(Selected?.Code, table, key);

    public string Get(string? locale, string table, string key)
    {
        if (TryGet(locale, table, key, out var text)) return text;
        if (_reportedMissing.Add((locale ?? "", table ?? "", key ?? "")))
            Log.Warn($"[StringTables] missing text: locale \"{locale}\", table \"{table}\", key \"{key}\"");
        return "";
    }

    public bool TryGet(string? locale, string? table, string? key, out string text)
    {
        text = "";
        if (locale is null || table is null || key is null) return false;
        if (!_locales.TryGetValue(locale, out var tables)) return false;
        if (!tables.TryGetValue(table, out var entries)) return false;
        if (!entries.TryGetValue(key, out var found)) return false;
        text = found;
        return true;
    }

    /// <summary>Table names of a locale (for checks over the content).</summary>
    public IEnumerable<string> TableNames(string locale) =>
        _locales.TryGetValue(locale, out var tables) ? tables.Keys : [];

    public IReadOnlyDictionary<string, string>? Entries(string locale, string table) =>
        _locales.TryGetValue(locale, out var tables) && tables.TryGetValue(table, out var entries) ? entries : null;

    /// <summary>
    /// Reads every locale folder under <paramref name="stringsFolder"/>. A missing folder or an unreadable file makes
    /// <see cref="Initialization"/> failed with the reason; whatever could be read stays usable.
    /// </summary>
    public static StringTables LoadFolder(string stringsFolder)
    {
        var errors = new List<string>();
        var tables = new StringTables(new LocalizationInitialization(false, null));
        if (!Directory.Exists(stringsFolder))
        {
            errors.Add($"strings folder \"{stringsFolder}\" not found");
        }
        else
        {
            foreach (var dir in Directory.GetDirectories(stringsFolder).OrderBy(d => d, StringComparer.Ordinal))
            {
                var locale = Path.GetFileName(dir);
                foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                {
                    try { tables.ReadTableFile(locale, file); }
                    catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
                    {
                        errors.Add($"{file}: {ex.Message}");
                    }
                }
            }
        }
        if (tables._available.Count == 0 && errors.Count == 0) errors.Add($"no string tables under \"{stringsFolder}\"");
        foreach (var e in errors) Log.Error($"[StringTables] {e}");
        tables.Initialization = new LocalizationInitialization(errors.Count > 0, errors.Count > 0 ? string.Join("; ", errors) : null);
        return tables;
    }

    void ReadTableFile(string locale, string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("table", out var tableName) || tableName.ValueKind != JsonValueKind.String
            || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected {\"table\": name, \"entries\": {key: text}}");
        var table = tableName.GetString()!;
        if (!_locales.ContainsKey(locale)) { _locales[locale] = new(StringComparer.Ordinal); _available.Add(new LocaleInfo(locale)); SortLocales(); }
        var map = _locales[locale];
        if (!map.TryGetValue(table, out var into)) map[table] = into = new(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"entry \"{entry.Name}\" of table \"{table}\" is not a text");
            into[entry.Name] = entry.Value.GetString()!;
        }
        Selected ??= FindLocale(DefaultLocaleCode) ?? _available[0];
        if (Selected.Code != DefaultLocaleCode && FindLocale(DefaultLocaleCode) is { } preferred) Selected = preferred;
    }
}
