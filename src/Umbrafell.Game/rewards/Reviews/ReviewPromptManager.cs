using System.Collections;
using System.Globalization;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Storage;

namespace Umbrafell.Rewards;

/// <summary>
/// Asks the platform's review prompt to appear, at most once in 14 days after a completed flow and not within 60
/// minutes of a failed one; both times are kept in the preferences, so they hold across restarts. Nothing is shown
/// to the player when it fails.
/// </summary>
public sealed class ReviewPromptManager : NodeComponent
{
    public const int cooldownDaysAfterAttempt = 14;
    public const int cooldownMinutesAfterFailure = 60;
    public const string PrefKeyLastAttemptUtcTicks = "review_android_last_attempt_utc_ticks";
    public const string PrefKeyLastFailureUtcTicks = "review_android_last_failure_utc_ticks";

    public static ReviewPromptManager? Instance { get; private set; }

    bool _isBusy;
    IReviewPrompts? _reviewManager;

    /// <summary>The device's own UTC time, not the server-corrected clock.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => EngineServices.Current?.Clock.UtcNow ?? DateTime.UtcNow;

    /// <summary>Where the two times are kept; the host's preferences unless a test gives its own.</summary>
    public PreferenceStore? Prefs { get; set; } = EngineServices.Current?.Preferences;

    /// <summary>The platform's review facility; null when the platform has none.</summary>
    public IReviewPrompts? Facility
    {
        get => _reviewManager;
        set => _reviewManager = value;
    }

    public bool IsBusy => _isBusy;

    /// <summary>Puts the manager on a node that lives as long as the game.</summary>
    public static ReviewPromptManager Attach(EngineHost host)
    {
        var node = new Node("[Review Prompt]");
        host.Scenes.KeepAcrossLoads(node);
        return node.Add<ReviewPromptManager>();
    }

    protected override void OnCreated()
    {
        if (Instance is { } live && live.Node.IsAlive() && live != this)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        _reviewManager ??= PlatformStandIns.ReviewPrompts;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Whether the lobby asks after a stage: an early victory (sub-stage 5 or later) of a player up to level 5.</summary>
    public static bool ShouldAskAfterStage(bool victory, int subStage, int playerLevel) =>
        victory && subStage >= 5 && Math.Max(1, playerLevel) <= 5;

    public bool CanRequestNow(out string whyNot)
    {
        if (_isBusy)
        {
            whyNot = "busy";
            return false;
        }
        var now = UtcNow();
        if (ReadUtcTicks(PrefKeyLastAttemptUtcTicks) is { } attempt && (now - attempt).TotalDays < cooldownDaysAfterAttempt)
        {
            whyNot = string.Format(CultureInfo.InvariantCulture, "cooldown_after_attempt({0:F1}d/{1}d)", (now - attempt).TotalDays, cooldownDaysAfterAttempt);
            return false;
        }
        if (ReadUtcTicks(PrefKeyLastFailureUtcTicks) is { } failure && (now - failure).TotalMinutes < cooldownMinutesAfterFailure)
        {
            whyNot = string.Format(CultureInfo.InvariantCulture, "cooldown_after_failure({0:F0}m/{1}m)", (now - failure).TotalMinutes, cooldownMinutesAfterFailure);
            return false;
        }
        whyNot = "ok";
        return true;
    }

    /// <summary>Runs the platform's two-step review flow when the cool-downs allow; <paramref name="onDone"/> hears whether it completed.</summary>
    public IEnumerator TryRequestReviewCoroutine(string reason, Action<bool>? onDone)
    {
        if (!CanRequestNow(out _))
        {
            onDone?.Invoke(false);
            yield break;
        }
        if (_reviewManager is not { } facility)
        {
            MarkFailure();
            onDone?.Invoke(false);
            yield break;
        }
        bool completed = false;
        _isBusy = true;
        try
        {
            var request = facility.RequestReviewFlow();
            while (!request.IsDone) yield return null;
            if (request.Error == ReviewErrorCode.NoError && request.Info is { } info)
            {
                var launch = facility.LaunchReviewFlow(info);
                while (!launch.IsDone) yield return null;
                completed = launch.Error == ReviewErrorCode.NoError;
            }
        }
        finally
        {
            _isBusy = false;
        }
        if (completed) MarkAttemptSuccess();
        else MarkFailure();
        onDone?.Invoke(completed);
    }

    public void MarkAttemptSuccess()
    {
        WriteUtcTicks(PrefKeyLastAttemptUtcTicks, UtcNow());
        Prefs?.DeleteKey(PrefKeyLastFailureUtcTicks);
        Prefs?.Save();
    }

    public void MarkFailure()
    {
        WriteUtcTicks(PrefKeyLastFailureUtcTicks, UtcNow());
        Prefs?.Save();
    }

    /// <summary>The stored time of the key: decimal UTC ticks; anything else, 0 or less, or past the calendar is none.</summary>
    public DateTime? ReadUtcTicks(string key)
    {
        var text = Prefs?.GetString(key, "") ?? "";
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks) || ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return null;
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    public void WriteUtcTicks(string key, DateTime utc) =>
        Prefs?.SetString(key, (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc).Ticks.ToString(CultureInfo.InvariantCulture));
}
