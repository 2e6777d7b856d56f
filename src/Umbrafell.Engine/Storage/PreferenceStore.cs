using System.Text;
using System.Text.Json;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;
using Umbrafell.Foundation.Storage;

namespace Umbrafell.Engine.Storage;

/// <summary>
/// The stored preferences: small typed values by key, kept in one JSON object file ("preferences.json") in
/// the data folder. Integers are JSON numbers, texts JSON strings; reading a key as the other type gives
/// the default. Changes stay in memory until <see cref="Save"/> (also called at quit through
/// <see cref="IFrameService.Shutdown"/>), which replaces the file atomically with permissions for the user
/// only: some values are credentials. A file that cannot be read (also one larger than
/// <see cref="MaxFileLength"/>, or not a regular file) is renamed aside (nothing is lost), the problem is
/// logged, and the store starts empty. Values are never logged.
/// </summary>
public sealed class PreferenceStore : IFrameService
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// The largest file read or written: the values are small (ids, flags, ticks, outboxes of a few KiB), and
    /// a damaged file of a gigabyte must not stop every start.
    /// </summary>
    public const int MaxFileLength = 16 << 20;

    readonly object _gate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    bool _dirty;
    // An unreadable file that could not be renamed aside: saving over it would lose it.
    bool _unreadableFileInPlace;

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    public PreferenceStore(DataFolder folder) : this(folder.Path) { }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _dirty |= _values.Remove(key);
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the changes to the file. Returns false when the file could not be written, or would be larger
    /// than <see cref="MaxFileLength"/> (the reason is logged and the changes are kept for the next attempt).
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                var bytes = Serialize();
                // A file the next start would refuse to read: keep the one on disk.
                if (bytes.Length > MaxFileLength)
                {
                    Log.Error($"[PreferenceStore] The preferences were not saved to {FilePath}: they take {bytes.Length} bytes, more than the {MaxFileLength} a start reads.");
                    return false;
                }
                if (_unreadableFileInPlace)
                {
                    FileStore.KeepAside(FilePath);
                    _unreadableFileInPlace = false;
                }
                FileStore.WriteAtomic(FilePath, bytes, FileStore.UserOnly);
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[PreferenceStore] Could not save the preferences to {FilePath}: {ex.Message}");
                return false;
            }
        }
    }

    void IFrameService.Shutdown() => Save();

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(entry => entry.Key, StringComparer.Ordinal))
            {
                if (value is int number) writer.WriteNumber(key, number);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = Parse(FileStore.ReadAllText(FilePath, MaxFileLength));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = ex.Message;
        }
        if (problem is null) return;

        _values.Clear();
        try
        {
            var aside = FileStore.KeepAside(FilePath);
            Log.Error($"[PreferenceStore] The preference file {FilePath} could not be read ({problem}). It was kept as {aside}; the preferences start empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _unreadableFileInPlace = true;
            Log.Error($"[PreferenceStore] The preference file {FilePath} could not be read ({problem}) nor renamed aside ({ex.Message}); the preferences start empty and are not saved over it.");
        }
    }

    /// <summary>Fills the values from the file's text; returns what is wrong with it, or null.</summary>
    string? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return $"expected a JSON object, found {document.RootElement.ValueKind}";
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                switch (entry.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[entry.Name] = entry.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when entry.Value.TryGetInt32(out var number):
                        _values[entry.Name] = number;
                        break;
                    default:
                        return $"the value of \"{entry.Name}\" is neither a text nor a 32-bit integer";
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }
}
