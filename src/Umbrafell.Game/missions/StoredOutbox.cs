using System.Collections;
using System.Text.Json;
using Umbrafell.Backend;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Storage;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Missions;

/// <summary>When an outbox entry was made, when it may go next, and how many failures it has had.</summary>
public abstract class OutboxEntry
{
    public int attempt;
    public long createdUtcTicks;
    public long nextRetryUtcTicks;
}

/// <summary>
/// What the outboxes of play progress share: the entries kept as one preference, stored before anything is sent; one
/// pump that hands the due entry made first to the outbox's own delivery, one at a time, and looks again later while
/// none is due; a send that cannot start is a send with no reply; a failure that may pass waits its back-off.
/// </summary>
public abstract class StoredOutbox<TEntry>(PreferenceStore? prefs, string prefsKey, string logTag, JsonSerializerOptions storedForm,
    Func<int, int> backoffSeconds) where TEntry : OutboxEntry
{
    const double IdlePollSeconds = 0.5;
    static readonly int[] BackoffSteps = [2, 5, 10, 20, 40, 60, 120, 180, 300];

    bool _loaded, _pumping;

    protected List<TEntry> Entries { get; set; } = new();

    /// <summary>The entry whose send is under way, if any.</summary>
    protected TEntry? Sending { get; private set; }

    /// <summary>The device's UTC clock, which the back-off reads; a test may set it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => Data.UfTimeService.DeviceUtcNow;

    /// <summary>The wait after an entry's n-th failure; the outbox's own table unless a test sets it.</summary>
    public Func<int, int> BackoffSeconds { get; set; } = backoffSeconds;

    public bool IsPumping => _pumping;
    public bool InFlight => Sending != null;

    /// <summary>Entries still to send (the stored ones are read first).</summary>
    public int Count
    {
        get
        {
            EnsureLoaded();
            return Entries.Count;
        }
    }

    /// <summary>Sends every entry now, its back-off waived: the player is about to leave this account.</summary>
    public void SendAllNow()
    {
        EnsureLoaded();
        foreach (var entry in Entries) entry.nextRetryUtcTicks = 0;
        Kick();
    }

    public void Kick()
    {
        EnsureLoaded();
        if (_pumping) return;
        _pumping = true;
        CoroutineRunner.Instance.StartRoutine(Pump());
    }

    IEnumerator Pump()
    {
        try
        {
            while (true)
            {
                EnsureLoaded();
                if (Entries.Count == 0) yield break;
                if (OldestDue() is not { } due)
                {
                    yield return Wait.RealSeconds(IdlePollSeconds);
                    continue;
                }
                yield return Deliver(due);
            }
        }
        finally
        {
            _pumping = false;
            Sending = null;
        }
    }

    TEntry? OldestDue()
    {
        long now = UtcNow().Ticks;
        TEntry? due = null;
        foreach (var entry in Entries)
            if (entry.nextRetryUtcTicks <= now && (due == null || entry.createdUtcTicks < due.createdUtcTicks))
                due = entry;
        return due;
    }

    /// <summary>Sends the due entry and settles it by the reply: the outbox's own request, reply and rulings.</summary>
    protected abstract IEnumerator Deliver(TEntry due);

    /// <summary>Runs the send of an entry, which is in flight meanwhile; a send that throws before it starts has no reply.</summary>
    protected IEnumerator SendOf(TEntry entry, Func<IEnumerator> start)
    {
        Sending = entry;
        IEnumerator send;
        try
        {
            send = start();
        }
        catch (Exception ex)
        {
            Log.Warn($"[{logTag}] The send could not start: {ex.Message}");
            send = Nothing();
        }
        yield return send;
        Sending = null;

        static IEnumerator Nothing() { yield break; }
    }

    /// <summary>The wait after the 1st, 2nd, 3rd ... failure: 2, 5, 10, 20, 40, 60, 120, 180, then 300 s, never past the longest.</summary>
    public static int GrowingBackoff(int attempt, int longestSeconds) =>
        Math.Min(BackoffSteps[Math.Clamp(attempt - 1, 0, BackoffSteps.Length - 1)], longestSeconds);

    /// <summary>A failure that may pass: the entry counts it and waits its back-off.</summary>
    protected void Postpone(TEntry entry)
    {
        entry.attempt++;
        entry.nextRetryUtcTicks = UtcNow().AddSeconds(BackoffSeconds(entry.attempt)).Ticks;
    }

    public void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var text = prefs?.GetString(prefsKey, "") ?? "";
        if (text.Length == 0) return;
        try
        {
            Entries = JsonSerializer.Deserialize<List<TEntry>>(text, storedForm)?.Where(e => e != null).ToList() ?? new();
        }
        catch (JsonException ex)
        {
            SetAside(text, ex.Message);
            Entries = new();
            return;
        }
        // A retry time past the longest wait is no back-off this outbox gave (a clock set back, a damaged value):
        // waiting for it could mean never sending the entry.
        long now = UtcNow().Ticks, latest = now + TimeSpan.TicksPerSecond * BackoffSeconds(int.MaxValue);
        foreach (var entry in Entries)
            if (entry.nextRetryUtcTicks > latest) entry.nextRetryUtcTicks = now;
        OnLoaded();
    }

    /// <summary>
    /// An unreadable outbox moves to a key of its own, as a damaged file is renamed aside: the next progress
    /// stored starts a fresh outbox and loses nothing the old text held.
    /// </summary>
    void SetAside(string text, string problem)
    {
        if (prefs == null) return;
        try
        {
            var aside = prefsKey + ".unreadable-1";
            for (int n = 2; prefs.HasKey(aside); n++) aside = $"{prefsKey}.unreadable-{n}";
            prefs.SetString(aside, text);
            prefs.DeleteKey(prefsKey);
            if (!prefs.Save()) throw new IOException("the preferences could not be saved");
            Log.Error($"[{logTag}] The stored outbox could not be read ({problem}). It was kept as {aside}; the outbox starts empty.");
        }
        catch (Exception ex)
        {
            Log.Error($"[{logTag}] The stored outbox could not be read ({problem}) nor kept aside ({ex.Message}); the outbox starts empty.");
        }
    }

    /// <summary>Mends what was read back from the preference, before anything uses it.</summary>
    protected virtual void OnLoaded() { }

    public void Save()
    {
        if (prefs == null) return;
        try
        {
            prefs.SetString(prefsKey, JsonSerializer.Serialize(Entries, storedForm));
            prefs.Save();
        }
        catch (Exception ex)
        {
            Log.Warn($"[{logTag}] The outbox could not be stored: {ex.Message}");
        }
    }
}
