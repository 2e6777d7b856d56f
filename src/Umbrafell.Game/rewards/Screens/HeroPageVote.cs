using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The vote of the hero page: the score on its button and, for an owned hero, the like and dislike popup under it.
/// A vote is for the kind of hero, so its id is the unit name.
/// </summary>
public sealed class HeroPageVote : NodeComponent
{
    public static readonly Vector2 Size = new(240, 56);

    public VoteButton? voteButton;
    public PopVoteMini? popup;
    string? _unitName;
    bool _owned;

    public static ObjectTemplate Template() => new("HeroPageVote", root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        var button = ScreenParts.Place<VoteButton>(VoteButton.Template(Size, ScreenParts.Common("Hero_Vote")), root, Vector2.Zero);
        // Under the button, over whatever the page has there.
        var popup = ScreenParts.Place<PopVoteMini>(PopVoteMini.Template(), root, new Vector2(0, -Size.Y - 4));
        root.Add<HeroPageVote>(v => { v.voteButton = button; v.popup = popup; });
    });

    /// <summary>Shows a hero's score, closes the popup and loads the scores once per run; votable only for an owned hero.</summary>
    public void Show(string unitName, bool owned)
    {
        _unitName = unitName;
        _owned = owned;
        popup?.Initialize(() => _ = Cast(UnitVoteRoutes.Up), () => _ = Cast(UnitVoteRoutes.Down));
        if (voteButton?.button is { } face) ScreenParts.OnTap(face, Toggle);
        Refresh();
        if (!UnitVoteManager.IsReady) _ = WarmUp();
    }

    async Task WarmUp()
    {
        string? error;
        try
        {
            error = await UnitVoteManager.WarmUpOnce(true, null);
        }
        catch (Exception ex)
        {
            // Scores are decoration: a page without a back end shows 0.
            error = ex.Message;
        }
        if (error != null) Log.Info("[UnitVote] WarmUp error: " + error);
        if (!IsDestroyed && Node.ActiveInHierarchy) Refresh();
    }

    /// <summary>The shown hero's score (0 until the scores load) and, in an open popup, the vote not yet given.</summary>
    public void Refresh()
    {
        if (_unitName is null) return;
        Node.SetActive(true);
        voteButton?.Initialize(UnitVoteManager.GetScore(_unitName), _owned);
        if (popup is { IsOpen: true }) popup.SetButtonsByMyVote(UnitVoteManager.GetMyVote(_unitName));
    }

    void Toggle()
    {
        if (!_owned || _unitName is null || popup is null) return;
        popup.SetButtonsByMyVote(UnitVoteManager.GetMyVote(_unitName));
        popup.Show(!popup.IsOpen);
    }

    async Task Cast(int choice)
    {
        if (_unitName is not { } unitName || popup is null) return;
        popup.SetBusy(true);
        UnitVoteReply? reply;
        string? error;
        try
        {
            (reply, error) = await UnitVoteManager.Vote(unitName, unitName, choice);
        }
        catch (Exception ex)
        {
            (reply, error) = (null, ex.Message);
        }
        if (IsDestroyed) return;
        popup.SetBusy(false);
        if (error != null || reply is not { Ok: true })
        {
            Log.Info("[UnitVote] Vote failed: " + error);
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            return;
        }
        // The page may show another hero by now.
        if (unitName != _unitName) return;
        voteButton?.Initialize(reply.Score, _owned);
        popup.SetButtonsByMyVote(reply.MyVote);
    }
}
