using System.Text;
using System.Text.Json;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Arena;

/// <summary>
/// The opponent batch the attack tab shows, kept for the process, and which of its defenders were attacked. The
/// batch id and the attacked ids are stored in the preferences, so the marks survive a restart; the candidates do
/// not, and the next opening asks the server again.
/// </summary>
public static class ArenaAttackSessionCache
{
    public const string PpKey = "Arena_AttackSessionCache_v1";

    sealed class Snapshot
    {
        public string batchId = "";
        public List<Candidate> candidates = new();
        public DateTime fetchedAtUtc;
        public readonly HashSet<string> attackedIds = new(StringComparer.Ordinal);
    }

    static Snapshot? _snap;
    static bool _persistLoaded;

    public static event Action? OnChanged;

    public static bool HasSnapshot => _snap != null;
    public static bool HasCandidates => _snap is { candidates.Count: > 0 };
    public static string BatchId => _snap?.batchId ?? "";
    public static IReadOnlyList<Candidate> Candidates => _snap?.candidates ?? (IReadOnlyList<Candidate>)[];
    public static IReadOnlyCollection<string> AttackedIds => _snap?.attackedIds ?? (IReadOnlyCollection<string>)[];

    static Engine.Storage.PreferenceStore? Prefs => EngineServices.Current?.Preferences;

    public static void WarmUp() => EnsurePersistLoaded();

    public static void EnsurePersistLoaded()
    {
        if (_persistLoaded) return;
        _persistLoaded = true;
        try
        {
            var text = Prefs is { } prefs && prefs.HasKey(PpKey) ? prefs.GetString(PpKey) : "";
            if (string.IsNullOrWhiteSpace(text)) return;
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            string batch = root.TryGetProperty("batchId", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()!.Trim() : "";
            var ids = new List<string>();
            if (root.TryGetProperty("attackedIds", out var a) && a.ValueKind == JsonValueKind.Array)
                foreach (var e in a.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && e.GetString()!.Trim() is { Length: > 0 } id) ids.Add(id);
            _snap ??= new Snapshot();
            _snap.batchId = batch;
            _snap.attackedIds.Clear();
            _snap.attackedIds.UnionWith(ids);
        }
        catch (Exception)
        {
            // A damaged stored value is left alone and not read again in this process.
        }
    }

    /// <summary>
    /// A new batch. Its marks come from the stored ones of the same batch; a forced refresh or another batch id
    /// starts without marks, whatever the server's flags said.
    /// </summary>
    public static void ReplaceCandidates(string? batchId, List<Candidate>? candidates, bool resetAttacked)
    {
        EnsurePersistLoaded();
        _snap ??= new Snapshot();
        string newId = (batchId ?? "").Trim(), oldId = _snap.batchId.Trim();
        _snap.batchId = newId;
        _snap.candidates = candidates ?? new();
        _snap.fetchedAtUtc = UfTimeService.UtcNow;
        if (resetAttacked)
        {
            _snap.attackedIds.Clear();
            foreach (var c in _snap.candidates) c.Attacked = false;
        }
        else
        {
            if (oldId.Length > 0 && !string.Equals(oldId, newId, StringComparison.Ordinal)) _snap.attackedIds.Clear();
            foreach (var c in _snap.candidates) c.Attacked = !string.IsNullOrEmpty(c.PlayFabId) && _snap.attackedIds.Contains(c.PlayFabId);
        }
        Changed();
    }

    public static void MarkAttacked(string? defenderId)
    {
        EnsurePersistLoaded();
        if (string.IsNullOrWhiteSpace(defenderId) || _snap is null) return;
        if (!_snap.attackedIds.Add(defenderId)) return;
        var c = _snap.candidates.FirstOrDefault(x => string.Equals(x.PlayFabId, defenderId, StringComparison.Ordinal));
        if (c != null) c.Attacked = true;
        Changed();
    }

    public static void RebuildAttackedIdsFromCandidates()
    {
        EnsurePersistLoaded();
        if (_snap is null) return;
        _snap.attackedIds.Clear();
        foreach (var c in _snap.candidates)
            if (c.Attacked && !string.IsNullOrEmpty(c.PlayFabId)) _snap.attackedIds.Add(c.PlayFabId);
        Changed();
    }

    public static void ClearAll(string reason)
    {
        _snap = null;
        Changed();
    }

    /// <summary>Forgets the process's copy, as a new process would start (the stored part stays).</summary>
    public static void ResetForTests()
    {
        _snap = null;
        _persistLoaded = false;
    }

    static void Changed()
    {
        SavePersisted();
        try
        {
            OnChanged?.Invoke();
        }
        catch (Exception)
        {
            // One subscriber's fault must not stop the cache from changing.
        }
    }

    static void SavePersisted()
    {
        try
        {
            if (Prefs is not { } prefs) return;
            if (_snap is null) prefs.DeleteKey(PpKey);
            else prefs.SetString(PpKey, PersistedJson(_snap.batchId, _snap.attackedIds, DateTime.UtcNow));
            prefs.Save();
        }
        catch (Exception)
        {
            // The marks are a convenience; losing one write costs at most a greyed button after a restart.
        }
    }

    public static string PersistedJson(string batchId, IEnumerable<string> attackedIds, DateTime savedAtUtc)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("batchId", batchId.Trim());
            w.WriteStartArray("attackedIds");
            foreach (var id in attackedIds) w.WriteStringValue(id);
            w.WriteEndArray();
            w.WriteString("savedAtUtcIso", savedAtUtc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
