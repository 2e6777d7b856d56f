/*
 * Builds the vote button, which shows a hero's score, and the small like and dislike popup, each
 * from a template that makes the nodes and hands them to its component's fields. Neither component
 * sends a vote or keeps its value: a caller passes the score, the callbacks and the player's vote
 * in. The popup starts hidden through Initialize, is opened with Show, and hides after a press of
 * a bound button.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>The hero status page's vote button: the hero's score, pressable for an owned hero.</summary>
public sealed class VoteButton : NodeComponent
{
    public const string NegativeColor = "#9b9b9b";

    public UiButton? button;
    public UiText? voteCount;

    public static ObjectTemplate Template() => Template(new Vector2(120, 48), null);

    /// <summary>A button of the given size; a caption, when given, stands at its left and the score at its right.</summary>
    public static ObjectTemplate Template(Vector2 size, string? caption) => new("VoteButton", root =>
    {
        root.Add<UiRect>().SizeDelta = size;
        var face = ScreenParts.Button(root, "Button", Vector2.Zero, size, KitLook.ButtonBlue, out var label);
        // ScoreText returns a colour tag for negative scores, which needs rich text to be read as
        // markup.
        label.RichText = true;
        if (caption is not null)
        {
            // Each half keeps a 12 margin at its outer edge: a width of 120 gives 48, so the
            // caption spans 12 to 60 and the score 60 to 108.
            float half = size.X / 2 - 12;
            ScreenParts.Text(face.Node, "Caption", new Vector2(12, 0), new Vector2(half, size.Y), 22).Text = caption;
            label.Node.Get<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(half, size.Y), new Vector2(-12, 0), new Vector2(1f, 0.5f));
            label.Align = TextAlign.MiddleRight;
        }
        root.Add<VoteButton>(v => { v.button = face; v.voteCount = label; });
    });

    /// <summary>The score in compact form; a negative one in grey with its minus.</summary>
    public static string ScoreText(int count)
    {
        // Widened to long first, because Math.Abs throws for int.MinValue, whose magnitude does
        // not fit an int.
        var text = UITextUtil.FormatCompact(Math.Abs((long)count));
        return count < 0 ? $"<color={NegativeColor}>-{text}</color>" : text;
    }

    public void Initialize(int count, bool voteAble)
    {
        if (button is not null) button.Interactable = voteAble;
        if (voteCount is not null) voteCount.Text = ScoreText(count);
    }
}

/// <summary>The small like and dislike popup of an owned hero; hidden again by either press.</summary>
public sealed class PopVoteMini : NodeComponent
{
    public UiButton? likeButton, dislikeButton;
    /// <summary>
    /// Read at press time, so a press while busy runs no callback even if the button is
    /// interactable.
    /// </summary>
    bool _busy;

    public bool IsOpen => Node.ActiveSelf;

    public static ObjectTemplate Template() => new("PopVoteMini", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(240, 64);
        root.Add<UiImage>(i => { i.Color = new Rgba(0.06f, 0.07f, 0.11f, 0.95f); i.CornerRadius = 12; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; });
        var like = ScreenParts.Button(root, "Like", new Vector2(8, -8), new Vector2(108, 48), KitLook.ButtonBlue, out var likeLabel);
        likeLabel.Text = ScreenParts.Common("Vote_Like");
        var dislike = ScreenParts.Button(root, "Dislike", new Vector2(124, -8), new Vector2(108, 48), KitLook.Red, out var dislikeLabel);
        dislikeLabel.Text = ScreenParts.Common("Vote_Dislike");
        root.Add<PopVoteMini>(p => { p.likeButton = like; p.dislikeButton = dislike; });
    });

    public void Initialize(Action? onLike, Action? onDislike)
    {
        Show(false);
        Bind(likeButton, onLike);
        Bind(dislikeButton, onDislike);
    }

    /// <summary>
    /// Clears the old handlers before looking at the action, so a repeated Initialize does not
    /// stack callbacks and a null action leaves the button without one.
    /// </summary>
    void Bind(UiButton? button, Action? action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllRuntime();
        if (action is null) return;
        button.OnClick.Add(() =>
        {
            AudioManager.PlaySfx("Tooltip");
            // The callback runs before the popup hides; a busy press skips it but still plays the
            // sound and hides.
            if (!_busy) action();
            Show(false);
        });
    }

    /// <summary>
    /// Ending the busy state turns both buttons on whatever the vote, so SetButtonsByMyVote has to
    /// come after it to hold the given one.
    /// </summary>
    public void SetBusy(bool busy)
    {
        _busy = busy;
        if (likeButton is not null) likeButton.Interactable = !busy;
        if (dislikeButton is not null) dislikeButton.Interactable = !busy;
    }

    /// <summary>The vote already given cannot be given again; the other one can.</summary>
    public void SetButtonsByMyVote(int myVote)
    {
        if (likeButton is null || dislikeButton is null) return;
        // A vote equal to neither constant leaves both buttons on.
        likeButton.Interactable = myVote != Backend.Contracts.UnitVoteRoutes.Up;
        dislikeButton.Interactable = myVote != Backend.Contracts.UnitVoteRoutes.Down;
    }

    public void Show(bool show) => Node.SetActive(show);
}
