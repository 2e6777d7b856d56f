/*
 * Draws one reward step of an event and sends its claim. InitializedSlot binds a mission and step,
 * resets the visuals, then calls UpdateRewardStateUI, which derives covers, buttons, label and dot
 * from the mission and from EventService's pending claims. While active, the slot also redraws on
 * EventManager's OnEventsUpdated. A tap runs OnClickClaim, which locks the slot through _busy,
 * calls EventService and unlocks in the callback. Appearance is recomputed from that state on each
 * redraw, so new visual rules belong in UpdateRewardStateUI.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Events;

/// <summary>One reward step of the focused event: its reward, the points it needs, its cover and claim button.</summary>
public sealed class EventRewardSlot : NodeComponent
{
    public static readonly Vector2 Size = new(200, 290);

    public UiImage? itemImage;
    public UiText? amount, requiredCount;
    public UiButton? button, toolTipButton;
    public UiText? buttonLabel;
    public StarSlotRoot? starSlotRoot;
    public Node? incompleteCover, rewardClaimedCover, canClaimCover, redDot;
    int _stepIndex;
    IEventMission? _mission;
    RewardData[] _rewardDatas = [];
    /// <summary>
    /// _busy is true from an accepted claim tap until its callback and blocks a second claim.
    /// _listening records whether this slot is subscribed, so activation and deactivation stay
    /// paired.
    /// </summary>
    bool _busy, _listening;

    public static ObjectTemplate Template() => new(nameof(EventRewardSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 14; i.OutlineColor = KitLook.Gold.WithAlpha(0.4f); i.OutlineWidth = 1.5f; });
        var required = ScreenParts.Text(root, "Required", new Vector2(10, -10), new Vector2(180, 36), 24, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var reward = ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(110), root, new Vector2(45, -56));
        var glow = KitLook.Fill(root, "CanClaim");
        // The fill is fully transparent, so only the gold outline shows, and with PointerTarget
        // off this full-size node does not take the claim button's taps.
        glow.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0); i.CornerRadius = 14; i.OutlineColor = KitLook.GoldBright; i.OutlineWidth = 4; i.PointerTarget = false; });
        var claim = ScreenParts.Button(root, "Claim", new Vector2(20, -224), new Vector2(160, 52), KitLook.ButtonGold, out var label);
        var incomplete = KitLook.Fill(root, "Incomplete");
        incomplete.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.35f); i.CornerRadius = 14; i.PointerTarget = false; });
        var claimed = KitLook.Fill(root, "Claimed");
        // Not a pointer target either, so the reward's tooltip button beneath stays reachable on a
        // claimed step.
        claimed.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.6f); i.CornerRadius = 14; i.PointerTarget = false; });
        // A band over the reward's icon, so the word never sits on the icon's own amount.
        var band = KitLook.Rect(claimed.Node, "Band", new Vector2(0.5f, 0.5f), new Vector2(170, 46), new Vector2(0, 34));
        band.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.06f, 0.09f, 0.92f); i.CornerRadius = 10; i.OutlineColor = KitLook.Gold.WithAlpha(0.7f); i.OutlineWidth = 1.5f; i.PointerTarget = false; });
        var claimedText = KitLook.Label(band.Node, "Text", 24, TextAlign.MiddleCenter, KitLook.GoldBright);
        claimedText.Bold = true;
        LocalizedLabel.On(claimedText, "Common", "Quest_Claimed");
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 22, new Vector2(-6, -6), KitLook.Red).Node;
        root.Add<EventRewardSlot>(s =>
        {
            // These parts belong to the nested RewardSlot; this component writes to them directly
            // instead of going through that slot.
            s.itemImage = reward.itemImage; s.amount = reward.amount; s.starSlotRoot = reward.starSlotRoot; s.toolTipButton = reward.button;
            s.requiredCount = required; s.button = claim; s.buttonLabel = label;
            s.canClaimCover = glow.Node; s.incompleteCover = incomplete.Node; s.rewardClaimedCover = claimed.Node; s.redDot = dot;
        });
    });

    protected override void OnActivated()
    {
        // Without a manager the flag stays false, so a later activation tries again.
        if (_listening || EventManager.Instance is not { } manager) return;
        _listening = true;
        manager.OnEventsUpdated += UpdateRewardStateUI;
        // Updates raised while the slot was inactive were not received, so it redraws once on
        // subscribing.
        UpdateRewardStateUI();
    }

    protected override void OnDeactivated()
    {
        if (!_listening) return;
        // Cleared even if the manager is already gone, so the next activation can subscribe to
        // whichever instance exists then.
        _listening = false;
        if (EventManager.Instance is { } manager) manager.OnEventsUpdated -= UpdateRewardStateUI;
    }

    public int StepIndex => _stepIndex;

    /// <summary>
    /// Binds the slot to a step. A null step counts as no rewards and 0 required points. The
    /// visuals are first put into the incomplete state, then UpdateRewardStateUI applies the real
    /// one, so _mission and _stepIndex must be set before that call.
    /// </summary>
    public void InitializedSlot(IEventMission mission, int stepIndex, RewardStep? rewardStep)
    {
        _mission = mission;
        _stepIndex = stepIndex;
        _rewardDatas = rewardStep?.rewardDatas ?? [];
        int required = rewardStep?.requiredCount ?? 0;
        if (itemImage != null) itemImage.Sprite = null;
        if (amount != null) amount.Text = "0";
        if (requiredCount != null) requiredCount.Text = Points(required);
        if (button != null) button.Interactable = false;
        canClaimCover?.SetActive(false);
        rewardClaimedCover?.SetActive(false);
        incompleteCover?.SetActive(true);
        redDot?.SetActive(false);
        // Only the step's first reward is displayed; with none, the image stays empty and the
        // amount stays "0".
        if (_rewardDatas.Length > 0 && _rewardDatas[0]?.reward is { } first)
        {
            if (itemImage != null) itemImage.Sprite = UIStyleUtil.ReturnBaseRewardSprite(first);
            if (amount != null) amount.Text = UITextUtil.FormatCompact(first.amount);
            starSlotRoot?.InitializedSlot(UIStyleUtil.ReturnBaseRewardRank(first));
            ScreenParts.OnTap(toolTipButton, () => ShowRewardTooltip(first.rewardId, first.amount), sound: "");
        }
        SetupButton();
        UpdateRewardStateUI();
    }

    void SetupButton() => ScreenParts.OnTap(button, OnClickClaim, sound: "");

    /// <summary>
    /// Chooses between pending, claimable, claimed and incomplete. With can true and claimed false,
    /// the glow and dot show and the button works unless _busy; with both false, only the
    /// incomplete cover shows. An unbound slot just loses its button and dot.
    /// </summary>
    public void UpdateRewardStateUI()
    {
        if (_mission == null)
        {
            if (button != null) button.Interactable = false;
            redDot?.SetActive(false);
            return;
        }
        var data = _mission.GetEventData();
        var start = _mission.GetProgressEntry()?.startDateTimeString ?? "";
        bool can = _mission.CanClaimStepReward(_stepIndex);
        bool claimed = _mission.HasClaimedStepReward(_stepIndex);
        // A step the server has granted is claimed, even while its claim is still leaving the outbox.
        bool pending = !claimed && EventService.IsClaimPending(data?.missionId ?? "", start, _stepIndex);
        // A pending claim keeps the claimable glow and the claim label but disables both buttons
        // and drops the dot, whatever CanClaimStepReward says.
        if (pending)
        {
            canClaimCover?.SetActive(true);
            rewardClaimedCover?.SetActive(false);
            incompleteCover?.SetActive(false);
            if (button != null) button.Interactable = false;
            if (toolTipButton != null) toolTipButton.Interactable = false;
            redDot?.SetActive(false);
        }
        else
        {
            canClaimCover?.SetActive(can && !claimed);
            rewardClaimedCover?.SetActive(claimed);
            incompleteCover?.SetActive(!can && !claimed);
            if (button != null) button.Interactable = can && !claimed && !_busy;
            // The tooltip is off while the step is claimable and available again once it is not.
            if (toolTipButton != null) toolTipButton.Interactable = !can;
            redDot?.SetActive(can && !claimed);
        }
        if (buttonLabel != null)
            buttonLabel.Text = LocalizationManager.GetLocalizedText("Common", claimed ? "Quest_Claimed" : can || pending ? "Quest_Claim" : "Quest_Incomplete");
    }

    public void OnClickClaim()
    {
        if (_busy || _mission == null) return;
        AudioManager.PlaySfx("ButtonClick");
        // Asks the mission again instead of relying on the button's last drawn state; if the step
        // is no longer claimable, the else branch only redraws.
        if (!_mission.HasClaimedStepReward(_stepIndex) && _mission.CanClaimStepReward(_stepIndex) && _mission.MissionId.Length > 0)
        {
            // Set before the redraw, because UpdateRewardStateUI reads it to disable the button
            // before the request starts.
            _busy = true;
            UpdateRewardStateUI();
            var loading = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
            loading?.FadeIn();
            EventService.TryClaimStep(_mission.MissionId, _stepIndex, _mission.GetProgressEntry()?.startDateTimeString ?? "", r =>
            {
                _busy = false;
                // The lock is released first so this redraw can enable the button again after a
                // failure. A Queued result skips the redraw and leaves the slot as last drawn; a
                // null result does not match the pattern, so it redraws.
                if (r is not { Ok: false, ErrorCode: EventService.Queued }) UpdateRewardStateUI();
                loading?.FadeOut();
            });
            EventManager.Instance?.PulseUI();
        }
        else UpdateRewardStateUI();
    }

    void ShowRewardTooltip(string rewardId, int am)
    {
        // The claim cover serves as the anchor because it fills the slot. The tooltip gives the
        // whole number with the culture's group separators, for example 1,500 in English, where
        // the slot shows the compact form.
        if (canClaimCover?.Get<UiRect>() is { } anchor)
            UITooltipUtil.ShowFirstRewardTooltip(anchor, rewardId, string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:N0}", am), true, 0.2f, TableType.Item);
    }

    /// <summary>
    /// The localized text is a format string and needs a {0} for the value to appear.
    /// </summary>
    static string Points(int value) => string.Format(LocalizationManager.GetLocalizedText("Common", "Event_PointValue"), value);
}
