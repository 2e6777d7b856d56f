using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;

namespace Umbrafell.Rewards;

/// <summary>The two places that offer a rewarded ad.</summary>
public enum RewardAdType { FreeGem = 0, FreeEnergy = 1 }

/// <summary>What came of a placement's offer of its ad: no ads in this scene, none loaded yet, or one on screen.</summary>
public enum AdOffer { NoAds, NotLoaded, Showing }

/// <summary>
/// The lobby's one owner of rewarded ads: one loaded ad per placement, shown on request, and afterwards exactly one of
/// the caller's two callbacks: the reward when the ad closed after the player earned it, else the failure-or-cancel.
/// The reward itself is the caller's (a server claim or refill). One ad is on screen at a time, so the
/// failure-or-cancel callback is shared by both placements.
/// </summary>
public sealed class AdManager : NodeComponent
{
    public const string FreeGemUnitId = "desktop-rewarded-free-gem";
    public const string FreeEnergyUnitId = "desktop-rewarded-free-energy";

    public static AdManager? Instance { get; private set; }

    public string androidFreeGemUnitId = FreeGemUnitId, androidFreeEnergyUnitId = FreeEnergyUnitId;

    IRewardedAd? _freeGemAd, _freeEnergyAd;
    bool _isInitialized, _initializing;
    Action? _onFreeGemReward, _onFreeEnergyReward, _onAdFailedOrCancelled;
    bool _rewardEarnedInCurrentAd;
    /// <summary>The placement of the ad last shown and the amount it promises (0 when the caller named none): what its card says it gives.</summary>
    RewardAdType _showingType;
    int _showingAmount;

    /// <summary>The ads facility; the platform's unless a test gives its own before the manager wakes.</summary>
    public IRewardedAds Ads { get; set; } = PlatformStandIns.RewardedAds;

    protected override void OnCreated()
    {
        if (Instance is { } live && live.Node.IsAlive() && live != this)
        {
            Node.Destroy();
            return;
        }
        Instance = this;
        // On this desktop a rewarded ad is the lobby's full-screen card.
        // The facility outlives this manager (a new lobby makes a new one), so the card asks the live manager what it shows.
        if (Ads is FakeRewardedAds { Presenter: null } fake) fake.Presenter = static done => RewardedAdCard.Show(Instance?._showingType ?? default, Instance?._showingAmount ?? 0, done);
        Initialize();
    }

    protected override void OnDestroyed()
    {
        _freeGemAd?.Destroy();
        _freeEnergyAd?.Destroy();
        _freeGemAd = _freeEnergyAd = null;
        if (Instance == this) Instance = null;
    }

    void Initialize()
    {
        if (_isInitialized || _initializing) return;
        _initializing = true;
        Ads.Initialize(() =>
        {
            if (IsDestroyed) return;
            _isInitialized = true;
            LoadRewardedAd(RewardAdType.FreeGem);
            LoadRewardedAd(RewardAdType.FreeEnergy);
        });
    }

    /// <summary>
    /// The one way a placement offers its ad: without a manager there is none; with none loaded yet one is asked for,
    /// so a later tap finds it ready; else it shows, and exactly one of the callbacks runs once it ends, always in a
    /// later frame. The caller says what each outcome means to the player.
    /// </summary>
    public static AdOffer Offer(RewardAdType type, Action onReward, Action onFailOrCancel, int amount = 0)
    {
        if (Instance is not { } ads) return AdOffer.NoAds;
        if (!ads.IsRewardedAdReady(type))
        {
            ads.PreloadRewardedAd(type);
            return AdOffer.NotLoaded;
        }
        ads.ShowRewardedAd(type, onReward, onFailOrCancel, amount);
        return AdOffer.Showing;
    }

    public bool IsRewardedAdReady(RewardAdType type) => GetAdByType(type) is { } ad && ad.CanShow();

    public void PreloadRewardedAd(RewardAdType type) => LoadRewardedAd(type);

    /// <summary>
    /// Shows the placement's ad. Per ad that starts, exactly one callback runs once it ends; a start refused (not
    /// initialised, no ad, or one that cannot show) runs <paramref name="onFailOrCancel"/> at once, and without an ad
    /// a new one is loaded.
    /// </summary>
    public void ShowRewardedAd(RewardAdType type, Action? onReward, Action? onFailOrCancel, int amount = 0)
    {
        if (!_isInitialized)
        {
            onFailOrCancel?.Invoke();
            return;
        }
        if (GetAdByType(type) is { } ad && ad.CanShow())
        {
            if (type == RewardAdType.FreeEnergy) _onFreeEnergyReward = onReward;
            else _onFreeGemReward = onReward;
            _onAdFailedOrCancelled = onFailOrCancel;
            _rewardEarnedInCurrentAd = false;
            (_showingType, _showingAmount) = (type, amount);
            // Earning only marks it: the reward waits for the ad to close.
            ad.Show(() => _rewardEarnedInCurrentAd = true);
            return;
        }
        onFailOrCancel?.Invoke();
        LoadRewardedAd(type);
    }

    void LoadRewardedAd(RewardAdType type)
    {
        if (!IsKnown(type)) return;
        Ads.Load(GetRewardedUnitId(type), (ad, _) =>
        {
            if (ad is null || IsDestroyed) return;
            SetAdByType(type, ad);
            ad.FullScreenClosed += () => OnAdClosed(type);
            ad.FailedToShow += _ => OnAdFailedToShow(type);
        });
    }

    void OnAdClosed(RewardAdType type)
    {
        var reward = type == RewardAdType.FreeEnergy ? _onFreeEnergyReward : _onFreeGemReward;
        var after = _rewardEarnedInCurrentAd ? reward : _onAdFailedOrCancelled;
        _onAdFailedOrCancelled = null;
        _rewardEarnedInCurrentAd = false;
        _onFreeGemReward = _onFreeEnergyReward = null;
        after?.Invoke();
        if (IsDestroyed) return;
        SetAdByType(type, null);
        LoadRewardedAd(type);
    }

    void OnAdFailedToShow(RewardAdType type)
    {
        var failed = _onAdFailedOrCancelled;
        _onAdFailedOrCancelled = null;
        _onFreeGemReward = _onFreeEnergyReward = null;
        failed?.Invoke();
        // No load here: the next show or preload asks for one.
        if (!IsDestroyed) SetAdByType(type, null);
    }

    static bool IsKnown(RewardAdType type) => type is RewardAdType.FreeGem or RewardAdType.FreeEnergy;

    IRewardedAd? GetAdByType(RewardAdType type) => type switch
    {
        RewardAdType.FreeEnergy => _freeEnergyAd,
        RewardAdType.FreeGem => _freeGemAd,
        _ => null,
    };

    void SetAdByType(RewardAdType type, IRewardedAd? ad)
    {
        if (type == RewardAdType.FreeEnergy) _freeEnergyAd = ad;
        else if (type == RewardAdType.FreeGem) _freeGemAd = ad;
    }

    string GetRewardedUnitId(RewardAdType type) => type == RewardAdType.FreeEnergy ? androidFreeEnergyUnitId : androidFreeGemUnitId;
}
