using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// What a rewarded ad looks like on this desktop: a short full-screen card over the lobby, which the platform's fake
/// ads show (<see cref="FakeRewardedAds.Presenter"/>). "Watch" plays it for a moment and reports it earned; "Skip"
/// closes it unearned. It reports exactly once.
/// </summary>
public sealed class RewardedAdCard : NodeComponent
{
    /// <summary>How long the card "plays" after Watch, in real seconds.</summary>
    public static float PlaySeconds { get; set; } = 1.5f;

    public UiButton? watchButton, skipButton;
    public UiText? bodyText;
    Action<RewardedAdOutcome>? _done;

    public bool Playing { get; private set; }

    /// <summary>
    /// Shows the card of a placement's ad over the lobby's top layer, saying what watching it gives; without a lobby
    /// the ad cannot be shown and reports closed.
    /// </summary>
    public static RewardedAdCard? Show(RewardAdType type, int amount, Action<RewardedAdOutcome> done)
    {
        var layer = LobbyUIManager.Instance?.systemUIRoot ?? LobbyUIManager.Instance?.canvasRoot;
        if (layer is null)
        {
            done(RewardedAdOutcome.Closed);
            return null;
        }
        var card = CardTemplate.Instantiate(layer, ParentMode.KeepLocal).Get<RewardedAdCard>()!;
        card._done = done;
        if (card.bodyText is not null) card.bodyText.Text = Promise(type, amount);
        return card;
    }

    /// <summary>What the card promises: the placement's reward, with its amount when the caller named one.</summary>
    public static string Promise(RewardAdType type, int amount) => type switch
    {
        RewardAdType.FreeGem when amount > 0 => string.Format(ScreenParts.Common("Ad_Card_Body_Gem"), amount),
        RewardAdType.FreeGem => ScreenParts.Common("Ad_Card_Body_Gems"),
        _ => ScreenParts.Common("Ad_Card_Body"),
    };

    static readonly ObjectTemplate CardTemplate = new("RewardedAdCard", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(900, 520), dim: 0.92f);
        ScreenParts.Text(panel, "Title", new Vector2(40, -30), new Vector2(820, 50), 34, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true).Text =
            ScreenParts.Common("Ad_Card_Title");
        var body = ScreenParts.Text(panel, "Body", new Vector2(40, -130), new Vector2(820, 180), 26, TextAlign.MiddleCenter);
        body.Wrap = true;
        var watch = ScreenParts.Button(panel, "Watch", new Vector2(150, -380), new Vector2(260, 80), KitLook.ButtonGold, out var watchLabel);
        watchLabel.Text = ScreenParts.Common("Ad_Card_Watch");
        var skip = ScreenParts.Button(panel, "Skip", new Vector2(490, -380), new Vector2(260, 80), KitLook.ButtonBlue, out var skipLabel);
        skipLabel.Text = ScreenParts.Common("Ad_Card_Skip");
        var card = root.Add<RewardedAdCard>(c => { c.watchButton = watch; c.skipButton = skip; c.bodyText = body; });
        ScreenParts.OnTap(watch, card.Watch);
        ScreenParts.OnTap(skip, () => card.Finish(RewardedAdOutcome.Closed));
    });

    public void Watch()
    {
        if (Playing || _done is null) return;
        Playing = true;
        if (watchButton is not null) watchButton.Interactable = false;
        if (bodyText is not null) bodyText.Text = ScreenParts.Common("Ad_Card_Playing");
        StartRoutine(Play());
    }

    IEnumerator Play()
    {
        yield return Wait.RealSeconds(PlaySeconds);
        Finish(RewardedAdOutcome.Earned);
    }

    void Finish(RewardedAdOutcome outcome)
    {
        var done = _done;
        _done = null;
        if (done is null) return;
        Node.Destroy();
        done(outcome);
    }
}
