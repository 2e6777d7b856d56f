/*
 * Builds the window shown after an arena fight and fills it from the last battle result. Template
 * lays out the nodes and wires them into the component's fields; InitializedWindow then sets the
 * ribbon, close button, tier, bar and trophy change from that result. The bar is filled by a
 * routine that starts one frame later, and its handle is kept so that a refill can stop the one
 * before. Template's wiring has to come before InitializedWindow, as the setters skip texts and
 * images that are still null.
 */
using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// Laid over the arena window after a fight: victory or defeat, the trophy change, the tier after the fight and the
/// bar towards the next tier. It reads the last result, whose arena report stored the trophies before and after.
/// </summary>
public sealed class PopArenaBattleResult : NodeComponent
{
    public static readonly Rgba WinBlue = Rgba.FromBytes(79, 143, 255, 255);
    public static readonly Rgba LoseRed = Rgba.FromBytes(255, 93, 93, 255);
    public static readonly Rgba Neutral = Rgba.FromBytes(255, 255, 255, 255);
    /// <summary>A deep amber under the bar's white numbers: the kit's pale gold left them unreadable.</summary>
    public static readonly Rgba TrophyBarFill = new(0.55f, 0.33f, 0.04f);

    /// <summary>
    /// Wired by Template. The texts, ribbon and bar are tested for null before use here, while
    /// closeButton and arenaRankIcon are handed to their helpers as they are.
    /// </summary>
    public UiText? title, rankText, trophyDeltaText;
    public UiImage? ribbon, arenaRankIcon;
    public UiButton? closeButton;
    public ProgressSlot? trophyProgressSlot;
    /// <summary>
    /// When false, the bar jumps to its value instead of filling up from zero.
    /// </summary>
    public bool animateProgressOnOpen = true;
    RoutineHandle? _progressCo;

    public static ObjectTemplate Template() => new("PopArenaBattleResult", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(760, 520), 0.7f);
        var ribbonRect = KitLook.Rect(panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(460, 86), new Vector2(0, -16), new Vector2(0.5f, 1f));
        var ribbon = ribbonRect.Node.Add<UiImage>(i => { i.Color = KitLook.ButtonGold; i.CornerRadius = 18; });
        var title = KitLook.Label(ribbonRect.Node, "Title", 48, TextAlign.MiddleCenter, KitLook.Text);
        title.Bold = true;
        var icon = KitLook.Rect(panel, "RankIcon", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -120), new Vector2(0.5f, 1f)).Node.Add<UiImage>();
        var rank = ScreenParts.Text(panel, "Rank", new Vector2(180, -250), new Vector2(400, 50), 34, TextAlign.MiddleCenter, bold: true);
        var delta = ScreenParts.Text(panel, "TrophyDelta", new Vector2(180, -305), new Vector2(400, 50), 40, TextAlign.MiddleCenter, bold: true);
        var bar = ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(520, 34), TrophyBarFill), panel, new Vector2(120, -372));
        var close = ScreenParts.Button(panel, "Close", new Vector2(280, -430), new Vector2(200, 64), KitLook.ButtonBlue, out var closeLabel);
        closeLabel.Text = ScreenParts.Common("Arena_Close");
        Lobby.TutorialAnchor.On(close.Node, "ArenaResult.Close");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopArenaBattleResult>(p =>
        {
            p.title = title;
            p.ribbon = ribbon;
            p.arenaRankIcon = icon;
            p.rankText = rank;
            p.trophyDeltaText = delta;
            p.trophyProgressSlot = bar;
            p.closeButton = close;
        });
    });

    /// <summary>
    /// Looked up again on each read. With no manager or no result, the window falls back to a
    /// defeat with 0 trophies and a change of 0.
    /// </summary>
    static BattleResultData? Result => BattleResultManager.Instance?.lastResult;

    public void InitializedWindow()
    {
        SetTop();
        SetCloseButton();
        SetArenaRankAndProgress();
        SetTrophyDelta(Result?.arenaTrophyDelta ?? 0);
    }

    public void SetTop()
    {
        bool won = Result?.isVictory ?? false;
        if (title is not null) title.Text = ScreenParts.Common(won ? "Stage_Victory" : "Stage_Defeat");
        // The ribbon is drawn in the kit's gold, tinted white for a win as the stage result is.
        if (ribbon is not null) ribbon.Color = won ? Rgba.White * KitLook.ButtonGold : PopBattleResult.DefeatRibbon;
    }

    /// <summary>
    /// A tap deactivates the node without destroying it, so the old texts stay until
    /// InitializedWindow runs again.
    /// </summary>
    public void SetCloseButton() => ScreenParts.OnTap(closeButton, () => Node.SetActive(false));

    /// <summary>
    /// Besides drawing the tier, this passes the trophy count after the fight to ArenaManager, so
    /// calling it has an effect outside the window.
    /// </summary>
    public void SetArenaRankAndProgress()
    {
        int t = Result?.arenaTrophyAfter ?? 0;
        var span = ArenaManager.EvaluateRank(t);
        ArenaManager.Instance?.UpdateCurrentRank(t);
        ArenaWindow.SetTierIcon(arenaRankIcon, span.Rank);
        if (rankText is not null)
        {
            rankText.Text = ArenaWindow.TierName(span.Rank);
            rankText.Color = ArenaManager.GetRankColor(span.Rank);
        }
        if (trophyProgressSlot is null) return;
        // Without this stop, a second call within the same frame would leave two routines setting
        // the same bar.
        StopRoutine(_progressCo);
        if (span.NextMinimum is { } next)
        {
            // The bar counts from zero, not from the tier's own minimum: 1250 trophies with the
            // next tier at 1500 show as 1250 of 1500. The floor of 1 keeps the range valid for
            // Math.Clamp, which throws when its maximum is below its minimum. Without a next tier
            // the bar is shown full.
            int required = Math.Max(1, next);
            _progressCo = StartRoutine(CoAnimateProgress(Math.Clamp(t, 0, required), required));
        }
        else trophyProgressSlot.SetFull(span.Minimum);
    }

    IEnumerator CoAnimateProgress(int current, int required)
    {
        yield return Wait.NextFrame;
        if (trophyProgressSlot is null) yield break;
        if (animateProgressOnOpen)
        {
            // Emptied first, so a reopened window does not begin from the earlier fight's value.
            trophyProgressSlot.SetProgressInstant(0, required);
            trophyProgressSlot.AnimateProgress(current, required);
        }
        else trophyProgressSlot.SetProgressInstant(current, required);
    }

    /// <summary>
    /// Gives "+25" in blue for 25, "-18" in red for -18 and a white "0" for no change. The plus has
    /// to be added by hand, and the invariant culture keeps the minus sign the same on every
    /// device.
    /// </summary>
    public static (string Text, Rgba Color) DeltaLook(int delta) =>
        delta > 0 ? ($"+{delta}", WinBlue) : delta < 0 ? (delta.ToString(System.Globalization.CultureInfo.InvariantCulture), LoseRed) : ("0", Neutral);

    public void SetTrophyDelta(int delta)
    {
        if (trophyDeltaText is null) return;
        (trophyDeltaText.Text, trophyDeltaText.Color) = DeltaLook(delta);
    }
}
