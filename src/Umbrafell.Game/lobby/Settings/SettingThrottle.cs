using Umbrafell.Engine.Hosting;

namespace Umbrafell.Lobby;

/// <summary>
/// One call per key every 1.5 s. A call inside the window is answered at once as throttled, and the newest value
/// asked for is sent when the window ends (one trailing call per key), so the server always ends with the last choice.
/// </summary>
public sealed class SettingThrottle
{
    public const float MinIntervalSeconds = 1.5f;

    readonly Dictionary<string, double> _nextAllowedAt = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action> _trailing = new(StringComparer.Ordinal);
    readonly Dictionary<string, Task> _pending = new(StringComparer.Ordinal);

    /// <summary>Real time since start; tests replace it.</summary>
    public Func<double> Now { get; set; } = static () => EngineHost.Current?.Clock.RealTime ?? 0;

    /// <summary>Runs after the given seconds of real time; tests replace it.</summary>
    public Action<double, Action> After { get; set; } = static (seconds, action) =>
        Umbrafell.Engine.Tweening.Tweens.Delay((float)seconds, action, Umbrafell.Engine.Time.TimeBase.Real);

    /// <summary>
    /// True when the call may go now (the window starts); false when it was held as the key's trailing call, which
    /// replaces an earlier held one.
    /// </summary>
    public bool TryPass(string key, Func<Task> sendLater)
    {
        double now = Now();
        if (_nextAllowedAt.TryGetValue(key, out var next) && now < next)
        {
            bool scheduled = _trailing.ContainsKey(key);
            var done = new TaskCompletionSource();
            _trailing[key] = () =>
            {
                var task = sendLater();
                task.ContinueWith(_ => done.TrySetResult(), TaskScheduler.Default);
            };
            _pending[key] = done.Task;
            if (!scheduled) After(next - now, () => FlushTrailing(key));
            return false;
        }
        _nextAllowedAt[key] = now + MinIntervalSeconds;
        return true;
    }

    void FlushTrailing(string key)
    {
        if (!_trailing.Remove(key, out var send)) return;
        _nextAllowedAt[key] = Now() + MinIntervalSeconds;
        send();
    }

    /// <summary>A held call of the key and its send, finished; a completed task when none is held.</summary>
    public Task PendingFor(string key) => _pending.TryGetValue(key, out var t) ? t : Task.CompletedTask;

    public bool HasTrailing(string key) => _trailing.ContainsKey(key);
}
