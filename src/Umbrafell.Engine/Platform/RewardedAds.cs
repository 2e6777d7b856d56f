using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Platform;

/// <summary>How a shown rewarded ad ended: watched to the end, or closed before.</summary>
public enum RewardedAdOutcome { Earned, Closed }

/// <summary>The rewarded-ads facility: initialisation and loading ads by unit id. Every answer comes on the main thread.</summary>
public interface IRewardedAds
{
    void Initialize(Action onComplete);
    /// <summary>Loads an ad for the unit id; the answer is the ad, or none with an error text.</summary>
    void Load(string adUnitId, Action<IRewardedAd?, string?> onLoaded);
}

/// <summary>One loaded rewarded ad. It shows once; its events tell how the showing went.</summary>
public interface IRewardedAd
{
    bool CanShow();
    /// <summary>Shows the ad; <paramref name="onEarned"/> runs when the player earned the reward, before the ad closes.</summary>
    void Show(Action onEarned);
    void Destroy();
    event Action? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
    event Action<string>? FailedToShow;
}

/// <summary>
/// The desktop's rewarded ads: every ad is a fake that loads in the next frame. Shown, it asks the presenter (the
/// game's full-screen card) how it ended; without a presenter (headless) it ends as <see cref="HeadlessOutcome"/>.
/// Failures are scripted: a failed initialisation never completes, failed loads answer an error, failed shows raise
/// the failed-to-show event.
/// </summary>
public sealed class FakeRewardedAds : IRewardedAds
{
    /// <summary>Shows an ad on screen and reports once how it ended.</summary>
    public Action<Action<RewardedAdOutcome>>? Presenter { get; set; }
    public RewardedAdOutcome HeadlessOutcome { get; set; } = RewardedAdOutcome.Earned;
    /// <summary>While set, initialisation never completes.</summary>
    public bool HoldInitialization { get; set; }
    /// <summary>While set, loads answer an error.</summary>
    public bool FailLoads { get; set; }
    /// <summary>While set, loads never answer.</summary>
    public bool HoldLoads { get; set; }
    /// <summary>While set, loaded ads fail when shown.</summary>
    public bool FailShows { get; set; }

    /// <summary>The unit ids asked for, in order.</summary>
    public List<string> Loads { get; } = new();

    public void Initialize(Action onComplete)
    {
        Log.Info("[RewardedAds] initialising");
        if (HoldInitialization) return;
        PlatformStandIns.Later(onComplete);
    }

    public void Load(string adUnitId, Action<IRewardedAd?, string?> onLoaded)
    {
        Loads.Add(adUnitId);
        if (HoldLoads) return;
        bool fail = FailLoads;
        PlatformStandIns.Later(() =>
        {
            Log.Info($"[RewardedAds] load {adUnitId}: {(fail ? "no fill" : "loaded")}");
            if (fail) onLoaded(null, "no fill");
            else onLoaded(new FakeRewardedAd(this, adUnitId), null);
        });
    }

    sealed class FakeRewardedAd(FakeRewardedAds owner, string unitId) : IRewardedAd
    {
        bool _shown, _destroyed;

        public event Action? Paid;
        public event Action? ImpressionRecorded;
        // Nobody clicks a fake ad.
        public event Action? Clicked { add { } remove { } }
        public event Action? FullScreenOpened;
        public event Action? FullScreenClosed;
        public event Action<string>? FailedToShow;

        public bool CanShow() => !_shown && !_destroyed;

        public void Show(Action onEarned)
        {
            _shown = true;
            if (owner.FailShows)
            {
                PlatformStandIns.Later(() =>
                {
                    Log.Info($"[RewardedAds] {unitId} failed to show");
                    FailedToShow?.Invoke("scripted failure");
                });
                return;
            }
            Log.Info($"[RewardedAds] showing {unitId}");
            FullScreenOpened?.Invoke();
            ImpressionRecorded?.Invoke();
            void Ended(RewardedAdOutcome outcome) => PlatformStandIns.Later(() =>
            {
                Log.Info($"[RewardedAds] {unitId} ended {outcome}");
                if (outcome == RewardedAdOutcome.Earned)
                {
                    Paid?.Invoke();
                    onEarned();
                }
                FullScreenClosed?.Invoke();
            });
            if (owner.Presenter is { } present) present(Ended);
            else Ended(owner.HeadlessOutcome);
        }

        public void Destroy() => _destroyed = true;
    }
}
