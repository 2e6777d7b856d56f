/*
 * Shows the reward of one lane at one pass step and runs its claim. InitializedSlot works out from
 * the loaded pass whether the step is claimed, reached, locked or claimable, sets the covers to
 * match and wires the button. OnClickClaimReward sends the claim, and on success marks the local
 * pass, refreshes the window and the red dots and pops up the rewards. The stored step index and
 * lane name the reward in both the request and the local mark, so InitializedSlot has to run
 * first.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.SeasonPass;

/// <summary>
/// One reward of one lane of a pass step: claimed once the points reach the step; the premium lane shows its lock
/// to a player without the bought pass. A tap claims what can be claimed and otherwise tells what the reward is.
/// </summary>
public sealed class SeasonPassRewardSlot : NodeComponent
{
    public const float Size = 80f;

    public RewardSlot? reward;
    public Node? incompleteCover, rewardClaimedCover, lockCover, redDot;
    int _stepIndex;
    SeasonPassMissionType _lane;
    BaseRewardData? _rewardData;
    /// <summary>
    /// True from the sending of a claim until its answer, so a second tap sends nothing; binding
    /// the slot again clears it.
    /// </summary>
    bool _busy;

    public int StepIndex => _stepIndex;
    public SeasonPassMissionType Lane => _lane;
    /// <summary>
    /// Set by InitializedSlot and cleared by ApplyClaimedUI; OnClickClaimReward does nothing while
    /// it is false.
    /// </summary>
    public bool Claimable { get; private set; }

    public static ObjectTemplate Template() => new("SeasonPassRewardSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(Size, Size);
        var slot = Stages.Screens.ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(Size), root, Vector2.Zero);
        // The covers take no pointer input, so taps still reach the reward button under them. A
        // key needs a table with it, because the label uses the table unchecked.
        Node Cover(string name, Rgba color, string? table = null, string? key = null)
        {
            var cover = KitLook.Fill(root, name).Node;
            cover.Add<UiImage>(i => { i.Color = color; i.CornerRadius = 10; i.PointerTarget = false; });
            if (key != null)
            {
                var text = KitLook.Label(cover, "Text", 17, TextAlign.MiddleCenter, KitLook.GoldBright);
                text.Bold = true;
                LocalizedLabel.On(text, table!, key);
            }
            return cover;
        }
        var incomplete = Cover("Incomplete", new Rgba(0f, 0f, 0f, 0.55f));
        var claimed = Cover("Claimed", new Rgba(0.05f, 0.2f, 0.08f, 0.7f), "Common", "Quest_Claimed");
        var locked = Cover("Locked", new Rgba(0.1f, 0.06f, 0.14f, 0.35f));
        // A tag in the top corner, clear of the amount at the bottom, so a locked reward still tells how much.
        var lockTag = KitLook.Rect(locked, "Tag", new Vector2(0f, 1f), new Vector2(Size * 0.62f, Size * 0.24f), new Vector2(3, -3), new Vector2(0f, 1f)).Node;
        lockTag.Add<UiImage>(i => { i.Color = new Rgba(0.1f, 0.06f, 0.14f, 0.9f); i.CornerRadius = 6; i.PointerTarget = false; });
        var lockText = KitLook.Label(lockTag, "Text", 12, TextAlign.MiddleCenter, KitLook.GoldBright);
        lockText.Bold = true;
        LocalizedLabel.On(lockText, "Lobby", "SeasonPass_Locked");
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-4, -4), KitLook.Red).Node;
        root.Add<SeasonPassRewardSlot>(s =>
        {
            s.reward = slot;
            s.incompleteCover = incomplete;
            s.rewardClaimedCover = claimed;
            s.lockCover = locked;
            s.redDot = dot;
        });
    });

    public void InitializedSlot(int stepIndex, BaseRewardData? rewardData, SeasonPassMissionType lane)
    {
        _stepIndex = stepIndex;
        _lane = lane;
        _rewardData = rewardData;
        _busy = false;
        if (rewardData != null) reward?.InitializedSlot(rewardData, rewardData.amount);
        var pass = SeasonPassQuestService.Pass;
        var steps = SeasonPassManager.Instance?.GetCurrentRewardTable()?.rewardSteps.Length ?? 0;
        // Without a loaded pass the step counts as not reached, and a missing reward table counts
        // as zero steps.
        var check = pass == null ? SeasonPassClaimCheck.NotReached : SeasonPassRules.CheckStep(pass, steps, stepIndex, lane);
        bool claimed = check == SeasonPassClaimCheck.AlreadyClaimed;
        // Both indices count from 0: with 4 as the last unlocked step, step 4 is reached and step
        // 5 is not.
        bool reached = pass != null && stepIndex <= SeasonPassRules.UnlockedStepIndex(pass.totalPassPoint, pass.pointsPerStepServer);
        // The premium lane is locked to a player without the bought pass, reached or not.
        bool locked = lane == SeasonPassMissionType.Premium && pass?.isSeasonPassPurchased != true && !claimed;
        Claimable = check == SeasonPassClaimCheck.Grant;
        // At most one of the three covers shows: claimed rules out locked, and both rule out
        // incomplete. An unreached premium step without the bought pass therefore shows the lock
        // alone, and a reached, unlocked and unclaimed one shows no cover.
        incompleteCover?.SetActive(!reached && !claimed && !locked);
        rewardClaimedCover?.SetActive(claimed);
        lockCover?.SetActive(locked);
        redDot?.SetActive(Claimable);
        if (reward?.button is { } button)
        {
            // A claim switches the button off; it comes back on here so that a claimed reward can
            // still show its tooltip.
            button.Interactable = true;
            // The list refills its slots often, so old handlers go first; otherwise one tap would
            // run several, some of them for an earlier step or reward.
            button.OnClick.RemoveAllRuntime();
            if (Claimable) button.OnClick.Add(OnClickClaimReward);
            else if (rewardData != null) button.OnClick.Add(() => reward.ShowRewardTooltip(rewardData.rewardId, rewardData.amount));
        }
    }

    /// <summary>Asks the server for the step; the reward popup shows what it granted, a failure says so and changes nothing.</summary>
    public void OnClickClaimReward()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_busy || !Claimable) return;
        _busy = true;
        if (reward?.button is { } b) b.Interactable = false;
        var loading = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
        loading?.FadeIn();
        // The callback finishes the claim. A result flagged Dedup, or one that granted nothing, is
        // still marked as claimed but opens no popup. A granted item with a blank ItemType gets
        // its type from its name.
        SeasonPassRewardService.ClaimStep(_stepIndex, _lane, result =>
        {
            loading?.FadeOut();
            _busy = false;
            if (!result.Ok)
            {
                UISystemMessageUtil.ShowSystemMessage("Receive_Failed_CheckNetwork");
                // Claimable is still true after a failure, so switching the button on is enough to
                // let the player try again.
                if (reward?.button is { } again) again.Interactable = true;
                return;
            }
            // The local pass is marked before the window refreshes, because the refresh rebinds
            // this slot from that same pass and would otherwise show the reward as claimable
            // again.
            SeasonPassQuestService.Pass?.MarkRewardClaimed(_stepIndex, _lane);
            ApplyClaimedUI();
            LobbyUIManager.Instance?.Window<SeasonPassWindow>()?.OnSeasonPassChanged();
            RedDotManager.TryRefreshAll();
            // The rewards last, over everything the claim changed.
            if (!result.Data!.Dedup && result.Data.Granted.Count > 0)
                UIRewardResultUtil.PopRewardResult(result.Data.Granted.Select(g => new BaseRewardData(
                    string.IsNullOrWhiteSpace(g.ItemType) ? EconomyRules.ReturnItemType(g.ItemName) : EconomyManager.ParseItemType(g.ItemType),
                    g.ItemName ?? "", EconomyManager.ParseEquipmentSet(g.EquipmentSet), g.Count, g.Rank)).ToList(), "Result");
        });
    }

    /// <summary>
    /// Needs no look at the pass, so the slot turns to claimed even when the window does not
    /// rebuild its rows. The button stays off until the next InitializedSlot.
    /// </summary>
    public void ApplyClaimedUI()
    {
        Claimable = false;
        rewardClaimedCover?.SetActive(true);
        redDot?.SetActive(false);
        incompleteCover?.SetActive(false);
        if (reward?.button is { } b) b.Interactable = false;
    }
}
