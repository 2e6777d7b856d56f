using System.Collections;
using Umbrafell.Engine.Core;

namespace Umbrafell.Rewards;

/// <summary>
/// The review prompt of the other mobile platform, which this build does not run on: it declines every request at
/// once and records nothing. Its key and cool-down are kept for the day that platform prompts.
/// </summary>
public sealed class IOSReviewPromptManager : NodeComponent
{
    public const int cooldownDaysAfterAttempt = 14;
    public const string PrefKeyLastAttemptUtcTicks = "review_ios_last_attempt_utc_ticks";
    public const string NotIosRuntime = "not_ios_runtime";

    public static IOSReviewPromptManager? Instance { get; private set; }

    /// <summary>Never: no review flow runs on this platform.</summary>
    public bool IsBusy => false;

    protected override void OnCreated()
    {
        if (Instance is { } live && live.Node.IsAlive() && live != this)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public bool CanRequestNow(out string whyNot)
    {
        whyNot = NotIosRuntime;
        return false;
    }

    /// <summary>Reports false at once: there is no review flow to run here.</summary>
    public IEnumerator TryRequestReviewCoroutine(string reason, Action<bool>? onDone)
    {
        onDone?.Invoke(false);
        yield break;
    }
}
