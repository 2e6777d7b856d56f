/*
 * Plays rewarded ads through a fake ads facility and checks the manager, the energy refill popup
 * and the ad card on top of it. The manager tests capture the outcome callback of every shown ad,
 * so a test decides when and how an ad ends, and then steps the host to let the manager react. The
 * two lobby classes instead swap the static PlatformStandIns.RewardedAds before the lobby starts
 * and put the old one back in Dispose, since other tests read the same static. Requests for ads
 * are read from the fake's Loads list, which tests clear before the part they measure.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.UI;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Lobby;
using Umbrafell.Lobby;
using Umbrafell.Rewards;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>The ad manager over a scripted ads facility: which callback runs, when ads load, what a failure leaves.</summary>
[Collection(AppHostCollection.Name)]
public sealed class RewardedAdTests : AppHostTest
{
    readonly FakeRewardedAds _ads = new();
    /// <summary>
    /// Holds one entry for each ad on screen. Calling an entry with an outcome ends that ad.
    /// </summary>
    readonly List<Action<RewardedAdOutcome>> _onScreen = new();
    /// <summary>
    /// Records both callbacks in the order they run, so a doubled or mixed-up callback shows in the
    /// list.
    /// </summary>
    readonly List<string> _calls = new();

    /// <summary>
    /// With this presenter an ad stays on screen until the test reports its outcome.
    /// </summary>
    public RewardedAdTests() => _ads.Presenter = _onScreen.Add;

    /// <summary>
    /// Hands the fake over in the callback of Add, so the manager has it before the host steps.
    /// After the two steps initialisation and the first loads are through, unless the fake holds or
    /// fails them.
    /// </summary>
    AdManager Manager()
    {
        var manager = new Node("Ads").Add<AdManager>(m => m.Ads = _ads);
        Host.Step(0.02);
        Host.Step(0.02);
        return manager;
    }

    void Show(AdManager manager, RewardAdType type) =>
        manager.ShowRewardedAd(type, () => _calls.Add("reward"), () => _calls.Add("fail"));

    [Theory]
    [InlineData(RewardedAdOutcome.Earned, "reward")]
    [InlineData(RewardedAdOutcome.Closed, "fail")]
    public void An_ad_that_ends_runs_one_callback_and_its_placement_loads_again(RewardedAdOutcome outcome, string expected)
    {
        var manager = Manager();
        Assert.Equal([AdManager.FreeGemUnitId, AdManager.FreeEnergyUnitId], _ads.Loads);
        Assert.True(manager.IsRewardedAdReady(RewardAdType.FreeEnergy));

        Show(manager, RewardAdType.FreeEnergy);
        // Showing uses up the loaded ad, so the placement stops being ready before the ad has
        // ended.
        Assert.False(manager.IsRewardedAdReady(RewardAdType.FreeEnergy));
        Assert.Empty(_calls);
        // Assert.Single returns the one captured callback, which is called with the outcome on the
        // spot.
        Assert.Single(_onScreen)(outcome);
        // The first step delivers the callback and asks for a new ad; the second one below lets
        // that ad arrive.
        Host.Step(0.02);
        Assert.Equal([expected], _calls);
        Assert.Equal(AdManager.FreeEnergyUnitId, _ads.Loads[^1]);
        Host.Step(0.02);
        Assert.True(manager.IsRewardedAdReady(RewardAdType.FreeEnergy));
        Assert.True(manager.IsRewardedAdReady(RewardAdType.FreeGem));
        // A value outside the enum reads as not ready and does not throw.
        Assert.False(manager.IsRewardedAdReady((RewardAdType)7));
    }

    [Fact]
    public void A_show_refused_fails_at_once_and_only_a_missing_ad_is_loaded_again()
    {
        // Before the facility is initialised: a failure and no load.
        _ads.HoldInitialization = true;
        var waiting = Manager();
        // No step follows before the check, so the failure has to be reported within the call
        // itself.
        Show(waiting, RewardAdType.FreeGem);
        Assert.Equal(["fail"], _calls);
        Assert.Empty(_ads.Loads);
        // The first manager has to go, because a second one removes itself while another is in
        // place.
        waiting.Node.Destroy();

        // Initialised, but the loads found no ad: a failure and a new load of that placement.
        _ads.HoldInitialization = false;
        // Loads fail only while the manager starts, leaving it initialised but without ads. The
        // flag is cleared before the show so that the new load can succeed.
        _ads.FailLoads = true;
        var manager = Manager();
        _calls.Clear();
        _ads.Loads.Clear();
        _ads.FailLoads = false;
        Show(manager, RewardAdType.FreeGem);
        Assert.Equal(["fail"], _calls);
        Assert.Equal([AdManager.FreeGemUnitId], _ads.Loads);
        Host.Step(0.02);
        Assert.True(manager.IsRewardedAdReady(RewardAdType.FreeGem));
        Assert.Empty(_onScreen);
    }

    [Fact]
    public void An_ad_that_fails_to_show_fails_once_and_is_not_ready_until_a_new_load()
    {
        var manager = Manager();
        // The ad is loaded this time and breaks while being shown, unlike the missing ad of the
        // test before.
        _ads.FailShows = true;
        _ads.Loads.Clear();
        Show(manager, RewardAdType.FreeGem);
        Host.Step(0.02);
        Assert.Equal(["fail"], _calls);
        Assert.False(manager.IsRewardedAdReady(RewardAdType.FreeGem));
        Host.Step(0.02);
        // A failed show asks for no new ad by itself, even after another step. The explicit
        // preload below is what makes the placement ready again.
        Assert.Empty(_ads.Loads);

        manager.PreloadRewardedAd(RewardAdType.FreeGem);
        Host.Step(0.02);
        Assert.True(manager.IsRewardedAdReady(RewardAdType.FreeGem));
    }

    AdOffer Offer(RewardAdType type) => AdManager.Offer(type, () => _calls.Add("reward"), () => _calls.Add("fail"));

    [Fact]
    public void An_offer_is_none_without_a_manager_asks_for_a_missing_ad_and_else_shows_and_rewards_once()
    {
        // The case needs a clean start: a manager left over from another test would change the
        // answer.
        Assert.Null(AdManager.Instance);
        Assert.Equal(AdOffer.NoAds, Offer(RewardAdType.FreeGem));

        // No ad loaded: nothing shows, nothing is called back, and that placement alone is asked for again.
        _ads.FailLoads = true;
        // The return value is not needed, since Offer finds the manager through
        // AdManager.Instance.
        Manager();
        _ads.FailLoads = false;
        _ads.Loads.Clear();
        Assert.Equal(AdOffer.NotLoaded, Offer(RewardAdType.FreeEnergy));
        Assert.Equal([AdManager.FreeEnergyUnitId], _ads.Loads);
        Host.Step(0.02);
        Assert.Empty(_onScreen);

        // Loaded: it shows, and the reward comes only once the ad ends earned.
        Assert.Equal(AdOffer.Showing, Offer(RewardAdType.FreeEnergy));
        Assert.Empty(_calls);
        Assert.Single(_onScreen)(RewardedAdOutcome.Earned);
        Host.Step(0.02);
        Assert.Equal(["reward"], _calls);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var first = Manager();
        var second = new Node("More ads");
        second.Add<AdManager>(m => m.Ads = _ads);
        Host.Step(0.02);
        Assert.Same(first, AdManager.Instance);
        // The whole node goes, not just the component, so a manager should not share its node with
        // anything that must live on.
        Assert.False(second.IsAlive());
    }
}

/// <summary>The energy refill as a caller of the ad manager: no manager, no ad yet, and an ad closed early.</summary>
[Collection(AppHostCollection.Name)]
public sealed class EnergyRefillAdTests : LobbyHostTest
{
    FakeRewardedAds _ads = null!;
    IRewardedAds _previous = null!;

    /// <summary>
    /// The swap comes before the lobby exists so that the lobby's own manager starts on the fake.
    /// Failing loads make the popup open with no ad ready.
    /// </summary>
    protected override void BeforeLobby()
    {
        _previous = PlatformStandIns.RewardedAds;
        PlatformStandIns.RewardedAds = _ads = new FakeRewardedAds { FailLoads = true };
    }

    public override void Dispose()
    {
        PlatformStandIns.RewardedAds = _previous;
        base.Dispose();
    }

    List<string> Messages() => Ui.systemMessageParent!.GetAllInChildren<UiText>().Select(t => t.Text).ToList();

    static string Message(string key) => LocalizationManager.GetLocalizedText("System Message", key);

    /// <summary>
    /// Gives up after 300 steps and returns whether the condition holds at the end. The condition
    /// is evaluated once more after the loop, so it must have no side effects.
    /// </summary>
    bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 300 && !condition(); i++) Step();
        return condition();
    }

    [Fact]
    public void The_ad_button_asks_for_a_missing_ad_says_why_it_cannot_play_and_never_refills_unearned()
    {
        StateChanger.Open(LobbyScreens.PopEnergyRefillState);
        var popup = Ui.Popup<PopEnergyRefill>()!;
        // The label reads "..." until the popup has its real text; pressing before that would test
        // a popup still being filled.
        Assert.True(StepUntil(() => !popup.Busy && popup.gemEnergyButton.text!.Text != "..."));
        int energy = Game.Save.saveData.gameProgress.actionEnergy;

        // Nothing loaded: the player is told, and the ad is asked for again.
        _ads.Loads.Clear();
        // Loads work from here on, so the request caused by the press brings the ad needed for the
        // next part.
        _ads.FailLoads = false;
        popup.OnClickAdRefill();
        Assert.Contains(Message("Ad_Load_Failed"), Messages());
        Assert.Equal([AdManager.FreeEnergyUnitId], _ads.Loads);
        Assert.True(StepUntil(() => AdManager.Instance!.IsRewardedAdReady(RewardAdType.FreeEnergy)));

        // Shown and skipped: no refill.
        Assert.True(StepUntil(() => !popup.Busy));
        popup.OnClickAdRefill();
        // This class sets no presenter, and the shown ad appears as a card in the lobby. Its skip
        // button ends the ad unearned.
        var card = Assert.Single(Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>());
        card.skipButton!.OnClick.Invoke();
        Assert.True(StepUntil(() => Messages().Contains(Message("Ad_Play_Failed"))));
        Assert.True(StepUntil(() => !popup.Busy));
        Assert.Equal(energy, Game.Save.saveData.gameProgress.actionEnergy);

        // Without a manager there is no ad at all.
        AdManager.Instance!.Node.Destroy();
        Step();
        popup.OnClickAdRefill();
        Assert.Contains(Message("Ad_Init_Failed"), Messages());
        // A press that finds no manager must not leave the popup locked.
        Assert.False(popup.Busy);
    }
}

/// <summary>The ad's card in the lobby: it says what the placement on screen gives, also after the lobby made a new ads manager.</summary>
[Collection(AppHostCollection.Name)]
public sealed class AdCardTests : LobbyHostTest
{
    IRewardedAds _previous = null!;

    protected override void BeforeLobby()
    {
        _previous = PlatformStandIns.RewardedAds;
        PlatformStandIns.RewardedAds = new FakeRewardedAds();
    }

    public override void Dispose()
    {
        PlatformStandIns.RewardedAds = _previous;
        base.Dispose();
    }

    /// <summary>
    /// Waits for the placement's ad, shows it and returns the card's text. It then skips the ad,
    /// because the next call expects a single card.
    /// </summary>
    string ShownPromise(RewardAdType type, int amount)
    {
        for (int i = 0; i < 300 && !AdManager.Instance!.IsRewardedAdReady(type); i++) Step();
        Assert.Equal(AdOffer.Showing, AdManager.Offer(type, () => { }, () => { }, amount));
        var card = Assert.Single(Ui.systemUIRoot!.GetAllInChildren<RewardedAdCard>());
        var text = card.bodyText!.Text;
        card.skipButton!.OnClick.Invoke();
        Step(3);
        return text;
    }

    [Fact]
    public void The_card_promises_the_shown_placements_reward_also_from_a_later_manager()
    {
        string Common(string key) => LocalizationManager.GetLocalizedText("Common", key);
        Assert.Equal(Common("Ad_Card_Body"), ShownPromise(RewardAdType.FreeEnergy, 0));
        Assert.Equal(Common("Ad_Card_Body_Gems"), ShownPromise(RewardAdType.FreeGem, 0));

        // The later manager gets no ads assigned by the test, so the card has to work with what it
        // finds on its own.
        AdManager.Instance!.Node.Destroy();
        Step();
        new Node("Ads again").Add<AdManager>();
        // An amount of 10 is written into the text, while the amount 0 above gave the wording
        // without a number.
        Assert.Equal(string.Format(Common("Ad_Card_Body_Gem"), 10), ShownPromise(RewardAdType.FreeGem, 10));
    }
}
